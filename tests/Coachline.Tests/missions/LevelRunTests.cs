/*
 * Plays each level's route from start to finish by entering its boxes in order and letting each
 * reaction run out, checking that the level completes at its finish and not before.
 */
using Coachline.Level;
using Coachline.Missions;
using Coachline.Progress;
using Coachline.Tests.Level;

namespace Coachline.Tests.Missions;

[Collection(CrossSceneState.Name)]
public class LevelRunTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var plan in LevelStages.All) data.Add(plan.Index);
        return data;
    }

    /// <summary>
    /// Waits until no sequence is left, for at most 3600 frames. A sequence that never ends then
    /// fails the assertion and does not hang the test run.
    /// </summary>
    private static void RunOut(GamePlayScene game)
    {
        for (int frame = 0; frame < 60 * 60 && game.Engine.Sequences.RunningCount > 0; frame++) game.Frames(1);
        Assert.Equal(0, game.Engine.Sequences.RunningCount);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Reaching_the_boxes_of_a_route_in_order_completes_the_level(int level)
    {
        // Relies on each plan's Index being its position in the list.
        var plan = LevelStages.All[level];
        var game = GamePlayScene.Start(level, level % 3);
        RunOut(game);

        foreach (var tag in plan.Tags)
        {
            Assert.False(game.Director.levelcomplete.ActiveSelf, $"level {plan.Number} complete before {tag}");
            game.Enter(tag);
            RunOut(game);
            if (tag != plan.Finish) Assert.True(game.Director.uibuttons.ActiveSelf, $"level {plan.Number}: no buttons after {tag}");
        }

        Assert.True(game.Director.levelcomplete.ActiveSelf);
        Assert.False(game.Director.uibuttons.ActiveSelf);
        // No coins are collected, so the level bonus is the whole score.
        Assert.Equal(300, game.Engine.Store.GetInt(StoredKeys.Score));
    }
}
