/*
 * Loads the test drive scene from the game's content and checks that it is complete, can be driven
 * and runs without allocating. Each test gets a fresh world from Yard, which starts the scene
 * through the engine. The class belongs to an xUnit collection, so it does not run in parallel
 * with other classes of that collection.
 */
using Coachline.Progress;
using Coachline.Driving;
using System.Numerics;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

/// <summary>The test yard scene file, loaded as the game loads it.</summary>
[Collection(CrossSceneState.Name)]
public class TestYardTests
{
    /// <summary>
    /// Inside this class the name Yard means this method and hides the helper class of the same
    /// name, which is why the contact log below is added directly.
    /// </summary>
    private static TestWorld Yard()
    {
        var source = GameContent.Open(GameContentTests.ContentRoot());
        var world = new TestWorld(source);
        world.Engine.StartScene(SceneNames.TestDrive);
        return world;
    }

    [Fact]
    public void The_yard_loads_with_its_bus_camera_controls_and_route()
    {
        // Loaded by hand into a bare scene because this call returns the list of problems.
        // Comparing the joined text with an empty string makes a failure print them all.
        var scene = new Scene(SceneNames.TestDrive, 0, new GameEngine(new CodeScenes()));
        var problems = GameContent.Open(GameContentTests.ContentRoot()).Load(scene);
        Assert.Equal("", string.Join("\n", problems.All.Select(p => p.ToString())));

        var world = Yard();
        var bus = world.Scene.Find("Buses/Bus0")!.GetComponent<BusController>()!;
        Assert.True(bus.CanDrive);
        Assert.NotNull(world.Scene.Find("DriveCamera/Pivot/ChaseCam")!.GetComponent<Camera>());
        Assert.Equal(9, world.Scene.Find("Route")!.GetComponent<RouteLine>()!.Count);
    }

    [Fact]
    public void The_autopilot_drives_the_yard_route_through_the_stop_box_into_the_bay()
    {
        var world = Yard();
        var busObject = world.Scene.Find("Buses/Bus0")!;
        var bus = busObject.GetComponent<BusController>()!;
        var log = busObject.AddComponent<ContactLog>();
        var pilot = world.Scene.CreateObject("Autopilot").AddComponent<Autopilot>();
        // Caps the run at 7200 frames, so a stuck pilot ends in the message below and not in an
        // endless loop. The loop also waits for the bus to stop, so that its resting place is
        // measured.
        int frames = 0;
        while (!(pilot.IsFinished && bus.SpeedKmh < 0.1f) && frames++ < 60 * 120) world.Frames(1);

        Assert.True(pilot.IsFinished, $"stuck before point {pilot.NextPoint} at {busObject.Transform.Position}");
        Assert.True(Vector2.Distance(new Vector2(busObject.Transform.Position.X, busObject.Transform.Position.Z), new Vector2(-55f, -27f)) < 2.5f, $"ended at {busObject.Transform.Position}");
        Assert.Contains("trigger:StopBox", log.Entries);
        // ContactLog writes "begin:" for solid contacts and "trigger:" for volumes, so the stop
        // box does not count as a bump.
        Assert.DoesNotContain(log.Entries, e => e.StartsWith("begin:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_of_the_yard_allocates_nothing()
    {
        var world = Yard();
        world.Scene.Find("HUD/uibuttons/Speedometer")!.SetActive(false); // its label is new text whenever the number changes
        world.Engine.Input.Down.UnionWith(new[] { "W", "A" });
        // Lets first-use allocations happen before the count is taken; the limit afterwards is
        // exactly zero bytes on this thread.
        world.Seconds(3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Seconds(5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(world.Scene.Physics.MedianStepMicroseconds, 0.0, 2000.0);
    }
}
