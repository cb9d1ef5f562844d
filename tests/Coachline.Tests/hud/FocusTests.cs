/*
 * Runs real scenes together with a UiSystem to check which button holds the focus when a screen
 * opens, and that driving keys press nothing on an open panel. Focus is read after UiSystem.Route,
 * so the tests route once on the earlier screen, change what is shown, then route again. Each test
 * sets the static level and vehicle selection before the scene starts.
 */
using Coachline.Driving;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Hud;

/// <summary>The screens a keyboard player meets open with the focus on what they would press: Enter works at once.</summary>
public class FocusTests
{
    [Fact]
    public void The_level_select_opens_with_the_first_open_level_focused()
    {
        if (InChild.Ran(this)) return;
        VehicleSelection._index = 0;
        MainMenu.finishedGroup = -1;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.MainMenu);
        var ui = new UiSystem();
        ui.Route(world.Scene, world.Engine.Input);
        world.Scene.Find("Canvas/Title/Play")!.GetComponent<Button>()!.Press();
        world.Frames(1);

        // Play has swapped the title for the level select, and this second Route is what lets the
        // focus move to the new screen.
        ui.Route(world.Scene, world.Engine.Input);

        Assert.Same(world.Scene.Find("Canvas/LevelSelect/Buttons/Level1")!.GetComponent<Button>(), ui.Focused);
    }

    [Theory]
    [InlineData("HUD/levelfailpanel")]
    [InlineData("HUD/timeup")]
    public void Every_fail_panel_opens_with_Restart_focused(string panel)
    {
        if (InChild.Ran(this, [panel])) return;
        MainMenu.leveling = 1;
        VehicleSelection._index = 0;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        var ui = new UiSystem();
        world.Seconds(1);
        // Routed once with the panel still closed, so the next Route sees it appear mid-level, as
        // in play.
        ui.Route(world.Scene, world.Engine.Input);

        world.Scene.Find(panel)!.SetActive(true);
        ui.Route(world.Scene, world.Engine.Input);

        Assert.Same(world.Scene.Find(panel + "/Restart")!.GetComponent<Button>(), ui.Focused);
    }

    /// <summary>The horn and the reverse key, pressed as a panel comes up mid-drive, neither leave the level nor restart it.</summary>
    [Theory]
    [InlineData("HUD/Pausepannel")]
    [InlineData("HUD/levelfailpanel")]
    [InlineData("HUD/timeup")]
    [InlineData("HUD/levelcomplete")]
    public void The_driving_keys_press_no_button_of_a_panel(string panel)
    {
        MainMenu.leveling = 1;
        VehicleSelection._index = 0;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        var ui = new UiSystem();
        world.Seconds(1);
        var shown = world.Scene.Find(panel)!;
        shown.SetActive(true);

        // Pause is left out because its key closes the pause panel by design, which would look
        // like a pressed button here.
        foreach (var action in PlayerActions.All.Where(a => a.Name != PlayerActions.Pause))
            foreach (var key in action.Keys)
            {
                world.Engine.Input.Pressed.Add(key);
                ui.Route(world.Scene, world.Engine.Input);
                world.Frames(1);
                // Two checks are needed: a reloaded or changed scene would no longer yield the
                // same object, while a Resume would keep the object but make it inactive.
                Assert.True(world.Scene.Find(panel) == shown && shown.ActiveSelf, $"{key} ({action.Name}) pressed a button of {panel}");
            }
    }
}
