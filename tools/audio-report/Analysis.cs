namespace Coachline.AudioReport;

/// <summary>The figures of one run's sound.</summary>
internal sealed record Report(
    double Seconds, long Clipped, double Peak, double Loudness, IReadOnlyList<double> HalfMinutes,
    double? RepeatSeconds, double RepeatAt, double SearchedUpTo, double BestMatchUnder30, double? EngineCorrelation, int EngineWindows);

internal static class Analysis
{
    /// <summary>Samples at the very end of the 16-bit range: where a mix that was too loud got cut off.</summary>
    public static long Clipped(Wav wav) => wav.Samples.LongCount(s => s >= short.MaxValue || s <= short.MinValue);

    public static double Peak(Wav wav) => wav.Samples.Length == 0 ? 0 : wav.Samples.Max(s => Math.Abs((int)s)) / 32768.0;

    /// <summary>The figures of <paramref name="wav"/>; the repeat is looked for in <paramref name="music"/>, the same run's music alone, when given.</summary>
    public static Report Run(Wav wav, Wav? music, DriveLog? log, EngineBand band)
    {
        var power = KWeightedPower(wav);
        var halves = new List<double>();
        for (double t = 0; t < wav.Seconds; t += 30)
            halves.Add(Lufs(MeanOf(power, (int)(t * wav.Rate), (int)(Math.Min(wav.Seconds, t + 30) * wav.Rate))));
        var (repeat, repeatAt, searched, best) = RepeatPeriod(music ?? wav);
        var (r, windows) = log == null ? (null, 0) : EngineCorrelation(wav, log, band);
        return new Report(wav.Seconds, Clipped(wav), Peak(wav), IntegratedLoudness(power, wav.Rate), halves, repeat, repeatAt, searched, best, r, windows);
    }

    // ---- loudness: K-weighted power, gated as broadcast loudness is measured ----

    /// <summary>Per sample frame, the K-weighted power summed over the channels; mono counts as the same on two speakers.</summary>
    private static double[] KWeightedPower(Wav wav)
    {
        int frames = wav.Samples.Length / wav.Channels;
        var power = new double[frames];
        for (int c = 0; c < wav.Channels; c++)
        {
            var shelf = Biquad.HighShelf(wav.Rate);
            var highPass = Biquad.HighPass(wav.Rate);
            double weight = wav.Channels == 1 ? 2 : 1;
            for (int i = 0; i < frames; i++)
            {
                double y = highPass.Next(shelf.Next(wav.Samples[i * wav.Channels + c] / 32768.0));
                power[i] += weight * y * y;
            }
        }
        return power;
    }

    private static double MeanOf(double[] power, int from, int to)
    {
        if (to <= from) return 0;
        double sum = 0;
        for (int i = from; i < to; i++) sum += power[i];
        return sum / (to - from);
    }

    private static double Lufs(double meanPower) => meanPower <= 1e-12 ? -120 : -0.691 + 10 * Math.Log10(meanPower);

    /// <summary>400 ms blocks, a quarter apart; blocks below -70 and then below the mean less 10 are left out.</summary>
    private static double IntegratedLoudness(double[] power, int rate)
    {
        int block = (int)(0.4 * rate), hop = block / 4;
        var blocks = new List<double>();
        for (int at = 0; at + block <= power.Length; at += hop) blocks.Add(MeanOf(power, at, at + block));
        var loud = blocks.Where(p => Lufs(p) > -70).ToList();
        if (loud.Count == 0) return -120;
        double relative = Lufs(loud.Average()) - 10;
        var kept = loud.Where(p => Lufs(p) > relative).ToList();
        return Lufs(kept.Average());
    }

    // ---- the music's shortest repeat ----

    private const int ChromaFrame = 4096;
    private const double Similar = 0.9;
    /// <summary>Longer than a siren's call through a cut-scene (14 s on level 5), so what repeats is the music.</summary>
    private const double MatchSeconds = 16;
    private const double ShortestLag = 1;

