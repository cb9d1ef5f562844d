using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Engine.Audio;

/// <summary>The final mix: placed sounds fade with distance and pan with the view, music ducks, and nothing passes the ceiling.</summary>
public class MixerTests
{
    private const int Rate = 1000;
    private static readonly short[] Flat = Enumerable.Repeat((short)16384, 100).ToArray();

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(10f, 1f)]        // within the near distance: full
    [InlineData(20f, 0.5f)]      // then 6 dB less per doubling
    [InlineData(40f, 0.25f)]
    [InlineData(80f, 0.0833f)]   // and faded out over the last 30 m of the range
    [InlineData(99f, 0.0034f)]
    [InlineData(100f, 0f)]
    [InlineData(1000f, 0f)]
    public void A_placed_sound_fades_with_distance_and_ends_at_its_range(float distance, float gain)
    {
        Assert.Equal(gain, Spatial.Fade(distance, near: 10f, range: 100f), 0.001f);
        Assert.Equal(1f, Spatial.Fade(distance, near: 10f, range: 0f));   // a sound with no range is heard alike everywhere
    }

    /// <summary>The listener at the origin, looking along +z with +x to its right.</summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 1f)]        // to the right
    [InlineData(-10f, 0f, 0f, -1f)]      // to the left
    [InlineData(0f, 0f, 10f, 0f)]        // ahead
    [InlineData(0f, 0f, -10f, 0f)]       // behind
    [InlineData(10f, 0f, 10f, 0.707f)]   // ahead and right
    [InlineData(0f, 8f, 0f, 0f)]         // overhead
    [InlineData(1f, 0f, 0f, 0.5f)]       // within a couple of metres only part to the side
    [InlineData(10f, 30f, 0f, 1f)]       // the height does not matter
    public void A_placed_sound_pans_by_its_direction_across_the_view(float x, float y, float z, float pan)
    {
        var listener = new Listener(Vector3.Zero, Vector3.UnitX);
        Assert.Equal(pan, Spatial.Pan(listener, new Vector3(x, y, z)), 0.001f);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0.3f, 1f)]
    [InlineData(-1f, 1f, 0.3f)]
    [InlineData(0.5f, 0.65f, 1f)]
    public void The_near_ear_hears_a_sound_in_full_and_the_far_ear_less(float pan, float left, float right)
    {
        var ears = Spatial.Ears(pan);
        Assert.Equal(left, ears.Left, 0.001f);
        Assert.Equal(right, ears.Right, 0.001f);
    }

    /// <summary>Through the whole mixer, heard at a camera turned a quarter round; the sources placed by its own axes.</summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0.5f, 0.5f)]      // just ahead, near: full in both ears
    [InlineData(1f, 0f, 0f, 0.15f, 0.5f)]     // right of the view, near
    [InlineData(-1f, 0f, 0f, 0.5f, 0.15f)]    // left of the view, near
    [InlineData(0f, 0f, 40f, 0.125f, 0.125f)] // ahead at four times the near distance
    [InlineData(0f, 0f, 200f, 0f, 0f)]        // beyond the range
    public void Placed_sources_are_mixed_at_the_level_and_side_they_are_heard_from(float right, float up, float ahead, float left, float rightLevel)
    {
        var world = TestWorld.With(scene =>
        {
            var camera = scene.CreateObject("Camera");
            camera.Transform.Position = new Vector3(3f, 1.5f, -2f);
            camera.Transform.Rotation = Angles.Yaw(90f);
            camera.AddComponent<Camera>();
        });
        var cam = world.Scene.Find("Camera")!.Transform;
        var at = cam.Position + cam.Right * (right * 8f) + cam.Up * up + cam.Forward * ahead;
        var source = world.Scene.CreateObject("Fire", active: false);
        source.Transform.Position = at;
        var fire = (AudioSource)source.AddComponent(new AudioSource { Clip = "flat", Loop = true, Range = 100f, Near = 10f });
        var mixer = new Mixer(new ReadyClips(new Dictionary<string, short[]> { ["flat"] = Flat }), Rate);
        world.Engine.Provide<IAudioBackend>(mixer);
        mixer.Mix.Listener = Listener.AtCamera(world.Scene);
        source.SetActive(true);

        var frames = new float[2 * 100];
        mixer.Render(frames);
        mixer.Render(frames);

        Assert.Equal(left, frames[^2], 0.01f);
        Assert.Equal(rightLevel, frames[^1], 0.01f);
        Assert.True(fire.IsPlaying);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]     // below the ceiling: untouched
    [InlineData(0.89f, 0.89f)]
    [InlineData(1.5f, Limiter.Ceiling)]
    [InlineData(40f, Limiter.Ceiling)]
    [InlineData(float.NaN, 0f)]  // a fault upstream is silence, not a burst
    public void The_limiter_holds_a_steady_level_under_its_ceiling(float level, float held)
    {
        var limiter = new Limiter(Rate);
        var frames = Enumerable.Repeat(level, 2 * 200).ToArray();
        limiter.Process(frames, 2);
        Assert.All(frames, s => Assert.Equal(held, s, 0.0001f));
    }

    [Fact]
    public void Whatever_plays_together_no_sample_passes_the_ceiling_and_the_gain_comes_back_after()
    {
        var limiter = new Limiter(Rate);
        var random = new Random(7);
        var frames = new float[2 * 2 * Rate];
        // a quarter second of bursts of up to eight times full scale, then a quiet tone
        int loud = 2 * Rate / 4;
        for (int i = 0; i < loud; i++) frames[i] = (float)(random.NextDouble() * 16 - 8);
        for (int i = loud; i < frames.Length; i++) frames[i] = 0.3f * MathF.Sin(i * 0.3f);

        limiter.Process(frames, 2);

        Assert.All(frames, s => Assert.InRange(s, -Limiter.Ceiling, Limiter.Ceiling));
        Assert.Equal(1f, limiter.Gain, 0.001f);
        Assert.Equal(0.3f * MathF.Sin((frames.Length - 1) * 0.3f), frames[^1], 0.001f);
    }

    [Fact]
    public void The_music_steps_back_while_a_siren_plays_and_comes_back_after()
    {
        var world = TestWorld.With(_ => { });
        var mixer = new Mixer(new ReadyClips(new Dictionary<string, short[]> { ["flat"] = Flat }), Rate);
        world.Engine.Provide<IAudioBackend>(mixer);
        var music = (AudioSource)world.Scene.CreateObject("Music").AddComponent(new AudioSource { Clip = "flat", Loop = true, IsMusic = true });
        var siren = (AudioSource)world.Scene.CreateObject("Siren", active: false).AddComponent(new AudioSource { Clip = "flat", Loop = true, DucksMusic = true });
        var frames = new float[2 * 100];

        mixer.Render(frames);
        Assert.Equal(1f, mixer.MusicDuck);
        siren.GameObject.SetActive(true);
        for (int i = 0; i < 10; i++) mixer.Render(frames);
        Assert.Equal(AudioMix.DuckedMusic, mixer.MusicDuck);
        siren.GameObject.SetActive(false);
        mixer.Render(frames);
        Assert.InRange(mixer.MusicDuck, AudioMix.DuckedMusic + 0.01f, 0.99f);   // on its way back, not in one step
        for (int i = 0; i < 10; i++) mixer.Render(frames);
        Assert.Equal(1f, mixer.MusicDuck);
        Assert.Equal(0.5f * mixer.Mix.MusicVolume, frames[^1], 0.001f);
        Assert.True(music.IsPlaying);
    }
}
