/*
 * Checks what touching things does to a driven bus: hazards raise a hit count that fails the level
 * at five, and coins add score. Each test gets a bus from Driving, then sends it contacts through
 * the scene helper or straight through the player's collision and trigger calls. Hits close in
 * time merge into one impact, so a test that wants separate hits calls Clear between them.
 */
using Coachline.Tests.Level;

namespace Coachline.Tests.Missions;

[Collection(CrossSceneState.Name)]
public class ContactTests
{
    /// <summary>
    /// Level 5 with twelve seconds run first, so the contacts come after the start of the scene and
    /// not during it.
    /// </summary>
    private static GamePlayScene Driving(int bus = 0)
    {
        var game = GamePlayScene.Start(5, bus);
        game.Seconds(12);
        return game;
    }

    [Fact]
    public void Hazard_contacts_count_once_per_frame_and_only_hazards_count()
    {
        var game = Driving();
        var device = (HeadlessDevice)game.Engine.Device;

        game.Hit("Vibrate");
        game.Hit("Blade");
        game.Hit("Vibrate");
        // Three hazard contacts in one frame leave a count of one, and the device vibrates once,
        // not three times.
        Assert.Equal(1, game.Player.collisionCount);
        Assert.Equal("1 / 5 ", game.Label("collisionText").Value);
        Assert.Equal(1, device.Vibrations);
        Assert.True(game.Director.VibrateSound.IsPlaying);

        game.Clear();
        game.Hit("Blade");
        game.Hit("Coin");
        game.Hit("vibrate");
        game.Hit("Untagged");
        game.Clear();
        // This contact follows a Clear, so the merging of close hits cannot be what keeps it out
        // of the count.
        game.Hit("Player");
        Assert.Equal(2, game.Player.collisionCount);
        Assert.Equal("2 / 5 ", game.Label("collisionText").Value);
        Assert.Equal(2, device.Vibrations);
    }

    [Fact]
    public void The_fifth_contact_fails_the_level_and_a_sixth_only_counts()
    {
        var game = Driving();
        // Each hit needs its own Clear; without it the four would merge into one impact and the
        // limit would not come near.
        for (int i = 0; i < 4; i++) { game.Hit("Vibrate"); game.Clear(); }
        Assert.False(game.Player.levelfailpanel.ActiveSelf);
        Assert.True(game.Director.uibuttons.ActiveSelf);

        game.Hit("Blade");
        Assert.Equal("5 / 5 ", game.Label("collisionText").Value);
        Assert.True(game.Player.levelfailpanel.ActiveSelf);
        Assert.False(game.Director.uibuttons.ActiveSelf);
        Assert.True(game.Director.VibratePanel.ActiveSelf);
        Assert.Equal(5, ((HeadlessDevice)game.Engine.Device).Vibrations);

        game.Clear();
        // Panel and buttons are put back by hand, so the sixth hit would show if it failed the
        // level again. Failing happens on reaching five, not on each hit from five upwards.
        game.Player.levelfailpanel.SetActive(false);
        game.Director.uibuttons.SetActive(true);
        game.Hit("Vibrate");
        Assert.Equal("6 / 5 ", game.Label("collisionText").Value);
        Assert.False(game.Player.levelfailpanel.ActiveSelf);
        Assert.True(game.Director.uibuttons.ActiveSelf);
        Assert.Equal(6, ((HeadlessDevice)game.Engine.Device).Vibrations);
    }

    /// <summary>
    /// One impact is one hit: contacts while the bus still touches a hazard, or within a second of leaving
    /// the last one, belong to the impact already counted; a second clear of them, the next contact counts.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false, 1)]  // a second cone 0.3 s after the first
    [InlineData(0.9f, false, 1)]  // still within the moment clear
    [InlineData(1.1f, false, 2)]  // clear long enough: a new impact
    [InlineData(3f, true, 1)]     // scraping on along the first the whole time
    public void Contacts_close_together_are_one_impact(float apart, bool firstStays, int counted)
    {
        var game = Driving();
        var first = game.Hit("Vibrate", stays: firstStays);
        game.Seconds(apart);
        game.Hit("Blade");
        Assert.Equal(counted, game.Player.collisionCount);

        // Half a second after the first hazard is left is still inside the second that must pass,
        // so the next hit joins the impact. In the 1.1 s row the count goes 2, 2 and then 3 after
        // the Clear.
        game.Player.InvokeCollisionExit(first);
        game.Seconds(0.5f);
        game.Hit("Vibrate");
        Assert.Equal(counted, game.Player.collisionCount);
        game.Clear();
        game.Hit("Vibrate");
        Assert.Equal(counted + 1, game.Player.collisionCount);
    }

    [Fact]
    public void A_hazard_switched_off_while_touched_leaves_the_bus_clear()
    {
        var game = Driving();
        var cone = game.Hit("Vibrate", stays: true);
        // No collision exit is sent for the cone. Switching it off must end the touch by itself,
        // or the bus would count as touching it for good and the next hit would be swallowed.
        cone.SetActive(false);
        game.Clear();
        game.Hit("Vibrate");
        Assert.Equal(2, game.Player.collisionCount);
    }

    [Fact]
    public void The_vibrate_panel_goes_off_half_a_second_after_the_hit_whatever_follows_within_the_impact()
    {
        var game = Driving();
        game.Hit("Vibrate");
        game.Seconds(0.3f);
        game.Hit("Vibrate");
        Assert.True(game.Director.VibratePanel.ActiveSelf);

        // 0.3 s and 0.2 s make the half second from the first hit. Had the second hit restarted
        // the time, the panel would stay until 0.8 s.
        game.Seconds(0.2f);
        Assert.False(game.Director.VibratePanel.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_vibrate_hazard_clears_the_contact_flag_and_leaving_a_blade_does_not()
    {
        var game = Driving();
        game.Hit("Blade");
        Assert.True(game.Player.CollisionCheck);
        // The box sent here is a new one and not the one that was hit, so it is the tag of the
        // collider being left that decides about the flag.
        game.Player.InvokeCollisionExit(game.Box("Blade"));
        Assert.True(game.Player.CollisionCheck);
        game.Player.InvokeCollisionExit(game.Box("Vibrate"));
        Assert.False(game.Player.CollisionCheck);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_coin_adds_a_hundred_leaves_the_scene_and_sparkles_on_the_driven_bus_for_two_seconds(int bus)
    {
        var game = Driving(bus);
        var coin = game.Box("Coin");
        game.Player.InvokeTriggerEnter(coin);

        Assert.True(coin.IsDestroyed);
        Assert.Equal("100", game.Label("checkpoint_score").Value);
        for (int i = 0; i < 3; i++) Assert.Equal(i == bus, game.Director.Sparkles[i].ActiveSelf);

        game.Enter("Coin");
        Assert.Equal("200", game.Label("checkpoint_score").Value);
        // The two waits add up to two seconds after the second coin, with a look just before the
        // end and one at it.
        game.Seconds(1.98f);
        Assert.True(game.Director.Sparkles[bus].ActiveSelf);
        game.Seconds(0.02f);
        Assert.False(game.Director.Sparkles[bus].ActiveSelf);
    }
}
