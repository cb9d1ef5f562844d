using System.Numerics;
using Coachline.Driving;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Level;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

/// <summary>A right-angle turn at a junction of the town, taken with the keys as a player takes it.</summary>
public class CornerTests
{
    /// <summary>Avenue 1500 crosses Street 0 here; both are 16 m from kerb to kerb.</summary>
    private static readonly Vector2 Junction = new(1500f, 0f);
    private const float HalfRoad = 8f;

    /// <summary>
    /// At 20 km/h in the kerb lane, the steering key is pressed as the front wheels come into the junction
    /// and held until the bus faces along the cross street: its wheels stay on the road, the key is held
    /// no more than the quarter circle takes at that speed, and once it is let go the bus stops turning
    /// within 0.3 s.
    /// </summary>
    [Theory]
    [InlineData(0, "D")]
    [InlineData(0, "A")]
    [InlineData(1, "D")]
    [InlineData(2, "D")]
    [InlineData(2, "A")]
    public void A_junction_turn_at_town_speed_stays_on_the_road(int busIndex, string key)
    {
        if (InChild.Ran(this, [busIndex, key])) return;
        MainMenu.leveling = 5;
        VehicleSelection._index = busIndex;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        LevelDriveThroughTests.RemoveTrafficCars(world.Scene);
        world.Seconds(15); // the opening hands the bus over
        var bus = world.Scene.FindComponent<GamePlay>()!.Buses[busIndex].GetComponent<BusController>()!;
        var size = bus.GameObject.GetComponent<BoxCollider>()!.Size;
        // northbound (+z) in the kerb lane, 6 m right (-x) of the centre line
        bus.PlaceAtRest(new Vector3(Junction.X - 6f, 0f, Junction.Y - 70f), 0f);
        var keys = world.Engine.Input.Down;
        float wanted = key == "D" ? -90f : 90f; // right turns towards -x

        float held = 0f, releasedAt = -1f, stoppedAfter = float.NaN, t = 0f;
        var offRoad = new List<string>();
        for (; t < 30f; t += TestWorld.Frame)
        {
            float frontWheels = bus.Transform.Position.Z + bus.Wheelbase / 2f - Junction.Y;
            float heading = Angles.Wrap(bus.Transform.EulerAngles.Y + 180f) - 180f;
            bool turning = releasedAt < 0f && frontWheels > -HalfRoad && MathF.Abs(heading - wanted) > 10f;
            if (turning) { keys.Add(key); held += TestWorld.Frame; }
            else
            {
                keys.Remove(key);
                if (held > 0f && releasedAt < 0f) releasedAt = t;
            }
            // the speed held about 20 km/h with the throttle alone, as a player holds it
            if (bus.SpeedKmh < 20f) keys.Add("W"); else keys.Remove("W");
            world.Frames(1);

            if (releasedAt >= 0f && float.IsNaN(stoppedAfter) && MathF.Abs(bus.Body!.AngularVelocity) < 1f * MathF.PI / 180f)
                stoppedAfter = t - releasedAt;
            if (OffRoad(bus.Transform, size.X, bus.Wheelbase) is { } wheel) offRoad.Add($"{t:0.00} s: {wheel}");
            if (releasedAt >= 0f && t > releasedAt + 3f) break;
        }

        Assert.True(releasedAt >= 0f, "the bus never came round to the cross street");
        Assert.Empty(offRoad);
        Assert.True(held is > 0.5f and < 3f, $"the key was held {held:0.00} s");
        Assert.True(stoppedAfter <= 0.3f, $"still turning {stoppedAfter:0.00} s after the key was let go");
    }

    /// <summary>A wheel of the bus beyond the kerbs of the two crossing roads, or null; the body may overhang a kerb.</summary>
    private static string? OffRoad(Transform bus, float width, float wheelbase)
    {
        foreach (var (x, z) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
        {
            var wheel = Vector3.Transform(new Vector3(x * (width / 2f - 0.2f), 0f, z * wheelbase / 2f), bus.Rotation) + bus.Position;
            var d = new Vector2(wheel.X, wheel.Z) - Junction;
            if (MathF.Abs(d.X) > HalfRoad && MathF.Abs(d.Y) > HalfRoad) return $"wheel at {wheel.X:0.0}, {wheel.Z:0.0}";
        }
        return null;
    }
}
