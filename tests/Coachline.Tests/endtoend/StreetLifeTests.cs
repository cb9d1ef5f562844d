using System.Numerics;
using Coachline.Driving;
using Coachline.Progress;
using Coachline.Scenery;
using Coachline.Tests.Support;

namespace Coachline.Tests.EndToEnd;

/// <summary>
/// Bus 1 swings widest at level 2's fuel station, where the traffic used to run into it as it backed out;
/// every other level and bus is watched the same way in <see cref="CareerTests"/>, on the runs it plays.
/// </summary>
public class StreetLifeTests
{
    [Fact]
    public void The_traffic_never_runs_into_the_widest_swinging_bus_at_the_fuel_station()
    {
        if (InChild.Ran(this)) return;
        var watch = new StreetWatch();
        var (outcome, _) = CareerRun.Play(2, 1, new ProgressStore(), DriverKind.Route, out _, watch.Frame);

        Assert.NotNull(outcome);
        Assert.True(outcome!.Completed, outcome.ToString());
        watch.AssertLivelyAndUntouched(2, 1);
    }
}

/// <summary>
/// Watches a level played by the autopilot: counts the frames, while the player has the bus, with cars
/// driving and people walking near it, and notes every contact between a traffic car and the bus.
/// </summary>
internal sealed class StreetWatch
{
    private const float Near = 150f;
    /// <summary>Share of the driving frames that must have moving traffic and walking people near the bus.</summary>
    private const float MostOfTheDrive = 0.5f;

    private readonly List<TrafficCar> cars = new();
    private readonly List<Stroller> walkers = new();
    private readonly List<string> contacts = new();
    private BusController? bus;
    private int drivingFrames, trafficFrames, walkerFrames;

    private float TrafficShare => drivingFrames == 0 ? 0f : trafficFrames / (float)drivingFrames;
    private float WalkerShare => drivingFrames == 0 ? 0f : walkerFrames / (float)drivingFrames;

    /// <summary>Cars and walkers were about for most of the drive, and no traffic car ever met the bus.</summary>
    public void AssertLivelyAndUntouched(int level, int busNumber)
    {
        Assert.True(drivingFrames > 600, $"level {level}: only {drivingFrames} driving frames");
        Assert.True(TrafficShare > MostOfTheDrive, $"level {level}: moving traffic within {Near} m in {TrafficShare:P0} of the drive");
        Assert.True(WalkerShare > MostOfTheDrive, $"level {level}: people walking within {Near} m in {WalkerShare:P0} of the drive");
        Assert.True(contacts.Count == 0, $"level {level} bus {busNumber}: traffic met the bus\n" + string.Join("\n", contacts));
    }

    public bool Frame(GameEngine engine)
    {
        var scene = engine.ActiveScene!;
        if (bus == null)
        {
            var buses = new List<BusController>();
            scene.FindComponents(buses);
            bus = buses.FirstOrDefault(b => b.IsLive);
            if (bus == null) return false;
            scene.FindComponents(cars);
            scene.FindComponents(walkers);
            foreach (var car in cars) car.GameObject.AddComponent<BusContactNote>().Notes = contacts;
        }
        if (!bus.CanDrive) return false;
        drivingFrames++;
        var at = bus.Transform.Position;
        if (cars.Any(c => c.IsLive && MathF.Abs(c.CurrentSpeed) > 0.5f && Vector3.Distance(c.Transform.Position, at) < Near)) trafficFrames++;
        if (walkers.Any(w => w.IsLive && w.IsWalking && Vector3.Distance(w.Transform.Position, at) < Near)) walkerFrames++;
        return false;
    }
}

/// <summary>Notes how the car and the bus were moving when they met.</summary>
internal sealed class BusContactNote : Component
{
    public List<string> Notes = null!;

    protected override void OnCollisionEnter(GameObject other)
    {
        var bus = other.GetComponent<BusController>();
        if (bus == null) return;
        var car = GameObject.GetComponent<TrafficCar>()!;
        string state = bus.InReverse || bus.ForwardSpeed < -0.1f ? "reversing" : MathF.Abs(bus.ForwardSpeed) < 0.3f ? "stopped" : "driving";
        Notes.Add($"{Time.Now:0.0} s: {GameObject.Name} at {car.CurrentSpeed:0.0} m/s met the bus {state} at {bus.ForwardSpeed:0.0} m/s");
    }
}
