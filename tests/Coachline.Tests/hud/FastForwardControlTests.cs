/*
 * Checks that the two faces of the fast-forward control in the real gameplay scene match the
 * engine's time scale: one shows at normal speed, the other at double speed. The statics leveling
 * and _index are set before StartScene. Level returns the started world with both face objects,
 * and Press sends one key through the input state and the UI router. The tests change speed by
 * pressing the buttons directly, by a bound key, and by pausing and resuming.
 */
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Hud;

/// <summary>The fast-forward control of the real gameplay scene, as the player presses it.</summary>
public sealed class FastForwardControlTests
{
    [Fact]
    public void TheControlTurnsToOneTimesWhileFastAndBackToFastForwardAtNormalSpeed()
    {
        // When InChild.Ran returns true the test ends here, so the static fields below are written
        // only when it returns false.
        if (InChild.Ran(this)) return;
        MainMenu.leveling = 0;
        VehicleSelection._index = 0;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        var fast = world.Scene.Find("HUD/FastForward/Button")!;
        var normal = world.Scene.Find("HUD/FastForward/NormalButton")!;
        Assert.True(fast.ActiveInHierarchy && !normal.ActiveInHierarchy);

        fast.GetComponent<Button>()!.Press();
        world.Frames(1);
        Assert.Equal(2f, world.Engine.Time.TimeScale);
        Assert.True(normal.ActiveInHierarchy && !fast.ActiveInHierarchy);
        Assert.Equal("1x", normal.GetComponent<Button>()!.Label);

        normal.GetComponent<Button>()!.Press();
        world.Frames(1);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.Equal(0.02f, world.Engine.Time.FixedDeltaTime, 5);
        Assert.True(fast.ActiveInHierarchy && !normal.ActiveInHierarchy);

        // Hidden while fast, as at the end of a cut-scene: the next cut-scene starts at normal speed with ">>".
        fast.GetComponent<Button>()!.Press();
        // Hiding the parent at 2x must reset both the speed and the faces. No frame runs before
        // the asserts, so the reset has to happen within the SetActive calls themselves.
        world.Scene.Find("HUD/FastForward")!.SetActive(false);
        world.Scene.Find("HUD/FastForward")!.SetActive(true);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.True(fast.ActiveInHierarchy && !normal.ActiveInHierarchy);
    }

    private static (TestWorld World, GameObject Fast, GameObject Normal) Level()
    {
        MainMenu.leveling = 0;
        VehicleSelection._index = 0;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        world.Scene.Find("HUD/FastForward")!.SetActive(true);
        world.Frames(1);
        return (world, world.Scene.Find("HUD/FastForward/Button")!, world.Scene.Find("HUD/FastForward/NormalButton")!);
    }

    /// <summary>A press of the key in one frame, routed to the interface as the window does.</summary>
    private static void Press(TestWorld world, UiSystem ui, string key)
    {
        var input = world.Engine.Input;
        input.Down.Add(key);
        input.Pressed.Add(key);
        // Routing comes before the frame, while the key is still in Pressed.
        ui.Route(world.Scene, input);
        world.Frames(1);
        input.EndFrame();
        // The key is released and a further frame runs, so a second Press of the same key counts
        // as a new press and not a hold.
        input.Down.Remove(key);
        world.Frames(1);
    }

    [Theory]
    [InlineData("G")]
    [InlineData("PadX")]
    public void BothFacesFollowTheFastForwardBinding(string key)
    {
        if (InChild.Ran(this, [key])) return;
        var (world, fast, normal) = Level();
        var ui = new UiSystem();
        // The binding is made before the first press. The same key then has to toggle: the scale
        // goes 1 to 2, then 2 to 1.
        world.Engine.Input.Bindings.Bind(Coachline.Driving.PlayerActions.FastForward, key);

        Press(world, ui, key);
        Assert.Equal(2f, world.Engine.Time.TimeScale);
        Assert.True(normal.ActiveInHierarchy && !fast.ActiveInHierarchy);

        Press(world, ui, key);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.True(fast.ActiveInHierarchy && !normal.ActiveInHierarchy);
    }

    [Fact]
    public void ResumeAfterAFastForwardGoesOnAtNormalSpeedWithTheFastForwardFace()
    {
        if (InChild.Ran(this)) return;
        var (world, fast, normal) = Level();
        var pause = world.Scene.FindComponent<Coachline.Hud.pause>()!;
        fast.GetComponent<Button>()!.Press();
        world.Frames(1);
        // Pause is entered at 2x, so a resume that restored the earlier scale would give 2 and
        // fail below.
        pause.Pause();
        world.Frames(5);
        pause.Resume();
        world.Frames(1);

        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.Equal(GameTime.DefaultFixedStep, world.Engine.Time.FixedDeltaTime, 5);
        Assert.True(fast.ActiveInHierarchy && !normal.ActiveInHierarchy);
    }
}
