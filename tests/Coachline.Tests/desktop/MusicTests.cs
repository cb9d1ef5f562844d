/*
 * Checks the music as composed and as rendered. The first test reads each track's chords and
 * length; the second has the clip bank render the tracks and inspects the samples.
 */
using Coachline.Desktop.Audio;

namespace Coachline.Tests.Desktop;

/// <summary>The music goes somewhere: long loops whose chords do not come round again within them.</summary>
public class MusicTests
{
    public static TheoryData<string> Tracks => new(Music.Tracks.Keys);

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_is_sixteen_bars_or_more_over_30_s_and_no_three_bars_of_chords_come_back_within_the_loop(string name)
    {
        var track = Music.Tracks[name];
        Assert.True(track.Chords.Length >= 16, $"{name}: {track.Chords.Length} bars");
        Assert.True(track.Seconds >= 30f, $"{name}: {track.Seconds:0.0} s");
        int n = track.Chords.Length;
        var seen = new Dictionary<(int, int, int), int>();
        for (int bar = 0; bar < n; bar++)
        {
            // The indices wrap because the track loops: with 16 bars, bar 15 is taken with bars 0
            // and 1, so a repeat across the seam is caught too.
            var three = (track.Chords[bar], track.Chords[(bar + 1) % n], track.Chords[(bar + 2) % n]);
            Assert.False(seen.TryGetValue(three, out int first), $"{name}: bars {first + 1} and {bar + 1} begin the same three chords");
            seen[three] = bar;
        }
    }

    [Fact]
    public void The_bank_makes_the_short_clips_at_once_and_the_music_soon_after()
    {
        var bank = ClipBank.Start();
        Assert.NotNull(bank.TryGet("thud"));
        Assert.True(bank.Knows("music_night"));
        Assert.False(bank.Knows("music1"));
        // The short clip is asked for before this call and the music after it, since only then
        // must the tracks be finished.
        bank.Complete();
        foreach (var (name, track) in Music.Tracks)
        {
            var samples = bank.TryGet(name)!;
            Assert.Equal((int)(track.Seconds * Synth.Rate), samples.Length);
            // One sample above 8000 shows the track is audible, and none at either 16-bit limit
            // shows it does not clip.
            Assert.Contains(samples, s => Math.Abs((int)s) > 8000);
            Assert.DoesNotContain(samples, s => s == short.MinValue || s == short.MaxValue);
        }
    }
}
