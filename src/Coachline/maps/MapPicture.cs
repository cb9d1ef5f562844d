using System.Globalization;
using System.Numerics;
using Coachline.Level;
using Coachline.Scenery;

namespace Coachline.Maps;

/// <summary>
/// A picture of one level from above: the scenery it plays in (its static shapes), and over it the
/// level's route line, trigger boxes with their tags, bus markers, bus stops, coins and hazards.
/// North (+z) is up and +x is to the left, as seen from above.
/// </summary>
public static class MapPicture
{
    private const int LongSide = 1200;
    private const float Margin = 60f;
    private const float MinSpan = 360f;

    private static readonly Color Grass = new(156, 204, 110);
    private static readonly Color RouteColour = new(20, 120, 255);
    private static readonly Color ReverseColour = new(230, 40, 200);
    private static readonly Color TriggerColour = new(255, 140, 0);
    private static readonly Color StopColour = new(140, 60, 200);
    private static readonly Color MarkerColour = new(0, 60, 160);
    private static readonly Color CoinColour = new(255, 200, 0);
    private static readonly Color HazardColour = new(220, 20, 20);

    /// <summary>
    /// Draws level index <paramref name="levelIndex"/> (0 for level 1) of the loaded gameplay scene into a PNG
    /// file, written as the save is (a new file renamed into place), so a failed write leaves an older picture whole.
    /// </summary>
    public static void Render(Scene scene, int levelIndex, string outPath)
    {
        if ((uint)levelIndex >= GamePlay.LevelCount) throw new ArgumentOutOfRangeException(nameof(levelIndex), "a level index runs from 0 to 14");
        var picture = Draw(scene, levelIndex);
        AtomicFile.Write(outPath, picture.ToPng());
    }

    public static Picture Draw(Scene scene, int levelIndex) => Draw(scene, levelIndex, LongSide, labels: true, out _);

    /// <summary>
    /// The same picture <paramref name="longSide"/> pixels along its longer side, with or without the words
    /// on it, and the <paramref name="view"/> from the ground to its pixels.
    /// </summary>
    public static Picture Draw(Scene scene, int levelIndex, int longSide, bool labels, out View view) =>
        Plan(scene, levelIndex, longSide, labels, out view).Paint();

    /// <summary>The picture of <see cref="Draw(Scene, int, int, bool, out View)"/>, read from the scene but not yet painted.</summary>
    public static Sketch Plan(Scene scene, int levelIndex, int longSide, bool labels, out View view)
    {
        var director = scene.FindComponent<GamePlay>();
        var level = LevelRoot(scene, director, levelIndex);
        var scenery = scene.Find(levelIndex < 5 ? "World/city" : "World/city2");
        var markers = Markers(director, levelIndex);

        view = View.Around(Extent(level, markers) ?? Extent(scenery) ?? new Area(-200, -200, 200, 200), longSide);
        var canvas = new Sketch(view.Width, view.Height, Grass);
        var ground = scene.Find("World/Ground")?.GetComponent<MeshRenderer>();
        if (ground?.Material != null) canvas.FillPolygon(view.Footprint(ground), Tint(ground.Material));
        if (scenery != null) DrawShapes(canvas, view, scenery);
        if (level != null) DrawLevel(canvas, view, level, labels);
        for (int i = 0; i < markers.Count; i++) DrawMarker(canvas, view, markers[i], labels ? i : -1);
        if (labels) canvas.Text(12, 12, $"LEVEL {levelIndex + 1}", Color.White, 3);
        return canvas;
    }

    private static GameObject? LevelRoot(Scene scene, GamePlay? director, int levelIndex) =>
        director != null && levelIndex < director.Levels.Length && director.Levels[levelIndex] != null
            ? director.Levels[levelIndex]
            : scene.Find($"Levels/Level{levelIndex + 1}");

    /// <summary>The bus pose markers the level uses, start first.</summary>
    private static List<GameObject> Markers(GamePlay? director, int levelIndex)
    {
        var result = new List<GameObject>();
        if (director == null) return result;
        int[][] first = { new[] { 0, 1, 2 }, new[] { 3, 4 }, new[] { 5, 6, 7 }, new[] { 8, 9, 10, 11 }, new[] { 12, 13, 14, 15 } };
        var (array, indices) = levelIndex < 5
            ? (director.positioningbus, first[levelIndex])
            : (director.BusPositionsMode2, new[] { 2 * (levelIndex - 5), 2 * (levelIndex - 5) + 1 });
        foreach (int i in indices)
            if (i < array.Length && array[i] != null) result.Add(array[i]);
        return result;
    }

