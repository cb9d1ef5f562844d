/*
 * Checks where the drive camera puts its eye and which way it looks while the bus drives, turns,
 * reverses or is replaced by another. Rig builds two buses, the controls and a DriveCamera with
 * its Pivot and ChaseCam, and returns the camera's transform as the eye. The tests run the world,
 * then mostly judge the eye in the bus's own frame through InBusFrame, so the same bounds hold
 * wherever the bus stands and faces.
 */
using Coachline.Driving;
using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

public class DriveCameraTests
{
    private static (TestWorld World, BusController Bus, BusController Other, DriveCamera Rig, Transform Eye) Rig(Action<Scene>? scenery = null)
    {
        BusController bus = null!, other = null!;
        DriveCamera rig = null!;
        var world = TestWorld.With(s =>
        {
            scenery?.Invoke(s);
            bus = Yard.Bus(s, Vector3.Zero);
            // A second bus 40 m to the side and turned by 90 degrees, switched off at once. It is
            // there for the change of bus, where an eye left at the first one would be far out.
            other = Yard.Bus(s, new Vector3(40f, 0f, 0f), 90f, "Other");
            other.GameObject.SetActive(false);
            Yard.Controls(s);
            var root = s.CreateObject("DriveCamera");
            rig = root.AddComponent<DriveCamera>();
            var pivot = s.CreateObject("Pivot", root);
            s.CreateObject("ChaseCam", pivot).AddComponent<Camera>();
        });
        var eye = world.Scene.Find("DriveCamera/Pivot/ChaseCam")!.Transform;
        return (world, bus, other, rig, eye);
    }

    /// <summary>The eye in the bus's frame: x to the bus's left, z forwards.</summary>
    private static Vector3 InBusFrame(BusController bus, Transform eye)
    {
        // The inverse of the bus's world matrix takes world points into its frame: with the bus at
        // z 20 facing +z, an eye at z 8 comes out at z -12, behind it.
        Matrix4x4.Invert(bus.Transform.WorldMatrix, out var toBus);
        return Vector3.Transform(eye.Position, toBus);
    }

    [Fact]
    public void Follows_behind_and_above_through_tight_turns_without_entering_the_bus()
    {
        var (world, bus, _, rig, eye) = Rig();
        world.Engine.Input.Down.Add("W");
        world.Seconds(6f);
        var local = InBusFrame(bus, eye);
        Assert.True(local.Z < -8f && local.Y > 3f && MathF.Abs(local.X) < 1f, $"eye at {local}");

        world.Engine.Input.Down.Add("A");
        for (int i = 0; i < 600; i++)
        {
            world.Frames(1);
            local = InBusFrame(bus, eye);
            // The eye fails only if it is within both limits, a footprint of 2.5 by 11 m. Height
            // is left out, so hovering over the roof fails as well.
            Assert.False(MathF.Abs(local.X) < 1.25f && MathF.Abs(local.Z) < 5.5f, $"eye inside the bus at {local}");
        }
        Assert.True(local.X > 0f, "in a left turn the view trails the bus, so the eye is on the inside of the turn");
        Assert.Same(bus, rig.Target);
    }

    [Fact]
    public void C_cycles_chase_high_and_cab_views()
    {
        var (world, bus, _, rig, eye) = Rig();
        world.Frames(2);
        // Taken before the first key press, as the measure for the high view.
        float chaseHeight = eye.Position.Y, chaseBack = InBusFrame(bus, eye).Z;
        var views = new List<DriveView>();
        for (int i = 0; i < 3; i++)
        {
            world.Engine.Input.Pressed.Add("C");
            world.Frames(1);
            // Ends the frame with the press before the long run, since a C still counted as
            // pressed would step the view on again.
            world.Engine.Input.EndFrame();
            world.Seconds(3f); // the eye eases out to the new view's distance
            views.Add(rig.View);
            // Behind the bus z is negative, so "less than chase - 4" means at least 4 m further
            // back.
            if (rig.View == DriveView.HighChase) Assert.True(eye.Position.Y > chaseHeight + 2f && InBusFrame(bus, eye).Z < chaseBack - 4f, $"high view at {InBusFrame(bus, eye)}, chase at {chaseHeight}, {chaseBack}");
            // The cab eye sits about 6 m ahead of the bus's origin, not behind it.
            if (rig.View == DriveView.Cab) Assert.InRange(InBusFrame(bus, eye).Z, 5.5f, 6.5f);
        }
        // The rig starts in Chase, so the third press has to bring it back there.
        Assert.Equal(new[] { DriveView.HighChase, DriveView.Cab, DriveView.Chase }, views);
    }

    [Fact]
    public void Finds_the_other_bus_when_the_live_one_goes_off()
    {
        var (world, bus, other, rig, eye) = Rig();
        world.Frames(2);
        bus.GameObject.SetActive(false);
        other.GameObject.SetActive(true);
        // Two frames leave no time to glide over 40 m, so the eye must jump to its place behind
        // the new bus.
        world.Frames(2);
        Assert.Same(other, rig.Target);
        var local = InBusFrame(other, eye);
        Assert.True(local.Z < -8f && MathF.Abs(local.X) < 0.5f, $"eye at {local}");
    }

