using Coachline.Driving;
using Coachline.Progress;

namespace Coachline.Tests.EndToEnd;

/// <summary>
/// Every level of the career played by a newcomer on the keys (late, wandering, corners at 20 km/h, seeing
/// only what the screen shows), each bus in turn: a first-time player must be able to finish each one.
/// </summary>
[Collection(CrossSceneState.Name)]
public class NoviceCareerTests
{
    [Theory]
    [MemberData(nameof(CareerTests.Levels), MemberType = typeof(CareerTests))]
    public void A_newcomer_completes_the_level(int level, int bus)
    {
        var (outcome, _) = CareerRun.Play(level, bus, new ProgressStore(), DriverKind.Novice, out var crew);

        Assert.NotNull(outcome);
        string summary = $"{outcome}, {crew.Summary}";
        Assert.True(outcome!.Completed, summary);
        Assert.True(outcome.Collisions <= 2, summary);
        Assert.True(crew.Log!.StuckSeconds <= 5f, summary);
        Assert.True(crew.CountdownLeft is not float left || left >= 0.2f, summary);
    }
}
