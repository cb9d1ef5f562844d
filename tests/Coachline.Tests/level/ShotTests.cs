/*
 * Plays each level with each bus through ShotWatch, whose returned fault lines become the failure
 * message.
 */
using Coachline.Tests.Support;

namespace Coachline.Tests.Level;

/// <summary>Every opening and cut-scene of the career, with every bus, shows what it is about.</summary>
public sealed class ShotTests
{
    public static TheoryData<int, int> LevelsAndBuses()
    {
        var data = new TheoryData<int, int>();
        // Both count from zero, giving 15 × 3 = 45 cases; fault lines add one, so level 0 reads
        // "level 1".
        for (int level = 0; level < 15; level++)
            for (int bus = 0; bus < 3; bus++) data.Add(level, bus);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndBuses))]
    public void EveryShotShowsItsSubjectFromAFreeStandingCamera(int level, int bus)
    {
        // When Ran returns true the test ends here, without watching the level itself.
        if (InChild.Ran(this, [level, bus])) return;
        var faults = ShotWatch.Faults(level, bus);
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Theory]
    [MemberData(nameof(LevelsAndBuses))]
    public void EveryOpeningShowsItsSubjectWhileThePlayerDrivesOff(int level, int bus)
    {
        if (InChild.Ran(this, [level, bus])) return;
        // Watching stops once the chase camera is live, so later cut-scenes are not judged here.
        var faults = ShotWatch.Faults(level, bus, drivesThroughOpening: true);
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }
}
