using System.Buffers.Binary;

namespace Coachline.AudioReport;

/// <summary>A 16-bit PCM WAV file: its samples as read (for clipping) and a mono mix as floats.</summary>
internal sealed class Wav
{
    public required int Rate { get; init; }
    public required int Channels { get; init; }
    /// <summary>Interleaved, as stored.</summary>
    public required short[] Samples { get; init; }
    /// <summary>The channels' mean, -1 to 1.</summary>
    public required float[] Mono { get; init; }
    public double Seconds => Mono.Length / (double)Rate;

    public static Wav Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (bytes.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = span.Slice(at, 4);
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]), (uint)(bytes.Length - at - 8));
            var body = span.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(body) != 1) throw new InvalidDataException($"{path}: not PCM");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels < 1) throw new InvalidDataException($"{path}: only 16-bit PCM is read");
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                var mono = new float[samples.Length / channels];
                for (int i = 0; i < mono.Length; i++)
                {
                    float sum = 0f;
                    for (int c = 0; c < channels; c++) sum += samples[i * channels + c];
                    mono[i] = sum / channels / 32768f;
                }
                return new Wav { Rate = rate, Channels = channels, Samples = samples, Mono = mono };
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no sound data");
    }
}

/// <summary>The game's drive log: the bus's speed by time on the sound's clock (blank where no bus drives).</summary>
internal sealed class DriveLog
{
    /// <summary>Metres: a camera as close as the chase view's hears the engine as the driver does.</summary>
    public const float NearCamera = 30f;

    /// <summary>
    /// Driving: the player (or the autopilot) has the bus, in the chase view or as near, as against a scene
    /// that holds or places it or a camera that stands far off.
    /// </summary>
    public readonly List<(double Seconds, float? SpeedKmh, bool Driving)> Rows = new();

    public static DriveLog Read(string path)
    {
        var log = new DriveLog();
        foreach (string line in File.ReadLines(path).Skip(1))
        {
            string[] cells = line.Split(',');
            if (cells.Length < 2 || !double.TryParse(cells[0], System.Globalization.CultureInfo.InvariantCulture, out double t)) continue;
            float? speed = float.TryParse(cells[1], System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : null;
            bool near = cells.Length <= 6 || (float.TryParse(cells[6], System.Globalization.CultureInfo.InvariantCulture, out float m) && m is >= 0 and <= NearCamera);
            log.Rows.Add((t, speed, cells.Length > 5 && cells[5] == "1" && near));
        }
        return log;
    }

    /// <summary>The mean speed over [from, to), or null unless the bus was driven all that time.</summary>
    public float? MeanDrivenSpeed(double from, double to)
    {
        double sum = 0;
        int n = 0;
        foreach (var (t, v, driving) in Rows)
        {
            if (t < from || t >= to) continue;
            if (v == null || !driving) return null;
            sum += v.Value;
            n++;
        }
        return n == 0 ? null : (float)(sum / n);
    }
}
