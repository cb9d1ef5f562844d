using System.Numerics;
using Coachline.Driving;
using Coachline.Hud;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Missions;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Hud;

/// <summary>The driving directions of the real levels: the next point, how far, and which way the road goes.</summary>
public sealed class RouteGuideTests
{
    private static (TestWorld World, GamePlay Director, RouteGuide Guide) Drive(int levelIndex)
    {
        MainMenu.leveling = levelIndex;
        VehicleSelection._index = 0;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        var director = world.Scene.FindComponent<GamePlay>()!;
        var bus = director.Buses[0].GetComponent<BusController>()!;
        bool Driving() => bus.CanDrive && !director.FastForward.ActiveInHierarchy;
        for (int s = 0; s < 60 && !Driving(); s++) world.Seconds(1f);
        Assert.True(Driving());
        world.Frames(2);
        return (world, director, world.Scene.FindComponent<RouteGuide>()!);
    }

    private static void Place(TestWorld world, GameObject bus, float x, float z, float yaw)
    {
        var marker = world.Scene.CreateObject("Pose");
        marker.Transform.Position = new Vector3(x, 0, z);
        marker.Transform.Rotation = Angles.Yaw(yaw);
        bus.MoveOnto(marker);
        world.Frames(2);
    }

    [Fact]
    public void LevelOneNamesTheStopThenTheStationWithTheirDistancesAlongTheRoad()
    {
        if (InChild.Ran(this)) return;
        var (world, director, guide) = Drive(0);
        var label = world.Scene.Find("HUD/uibuttons/Guide/Box/Label")!.GetComponent<Coachline.Engine.Ui.Text>()!;

        // from the bay: out of the depot, along Street 1 and up Avenue C to the stop box 8 m short of the stop
        Assert.Equal("Stop", guide.NextName);
        Assert.InRange(guide.Distance, 285f, 305f);
        Assert.Equal($"Stop {MathF.Round(guide.Distance / 10f) * 10f:0} m", label.Value);
        Assert.InRange(guide.Heading, -15f, 15f);

        var box = world.Scene.Find("Levels/Level1/StopBox")!;
        foreach (var row in Player.Dispatch.Where(r => r.Tag == box.Tag)) row.Act(director.Buses[0].GetComponent<Player>()!, box);
        var busControl = director.Buses[0].GetComponent<BusController>()!;
        world.Seconds(5f);
        for (int s = 0; s < 90 && !(busControl.CanDrive && !director.FastForward.ActiveInHierarchy); s++) world.Seconds(1f);
        world.Frames(2);

        // the bus waits at the stop, 350 m short of the station box
        Assert.Equal("Station", guide.NextName);
        Assert.InRange(guide.Distance, 330f, 345f);
        Assert.StartsWith("Station ", label.Value);
    }

