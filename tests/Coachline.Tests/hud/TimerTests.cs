/*
 * Checks the countdown clock frame by frame: its text, its bar and the moment it ends. The nested
 * Countdown builds the scene, notes each change on the clock in Shown, and steps frames until the
 * end is reached. Tests then compare the noted sequence and the number of frames with what the
 * duration should give. The expected frame counts take a tick as 61 frames.
 */
using Coachline.Engine.Device;
using Coachline.Hud;
using Coachline.Tests.Support;
using Timer = Coachline.Hud.Timer;

namespace Coachline.Tests.Hud;

[Collection(CrossSceneState.Name)]
public sealed class TimerTests : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others

    public void Dispose() => services.Dispose();

    private sealed class Countdown
    {
        public readonly TestWorld World;
        public Timer Timer = null!;
        public readonly List<(string Text, float Fill)> Shown = new();

        public Countdown(int duration)
        {
            // Cleared before the scene is built, since Ended looks for an "End" entry in the log.
            // A negative duration ends during the build, so clearing afterwards would wipe the
            // entry it needs.
            Log.ClearRecent();
            World = TestWorld.With(s =>
            {
                var hud = s.CreateObject("HUD");
                Timer = s.CreateObject("Timer", hud).AddComponent<Timer>();
                Timer.Duration = duration;
                Timer.paneltodisplay = s.CreateObject("TimeUp", hud, active: false);
                Timer.controls = s.CreateObject("Controls", hud);
                Timer.uiText = s.CreateObject("Clock", hud).AddComponent<Text>();
                Timer.uiFill = s.CreateObject("Bar", hud).AddComponent<Image>();
            });
            // Notes what the clock shows before any frame has run, so Shown starts with the
            // opening value.
            Note();
        }

        public bool Ended => Timer.paneltodisplay.ActiveSelf && !Timer.controls.ActiveSelf && Log.Recent.Contains("End");

        /// <summary>Runs frame by frame, noting every new value on the clock, until the end or the frame limit.</summary>
        public int RunUntilEnd(int maxFrames)
        {
            for (int frame = 1; frame <= maxFrames; frame++)
            {
                World.Frames(1);
                Note();
                if (Ended) return frame;
            }
            // Frames are counted from 1, so -1 can only mean that the limit was reached without an
            // end.
            return -1;
        }

        private void Note()
        {
            var now = (Timer.uiText.Value, Timer.uiFill.FillAmount);
            // A blank clock is not noted as the first entry; after that, a change in either text
            // or bar adds one.
            if (Shown.Count == 0 ? now.Value != "" : Shown[^1] != now) Shown.Add(now);
        }
    }

    [Fact]
    public void Ninety_seconds_count_down_from_01_30_to_00_00_with_the_bar_and_end_one_tick_later()
    {
        var countdown = new Countdown(90);

        int endFrame = countdown.RunUntilEnd(100 * 60);

        var texts = countdown.Shown.Select(s => s.Text).ToArray();
        // 90 down to 0 makes 91 values, and entry i shows 90 - i seconds: entry 31 is 59 s, entry
        // 45 is half the bar.
        Assert.Equal(91, texts.Length);
        Assert.Equal(("01:30", 1f), countdown.Shown[0]);
        Assert.Equal("01:29", texts[1]);
        Assert.Equal("00:59", texts[31]);
        Assert.Equal(("00:00", 0f), countdown.Shown[^1]);
        Assert.Equal(45f / 90f, countdown.Shown[45].Fill, 5);
        // The 00:00 stays up for a tick of its own, so there are 91 ticks of 61 frames: 5551,
        // within the limit of 6000.
        Assert.Equal(91 * 61, endFrame);
    }

    [Fact]
    public void A_zero_countdown_shows_00_00_and_an_empty_bar_then_ends_after_one_tick()
    {
        var countdown = new Countdown(0);

        Assert.Equal(new[] { ("00:00", 0f) }, countdown.Shown);
        Assert.False(countdown.Ended);
        Assert.Equal(61, countdown.RunUntilEnd(200));
    }

    [Fact]
    public void A_negative_countdown_ends_at_once_and_shows_no_time()
    {
        var countdown = new Countdown(-5);

        Assert.True(countdown.Ended);
        Assert.Empty(countdown.Shown);
    }

    /// <summary>
    /// Minutes are not carried into hours: 6000 s is 100 minutes, and the minutes simply grow to
    /// three digits.
    /// </summary>
    [Theory]
    [InlineData(5, "00:05")]
    [InlineData(6000, "100:00")]
    [InlineData(61, "01:01")]
    public void The_clock_shows_minutes_and_seconds(int seconds, string shown) => Assert.Equal(shown, Timer.Format(seconds));

    [Fact]
    public void A_pause_holds_the_countdown_and_changes_nothing_on_screen()
    {
        var countdown = new Countdown(3);
        countdown.World.Seconds(1.5f);
        string before = countdown.Timer.uiText.Value;

        countdown.World.Engine.Time.TimeScale = 0f;
        countdown.World.Seconds(10);
        Assert.Equal(before, countdown.Timer.uiText.Value);
        countdown.World.Engine.Time.TimeScale = 1f;

        // Four ticks of 61 frames make 244, less the 90 run in the first 1.5 s, leaves 154. Any
        // paused frame that counted would make this smaller.
        Assert.Equal(4 * 61 - 90, countdown.RunUntilEnd(1000));
    }
}
