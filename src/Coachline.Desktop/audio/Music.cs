namespace Coachline.Desktop.Audio;

/// <summary>The voice a track's tune is played in.</summary>
internal enum Lead { Bell, Reed, Flute }

/// <summary>
/// One track: a chord a bar over a progression that goes somewhere (no three bars in a row come back
/// within the loop), a bass line, a pad, drums with fills at the ends of phrases, and a tune that the
/// track's seed writes afresh for every bar. The third phrase of four bars is a breakdown (the drums
/// thinned to the hats, the bass to long roots) that the fill at its end brings back in. The loop is the
/// whole progression, 30 s or more.
/// </summary>
internal sealed record Track(float Bpm, int Root, int[] Scale, int[] Chords, int[] Bass, int[] Kicks, float Drums, Lead Lead, int Seed, float Swing = 0f)
{
    private const int Rate = Synth.Rate;

    public float BeatSeconds => 60f / Bpm;
    public float BarSeconds => 4f * BeatSeconds;
    public float Seconds => Chords.Length * BarSeconds;

    public short[] Render()
    {
        var mix = new float[(int)(Seconds * Rate)];
        for (int bar = 0; bar < Chords.Length; bar++)
        {
            float at = bar * BarSeconds;
            var chord = Chord(Chords[bar]);
            bool breakdown = IsBreakdown(bar);
            Pad(mix, at, chord);
            BassLine(mix, at, chord[0], breakdown);
            DrumBar(mix, at, bar, breakdown);
            Tune(mix, at, bar, chord);
        }
        var samples = new short[mix.Length];
        float peak = mix.Max(MathF.Abs);
        float scale = peak > 0f ? 0.85f / peak : 1f;
        for (int i = 0; i < mix.Length; i++) samples[i] = (short)(mix[i] * scale * 30000f);
        return samples;
    }

    private static bool IsBreakdown(int bar) => bar / 4 == 2;

    /// <summary>The triad on a degree of the scale, as notes above the root.</summary>
    private int[] Chord(int degree) => new[] { Step(degree), Step(degree + 2), Step(degree + 4) };

    private int Step(int degree)
    {
        int octave = (int)Math.Floor(degree / (double)Scale.Length);
        return Scale[degree - octave * Scale.Length] + 12 * octave;
    }

    private void Pad(float[] mix, float at, int[] chord)
    {
        foreach (int note in chord)
        {
            float f = Frequency(Root + 12 + note);
            Add(mix, at, BarSeconds + 0.3f, t => 0.045f * Synth.Envelope(t, BarSeconds + 0.3f, 0.25f, 0.5f) *
                (Synth.Sine(t * f) + 0.5f * Synth.Sine(t * f * 1.003f + 0.3f) + 0.2f * Synth.Sine(t * f * 2f)));
        }
    }

    /// <summary>
    /// Eighths of the bar's root: <see cref="Bass"/> gives each eighth a step above it, or -1 for a rest; in a
    /// breakdown, the root on the first and third beats, held.
    /// </summary>
    private void BassLine(float[] mix, float at, int root, bool breakdown)
    {
        float eighth = BeatSeconds / 2f;
        for (int i = 0; i < 8; i++)
        {
            int step = breakdown ? (i % 4 == 0 ? 0 : -1) : Bass[i % Bass.Length];
            if (step < 0) continue;
            float f = Frequency(BassNote(root + step));
            float length = eighth * (breakdown ? 3.6f : 0.9f);
            Add(mix, at + Swung(i) * eighth, length, t => 0.16f * Synth.Envelope(t, length, 0.005f, 0.05f) *
                MathF.Exp(-3f * t) * Synth.SoftSaw(t * f, 5));
        }
    }

    /// <summary>The bass sits from G#2 up, above the engines' growl, so the two do not muddy each other.</summary>
    private int BassNote(int note)
    {
        int midi = Root - 12 + note;
        while (midi < LowestBass) midi += 12;
        return midi;
    }

    private const int LowestBass = 44;

    private float Swung(int eighth) => eighth + (eighth % 2 == 1 ? Swing : 0f);

    private void DrumBar(float[] mix, float at, int bar, bool breakdown)
    {
        if (Drums <= 0f) return;
        float sixteenth = BeatSeconds / 4f;
        bool fill = bar % 4 == 3, crash = bar % 8 == 0;
        for (int s = 0; s < 16; s++)
        {
            float t = at + (s / 2 * 2 + (s % 2 == 1 ? 1 + Swing * 2 : 0)) * sixteenth * 1f;
            if (Kicks[s % Kicks.Length] == 1 && (!breakdown || s == 0)) Add(mix, t, 0.3f, Kick);
            bool snare = (!breakdown && s is 4 or 12) || (fill && s >= 12 && Synth.Hash(Seed * 977 + bar * 31 + s) > 0.3f);
            if (snare) Add(mix, t, 0.2f, Snare);
            if (s % 2 == 0) Add(mix, t, 0.06f, u => Hat(u, s % 4 == 0 ? 1f : 0.6f));
        }
        if (crash) Add(mix, at, 1.5f, Crash);
    }