    /// <summary>Level 2 runs up Avenue G and turns right onto Street 5: the turn is named, with its distance, before the pumps are.</summary>
    [Fact]
    public void TheNextTurnIsNamedWithItsDistanceBeforeTheNextPoint()
    {
        var (world, director, guide) = Drive(1);
        var turn = world.Scene.Find("HUD/uibuttons/Guide/Box/Turn")!;
        var label = turn.FindChild("Label")!.GetComponent<Coachline.Engine.Ui.Text>()!;
        var bus = director.Buses[0];
        var route = guide.Route!;
        var progress = new RouteProgress(route);

        // driven up the line to 100 m before the corner: the turn, right, is named and nearer than the pumps
        float corner = float.NaN;
        for (float s = 0f; s < progress.Length; s += 1f)
        {
            var a = progress.PointAt(s + 10f) - progress.PointAt(s);
            var b = progress.PointAt(s + 30f) - progress.PointAt(s + 20f);
            if (MathF.Acos(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b))) > 1f) { corner = s + 10f; break; }
        }
        Assert.False(float.IsNaN(corner));
        var at = progress.PointAt(corner - 100f);
        var ahead = progress.PointAt(corner - 99f) - at;
        Place(world, bus, at.X, at.Y, MathF.Atan2(ahead.X, ahead.Y) * 180f / MathF.PI);
        world.Frames(2);

        Assert.True(turn.ActiveInHierarchy, "no turn named 100 m before the corner");
        Assert.InRange(guide.TurnDistance, 85f, 115f);
        Assert.True(guide.TurnDistance < guide.Distance);
        Assert.Equal($"Right in {MathF.Round(guide.TurnDistance / 10f) * 10f:0} m", label.Value);
        Assert.StartsWith("Fuel ", world.Scene.Find("HUD/uibuttons/Guide/Box/Label")!.GetComponent<Coachline.Engine.Ui.Text>()!.Value);

        // in the corner, the turn is still named, as now
        var inCorner = progress.PointAt(corner + 12f);
        var along = progress.PointAt(corner + 13f) - inCorner;
        Place(world, bus, inCorner.X, inCorner.Y, MathF.Atan2(along.X, along.Y) * 180f / MathF.PI);
        world.Frames(2);
        Assert.Equal("Right now", label.Value);

        // past the corner and round it, the turn after it is the next one named, or none
        var past = progress.PointAt(corner + 40f);
        var on = progress.PointAt(corner + 41f) - past;
        Place(world, bus, past.X, past.Y, MathF.Atan2(on.X, on.Y) * 180f / MathF.PI);
        world.Frames(2);
        Assert.True(!turn.ActiveInHierarchy || !label.Value.StartsWith("Right", StringComparison.Ordinal), $"still \"{label.Value}\" past the corner");
    }

    [Fact]
    public void TheDirectionsAndTheMapHideWhileAScriptedSceneRuns()
    {
        if (InChild.Ran(this)) return;
        MainMenu.leveling = 0;
        VehicleSelection._index = 0;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        world.Seconds(1f);
        var box = world.Scene.Find("HUD/uibuttons/Guide/Box")!;
        var map = world.Scene.Find("HUD/uibuttons/Map")!;
        Assert.False(box.ActiveSelf || map.ActiveSelf, "shown during the opening");

        var (_, _, guide) = Drive(0);
        Assert.True(guide.Box!.ActiveSelf && guide.Map!.ActiveSelf, "hidden while driving");
    }

    /// <summary>
    /// The badges and the ticked stops come and go while the player drives, so the map shares the
    /// screen with every one of them, at the usual window shapes.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void NothingShownWhileDrivingCoversTheMap(int width, int height)
    {
        if (InChild.Ran(this, [width, height])) return;
        var (world, director, guide) = Drive(0);
        var shownWhileDriving = new[] { "PauseButton", "Guide", "Speedometer", "CoinBadge", "CollisionBadge" }
            .Select(name => world.Scene.Find("HUD/uibuttons/" + name)!)
            .Concat(new[] { director.lowfuel, director.DoctorSitting })
            .Concat(director.end_level_pop).Concat(director.end_level_pop1)
            .Concat(director.DropBusStop).Concat(director.DropBusStop1)
            .Concat(director.DropBusStop5).Concat(director.DropBus1Stop5)
            .ToList();
        foreach (var element in shownWhileDriving)
        {
            // each level's own groups, all shown at once in level 1
            if (element.Parent?.GetComponent<LevelOnly>() is { } only) only.level = 1;
            element.SetActive(true);
            element.Parent?.SetActive(true);
        }
        var layout = new Coachline.Engine.Ui.UiLayout();
        layout.Build(world.Scene, width, height);
        var map = layout.Nodes.Single(n => n.Object == guide.Map).Rect;
        bool Covers(ScreenRect rect) => rect.X < map.X + map.Width && map.X < rect.X + rect.Width
            && rect.Y < map.Y + map.Height && map.Y < rect.Y + rect.Height;
        foreach (var element in shownWhileDriving)
        {
            var rect = layout.Nodes.Single(n => n.Object == element).Rect;
            Assert.False(Covers(rect), $"{element.Name} of {element.Parent?.Name} at {rect} covers the map at {map}");
        }
        var controls = world.Scene.FindComponent<VehicleControls>()!;
        controls.Layout(width, height);
        foreach (var rect in new[] { controls.LeftButton, controls.RightButton, controls.WheelArea, controls.BrakePedal, controls.Accelerator })
            Assert.False(Covers(rect), $"an on-screen control at {rect} covers the map at {map}");
    }

    /// <summary>
    /// Level 14's line runs on a few metres past the road block's box, where the bus comes to rest, before it
    /// turns back; the scene leaves the bus short of the box. From there the way is back to the junction.
    /// </summary>
    [Fact]
    public void AfterTheRoadBlockTheDirectionsPointBackToTheJunction()
    {
        if (InChild.Ran(this)) return;
        var (world, director, guide) = Drive(13);
        var bus = director.Buses[0];
        Place(world, bus, 1494, 18, 0); // driven up to the box, which fires
        var box = world.Scene.Find("Levels/Level14/BlockedBox")!;
        foreach (var row in Player.Dispatch.Where(r => r.Tag == box.Tag)) row.Act(bus.GetComponent<Player>()!, box);
        var busControl = bus.GetComponent<BusController>()!;
        world.Seconds(1f);
        for (int s = 0; s < 60 && !(busControl.CanDrive && !director.FastForward.ActiveInHierarchy); s++) world.Seconds(1f);
        world.Frames(2);

        Assert.Equal("Junction", guide.NextName);
        Assert.InRange(MathF.Abs(guide.Heading), 150f, 180f);
        Assert.InRange(guide.Distance, 10f, 35f);
        var arrow = world.Scene.Find("HUD/uibuttons/Guide/Box/Arrow")!.GetComponent<Coachline.Engine.Ui.Image>()!;
        Assert.InRange(MathF.Abs(arrow.Rotation), 150f, 180f);

        // backing up, the chase view swings round to look back: the junction is up the screen
        world.Engine.Input.Down.Add("S");
        world.Seconds(2f);
        Assert.True(busControl.InReverse);
        Assert.InRange(MathF.Abs(guide.Heading), 150f, 180f);
        Assert.InRange(arrow.Rotation, -30f, 30f);
    }

    /// <summary>The arrow turns with the road ahead: at a left turn, left; on the way back, backwards.</summary>
    public static TheoryData<int, float, float, float, float, float> Arrows => new()
    {
        // level 1, Street 1 eastbound 25 m before the left turn onto Avenue C
        { 0, -90, -366, 270, -90, -20 },
        // level 1, on Avenue C at the stop, the road runs straight on
        { 0, -126, -300, 0, -10, 10 },
        // level 7, in the garage bay: the line backs out
        { 6, 1470, -120, 270, 150, 210 },
        // level 1, on Street 1 facing the wrong way
        { 0, -80, -366, 90, 150, 210 },
        // level 1, 30 m off the route in a side street: pointed back to the line
        { 0, -60, -396, 0, -30, 30 },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void TheArrowPointsTheWayTheRouteGoesAhead(int levelIndex, float x, float z, float yaw, float min, float max)
    {
        if (InChild.Ran(this, [levelIndex, x, z, yaw, min, max])) return;
        var (world, director, guide) = Drive(levelIndex);
        Place(world, director.Buses[0], x, z, yaw);
        float heading = guide.Heading < min ? guide.Heading + 360f : guide.Heading;
        Assert.InRange(heading, min, max);
    }

    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < GamePlay.LevelCount; i++) data.Add(i);
        return data;
    }

    /// <summary>
    /// Along every route, with the bus on the line facing the way it is driven forwards and the chase view
    /// behind it, wherever the chevrons beside the bus bend one way the arrow turns that way too.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void TheArrowAgreesWithTheChevronsAlongEveryRoute(int levelIndex)
    {
        if (InChild.Ran(this, [levelIndex])) return;
        var (world, director, guide) = Drive(levelIndex);
        var bus = director.Buses[0];
        bus.GetComponent<Player>()!.Enabled = false;
        var chevrons = new List<(Vector2 At, float Yaw)>();
        Collect(director.Levels[levelIndex], chevrons);
        var route = guide.Route!;
        var line = new RouteProgress(route);
        var faults = new List<string>();
        for (float s = 20f; s < line.Length - 20f; s += 5f)
        {
            var at = line.PointAt(s);
            var way = line.PointAt(s + 2f) - line.PointAt(s - 2f);
            bool backwards = route.Points[line.PointAfter(s)].Reverse;
            float yaw = MathF.Atan2(way.X, way.Y) * 180f / MathF.PI + (backwards ? 180f : 0f);
            // driven along the line, so the directions follow the bus as they do in play
            Place(world, bus, at.X, at.Y, yaw);
            if (backwards || route.Points[line.PointAfter(s + 15f)].Reverse) continue;
            // where a road is driven twice, the chevrons of this stretch point at the line ahead of it
            var aim = line.PointAt(s + 14f) - at;
            float aimYaw = MathF.Atan2(aim.X, aim.Y) * 180f / MathF.PI;
            var near = chevrons.Where(c => Vector2.Distance(c.At, at) <= 4f).ToList();
            if (near.Count == 0) continue;
            var (_, chevronYaw) = near.MinBy(c => MathF.Abs(Angles.Wrap(c.Yaw - aimYaw + 180f) - 180f));
            // yaw grows turning left; the arrow's heading grows turning right
            float bend = -(Angles.Wrap(chevronYaw - yaw + 180f) - 180f);
            // chevrons turned right round belong to a stretch driven the other way over the same road
            if (MathF.Abs(bend) < 25f || MathF.Abs(bend) > 120f) continue;
            if (MathF.Sign(guide.Heading) != MathF.Sign(bend) || MathF.Abs(guide.Heading) < 10f)
                faults.Add($"{s:0} m along ({at.X:0}, {at.Y:0}): chevrons {bend:0}, arrow {guide.Heading:0}");
        }
        Assert.Empty(faults);
    }

    private static void Collect(GameObject o, List<(Vector2, float)> chevrons)
    {
        if (o.Name.StartsWith("Chevron", StringComparison.Ordinal))
            chevrons.Add((new Vector2(o.Transform.Position.X, o.Transform.Position.Z), o.Transform.EulerAngles.Y));
        foreach (var child in o.Children) Collect(child, chevrons);
    }
}

