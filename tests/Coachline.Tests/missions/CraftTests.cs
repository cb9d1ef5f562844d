using System.Numerics;
using Coachline.Driving;
using Coachline.Missions;
using Coachline.Progress;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Tests.Content;
using Coachline.Tests.Driving;
using Coachline.Tests.Support;

namespace Coachline.Tests.Missions;

/// <summary>The craft graded: stops and comfort from drives along level 1's approach to its first stop, and the stars from their parts.</summary>
[Collection(CrossSceneState.Name)]
public class CraftTests
{
    /// <summary>The road north to level 1's first stop: its box spans z -303 to -293.</summary>
    private static readonly Vector3 Approach = new(-126f, 0f, -400f);

    private static DriveInput Hold(BusController bus, float speed, float steer = 0f) =>
        bus.ForwardSpeed < speed ? new DriveInput { Throttle = 0.6f, Steer = steer } : new DriveInput { Brake = 0.15f, Steer = steer };

    private static DriveInput Script(string drive, BusController bus, float z) => drive switch
    {
        // in at a walking pace, brakes on as the doors come level
        "clean stop" => bus.IsHeld ? DriveInput.FullBrake : Hold(bus, 3f),
        // in at town speed, the foot still down
        "overshoot" => z < -330f ? Hold(bus, 12f) : new DriveInput { Throttle = 1f },
        // fast, then stamped to rest, then a clean stop
        "hard brake" => bus.IsHeld ? DriveInput.FullBrake : z < -370f ? new DriveInput { Throttle = 1f } : z < -350f && bus.ForwardSpeed > 0.5f ? DriveInput.FullBrake : Hold(bus, 3f),
        // at town speed down the straight, then a clean stop
        "straight at speed" => bus.IsHeld ? DriveInput.FullBrake : z < -350f ? Hold(bus, 11f) : Hold(bus, 3f),
        _ => throw new ArgumentException(drive),
    };

    private static readonly ContentSceneSource Source = GameContent.Open(GameContentTests.ContentRoot());

    /// <summary>
    /// Level 1 of the real content, the bus handed over and set on the approach, then driven by the script
    /// to the stop; the right indicator is switched on 40 m before it when <paramref name="signal"/>.
    /// </summary>
    private static Player DriveInto(string drive, bool signal)
    {
        MainMenu.leveling = 0;
        VehicleSelection._index = 0;
        var engine = new GameEngine(Source);
        engine.StartScene(SceneNames.GamePlay);
        var director = engine.ActiveScene!.FindComponent<GamePlay>()!;
        var player = director.Buses[0].GetComponent<Player>()!;
        var bus = director.Buses[0].GetComponent<BusController>()!;
        for (int i = 0; i < 60 * 60 && !bus.CanDrive; i++) engine.RunFrame(TestWorld.Frame);
        Assert.True(bus.CanDrive, "the opening never handed the bus over");
        bus.PlaceAtRest(Approach, 0f);
        bool signalled = false;
        for (int i = 0; i < 60 * 60 && player.Stops.Count == 0; i++)
        {
            float z = bus.Transform.Position.Z;
            if (signal && !signalled && z > -343f) { engine.Input.Pressed.Add("E"); signalled = true; }
            bus.SetCommand(Script(drive, bus, z));
            engine.RunFrame(TestWorld.Frame);
        }
        bus.ReleaseCommand();
        Assert.True(player.Stops.Count == 1, $"no stop reached; the bus stands at {bus.Transform.Position}");
        return player;
    }

