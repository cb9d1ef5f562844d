using System.Numerics;
using Coachline.Driving;
using Coachline.Hud;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

/// <summary>A bus driven into a wall or a kerbside tree drives on along it or backs out, and feels the knock.</summary>
public class WallContactTests
{
    /// <summary>
    /// The bus at the origin heading along +z and, 20 m ahead, a long wall or a tree trunk whose face it
    /// meets at <paramref name="angle"/> degrees (90 is square on); the trunk stands on the bus's centre
    /// line when met square on, else by its front right corner.
    /// </summary>
    private static (TestWorld World, BusController Bus) Course(bool tree, float angle)
    {
        BusController bus = null!;
        var world = TestWorld.With(s =>
        {
            var obstacle = tree
                ? Yard.Box(s, "Tree", new Vector3(angle == 90f ? 0f : -1.1f, 2f, 20f), new Vector3(0.6f, 4f, 0.6f))
                : Yard.Box(s, "Wall", new Vector3(0f, 2f, 20f), new Vector3(200f, 4f, 2f));
            obstacle.Transform.LocalRotation = Angles.Yaw(90f - angle);
            bus = Yard.Bus(s, Vector3.Zero);
            Yard.Controls(s);
        });
        return (world, bus);
    }

    [Theory]
    [InlineData(false, 90f, false)]
    [InlineData(false, 30f, true)]
    [InlineData(true, 90f, false)]
    [InlineData(true, 30f, true)]
    public void The_bus_slides_on_or_backs_out(bool tree, float angle, bool slides)
    {
        var (world, bus) = Course(tree, angle);
        var keys = world.Engine.Input.Down;
        keys.Add("W");
        world.Seconds(8f);
        Assert.True(bus.Knocks >= 1, "the contact gave no thud");
        var met = Yard.Flat(bus.Transform.Position);
        if (slides)
        {
            // still going, past the point where it met the obstacle (its centre was 14 m out then)
            Assert.True(bus.SpeedKmh > 10f, $"held at {bus.SpeedKmh:0.0} km/h");
            Assert.True(met.Length() > 18f, $"only {met.Length():0.0} m from the start");
            return;
        }
        Assert.True(bus.SpeedKmh < 2f, $"square on, yet still going at {bus.SpeedKmh:0.0} km/h");
        keys.Clear();
        keys.Add("S");
        keys.Add("A");
        world.Seconds(4f);
        float backed = Vector2.Distance(met, Yard.Flat(bus.Transform.Position));
        Assert.True(backed > 5f, $"backed out only {backed:0.0} m");
        keys.Clear();
        keys.Add("W");
        keys.Add("D");
        world.Seconds(5f);
        Assert.True(bus.SpeedKmh > 10f, $"stuck again at {bus.SpeedKmh:0.0} km/h");
    }

    /// <summary>
    /// On the pavement beside a building, its right side against the wall and its nose a few degrees into
    /// it, from rest or rolling: the player steers away and drives, and the bus leaves the wall.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(12f, 0f)]
    [InlineData(5f, 15f)]
    [InlineData(0f, 6f)]    // scraping along it, flush
    [InlineData(-3f, 0f)]   // at rest, flush, the tail against it
    public void Beside_a_building_steering_away_frees_the_bus(float intoWall, float kmh)
    {
        BusController bus = null!;
        var world = TestWorld.With(s =>
        {
            // the building's face against the bus's right side (-x), running 60 m along its way
            Yard.Box(s, "Building", new Vector3(-1.25f - 5f, 4f, 20f), new Vector3(10f, 8f, 60f));
            bus = Yard.Bus(s, Vector3.Zero, yawDegrees: -intoWall);
            Yard.Controls(s);
        });
        world.Frames(1);
        bus.Body!.Velocity = bus.Transform.Forward * (kmh / 3.6f);
        world.Engine.Input.Down.UnionWith(new[] { "W", "A" });
        world.Seconds(5f);
        Assert.True(bus.Transform.Position.X > 2f, $"still by the wall, at {bus.Transform.Position}");
        Assert.True(bus.SpeedKmh > 8f, $"held at {bus.SpeedKmh:0.0} km/h");
    }

    /// <summary>
    /// Run up the pavement beside a building into a tree: nose on against the trunk, the building along its
    /// left side. Throttle and the wheel turned away from the building work the bus free.
    /// </summary>
    [Fact]
    public void A_bus_pinned_against_a_pavement_tree_beside_a_building_steers_free()
    {
        BusController bus = null!;
        var world = TestWorld.With(s =>
        {
            Yard.Box(s, "Building", new Vector3(1.3f + 5f, 4f, 20f), new Vector3(10f, 8f, 60f));
            Yard.Box(s, "Tree", new Vector3(0.6f, 1.5f, 5.5f + 0.3f), new Vector3(0.5f, 3f, 0.5f));
            bus = Yard.Bus(s, Vector3.Zero);
            Yard.Controls(s);
        });
        var keys = world.Engine.Input.Down;
        keys.Add("W");
        world.Seconds(2f);
        Assert.True(bus.SpeedKmh < 1f, "the tree did not stop the bus");
        keys.Add("D");
        world.Seconds(6f);
        Assert.True(Yard.Flat(bus.Transform.Position).Length() > 8f && bus.SpeedKmh > 5f, $"still pinned, at {bus.Transform.Position}");
    }

