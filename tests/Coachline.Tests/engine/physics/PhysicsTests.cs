/*
 * Drives the physics world through small scenes of boxes and checks movement, contact callbacks,
 * switching off and the lane probe. A test builds its scene in TestWorld.With, attaches logs to
 * the objects it watches, then sets velocities or positions and lets frames or seconds pass. The
 * logs hold one entry per callback, naming the kind of contact and the other object, so comparing
 * whole lists also catches repeated or missing callbacks. Boxes are given by centre and full size,
 * so a box of length 11 reaches 5.5 either way.
 */
using Coachline.Tests.Driving;
using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Engine.Physics;

public class PhysicsTests
{
    /// <summary>
    /// If drag takes speed in proportion, a body starting at 10 coasts about 10 / 5 = 2 units in
    /// the first row. In the second it covers about 1000 * (1 - e^-0.05), or 48.8, in five seconds,
    /// just above the lower limit of 45.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 3f)]        // a trigger row's drag: at rest within a few metres
    [InlineData(0.01f, 45f, 1000f)] // the hand-back drag barely slows it
    public void Drag_slows_a_moving_body_as_the_game_expects(float drag, float minDistance, float maxDistance)
    {
        GameObject box = null!;
        var world = TestWorld.With(s => box = Yard.Box(s, "Mover", Vector3.Zero, Vector3.One, body: BodyKind.Dynamic, drag: drag));
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 10f);
        world.Seconds(5f);
        float travelled = box.Transform.Position.Z;
        Assert.InRange(travelled, minDistance, maxDistance);
        // Distance alone would not show that the body has come to rest, so the strong drag is
        // checked for speed as well.
        if (drag >= 5f) Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void A_kinematic_walker_entering_a_static_volume_is_one_enter_per_entry_on_both_sides()
    {
        GameObject walker = null!, volume = null!;
        var world = TestWorld.With(s =>
        {
            volume = Yard.Box(s, "Volume", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 2f), trigger: true);
            walker = Yard.Box(s, "Walker", Vector3.Zero, new Vector3(0.5f, 1.8f, 0.5f), trigger: true, body: BodyKind.Kinematic);
        });
        var walkerLog = Yard.Log(walker);
        var volumeLog = Yard.Log(volume);

        // in, stay a while, out, and in again
        foreach (float z in new[] { 5f, 5.2f, 4.8f, 12f, 5f })
        {
            walker.Transform.Position = new Vector3(0f, 0f, z);
            world.Frames(10);
        }

