using Raylib_cs;

namespace Coachline.Desktop.Audio;

/// <summary>
/// Plays the game's sound through the audio device: the game's <see cref="Mixer"/> renders stereo frames
/// on the main thread, once a frame, into a stream that the device plays, so the window sounds just as the
/// headless run's file does (limiter, distance and panning included).
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames of each of the stream's two halves: about 93 ms, enough for a frame rate down to 11 per second.</summary>
    private const int HalfFrames = 2048;

    private readonly AudioStream stream;
    private readonly float[] mix = new float[HalfFrames * Mixer.Channels];
    private readonly short[] pcm = new short[HalfFrames * Mixer.Channels];

    private RaylibAudio()
    {
        Mixer = new Mixer(ClipBank.Start(), Synth.Rate);
        Raylib.SetAudioStreamBufferSizeDefault(HalfFrames);
        stream = Raylib.LoadAudioStream((uint)Synth.Rate, 16, Mixer.Channels);
        Feed();
        Raylib.PlayAudioStream(stream);
    }

    public Mixer Mixer { get; }
    public AudioMix Mix => Mixer.Mix;

    /// <summary>Opens the audio device and makes the clips; null (after one log line) when there is no device.</summary>
    public static RaylibAudio? Open()
    {
        NativeChatter.CaptureStderr("sound", Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: the game runs silently");
            return null;
        }
        return new RaylibAudio();
    }

    public void Play(AudioSource source) => Mixer.Play(source);
    public void Stop(AudioSource source) => Mixer.Stop(source);

    /// <summary>Once per frame: hears from the live camera and tops up the stream; the device keeps its own time.</summary>
    public void Advance(float realSeconds)
    {
        Mixer.FollowListener();
        Feed();
    }

    private void Feed()
    {
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            Mixer.Render(mix, pcm);
            fixed (short* data = pcm) Raylib.UpdateAudioStream(stream, data, HalfFrames);
        }
    }

    /// <summary>Silences everything of a scene that is going away.</summary>
    public void StopAll() => Mixer.StopAll();

    public void Dispose()
    {
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
