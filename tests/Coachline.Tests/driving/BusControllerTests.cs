/*
 * Holds the bus to its driving behaviour: speed limits, stopping, reversing, turning circle,
 * steering, body lean and allocation. The tests take a world, a bus and its controls from Yard,
 * feed the input, run the world for some seconds or frames and read the bus's state. A key in the
 * Down set stays held until the test takes it out, so the order of key changes and time steps is
 * the scenario.
 */
using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

public class BusControllerTests
{
    [Fact]
    public void Full_throttle_reaches_the_top_speed_and_no_more()
    {
        var (world, bus, _) = Yard.BusWithControls();
        world.Engine.Input.Down.Add("W");
        float fastest = 0f;
        float after20 = 0f;
        for (int second = 0; second < 60; second++)
        {
            world.Seconds(1f);
            fastest = MathF.Max(fastest, bus.SpeedKmh);
            // Seconds count from 0, so index 19 is read once 20 s have passed.
            if (second == 19) after20 = bus.SpeedKmh;
        }
        Assert.InRange(after20, 50f, 79f); // a heavy bus: it takes its time
        // The limit is 80 km/h with 0.01 for rounding. The check on the fastest reading catches an
        // overshoot earlier in the run that this last reading would miss.
        Assert.InRange(bus.SpeedKmh, 79f, 80.01f);
        Assert.True(fastest <= 80.01f, $"fastest {fastest} km/h");
        Assert.Equal(4, bus.Gear);
    }

    [Fact]
    public void Switching_the_controls_off_brings_the_bus_to_rest_under_full_throttle()
    {
        var (world, bus, controls) = Yard.BusWithControls();
        world.Engine.Input.Down.Add("Up");
        world.Seconds(10f);
        Assert.True(bus.SpeedKmh > 30f);

        // The Up key stays down to the end of the test. The bus must therefore stop because the
        // controls are off, and pull away later without a new key press.
        controls.GameObject.SetActive(false);
        world.Seconds(6f);
        Assert.Equal(0f, bus.SpeedKmh);
        var parked = bus.Transform.Position;
        world.Seconds(2f);
        // Compared exactly, so even a slow creep while parked fails.
        Assert.Equal(parked, bus.Transform.Position);

        controls.GameObject.SetActive(true);
        world.Seconds(2f);
        Assert.True(bus.SpeedKmh > 5f, "the bus drives again once the controls are back");
    }

    [Fact]
    public void Holding_the_back_pedal_brakes_then_reverses_slowly()
    {
        var (world, bus, _) = Yard.BusWithControls();
        world.Engine.Input.Down.Add("W");
        world.Seconds(6f);
        world.Engine.Input.Down.Clear();
        world.Engine.Input.Down.Add("S");
        world.Seconds(1f);
        // One second in, the bus still rolls forwards, so the pedal must count as a brake and not
        // yet as reverse.
        Assert.True(bus.ForwardSpeed > 0f && bus.IsBraking);
        world.Seconds(10f);
        Assert.True(bus.InReverse);
        // ForwardSpeed is in m/s and negative backwards; the limit of 15 km/h is about -4.17 m/s.
        Assert.InRange(bus.ForwardSpeed * 3.6f, -15.01f, -10f);
    }

    [Fact]
    public void A_bus_braked_into_reverse_is_handed_back_in_drive_after_the_controls_were_off()
    {
        var (world, bus, controls) = Yard.BusWithControls();
        world.Engine.Input.Down.Add("S");
        world.Seconds(1f);
        Assert.True(bus.InReverse);
        // No key is held from here on, so the return to drive has to come from the hand-over and
        // not from the throttle.
        world.Engine.Input.Down.Clear();

        controls.GameObject.SetActive(false);
        world.Seconds(2f);
        controls.GameObject.SetActive(true);
        world.Seconds(0.1f);
        Assert.False(bus.InReverse, "the chase view would look backwards at the hand-over");
    }

    /// <summary>
    /// In plain steering geometry the radius is the wheelbase over the tangent of the lock: 6 / tan
    /// 30° is 10.4 m, a circle of about 20.8 m. The longer buses need more lock to stay in range,
    /// since 7.4 m at 30° would already give 25.6 m.
    /// </summary>
    [Theory]
    [InlineData(6f, 30f)]    // city bus
    [InlineData(6.6f, 32f)]  // coach
    [InlineData(7.4f, 35f)]  // long bus
    public void The_turning_circle_at_full_lock_is_20_to_25_metres(float wheelbase, float lockDegrees)
    {
        var (world, bus, _) = Yard.BusWithControls();
        bus.Wheelbase = wheelbase;
        bus.MaxSteerAngle = lockDegrees;
        world.Engine.Input.Down.Add("W");
        world.Seconds(2.5f);
        world.Engine.Input.Down.Remove("W");
        world.Engine.Input.Down.Add("D");
        var points = new List<Vector2>();
        // At most 900 steps of 2 frames, which is 30 s; it ends early if the bus drops to 3 km/h.
        for (int i = 0; i < 900 && bus.SpeedKmh > 3f; i++)
        {
            // Switching the throttle on and off around 8 km/h keeps the bus rolling slowly through
            // the circle.
            if (bus.SpeedKmh < 8f) world.Engine.Input.Down.Add("W"); else world.Engine.Input.Down.Remove("W");
            world.Frames(2);
            points.Add(Yard.Flat(bus.Transform.Position));
        }
        var late = points.Skip(points.Count / 3).ToList(); // once the wheels are at full lock
        // The greatest distance between two points of the path is the diameter only if the path
        // covers at least half the circle. Two thirds of 30 s at 8 km/h is about 44 m, and half of
        // a 25 m circle is 39 m.
        float diameter = late.SelectMany(a => late, (a, b) => Vector2.Distance(a, b)).Max();
        Assert.InRange(diameter, 20f, 25f);
        Assert.True(bus.Transform.Position.X < 0f, "full right lock turns to the right (towards -x)");
    }

