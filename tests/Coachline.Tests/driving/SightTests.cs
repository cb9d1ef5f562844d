using System.Numerics;
using Coachline.Driving;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

/// <summary>What the newcomer may react to: what the camera shows, not what stands behind a wall, the bus or the eye.</summary>
public class SightTests
{
    /// <summary>The eye 3 m up looking north along a street; the bus 8 m ahead of it; a wall across the street 60 m on.</summary>
    private static (Sight Sight, Camera Eye, BoxCollider Bus) Street()
    {
        Camera eye = null!;
        BoxCollider bus = null!;
        var world = TestWorld.With(s =>
        {
            var camera = s.CreateObject("Eye");
            camera.Transform.Position = new Vector3(0f, 3f, 0f);
            eye = camera.AddComponent<Camera>();
            var b = s.CreateObject("Bus");
            b.Transform.Position = new Vector3(0f, 0f, 14f);
            bus = b.AddComponent<BoxCollider>();
            (bus.Size, bus.Center) = (new Vector3(2.5f, 3f, 12f), new Vector3(0f, 1.5f, 0f));
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0f, 0f, 60f);
            var r = wall.AddComponent<MeshRenderer>();
            (r.Static, r.Size, r.Offset) = (true, new Vector3(30f, 3f, 0.5f), new Vector3(0f, 1.5f, 0f));
        });
        return (new Sight(world.Scene), eye, bus);
    }

    public static TheoryData<string, float, float, float, bool> Points => new()
    {
        { "beside the bus, 30 m on", 6f, 0.4f, 30f, true },
        { "on the road just past the bus's front, under its roof line", 0f, 0.4f, 22f, false },
        { "a tall sign past the bus, seen over its roof", 0f, 5f, 30f, true },
        { "behind the wall", 14f, 0.4f, 70f, false },
        { "behind the eye", 6f, 0.4f, -10f, false },
        { "beyond the draw distance", 6f, 0.4f, 200f, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Only_what_the_camera_shows_unhidden_counts(string where, float x, float y, float z, bool shown)
    {
        var (sight, eye, bus) = Street();
        var point = new Vector3(x, y, z);

        Assert.True(shown == sight.Shows(eye, point, point, null, bus), where);
    }
}
