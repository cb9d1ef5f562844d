using System.Numerics;
using Coachline.Driving;
using Coachline.Missions;
using Coachline.Progress;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Tests.Content;
using Xunit.Abstractions;

namespace Coachline.Tests.Missions;

/// <summary>The craft graded: stops and comfort from drives along level 1's approach to its first stop.</summary>
[Collection(CrossSceneState.Name)]
public class CraftTests(ITestOutputHelper output)
{
    /// <summary>The road north to level 1's first stop: its box spans z -303 to -293.</summary>
    private static readonly Vector3 Approach = new(-126f, 0f, -400f);

    private static DriveInput Hold(BusController bus, float speed, float steer = 0f) =>
        bus.ForwardSpeed < speed ? new DriveInput { Throttle = 0.6f, Steer = steer } : new DriveInput { Brake = 0.15f, Steer = steer };

    /// <summary>Each drive: what it commands, from the bus and its distance along the approach.</summary>
    public static TheoryData<string> Drives => new() { "clean stop", "overshoot", "hard brake", "fast corner" };

    private static DriveInput Script(string drive, BusController bus, float z) => drive switch
    {
        // in at a walking pace, brakes on as the doors come level
        "clean stop" => bus.IsHeld ? DriveInput.FullBrake : Hold(bus, 3f),
        // in at town speed, the foot still down
        "overshoot" => z < -330f ? Hold(bus, 12f) : new DriveInput { Throttle = 1f },
        // fast, then stamped to rest, then a clean stop
        "hard brake" => bus.IsHeld ? DriveInput.FullBrake : z < -370f ? new DriveInput { Throttle = 1f } : z < -350f && bus.ForwardSpeed > 0.5f ? DriveInput.FullBrake : Hold(bus, 3f),
        // a swerve at speed, then a clean stop
        "fast corner" => bus.IsHeld ? DriveInput.FullBrake : z < -360f ? Hold(bus, 11f, z < -380f ? 0f : MathF.Sin(z * 0.3f)) : Hold(bus, 3f),
        _ => throw new ArgumentException(drive),
    };

    private static readonly ContentSceneSource Source = GameContent.Open(GameContentTests.ContentRoot());

    /// <summary>Level 1 of the real content, the bus handed over and set on the approach, then driven by the script to the stop.</summary>
    private static (GameEngine Engine, Player Player) DriveInto(string drive)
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
        for (int i = 0; i < 60 * 60 && player.Stops.Count == 0; i++)
        {
            bus.SetCommand(Script(drive, bus, bus.Transform.Position.Z));
            engine.RunFrame(TestWorld.Frame);
        }
        bus.ReleaseCommand();
        Assert.Single(player.Stops);
        return (engine, player);
    }

    [Theory]
    [MemberData(nameof(Drives))]
    public void Drives_print(string drive)
    {
        var (_, player) = DriveInto(drive);
        output.WriteLine($"{drive}: stop {player.Stops[0]}, comfort {player.Comfort}");
    }
}
