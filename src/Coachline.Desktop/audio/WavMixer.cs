using System.Buffers.Binary;

namespace Coachline.Desktop.Audio;

/// <summary>
/// Plays the game's sound into a WAV file instead of a sound card: the game's <see cref="Mixer"/> (every
/// playing source at its volume, pitch, distance and side, then the limiter), advanced by each frame's time,
/// so the file lasts as long as the run. 16-bit stereo.
/// </summary>
internal sealed class WavMixer : IAudioBackend, IDisposable
{
    private const int HeaderBytes = 44;
    private const int ChunkFrames = 512;

    private readonly Stream output;
    private readonly float[] mix = new float[ChunkFrames * Mixer.Channels];
    private readonly short[] pcm = new short[ChunkFrames * Mixer.Channels];
    private readonly byte[] bytes = new byte[ChunkFrames * Mixer.Channels * 2];
    private double owedFrames;
    private double sumOfSquares;

    public WavMixer(IClipSource clips, int sampleRate, Stream output)
    {
        Mixer = new Mixer(clips, sampleRate);
        this.output = output;
        output.Write(Header(0));
    }

    /// <summary>
    /// The game's own clips, the music made before the run starts, into a new file at <paramref name="path"/>,
    /// which appears under its name only once it is whole; throws when it cannot be made.
    /// </summary>
    public static WavMixer Create(string path) => new(ClipBank.Start().Complete(), Synth.Rate, PendingFileStream.Create(path));

    /// <summary>Why the sound could not be written (a full disk), or null; after a failure nothing more is written.</summary>
    public string? Problem { get; private set; }

    private bool closed;

    public Mixer Mixer { get; }
    public AudioMix Mix => Mixer.Mix;
    public int SampleRate => Mixer.SampleRate;
    public long FramesWritten { get; private set; }
    public double Seconds => FramesWritten / (double)SampleRate;
    /// <summary>The loudest sample so far, 0 to 1.</summary>
    public float Peak { get; private set; }
    /// <summary>The root mean square of everything written, 0 to 1.</summary>
    public double Rms => FramesWritten == 0 ? 0 : Math.Sqrt(sumOfSquares / (FramesWritten * Mixer.Channels));

    public void Play(AudioSource source) => Mixer.Play(source);
    public void Stop(AudioSource source) => Mixer.Stop(source);
    public void StopAll() => Mixer.StopAll();

    /// <summary>Mixes and writes the sound of <paramref name="seconds"/> more of the run.</summary>
    public void Advance(float seconds)
    {
        Mixer.FollowListener();
        owedFrames += seconds * SampleRate;
        int count = (int)owedFrames;
        owedFrames -= count;
        while (count > 0)
        {
            int chunk = Math.Min(count, ChunkFrames);
            int samples = chunk * Mixer.Channels;
            Mixer.Render(mix.AsSpan(0, samples), pcm.AsSpan(0, samples));
            Write(samples);
            count -= chunk;
        }
    }

    private void Write(int samples)
    {
        for (int i = 0; i < samples; i++)
        {
            float s = mix[i];
            Peak = MathF.Max(Peak, MathF.Abs(s));
            sumOfSquares += s * s;
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), pcm[i]);
        }
        if (Problem != null) return;
        try { output.Write(bytes, 0, samples * 2); }
        catch (Exception e) when (WriteState.IsWriteFailure(e))
        {
            Problem = e.Message;
            return;
        }
        FramesWritten += samples / Mixer.Channels;
    }

    /// <summary>The RIFF header of a 16-bit stereo PCM file holding <paramref name="frames"/> frames.</summary>
    private byte[] Header(long frames)
    {
        var h = new byte[HeaderBytes];
        var span = h.AsSpan();
        int blockAlign = Mixer.Channels * 2;
        uint data = (uint)(frames * blockAlign);
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], Mixer.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(SampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], data);
        return h;
    }

    /// <summary>
    /// Writes the final sizes into the header and closes the file, putting it under its name when it is
    /// whole; never throws: a failure is left in <see cref="Problem"/> and no half file is kept.
    /// </summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        try
        {
            if (Problem == null)
            {
                output.Seek(0, SeekOrigin.Begin);
                output.Write(Header(FramesWritten));
                (output as PendingFileStream)?.Commit();
            }
        }
        catch (Exception e) when (WriteState.IsWriteFailure(e))
        {
            Problem = e.Message;
        }
        output.Dispose();
    }
}
