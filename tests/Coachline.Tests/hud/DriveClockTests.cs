/*
 * Drives DriveClock through an opening, a drive, a cut-scene and the end panel, checking that time
 * counts just while the controls are active.
 */
using Coachline.Hud;
using Coachline.Tests.Support;

namespace Coachline.Tests.Hud;

public class DriveClockTests
{
    [Fact]
    public void The_end_panel_shows_the_seconds_driven_with_the_controls_live_and_keeps_them()
    {
        GameObject controls = null!, panel = null!;
        Text label = null!;
        var world = TestWorld.With(s =>
        {
            controls = s.CreateObject("Controls", active: false);
            panel = s.CreateObject("levelcomplete", active: false);
            label = s.CreateObject("Time").AddComponent<Text>();
            var clock = s.CreateObject("HUD").AddComponent<DriveClock>();
            (clock.controls, clock.panel, clock.label) = (controls, panel, label);
        });

        world.Seconds(10f);          // an opening: not driving
        controls.SetActive(true);
        world.Seconds(65f);
        controls.SetActive(false);   // a cut-scene
        world.Seconds(20f);
        panel.SetActive(true);
        // The clock needs a frame to notice the panel and write the label: 65 seconds give 01:05,
        // without the 10 and 20 spent idle.
        world.Frames(1);
        Assert.Equal("01:05", label.Value);

        controls.SetActive(true);
        world.Seconds(30f);
        Assert.Equal("01:05", label.Value);
    }
}
