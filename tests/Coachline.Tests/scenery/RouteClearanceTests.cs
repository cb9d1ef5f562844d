using System.Numerics;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Missions;
using Coachline.Driving;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Scenery;

/// <summary>
/// The longest bus, driven along every level's route line with room to spare on every side, touches
/// nothing solid that stands still: no building, tree, lamp, shelter, fence, parked car or hazard. Each
/// stretch of the line is checked against the scene as it stands when the bus drives it: after the box
/// before it has fired and its scene has played (a gate opened, a barricade moved).
/// </summary>
public sealed class RouteClearanceTests
{
    /// <summary>The longest bus: 15 m by 2.55 m.</summary>
    private static readonly Vector2 LongestBus = new(2.55f, 15f);
    /// <summary>Room kept free between the bus and the scenery, for a driver a metre off the line.</summary>
    private const float Margin = 1f;
    /// <summary>Hazards stand close to the line on purpose, for the player to steer round; they still leave this much.</summary>
    private const float HazardMargin = 0.5f;
    /// <summary>Game seconds a box's scene is given to play out (a gate to slide open) before the bus comes.</summary>
    private const float SceneSeconds = 6f;

    public static IEnumerable<object[]> LevelIndices() => Enumerable.Range(0, GamePlay.LevelCount).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void TheLongestBusFollowsTheRouteLineClearOfEverythingSolid(int levelIndex)
    {
        if (InChild.Ran(this, [levelIndex])) return;
        MainMenu.leveling = levelIndex;
        VehicleSelection._index = 2;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        var director = world.Scene.FindComponent<GamePlay>()!;
        var level = director.Levels[levelIndex];
        var player = director.Buses[2].GetComponent<Player>()!;
        var route = level.FindChild("Route")!.GetComponent<RouteLine>()!;
        var poses = SweptPath.Poses(route).ToList();
        var boxes = LevelStages.All[levelIndex].Tags.Select(tag => TriggerBox(level, tag)).ToList();

        var hits = new List<string>();
        int from = 0;
        for (int k = 0; k < boxes.Count; k++)
        {
            WaitUntilTheBusIsHandedBack(world, director.Buses[2].GetComponent<BusController>()!, boxes[k].Tag);
            var solids = LiveSolids(world.Scene);
            // the finish takes the bus away: the line to its end is driven as the scene stands before it
            bool last = k == boxes.Count - 1;
            int to = last ? poses.Count : FirstPoseIn(poses, from, boxes[k]);
            for (int i = from; i < to; i++) hits.AddRange(Meets(poses[i], solids));
            if (last) break;
            foreach (var row in Player.Dispatch.Where(r => r.Tag == boxes[k].Tag)) row.Act(player, boxes[k]);
            world.Seconds(SceneSeconds);
            from = to;
        }

        var firstOfEach = hits.GroupBy(h => h.Split(' ')[0]).Select(g => g.First()).ToList();
        Assert.True(firstOfEach.Count == 0, $"level {levelIndex + 1}: the bus meets\n" + string.Join("\n", firstOfEach));
    }

    private static void WaitUntilTheBusIsHandedBack(TestWorld world, BusController bus, string before)
    {
        for (int s = 0; s < 120 && !bus.CanDrive; s++) world.Seconds(1f);
        Assert.True(bus.CanDrive, $"the bus was not handed back before \"{before}\"");
    }

    private static IEnumerable<string> Meets((Vector2 Centre, Vector2 Heading, float Along) pose, List<(string Path, Obb Box)> solids)
    {
        float yaw = MathF.Atan2(pose.Heading.X, pose.Heading.Y) * 180f / MathF.PI;
        var body = Obb.Of(new Vector3(pose.Centre.X, 0, pose.Centre.Y), yaw, LongestBus);
        foreach (var s in solids)
            if (s.Box.Overlaps(body)) yield return $"{s.Path} at {pose.Along:0} m ({pose.Centre.X:0.0}, {pose.Centre.Y:0.0})";
    }

    private static int FirstPoseIn(List<(Vector2 Centre, Vector2 Heading, float Along)> poses, int from, GameObject box)
    {
        var collider = box.GetComponent<BoxCollider>()!;
        var area = Obb.Of(collider);
        for (int i = from; i < poses.Count; i++)
            if (area.Overlaps(Obb.Of(new Vector3(poses[i].Centre.X, 0, poses[i].Centre.Y), 0, new Vector2(0.01f)))) return i;
        throw new InvalidOperationException($"the route line never enters the box \"{box.Tag}\"");
    }

    private static GameObject TriggerBox(GameObject level, string tag)
    {
        var boxes = new List<BoxCollider>();
        level.GetComponentsInChildren(boxes);
        return boxes.Single(b => b.IsTrigger && b.GameObject.Tag == tag).GameObject;
    }

    /// <summary>Every collider that is switched on, not a trigger, and belongs to no body (buses and cars move).</summary>
    private static List<(string Path, Obb Box)> LiveSolids(Scene scene)
    {
        var boxes = new List<BoxCollider>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(boxes);
        return boxes.Where(b => b.IsLive && !b.IsTrigger && !HasBody(b.GameObject))
            .Select(b => (b.GameObject.Path, Grown(Obb.Of(b), IsHazard(b.GameObject) ? HazardMargin : Margin))).ToList();
    }

    private static bool IsHazard(GameObject go) => go.Tag is "Vibrate" or "Blade";

    private static Obb Grown(Obb box, float by) => box with { Half = box.Half + new Vector2(by) };

    private static bool HasBody(GameObject go)
    {
        for (GameObject? g = go; g != null; g = g.Parent)
            if (g.GetComponent<Rigidbody>() != null) return true;
        return false;
    }
}

/// <summary>
/// Poses of a bus whose centre follows a route line every half metre, facing along the line as it runs
/// over a few metres either side, as a bus steered onto the line turns with it.
/// </summary>
internal static class SweptPath
{
    private const float Step = 0.5f;
    private const float Smoothing = 3f;

    public static IEnumerable<(Vector2 Centre, Vector2 Heading, float Along)> Poses(RouteLine route)
    {
        var points = route.Points.Select(p => new Vector2(p.Position.X, p.Position.Z)).ToArray();
        var along = new float[points.Length];
        for (int i = 1; i < points.Length; i++) along[i] = along[i - 1] + Vector2.Distance(points[i - 1], points[i]);

        // one run per direction of travel: the heading never looks across a change of direction
        int runStart = 0;
        for (int i = 1; i < points.Length; i++)
        {
            if (!route.IsStop(i)) continue;
            for (float s = along[runStart]; s <= along[i]; s += Step)
            {
                var behind = At(points, along, MathF.Max(along[runStart], s - Smoothing));
                var ahead = At(points, along, MathF.Min(along[i], s + Smoothing));
                var heading = ahead - behind;
                if (heading.LengthSquared() < 1e-4f) continue;
                yield return (At(points, along, s), Vector2.Normalize(heading), s);
            }
            runStart = i;
        }
    }

    private static Vector2 At(Vector2[] points, float[] along, float s)
    {
        int k = Array.BinarySearch(along, s);
        if (k >= 0) return points[k];
        k = ~k;
        if (k >= points.Length) return points[^1];
        float t = (s - along[k - 1]) / MathF.Max(along[k] - along[k - 1], 1e-6f);
        return Vector2.Lerp(points[k - 1], points[k], t);
    }
}