    // ---- extent

    private static Area? Extent(GameObject? level, List<GameObject> markers)
    {
        var points = new List<Vector2>();
        foreach (var m in markers) points.Add(Ground(m.Transform.Position));
        if (level != null)
        {
            var routes = new List<RouteLine>();
            level.GetComponentsInChildren(routes);
            foreach (var r in routes)
                foreach (var p in r.Points) points.Add(Ground(p.Position));
            var boxes = new List<BoxCollider>();
            level.GetComponentsInChildren(boxes);
            foreach (var b in boxes) points.Add(Ground(Vector3.Transform(b.Center, b.Transform.WorldMatrix)));
        }
        return Bounds(points);
    }

    private static Area? Extent(GameObject? scenery)
    {
        if (scenery == null) return null;
        var roads = new List<RoadGrid>();
        scenery.GetComponentsInChildren(roads);
        var points = roads.SelectMany(r => r.Avenues.SelectMany(x => r.Streets.Select(z => Ground(Vector3.Transform(new Vector3(x, 0, z), r.Transform.WorldMatrix))))).ToList();
        return Bounds(points);
    }

    private static Area? Bounds(List<Vector2> points)
    {
        if (points.Count == 0) return null;
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        return new Area(min.X, min.Y, max.X, max.Y);
    }

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    // ---- drawing

    /// <summary>The scenery's static shapes, lowest first, so roofs cover walls and walls cover roads.</summary>
    private static void DrawShapes(Sketch canvas, View view, GameObject scenery)
    {
        var meshes = new List<MeshRenderer>();
        scenery.GetComponentsInChildren(meshes);
        foreach (var mesh in meshes.Where(m => m.Material != null).OrderBy(Top))
        {
            var footprint = view.Footprint(mesh);
            if (!view.Touches(footprint)) continue;
            canvas.FillPolygon(footprint, Shade(mesh));
        }
    }

    private static float Top(MeshRenderer m) => Vector3.Transform(m.Offset + new Vector3(0, m.Size.Y / 2f, 0), m.Transform.WorldMatrix).Y;

    /// <summary>The material's colour, textured surfaces toned as they look from above, higher things a little lighter.</summary>
    private static Color Shade(MeshRenderer mesh)
    {
        var c = Tint(mesh.Material!);
        float lift = Math.Clamp(Top(mesh) / 40f, 0f, 1f) * 0.25f;
        return Color.Lerp(c, Color.White, lift);
    }

    private static Color Tint(Material material)
    {
        float tone = material.Texture switch
        {
            "asphalt" or "lines" or "crossing" or "road" => 0.6f,
            "windows" or "windowsTall" or "windowsBand" or "shopfront" => 0.85f,
            "grass" => 0.75f,
            _ => 1f,
        };
        var c = material.Color;
        return new Color((byte)(c.R * tone), (byte)(c.G * tone), (byte)(c.B * tone));
    }

    private static void DrawLevel(Sketch canvas, View view, GameObject level, bool labels)
    {
        var routes = new List<RouteLine>();
        level.GetComponentsInChildren(routes);
        foreach (var route in routes) DrawRoute(canvas, view, route);

        var boxes = new List<BoxCollider>();
        level.GetComponentsInChildren(boxes);
        foreach (var box in boxes)
        {
            var go = box.GameObject;
            var corners = view.Footprint(box);
            switch (go.Tag)
            {
                case Tags.Coin:
                    canvas.Disc(Centre(corners), MathF.Max(3f, view.Scale * 1.2f), CoinColour);
                    break;
                case Tags.Hazard or Tags.Blade:
                    canvas.FillPolygon(corners, HazardColour);
                    break;
                case Tags.BusStop:
                    canvas.Outline(corners, 2f, StopColour);
                    break;
                default:
                    if (!box.IsTrigger) break;
                    canvas.Outline(corners, 3f, TriggerColour);
                    if (labels && go.Tag != GameObject.Untagged)
                    {
                        var c = Centre(corners);
                        canvas.Text((int)c.X + 8, (int)c.Y - 7, go.Tag, TriggerColour);
                    }
                    break;
            }
        }
    }

