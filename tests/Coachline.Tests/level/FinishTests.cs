using Coachline.Driving;
using System.Numerics;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Level;

/// <summary>The course levels end wherever the bus reaches the drawn finish, from whichever side it comes.</summary>
public sealed class FinishTests
{
    /// <summary>Each side of the finish along the way the route comes in, and whether the bus is driven there or put there.</summary>
    public static IEnumerable<object[]> Cases() =>
        from level in Enumerable.Range(6, 10)
        from farSide in new[] { false, true }
        from driven in new[] { false, true }
        select new object[] { level, farSide, driven };

    /// <summary>
    /// The bus comes to rest as a driver stops at the beacon: its front over the middle of the ring,
    /// from the route's side or from the far side, driven in and braked, or put there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bus_at_the_drawn_finish_ends_the_level(int level, bool farSide, bool driven)
    {
        if (InChild.Ran(this, [level, farSide, driven])) return;
        MainMenu.leveling = level - 1;
        VehicleSelection._index = 0;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        var director = world.Scene.FindComponent<GamePlay>()!;
        world.Seconds(20); // the opening hands the bus over
        var pad = Find(director.Levels[level - 1], "FinishPad")!;
        var box = Find(director.Levels[level - 1], "FinishBox")!;
        // a finish held back for a later stage is armed as that stage would arm it
        for (var o = box.Parent; o != null; o = o.Parent) o.SetActive(true);

        var bus = director.Buses[0].GetComponent<BusController>()!;
        float halfLength = bus.GameObject.GetComponent<BoxCollider>()!.Size.Z / 2f;
        // the route comes in along the pad's heading; the far side is the other way round
        float yaw = pad.Transform.EulerAngles.Y + (farSide ? 180f : 0f);
        var heading = Vector3.Transform(Vector3.UnitZ, Angles.Yaw(yaw));
        var padAt = pad.Transform.Position with { Y = 0f };
        var stop = padAt - heading * halfLength;
        var start = driven ? stop - heading * 24f : stop;
        if (!Open(world.Scene, start - heading * halfLength, padAt))
        {
            // a bay's back wall: the bus can come in from the other side only, which must be open
            Assert.True(Open(world.Scene, padAt + heading * (24f + 2f * halfLength), padAt), $"level {level}: the finish is walled in on both sides");
            return;
        }
        bus.PlaceAtRest(start, yaw);
        if (driven) DriveTo(world, bus, stop, heading);

        for (int s = 0; s < 12 && !director.levelcomplete.ActiveSelf; s++) world.Seconds(1);

        Assert.True(director.levelcomplete.ActiveSelf,
            $"level {level} not ended: the bus at {bus.Transform.Position}, the pad at {padAt}, the box {(box.ActiveSelf ? "armed" : "fired")}");
    }

    /// <summary>Throttle until it is time to brake, then the brake until the bus is at rest by the spot.</summary>
    private static void DriveTo(TestWorld world, BusController bus, Vector3 spot, Vector3 heading)
    {
        var keys = world.Engine.Input.Down;
        for (int i = 0; i < 300; i++)
        {
            float left = Vector3.Dot(spot - bus.Transform.Position, heading);
            float speed = bus.SpeedKmh / 3.6f;
            keys.Clear();
            if (left > speed * speed / 6f + 0.3f) keys.Add("W");
            else if (speed > 0.2f) keys.Add("S");
            else break;
            world.Frames(6);
        }
        keys.Clear();
    }

    /// <summary>Nothing solid in a bus's width on the way from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static bool Open(Scene scene, Vector3 from, Vector3 to)
    {
        var along = Vector3.Normalize(to - from);
        var across = new Vector3(along.Z, 0f, -along.X) * 1.4f;
        return new[] { -1f, 0f, 1f }.All(k =>
            scene.Physics.StaticRayFraction(from + across * k + Vector3.UnitY, to + across * k + Vector3.UnitY) >= 1f);
    }

    private static GameObject? Find(GameObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var c in root.Children)
            if (Find(c, name) is { } found) return found;
        return null;
    }
}