    [Fact]
    public void Fast_forward_keeps_the_physics_the_same_per_game_second()
    {
        (float Speed, float Distance) Run(float scale)
        {
            var (world, bus, _) = Yard.BusWithControls();
            world.Engine.Time.TimeScale = scale;
            // The step grows with the scale. At scale 2 the 12 game seconds take 6 s of running in
            // steps of 0.04 s instead of 0.02 s, and the coarser steps are why the distances are
            // compared within 3 %.
            world.Engine.Time.FixedDeltaTime = 0.02f * scale;
            world.Engine.Input.Down.Add("W");
            world.Seconds(12f / scale);
            world.Engine.Input.Down.Clear();
            // Strong drag with no key held brings the bus to a full stop, so the distance returned
            // is a resting place.
            bus.Body!.Drag = 5f;
            world.Seconds(2f / scale);
            return (bus.SpeedKmh, bus.Transform.Position.Z);
        }
        var normal = Run(1f);
        var fast = Run(2f);
        Assert.Equal(0f, normal.Speed);
        Assert.Equal(0f, fast.Speed);
        Assert.InRange(fast.Distance, normal.Distance * 0.97f, normal.Distance * 1.03f);
    }

    [Fact]
    public void Body_leans_out_of_a_turn_and_dips_under_braking()
    {
        var (world, bus, _) = Yard.BusWithControls();
        world.Engine.Input.Down.UnionWith(new[] { "W", "A" });
        world.Seconds(4f);
        Assert.True(bus.BodyRoll > 0.5f, $"roll {bus.BodyRoll}"); // a left turn leans the body to the right
        var body = bus.GameObject.FindChild("Body")!.Transform;
        // Brings the angle into -180 to 180 so that it compares with the signed roll: 358 becomes
        // -2. This checks that the visible body really takes the roll that the controller reports.
        Assert.Equal(bus.BodyRoll, Angles.Wrap(body.LocalEulerAngles.Z + 180f) - 180f, 2);

        world.Engine.Input.Down.Clear();
        world.Engine.Input.Down.Add("Space");
        // Short enough that the bus is still slowing down; the dip belongs to the braking, not to
        // standing still.
        world.Seconds(0.5f);
        Assert.True(bus.BodyPitch > 0.5f, $"pitch {bus.BodyPitch}");
    }

    /// <summary>Brings the bus up to a steady speed on a straight, then holds the steering key a while.</summary>
    private static (float HeadingChange, float KeyWheel) SteerAt(float kmh, float holdSeconds)
    {
        var (world, bus, _) = Yard.BusWithControls();
        var keys = world.Engine.Input.Down;
        // Gives up after 1200 frames (20 s). Down is a set, so adding the same key each frame does
        // no harm.
        for (int i = 0; i < 1200 && bus.SpeedKmh < kmh; i++) { keys.Add("W"); world.Frames(1); }
        keys.Remove("W");
        float before = bus.Transform.EulerAngles.Y;
        keys.Add("D");
        world.Seconds(holdSeconds);
        // Read while the key is still held, because the wheel is back at 0 two seconds after it is
        // let go.
        float wheel = bus.KeyWheel;
        keys.Remove("D");
        world.Seconds(2f);
        Assert.Equal(0f, bus.KeyWheel); // let go, the wheel is back in the middle
        // Takes the short way round the circle: from 0 to 355 degrees gives 175 after adding 180
        // and wrapping, then -5, so a change of 5. The heading is read after the wheel has
        // centred, so the turn made meanwhile counts too.
        return (MathF.Abs(Angles.Wrap(bus.Transform.EulerAngles.Y - before + 180f) - 180f), wheel);
    }

    /// <summary>
    /// Columns: speed, seconds held, range of the heading change in degrees, range of the wheel.
    /// Equal wheel bounds of 1 in the last row demand exactly full lock.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.1f, 0f, 4f, 0.1f, 0.5f)]   // a tap at town speed: a small correction
    [InlineData(50f, 0.1f, 0f, 2f, 0.05f, 0.4f)]  // the faster, the gentler
    [InlineData(6f, 1.5f, 5f, 90f, 1f, 1f)]      // held at walking pace: full lock
    public void Steering_keys_wind_the_wheel_on_while_held(float kmh, float hold, float minTurn, float maxTurn, float minWheel, float maxWheel)
    {
        var (turn, wheel) = SteerAt(kmh, hold);
        Assert.InRange(turn, minTurn, maxTurn);
        Assert.InRange(wheel, minWheel, maxWheel);
    }

    [Fact]
    public void The_pad_stick_steers_at_once_by_as_much_as_it_is_pushed()
    {
        var (world, bus, _) = Yard.BusWithControls();
        var input = world.Engine.Input;
        input.PadConnected = true;
        input.PadSteer = -0.4f;
        // Two frames leave no time for winding on as the keys do, so the stick's value must arrive
        // unchanged.
        world.Frames(2);
        Assert.Equal(-0.4f, bus.Applied.Steer, 3);
    }

    [Fact]
    public void Driving_frames_allocate_nothing()
    {
        var (world, bus, _) = Yard.BusWithControls();
        world.Engine.Input.Down.UnionWith(new[] { "W", "D" });
        // Lets one-time allocations of the first frames happen before the counter is read.
        world.Seconds(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Seconds(5f);
        // The counter only grows and covers this thread alone, so the difference is what 5 s of
        // driving allocated here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
