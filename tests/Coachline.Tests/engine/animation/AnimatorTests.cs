/*
 * Checks how an animator turns flags, a default clip and a followed path into the poses of child
 * objects. The door tests share a small world in which a leaf slides one unit in one second: they
 * raise flags, advance the world by seconds or frames, then read the leaf's local position. The
 * others build their own scene for looping and for limb swing, and one measures the memory a
 * playing clip allocates.
 */
using Coachline.Driving;
using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Engine.Animation;

public class AnimatorTests
{
    private static readonly Vector3 OpenPosition = new(1f, 0f, 0f);

    /// <summary>
    /// Builds a one-second slide of the leaf. Without the key at time zero the clip gives only its
    /// end, so the movement has to begin from wherever the leaf is when the clip starts.
    /// </summary>
    private static AnimationClip Slide(string name, Vector3 to, bool fromZero) => new()
    {
        Name = name,
        Tracks = new[]
        {
            new AnimationTrack
            {
                Path = "Leaf",
                Keys = fromZero
                    ? new[] { new Keyframe { Time = 0f, Value = Vector3.Zero }, new Keyframe { Time = 1f, Value = to } }
                    : new[] { new Keyframe { Time = 1f, Value = to } },
            },
        },
    };

    private static (TestWorld World, Animator Doors, Transform Leaf) Door()
    {
        Animator doors = null!;
        Transform leaf = null!;
        var world = TestWorld.With(scene =>
        {
            var obj = scene.CreateObject("Doors");
            leaf = scene.CreateObject("Leaf", obj).Transform;
            doors = obj.AddComponent<Animator>();
            doors.Clips = new[] { Slide("Open", OpenPosition, fromZero: true), Slide("Close", Vector3.Zero, fromZero: false) };
        });
        return (world, doors, leaf);
    }

    [Fact]
    public void AFlagPlaysItsClipInScaledTime_HoldingWhilePaused()
    {
        var (world, doors, leaf) = Door();
        doors.SetBool("Open", true);
        world.Seconds(0.5f);
        Assert.Equal(0.5f, leaf.LocalPosition.X, 2);

        world.Engine.Time.TimeScale = 0f;
        world.Seconds(2f);
        Assert.Equal(0.5f, leaf.LocalPosition.X, 2);

        world.Engine.Time.TimeScale = 1f;
        // Half a second was played before the pause, so this runs past the clip's end at one
        // second, and the leaf must hold the last key exactly.
        world.Seconds(1f);
        Assert.Equal(OpenPosition, leaf.LocalPosition);
    }

    [Fact]
    public void ACloseWithoutAStartKeyClosesFromWhereverTheDoorIs_AndRepeatedTrueDoesNotRestart()
    {
        var (world, doors, leaf) = Door();
        doors.SetBool("Open", true);
        world.Seconds(0.5f);
        doors.SetBool("Close", true).SetBool("Open", false);
        world.Frames(1);
        // Closing begins near 0.5, so one frame later the leaf has barely moved. Starting from the
        // fully open pose at 1 or jumping to the closed one at 0 would fall outside this range.
        Assert.InRange(leaf.LocalPosition.X, 0.45f, 0.5f);
        world.Seconds(0.5f);
        // The close is half done here, with the leaf near 0.25. If raising the flag again
        // restarted the clip, 0.6 s later the leaf would still be near 0.1 instead of 0.
        doors.SetBool("Close", true);
        world.Seconds(0.6f);
        Assert.Equal(0f, leaf.LocalPosition.X, 3);
    }

    [Fact]
    public void FlagsSurviveSwitchingOff_AndSwitchingOnReplaysTheRaisedFlagFromTheFilePose()
    {
        var (world, doors, leaf) = Door();
        doors.GameObject.SetActive(false);
        doors.SetBool("Open", true);
        world.Seconds(2f);
        Assert.Equal(Vector3.Zero, leaf.LocalPosition);

        doors.GameObject.SetActive(true);
        world.Seconds(2f);
        Assert.Equal(OpenPosition, leaf.LocalPosition);

        doors.GameObject.SetActive(false);
        Assert.True(doors.GetBool("Open"));
        doors.GameObject.SetActive(true);
        // The leaf stood at 1 before the switch, so a value near 0 shows that the pose was reset
        // and the clip begins again, with no new call to raise the flag.
        Assert.Equal(0f, leaf.LocalPosition.X, 1);
        world.Seconds(2f);
        Assert.Equal(OpenPosition, leaf.LocalPosition);
    }

    [Fact]
    public void ALoopingDefaultClipStartsWhenSwitchedOnAndRepeats()
    {
        Transform body = null!;
        var world = TestWorld.With(scene =>
        {
            var person = scene.CreateObject("Person", active: false);
            body = scene.CreateObject("Body", person).Transform;
            var animator = person.AddComponent<Animator>();
            animator.DefaultClip = "idle";
            animator.Clips = new[]
            {
                new AnimationClip
                {
                    Name = "idle", Loop = true,
                    Tracks = new[] { new AnimationTrack { Path = "Body", Property = AnimatedProperty.Scale, Keys = new[]
                    {
                        new Keyframe { Time = 0f, Value = Vector3.One }, new Keyframe { Time = 1f, Value = new Vector3(1f, 2f, 1f) },
                    } } },
                },
            };
        });
        world.Scene.Find("Person")!.SetActive(true);
        world.Seconds(1.5f);
        // One and a half seconds into a one-second loop is halfway through the second pass,
        // between scales 1 and 2. A clip that did not repeat would hold 2.
        Assert.Equal(1.5f, body.LocalScale.Y, 1);
    }

    [Fact]
    public void APlayingClipAllocatesNothingPerFrame()
    {
        var (world, doors, _) = Door();
        doors.SetBool("Open", true);
        // Lets the clip start first, so that one-off allocations made on starting it stay out of
        // the measurement.
        world.Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Seconds(0.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void LimbsSwingWhileThePathIsWalked_AndComeBackWhenTheWalkEnds()
    {
        Transform legL = null!, legR = null!;
        var world = TestWorld.With(scene =>
        {
            var path = scene.CreateObject("Pick0").AddComponent<Coachline.Driving.Path>();
            path.Points = new[] { Vector3.Zero, new Vector3(0f, 0f, 3f) };
            var person = scene.CreateObject("Person");
            // The legs sit at different depths, one under Body and one directly under the person,
            // and both must swing.
            legL = scene.CreateObject("LegL", scene.CreateObject("Body", person)).Transform;
            legR = scene.CreateObject("LegR", person).Transform;
            person.AddComponent<PathFollower>().Path = path;
            person.AddComponent<Animator>();
        });
        float widest = 0f;
        for (int i = 0; i < 30; i++)
        {
            world.Frames(1);
            float swing = Angles.ToEuler(legL.LocalRotation).X;
            swing = swing > 180f ? swing - 360f : swing;
            widest = MathF.Max(widest, MathF.Abs(swing));
            // The legs swing in opposite phase, so at each frame one angle is the negative of the
            // other.
            Assert.Equal(-swing, Signed(Angles.ToEuler(legR.LocalRotation).X), 1);
        }
        Assert.InRange(widest, 10f, 35f);

        // Gives the walker time to finish the three-unit path, after which the legs must be back
        // at exactly their rest rotation.
        world.Seconds(4f);
        Assert.Equal(Quaternion.Identity, legL.LocalRotation);
        Assert.Equal(Quaternion.Identity, legR.LocalRotation);
    }

    /// <summary>
    /// Maps an angle above 180 to its negative equal, so 350 becomes -10 and swings to either side
    /// can be compared by sign.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
