/*
 * Checks the shipped gameplay scene in two ways: by inspecting it as it stands once a level has
 * started, and by letting an autopilot play a level through. Level and bus are chosen through the
 * static fields of MainMenu and VehicleSelection, which are written before StartScene. Each test
 * asks InChild.Ran first and returns at once when that says true, so no static field is touched
 * before that answer. The inspecting tests don't advance time after the start, so what they read
 * is the state the start itself left behind.
 */
using Coachline.Driving;
using System.Numerics;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Missions;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Level;

/// <summary>The fifteen levels of the real gameplay scene, as the director and the missions use them.</summary>
public sealed class LevelContentTests
{
    /// <summary>
    /// Indices are zero-based, 0 to 14, while messages print index + 1. Other test classes draw
    /// their cases from here as well, so a change of range reaches them too.
    /// </summary>
    public static IEnumerable<object[]> LevelIndices() => Enumerable.Range(0, 15).Select(i => new object[] { i });

    /// <summary>
    /// Both static fields are set before StartScene; a level or bus written afterwards would come
    /// too late for the start.
    /// </summary>
    private static TestWorld StartLevel(int levelIndex, int busIndex = 0)
    {
        MainMenu.leveling = levelIndex;
        VehicleSelection._index = busIndex;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        return world;
    }

    private static GamePlay Director(TestWorld world) => world.Scene.FindComponent<GamePlay>()!;

