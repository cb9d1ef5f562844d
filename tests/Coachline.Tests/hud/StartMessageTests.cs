/*
 * Exercises the start message in a small scene built in code: how long it stays, which input sends
 * it away, and how it holds the driving controls while it is up. Level and Card build the scene
 * with the message switched off, so a test picks the very frame in which it appears by calling
 * SetActive. Presses are written straight into the engine's input, and EndFrame clears them where
 * a later step must not see them.
 */
using Coachline.Hud;
using Coachline.Tests.Support;

namespace Coachline.Tests.Hud;

public class StartMessageTests
{
    private static (TestWorld World, GameObject Message) Level()
    {
        GameObject message = null!;
        var world = TestWorld.With(s =>
        {
            message = s.CreateObject("startmsgL1", active: false);
            message.AddComponent<StartMessage>().showSeconds = 4f;
        });
        return (world, message);
    }

    [Fact]
    public void The_start_message_hides_itself_after_its_seconds()
    {
        var (world, message) = Level();
        message.SetActive(true);

        // The message is set to 4 s; 3.9 s falls short of that and the further 0.2 s makes 4.1 s,
        // so the hide is pinned between the two without naming an exact frame.
        world.Seconds(3.9f);
        Assert.True(message.ActiveSelf);
        world.Seconds(0.2f);
        Assert.False(message.ActiveSelf);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("Enter")]
    public void The_player_dismisses_the_start_message(string how)
    {
        var (world, message) = Level();
        var input = world.Engine.Input;
        void Press()
        {
            if (how == "click") input.PointerPressed = true; else input.Pressed.Add("Enter");
        }

        // This press comes before the message is switched on, so the message meets it in its first
        // frame and must survive it.
        Press();
        message.SetActive(true);
        world.Frames(1);
        Assert.True(message.ActiveSelf);
        input.EndFrame();

        // With time stopped the same press must do nothing. Repeating it below at normal speed
        // shows that the pause alone held the message.
        world.Engine.Time.TimeScale = 0f;
        Press();
        world.Frames(1);
        Assert.True(message.ActiveSelf);
        input.EndFrame();

        world.Engine.Time.TimeScale = 1f;
        Press();
        world.Frames(1);
        Assert.False(message.ActiveSelf);
    }

    /// <summary>A start card with the driving controls it holds and the countdown it speaks of.</summary>
    private static (TestWorld World, GameObject Card, GameObject Controls, GameObject Countdown, GameObject Opening) Card()
    {
        GameObject card = null!, controls = null!, countdown = null!, opening = null!;
        var world = TestWorld.With(s =>
        {
            // The controls start on and the countdown off, so each has to change when the card
            // comes up.
            controls = s.CreateObject("Controls");
            countdown = s.CreateObject("timer", active: false);
            opening = s.CreateObject("FastForward", active: false);
            s.CreateObject("HUD").AddComponent<OpeningKeys>().opening = opening;
            card = s.CreateObject("startmsgL2", active: false);
            var message = card.AddComponent<StartMessage>();
            message.showSeconds = 4f;
            message.holds = controls;
            message.alongside = new[] { countdown };
        });
        return (world, card, controls, countdown, opening);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("time")]
    public void A_start_card_holds_the_bus_while_it_covers_the_road_and_brings_its_countdown(string how)
    {
        var (world, card, controls, countdown, _) = Card();
        card.SetActive(true);
        world.Frames(2);
        Assert.False(controls.ActiveSelf);
        Assert.True(countdown.ActiveSelf);

        // Enter needs only a frame or so to act, hence 0.02 s, far too short for the card to run
        // out by itself. The other case waits 4.1 s, just past its 4 s.
        if (how == "Enter") world.Engine.Input.Pressed.Add("Enter");
        world.Seconds(how == "Enter" ? 0.02f : 4.1f);

        Assert.False(card.ActiveSelf);
        Assert.True(controls.ActiveSelf);
        Assert.True(countdown.ActiveSelf);
    }

    [Fact]
    public void Enter_pressed_while_the_opening_plays_sends_the_first_card_away_when_it_comes()
    {
        var (world, card, controls, _, opening) = Card();
        opening.SetActive(true);
        world.Frames(2);
        world.Engine.Input.Pressed.Add("Enter");
        world.Frames(1);
        // The key is cleared and a second goes by before the card appears, so only a remembered
        // press can send it away.
        world.Engine.Input.EndFrame();
        world.Seconds(1f);
        opening.SetActive(false);

        card.SetActive(true);
        world.Frames(2);
        Assert.False(card.ActiveSelf);
        Assert.True(controls.ActiveSelf);

        // the early press counted once: a later card stays for its reading
        card.SetActive(true);
        world.Frames(2);
        Assert.True(card.ActiveSelf);
    }
}
