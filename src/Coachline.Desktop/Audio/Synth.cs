namespace Coachline.Desktop.Audio;

/// <summary>Makes every sound of the game from oscillators and noise, as 16-bit mono samples.</summary>
public static class Synth
{
    public const int Rate = 22050;

    /// <summary>Every clip name the game knows.</summary>
    public static IEnumerable<string> Names => All().Keys;

    public static IReadOnlyDictionary<string, short[]> All() => new Dictionary<string, short[]>
    {
        ["engine"] = Engine(),
        ["horn"] = Render(0.6f, t => Envelope(t, 0.6f, 0.02f, 0.08f) * 0.45f * (Square(t * 311f) * 0.6f + Square(t * 392f) * 0.4f)),
        ["door"] = Render(1.2f, t => Envelope(t, 1.2f, 0.01f, 0.9f) * 0.5f * Hiss(t, 0.55f)),
        ["coin"] = Render(0.45f, t => 0.5f * (t < 0.09f ? Sine(t * 1319f) : Sine(t * 1760f)) * MathF.Exp(-6f * t)),
        ["cheer"] = Render(2.5f, t => Envelope(t, 2.5f, 0.3f, 1.2f) * 0.45f * (Hiss(t, 0.3f) * (0.7f + 0.3f * Sine(t * 5.3f)) + 0.15f * Sine(t * (600f + 80f * Sine(t * 7f))))),
        ["rain"] = Render(4f, t => 0.32f * Hiss(t, 0.8f) * (0.85f + 0.15f * Sine(t * 0.5f))),
        ["siren"] = Render(2f, t => 0.35f * Square(t * (t % 1f < 0.5f ? 740f : 587f)) * 0.6f),
        ["fire"] = Render(3f, Fire),
        ["screech"] = Render(1.5f, t => Envelope(t, 1.5f, 0.05f, 0.4f) * 0.35f * (Sine(t * (1900f + 140f * Sine(t * 31f))) * 0.5f + Hiss(t, 0.2f) * 0.5f)),
        ["thud"] = Render(0.5f, t => 0.8f * MathF.Exp(-9f * t) * (Sine(t * (70f - 40f * t)) + 0.4f * Hiss(t, 0.1f))),
        ["rumble"] = Render(0.8f, t => Envelope(t, 0.8f, 0.02f, 0.4f) * 0.6f * (Sine(t * 48f) + 0.5f * Hiss(t, 0.05f))),
        ["chatter"] = Render(4f, t => 0.2f * Sine(t * (180f + 60f * Sine(t * 3.1f) + 40f * Sine(t * 7.7f))) * (0.5f + 0.5f * MathF.Abs(Sine(t * 2.3f)))),
        ["click"] = Render(0.06f, t => 0.5f * MathF.Exp(-60f * t) * Sine(t * 1800f)),
        ["beep"] = Render(0.18f, t => Envelope(t, 0.18f, 0.005f, 0.05f) * 0.4f * Sine(t * 880f)),
        ["music1"] = Music(new[] { 0, 4, 7, 12, 7, 4, 5, 9, 12, 9, 7, 4, 2, 7, 11, 7 }, 60, 0.22f),
        ["music2"] = Music(new[] { 0, 3, 7, 10, 12, 10, 7, 3, 5, 8, 12, 8, 7, 10, 14, 10 }, 57, 0.2f),
        ["music3"] = Music(new[] { 0, 7, 4, 7, 2, 9, 5, 9, 4, 11, 7, 11, 5, 12, 9, 7 }, 62, 0.18f),
        ["music_menu"] = Music(new[] { 0, 4, 7, 4, 9, 5, 12, 5, 7, 2, 11, 7, 0, 4, 7, 12 }, 55, 0.32f),
    };

    private static short[] Render(float seconds, Func<float, float> wave)
    {
        var samples = new short[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(Math.Clamp(wave(i / (float)Rate), -1f, 1f) * 30000f);
        return samples;
    }

    /// <summary>Exactly whole cycles so the loop is seamless; the bus bends it with the pitch.</summary>
    private static short[] Engine() => Render(1f, t =>
        0.3f * (Sine(t * 55f) * 0.6f + Saw(t * 110f) * 0.25f + Sine(t * 165f) * 0.15f) * (0.85f + 0.15f * Sine(t * 10f)));

    /// <summary>A simple arpeggio over a bass note: one bar per four notes, looped.</summary>
    private static short[] Music(int[] steps, int rootNote, float stepSeconds)
    {
        float length = steps.Length * stepSeconds;
        return Render(length, t =>
        {
            int step = Math.Min(steps.Length - 1, (int)(t / stepSeconds));
            float local = t - step * stepSeconds;
            float lead = Note(rootNote + 12 + steps[step]);
            float bass = Note(rootNote - 12 + steps[step / 4 * 4]);
            float pluck = MathF.Exp(-5f * local);
            return 0.28f * pluck * (Sine(t * lead) * 0.7f + Square(t * lead) * 0.12f) + 0.16f * Sine(t * bass);
        });
    }

    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float Fire(float t)
    {
        int i = (int)(t * Rate);
        float crackle = Hash(i / 40) > 0.93f ? Hiss(t, 1f) : 0f;
        return 0.3f * Hiss(t, 0.15f) + 0.5f * crackle;
    }

    private static float Envelope(float t, float length, float attack, float release) =>
        MathF.Min(1f, MathF.Min(t / attack, MathF.Max(0f, (length - t) / release)));

    private static float Sine(float cycles) => MathF.Sin(cycles * MathF.Tau);
    private static float Square(float cycles) => cycles % 1f < 0.5f ? 1f : -1f;
    private static float Saw(float cycles) => 2f * (cycles % 1f) - 1f;

    /// <summary>White noise, softened by mixing with the previous sample's noise; brightness 0..1.</summary>
    private static float Hiss(float t, float brightness)
    {
        int i = (int)(t * Rate);
        float now = Hash(i) * 2f - 1f, before = Hash(i - 1) * 2f - 1f;
        return now * brightness + before * (1f - brightness);
    }

    private static float Hash(int n)
    {
        uint h = (uint)n * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
