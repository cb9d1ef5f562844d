using System.Numerics;
using Coachline.Engine.Render;
using Coachline.Engine.Scenes;

namespace Coachline.Engine.Audio;

/// <summary>The three volumes the player sets.</summary>
public enum AudioChannel { Effects, Music, Engine }

/// <summary>Where the player hears from: the live camera's position and its right-hand direction.</summary>
public readonly record struct Listener(Vector3 Position, Vector3 Right)
{
    public static Listener Of(Transform camera) => new(camera.Position, camera.Right);

    /// <summary>At the camera that draws the frame (<see cref="Camera.Current"/>), or none without one.</summary>
    public static Listener? AtCamera(Scene scene) => Camera.Current(scene) is { } camera ? Of(camera.Transform) : null;
}

/// <summary>How a sound placed in the world reaches the listener: quieter with distance, and to one side.</summary>
public static class Spatial
{
    /// <summary>How much quieter the ear turned away from a sound is: a sound full right is 30% in the left ear.</summary>
    public const float FarEar = 0.7f;
    /// <summary>The share of the range, at its end, over which a sound fades out entirely.</summary>
    private const float EdgeShare = 0.3f;

    /// <summary>
    /// The gain at <paramref name="distance"/> metres: 1 within <paramref name="near"/>, then falling as
    /// near / distance (6 dB per doubling), and brought down to 0 over the last part of <paramref name="range"/>,
    /// so a sound ends where its range does. A range of 0 or less is heard alike everywhere.
    /// </summary>
    public static float Fade(float distance, float near, float range)
    {
        if (range <= 0f) return 1f;
        if (distance >= range) return 0f;
        float falloff = distance <= near ? 1f : near / distance;
        float edge = Math.Clamp((range - distance) / (EdgeShare * range), 0f, 1f);
        return falloff * edge;
    }

    /// <summary>
    /// -1 full left to 1 full right: the sound's direction across the listener's view, on the ground plane.
    /// A sound on top of the listener is in the middle, and one within a couple of metres only part to a side.
    /// </summary>
    public static float Pan(in Listener listener, Vector3 at)
    {
        var to = at - listener.Position;
        to.Y = 0f;
        var right = listener.Right with { Y = 0f };
        float distance = to.Length(), rightLength = right.Length();
        if (distance < 1e-3f || rightLength < 1e-3f) return 0f;
        float across = Vector3.Dot(to / distance, right / rightLength);
        return Math.Clamp(across * MathF.Min(1f, distance / 2f), -1f, 1f);
    }

    /// <summary>The left and right gains of a sound at <paramref name="pan"/>: the near ear at 1, the far ear less.</summary>
    public static (float Left, float Right) Ears(float pan) =>
        (1f - FarEar * MathF.Max(0f, pan), 1f - FarEar * MathF.Max(0f, -pan));
}

/// <summary>
/// The gains of each source in the final mix: its volume, the player's volume for its channel, the music
/// ducked under speech and sirens, and for a placed sound its distance and side from the listener.
/// </summary>
public sealed class AudioMix
{
    /// <summary>The music's level while a source that ducks it plays.</summary>
    public const float DuckedMusic = 0.35f;

    public float MusicVolume = 0.8f;
    public float EffectsVolume = 1f;
    public float EngineVolume = 1f;
    /// <summary>Null until a camera is live: placed sounds are then heard at full volume in the middle.</summary>
    public Listener? Listener;

    public float VolumeOf(AudioChannel channel) => channel switch
    {
        AudioChannel.Music => MusicVolume,
        AudioChannel.Engine => EngineVolume,
        _ => EffectsVolume,
    };

    /// <summary>Left and right gains for <paramref name="source"/>, with the music at <paramref name="musicDuck"/>.</summary>
    public (float Left, float Right) Gains(AudioSource source, float musicDuck)
    {
        float gain = Math.Clamp(source.Volume, 0f, 1f) * Math.Clamp(VolumeOf(source.Channel), 0f, 1f);
        if (source.IsMusic) gain *= musicDuck;
        if (source.Range <= 0f || Listener is not { } listener) return (gain, gain);
        var at = source.Transform.Position;
        gain *= Spatial.Fade(Vector3.Distance(at, listener.Position), source.Near, source.Range);
        var (left, right) = Spatial.Ears(Spatial.Pan(listener, at));
        return (gain * left, gain * right);
    }
}

/// <summary>
/// The last stage of the mix: a peak limiter that holds every sample within <see cref="Ceiling"/>, whatever
/// plays together. It reacts to a peak at once and lets go over <see cref="ReleaseSeconds"/>; below the
/// ceiling it leaves the sound alone. Both channels take the same gain, so nothing moves in the stereo image.
/// </summary>
public sealed class Limiter
{
    /// <summary>About -1 dB below full scale.</summary>
    public const float Ceiling = 0.89f;
    public const float ReleaseSeconds = 0.25f;

    private readonly float release;
    private float envelope;

    public Limiter(int sampleRate) => release = MathF.Exp(-1f / (ReleaseSeconds * sampleRate));

    /// <summary>The gain now applied: 1 when the mix is below the ceiling.</summary>
    public float Gain => envelope > Ceiling ? Ceiling / envelope : 1f;

    /// <summary>Limits interleaved frames of <paramref name="channels"/> samples in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        for (int i = 0; i + channels <= samples.Length; i += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float s = samples[i + c];
                if (!float.IsFinite(s)) samples[i + c] = s = 0f;
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            // the envelope never falls below the peak in hand, so the gain always brings it under the ceiling
            envelope = MathF.Max(peak, envelope * release);
            float gain = Gain;
            for (int c = 0; c < channels; c++) samples[i + c] *= gain;
        }
    }
}
