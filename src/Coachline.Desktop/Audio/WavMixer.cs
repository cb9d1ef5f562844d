using System.Buffers.Binary;

namespace Coachline.Desktop.Audio;

/// <summary>
/// Plays the game's sound into a WAV file instead of a sound card: every playing source mixed at its
/// volume and pitch, music and effects at their settings, the sum clipped as a device clips it. The
/// host advances it by each frame's time, so the file lasts as long as the run. 16-bit mono, the
/// clips at the file's sample rate.
/// </summary>
internal sealed class WavMixer : IAudioBackend, IDisposable
{
    private const int HeaderBytes = 44;
    private const int ChunkSamples = 2048;

    private sealed class Voice(AudioSource source, short[] clip)
    {
        public readonly AudioSource Source = source;
        public readonly short[] Clip = clip;
        public double Position;
    }

    private readonly IReadOnlyDictionary<string, short[]> clips;
    private readonly Stream output;
    private readonly List<Voice> voices = new();
    private readonly float[] mix = new float[ChunkSamples];
    private readonly byte[] pcm = new byte[ChunkSamples * 2];
    private double owedSamples;
    private double sumOfSquares;

    public float EffectsVolume = 1f;
    public float MusicVolume = 0.7f;

    public WavMixer(IReadOnlyDictionary<string, short[]> clips, int sampleRate, Stream output)
    {
        this.clips = clips;
        this.output = output;
        SampleRate = sampleRate;
        output.Write(Header(0));
    }

    /// <summary>
    /// The game's own clips into a new file at <paramref name="path"/>, which appears under its name only
    /// once it is whole; throws when it cannot be made.
    /// </summary>
    public static WavMixer Create(string path) => new(Synth.All(), Synth.Rate, PendingFile.Create(path));

    /// <summary>Why the sound could not be written (a full disk), or null; after a failure nothing more is written.</summary>
    public string? Problem { get; private set; }

    private bool closed;

    public int SampleRate { get; }
    public long SamplesWritten { get; private set; }
    public double Seconds => SamplesWritten / (double)SampleRate;
    /// <summary>The loudest sample so far, 0 to 1.</summary>
    public float Peak { get; private set; }
    /// <summary>The root mean square of everything written, 0 to 1.</summary>
    public double Rms => SamplesWritten == 0 ? 0 : Math.Sqrt(sumOfSquares / SamplesWritten);

    /// <summary>Starts the source's clip from its beginning, as a sound card's voice restarts.</summary>
    public void Play(AudioSource source)
    {
        if (!clips.TryGetValue(source.Clip, out var clip))
        {
            Log.Warn($"{source.GameObject.Path}: no sound clip named \"{source.Clip}\"");
            source.MarkFinished();
            return;
        }
        int at = IndexOf(source);
        if (at < 0) voices.Add(new Voice(source, clip));
        else voices[at].Position = 0;
    }

    public void Stop(AudioSource source)
    {
        int at = IndexOf(source);
        if (at >= 0) voices.RemoveAt(at);
    }

    /// <summary>Silences everything of a scene that is going away.</summary>
    public void StopAll() => voices.Clear();

    /// <summary>Mixes and writes the sound of <paramref name="seconds"/> more of the run.</summary>
    public void Advance(float seconds)
    {
        owedSamples += seconds * SampleRate;
        int count = (int)owedSamples;
        owedSamples -= count;
        while (count > 0)
        {
            int chunk = Math.Min(count, ChunkSamples);
            Render(chunk);
            Write(chunk);
            count -= chunk;
        }
    }

    private int IndexOf(AudioSource source)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Source == source) return i;
        return -1;
    }

    private void Render(int count)
    {
        Array.Clear(mix, 0, count);
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            if (voice.Source.GameObject.IsDestroyed) { voices.RemoveAt(i); continue; }
            if (MixInto(voice, count)) continue;
            voices.RemoveAt(i);
            voice.Source.MarkFinished();
        }
    }

    /// <summary>Adds one voice to the mix; false once a one-shot clip has played to its end.</summary>
    private bool MixInto(Voice voice, int count)
    {
        var source = voice.Source;
        var clip = voice.Clip;
        // The same limits as the sound card's voices.
        float gain = Math.Clamp(source.Volume, 0f, 1f) * (source.IsMusic ? MusicVolume : EffectsVolume) / 32768f;
        double step = Math.Clamp(source.Pitch, 0.25f, 4f);
        for (int i = 0; i < count; i++)
        {
            if (voice.Position >= clip.Length)
            {
                if (!source.Loop) return false;
                voice.Position -= clip.Length;
            }
            int at = (int)voice.Position;
            float next = at + 1 < clip.Length ? clip[at + 1] : source.Loop ? clip[0] : 0f;
            float sample = clip[at] + (next - clip[at]) * (float)(voice.Position - at);
            mix[i] += sample * gain;
            voice.Position += step;
        }
        return true;
    }

    private void Write(int count)
    {
        for (int i = 0; i < count; i++)
        {
            float s = Math.Clamp(mix[i], -1f, 1f);
            Peak = MathF.Max(Peak, MathF.Abs(s));
            sumOfSquares += s * s;
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)MathF.Round(s * short.MaxValue));
        }
        if (Problem != null) return;
        try { output.Write(pcm, 0, count * 2); }
        catch (Exception e) when (WriteState.IsWriteFailure(e))
        {
            Problem = e.Message;
            return;
        }
        SamplesWritten += count;
    }

    /// <summary>The RIFF header of a 16-bit mono PCM file holding <paramref name="samples"/> samples.</summary>
    private byte[] Header(long samples)
    {
        var h = new byte[HeaderBytes];
        var span = h.AsSpan();
        uint data = (uint)(samples * 2);
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], 2);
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
                output.Write(Header(SamplesWritten));
                (output as PendingFile)?.Commit();
            }
        }
        catch (Exception e) when (WriteState.IsWriteFailure(e))
        {
            Problem = e.Message;
        }
        output.Dispose();
    }
}
