/*
 * Runs the WAV mixer on clips with known samples and reads the finished file back to compare
 * levels and lengths. Yard builds a scene of silent sources around a mixer, a test switches them
 * on and calls Advance to write time, and Finish disposes the mixer and returns the left channel.
 * Finish must come last, since it closes the mix. The final two tests go through Program.Run
 * instead and cover a whole headless run and a path that cannot be written.
 */
using System.Buffers.Binary;
using Coachline.Desktop;
using Coachline.Desktop.Audio;
using Coachline.Tests.Reliability;
using Coachline.Tests.Support;

namespace Coachline.Tests.Desktop;

/// <summary>The sound of a run written to a stereo WAV file: the mix of every source at its volume and pitch, as long as the run.</summary>
public class AudioOutTests
{
    /// <summary>
    /// One sample per millisecond keeps the sums easy: Advance(0.01f) writes 10 samples per
    /// channel, and the 100-sample clip lasts 0.1 s.
    /// </summary>
    private const int Rate = 1000;
    /// <summary>A clip of 100 samples at half of full scale.</summary>
    private static readonly short[] Flat = Enumerable.Repeat((short)16384, 100).ToArray();

    /// <summary>A WAV file's format and its samples as -1..1.</summary>
    private static (int Channels, int Rate, int Bits, float[] Samples) ReadWav(byte[] file)
    {
        // Expects the plain 44-byte header: channels at 22, rate at 24, bits at 34, the data size
        // at 40 and samples from 44. Both size fields must agree with the real file length.
        var s = file.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(file, 8, 8));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(file, 36, 4));
        int data = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        Assert.Equal(file.Length - 44, data);
        var samples = new float[data / 2];
        // Two bytes a sample, so sample i starts at 44 + 2 * i. The clip's 16384 comes out as
        // 16384 / 32767, just over 0.5, which is why the tests round or allow a tolerance.
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]) / 32767f;
        return (BinaryPrimitives.ReadInt16LittleEndian(s[22..]), BinaryPrimitives.ReadInt32LittleEndian(s[24..]), BinaryPrimitives.ReadInt16LittleEndian(s[34..]), samples);
    }

    /// <summary>
    /// Returns a started scene whose sources are all inactive, so nothing sounds until a test
    /// activates an object by name. Music is mixed at half volume and effects at full.
    /// </summary>
    private static (TestWorld World, WavMixer Mixer, MemoryStream File) Yard(params (string Name, float Volume, float Pitch, bool Loop, bool Music)[] sources)
    {
        var file = new MemoryStream();
        var mixer = new WavMixer(new ReadyClips(new Dictionary<string, short[]> { ["flat"] = Flat }), Rate, file);
        (mixer.Mix.MusicVolume, mixer.Mix.EffectsVolume) = (0.5f, 1f);
        var world = new TestWorld(new CodeScenes().Add("Test", scene =>
        {
            foreach (var (name, volume, pitch, loop, music) in sources)
            {
                var source = scene.CreateObject(name, active: false).AddComponent<AudioSource>();
                (source.Clip, source.Volume, source.Pitch, source.Loop, source.IsMusic) = ("flat", volume, pitch, loop, music);
            }
        }));
        // The backend has to be in place before the scene starts, so that the sources play into
        // this mixer.
        world.Engine.Provide<IAudioBackend>(mixer);
        world.Engine.StartScene("Test");
        return (world, mixer, file);
    }

    /// <summary>The left channel; every source here is heard alike in both.</summary>
    private static float[] Finish(WavMixer mixer, MemoryStream file)
    {
        // Disposing ends the file, so its bytes are read only afterwards. MemoryStream.ToArray
        // still works on a closed stream.
        mixer.Dispose();
        var wav = ReadWav(file.ToArray());
        Assert.Equal((2, Rate, 16), (wav.Channels, wav.Rate, wav.Bits));
        // Left and right samples alternate, so each even index is compared with the one after it
        // and the even ones alone are returned.
        for (int i = 0; i < wav.Samples.Length; i += 2) Assert.Equal(wav.Samples[i], wav.Samples[i + 1]);
        return wav.Samples.Where((_, i) => i % 2 == 0).ToArray();
    }

    [Fact]
    public void Sources_are_mixed_at_their_volumes_with_music_at_the_music_volume_and_the_sum_limited()
    {
        if (InChild.Ran(this)) return;
        // The three sources loop, because the clip's 0.1 s would otherwise run out during the
        // last, one-second step.
        var (world, mixer, file) = Yard(("Door", 1f, 1f, true, false), ("Song", 1f, 1f, true, true), ("Horn", 1f, 1f, true, false));

        world.Scene.Find("Door")!.SetActive(true);
        mixer.Advance(0.01f);                          // the door alone: 0.5
        world.Scene.Find("Song")!.SetActive(true);
        mixer.Advance(0.01f);                          // and the music at half volume: + 0.25
        world.Scene.Find("Horn")!.SetActive(true);
        mixer.Advance(0.01f);                          // and the horn: + 0.5, held under the limiter's ceiling
        world.Scene.Find("Horn")!.SetActive(false);
        world.Scene.Find("Door")!.SetActive(false);
        mixer.Advance(0.01f);                          // the music alone, the limiter letting go
        mixer.Advance(1f);                             // and let go

        var samples = Finish(mixer, file);
        // Four steps of 10 samples and one of 1000. Samples 0 to 9 hold the door, 10 to 19 door
        // and music, 20 to 29 all three, and from 30 the music alone.
        Assert.Equal(1040, samples.Length);
        Assert.Equal(new[] { 0.5f, 0.75f }, new[] { samples[5], samples[15] }.Select(s => MathF.Round(s, 3)));
        // Unlimited, the sum would be 0.5 + 0.25 + 0.5 = 1.25, beyond full scale.
        Assert.All(samples[20..30], s => Assert.InRange(s, 0.85f, Limiter.Ceiling + 0.001f));
        // Shortly after the loud part the music is still turned down by the limiter; by the last
        // sample it is back at its full 0.25.
        Assert.InRange(samples[35], 0.1f, 0.25f);
        Assert.Equal(0.25f, samples[^1], 0.001f);
    }

    /// <summary>
    /// The clip's 100 samples divided by the pitch give the sounding length: 100 / 2 = 50 and 100 /
    /// 0.5 = 200. A pitch of 10 is held to 4, so 100 / 4 = 25.
    /// </summary>
    [Theory]
    [InlineData(1f, 100)]
    [InlineData(2f, 50)]
    [InlineData(0.5f, 200)]
    [InlineData(10f, 25)]   // the pitch is held to the sound card's limits, 0.25 to 4
    public void A_one_shot_plays_faster_at_a_higher_pitch_and_reports_its_end(float pitch, int soundingSamples)
    {
        if (InChild.Ran(this, [pitch, soundingSamples])) return;
        var (world, mixer, file) = Yard(("Coin", 1f, pitch, false, false));
        var coin = world.Scene.Find("Coin")!.GetComponent<AudioSource>()!;
        coin.GameObject.SetActive(true);

        // Writes 300 samples, more than the longest case needs, so each row also has silence after
        // the clip's end.
        mixer.Advance(0.3f);

        Assert.False(coin.IsPlaying);
        var samples = Finish(mixer, file);
        Assert.Equal(300, samples.Length);
        // Any threshold between silence and the clip's level of 0.5 would separate the two.
        Assert.Equal(soundingSamples, samples.Count(s => s > 0.2f));
        Assert.All(samples[soundingSamples..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_loop_keeps_sounding_and_the_file_grows_with_the_frames_without_drifting()
    {
        if (InChild.Ran(this)) return;
        var (world, mixer, file) = Yard(("Rain", 1f, 1f, true, false));
        world.Scene.Find("Rain")!.SetActive(true);

        // A frame is 1000 / 60 = 16.67 samples. Cutting that to 16 each time would give 9600
        // samples and rounding it to 17 would give 10200, so the mixer has to carry the fraction
        // over to reach 10000.
        for (int frame = 0; frame < 600; frame++) mixer.Advance(1f / 60f);

        var samples = Finish(mixer, file);
        Assert.Equal(10 * Rate, samples.Length);
        // The clip is repeated 100 times here, and a gap or click at any seam would break the
        // constant level.
        Assert.All(samples, s => Assert.Equal(0.5f, s, 0.001f));
    }

    [Fact]
    public void A_headless_level_writes_its_sound_for_as_long_as_it_ran()
    {
        if (InChild.Ran(this)) return;
        using var folder = new TempFolder();
        string wav = System.IO.Path.Combine(folder.Path, "level1.wav");

        // The 600 frames stand for 10 seconds of sound. The data folder is temporary, so the run
        // keeps its files away from a player's own.
        int code = Program.Run(new[] { "--headless", "--level", "1", "--frames", "600", "--data-dir", folder.Path, "--audio-out", wav }, new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        var (channels, rate, bits, samples) = ReadWav(File.ReadAllBytes(wav));
        Assert.Equal((2, Synth.Rate, 16), (channels, rate, bits));
        Assert.Equal(10 * Synth.Rate * 2, samples.Length);
        // The level's music plays from its first moment: no second of the run is silent.
        for (int second = 0; second < 10; second++)
        {
            // Two channels, so one second takes up Synth.Rate * 2 samples in the file.
            var part = samples.AsSpan(second * Synth.Rate * 2, Synth.Rate * 2);
            double rms = 0;
            foreach (float s in part) rms += s * s;
            Assert.True(Math.Sqrt(rms / part.Length) > 0.01, $"second {second} is silent");
        }
    }

    [Fact]
    public void An_audio_file_that_cannot_be_written_is_one_line_and_exit_code_2()
    {
        if (InChild.Ran(this)) return;
        using var folder = new TempFolder();
        var errors = new StringWriter();
        // The parent folder does not exist, so the file cannot be created.
        string wav = System.IO.Path.Combine(folder.Path, "no such folder", "a.wav");

        int code = Program.Run(new[] { "--headless", "--frames", "1", "--data-dir", folder.Path, "--audio-out", wav }, new StringWriter(), errors);

        Assert.Equal(2, code);
        Assert.StartsWith($"coachline: cannot write the sound to {wav}: ", errors.ToString());
        // The closing newline is trimmed before the split, so a second line of errors would make
        // this fail.
        Assert.Single(errors.ToString().TrimEnd().Split('\n'));
    }
}
