using Coachline.Driving;
using Coachline.Level;
using Coachline.Progress;
using Coachline.Tests.Support;

namespace Coachline.Tests.EndToEnd;

/// <summary>
/// Every level of the career, played to its end by the autopilot on the real content, each bus in turn,
/// with moving traffic and people walking near the bus for most of the drive and no traffic car ever
/// running into it.
/// </summary>
public class CareerTests
{
    public static TheoryData<int, int> Levels()
    {
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= 15; level++) data.Add(level, (level - 1) % 3 + 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_completes_the_level_among_traffic_and_walkers(int level, int bus)
    {
        if (InChild.Ran(this, [level, bus])) return;
        var store = new ProgressStore();
        store.SetInt(StoredKeys.Score, 1000);
        var watch = new StreetWatch();

        var (outcome, engine) = CareerRun.Play(level, bus, store, DriverKind.Route, out _, watch.Frame);

        Assert.NotNull(outcome);
        Assert.True(outcome!.Completed, outcome.ToString());
        Assert.True(outcome.Collisions < 5, outcome.ToString());
        bool writesUnlock = level != 5 && level != 15;
        Assert.Equal(writesUnlock ? 1 : 0, store.GetInt(StoredKeys.Level(level - 1)));
        Assert.Equal(1000 + outcome.Coins * 100 + 300, store.GetInt(StoredKeys.Score));
        var director = engine.ActiveScene!.FindComponent<GamePlay>()!;
        Assert.False(director.ReverseMsg.ActiveSelf, "the reversing hint stays over the finish and the end panel");
        if (level <= 5) AssertPassengersCameAndWent(director, level);
        watch.AssertLivelyAndUntouched(level, bus);
    }

    /// <summary>Everyone who waited at a stop walked into the bus, and the standing riders left at the end.</summary>
    private static void AssertPassengersCameAndWent(GamePlay g, int level)
    {
        var waiting = level switch
        {
            1 => g.pick_characters,
            3 => g.pickchrL3,
            4 => g.pickchrL4,
            5 => g.pickchrL5,
            _ => Array.Empty<GameObject>(),
        };
        Assert.All(waiting, p => Assert.False(p.ActiveSelf, $"{p.Path} is still waiting"));
        foreach (var set in new[] { g.sitting_characters, g.sitting_charactersB2, g.sitting_charactersB3 })
            Assert.All(set.Take(11), seat => Assert.False(seat.ActiveSelf, $"{seat.Path} is still seated"));
        var stopsPassed = level switch { 1 => g.end_level_pop, 4 => g.DropBusStop, 5 => g.DropBusStop5, _ => null };
        if (stopsPassed != null) Assert.True(stopsPassed[1].ActiveInHierarchy, "the stops passed on the way are not ticked off");
    }
}

/// <summary>
/// Every level of the career played by a player-like driver that acts only through the keys, each bus in turn:
/// it completes the level, hardly touches a hazard, is never held for long and always sees the bus.
/// </summary>
public class KeyDriverCareerTests
{
    [Theory]
    [MemberData(nameof(CareerTests.Levels), MemberType = typeof(CareerTests))]
    public void The_player_like_driver_completes_the_level(int level, int bus)
    {
        if (InChild.Ran(this, [level, bus])) return;
        var (outcome, _) = CareerRun.Play(level, bus, new ProgressStore(), DriverKind.Keys, out var crew);

        Assert.NotNull(outcome);
        var log = crew.Log!;
        string summary = $"{outcome}, {crew.Summary}";
        Assert.True(outcome!.Completed, summary);
        Assert.True(outcome.Collisions < 5, summary);
        Assert.True(log.StuckSeconds < 5f, summary);
        Assert.True(log.BlockedPercent < 1f, summary);
    }
}
