using Coachline.Engine.Content;

namespace Coachline.Engine.Audio;

/// <summary>Plays the sounds of the game; the window build plays them, the headless build records them.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Once at the end of every frame's tick, with the frame's real seconds: the sound moved on by that much.</summary>
    void Advance(float realSeconds);
}

/// <summary>A sound on an object: a named clip that the game synthesises at start-up.</summary>
public sealed class AudioSource : Component
{
    [ShellName(ShellCatalogue.Clip)]
    public string Clip = "";
    public bool Loop;
    /// <summary>Starts when the object is switched on and stops when it is switched off.</summary>
    public bool PlayOnEnable = true;
    public float Volume = 1f;
    /// <summary>Playback rate: 1 normal; the bus raises it on its engine sound with its speed.</summary>
    public float Pitch = 1f;
    /// <summary>Music follows the music volume, engines the engine volume, everything else the effects volume.</summary>
    public bool IsMusic;
    public bool IsEngine;
    /// <summary>
    /// Metres: 0 for a sound heard alike everywhere (music, the interface); above 0 the sound stands at its
    /// object, fades with the distance from the listener and is silent beyond this range, and pans with the view.
    /// </summary>
    public float Range;
    /// <summary>Metres within which a placed sound is at full volume.</summary>
    public float Near = 10f;
    /// <summary>Speech and sirens: the music steps back while this plays.</summary>
    public bool DucksMusic;

    public AudioChannel Channel => IsMusic ? AudioChannel.Music : IsEngine ? AudioChannel.Engine : AudioChannel.Effects;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        Engine.Get<IAudioBackend>()?.Play(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Engine.Get<IAudioBackend>()?.Stop(this);
    }

    /// <summary>The backend reports a one-shot clip that has played to its end.</summary>
    public void MarkFinished() => IsPlaying = false;

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();
}
