using Coachline.Driving;
using System.Numerics;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Level;

/// <summary>
/// What stops the bus is what the player sees: every solid collider within reach of a level's route has
/// something drawn over the whole of its footprint, so the bus never meets a wall it cannot see.
/// </summary>
public sealed class DrawnSolidsTests
{
    /// <summary>Metres from the route line within which a solid can be met.</summary>
    private const float Reach = 20f;
    /// <summary>A collider may stand out from what is drawn by this much (a trunk's bark, a post's cap).</summary>
    private const float Slack = 0.35f;
    private const float Cell = 16f;
    /// <summary>Nothing whose top is lower stops a bus: roads, pavements, kerbs, markings, the ground half sunk.</summary>
    private const float GroundHeight = 0.6f;

    [Theory]
    [MemberData(nameof(LevelContentTests.LevelIndices), MemberType = typeof(LevelContentTests))]
    public void Every_solid_near_the_route_is_drawn_where_it_stands(int levelIndex)
    {
        if (InChild.Ran(this, [levelIndex])) return;
        MainMenu.leveling = levelIndex;
        VehicleSelection._index = 0;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        LevelDriveThroughTests.RemoveTrafficCars(world.Scene);
        world.Frames(1);
        var director = world.Scene.FindComponent<GamePlay>()!;
        var route = director.Levels[levelIndex].GetComponentInChildren<RouteLine>()!;
        var line = route.Points.Select(p => new Vector2(p.Position.X, p.Position.Z)).ToArray();

        var drawn = new Dictionary<(int, int), List<(Matrix4x4 ToLocal, Vector3 Offset, Vector3 Half, float Top)>>();
        foreach (var c in world.Scene.AllComponents)
        {
            if (c is not MeshRenderer r || !r.IsLive) continue;
            var m = r.Transform.WorldMatrix;
            Matrix4x4.Invert(m, out var toLocal);
            var centre = Vector3.Transform(r.Offset, m);
            var scaled = r.Size * r.Transform.LossyScale();
            float radius = scaled.Length() / 2f;
            float top = centre.Y + scaled.Y / 2f;
            if (top <= GroundHeight) continue;
            for (int x = Key(centre.X - radius); x <= Key(centre.X + radius); x++)
                for (int z = Key(centre.Z - radius); z <= Key(centre.Z + radius); z++)
                {
                    if (!drawn.TryGetValue((x, z), out var list)) drawn[(x, z)] = list = new();
                    list.Add((toLocal, r.Offset, r.Size / 2f, top));
                }
        }

        var faults = new List<string>();
        foreach (var c in world.Scene.AllComponents)
        {
            if (c is not BoxCollider box || !box.IsLive || box.IsTrigger || Moves(box.GameObject)) continue;
            var world0 = box.Transform.WorldMatrix;
            var middle = Vector3.Transform(box.Center, world0);
            if (DistanceToLine(line, new Vector2(middle.X, middle.Z)) > Reach) continue;
            var half = box.Size / 2f;
            // the footprint, a metre apart and just inside its edges, half way up
            int nx = Math.Max(1, (int)MathF.Ceiling(box.Size.X)), nz = Math.Max(1, (int)MathF.Ceiling(box.Size.Z));
            for (int i = 0; i <= nx; i++)
                for (int k = 0; k <= nz; k++)
                {
                    var local = box.Center + new Vector3(
                        (i / (float)nx * 2f - 1f) * MathF.Max(0f, half.X - Slack), 0f,
                        (k / (float)nz * 2f - 1f) * MathF.Max(0f, half.Z - Slack));
                    var p = Vector3.Transform(local, world0);
                    if (Covered(drawn, p)) continue;
                    faults.Add($"{box.GameObject.Path} ({box.Size.X:0.0} x {box.Size.Z:0.0} m) has nothing drawn at {p.X:0.0}, {p.Z:0.0}");
                    i = nx + 1;
                    break;
                }
        }
        Assert.Empty(faults);
    }

    private static int Key(float v) => (int)MathF.Floor(v / Cell);

    /// <summary>Traffic, buses, barriers that swing: what moves is drawn with it and not checked here.</summary>
    private static bool Moves(GameObject o)
    {
        for (var g = o; g != null; g = g.Parent)
            if (g.GetComponent<Rigidbody>() != null || g.GetComponent<Animator>() != null) return true;
        return false;
    }

    private static bool Covered(Dictionary<(int, int), List<(Matrix4x4 ToLocal, Vector3 Offset, Vector3 Half, float Top)>> drawn, Vector3 p)
    {
        if (!drawn.TryGetValue((Key(p.X), Key(p.Z)), out var list)) return false;
        foreach (var (toLocal, offset, half, top) in list)
        {
            var l = Vector3.Transform(p, toLocal) - offset;
            // seen from above: whatever stands over the spot, at whatever height, is what the bus meets there
            if (MathF.Abs(l.X) <= half.X + Slack && MathF.Abs(l.Z) <= half.Z + Slack) return true;
        }
        return false;
    }

    private static float DistanceToLine(Vector2[] line, Vector2 p)
    {
        float best = float.MaxValue;
        for (int k = 1; k < line.Length; k++)
        {
            var a = line[k - 1];
            var ab = line[k] - a;
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}

internal static class ScaleOf
{
    public static Vector3 LossyScale(this Transform t)
    {
        var m = t.WorldMatrix;
        return new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
    }
}

