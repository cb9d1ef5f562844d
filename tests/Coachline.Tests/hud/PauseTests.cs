/*
 * Tests pausing, resuming, restarting, leaving and advancing a level on a small hand-built scene.
 * The nested Level class creates the pause component, its panel, the three end panels and a speed
 * controller, then exposes the engine's clock. Tests call the pause methods or feed keys through
 * Press, run frames, and check the time scale, the scene and the journal of reported events.
 */
using Coachline.Driving;
using Coachline.Tests.Support;
using Coachline.Hud;
using Coachline.Menu;
using Coachline.Progress;

namespace Coachline.Tests.Hud;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// MainMenu.leveling and finishedGroup are static.
/// </summary>
[Collection(CrossSceneState.Name)]
public class PauseTests
{
    private sealed class Level
    {
        public readonly FrontWorld Front;
        public pause Pause = null!;
        public GameSpeedController Speed = null!;
        public GameObject FastForward = null!;
        public GameObject[] EndPanels = null!;

        public Level()
        {
            // The callback fills the fields declared with null!, so it has to have run by the time
            // Start returns.
            Front = FrontWorld.Start(SceneNames.GamePlay, s =>
            {
                var hud = s.CreateObject("HUD");
                Pause = s.CreateObject("GamePlay").AddComponent<pause>();
                Pause.Pausepannel = s.CreateObject("Pausepannel", hud, active: false);
                Pause.levelEndPanels = EndPanels = new[] { "timeup", "levelfailpanel", "levelcomplete" }
                    .Select(name => s.CreateObject(name, hud, active: false)).ToArray();
                // Created inactive: a test must activate it before setting the fast speed, and
                // deactivating it later is what restores normal speed.
                FastForward = s.CreateObject("FastForward", hud, active: false);
                Speed = FastForward.AddComponent<GameSpeedController>();
            });
        }

        public GameTime Time => Front.Engine.Time;
        /// <summary>
        /// Both parts are required, so an open panel over a running clock does not count as paused.
        /// </summary>
        public bool Paused => Pause.Pausepannel.ActiveSelf && Time.TimeScale == 0f;
    }

    [Fact]
    public void Pause_under_fast_forward_stands_still_and_resume_goes_on_at_normal_speed()
    {
        var level = new Level();
        level.FastForward.SetActive(true);
        level.Speed.SetFastForwardSpeed();
        // The fixed step grows with the scale: 0.02 times 2 is 0.04.
        Assert.Equal((2f, 0.04f), (level.Time.TimeScale, level.Time.FixedDeltaTime));
        double before = level.Time.Now;

        level.Pause.Pause();
        level.Front.World.Seconds(10);

        Assert.True(level.Paused);
        // Exact equality holds because game time must not advance at all at scale 0, even over ten
        // seconds of frames.
        Assert.Equal(before, level.Time.Now);
        level.Pause.Resume();
        Assert.False(level.Pause.Pausepannel.ActiveSelf);
        Assert.Equal(1f, level.Time.TimeScale);
        Assert.Equal(new[] { "LEVEL PAUSE FUNCTION CALLED", "HideAllBanners", "ShowBannerTopRight", "USER CLICKED RESUME BUTTON" },
            level.Front.Journal);

        level.Speed.SetFastForwardSpeed();
        level.FastForward.SetActive(false);
        Assert.Equal((1f, 0.02f), (level.Time.TimeScale, level.Time.FixedDeltaTime));
    }

    [Fact]
    public void Unloading_the_level_ends_a_fast_forward()
    {
        var level = new Level();
        level.FastForward.SetActive(true);
        level.Speed.SetFastForwardSpeed();

        level.Pause.Home();
        level.Front.World.Frames(1);

        Assert.Equal(SceneNames.MainMenu, level.Front.Scene.Name);
        Assert.Equal((1f, 0.02f), (level.Time.TimeScale, level.Time.FixedDeltaTime));
    }