    [Fact]
    public void The_view_stays_level_whichever_way_the_bus_faces()
    {
        var (world, bus, _, _, eye) = Rig();
        bus.Transform.Rotation = Angles.Yaw(90f);
        world.Frames(3);
        Assert.Equal(0f, eye.Right.Y, 3); // no roll
        Assert.True(eye.Forward.Y < -0.1f, "looking down at the bus");
        // The eye's local +z axis carried into the world. It must agree with Forward, or what is
        // drawn and what the code believes it looks at would differ.
        var along = Vector3.Transform(Vector3.UnitZ, eye.WorldMatrix) - eye.Position;
        Assert.True(Vector3.Distance(Vector3.Normalize(along), eye.Forward) < 1e-3f, "the rotation agrees with the world matrix");
    }

    /// <summary>
    /// The walls are 1 m thick, so their near faces are at z -10.5 and -6.5. The second leaves no
    /// room between itself and the bus, so the eye can only go up.
    /// </summary>
    [Theory]
    [InlineData(-11f, 8f)]  // a wall 5 m behind the back of the bus: the eye comes in before it
    [InlineData(-7f, 30f)]  // a tall wall right at the back: the eye rises to look down over the bus
    public void Scenery_behind_the_bus_never_hides_it(float wallZ, float wallHeight)
    {
        var (world, bus, _, rig, eye) = Rig(s => Yard.Box(s, "Wall", new Vector3(0f, wallHeight * 0.5f, wallZ), new Vector3(40f, wallHeight, 1f)));
        world.Frames(3);
        var local = InBusFrame(bus, eye);
        Assert.False(rig.IsBlocked, $"blocked with the eye at {local}");
        // Either way out is accepted: in front of the near face, or above the top. The next check
        // then rules out getting clear of the wall by moving into the bus.
        Assert.True(eye.Position.Z > wallZ + 0.5f || eye.Position.Y > wallHeight, $"eye at {eye.Position}, in or beyond the wall");
        Assert.False(MathF.Abs(local.X) < 1.5f && MathF.Abs(local.Z) < 6.5f && local.Y < 4f, $"eye inside the bus at {local}");
        Assert.True(eye.Forward.Z > 0.3f, "no longer looking along the bus");
    }

    [Fact]
    public void The_view_swings_round_to_look_back_while_reversing()
    {
        var (world, bus, _, rig, eye) = Rig();
        world.Engine.Input.Down.Add("S");
        world.Seconds(2f);
        var local = InBusFrame(bus, eye);
        Assert.True(bus.InReverse);
        // Behind and ahead have changed places: the eye is now in front of the bus and looks back
        // over it. A dot product below -0.9 means within about 26 degrees of straight backwards.
        Assert.True(local.Z > 8f && local.Y > 3f, $"eye at {local}, not ahead of the bus");
        Assert.True(Vector3.Dot(eye.Forward, bus.Transform.Forward) < -0.9f, "not looking backwards");

        // S is still held, so the cab view has to look back from its first frame, with the eye at
        // the rear end instead of the front.
        rig.View = DriveView.Cab;
        world.Frames(1);
        Assert.InRange(InBusFrame(bus, eye).Z, -6.5f, -5.5f);
        Assert.True(Vector3.Dot(eye.Forward, bus.Transform.Forward) < -0.9f, "the cab view does not look out of the back");

        world.Engine.Input.Down.Clear();
        world.Engine.Input.Down.Add("W");
        rig.View = DriveView.Chase;
        world.Seconds(2f);
        Assert.True(Vector3.Dot(eye.Forward, bus.Transform.Forward) > 0.9f, "still looking back when driving forwards");
    }

    /// <summary>
    /// Holding the back pedal brakes the bus to rest and then backs it: braking, and resting in reverse
    /// gear, keep the view ahead; only once the bus has been backing a moment does it swing round.
    /// </summary>
    [Fact]
    public void The_view_swings_round_only_once_the_bus_has_been_backing_a_moment()
    {
        var (world, bus, _, rig, eye) = Rig();
        var keys = world.Engine.Input.Down;
        keys.Add("W");
        world.Seconds(4f);
        keys.Clear();
        keys.Add("S");
        float backingFor = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            world.Frames(1);
            // Counts only frames in which the bus really moves backwards, faster than 0.3 m/s or
            // about 1.1 km/h. Braking and standing in reverse gear add nothing.
            if (bus.ForwardSpeed < -0.3f) backingFor += TestWorld.Frame;
            bool looksAhead = Vector3.Dot(eye.Forward, bus.Transform.Forward) > 0.9f;
            // Strict only for the first half second of backing; after that either direction
            // passes, and the checks after the loop demand that the view has swung round by the
            // end.
            if (backingFor < 0.5f) Assert.True(looksAhead && !rig.LooksBack, $"swung round {backingFor:0.00} s into backing, at {bus.ForwardSpeed * 3.6f:0.0} km/h");
        }
        Assert.True(bus.InReverse && rig.LooksBack);
        Assert.True(Vector3.Dot(eye.Forward, bus.Transform.Forward) < -0.9f, "not looking back after seconds of backing");
    }
}