    private float Kick(float t) => Drums * 0.5f * MathF.Exp(-14f * t) * Synth.Sine(50f * t + 9f * (1f - MathF.Exp(-25f * t)));
    private float Snare(float t) => Drums * 0.28f * MathF.Exp(-22f * t) * (0.6f * Synth.Hiss(t + 3f, 0.9f) + 0.4f * Synth.Sine(t * 190f));
    private float Hat(float t, float accent) => Drums * accent * 0.08f * MathF.Exp(-70f * t) * (Synth.Hiss(t + 7f, 1f) - Synth.Hiss(t + 7.0001f, 1f));
    private float Crash(float t) => Drums * 0.1f * MathF.Exp(-3f * t) * Synth.Hiss(t + 11f, 0.95f);

    /// <summary>
    /// The tune of one bar: a rhythm picked by the seed, steps along the scale, chord notes on the beats;
    /// every fourth bar ends its phrase on a long chord note; the second half of the track sits higher.
    /// </summary>
    private void Tune(float[] mix, float at, int bar, int[] chord)
    {
        float eighth = BeatSeconds / 2f;
        int rhythm = (int)(Synth.Hash(Seed * 7919 + bar * 104729) * Rhythms.Length);
        string pattern = bar % 4 == 3 ? "x-x-x---" : Rhythms[rhythm];
        int degree = 7 + (int)(Synth.Hash(Seed * 31 + bar) * 5f) + (bar >= Chords.Length / 2 ? 2 : 0);
        for (int i = 0; i < 8; i++)
        {
            if (pattern[i] != 'x') continue;
            int length = 1;
            while (i + length < 8 && pattern[i + length] == '-') length++;
            float h = Synth.Hash(Seed * 131 + bar * 17 + i);
            degree += h < 0.35f ? -1 : h < 0.7f ? 1 : h < 0.85f ? -2 : 2;
            degree = Math.Clamp(degree, 5, 14);
            int note = Step(degree);
            // on the beat the tune meets the chord
            if (i % 2 == 0) note = Nearest(chord, note);
            float f = Frequency(Root + 12 + note);
            float seconds = length * eighth * 0.95f;
            Add(mix, at + Swung(i) * eighth, seconds + 0.15f, t => Voice(t, f, seconds));
        }
    }

    private static readonly string[] Rhythms = { "x-xx-x-x", "x--x--x-", "xx-x-xx-", "x-x-xxx-", "x---x-xx", "-xx-x-x-", "x-xxx---", "xx--x-x-" };

    private static int Nearest(int[] chord, int note)
    {
        int best = note, bestDistance = int.MaxValue;
        foreach (int c in chord)
            for (int octave = -2; octave <= 3; octave++)
            {
                int candidate = c + 12 * octave, distance = Math.Abs(candidate - note);
                if (distance < bestDistance) { best = candidate; bestDistance = distance; }
            }
        return best;
    }

    private float Voice(float t, float f, float seconds)
    {
        float env = Synth.Envelope(t, seconds + 0.15f, 0.01f, 0.15f);
        return Lead switch
        {
            Lead.Bell => 0.14f * env * MathF.Exp(-3f * t) * (Synth.Sine(t * f) + 0.25f * Synth.Sine(t * f * 3.01f) * MathF.Exp(-8f * t)),
            Lead.Reed => 0.1f * env * (Synth.SoftSaw(t * f, 4) * 0.8f + 0.2f * Synth.Sine(t * f * 2f)),
            _ => 0.13f * env * Synth.Sine(t * f + 0.03f * Synth.Sine(t * 5f) * MathF.Min(1f, t * 3f)),
        };
    }

    private static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds a sound from <paramref name="start"/> seconds; what runs past the end wraps round to the start, so the loop is seamless.</summary>
    private static void Add(float[] mix, float start, float seconds, Func<float, float> wave)
    {
        int from = (int)(start * Rate), count = (int)(seconds * Rate);
        for (int i = 0; i < count; i++) mix[(from + i) % mix.Length] += wave(i / (float)Rate);
    }
}

/// <summary>The game's music: the menu's, downtown by day, the edge of town, and the night.</summary>
internal static class Music
{
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };

    public static readonly IReadOnlyDictionary<string, Track> Tracks = new Dictionary<string, Track>
    {
        // degrees count from 0: 0 is the chord on the key note, 4 the dominant, 5 the relative minor
        ["music_menu"] = new(96f, 55, Major, new[] { 0, 5, 3, 4, 0, 2, 3, 1, 5, 3, 0, 4, 1, 4, 2, 0 },
            new[] { 0, -1, 0, 7, -1, 7, 4, -1 }, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0 }, 0.6f, Lead.Bell, 3),
        ["music_downtown"] = new(112f, 57, Major, new[] { 0, 2, 5, 3, 0, 4, 3, 3, 5, 2, 3, 4, 1, 4, 0, 4 },
            new[] { 0, 0, 12, 0, -1, 7, 12, 7 }, new[] { 1, 0, 0, 1, 0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0 }, 0.9f, Lead.Reed, 11),
        ["music_edge"] = new(100f, 52, Mixolydian, new[] { 0, 6, 3, 0, 4, 3, 6, 4, 5, 1, 6, 3, 1, 4, 6, 0 },
            new[] { 0, -1, 7, 0, 10, -1, 7, 5 }, new[] { 1, 0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 0, 0, 0, 1, 0 }, 0.8f, Lead.Flute, 23, 0.12f),
        ["music_night"] = new(84f, 50, Dorian, new[] { 0, 3, 0, 4, 5, 3, 1, 4, 0, 6, 5, 3, 2, 5, 1, 3 },
            new[] { 0, -1, -1, 7, 0, -1, 10, -1 }, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0 }, 0.45f, Lead.Bell, 37),
    };
}
