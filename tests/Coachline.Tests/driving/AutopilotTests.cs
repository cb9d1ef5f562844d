/*
 * Lets Autopilot drive a bus along short routes and checks that it arrives, resumes, recovers and
 * waits. Drive builds the bus, the controls and a RouteLine object, then attaches the pilot to the
 * finished world. RunUntilFinished steps that world frame by frame until the bus has come to rest
 * at the end of the route or the time is up.
 */
using Coachline.Driving;
using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

public class AutopilotTests
{
    private static RoutePoint P(float x, float z, float kmh = 30f, bool reverse = false, bool slow = false) =>
        new() { Position = new Vector3(x, 0f, z), Speed = kmh, Reverse = reverse, Slow = slow };

    /// <summary>North 60 m, a right turn west, 40 m on, then 14 m backwards to the end.</summary>
    private static readonly RoutePoint[] LRoute =
    {
        P(0f, 10f), P(0f, 45f, 40f), P(-8f, 62f, 20f), P(-20f, 66f, 25f), P(-50f, 66f, 30f, slow: true),
        P(-36f, 66f, 10f, reverse: true),
    };

    private static (TestWorld World, BusController Bus, Autopilot Pilot, VehicleControls Controls) Drive(RoutePoint[] points, Action<Scene>? more = null)
    {
        BusController bus = null!;
        VehicleControls controls = null!;
        var world = TestWorld.With(s =>
        {
            bus = Yard.Bus(s, Vector3.Zero);
            controls = Yard.Controls(s);
            var route = s.CreateObject("Route");
            route.AddComponent<RouteLine>().Points = points;
            more?.Invoke(s);
        });
        // Attached only after the scene is built, so the bus, the controls and the route already
        // exist when the pilot is added.
        var pilot = bus.GameObject.AddComponent<Autopilot>();
        return (world, bus, pilot, controls);
    }

    private static bool RunUntilFinished(TestWorld world, Autopilot pilot, BusController bus, float seconds, Action? everyFrame = null)
    {
        // Counts 60 frames to a second, so a limit of 90 s allows 5400 frames.
        for (int i = 0; i < seconds * 60; i++)
        {
            world.Frames(1);
            everyFrame?.Invoke();
            // The bus must also be at rest, so positions read afterwards are where it stopped. The
            // callback has already run by now, so the last frame is sampled too.
            if (pilot.IsFinished && bus.SpeedKmh < 0.1f) return true;
        }
        return false;
    }

    [Fact]
    public void Drives_an_L_shaped_route_with_a_reversing_segment_to_its_end()
    {
        var (world, bus, pilot, _) = Drive(LRoute);
        bool reversed = false;
        float fastest = 0f;
        bool done = RunUntilFinished(world, pilot, bus, 90f, () =>
        {
            // Reverse gear alone does not count: the bus has to be moving backwards faster than
            // 0.5 m/s (1.8 km/h) in at least one frame.
            reversed |= bus.InReverse && bus.ForwardSpeed < -0.5f;
            fastest = MathF.Max(fastest, bus.SpeedKmh);
        });

        Assert.True(done, $"stuck before point {pilot.NextPoint} at {bus.Transform.Position}");
        Assert.True(reversed);
        // The fastest point of the route asks for 40 km/h, so the upper bound leaves 5 km/h of
        // overshoot.
        Assert.InRange(fastest, 25f, 45f);
        Assert.True(Vector2.Distance(Yard.Flat(bus.Transform.Position), new Vector2(-36f, 66f)) < 2.5f, $"ended at {bus.Transform.Position}");
        Assert.InRange(bus.Transform.EulerAngles.Y, 250f, 290f); // still facing west: it backed into place
    }

    [Fact]
    public void Picks_the_route_up_again_after_a_scene_moves_the_bus_onto_a_marker()
    {
        var (world, bus, pilot, controls) = Drive(LRoute);
        world.Seconds(8f);
        controls.GameObject.SetActive(false); // a cut-scene takes over
        world.Seconds(4f);
        // Two metres past point 3 at (-20, 66) and facing west, so the first point still ahead is
        // index 4 at (-50, 66).
        bus.Transform.Position = new Vector3(-22f, 0f, 66f);
        bus.Transform.Rotation = Angles.Yaw(270f);
        world.Seconds(1f);
        controls.GameObject.SetActive(true);
        world.Frames(2);
        Assert.True(4 == pilot.NextPoint, $"next {pilot.NextPoint} at {bus.Transform.Position} can {bus.CanDrive}");

        Assert.True(RunUntilFinished(world, pilot, bus, 60f), $"stuck before point {pilot.NextPoint} at {bus.Transform.Position}");
    }

    /// <summary>
    /// The wall reaches from x -6 to 2 and from z 5.7 to 6.7, straight across the bus's way.
    /// </summary>
    [Fact]
    public void Backs_away_from_an_obstacle_and_tries_again()
    {
        // the bus starts with its nose against a low wall; the route turns away to the left of it
        var (world, bus, pilot, _) = Drive(new[] { P(12f, 14f, 15f), P(14f, 40f, 20f) },
            s => Yard.Box(s, "Wall", new Vector3(-2f, 0f, 6.2f), new Vector3(8f, 1f, 1f)));
        // Latched over the run, because recovery is over again by the time the route is finished.
        bool recovered = false;
        bool done = RunUntilFinished(world, pilot, bus, 60f, () => recovered |= pilot.IsRecovering);
        Assert.True(recovered);
        Assert.True(done, $"stuck before point {pilot.NextPoint} at {bus.Transform.Position}");
    }

    [Fact]
    public void Waits_at_rest_without_a_live_route()
    {
        var (world, bus, pilot, _) = Drive(LRoute);
        world.Seconds(5f);
        world.Scene.Find("Route")!.SetActive(false);
        world.Seconds(8f);
        Assert.Equal(0f, bus.SpeedKmh);
        // Passes if the pilot has let go of the route, or if it still holds one that is no longer
        // live.
        Assert.Null(pilot.Route?.IsLive == true ? pilot.Route : null);
    }
}
