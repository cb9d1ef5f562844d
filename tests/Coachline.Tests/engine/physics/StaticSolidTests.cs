/*
 * Checks static boxes that are moved through a parent, stand side by side or swing on a hinge, by
 * sending a dynamic mover at them and reading the contact logs. One test goes below the scene and
 * compares a polygon rewritten in place with one newly built by the physics library. The swinging
 * gate test joins both concerns: the moved solid must block at its new place, and moving it must
 * allocate nothing.
 */
using Coachline.Tests.Driving;
using System.Numerics;
using Coachline.Tests.Support;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;


namespace Coachline.Tests.Engine.Physics;

/// <summary>Static solids without a body of their own: where they stand, and who hears of a contact.</summary>
public class StaticSolidTests
{
    [Theory]
    [InlineData(30f, 0f, true)]   // moved within its patch of ground
    [InlineData(200f, 0f, true)]  // moved in from far away
    [InlineData(0f, 200f, false)] // moved out of the way
    public void A_static_wall_moved_by_its_parent_stands_where_it_was_moved(float fromX, float toX, bool hit)
    {
        GameObject gate = null!, mover = null!;
        var world = TestWorld.With(s =>
        {
            gate = s.CreateObject("Gate");
            gate.Transform.LocalPosition = new Vector3(fromX, 0f, 0f);
            Yard.Box(s, "Wall", new Vector3(0f, 0f, 6f), new Vector3(4f, 2f, 1f), parent: gate);
            mover = Yard.Box(s, "Mover", Vector3.Zero, Vector3.One, body: BodyKind.Dynamic);
        });
        var log = Yard.Log(mover);
        // Lets the wall settle at its first place, so that the change below is a real move of a
        // solid already in the world.
        world.Frames(3);
        gate.Transform.LocalPosition = new Vector3(toX, 0f, 0f);
        // A single frame has to be enough for the parent's move to reach the wall.
        world.Frames(1);
        mover.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 6f);
        world.Seconds(2f);

