/*
 * Checks the player's dispatch table, which maps the tag of a trigger box to a reaction. The rows
 * here repeat the expected table: one test enters a box per row and checks the immediate effects,
 * and another compares the tags with the level routes so that neither side can gain or lose one
 * unnoticed. The remaining tests cover tags that match no row and a box entered while an earlier
 * sequence still runs. How the started sequences go on and end is left to the other mission tests.
 */
using Coachline.Missions;
using Coachline.Tests.Level;

namespace Coachline.Tests.Missions;

[Collection(CrossSceneState.Name)]
public class DispatchTests
{
    /// <summary>
    /// Differs from the drag in all the rows and from the 0.01 of a driving bus, so a row that must
    /// not touch the drag can be told from one that sets it.
    /// </summary>
    private const float DrivingDrag = 0.7f;

    /// <summary>
    /// Per row: the tag, the drag the bus is left with (null: untouched), whether a sequence starts,
    /// and what the contact shows at once: "object=on|off", "object=playing", "object.flag=true|false".
    /// </summary>
    public static TheoryData<string, float?, bool, string> Rows => new()
    {
        { "CubeLevel1", 5, true, "screenfade=on" },
        { "CubeLevel", 5, true, "screenfade=on" },
        { "Cubelevel2E", 5, true, "screenfade=on lowfuelmsg=off lowfuel=off" },
        { "CubeLevel3M", 5, true, "screenfade=on" },
        { "CubeLevel3E", 10, true, "uibuttons=off FastForward=on L3pickpointE=off L3ECam1=on" },
        { "CubeLevel4S", 5, true, "screenfade=on" },
        { "CubeLevel4M", 3, true, "screenfade=on Barrier.close=true Barrier.open=false" },
        { "CubeLevel4E", 5, true, "screenfade=on standchr#0=on" },
        { "CubeLevel5S", 5, true, "EndArrowsL5=on screenfade=on L5PickPointS=off" },
        { "CubeLevel5M", 5, true, "screenfade=on" },
        { "CubeLevel5E", 5, true, "screenfade=on L5PickPointE=off standchrB2#7=on" },
        { "CubeL6S", null, false, "bargate.close=false bargate.open=true" },
        { "CubeL6E", 3.5f, true, "screenfade=on" },
        { "CubeL7S", null, true, "ReverseMsg=off DriftDust=on MuscleCar.Front=true" },
        { "CubeL7E", 3.5f, true, "screenfade=on" },
        { "CubeL8S", null, false, "fire=on firesound=playing" },
        { "CubeL8E", 3.5f, true, "screenfade=on" },
        { "CubeL9S", null, false, "lamplights=on" },
        { "CubeL9E", 3.5f, true, "screenfade=on" },
        { "CubeL10S", null, false, "BarrierL10.close=true BarrierL10.open=false" },
        { "CubeL10M", 3.5f, true, "ReverseMsg=on uibuttons=off screenfade=on" },
        { "CubeL10E", 3.5f, true, "ReverseMsg=off screenfade=on" },
        { "CubeL11E", 3.5f, true, "screenfade=on" },
        { "CubeL12E", 3.5f, true, "ReverseMsg=off screenfade=on" },
        { "CubeL13E", 3.5f, true, "screenfade=on" },
        { "1CubeL14", 3.5f, true, "ReverseMsg=on D1=off D2=on Bar1=on Bar2=off Bar4=off CamL14M1=on uibuttons=off" },
        { "2CubeL14", 3.5f, true, "ReverseMsg=off D2=off D3=on Bar1=on Bar4=on Bar3=off CamL14M2=on" },
        { "CubeL14E", 3.5f, true, "screenfade=on" },
        { "CubeL15M1", 3.5f, true, "B1=off B3=on ReverseMsg=on B2=on camL15M1=on uibuttons=off" },
        { "CubeL15M2", 3.5f, true, "ReverseMsg=off B4=on B3=off camL15M2=on uibuttons=off" },
        { "CubeL15E", 3.5f, true, "screenfade=on" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_row_switches_its_box_off_sets_the_drag_and_starts_its_reaction(string tag, float? drag, bool startsSequence, string shows)
    {
        // The same level and bus serve all the rows, so a row reacts to its tag whatever level is
        // being played.
        var game = GamePlayScene.Start(5, 1);
        game.Seconds(12);
        var checks = SceneCheck.ParseAll(shows);
        // The objects are first put in the opposite state, so a check cannot pass merely because
        // the scene already looked that way.
        foreach (var check in checks) check.SetOpposite(game);
        game.Bus.GetComponent<Rigidbody>()!.Drag = DrivingDrag;
        // Counted before the contact and compared as a difference, so a sequence that is already
        // running does not disturb the result.
        int running = game.Engine.Sequences.RunningCount;
        var box = game.Box(tag);

        // No frame is run between this call and the checks, so they see only what the contact does
        // at once.
        game.Player.InvokeTriggerEnter(box);

        Assert.False(box.ActiveSelf);
        Assert.Equal(drag ?? DrivingDrag, game.Drag);
        Assert.Equal(running + (startsSequence ? 1 : 0), game.Engine.Sequences.RunningCount);
        foreach (var check in checks) check.Verify(game);
        // A row that does not list the fade must leave it off; listing it is the only way to allow
        // it.
        if (!shows.Contains("screenfade")) Assert.False(game.Director.screenfade.ActiveSelf);
    }

    [Fact]
    public void The_table_holds_every_trigger_of_every_level_route_and_the_coin_once()
    {
        var routeTags = LevelStages.All.SelectMany(p => p.Tags).ToList();
        var rowTags = Player.Dispatch.Select(r => r.Tag).ToList();

        // The 31 rows above and the coin. A new trigger needs this count, the Take below, a row
        // above and a level route changed together.
        Assert.Equal(32, rowTags.Count);
        Assert.Equal(rowTags.Count, rowTags.Distinct().Count());
        // Both lists are sorted and compared whole. As the table's tags are distinct, this also
        // means that no tag serves two routes.
        Assert.Equal(routeTags.Append("Coin").OrderBy(t => t, StringComparer.Ordinal), rowTags.OrderBy(t => t, StringComparer.Ordinal));
        // The order counts here: the rows above follow the table's own order, with the coin as its
        // last entry.
        Assert.Equal(Rows.Select(r => (string)r[0]), rowTags.Take(31));
    }

    /// <summary>
    /// Most of these differ from a real tag only in letter case. The table has Cubelevel2E, for
    /// instance, so CubeLevel2E must not match; the comparison is exact.
    /// </summary>
    [Theory]
    [InlineData("cubelevel1")]
    [InlineData("Cubelevel1")]
    [InlineData("CubeLevel2E")]
    [InlineData("CUBELEVEL4S")]
    [InlineData("cubeL6S")]
    [InlineData("coin")]
    [InlineData("busstop")]
    [InlineData("Untagged")]
    public void A_tag_in_no_row_does_nothing(string tag)
    {
        var game = GamePlayScene.Start(5);
        game.Seconds(12);
        int running = game.Engine.Sequences.RunningCount;
        var box = game.Box(tag);

        game.Player.InvokeTriggerEnter(box);

        Assert.True(box.ActiveSelf);
        Assert.False(box.IsDestroyed);
        Assert.Equal(0.01f, game.Drag);
        Assert.Equal(running, game.Engine.Sequences.RunningCount);
        Assert.False(game.Director.screenfade.ActiveSelf);
        // An empty label shows that the lower-case coin earned nothing.
        Assert.Equal("", game.Label("checkpoint_score").Value);
    }

    [Fact]
    public void A_second_box_during_a_running_sequence_starts_its_row_as_well()
    {
        var game = GamePlayScene.Start(3);
        game.Enter("CubeLevel4S");
        // One second into a scene that lasts 25, so the first sequence is still running when the
        // second box is entered. The drag goes from the first row's 5 to the second row's 3.
        game.Seconds(1);
        game.Enter("CubeLevel4M");
        Assert.Equal(3f, game.Drag);
        Assert.True(game.Director.Barrier.GetComponent<Animator>()!.GetBool("close"));
    }
}
