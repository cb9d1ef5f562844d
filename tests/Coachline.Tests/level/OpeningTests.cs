/*
 * Plays the opening of each level on the gameplay fixture and checks when it hands the bus to the
 * player and what it switches on the way. Time is advanced by frames or seconds and the state is
 * read in between, mostly just before and exactly at the expected moment. HandedOver defines the
 * end of an opening for the tests of its length, which also run it with a changed time scale and
 * through a pause.
 */
namespace Coachline.Tests.Level;

[Collection(CrossSceneState.Name)]
public class OpeningTests
{
    /// <summary>
    /// Pairs of level index and the opening's length in seconds at normal time scale.
    /// </summary>
    public static TheoryData<int, float> HandOvers => new()
    {
        { 0, 17 }, { 1, 18 }, { 2, 13 }, { 3, 17 }, { 4, 16 },
        { 5, 11 }, { 6, 12 }, { 7, 16 }, { 8, 16 }, { 9, 13 }, { 10, 13 }, { 11, 14 }, { 12, 14 }, { 13, 11 }, { 14, 14 },
    };

    /// <summary>
    /// All three signs must hold together: the level's own start message is up, the fast-forward
    /// control is gone and the chase camera is on. Message names count from 1, so level index 0
    /// looks for startmsgL1.
    /// </summary>
    private static bool HandedOver(GamePlayScene game, int level) =>
        game.Object("startmsgL" + (level + 1)).ActiveSelf && !game.Director.FastForward.ActiveSelf && game.ChaseCamera.Enabled;

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void The_opening_hands_the_bus_over_after_its_time(int level, float seconds)
    {
        var game = GamePlayScene.Start(level);
        Assert.True(game.Director.FastForward.ActiveSelf);
        // Downtown openings play with the chase camera off; the others show their camera over it.
        Assert.Equal(level >= 5, game.ChaseCamera.Enabled);

        // Pins the hand-over to a single frame at 60 frames a second: a 17 s opening must still be
        // running after 1019 frames and be over after 1020.
        game.Frames((int)(seconds * 60) - 1);
        Assert.False(HandedOver(game, level));
        game.Frames(1);
        Assert.True(HandedOver(game, level));

        // This limit is one lower than the one for the chase camera above: level index 4 opens
        // with that camera off, yet gets the 400 far plane.
        bool farView = level >= 4;
        Assert.Equal(farView ? 400f : 1000f, game.ChaseCamera.FarClipPlane);
        Assert.Equal(level >= 5, game.Director.CollisionMsg.ActiveSelf);
        Assert.False(game.Director.screenfade.ActiveSelf);
        // Level index 1 is exempt, since its low-fuel message may be showing at this point.
        Assert.False(game.Director.lowfuelmsg.ActiveSelf && level != 1);
        Assert.All(game.Director.Buses, b => Assert.Equal(b == game.Bus, b.ActiveSelf));
        Assert.True(game.Director.uibuttons.ActiveSelf);
    }

    /// <summary>
    /// The opening of level index 0 takes 17 s of game time, hence 17 / 2 = 8.5 and 17 / 0.5 = 34
    /// real seconds.
    /// </summary>
    [Theory]
    [InlineData(2f, 8.5f)]
    [InlineData(0.5f, 34f)]
    public void The_time_scale_stretches_the_opening_in_real_time(float scale, float realSeconds)
    {
        var game = GamePlayScene.Start(0);
        game.Engine.Time.TimeScale = scale;

        game.Seconds(realSeconds - 0.1f);
        Assert.False(HandedOver(game, 0));
        game.Seconds(0.1f);
        Assert.True(HandedOver(game, 0));
    }

    [Fact]
    public void A_pause_holds_the_opening_for_as_long_as_it_lasts()
    {
        var game = GamePlayScene.Start(2);
        game.Seconds(5);
        game.Engine.Time.TimeScale = 0;
        // None of these 100 s may count. The 5 s before and the 8 s after add up to the 13 s this
        // opening lasts.
        game.Seconds(100);
        Assert.True(game.Director.Level3StartAnimC1.ActiveSelf);
        Assert.False(game.Director.screenfade.ActiveSelf);

        game.Engine.Time.TimeScale = 1;
        game.Seconds(8);
        Assert.True(HandedOver(game, 2));
        Assert.False(game.Director.Level3StartAnimC1.ActiveSelf);
        Assert.False(game.Director.Level3StartAnimC2.ActiveSelf);
    }

    /// <summary>(level index, seconds after the start, catalogue object, switched on).</summary>
    public static TheoryData<int, float, string, bool> Timeline => new()
    {
        { 1, 0, "lowfuelmsg", true },
        { 1, 20.9f, "lowfuel", false },
        { 1, 21, "lowfuel", true },
        { 1, 21, "lowfuelmsg", true },
        { 3, 17, "Level4StartAnimC1", true },
        { 3, 17, "Level4StartAnimC2", false },
        { 3, 13.1f, "Level4StartAnimC2", true },
        { 4, 0, "TrafficSystem", false },
        { 4, 16, "TrafficSystem", false },
        { 4, 16, "StartArrows", true },
        { 6, 2.28f, "DriftDust", false },
        { 6, 2.3f, "DriftDust", true },
        { 6, 2.98f, "DriftDust", true },
        { 6, 3.0f, "DriftDust", false },
        { 7, 9.9f, "fire", true },
        { 7, 10, "fire", false },
        { 7, 16, "fire", false },
        { 9, 0, "DirectionalLight", true },
        { 9, 0, "buildingin", true },
        { 13, 2.48f, "FireL14", false },
        { 13, 2.5f, "FireL14", true },
        { 13, 11, "FireL14", true },
        { 5, 11, "camL6", false },
        { 5, 0, "camL6", true },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void Openings_switch_their_objects_at_their_moments(int level, float seconds, string field, bool on)
    {
        var game = GamePlayScene.Start(level);
        // Rounding puts the paired entries of the timeline on neighbouring frames: 2.28 s is 136.8
        // and becomes frame 137, while 2.3 s is frame 138. Cutting the fraction off would leave a
        // gap of two frames.
        game.Frames((int)MathF.Round(seconds * 60));
        Assert.Equal(on, game.Object(field).ActiveSelf);
    }

    [Fact]
    public void The_drift_and_the_fires_sound_and_the_barriers_open_in_their_openings()
    {
        var drift = GamePlayScene.Start(6);
        drift.Seconds(2.3f);
        Assert.True(drift.Director.DriftSound.IsPlaying);
        Assert.True(drift.Director.MuscleCar.GetComponent<Coachline.Engine.Animation.Animator>()!.GetBool("Back"));
        drift.Seconds(10);
        // At 12.3 s this opening, 12 s long, is already over and the dust has been off since 3 s,
        // but the sound must go on.
        Assert.True(drift.Director.DriftSound.IsPlaying);

        var fire = GamePlayScene.Start(7);
        fire.Seconds(9.9f);
        Assert.False(fire.Director.firesound.IsPlaying);
        fire.Seconds(0.1f);
        Assert.True(fire.Director.firesound.IsPlaying);

        var barrier = GamePlayScene.Start(9);
        var flags = barrier.Director.BarrierL10.GetComponent<Coachline.Engine.Animation.Animator>()!;
        // No time has passed since the start, so the barrier's flags must already be set by then.
        Assert.True(flags.GetBool("open"));
        Assert.False(flags.GetBool("close"));
    }
}