    private static void DrawRoute(Sketch canvas, View view, RouteLine route)
    {
        for (int i = 1; i < route.Points.Length; i++)
        {
            var a = view.ToPixel(route.Points[i - 1].Position);
            var b = view.ToPixel(route.Points[i].Position);
            canvas.Line(a, b, 4f, route.Points[i].Reverse ? ReverseColour : RouteColour);
        }
        foreach (var p in route.Points) canvas.Disc(view.ToPixel(p.Position), 3.5f, Color.White);
    }

    /// <summary>A bus-sized box on the marker's pose, with a dot at its nose and the order it is used in (none when negative).</summary>
    private static void DrawMarker(Sketch canvas, View view, GameObject marker, int order)
    {
        var t = marker.Transform.WorldMatrix;
        Span<Vector2> box = stackalloc Vector2[4];
        Vector3[] local = { new(1.3f, 0, 6f), new(-1.3f, 0, 6f), new(-1.3f, 0, -6f), new(1.3f, 0, -6f) };
        for (int i = 0; i < 4; i++) box[i] = view.ToPixel(Vector3.Transform(local[i], t));
        canvas.FillPolygon(box, MarkerColour);
        canvas.Disc(view.ToPixel(Vector3.Transform(new Vector3(0, 0, 6f), t)), MathF.Max(3f, view.Scale), Color.White);
        var c = view.ToPixel(marker.Transform.Position);
        if (order >= 0) canvas.Text((int)c.X - 5, (int)c.Y - 28, order == 0 ? "START" : order.ToString(CultureInfo.InvariantCulture), Color.White);
    }

    private static Vector2 Centre(ReadOnlySpan<Vector2> corners)
    {
        var sum = Vector2.Zero;
        foreach (var c in corners) sum += c;
        return sum / corners.Length;
    }

    /// <summary>From the ground (x, z) in metres to pixels: +z up, +x to the left.</summary>
    public sealed class View
    {
        private readonly Area area;

        private View(Area area, float scale)
        {
            this.area = area;
            Scale = scale;
            Width = Math.Max(1, (int)MathF.Round(area.Size.X * scale));
            Height = Math.Max(1, (int)MathF.Round(area.Size.Y * scale));
        }

        public float Scale { get; }
        public int Width { get; }
        public int Height { get; }

        public static View Around(Area content, int longSide)
        {
            var centre = content.Centre;
            var half = Vector2.Max(content.Size / 2f + new Vector2(Margin), new Vector2(MinSpan / 2f));
            var area = new Area(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);
            return new View(area, longSide / MathF.Max(area.Size.X, area.Size.Y));
        }

        public Vector2 ToPixel(Vector3 world) => new((area.Max.X - world.X) * Scale, (area.Max.Y - world.Z) * Scale);

        public Vector2 ToPixel(Vector2 ground) => new((area.Max.X - ground.X) * Scale, (area.Max.Y - ground.Y) * Scale);

        internal Vector2[] Footprint(MeshRenderer mesh) => Footprint(mesh.Offset, mesh.Size, mesh.Transform.WorldMatrix);

        internal Vector2[] Footprint(BoxCollider box) => Footprint(box.Center, box.Size, box.Transform.WorldMatrix);

        private Vector2[] Footprint(Vector3 centre, Vector3 size, Matrix4x4 world)
        {
            var h = size / 2f;
            return new[]
            {
                ToPixel(Vector3.Transform(centre + new Vector3(-h.X, 0, -h.Z), world)),
                ToPixel(Vector3.Transform(centre + new Vector3(h.X, 0, -h.Z), world)),
                ToPixel(Vector3.Transform(centre + new Vector3(h.X, 0, h.Z), world)),
                ToPixel(Vector3.Transform(centre + new Vector3(-h.X, 0, h.Z), world)),
            };
        }

        internal bool Touches(Vector2[] corners) =>
            corners.Any(c => c.X >= -50 && c.Y >= -50 && c.X <= Width + 50 && c.Y <= Height + 50)
            || (corners.Min(c => c.X) < 0 && corners.Max(c => c.X) > Width);
    }
}