        Assert.Equal(hit ? new[] { "begin:Wall" } : Array.Empty<string>(), log.Entries);
        // At speed 6 for two seconds a free mover gets to about z = 12, while the wall holds its
        // centre near z = 5, so z = 6 tells the two apart.
        Assert.Equal(hit, mover.Transform.Position.Z < 6f);
    }

    /// <summary>
    /// The mover runs along x = 9 into Right and the walker is put at x = 3 inside Left. Each
    /// contact must be credited to the box that was touched, and the neighbour's log must stay
    /// without it.
    /// </summary>
    [Fact]
    public void Walls_side_by_side_each_hear_only_of_what_touched_them()
    {
        GameObject mover = null!, walker = null!, left = null!, right = null!;
        var world = TestWorld.With(s =>
        {
            left = Yard.Box(s, "Left", new Vector3(3f, 0f, 6f), new Vector3(2f, 2f, 1f));
            right = Yard.Box(s, "Right", new Vector3(9f, 0f, 6f), new Vector3(2f, 2f, 1f));
            mover = Yard.Box(s, "Mover", new Vector3(9f, 0f, 0f), Vector3.One, body: BodyKind.Dynamic);
            walker = Yard.Box(s, "Walker", new Vector3(3f, 0f, -10f), new Vector3(0.5f, 1.8f, 0.5f), trigger: true, body: BodyKind.Kinematic);
        });
        var moverLog = Yard.Log(mover);
        var walkerLog = Yard.Log(walker);
        var leftLog = Yard.Log(left);
        var rightLog = Yard.Log(right);

        mover.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 6f);
        world.Seconds(1.5f);
        walker.Transform.Position = new Vector3(3f, 0f, 6f); // a moving trigger inside the left wall
        world.Frames(3);

        Assert.Equal(new[] { "begin:Right" }, moverLog.Entries);
        Assert.Equal(new[] { "trigger:Left" }, walkerLog.Entries);
        Assert.Equal(new[] { "trigger:Walker" }, leftLog.Entries);
        Assert.Equal(new[] { "begin:Mover" }, rightLog.Entries);
    }

    [Theory]
    [InlineData(0f)]            // two corners tie for furthest along x
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-90f)]
    [InlineData(17f)]
    [InlineData(-123.4f)]
    [InlineData(271.9f)]
    public void A_shape_rewritten_in_place_holds_what_a_new_shape_of_that_box_would(float degrees)
    {
        var turn = Matrix4x4.CreateRotationY(degrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(-37.3f, 0f, 112.9f);
        var box = Obb.From(turn, new Vector3(0.4f, 0f, -1.3f), new Vector3(3.7f, 2f, 0.9f));
        // The reference comes from the library's own rectangle and polygon code, with the angle
        // recovered from the direction of the box's X axis.
        var fresh = new PolygonShape(PolygonTools.CreateRectangle(box.HalfX, box.HalfZ, new AVector2(box.Center.X, box.Center.Y),
            MathF.Atan2(box.AxisX.Y, box.AxisX.X)), 1f);
        // Starts with another size, place and angle, so any vertex or normal left unwritten shows
        // up as a difference.
        var reused = new PolygonShape(PolygonTools.CreateRectangle(5f, 1f, new AVector2(300f, -80f), 2.5f), 1f);

        PhysicsWorld.WriteBox(reused, box);

        // Lists are compared element by element and exactly, so the rewrite must also begin at the
        // same corner as the library. That is why angles with tied corners are among the rows.
        Assert.Equal(fresh.Vertices, reused.Vertices);
        Assert.Equal(fresh.Normals, reused.Normals);
    }

    [Fact]
    public void A_swinging_gate_stops_what_drives_into_it_where_it_swung_to_and_makes_no_garbage()
    {
        GameObject hinge = null!, mover = null!;
        var world = TestWorld.With(s =>
        {
            hinge = s.CreateObject("Hinge");
            hinge.Transform.LocalPosition = new Vector3(-2f, 0f, 6f);
            Yard.Box(s, "Leaf", new Vector3(2f, 0f, 0f), new Vector3(4f, 2f, 0.3f), parent: hinge);
            mover = Yard.Box(s, "Mover", new Vector3(-2f, 0f, 0f), Vector3.One, body: BodyKind.Dynamic);
        });
        var log = Yard.Log(mover);
        // A tiny first turn triggers the one-off work, which keeps it out of the allocation count
        // that starts below.
        hinge.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
        world.Frames(3); // the first move's one-off costs
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 60; i++)
        {
            // Sixty steps of 1.5 degrees make the full 90. A positive turn about Y carries the
            // leaf's x direction to negative z, so it ends up running from z = 6 back to z = 2 at
            // x = -2.
            hinge.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 1.5f * MathF.PI / 180f);
            world.Frames(1);
        }
        // Read before the mover is set going, so that the contact, its log entry and the asserts
        // do not count as garbage made by the swing.
        long swing = GC.GetAllocatedBytesForCurrentThread() - before;
        mover.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 6f);
        float furthest = 0f;
        for (int i = 0; i < 120; i++)
        {
            world.Frames(1);
            // Keeps the furthest point instead of the last one, since the mover may be pushed back
            // after the hit.
            furthest = MathF.Max(furthest, mover.Transform.Position.Z);
        }

        Assert.Equal(0, swing);
        // swung a quarter turn, the leaf reaches back from the hinge to z = 2 along the mover's way; closed, it stood at z = 6
        Assert.Equal(new[] { "begin:Leaf" }, log.Entries);
        // The leaf's end at z = 2 stops a box half a unit deep with its centre at about 1.5. A
        // leaf still standing closed would let it run on to about 6 - 0.15 - 0.5 = 5.35.
        Assert.InRange(furthest, 1f, 2f);
    }
}
