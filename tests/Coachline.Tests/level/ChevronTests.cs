/*
 * Checks, in the real level content, that chevrons stand ahead of each turn of a level's route and
 * point along it. RouteProgress turns the route into a line measured in metres; Turns walks that
 * line to find where bends begin, and Chevrons gathers the arrows from the level's object tree.
 * The test then counts the arrows before each bend and measures each arrow's angle to the line.
 * Everything is done in plan, with X and Z as the two axes.
 */
using System.Numerics;
using Coachline.Driving;
using Coachline.Level;
using Coachline.Progress;
using Coachline.Tests.Content;

namespace Coachline.Tests.Level;

/// <summary>The chevrons on the road of every level: several before every turn, each pointing the way the route goes.</summary>
public sealed class ChevronTests
{
    /// <summary>The route turns where its direction 20 m on differs by more than this.</summary>
    private const float TurnDegrees = 45f;
    /// <summary>Metres before a turn in which the driver must see chevrons.</summary>
    private const float Warning = 50f;

    /// <summary>
    /// Loaded on first use and shared by the cases, as they only read it; no frame is stepped here.
    /// </summary>
    private static readonly Lazy<Scene> GameScene = new(() =>
    {
        var source = GameContent.Open(GameContentTests.ContentRoot());
        var scene = new Scene(SceneNames.GamePlay, source.BuildList.ToList().IndexOf(SceneNames.GamePlay), new GameEngine(source));
        source.Load(scene);
        return scene;
    });

    /// <summary>
    /// Indices start at 0 while the level objects are named from 1, so index 0 tests
    /// "Levels/Level1".
    /// </summary>
    public static IEnumerable<object[]> LevelIndices() => Enumerable.Range(0, GamePlay.LevelCount).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void EveryTurnIsAnnouncedByChevronsThatPointAlongTheRoute(int levelIndex)
    {
        var level = GameScene.Value.Find($"Levels/Level{levelIndex + 1}")!;
        var route = level.FindChild("Route")!.GetComponent<RouteLine>()!;
        var line = new RouteProgress(route);
        var chevrons = Chevrons(level);
        Assert.NotEmpty(chevrons);

        foreach (float turn in Turns(route, line))
        {
            // For a turn at 120 m this counts the chevrons close to the line between 70 m and 120
            // m.
            int seen = chevrons.Count(c => NearLine(line, c.At, turn - Warning, turn));
            Assert.True(seen >= 3, $"level {levelIndex + 1}: {seen} chevrons in the {Warning} m before the turn at {turn:0} m {line.PointAt(turn)}");
        }

        foreach (var (at, facing, path) in chevrons)
        {
            float off = OffTheRoute(line, at, facing);
            Assert.True(off < 60f, $"level {levelIndex + 1}: {path} points {off:0} degrees off the route");
        }
    }

    private static List<(Vector2 At, Vector2 Facing, string Path)> Chevrons(GameObject level)
    {
        var found = new List<(Vector2, Vector2, string)>();
        // Walks the whole tree under the level, so a chevron may hang at any depth; whether it is
        // switched on is not checked.
        void Visit(GameObject go)
        {
            if (go.Name.StartsWith("Chevron", StringComparison.Ordinal))
            {
                var p = go.Transform.Position;
                var f = go.Transform.Forward;
                found.Add((new Vector2(p.X, p.Z), new Vector2(f.X, f.Z), go.Path));
            }
            foreach (var child in go.Children) Visit(child);
        }
        Visit(level);
        return found;
    }

    /// <summary>Where each forward turn of the line begins, in metres along it.</summary>
    private static IEnumerable<float> Turns(RouteLine route, RouteProgress line)
    {
        bool turning = false;
        // The samples below reach from s - 2 to s + 22, so these bounds keep them on the line: one
        // of 100 m is walked from 2 to 77.
        for (float s = 2f; s + 22f < line.Length; s += 1f)
        {
            // A stretch counts only if it is driven forwards at both ends and has no stop strictly
            // inside it.
            bool forward = !route.Points[line.PointAfter(s)].Reverse && !route.Points[line.PointAfter(s + 22f)].Reverse
                && !Enumerable.Range(1, route.Count - 1).Any(i => route.IsStop(i) && line.AlongPoint(i) > s && line.AlongPoint(i) < s + 22f);
            // Each direction is taken over 4 m, centred on s and on s + 20, which smooths out
            // small kinks.
            var now = line.PointAt(s + 2f) - line.PointAt(s - 2f);
            var later = line.PointAt(s + 22f) - line.PointAt(s + 18f);
            bool bends = forward && Degrees(now, later) > TurnDegrees;
            // Only the first metre of a run is reported: bends at 30 to 48 yield 30 alone.
            if (bends && !turning) yield return s;
            turning = bends;
        }
    }

    private static bool NearLine(RouteProgress line, Vector2 at, float from, float to)
    {
        // A turn 30 m from the start would give -20 here, so the search begins at 0.
        for (float s = MathF.Max(0f, from); s <= to; s += 1f)
            if (Vector2.Distance(line.PointAt(s), at) < 1.5f) return true;
        return false;
    }

    /// <summary>Degrees between a chevron and the route where it passes the chevron (the closest pass of several).</summary>
    private static float OffTheRoute(RouteProgress line, Vector2 at, Vector2 facing)
    {
        // A chevron the route never passes within 1.5 m keeps 180 and so fails the test's 60
        // degree limit.
        float best = 180f;
        for (float s = 0f; s <= line.Length; s += 0.5f)
            if (Vector2.Distance(line.PointAt(s), at) < 1.5f)
                best = MathF.Min(best, Degrees(facing, line.PointAt(s + 2f) - line.PointAt(s - 2f)));
        return best;
    }

    /// <summary>
    /// Rounding can push the product of two unit vectors just past 1, where Acos gives NaN, hence
    /// the clamp. Neither vector may have zero length, as normalizing it gives NaN too.
    /// </summary>
    private static float Degrees(Vector2 a, Vector2 b) =>
        MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
}