    /// <summary>
    /// The shortest lag at which a stretch of <see cref="MatchSeconds"/> sounds again, note for note: the pitch
    /// classes heard, less their mean over the last and next few seconds (so a steady engine, rain or hum
    /// repeats nothing), compared frame by frame with those one lag later; a stretch whose frames agree by
    /// <see cref="Similar"/> on average is a repeat. Null when nothing repeats within the searched lags.
    /// </summary>
    private static (double? Seconds, double At, double SearchedUpTo, double BestUnder30) RepeatPeriod(Wav wav)
    {
        int hop = ChromaFrame / 4;
        double hopSeconds = hop / (double)wav.Rate;
        var chroma = Chroma(wav, hop);
        int n = chroma.Length;
        int window = (int)(MatchSeconds / hopSeconds);
        int minLag = (int)(ShortestLag / hopSeconds);
        int maxLag = Math.Min(n - window, (int)(120 / hopSeconds));
        var dots = new double[n];
        double? repeat = null;
        double repeatAt = 0;
        double bestUnder30 = 0;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            int count = n - lag;
            for (int t = 0; t < count; t++) dots[t] = Dot(chroma[t], chroma[t + lag]);
            double sum = 0, best = 0;
            int bestEnd = 0;
            for (int t = 0; t < count; t++)
            {
                sum += dots[t];
                if (t >= window) sum -= dots[t - window];
                if (t >= window - 1 && sum / window > best) (best, bestEnd) = (sum / window, t);
            }
            if (lag * hopSeconds < 30) bestUnder30 = Math.Max(bestUnder30, best);
            if (best >= Similar && repeat == null) (repeat, repeatAt) = (lag * hopSeconds, (bestEnd - window + 1) * hopSeconds);
            if (repeat != null && lag * hopSeconds >= 30) break;
        }
        return (repeat, repeatAt, Math.Max(0, maxLag) * hopSeconds, bestUnder30);
    }

    private static float[][] Chroma(Wav wav, int hop)
    {
        var fft = new Fft(ChromaFrame, ChromaFrame);
        var mags = new double[ChromaFrame / 2 + 1];
        int frames = Math.Max(0, (wav.Mono.Length - ChromaFrame) / hop);
        var raw = new float[frames][];
        var pitchClass = new int[mags.Length];
        for (int k = 0; k < mags.Length; k++)
        {
            double f = k * wav.Rate / (double)ChromaFrame;
            pitchClass[k] = f < 110 || f > 2500 ? -1 : ((int)Math.Round(12 * Math.Log2(f / 440) + 69) % 12 + 12) % 12;
        }
        for (int i = 0; i < frames; i++)
        {
            fft.Magnitudes(wav.Mono, i * hop, mags);
            var c = new float[12];
            for (int k = 0; k < mags.Length; k++)
                if (pitchClass[k] >= 0) c[pitchClass[k]] += (float)mags[k];
            raw[i] = c;
        }
        // less the local mean, then each frame to unit length
        int half = (int)(4.0 / (hop / (double)wav.Rate));
        var result = new float[frames][];
        var running = new double[12];
        int lo = 0, hi = -1;
        for (int i = 0; i < frames; i++)
        {
            while (hi < Math.Min(frames - 1, i + half)) { hi++; for (int b = 0; b < 12; b++) running[b] += raw[hi][b]; }
            while (lo < i - half) { for (int b = 0; b < 12; b++) running[b] -= raw[lo][b]; lo++; }
            int count = hi - lo + 1;
            var v = new float[12];
            double norm = 0, energy = 0;
            for (int b = 0; b < 12; b++)
            {
                v[b] = raw[i][b] - (float)(running[b] / count);
                norm += v[b] * v[b];
                energy += raw[i][b];
            }
            norm = Math.Sqrt(norm);
            // a frame with next to no sound of its own says nothing about repeats
            if (norm > 1e-3 && energy > 1e-2)
                for (int b = 0; b < 12; b++) v[b] /= (float)norm;
            else Array.Clear(v);
            result[i] = v;
        }
        return result;
    }

    private static double Dot(float[] a, float[] b)
    {
        double s = 0;
        for (int i = 0; i < a.Length; i++) s += a[i] * b[i];
        return s;
    }

    // ---- the engine tone against the speed ----

    private const double ToneWindow = 0.5;

    /// <summary>
    /// Each half second in which the bus is driven (not placed or held by a scene, whose cameras may stand far
    /// off): the strongest harmonic series in the engine's band (the fundamental whose first six
    /// harmonics together are loudest, less what lies between them) against the mean logged speed; the Pearson correlation over the run, each reading taken as the median
    /// of itself and its neighbours.
    /// </summary>
    private static (double? R, int Windows) EngineCorrelation(Wav wav, DriveLog log, EngineBand band)
    {
        int frame = (int)(ToneWindow * wav.Rate);
        int size = 1;
        while (size < frame * 4) size <<= 1;
        var fft = new Fft(size, frame);
        var mags = new double[size / 2 + 1];
        double binHz = wav.Rate / (double)size;
        var speeds = new List<double>();
        var tones = new List<double>();
        for (int start = 0; start + frame <= wav.Mono.Length; start += frame)
        {
            double t0 = start / (double)wav.Rate;
            if (log.MeanDrivenSpeed(t0, t0 + ToneWindow) is not float speed) continue;
            fft.Magnitudes(wav.Mono, start, mags);
            double best = 0, bestF = 0;
            for (double f = band.Low; f <= band.High; f += 0.25)
            {
                double score = 0;
                // what lies halfway between the harmonics counts against: so half the true tone, whose
                // even harmonics are the true one's, does not win
                for (int h = 1; h <= 6; h++) score += At(mags, h * f / binHz) - 0.5 * At(mags, (h - 0.5) * f / binHz);
                if (score > best) { best = score; bestF = f; }
            }
            if (best <= 0) continue;
            speeds.Add(speed);
            tones.Add(bestF);
            if (Environment.GetEnvironmentVariable("AUDIO_REPORT_TONES") == "1") Console.WriteLine($"  {t0,7:0.0} s  {speed,6:0.0} km/h  {bestF,6:0.00} Hz");
        }
        return (Pearson(speeds, MedianOfThree(tones)), speeds.Count);
    }

    /// <summary>An engine's pitch moves smoothly: a lone half second that jumps away from both its neighbours is a misreading.</summary>
    private static List<double> MedianOfThree(List<double> tones)
    {
        var smooth = new List<double>(tones);
        for (int i = 1; i + 1 < tones.Count; i++)
        {
            double a = tones[i - 1], b = tones[i], c = tones[i + 1];
            smooth[i] = Math.Max(Math.Min(a, b), Math.Min(Math.Max(a, b), c));
        }
        return smooth;
    }

    private static double At(double[] mags, double bin)
    {
        int k = (int)bin;
        if (k + 1 >= mags.Length) return 0;
        double frac = bin - k;
        return mags[k] * (1 - frac) + mags[k + 1] * frac;
    }

    private static double? Pearson(List<double> x, List<double> y)
    {
        if (x.Count < 3) return null;
        double mx = x.Average(), my = y.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < x.Count; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxx <= 0 || syy <= 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }
}

/// <summary>Where the engine's fundamental is looked for, Hz.</summary>
internal readonly record struct EngineBand(double Low, double High);

/// <summary>A second-order filter section (the two stages of the loudness weighting).</summary>
internal sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
{
    private double x1, x2, y1, y2;

    public double Next(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }

    /// <summary>The head's effect: a shelf of about +4 dB above 1.7 kHz.</summary>
    public static Biquad HighShelf(int rate)
    {
        const double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, gain / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    /// <summary>The ear's deafness to the lowest notes: a high pass at 38 Hz.</summary>
    public static Biquad HighPass(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate);
        double a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }
}