    [Fact]
    public void The_way_back_key_puts_a_stuck_bus_on_the_route_behind_it()
    {
        WayBack wayBack = null!;
        BusController bus = null!;
        var world = TestWorld.With(s =>
        {
            // the route runs along +z; the bus has strayed to the right, nose against a wall
            s.CreateObject("Route").AddComponent<RouteLine>().Points = new[]
            {
                new RoutePoint { Position = new Vector3(0f, 0f, 0f) },
                new RoutePoint { Position = new Vector3(0f, 0f, 100f) },
            };
            Yard.Box(s, "Wall", new Vector3(-20f, 2f, 50f), new Vector3(2f, 4f, 40f));
            bus = Yard.Bus(s, new Vector3(-10f, 0f, 50f), yawDegrees: -90f);
            Yard.Controls(s);
            var o = s.CreateObject("WayBack");
            wayBack = o.AddComponent<WayBack>();
            wayBack.Hint = s.CreateObject("Hint", o);
            wayBack.Fade = s.CreateObject("Fade", o).AddComponent<Panel>();
        });
        var keys = world.Engine.Input.Down;
        keys.Add("W");
        world.Seconds(2f);
        Assert.False(wayBack.Hint!.ActiveSelf, "the hint shows before the bus is stuck");
        world.Seconds(4f);
        Assert.True(bus.SpeedKmh < 2f);
        Assert.True(wayBack.Hint.ActiveSelf, "no hint after seconds stuck against the wall");

        keys.Clear();
        keys.Add("Backspace");
        world.Frames(2);
        keys.Clear();
        Assert.True(wayBack.IsReturning);
        world.Seconds(1.5f);

        var p = bus.Transform.Position;
        Assert.False(wayBack.IsReturning);
        Assert.False(wayBack.Fade!.GameObject.ActiveSelf);
        Assert.InRange(p.X, -0.1f, 0.1f);
        Assert.InRange(p.Z, 43f, 45f); // 6 m behind the nearest point, z = 50
        Assert.InRange(MathF.Abs(Angles.Wrap(bus.Transform.EulerAngles.Y + 180f) - 180f), 0f, 0.5f);
        Assert.Equal(0f, bus.SpeedKmh);
        Assert.False(wayBack.Hint.ActiveSelf);
    }

    /// <summary>
    /// A stop raises the drag and fades the screen out while the controls are still live under the
    /// fade: a player still holding the throttle then is not stuck, and the key must not move the bus.
    /// </summary>
    [Fact]
    public void A_bus_held_at_rest_by_a_scene_is_not_stuck_and_stays_put()
    {
        WayBack wayBack = null!;
        BusController bus = null!;
        var world = TestWorld.With(s =>
        {
            s.CreateObject("Route").AddComponent<RouteLine>().Points = new[]
            {
                new RoutePoint { Position = new Vector3(0f, 0f, 0f) },
                new RoutePoint { Position = new Vector3(0f, 0f, 100f) },
            };
            bus = Yard.Bus(s, new Vector3(-10f, 0f, 50f), yawDegrees: -90f);
            Yard.Controls(s);
            var o = s.CreateObject("WayBack");
            wayBack = o.AddComponent<WayBack>();
            wayBack.Hint = s.CreateObject("Hint", o);
            wayBack.Fade = s.CreateObject("Fade", o).AddComponent<Panel>();
        });
        world.Frames(1);
        bus.Body!.Drag = 5f;
        var keys = world.Engine.Input.Down;
        keys.Add("W");
        world.Seconds(5f);
        Assert.True(bus.SpeedKmh < 2f, $"the held bus drove off at {bus.SpeedKmh} km/h");
        Assert.Equal(0f, bus.StuckSeconds);
        Assert.False(wayBack.Hint!.ActiveSelf, "the way-back hint shows while a scene holds the bus");

        keys.Clear();
        keys.Add("Backspace");
        world.Frames(2);
        keys.Clear();
        Assert.False(wayBack.IsReturning);
        world.Seconds(1f);
        Assert.True(bus.Transform.Position.X < -5f, $"the bus was put on the route at {bus.Transform.Position}");
    }

