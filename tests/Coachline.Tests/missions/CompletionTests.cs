/*
 * Checks what a level's finish box leaves behind once its closing scene has run: the panel, the
 * score labels, the stored score and level keys, and the objects that scene switches. The Finish
 * helper starts a level, collects coins, enters the finish box and stops one frame before the
 * panel is due, so a test can look at both sides of that moment. The table of finishes gives the
 * timing and the end marker for each level. The class shares an xUnit collection with the other
 * tests that use these scenes, so they run one after another and not in parallel.
 */
using Coachline.Progress;
using Coachline.Tests.Level;

namespace Coachline.Tests.Missions;

[Collection(CrossSceneState.Name)]
public class CompletionTests
{
    /// <summary>Level index, finish tag, seconds from the contact to the panel, end marker entry.</summary>
    public static TheoryData<int, string, float, int> Finishes => new()
    {
        { 0, "CubeLevel", 30, 2 },
        { 1, "Cubelevel2E", 17, 4 },
        { 2, "CubeLevel3E", 46, 7 },
        { 3, "CubeLevel4E", 26, 11 },
        { 4, "CubeLevel5E", 26, 15 },
        { 5, "CubeL6E", 6, 1 },
        { 6, "CubeL7E", 6, 3 },
        { 7, "CubeL8E", 6, 5 },
        { 8, "CubeL9E", 6, 7 },
        { 9, "CubeL10E", 6, 9 },
        { 10, "CubeL11E", 6, 11 },
        { 11, "CubeL12E", 6, 13 },
        { 12, "CubeL13E", 6, 15 },
        { 13, "CubeL14E", 6, 17 },
        { 14, "CubeL15E", 9.5f, 19 },
    };

    /// <summary>
    /// Returns the scene one frame short of the panel, so callers must run one more frame to see
    /// the result. At 60 frames a second, 9.5 seconds are 570 frames, of which 569 run here.
    /// </summary>
    private static GamePlayScene Finish(int level, string tag, float seconds, int coins)
    {
        var game = GamePlayScene.Start(level, level % 3);
        // A starting score other than zero shows that the finish adds to the stored total and does
        // not overwrite it.
        game.Engine.Store.SetInt(StoredKeys.Score, 1000);
        game.Seconds(20);
        for (int i = 0; i < coins; i++) game.Enter("Coin");
        // Switched on by hand, so that a finish which turns the control off can be told from one
        // that leaves it alone.
        game.Director.FastForward.SetActive(true);
        game.Enter(tag);
        game.Frames((int)MathF.Round(seconds * 60) - 1);
        return game;
    }

    [Theory]
    [MemberData(nameof(Finishes))]
    public void The_finish_shows_the_panel_after_its_time_and_stores_what_the_panel_shows(int level, string tag, float seconds, int marker)
    {
        var game = Finish(level, tag, seconds, coins: 3);
        var g = game.Director;
        var store = game.Engine.Store;
        Assert.False(g.levelcomplete.ActiveSelf);
        // Coins collected on the way are not banked yet; the stored score moves only with the
        // panel.
        Assert.Equal(1000, store.GetInt(StoredKeys.Score));
        // Levels 0 to 4 take their marker from one array and levels 5 to 14 from another, so the
        // same entry number means a different place on either side of level 5.
        var endMarker = level < 5 ? g.positioningbus[marker] : g.BusPositionsMode2[marker];
        game.AssertBusOn(endMarker);
        if (level >= 5) Assert.All(g.Cam360, c => Assert.True(c.ActiveSelf));

        game.Frames(1);

        Assert.True(g.levelcomplete.ActiveSelf);
        Assert.Equal("300", game.Label("checkpoint_score").Value);
        Assert.Equal("300", game.Label("level_score").Value);
        Assert.Equal("600", game.Label("totalScore").Value);
        // Three coins at 100 each and the level bonus of 300 make 600, which goes on top of the
        // 1000 stored at the start.
        Assert.Equal(1600, store.GetInt(StoredKeys.Score));
        // the stars of the craft are kept beside the level's keys and shown under the coins, earning nothing
        Assert.InRange(store.GetInt(StoredKeys.Stars(level, level % 3, relaxed: false)), 1, 3);
        Assert.Contains("star", game.Label("craftText").Value, StringComparison.Ordinal);
        bool lastOfGroup = level == 4 || level == 14;
        // Levels 4 and 14 store no level key at all. The loop runs to index 15, one past the last
        // level, to catch a key written for a level that does not exist.
        for (int i = 0; i < 16; i++) Assert.Equal(i == level && !lastOfGroup, store.HasKey(StoredKeys.Level(i)));
        if (!lastOfGroup) Assert.Equal(1, store.GetInt(StoredKeys.Level(level)));
        Assert.False(g.uibuttons.ActiveSelf);
        // Downtown finishes end the cut-scene speed; the courses leave the fast-forward control alone.
        Assert.Equal(level >= 5, g.FastForward.ActiveSelf);
        if (level >= 5)
        {
            Assert.All(g.Cam360, c => Assert.False(c.ActiveSelf));
            Assert.True(g.CheerSound.IsPlaying);
            Assert.Equal(3.5f, game.Drag);
            Assert.True(game.ChaseCamera.Enabled);
        }
        Assert.Equal(0, game.Engine.Sequences.RunningCount);
    }