    /// <summary>The director's own checks run at load; the scene must pass them all.</summary>
    [Fact]
    public void TheSceneHoldsEveryCatalogueEntryTheLevelsAddress()
    {
        if (InChild.Ran(this)) return;
        var source = GameContent.Open(GameContentTests.ContentRoot());
        // Loads into a bare Scene without starting it, so the complete list of problems comes back
        // for the assertion to show.
        var problems = source.Load(new Scene(SceneNames.GamePlay, source.BuildList.ToList().IndexOf(SceneNames.GamePlay), new GameEngine(source)));
        Assert.Empty(problems.All);
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void OnlyTheChosenLevelIsSwitchedOn(int levelIndex)
    {
        if (InChild.Ran(this, [levelIndex])) return;
        // The remainder varies the bus across the cases: level index 7 runs with bus 1, index 8
        // with bus 2.
        var world = StartLevel(levelIndex, busIndex: levelIndex % 3);
        var director = Director(world);

        Assert.True(director.Levels[levelIndex].ActiveInHierarchy);
        for (int other = 0; other < 15; other++)
            if (other != levelIndex) Assert.False(director.Levels[other].ActiveInHierarchy, $"Level{other + 1} is on");
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void TheBusStartsOnItsLevelsOwnMarkerAtTheStartOfTheRoute(int levelIndex)
    {
        if (InChild.Ran(this, [levelIndex])) return;
        var world = StartLevel(levelIndex);
        var director = Director(world);
        var marker = StartMarker(director, levelIndex);

        // The trailing slash makes this a test for a descendant. Without it, a path ending in
        // Level1 would also match one that goes on as Level10.
        Assert.StartsWith(director.Levels[levelIndex].Path + "/", marker.Path);
        var route = RouteOf(director.Levels[levelIndex]);
        // Only the ground distance counts, and the line may begin up to 2 m from the marker. The
        // bus below gets no such tolerance: its X and Z must equal the marker's.
        Assert.True(Vector2.Distance(Flat(route.Points[0].Position), Flat(marker.Transform.Position)) < 2f,
            $"the route of level {levelIndex + 1} starts away from its start marker");
        Assert.Equal(Flat(marker.Transform.Position), Flat(director.Buses[0].Transform.Position));
    }

    /// <summary>
    /// Each box is reached after the one before it. The line may cross a later box early only where that
    /// box is still held off (under a guide that the box before it switches on), so it cannot fire yet.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void TheRouteLinePassesThroughTheTriggerBoxesInOrder(int levelIndex)
    {
        if (InChild.Ran(this, [levelIndex])) return;
        var world = StartLevel(levelIndex);
        var level = Director(world).Levels[levelIndex];
        var stages = LevelStages.All[levelIndex].Tags;
        // The stage tags supply the expected order, and BoxTagged throws if a tag has no box, so a
        // missing box fails here and not as a missed one later.
        var boxes = stages.Select(tag => BoxTagged(level, tag)).ToList();

        // Counts the boxes reached so far, which makes it the index of the one due next. The world
        // isn't stepped during the walk, so IsLive stays as the start of the level left it.
        int next = 0;
        foreach (var point in Sample(RouteOf(level)))
        {
            // At most one box is taken per point. Where boxes 0 and 1 overlap, the first shared
            // point moves next to 1 and the check below starts at box 2; the following point
            // inside can then take box 1.
            if (next < boxes.Count && Contains(boxes[next], point)) next++;
            for (int later = next + 1; later < boxes.Count; later++)
                Assert.False(boxes[later].IsLive && Contains(boxes[later], point),
                    $"level {levelIndex + 1}: the line enters the armed box \"{stages[later]}\" before \"{stages[next]}\"");
        }

        // The message is built even when the assertion holds, and next then equals the number of
        // stages, so the inner condition keeps stages[next] from running past the end.
        Assert.True(next == boxes.Count, $"level {levelIndex + 1}: the line misses the box \"{(next < stages.Count ? stages[next] : "")}\"");
    }

    [Fact]
    public void BusPoseMarkersFollowTheLevelsInOrder()
    {
        if (InChild.Ran(this)) return;
        var director = Director(StartLevel(0));
        // From level index 5 on there are two markers per level: entries 0 and 1 belong to index
        // 5, entries 2 and 3 to index 6.
        for (int i = 0; i < director.BusPositionsMode2.Length; i++)
            Assert.StartsWith(director.Levels[5 + i / 2].Path + "/", director.BusPositionsMode2[i].Path);
        // Level n owns the entries from firstOfLevel[n] up to, but not including, firstOfLevel[n +
        // 1]. Level index 1 therefore has entries 3 and 4, and the final 16 only closes the last
        // range.
        int[] firstOfLevel = { 0, 3, 5, 8, 12, 16 };
        for (int level = 0; level < 5; level++)
            for (int i = firstOfLevel[level]; i < firstOfLevel[level + 1]; i++)
                Assert.StartsWith(director.Levels[level].Path + "/", director.positioningbus[i].Path);
    }

    /// <summary>
    /// Picks the first marker of a level, using the same layout that
    /// BusPoseMarkersFollowTheLevelsInOrder checks. Level index 7 gives entry 2 * (7 - 5) = 4.
    /// </summary>
    private static GameObject StartMarker(GamePlay director, int levelIndex) => levelIndex switch
    {
        < 5 => director.positioningbus[new[] { 0, 3, 5, 8, 12 }[levelIndex]],
        _ => director.BusPositionsMode2[2 * (levelIndex - 5)],
    };

    private static RouteLine RouteOf(GameObject level) =>
        level.FindChild("Route")?.GetComponent<RouteLine>() ?? throw new InvalidOperationException($"{level.Path} has no Route with a RouteLine");

    /// <summary>
    /// Solid colliders with the same tag are passed over. The tag must be unique among the level's
    /// trigger boxes, since SingleOrDefault throws on a second match.
    /// </summary>
    private static BoxCollider BoxTagged(GameObject level, string tag)
    {
        var found = new List<BoxCollider>();
        level.GetComponentsInChildren(found);
        return found.SingleOrDefault(b => b.IsTrigger && b.GameObject.Tag == tag)
            ?? throw new InvalidOperationException($"{level.Path} has no trigger box tagged \"{tag}\"");
    }

    /// <summary>Points along the line every half metre, so no box is stepped over.</summary>
    private static IEnumerable<Vector3> Sample(RouteLine route)
    {
        for (int k = 1; k < route.Points.Length; k++)
        {
            var a = route.Points[k - 1].Position;
            var b = route.Points[k].Position;
            // The division is cut to a whole number, so steps can be a little longer than 0.5 m: a
            // 3.3 m stretch gives 6 steps of 0.55 m. The minimum of 1 keeps the start of a very
            // short stretch.
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.5f));
            for (int s = 0; s < steps; s++) yield return Vector3.Lerp(a, b, s / (float)steps);
        }
        // Each stretch leaves out its end because the next one begins there, so the last point of
        // the route has to be added here.
        yield return route.Points[^1].Position;
    }

