using Coachline.Engine.Scenes;

namespace Coachline.Engine.Audio;

/// <summary>The clips a mixer plays, by name; a clip may still be in the making when it is first asked for.</summary>
public interface IClipSource
{
    /// <summary>False for a name that is not a clip at all.</summary>
    bool Knows(string name);
    /// <summary>The clip's mono samples at the mixer's rate, or null while it is still being made.</summary>
    short[]? TryGet(string name);
}

/// <summary>Clips that are all made already.</summary>
public sealed class ReadyClips(IReadOnlyDictionary<string, short[]> clips) : IClipSource
{
    public bool Knows(string name) => clips.ContainsKey(name);
    public short[]? TryGet(string name) => clips.TryGetValue(name, out var clip) ? clip : null;
}

/// <summary>
/// The game's sound, mixed in software into stereo frames: every playing source at its pitch, through the
/// gains of <see cref="AudioMix"/>, then the limiter. The window feeds the frames to the sound card, a
/// headless run writes them to a file; both call <see cref="Render"/> as time goes by.
/// </summary>
public sealed class Mixer : IAudioBackend
{
    public const int Channels = 2;
    /// <summary>Seconds over which the music steps back under speech or a siren, and comes back after.</summary>
    private const float DuckSeconds = 0.4f;

    /// <summary>A playing clip: a source's, or the interface's own (a click), which has no source.</summary>
    private sealed class Voice(AudioSource? source, string clip, float volume = 1f)
    {
        public readonly AudioSource? Source = source;
        public readonly string ClipName = clip;
        public readonly float Volume = volume;
        public short[]? Clip;
        public double Position;
        public float Left = -1f, Right = -1f;
    }

    private readonly IClipSource clips;
    private readonly List<Voice> voices = new();
    private readonly Limiter limiter;
    private float duck = 1f;

    public Mixer(IClipSource clips, int sampleRate)
    {
        this.clips = clips;
        SampleRate = sampleRate;
        limiter = new Limiter(sampleRate);
    }

    public int SampleRate { get; }
    public AudioMix Mix { get; } = new();
    /// <summary>The music's level now: 1, or down to <see cref="AudioMix.DuckedMusic"/> under speech and sirens.</summary>
    public float MusicDuck => duck;
    public Limiter Limiter => limiter;
    public int VoiceCount => voices.Count;

    /// <summary>Starts the source's clip from its beginning, as a sound card's voice restarts; a clip still in the making starts when it is ready.</summary>
    public void Play(AudioSource source)
    {
        if (!clips.Knows(source.Clip))
        {
            Log.Warn($"{source.GameObject.Path}: no sound clip named \"{source.Clip}\"");
            source.MarkFinished();
            return;
        }
        var voice = Find(source);
        if (voice == null) voices.Add(voice = new Voice(source, source.Clip));
        voice.Position = 0;
    }

    /// <summary>A one-shot of the interface (a button's click) at the effects volume, heard alike everywhere.</summary>
    public void PlayInterface(string clip, float volume = 1f)
    {
        if (clips.Knows(clip)) voices.Add(new Voice(null, clip, volume));
    }

    public void Stop(AudioSource source)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Source == source) { voices.RemoveAt(i); return; }
    }

    /// <summary>Silences everything of a scene that is going away.</summary>
    public void StopAll() => voices.Clear();

    /// <summary>The frame is over: hears from the live camera of the scene its sources play in.</summary>
    public void Advance(float realSeconds) => FollowListener();

    /// <summary>Puts the listener at the live camera of the scene the playing sources belong to.</summary>
    public void FollowListener()
    {
        Scene? scene = null;
        foreach (var v in voices)
            if (v.Source != null && !v.Source.GameObject.IsDestroyed) { scene = v.Source.Scene; break; }
        if (scene == null) return;
        Mix.Listener = Listener.AtCamera(scene);
    }

    public bool IsSounding(AudioSource source) => Find(source)?.Clip != null;

    /// <summary>Mixes the next frames into <paramref name="stereo"/> (interleaved left, right), overwriting it.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / Channels;
        if (frames == 0) return;
        FollowDuck(frames);
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            if (voice.Source?.GameObject.IsDestroyed == true) { voices.RemoveAt(i); continue; }
            voice.Clip ??= clips.TryGet(voice.ClipName);
            if (voice.Clip == null || voice.Clip.Length == 0) continue;
            if (MixInto(voice, stereo, frames)) continue;
            voices.RemoveAt(i);
            voice.Source?.MarkFinished();
        }
        limiter.Process(stereo, Channels);
    }

    /// <summary>Renders and converts to 16-bit samples, which the limiter keeps from ever reaching full scale.</summary>
    public void Render(Span<float> scratch, Span<short> pcm)
    {
        Render(scratch);
        for (int i = 0; i < scratch.Length && i < pcm.Length; i++) pcm[i] = (short)MathF.Round(scratch[i] * short.MaxValue);
    }

    private Voice? Find(AudioSource source)
    {
        foreach (var v in voices)
            if (v.Source == source) return v;
        return null;
    }

    private void FollowDuck(int frames)
    {
        bool ducking = false;
        foreach (var v in voices)
            if (v.Clip != null && v.Source?.DucksMusic == true) { ducking = true; break; }
        float target = ducking ? AudioMix.DuckedMusic : 1f;
        float step = frames / (DuckSeconds * SampleRate) * (1f - AudioMix.DuckedMusic);
        duck = duck < target ? MathF.Min(target, duck + step) : MathF.Max(target, duck - step);
    }

    /// <summary>Adds one voice, its gains gliding from the last chunk's so a change never clicks; false once a one-shot has ended.</summary>
    private bool MixInto(Voice voice, Span<float> stereo, int frames)
    {
        var source = voice.Source;
        var clip = voice.Clip!;
        float alike = voice.Volume * Math.Clamp(Mix.EffectsVolume, 0f, 1f);
        var (left, right) = source == null ? (alike, alike) : Mix.Gains(source, duck);
        if (voice.Left < 0f) (voice.Left, voice.Right) = (left, right);
        float fromLeft = voice.Left, fromRight = voice.Right;
        (voice.Left, voice.Right) = (left, right);
        // the same limits as a sound card's voices
        double step = source == null ? 1 : Math.Clamp(source.Pitch, 0.25f, 4f);
        bool loop = source?.Loop == true;
        const float scale = 1f / 32768f;
        for (int i = 0; i < frames; i++)
        {
            if (voice.Position >= clip.Length)
            {
                if (!loop) return false;
                voice.Position -= clip.Length;
            }
            int at = (int)voice.Position;
            float next = at + 1 < clip.Length ? clip[at + 1] : loop ? clip[0] : 0f;
            float sample = (clip[at] + (next - clip[at]) * (float)(voice.Position - at)) * scale;
            float blend = (i + 1) / (float)frames;
            stereo[2 * i] += sample * (fromLeft + (left - fromLeft) * blend);
            stereo[2 * i + 1] += sample * (fromRight + (right - fromRight) * blend);
            voice.Position += step;
        }
        return true;
    }
}