    /// <summary>The drive, the right indicator on or not, the door's distance from the mark and the comfort it leaves.</summary>
    public static TheoryData<string, bool, float, float, float, float> Drives => new()
    {
        { "clean stop", true, 0f, 1f, 99f, 100f },
        { "overshoot", false, 2f, 5f, 90f, 100f },
        { "hard brake", false, 0f, 1f, 80f, 95f },
        { "straight at speed", true, 0f, 1f, 99f, 100f },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void A_stop_measures_the_door_from_the_mark_the_indicator_and_the_ride(string drive, bool signal, float doorFrom, float doorTo, float comfortFrom, float comfortTo)
    {
        var player = DriveInto(drive, signal);
        var stop = player.Stops[0];
        Assert.InRange(stop.DoorMetres, doorFrom, doorTo);
        Assert.True(stop.AtRest);
        Assert.Equal(signal, stop.SignalledIn);
        Assert.InRange(player.Comfort, comfortFrom, comfortTo);
    }

    /// <summary>Speed held, m/s, and the wheel then held for four seconds; the comfort left.</summary>
    public static TheoryData<string, float, float, float, float> Corners => new()
    {
        { "town speed, straight on", 11f, 0f, 99f, 100f },
        { "a gentle corner at a walking pace", 3f, 0.5f, 99f, 100f },
        { "a fast corner", 12f, 0.5f, 85f, 96f },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Fast_corners_cost_comfort_and_gentle_ones_none(string corner, float speed, float steer, float comfortFrom, float comfortTo)
    {
        var (world, bus, _) = Yard.BusWithControls();
        var ride = new RideComfort();
        void Drive(float seconds, float wheel)
        {
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                bus.SetCommand(Hold(bus, speed, wheel));
                world.Frames(1);
                ride.Feel(bus.LongitudinalAcceleration, bus.LateralAcceleration, TestWorld.Frame);
            }
        }
        Drive(12f, 0f);
        Drive(4f, steer);
        Assert.True(ride.Value >= comfortFrom && ride.Value <= comfortTo, $"{corner}: comfort {ride.Value:0.0}");
    }

    private static StopGrade Stop(float metres, bool signals = true) => new(metres, AtRest: true, signals, signals);

    /// <summary>Hits, the stops' door distances, comfort and the share of the countdown left; the stars they give.</summary>
    public static TheoryData<string, int, float[], float, float?, int> Attempts => new()
    {
        { "a clean run with time to spare", 0, new[] { 0.3f, 0.8f }, 97f, 0.6f, 3 },
        { "a level without stops or countdown, driven smoothly", 0, Array.Empty<float>(), 100f, null, 3 },
        { "one hit and a stop a few metres long", 1, new[] { 0.5f, 4f }, 90f, 0.5f, 2 },
        { "rough and late: hits, missed stops, the countdown nearly out", 3, new[] { 7f, 8f }, 30f, 0.05f, 1 },
        { "smooth but every stop missed", 0, new[] { 9f, 9f, 9f }, 100f, 0.5f, 2 },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void Stars_come_from_the_hits_the_stops_the_comfort_and_the_time_left(string attempt, int hits, float[] doors, float comfort, float? timeLeft, int stars)
    {
        var craft = CraftScore.Grade(hits, Player.CollisionLimit, doors.Select(d => Stop(d)).ToList(), comfort, timeLeft, relaxed: false);
        Assert.True(stars == craft.Stars, $"{attempt}: {craft.Stars} stars from {craft.Points:0} points");
        string panel = craft.Describe();
        Assert.StartsWith(CraftScore.StarShapes(stars), panel, StringComparison.Ordinal);
        foreach (var part in craft.Parts) Assert.Contains(part.Name + ": " + part.Measured, panel, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stop_without_the_indicator_or_still_rolling_scores_less_and_a_last_stop_has_no_pull_out()
    {
        Assert.Equal(100f, Stop(0.5f).Points);
        Assert.Equal(70f, Stop(0.5f, signals: false).Points);
        Assert.Equal(85f, new StopGrade(0.5f, true, true, SignalledOut: false).Points);
        Assert.Equal(100f, new StopGrade(0.5f, true, true, SignalledOut: null).Points);
        Assert.Equal(65f, new StopGrade(0.5f, AtRest: false, true, true).Points);
    }

    [Fact]
    public void The_best_stars_and_time_are_kept_per_level_and_bus_and_the_old_keys_are_left_as_they_were()
    {
        const string OldSave = "Sco = 4200\nLevels0 = 1\nLevels1 = 1\nVehicle0 = 1\nMobileControl = 1\n";
        var old = ProgressStore.Parse(OldSave);
        string folder = Directory.CreateTempSubdirectory("coachline-craft").FullName;
        string path = System.IO.Path.Combine(folder, "progress.txt");
        File.WriteAllText(path, OldSave);
        var store = new ProgressStore(path);
        foreach (var (key, value) in old) Assert.Equal(value, store.GetInt(key));
        Assert.Equal((0, false), StoredKeys.BestStars(store, 0, StoredKeys.BusSlots));

        StoredKeys.KeepStars(store, 0, 1, relaxed: false, 2);
        StoredKeys.KeepStars(store, 0, 1, relaxed: false, 1);
        StoredKeys.KeepStars(store, 0, 2, relaxed: true, 3);
        StoredKeys.KeepTime(store, 0, 1, 95.04f);
        StoredKeys.KeepTime(store, 0, 1, 120f);
        StoredKeys.KeepTime(store, 0, 2, 130f);

        Assert.Equal(2, store.GetInt(StoredKeys.Stars(0, 1, false)));
        Assert.Equal(0, store.GetInt(StoredKeys.Stars(0, 0, false)));
        Assert.Equal(950, store.GetInt(StoredKeys.BestTime(0, 1)));
        Assert.Equal(1300, store.GetInt(StoredKeys.BestTime(0, 2)));
        // the best is shown, and whether it came only in relaxed mode
        Assert.Equal((3, true), StoredKeys.BestStars(store, 0, StoredKeys.BusSlots));
        StoredKeys.KeepStars(store, 0, 0, relaxed: false, 3);
        Assert.Equal((3, false), StoredKeys.BestStars(store, 0, StoredKeys.BusSlots));
        Assert.Equal((0, false), StoredKeys.BestStars(store, 1, StoredKeys.BusSlots));
        var reread = ProgressStore.Parse(File.ReadAllText(path));
        foreach (var (key, value) in old) Assert.Equal(value, reread[key]);
        Assert.Equal(2, reread[StoredKeys.Stars(0, 1, false)]);
        Directory.Delete(folder, recursive: true);
    }
}