    private static bool Contains(BoxCollider box, Vector3 point)
    {
        Matrix4x4.Invert(box.Transform.WorldMatrix, out var toLocal);
        // Height is left out of the test. The point is lifted to the box's level first because, in
        // a tilted box, a height difference would shift its local X and Z. Points on the edge
        // count as inside.
        var local = Vector3.Transform(point with { Y = box.Transform.Position.Y + box.Center.Y }, toLocal) - box.Center;
        var half = box.Size / 2f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>
/// Every level driven by the autopilot from its opening to the level-complete panel. The traffic cars are
/// taken out (their groups stay, for the sequences that switch them): the autopilot does not give way at
/// junctions, and what is tested here is that every box, marker and stage of the content can be driven.
/// </summary>
public sealed class LevelDriveThroughTests
{
    internal static void RemoveTrafficCars(Scene scene)
    {
        foreach (var group in new[] { "World/traffic", "World/TrafficSystem" })
        {
            // Child 0 is taken again and again, so the loop ends only because Destroy lowers
            // ChildCount at once.
            var root = scene.Find(group)!;
            while (root.ChildCount > 0) root.GetChild(0).Destroy();
        }
        // the edge of town's cars share their level's group with the lanes they drive
        var edgeCars = new List<TrafficCar>();
        scene.Find("World/EdgeTraffic")!.GetComponentsInChildren(edgeCars);
        foreach (var car in edgeCars) car.GameObject.Destroy();
    }

    /// <summary>
    /// Describes the tagged trigger boxes for the failure message. A box that is on itself but sits
    /// under a switched-off parent reads "armed(hidden)", while one switched off itself reads
    /// "fired(hidden)".
    /// </summary>
    private static IEnumerable<string> Boxes(GameObject level)
    {
        var all = new List<BoxCollider>();
        level.GetComponentsInChildren(all);
        return all.Where(b => b.IsTrigger && b.GameObject.Tag != "Untagged" && b.GameObject.Tag != "Coin").Select(b => b.GameObject.Tag + ":" + (b.GameObject.ActiveSelf ? "armed" : "fired") + (b.GameObject.ActiveInHierarchy ? "" : "(hidden)"));
    }

    /// <summary>Generous: the longest level takes about four minutes with its cut-scenes.</summary>
    private const float MaxSeconds = 420f;

    [Theory]
    [MemberData(nameof(LevelContentTests.LevelIndices), MemberType = typeof(LevelContentTests))]
    public void TheAutopilotDrivesTheLevelToItsEnd(int levelIndex)
    {
        if (InChild.Ran(this, [levelIndex])) return;
        MainMenu.leveling = levelIndex;
        VehicleSelection._index = levelIndex % 3;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        // Subscribed before StartScene, because the autopilot is created by the event which that
        // call raises.
        world.Engine.SceneStarted += scene => scene.CreateObject("Autopilot").AddComponent<Autopilot>();
        world.Engine.StartScene(SceneNames.GamePlay);
        RemoveTrafficCars(world.Scene);
        var director = world.Scene.FindComponent<GamePlay>()!;
        var player = director.Buses[VehicleSelection._index].GetComponent<Coachline.Missions.Player>()!;

        // Time moves in whole seconds and the panel is checked between them, so a completed level
        // stops the run within a second and a stuck one ends at MaxSeconds.
        for (float t = 0; t < MaxSeconds && !director.levelcomplete.ActiveSelf; t += 1f) world.Seconds(1f);

        var bus = director.Buses[VehicleSelection._index];
        var pilot = world.Scene.FindComponent<Autopilot>()!;
        Assert.True(director.levelcomplete.ActiveSelf, $"level {levelIndex + 1} did not complete by {world.Engine.Time.Now:0} s: bus at {bus.Transform.Position}, next point {pilot.NextPoint} of {pilot.Route?.Count}, finished {pilot.IsFinished}, recovering {pilot.IsRecovering}, hits {player.collisionCount}, boxes {string.Join(",", Boxes(director.Levels[levelIndex]))}");
        // Reaching the panel isn't enough: four collisions still pass, a fifth fails the level.
        Assert.True(player.collisionCount < 5, $"level {levelIndex + 1} failed on collisions");
    }
}
