using System.Collections.Concurrent;

namespace Coachline.Desktop.Audio;

/// <summary>
/// The game's clips for the mixer: the short ones made at once, the music on a worker thread, so the
/// first frame does not wait for it. A track asked for before it is made starts as soon as it is.
/// </summary>
public sealed class ClipBank : IClipSource
{
    private readonly Dictionary<string, short[]> effects;
    private readonly ConcurrentDictionary<string, short[]> music = new();
    private readonly Task making;

    private ClipBank()
    {
        effects = Synth.Effects.ToDictionary(e => e.Key, e => e.Value());
        making = Task.Run(() => Parallel.ForEach(Music.Tracks, track => music[track.Key] = track.Value.Render()));
    }

    /// <summary>Makes the short clips now and starts on the music.</summary>
    public static ClipBank Start() => new();

    public bool Knows(string name) => effects.ContainsKey(name) || Music.Tracks.ContainsKey(name);

    public short[]? TryGet(string name) =>
        effects.TryGetValue(name, out var clip) || music.TryGetValue(name, out clip) ? clip : null;

    /// <summary>Waits for the music (a headless run, whose sound must not depend on the machine's speed).</summary>
    public ClipBank Complete()
    {
        making.Wait();
        return this;
    }
}
