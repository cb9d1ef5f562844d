using Raylib_cs;

namespace Coachline.Desktop.Audio;

/// <summary>Plays sound sources through the audio device, one voice per source, looping where asked.</summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<string, Sound> clips = new();
    private readonly Dictionary<AudioSource, Sound> voices = new();
    private readonly List<AudioSource> playing = new();

    public float EffectsVolume = 1f;
    public float MusicVolume = 0.7f;

    private RaylibAudio() { }

    /// <summary>Opens the audio device and makes the clips; null (after one log line) when there is no device.</summary>
    public static RaylibAudio? Open()
    {
        NativeChatter.CaptureStderr("sound", Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: the game runs silently");
            return null;
        }
        var audio = new RaylibAudio();
        foreach (var (name, samples) in Synth.All()) audio.clips[name] = Load(samples);
        return audio;
    }

    private static Sound Load(short[] samples)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = data };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Play(AudioSource source)
    {
        if (!clips.TryGetValue(source.Clip, out var clip))
        {
            Log.Warn($"{source.GameObject.Path}: no sound clip named \"{source.Clip}\"");
            source.MarkFinished();
            return;
        }
        if (!voices.TryGetValue(source, out var voice)) voices[source] = voice = Raylib.LoadSoundAlias(clip);
        Apply(source, voice);
        Raylib.PlaySound(voice);
        if (!playing.Contains(source)) playing.Add(source);
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice)) Raylib.StopSound(voice);
        playing.Remove(source);
    }

    /// <summary>Once per frame: follows volume and pitch, restarts loops, reports one-shots that ended; the device keeps its own time.</summary>
    public void Advance(float realSeconds)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var source = playing[i];
            var voice = voices[source];
            if (source.GameObject.IsDestroyed) { Raylib.StopSound(voice); playing.RemoveAt(i); continue; }
            Apply(source, voice);
            if (Raylib.IsSoundPlaying(voice)) continue;
            if (source.Loop) Raylib.PlaySound(voice);
            else { source.MarkFinished(); playing.RemoveAt(i); }
        }
    }

    /// <summary>Silences everything of a scene that is going away and forgets its voices.</summary>
    public void StopAll()
    {
        foreach (var voice in voices.Values)
        {
            Raylib.StopSound(voice);
            Raylib.UnloadSoundAlias(voice);
        }
        voices.Clear();
        playing.Clear();
    }

    private void Apply(AudioSource source, Sound voice)
    {
        Raylib.SetSoundVolume(voice, Math.Clamp(source.Volume, 0f, 1f) * (source.IsMusic ? MusicVolume : EffectsVolume));
        Raylib.SetSoundPitch(voice, Math.Clamp(source.Pitch, 0.25f, 4f));
    }

    public void Dispose()
    {
        StopAll();
        foreach (var clip in clips.Values) Raylib.UnloadSound(clip);
        Raylib.CloseAudioDevice();
    }
}
