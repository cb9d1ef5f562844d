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
        ui.Route(world.Scene, world.Engine.Input);

        world.Scene.Find(panel)!.SetActive(true);
        ui.Route(world.Scene, world.Engine.Input);

        Assert.Same(world.Scene.Find(panel + "/Restart")!.GetComponent<Button>(), ui.Focused);
    }
}