    /// <summary>
    /// Levels are indexed from 0. Index 4 ends group 0 and index 14 ends group 1, so those rows go
    /// to the main menu; the others reload GamePlay and leave finishedGroup at -1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, SceneNames.GamePlay, -1)]
    [InlineData(3, 4, SceneNames.GamePlay, -1)]
    [InlineData(4, 5, SceneNames.MainMenu, 0)]
    [InlineData(6, 7, SceneNames.GamePlay, -1)]
    [InlineData(13, 14, SceneNames.GamePlay, -1)]
    [InlineData(14, 15, SceneNames.MainMenu, 1)]
    public void Next_level_goes_on_within_a_group_and_home_after_its_last_level(int from, int to, string scene, int finishedGroup)
    {
        MainMenu.finishedGroup = -1;
        var level = new Level();
        var before = level.Front.Scene;
        MainMenu.leveling = from;

        level.Pause.NextLevel();
        Assert.Equal("USER CLICKED NEXT LEVEL BUTTON", level.Front.Journal.Last());
        // The journal entry is expected at once, but the new scene is checked only after a frame.
        level.Front.World.Frames(1);

        Assert.Equal(to, MainMenu.leveling);
        Assert.Equal(scene, level.Front.Scene.Name);
        Assert.Equal(finishedGroup, MainMenu.finishedGroup);
        // Going from GamePlay to GamePlay keeps the name, so only a different scene object proves
        // that a load took place.
        Assert.NotSame(before, level.Front.Scene);
    }

    [Theory]
    [InlineData("Restart", SceneNames.GamePlay, "USER CLICKED RESTART BUTTON")]
    [InlineData("Home", SceneNames.MainMenu, "USER CLICKED HOME BUTTON")]
    public void Restart_and_home_leave_a_paused_level_at_normal_speed(string button, string scene, string reported)
    {
        var level = new Level();
        var before = level.Front.Scene;
        MainMenu.leveling = 6;
        level.Pause.Pause();

        if (button == "Restart") level.Pause.Restart(); else level.Pause.Home();
        level.Front.World.Frames(1);

        Assert.Equal(scene, level.Front.Scene.Name);
        Assert.NotSame(before, level.Front.Scene);
        Assert.Equal(1f, level.Time.TimeScale);
        Assert.Equal(6, MainMenu.leveling);
        Assert.Equal(reported, level.Front.Journal.Last());
    }

    [Fact]
    public void A_window_losing_the_focus_pauses_the_level_once()
    {
        var level = new Level();
        level.Front.Engine.Input.FocusLost = true;

        level.Front.World.Frames(1);
        // Focus is reported lost a second time while already paused; the journal must still hold a
        // single pause entry.
        level.Front.Engine.Input.FocusLost = true;
        level.Front.World.Frames(1);

        Assert.True(level.Paused);
        Assert.Single(level.Front.Journal, "LEVEL PAUSE FUNCTION CALLED");
    }

    private static void Press(Level level, string key)
    {
        var input = level.Front.Engine.Input;
        // "focus" is not a key but a marker for the window losing focus, which lets one theory
        // cover both causes.
        if (key == "focus") input.FocusLost = true; else input.Pressed.Add(key);
        level.Front.World.Frames(1);
        input.EndFrame();
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("P")]
    [InlineData("PadStart")]
    public void The_pause_key_opens_and_closes_the_pause_panel(string key)
    {
        var level = new Level();

        Press(level, key);
        Assert.True(level.Paused);
        // The second press arrives at time scale 0, so the key must still be handled while game
        // time stands still.
        Press(level, key);
        Assert.False(level.Pause.Pausepannel.ActiveSelf);
        Assert.Equal(1f, level.Time.TimeScale);
    }

    [Fact]
    public void A_rebound_pause_key_pauses_and_the_old_one_no_longer_does()
    {
        var level = new Level();
        level.Front.Engine.Input.Bindings.Bind(PlayerActions.Pause, "K");

        Press(level, "P");
        Assert.False(level.Paused);
        Press(level, "K");
        Assert.True(level.Paused);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("P")]
    [InlineData("focus")]
    public void Nothing_pauses_over_a_panel_that_ended_the_level(string cause)
    {
        for (int panel = 0; panel < 3; panel++)
        {
            // A new level for each panel keeps an earlier end panel from being the one that blocks
            // the pause.
            var level = new Level();
            level.EndPanels[panel].SetActive(true);

            Press(level, cause);

            Assert.False(level.Pause.Pausepannel.ActiveSelf, level.EndPanels[panel].Name);
            Assert.Equal(1f, level.Time.TimeScale);
        }
    }
}