public sealed class RouteProgressTests
{
    private static RouteLine OutAndBack()
    {
        // north 50 m, then back 40 m
        var line = new RouteLine();
        line.Points = new[]
        {
            new RoutePoint { Position = new Vector3(0, 0, 0) },
            new RoutePoint { Position = new Vector3(0, 0, 25) },
            new RoutePoint { Position = new Vector3(0, 0, 50) },
            new RoutePoint { Position = new Vector3(0, 0, 30), Reverse = true },
            new RoutePoint { Position = new Vector3(0, 0, 10), Reverse = true },
        };
        return line;
    }

    [Fact]
    public void AnOutAndBackLineIsFollowedOutFirstThenBack()
    {
        var progress = new RouteProgress(OutAndBack());
        (float Z, float Along)[] drive = { (20, 20), (40, 40), (49, 49), (50, 50), (45, 55), (30, 70), (12, 88) };
        foreach (var (z, expected) in drive)
            Assert.Equal(expected, progress.Locate(new Vector2(0.5f, z)), 1);
    }

    [Fact]
    public void ABusMovedFarAlongTheLineIsFoundThere()
    {
        var line = new RouteLine { Points = new[] { new RoutePoint(), new RoutePoint { Position = new Vector3(0, 0, 300) } } };
        var progress = new RouteProgress(line);
        Assert.Equal(5f, progress.Locate(new Vector2(0, 5)), 1);
        Assert.Equal(250f, progress.Locate(new Vector2(1, 250)), 1);
    }
}