        Assert.Equal(new[] { "trigger:Volume", "trigger:Volume" }, walkerLog.Entries);
        Assert.Equal(new[] { "trigger:Walker", "trigger:Walker" }, volumeLog.Entries);
    }

    /// <summary>
    /// The bus reaches x = 1.25 and the seat trigger x = 0.5. The walker, 0.25 either side of its
    /// centre, starts clear of both at x = 3, touches only the bus at x = 1 and both at x = 0.
    /// </summary>
    [Fact]
    public void A_collider_on_a_child_tells_its_own_object_and_the_body_object()
    {
        GameObject bus = null!, seat = null!, walker = null!;
        var world = TestWorld.With(s =>
        {
            bus = Yard.Box(s, "Bus", Vector3.Zero, new Vector3(2.5f, 3f, 11f), body: BodyKind.Dynamic, mass: 12000f);
            seat = Yard.Box(s, "SeatTrigger", new Vector3(0f, 0f, 3f), Vector3.One, trigger: true, parent: bus);
            walker = Yard.Box(s, "Walker", new Vector3(3f, 0f, 3f), new Vector3(0.5f, 1.8f, 0.5f), trigger: true, body: BodyKind.Kinematic);
        });
        var busLog = Yard.Log(bus);
        var seatLog = Yard.Log(seat);
        var walkerLog = Yard.Log(walker);
        world.Frames(5);
        Assert.Empty(seatLog.Entries);

        walker.Transform.Position = new Vector3(1f, 0f, 3f); // inside the bus's solid box, not yet the seat trigger
        world.Frames(5);
        walker.Transform.Position = new Vector3(0f, 0f, 3f);
        world.Frames(5);

        Assert.Equal(new[] { "trigger:Walker" }, seatLog.Entries);
        Assert.Equal(new[] { "trigger:Walker", "trigger:Walker" }, busLog.Entries); // its own box, then the seat trigger's
        // The walker is told the object that owns the collider, so the seat trigger appears under
        // its own name and not as the bus whose body carries it.
        Assert.Equal(new[] { "trigger:Bus", "trigger:SeatTrigger" }, walkerLog.Entries);
    }

    [Fact]
    public void A_collision_reports_begin_and_end_once_to_both_objects()
    {
        GameObject mover = null!, wall = null!;
        var world = TestWorld.With(s =>
        {
            wall = Yard.Box(s, "Wall", new Vector3(0f, 0f, 6f), new Vector3(10f, 2f, 1f));
            mover = Yard.Box(s, "Mover", Vector3.Zero, Vector3.One, body: BodyKind.Dynamic);
        });
        var moverLog = Yard.Log(mover);
        var wallLog = Yard.Log(wall);
        var rb = mover.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0f, 0f, 6f);
        // The wall's near face is at z = 5.5 and the mover is half a unit deep, so they meet with
        // its centre at z = 5, after about 0.83 seconds. The rest of the time is spent pressing on
        // the wall, which must not add another begin.
        world.Seconds(1.5f);
        rb.Velocity = new Vector3(0f, 0f, -6f);
        world.Seconds(1f);

        Assert.Equal(new[] { "begin:Wall", "end:Wall" }, moverLog.Entries);
        Assert.Equal(new[] { "begin:Mover", "end:Mover" }, wallLog.Entries);
        Assert.True(mover.Transform.Position.Z < 5.5f, "the wall stopped the mover");
    }

    /// <summary>
    /// Both triggers have their near face at z = 2.5 and the mover's flat front starts at 0.5, so
    /// it reaches them together after about half a second.
    /// </summary>
    [Fact]
    public void Two_contacts_in_one_frame_are_two_callbacks_in_the_same_step()
    {
        GameObject mover = null!;
        var world = TestWorld.With(s =>
        {
            mover = Yard.Box(s, "Mover", Vector3.Zero, new Vector3(4f, 1f, 1f), body: BodyKind.Dynamic);
            Yard.Box(s, "Left", new Vector3(-1.5f, 0f, 3f), Vector3.One, trigger: true);
            Yard.Box(s, "Right", new Vector3(1.5f, 0f, 3f), Vector3.One, trigger: true);
        });
        var log = Yard.Log(mover);
        mover.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 4f);
        world.Seconds(1.5f);

        Assert.Equal(2, log.Entries.Count);
        // The order of the two callbacks within the step is left open; only their presence and the
        // shared step are required.
        Assert.Contains("trigger:Left", log.Entries);
        Assert.Contains("trigger:Right", log.Entries);
        Assert.Equal(log.Steps[0], log.Steps[1]);
    }

    [Fact]
    public void Switching_off_leaves_the_world_at_once_and_touches_nothing()
    {
        GameObject mover = null!, volume = null!, second = null!;
        var world = TestWorld.With(s =>
        {
            mover = Yard.Box(s, "Mover", Vector3.Zero, Vector3.One, body: BodyKind.Kinematic);
            volume = Yard.Box(s, "Volume", new Vector3(0f, 0f, 3f), Vector3.One, trigger: true);
            second = Yard.Box(s, "Second", new Vector3(0f, 0f, 3f), Vector3.One, trigger: true);
            Yard.Box(s, "HeldOff", new Vector3(0f, 0f, 3f), Vector3.One, trigger: true).SetActive(false);
        });
        // Only the mover counts as a body, as the static boxes add none. The box that was switched
        // off while the scene was built is missing from the collider count.
        Assert.Equal(1, world.Scene.Physics.BodyCount);
        Assert.Equal(3, world.Scene.Physics.ColliderCount);
        var log = Yard.Log(mover);
        volume.AddComponent<SwitchOffOnEnter>().Target = second; // the first contact's callback switches the other box off

        mover.Transform.Position = new Vector3(0f, 0f, 3f);
        world.Frames(3);
        // The mover lands in both remaining triggers at once, yet the box switched off by the
        // first callback must not be reported. This relies on Volume's contact being handled
        // before Second's.
        Assert.Single(log.Entries);
        Assert.Equal(2, world.Scene.Physics.ColliderCount);

        // No frame runs between these changes and the counts below, so removal has to happen
        // during the call itself and not at the next step.
        volume.GetComponent<BoxCollider>()!.Enabled = false;
        mover.SetActive(false);
        Assert.Equal(0, world.Scene.Physics.BodyCount);
        Assert.Equal(0, world.Scene.Physics.ColliderCount);
    }

    /// <summary>
    /// Creation order is swapped between the rows so that the result cannot depend on which box
    /// joined the world first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_sides_hear_of_a_contact_even_when_the_first_switches_its_box_off(bool hazardJoinsFirst)
    {
        GameObject bus = null!, hazard = null!;
        var world = TestWorld.With(s =>
        {
            if (hazardJoinsFirst) hazard = Yard.Box(s, "Hazard", new Vector3(0f, 0f, 4f), new Vector3(3f, 1f, 0.5f));
            bus = Yard.Box(s, "Bus", Vector3.Zero, new Vector3(2.5f, 3f, 4f), body: BodyKind.Dynamic, mass: 12000f);
            if (!hazardJoinsFirst) hazard = Yard.Box(s, "Hazard", new Vector3(0f, 0f, 4f), new Vector3(3f, 1f, 0.5f));
        });
        // Added before the log, so the box can already be off by the time the remaining listeners
        // are due to hear of the hit.
        hazard.AddComponent<DisableOwnBoxOnHit>();
        var hazardLog = Yard.Log(hazard);
        var busLog = Yard.Log(bus);
        bus.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 3f);
        world.Seconds(2f);
        // Neither list holds an end entry: a contact cut short by disabling the box reports its
        // begin and nothing more.
        Assert.Equal(new[] { "begin:Hazard" }, busLog.Entries);
        Assert.Equal(new[] { "begin:Bus" }, hazardLog.Entries);
        Assert.False(hazard.GetComponent<BoxCollider>()!.InWorld);
    }

    private sealed class DisableOwnBoxOnHit : Component
    {
        protected override void OnCollisionEnter(GameObject other) => GameObject.GetComponent<BoxCollider>()!.Enabled = false;
    }

    private sealed class SwitchOffOnEnter : Component
    {
        public GameObject? Target;
        protected override void OnTriggerEnter(GameObject other) => Target?.SetActive(false);
    }

    [Fact]
    public void A_script_moving_a_dynamic_body_places_it_there_whatever_the_frame()
    {
        GameObject mover = null!;
        var world = TestWorld.With(s => mover = Yard.Box(s, "Mover", Vector3.Zero, Vector3.One, body: BodyKind.Dynamic));
        // Each pass takes five frames, one before the move and four after, so successive moves can
        // fall at different points between physics steps.
        for (int phase = 0; phase < 6; phase++) // frames with and without a physics step in them
        {
            world.Frames(1);
            var marker = new Vector3(20f + phase, 1f, -4f);
            mover.Transform.Position = marker;
            mover.Transform.Rotation = Angles.Yaw(90f);
            world.Frames(4);
            // Compared exactly, height included, so the body must not drift or pick up rounding on
            // its way through the physics world. The angle is only compared to two decimals.
            Assert.Equal(marker, mover.Transform.Position);
            Assert.Equal(90f, mover.Transform.EulerAngles.Y, 2);
        }
    }

    /// <summary>
    /// The lane is 25 long and reaches 2 to each side. A bus at z = 29 starts at 29 - 5.5 = 23.5,
    /// while at 31 it starts at 25.5, past the end, which gives infinity. Beside the lane, 3.2 -
    /// 1.25 = 1.95 is inside and 3.4 - 1.25 = 2.15 is not. Turned by 90 degrees, the bus reaches in
    /// to x = 1.5 with its near side at 20 - 1.25 = 18.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 29f, 0f, 23.5f)]      // a bus whose middle is past the lane's end still reaches into it
    [InlineData(0f, 31f, 0f, float.PositiveInfinity)]
    [InlineData(3.2f, 10f, 0f, 4.5f)]     // beside the lane, its edge just inside it
    [InlineData(3.4f, 10f, 0f, float.PositiveInfinity)]
    [InlineData(7f, 20f, 90f, 18.75f)]    // lying across the lane from the side
    [InlineData(0f, -5f, 0f, 0f)]         // overlapping the start of the lane
    public void Probing_ahead_finds_the_nearest_edge_of_a_mover_in_the_lane(float x, float z, float yaw, float expected)
    {
        GameObject bus = null!;
        var world = TestWorld.With(s => bus = Yard.Box(s, "Bus", Vector3.Zero, new Vector3(2.5f, 3f, 11f), body: BodyKind.Kinematic));
        bus.Transform.Position = new Vector3(x, 0f, z);
        bus.Transform.Rotation = Angles.Yaw(yaw);
        world.Frames(2);

        float clear = world.Scene.Physics.ProbeAhead(Vector3.Zero, Vector3.UnitZ, 25f, 2f, null);

        Assert.Equal(expected, clear, 3);
    }
}
