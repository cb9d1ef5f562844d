/*
 * Checks local and world poses on objects made in a TestWorld scene, reading them back straight
 * after each write with no frame run. Results are compared within a small tolerance, since the
 * angles pass through float trigonometry.
 */
using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Engine.Scenes;

public class TransformTests
{
    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        GameObject o = null!;
        TestWorld.With(s => o = s.CreateObject("o"));
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var ownRight = o.Transform.Right;

        o.Transform.Rotate(new Vector3(30, 0, 0));

        // The right-hand factor of a quaternion product applies first: the 90 degree yaw, then 30
        // degrees about the object's own right axis.
        var expected = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(-ownRight, 30f * MathF.PI / 180f) * Angles.FromEuler(new Vector3(0, 90, 0)));
        Assert.True(Vector3.Distance(expected, o.Transform.Forward) < 1e-4f, $"{o.Transform.Forward} != {expected}");
    }

    [Fact]
    public void World_pose_follows_the_parent_and_a_marker_move_copies_it()
    {
        GameObject parent = null!, child = null!, marker = null!;
        TestWorld.With(s =>
        {
            parent = s.CreateObject("p");
            child = s.CreateObject("c", parent);
            marker = s.CreateObject("m");
        });
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalPosition = new Vector3(0, 0, 5);
        // The parent's 90 degree yaw turns the child's local +Z into world +X, so 10 + 5 = 15.
        Assert.True(Vector3.Distance(new Vector3(15, 0, 0), child.Transform.Position) < 1e-4f);

        marker.Transform.Position = new Vector3(-3, 1, 7);
        marker.Transform.EulerAngles = new Vector3(0, 200, 0);
        child.Transform.MoveOnto(marker.Transform);
        Assert.True(Vector3.Distance(marker.Transform.Position, child.Transform.Position) < 1e-4f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(marker.Transform.Rotation, child.Transform.Rotation)) > 0.9999f);
    }
}
