/*
 * Checks what a bus's running gear does to its looks: wheels that roll and steer, and a body that
 * kneels for open doors. Each test builds its own bus through Rig, drives it with keys or the
 * doors' Open flag, lets time run and reads the local transforms. Rolled and TurnGap turn a
 * wheel's rotation into an angle that can be compared across the full-turn wrap. In these tests +x
 * is the left side of the bus and -x the right, the door side.
 */
using Coachline.Driving;
using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

public class RunningGearTests
{
    /// <summary>A bus with a left front wheel and a right rear one (turned half round, as the prefab has them) and doors.</summary>
    private static (TestWorld World, BusController Bus, RunningGear Gear, Transform Front, Transform Rear, Animator Doors) Rig()
    {
        BusController bus = null!;
        RunningGear gear = null!;
        Transform front = null!, rear = null!;
        Animator doors = null!;
        var world = TestWorld.With(s =>
        {
            bus = Yard.Bus(s, Vector3.Zero);
            Yard.Controls(s);
            var wheels = s.CreateObject("Wheels", bus.GameObject);
            front = s.CreateObject("Front0L", wheels).Transform;
            front.LocalPosition = new Vector3(1.075f, 0.5f, 3.9f);
            rear = s.CreateObject("Rear1R", wheels).Transform;
            rear.LocalPosition = new Vector3(-1.075f, 0.5f, -2.9f);
            rear.LocalRotation = Angles.Yaw(180f);
            doors = s.CreateObject("Doors", bus.GameObject).AddComponent<Animator>();
            // Only the doors are handed to the gear. The wheels have to be found among the objects
            // hung on the bus above.
            gear = bus.GameObject.AddComponent<RunningGear>();
            gear.Doors = doors;
        });
        return (world, bus, gear, front, rear, doors);
    }

    /// <summary>Radians the top of the tyre has gone round toward the front of the bus, 0 to 2 pi.</summary>
    private static float Rolled(Transform wheel)
    {
        // The top is read in the parent's frame, so the half-turned rear wheel gives the same sign
        // as the front one. A quarter roll forward puts the top at +z and gives pi/2; a quarter
        // roll back gives -pi/2, returned as 3 pi/2.
        var top = Vector3.Transform(Vector3.UnitY, wheel.LocalRotation);
        float a = MathF.Atan2(top.Z, top.Y);
        return a < 0f ? a + MathF.Tau : a;
    }

    /// <summary>
    /// Shortest way round between two angles. For 0.1 and 6.2 the plain difference is 6.1, but the
    /// result is 0.18, so a wheel just past a full turn still matches one just short of it. A
    /// negative angle works too, as whole turns drop out.
    /// </summary>
    private static float TurnGap(float a, float b)
    {
        float d = MathF.Abs(a - b) % MathF.Tau;
        return MathF.Min(d, MathF.Tau - d);
    }

    [Fact]
    public void Every_wheel_turns_by_the_distance_rolled_over_its_radius_forward_and_back()
    {
        var (world, bus, gear, front, rear, _) = Rig();
        world.Engine.Input.Down.Add("W");
        var start = bus.Transform.Position;
        float travelled = 0f;
        for (int i = 0; i < 7; i++)
        {
            world.Seconds(0.5f);
            // Straight-line distance equals the distance rolled only because no steering key is
            // down.
            travelled = Vector3.Distance(start, bus.Transform.Position);
            float expected = travelled / gear.WheelRadius % MathF.Tau;
            Assert.True(TurnGap(Rolled(rear), expected) < 0.05f, $"after {travelled:0.0} m the rear wheel is at {Rolled(rear):0.00} rad, not {expected:0.00}");
            Assert.True(TurnGap(Rolled(front), expected) < 0.05f, $"after {travelled:0.0} m the front wheel is at {Rolled(front):0.00} rad, not {expected:0.00}");
        }
        Assert.True(travelled > 4f, $"the bus moved {travelled} m");

        // brake to rest and back up: the wheels unwind by the distance reversed
        world.Engine.Input.Down.Clear();
        world.Engine.Input.Down.Add("S");
        world.Seconds(8f);
        Assert.True(bus.InReverse && bus.ForwardSpeed < -1f);
        // The straight line from the start no longer tells the distance rolled, so the gear's own
        // count is used. It may be negative if the bus backs past its start, which TurnGap copes
        // with.
        Assert.True(TurnGap(Rolled(rear), gear.Distance / gear.WheelRadius % MathF.Tau) < 0.05f);
        // Take 6 m out and a return to the start: a count that added the reversing would read at
        // least 12, over the limit of 0 + 6, while a net count reads 0.
        Assert.True(gear.Distance < Vector3.Distance(start, bus.Transform.Position) + travelled, "backing up took distance off");
    }

    [Fact]
    public void The_front_wheels_point_where_the_bus_steers_and_the_rear_ones_stay_straight()
    {
        var (world, bus, _, front, rear, _) = Rig();
        world.Engine.Input.Down.Add("W");
        world.Engine.Input.Down.Add("D");
        world.Seconds(1.5f);
        Assert.True(bus.SteerAngle > 5f);
        // the axle of a steered wheel swings with it: the wheel's heading is the axle turned a quarter round
        var axle = Vector3.Transform(Vector3.UnitX, front.LocalRotation);
        // Rolling spins the wheel about this axle and leaves it in place, so only steering shows.
        // At 10 degrees right the axle is (0.985, 0, 0.174), which gives 10.
        float heading = MathF.Atan2(axle.Z, axle.X) * 180f / MathF.PI; // 0 straight ahead, positive to the right (-x)
        Assert.InRange(heading, bus.SteerAngle - 1f, bus.SteerAngle + 1f);
        var rearAxle = Vector3.Transform(Vector3.UnitX, rear.LocalRotation);
        // The half-turned wheel's axle points along -x, where the heading sum above would give 180
        // degrees, so only the z part is tested.
        Assert.True(MathF.Abs(rearAxle.Z) < 1e-3f, "a rear wheel does not steer");
    }

    [Fact]
    public void The_body_kneels_while_the_doors_are_open_and_rises_when_they_close()
    {
        var (world, bus, gear, _, _, doors) = Rig();
        var body = bus.GameObject.FindChild("Body")!.Transform;
        // Read before the doors open, since both later heights are measured against it.
        float standing = body.LocalPosition.Y;
        doors.SetBool("Open", true);
        world.Seconds(1.5f);
        Assert.Equal(standing - gear.KneelDrop, body.LocalPosition.Y, 3);
        Assert.True(Vector3.Transform(Vector3.UnitY, body.LocalRotation).X < -0.01f, "leans to the door side (-x)");
        doors.SetBool("Open", false);
        world.Seconds(1.5f);
        Assert.Equal(standing, body.LocalPosition.Y, 3);
    }
}