    [Theory]
    [InlineData(5f, 30f, 6f, 0f, 24f, 0f)]    // on the first stretch: straight back along it
    [InlineData(3f, 52f, 10f, 0f, 40f, 0f)]   // back round the corner onto the first stretch
    [InlineData(0f, 2f, 6f, 0f, 0f, 0f)]      // never before the start
    [InlineData(-20f, 52f, 6f, -14f, 50f, 90f)] // the reversed stretch: facing against the way it is driven
    public void The_point_behind_lies_back_along_the_line(float x, float z, float back, float wantX, float wantZ, float wantYaw)
    {
        var route = TestWorld.With(s => s.CreateObject("Route").AddComponent<RouteLine>().Points = new[]
        {
            new RoutePoint { Position = new Vector3(0f, 0f, 0f) },
            new RoutePoint { Position = new Vector3(0f, 0f, 50f) },
            new RoutePoint { Position = new Vector3(-30f, 0f, 50f), Reverse = true },
        }).Scene.FindComponent<RouteLine>()!;
        var (point, yaw) = route.PointBehind(new Vector3(x, 0f, z), back);
        Assert.Equal(wantX, point.X, 2);
        Assert.Equal(wantZ, point.Z, 2);
        Assert.Equal(wantYaw, Angles.Wrap(yaw), 1);
    }

    /// <summary>A route out along +z for 100 m, across 30 m to -x and back down, the bus at its start, and the way-back.</summary>
    private static (TestWorld World, BusController Bus, WayBack WayBack) WayBackYard(Action<Scene>? more = null)
    {
        WayBack wayBack = null!;
        BusController bus = null!;
        var world = TestWorld.With(s =>
        {
            s.CreateObject("Route").AddComponent<RouteLine>().Points = new[]
            {
                new RoutePoint { Position = new Vector3(0f, 0f, 0f) },
                new RoutePoint { Position = new Vector3(0f, 0f, 100f) },
                new RoutePoint { Position = new Vector3(-30f, 0f, 100f) },
                new RoutePoint { Position = new Vector3(-30f, 0f, 0f) },
            };
            bus = Yard.Bus(s, Vector3.Zero);
            Yard.Controls(s);
            var o = s.CreateObject("WayBack");
            wayBack = o.AddComponent<WayBack>();
            wayBack.Fade = s.CreateObject("Fade", o).AddComponent<Panel>();
            more?.Invoke(s);
        });
        return (world, bus, wayBack);
    }

    private static void PressWayBack(TestWorld world)
    {
        var keys = world.Engine.Input.Down;
        keys.Add("Backspace");
        world.Frames(2);
        keys.Remove("Backspace");
    }

    [Fact]
    public void The_way_back_returns_to_the_last_point_passed_not_to_a_nearer_stretch_further_on()
    {
        var (world, bus, wayBack) = WayBackYard();
        var keys = world.Engine.Input.Down;
        keys.Add("W");
        world.Seconds(5f); // some 20-30 m up the first stretch
        keys.Clear();
        float passed = bus.Transform.Position.Z;
        // strayed across to beside the way back down, far nearer that stretch than the one it drove
        bus.PlaceAtRest(new Vector3(-24f, 0f, passed), 0f);
        world.Frames(2);
        PressWayBack(world);
        world.Seconds(1.5f);

        var p = bus.Transform.Position;
        Assert.InRange(p.X, -0.1f, 0.1f);
        Assert.InRange(p.Z, passed - 8f, passed - 4f);
        Assert.Equal(passed, wayBack.Passed, 0);
    }

    /// <summary>A stop or the finish takes the bus during the fade: the return is called off and the fade gone.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_way_back_is_called_off_when_a_scene_takes_the_bus_during_the_fade(bool held)
    {
        var (world, bus, wayBack) = WayBackYard();
        bus.PlaceAtRest(new Vector3(-12f, 0f, 50f), 0f);
        world.Frames(2);
        PressWayBack(world);
        Assert.True(wayBack.IsReturning);
        if (held) bus.Body!.Drag = 3.5f;
        else world.Scene.FindComponent<VehicleControls>()!.GameObject.SetActive(false);
        world.Seconds(1f);

        Assert.False(wayBack.IsReturning);
        Assert.False(wayBack.Fade!.GameObject.ActiveSelf);
        Assert.Equal(-12f, bus.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(1, true)]   // a car on the spot: the next one back
    [InlineData(40, false)] // cars all the way back: the bus stays where it is
    public void The_way_back_never_puts_the_bus_on_a_car(int cars, bool placed)
    {
        var (world, bus, _) = WayBackYard(s =>
        {
            // parked cars on the line from 44 m back towards the start, 5 m apart
            for (int i = 0; i < cars && 44f - i * 5f >= 0f; i++)
                Yard.Box(s, "Car" + i, new Vector3(0f, 0.8f, 44f - i * 5f), new Vector3(1.8f, 1.6f, 4.2f), body: BodyKind.Kinematic);
        });
        bus.PlaceAtRest(new Vector3(0f, 0f, 52f), 0f);
        world.Frames(2);
        bus.PlaceAtRest(new Vector3(-12f, 0f, 52f), -90f);
        world.Frames(2);
        PressWayBack(world);
        world.Seconds(1.5f);

        var p = bus.Transform.Position;
        if (!placed)
        {
            Assert.Equal(-12f, p.X, 1);
            return;
        }
        Assert.InRange(p.X, -0.1f, 0.1f);
        // clear of the car at 44 m: the bus's 11 m and the car's 4.2 m
        Assert.True(MathF.Abs(p.Z - 44f) > 5.5f + 2.1f, $"put at z {p.Z:0.0}, on the car at 44");
    }
}
