namespace Coachline.Engine.Audio;

/// <summary>The audio of headless runs: plays nothing and keeps a list of what was asked.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioSource> playing = new();

    /// <summary>"play clip at path" and "stop clip at path" lines in the order asked.</summary>
    public List<string> Journal { get; } = new();
    public IReadOnlyList<AudioSource> Playing => playing;

    public void Play(AudioSource source)
    {
        Journal.Add($"play {source.Clip} at {source.GameObject.Path}");
        if (!playing.Contains(source)) playing.Add(source);
    }

    public void Advance(float realSeconds) { }

    public void Stop(AudioSource source)
    {
        Journal.Add($"stop {source.Clip} at {source.GameObject.Path}");
        playing.Remove(source);
    }

    public bool IsPlaying(string clip) => playing.Exists(s => s.Clip == clip);
}