    [Theory]
    [InlineData(0, "CubeLevel", 30)]
    [InlineData(1, "Cubelevel2E", 17)]
    [InlineData(14, "CubeL15E", 9.5f)]
    public void A_finish_without_coins_shows_and_stores_the_level_bonus(int level, string tag, float seconds)
    {
        var game = Finish(level, tag, seconds, coins: 0);
        game.Frames(1);

        Assert.Equal("0", game.Label("checkpoint_score").Value);
        Assert.Equal("300", game.Label("level_score").Value);
        Assert.Equal("300", game.Label("totalScore").Value);
        Assert.Equal(1300, game.Engine.Store.GetInt(StoredKeys.Score));
    }

    [Fact]
    public void Each_finish_closes_its_own_scene()
    {
        var first = Finish(0, "CubeLevel", 30, 0);
        first.Frames(1);
        Assert.False(first.Director.lastCameras[0].ActiveSelf);
        Assert.True(first.ChaseCamera.Enabled);
        Assert.False(first.Director.BusDoorSound.ActiveSelf);
        Assert.True(first.Director.standch.ActiveSelf);

        var fuel = Finish(1, "Cubelevel2E", 17, 0);
        fuel.Frames(1);
        Assert.False(fuel.Director.EndmsgL2.ActiveSelf);
        Assert.False(fuel.Director.Level2EndAnim.ActiveSelf);
        Assert.True(fuel.Director.fuelfiller.ActiveSelf);
        Assert.False(fuel.Director.timer.ActiveSelf);

        var park = Finish(2, "CubeLevel3E", 46, 0);
        // Started just before the last frame, so its silence below can only come from the frame
        // that shows the panel.
        park.Director.ParkSong.SetActive(true);
        park.Frames(1);
        Assert.False(park.Director.ParkSong.ActiveSelf);
        Assert.True(park.Director.L3ECam.ActiveSelf);
        Assert.False(park.ChaseCamera.Enabled);

        var rain = Finish(6, "CubeL7E", 6, 0);
        Assert.True(rain.Director.RainSound.IsPlaying);
        rain.Frames(1);
        Assert.False(rain.Director.RainSound.IsPlaying);
    }

    [Fact]
    public void A_course_finish_without_360_cameras_does_everything_else()
    {
        var game = GamePlayScene.Start(8, 0, g => g.Cam360 = Array.Empty<GameObject>());
        game.Seconds(20);
        game.Enter("CubeL9E");
        game.Seconds(6);
        Assert.True(game.Director.levelcomplete.ActiveSelf);
        Assert.Equal(1, game.Engine.Store.GetInt(StoredKeys.Level(8)));
    }
}
