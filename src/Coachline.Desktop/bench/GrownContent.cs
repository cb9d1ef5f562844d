/*
 * Copies a content folder file by file and rewrites only the part files that hold street furniture
 * or lane cars. Make drives the copy and passes each part file's text to Grow, which parses it,
 * lets DenserFurniture and MoreCars edit the JSON tree in place, and returns new text or null. A
 * null result means a plain file copy, so untouched files stay byte for byte the same. No state is
 * kept between calls; the source folder is only read.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Coachline.Desktop.Bench;

/// <summary>
/// A copy of the content folder with more of what moves and stands along the streets: every car of a
/// traffic lane gets company spread evenly round its lane, and the street furniture stands closer.
/// </summary>
internal static class GrownContent
{
    /// <summary>
    /// Part files may hold comments and trailing commas. Comments are dropped in reading, so a
    /// rewritten file comes out without them.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private const string LaneKey = ":TrafficCar.Lane";

    /// <summary>Writes the copy into <paramref name="folder"/> (emptied first) and returns it.</summary>
    public static string Make(string contentRoot, string folder, int factor)
    {
        // Emptied because File.Copy without an overwrite flag throws when the target exists. The
        // folder must lie outside contentRoot, which is enumerated while the copies are written.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        foreach (var file in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(contentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (file.EndsWith(".part.json", StringComparison.Ordinal) && Grow(File.ReadAllText(file), factor) is { } grown)
                File.WriteAllText(target, grown);
            else File.Copy(file, target);
        }
        return folder;
    }

    /// <summary>The part file's text with <paramref name="factor"/> times the cars and furniture, or null when it has neither.</summary>
    internal static string? Grow(string json, int factor)
    {
        var root = JsonNode.Parse(json, documentOptions: ReadOptions)!;
        bool changed = false;
        // ToList takes a snapshot before anything is edited: MoreCars appends to the arrays this
        // walk reads, which would break a live enumeration, and the copies must not be grown in
        // turn.
        foreach (var obj in Objects(root).ToList())
        {
            changed |= DenserFurniture(obj, factor);
            if (obj["children"] is JsonArray children) changed |= MoreCars(children, factor);
        }
        return changed ? root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) : null;
    }

    /// <summary>
    /// Walks the tree depth first, parent before children. A node with an "objects" array counts as
    /// the file's root and is not yielded itself; other objects are yielded, then their "children"
    /// are searched. Array entries that are not objects are skipped.
    /// </summary>
    private static IEnumerable<JsonObject> Objects(JsonNode node)
    {
        var list = node["objects"] as JsonArray ?? node["children"] as JsonArray;
        if (node is JsonObject self && node["objects"] == null) yield return self;
        if (list == null) yield break;
        foreach (var child in list.OfType<JsonObject>())
            foreach (var o in Objects(child)) yield return o;
    }

    private static bool DenserFurniture(JsonObject obj, int factor)
    {
        if (obj["components"] is not JsonArray components) return false;
        bool changed = false;
        foreach (var c in components.OfType<JsonObject>())
        {
            if ((string?)c["type"] != "StreetFurniture") continue;
            // A component without its own Spacing is taken to stand at 20, and the result is
            // written out explicitly: with factor 4 it becomes 5.
            float spacing = c["Spacing"]?.GetValue<float>() ?? 20f;
            c["Spacing"] = spacing / factor;
            changed = true;
        }
        return changed;
    }

    /// <summary>Each car on a lane sibling gains <c>factor - 1</c> copies, placed between it and the next car.</summary>
    private static bool MoreCars(JsonArray children, int factor)
    {
        var cars = children.OfType<JsonObject>().Where(c => c["set"]?[LaneKey] != null).ToList();
        bool changed = false;
        foreach (var lane in cars.GroupBy(c => (string)c["set"]![LaneKey]!))
        {
            var points = LanePoints(children, lane.Key);
            // A lane that is not among the siblings, or has no Points, leaves its cars as they
            // are.
            if (points == null) continue;
            int n = points.Count, onLane = lane.Count();
            foreach (var car in lane)
            {
                int at = Nearest(points, car["position"]!.AsArray());
                for (int m = 1; m < factor; m++)
                {
                    // Multiplying before dividing keeps rounding from adding up. With 120 points,
                    // 3 cars and factor 4 the copies land 10, 20 and 30 points past the car, and
                    // an evenly spread next car is at 40. The remainder wraps round the closed
                    // lane.
                    int i = (at + m * n / (factor * onLane)) % n;
                    // A JSON node can have only one parent, so the car is cloned before it joins
                    // the same array.
                    var copy = car.DeepClone().AsObject();
                    copy["name"] = $"{car["name"]}+{m}";
                    copy["position"] = new JsonArray(points[i].X, 0f, points[i].Z);
                    var ahead = points[(i + 1) % n];
                    // Heading in degrees towards the next lane point: 0 faces +Z and 90 faces +X.
                    // The last point looks to the first.
                    copy["rotation"] = MathF.Atan2(ahead.X - points[i].X, ahead.Z - points[i].Z) * 180f / MathF.PI;
                    children.Add(copy);
                }
            }
            changed = true;
        }
        return changed;
    }

    /// <summary>
    /// Finds the lane among the car's siblings by name, after cutting one leading "../" from the
    /// path, and keeps the first and third coordinate of each point. Null when the lane, its
    /// TrafficLane component or its Points are missing.
    /// </summary>
    private static List<(float X, float Z)>? LanePoints(JsonArray siblings, string lanePath)
    {
        string name = lanePath.StartsWith("../", StringComparison.Ordinal) ? lanePath[3..] : lanePath;
        var lane = siblings.OfType<JsonObject>().FirstOrDefault(o => (string?)o["name"] == name);
        var component = (lane?["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == "TrafficLane");
        return (component?["Points"] as JsonArray)?.Select(p => (p![0]!.GetValue<float>(), p[2]!.GetValue<float>())).ToList();
    }

    /// <summary>
    /// Index of the lane point closest to the car on the ground plane; on a tie the lower index
    /// wins. Squared distances are enough for comparing.
    /// </summary>
    private static int Nearest(List<(float X, float Z)> points, JsonArray position)
    {
        float x = position[0]!.GetValue<float>(), z = position[2]!.GetValue<float>();
        int best = 0;
        for (int i = 1; i < points.Count; i++)
            if (Distance(points[i], x, z) < Distance(points[best], x, z)) best = i;
        return best;
    }

    private static float Distance((float X, float Z) p, float x, float z) => (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z);
}
