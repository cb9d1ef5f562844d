/*
 * Checks how a traffic car follows its loop, gives way and collides. Loop builds a world with one
 * car on a square course, and each test adds what it needs through the callback: a bus in the
 * lane, a second car, or a bus to drive into it. The tests then run time and read the car's speed,
 * its position or the contact log on the bus.
 */
using Coachline.Driving;
using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

public class TrafficCarTests
{
    /// <summary>
    /// The first side runs along +z at x = 0, so obstacles placed at x = 0 stand in the car's lane.
    /// </summary>
    private static readonly Vector3[] Square =
    {
        new(0f, 0f, 0f), new(0f, 0f, 60f), new(-60f, 0f, 60f), new(-60f, 0f, 0f),
    };

    private static (TestWorld World, TrafficCar Car) Loop(Action<Scene>? more = null)
    {
        TrafficCar car = null!;
        var world = TestWorld.With(s =>
        {
            var traffic = s.CreateObject("traffic");
            var o = s.CreateObject("Car0", traffic);
            o.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
            car = o.AddComponent<TrafficCar>();
            car.Points = Square;
            car.Speed = 36f;
            // Called last, so the callback can already find "traffic" and add cars beneath it.
            more?.Invoke(s);
        });
        return (world, car);
    }

    [Fact]
    public void Drives_its_loop_round_and_round_at_its_speed()
    {
        var (world, car) = Loop();
        var visited = new HashSet<int>();
        float farthest = 0f;
        for (int i = 0; i < 60 * 60; i++)
        {
            world.Frames(1);
            visited.Add(car.NextPoint);
            var p = car.Transform.Position;
            // The larger of the two offsets from the centre (-30, 30) is 30 all along the square,
            // corners included, where a plain distance would vary from 30 to 42. As a maximum over
            // the run, it limits straying outward at every frame but does not show corners being
            // cut.
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X + 30f), MathF.Abs(p.Z - 30f)));
        }
        Assert.Equal(4, visited.Count);
        Assert.InRange(farthest, 26f, 34f); // it keeps to its square
        // Loop sets neither a tag nor a body, so both come from TrafficCar itself.
        Assert.Equal("Vibrate", car.GameObject.Tag);
        Assert.Equal(BodyKind.Kinematic, car.GameObject.GetComponent<Rigidbody>()!.Kind);
    }

    [Fact]
    public void Stops_short_of_a_bus_in_its_lane_and_drives_on_when_it_moves_away()
    {
        BusController bus = null!;
        var (world, car) = Loop(s =>
        {
            bus = Yard.Bus(s, new Vector3(0f, 0f, 45f));
            Yard.Controls(s);
        });
        var log = Yard.Log(bus.GameObject);
        world.Seconds(10f);
        Assert.Equal(0f, car.CurrentSpeed);
        Assert.True(car.IsHeldUp);
        Assert.Empty(log.Entries);
        // Bus tail (half of 11 m behind its centre) less car nose (2.2 m ahead of its centre). A
        // gap of 1 to 4 m puts the car's centre between z = 33.3 and 36.3.
        float gap = (45f - 5.5f) - (car.Transform.Position.Z + 2.2f);
        Assert.InRange(gap, 1f, 4f);

        bus.Transform.Position = new Vector3(20f, 0f, 45f);
        world.Seconds(3f);
        Assert.True(car.CurrentSpeed > 5f);
    }

    [Fact]
    public void Queues_behind_a_stopped_car_of_its_lane()
    {
        TrafficCar ahead = null!;
        var (world, car) = Loop(s =>
        {
            var o = s.CreateObject("Car1", s.Find("traffic"));
            o.Transform.LocalPosition = new Vector3(0f, 0f, 40f);
            ahead = o.AddComponent<TrafficCar>();
            ahead.Points = Square;
            ahead.Speed = 0f;
        });
        world.Seconds(8f);
        Assert.Equal(0f, car.CurrentSpeed);
        // The 4.4 is two half lengths of 2.2 m, one for each car.
        Assert.InRange(40f - 4.4f - car.Transform.Position.Z, 1f, 4f);

        ahead.Speed = 36f;
        world.Seconds(5f);
        Assert.True(car.CurrentSpeed > 5f, $"follower {car.CurrentSpeed} held {car.IsHeldUp} at {car.Transform.Position}; ahead {ahead.CurrentSpeed} held {ahead.IsHeldUp} at {ahead.Transform.Position}");
    }

    [Fact]
    public void Running_into_a_car_is_a_collision_with_a_hazard()
    {
        BusController bus = null!;
        var (world, car) = Loop(s =>
        {
            bus = Yard.Bus(s, new Vector3(-30f, 0f, 30f), 0f);
            Yard.Controls(s);
        });
        var log = Yard.Log(bus.GameObject);
        // Without this the car would drive off towards its next point before the bus arrives. It
        // is then set broadside, 15 m ahead of the bus's centre.
        car.Speed = 0f;
        car.Transform.Position = new Vector3(-30f, 0f, 45f);
        car.Transform.Rotation = Angles.Yaw(90f);
        world.Engine.Input.Down.Add("W");
        world.Seconds(6f);
        Assert.Contains("begin:Car0", log.Entries);
    }
}
