using System.Numerics;
using Coachline.Driving;
using Coachline.Progress;
using Coachline.Scenery;
using Coachline.Tests.Support;

namespace Coachline.Tests.EndToEnd;

/// <summary>
/// Every level played by the autopilot: while the player has the bus there are cars driving and people
/// walking near it for most of the drive, and the traffic never runs into it.
/// </summary>
public class StreetLifeTests
{
    private const float Near = 150f;
    /// <summary>Share of the driving frames that must have moving traffic and walking people near the bus.</summary>
    private const float MostOfTheDrive = 0.5f;

    public static TheoryData<int, int> Levels()
    {
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= 15; level++) data.Add(level, (level - 1) % 3 + 1);
        // bus 1 swings widest at level 2's fuel station, where the traffic used to run into it
        data.Add(2, 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Cars_and_walkers_are_about_and_the_traffic_never_runs_into_the_bus(int level, int bus)
    {
        if (InChild.Ran(this, [level, bus])) return;
        var watch = new StreetWatch();
        var (outcome, _) = CareerRun.Play(level, bus, new ProgressStore(), DriverKind.Route, out _, watch.Frame);

        Assert.NotNull(outcome);
        Assert.True(outcome!.Completed, outcome.ToString());
        Assert.True(watch.DrivingFrames > 600, $"level {level}: only {watch.DrivingFrames} driving frames");
        Assert.True(watch.TrafficShare > MostOfTheDrive, $"level {level}: moving traffic within {Near} m in {watch.TrafficShare:P0} of the drive");
        Assert.True(watch.WalkerShare > MostOfTheDrive, $"level {level}: people walking within {Near} m in {watch.WalkerShare:P0} of the drive");
        Console.WriteLine($"level {level} bus {bus}: traffic {watch.TrafficShare:P0}, walkers {watch.WalkerShare:P0}");
        Assert.True(watch.Contacts.Count == 0, $"level {level} bus {bus}: traffic met the bus\n" + string.Join("\n", watch.Contacts));
    }

    /// <summary>Counts the frames with life near the bus and notes every contact between a traffic car and the bus.</summary>
    private sealed class StreetWatch
    {
        private readonly List<TrafficCar> cars = new();
        private readonly List<Stroller> walkers = new();
        private BusController? bus;
        public readonly List<string> Contacts = new();
        public int DrivingFrames, TrafficFrames, WalkerFrames;

        public float TrafficShare => DrivingFrames == 0 ? 0f : TrafficFrames / (float)DrivingFrames;
        public float WalkerShare => DrivingFrames == 0 ? 0f : WalkerFrames / (float)DrivingFrames;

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
                foreach (var car in cars) car.GameObject.AddComponent<BusContactNote>().Notes = Contacts;
            }
            if (!bus.CanDrive) return false;
            DrivingFrames++;
            var at = bus.Transform.Position;
            if (cars.Any(c => c.IsLive && MathF.Abs(c.CurrentSpeed) > 0.5f && Vector3.Distance(c.Transform.Position, at) < Near)) TrafficFrames++;
            if (walkers.Any(w => w.IsLive && w.IsWalking && Vector3.Distance(w.Transform.Position, at) < Near)) WalkerFrames++;
            return false;
        }
    }

    /// <summary>Notes how the car and the bus were moving when they met.</summary>
    private sealed class BusContactNote : Component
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
}
