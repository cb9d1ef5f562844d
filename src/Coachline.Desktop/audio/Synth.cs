namespace Coachline.Desktop.Audio;

/// <summary>
/// Makes every sound of the game from oscillators and noise, as 16-bit mono samples. The short clips are
/// made at start-up in a few milliseconds; the music (<see cref="Music"/>) is longer and is made on a
/// worker thread by <see cref="ClipBank"/>.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;

    /// <summary>The short clips, by name.</summary>
    public static readonly IReadOnlyDictionary<string, Func<short[]>> Effects = new Dictionary<string, Func<short[]>>
    {
        ["engine"] = () => EngineVoice.City.Pull(),
        ["engine_city"] = () => EngineVoice.City.Pull(),
        ["engine_city_coast"] = () => EngineVoice.City.Coast(),
        ["engine_coach"] = () => EngineVoice.Coach.Pull(),
        ["engine_coach_coast"] = () => EngineVoice.Coach.Coast(),
        ["engine_long"] = () => EngineVoice.Long.Pull(),
        ["engine_long_coast"] = () => EngineVoice.Long.Coast(),
        ["horn"] = () => Render(0.7f, Horn),
        ["door"] = () => Render(1.6f, Door),
        ["coin"] = () => Render(0.6f, Coin),
        ["confirm"] = () => Render(0.5f, Confirm),
        ["cheer"] = () => Render(2.5f, t => Envelope(t, 2.5f, 0.3f, 1.2f) * 0.45f * (Hiss(t, 0.3f) * (0.7f + 0.3f * Sine(t * 5.3f)) + 0.15f * Sine(t * (600f + 80f * Sine(t * 7f))))),
        ["rain"] = () => Render(4f, t => 0.32f * Hiss(t, 0.8f) * (0.85f + 0.15f * Sine(t * 0.5f))),
        ["wet"] = () => Render(2f, Wet),
        ["siren"] = Siren,
        ["fire"] = () => Render(5f, Fire),
        ["screech"] = () => Render(1.5f, t => Envelope(t, 1.5f, 0.05f, 0.4f) * 0.35f * (Sine(t * (1900f + 140f * Sine(t * 31f))) * 0.5f + Hiss(t, 0.2f) * 0.5f)),
        ["thud"] = () => Render(0.5f, t => 0.8f * MathF.Exp(-9f * t) * (Sine(t * (70f - 40f * t)) + 0.4f * Hiss(t, 0.1f))),
        ["rumble"] = () => Render(0.8f, t => Envelope(t, 0.8f, 0.02f, 0.4f) * 0.6f * (Sine(t * 48f) + 0.5f * Hiss(t, 0.05f))),
        ["chatter"] = () => Render(4f, t => 0.2f * Sine(t * (180f + 60f * Sine(t * 3.1f) + 40f * Sine(t * 7.7f))) * (0.5f + 0.5f * MathF.Abs(Sine(t * 2.3f)))),
        ["click"] = () => Render(0.05f, t => 0.35f * MathF.Exp(-90f * t) * (Sine(t * 2400f) * 0.6f + Hiss(t, 0.9f) * 0.4f)),
        ["beep"] = () => Render(0.18f, t => Envelope(t, 0.18f, 0.005f, 0.05f) * 0.4f * Sine(t * 880f)),
        ["beeper"] = () => Render(1f, t => t < 0.45f ? Envelope(t, 0.45f, 0.01f, 0.03f) * 0.35f * (Sine(t * 1150f) * 0.8f + Sine(t * 2300f) * 0.2f) : 0f),
        ["airbrake"] = () => Render(1.1f, AirBrake),
        ["tick"] = () => Render(0.8f, Tick),
        ["comfort"] = () => Render(0.35f, Comfort),
    };

    /// <summary>Every clip name the game knows: the short clips and the music.</summary>
    public static IEnumerable<string> Names => Effects.Keys.Concat(Music.Tracks.Keys);

    /// <summary>Every clip made at once, the music too (tools and tests; the game uses <see cref="ClipBank"/>).</summary>
    public static IReadOnlyDictionary<string, short[]> All()
    {
        var all = Effects.ToDictionary(e => e.Key, e => e.Value());
        foreach (var (name, track) in Music.Tracks) all[name] = track.Render();
        return all;
    }

    internal static short[] Render(float seconds, Func<float, float> wave)
    {
        var samples = new short[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(Math.Clamp(wave(i / (float)Rate), -1f, 1f) * 30000f);
        return samples;
    }

    /// <summary>Two reeds a minor third apart, with a little bite at the start.</summary>
    private static float Horn(float t)
    {
        float env = Envelope(t, 0.7f, 0.03f, 0.12f);
        float a = SoftSaw(t * 370f, 6), b = SoftSaw(t * 440f, 6);
        return env * 0.32f * (a * 0.55f + b * 0.45f) * (1f + 0.15f * MathF.Exp(-20f * t));
    }

    /// <summary>The door warning, two falling beeps, then the doors' air.</summary>
    private static float Door(float t)
    {
        float beep = 0f;
        if (t < 0.18f) beep = Envelope(t, 0.18f, 0.005f, 0.04f) * Sine(t * 1320f);
        else if (t is >= 0.25f and < 0.43f) beep = Envelope(t - 0.25f, 0.18f, 0.005f, 0.04f) * Sine(t * 990f);
        float air = t < 0.5f ? 0f : Envelope(t - 0.5f, 1.1f, 0.02f, 0.8f) * Hiss(t, 0.55f);
        return 0.32f * beep + 0.45f * air;
    }

    /// <summary>A small bell: two notes a fourth apart, each with an inharmonic shimmer.</summary>
    private static float Coin(float t)
    {
        float first = Bell(t, 1568f), second = t < 0.08f ? 0f : Bell(t - 0.08f, 2093f);
        return 0.3f * (first * 0.7f + second);
    }

    /// <summary>A soft rising pair, the purchase made.</summary>
    private static float Confirm(float t)
    {
        float a = MathF.Exp(-7f * t) * Sine(t * 523f), b = t < 0.12f ? 0f : MathF.Exp(-6f * (t - 0.12f)) * Sine(t * 784f);
        return 0.3f * Envelope(t, 0.5f, 0.01f, 0.1f) * (a + b);
    }

    private static float Bell(float t, float f) =>
        MathF.Exp(-7f * t) * (Sine(t * f) + 0.3f * Sine(t * f * 2.76f) * MathF.Exp(-12f * t));

    /// <summary>Tyres on a wet road: a soft spray of low noise.</summary>
    private static float Wet(float t) => 0.35f * (Hiss(t, 0.35f) * 0.7f + Hiss(t * 0.5f, 0.1f) * 0.3f) * (0.9f + 0.1f * Sine(t * 1.5f));

    /// <summary>
    /// A two-tone siren with a rounded voice: a few odd harmonics, a short glide between the tones and a
    /// little vibrato; the phase is summed sample by sample so the glide does not warble.
    /// </summary>
    private static short[] Siren()
    {
        const float seconds = 2f;
        var samples = new short[(int)(seconds * Rate)];
        static float Frequency(float t)
        {
            float inCycle = t % 1f;
            float low = Math.Clamp((inCycle - 0.5f) / 0.05f, 0f, 1f) - Math.Clamp((inCycle - 0.95f) / 0.05f, 0f, 1f);
            return 740f - (740f - 587f) * low + 5f * Sine(t * 6f);
        }
        // tuned a hair so the loop holds a whole number of cycles and its ends meet
        double total = 0;
        for (int i = 0; i < samples.Length; i++) total += Frequency(i / (float)Rate) / Rate;
        double tune = Math.Round(total) / total, phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            phase += Frequency(i / (float)Rate) * tune / Rate;
            float cycles = (float)(phase % 1.0);
            float wave = 0.3f * (Sine(cycles) + 0.3f * Sine(cycles * 3f) + 0.12f * Sine(cycles * 5f));
            samples[i] = (short)(Math.Clamp(wave, -1f, 1f) * 30000f);
        }
        return samples;
    }

    private static float Fire(float t)
    {
        int i = (int)(t * Rate);
        float crackle = Hash(i / 40 + 7919) > 0.94f ? Hiss(t, 1f) * (0.5f + 0.5f * Hash(i / 400)) : 0f;
        float roar = Hiss(t, 0.12f) * (0.8f + 0.2f * Sine(t * 0.6f) * Sine(t * 1.7f));
        // the loop's ends meet without a click
        return Envelope(t, 5f, 0.01f, 0.01f) * (0.3f * roar + 0.4f * crackle);
    }

    /// <summary>The air let out when the bus comes to rest: a quick hiss that tails off.</summary>
    private static float AirBrake(float t) =>
        0.5f * Envelope(t, 1.1f, 0.015f, 0.9f) * (Hiss(t, 0.85f) * 0.8f + Hiss(t, 0.3f) * 0.2f);

    /// <summary>The indicator's relay: a tick and a softer tock.</summary>
    private static float Tick(float t)
    {
        float tick = MathF.Exp(-300f * t) * (Sine(t * 3200f) * 0.5f + Hiss(t, 1f) * 0.5f);
        float tock = t < 0.4f ? 0f : 0.7f * MathF.Exp(-300f * (t - 0.4f)) * (Sine(t * 2500f) * 0.5f + Hiss(t, 1f) * 0.5f);
        return 0.45f * (tick + tock);
    }

    /// <summary>The ride got rough: a soft low chime falling a fourth, quiet under the engine.</summary>
    private static float Comfort(float t)
    {
        float pitch = t < 0.15f ? 660f : 495f;
        float start = t < 0.15f ? 0f : 0.15f;
        return 0.3f * MathF.Exp(-14f * (t - start)) * (Sine(t * pitch) * 0.8f + Sine(t * pitch * 2f) * 0.2f) * Envelope(t, 0.35f, 0.005f, 0.05f);
    }

    internal static float Envelope(float t, float length, float attack, float release) =>
        MathF.Max(0f, MathF.Min(1f, MathF.Min(t / attack, (length - t) / release)));

    internal static float Sine(float cycles) => MathF.Sin(cycles * MathF.Tau);
    internal static float Square(float cycles) => cycles % 1f < 0.5f ? 1f : -1f;
    internal static float Saw(float cycles) => 2f * (cycles % 1f) - 1f;

    /// <summary>A sawtooth of only its first <paramref name="harmonics"/> harmonics: bright without fizz.</summary>
    internal static float SoftSaw(float cycles, int harmonics)
    {
        float sum = 0f;
        for (int h = 1; h <= harmonics; h++) sum += Sine(cycles * h) / h;
        return sum * 0.55f;
    }

    /// <summary>White noise, softened by mixing with the previous sample's noise; brightness 0..1.</summary>
    internal static float Hiss(float t, float brightness)
    {
        int i = (int)(t * Rate);
        float now = Hash(i) * 2f - 1f, before = Hash(i - 1) * 2f - 1f;
        return now * brightness + before * (1f - brightness);
    }

    internal static float Hash(int n)
    {
        uint h = (uint)n * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}

/// <summary>
/// One bus's engine: a looped second of a firing tone with its harmonics, under load (pull) and off it
/// (coast). The whole number of firings a second makes the loop seamless; the bus bends it with the pitch.
/// </summary>
internal sealed record EngineVoice(float Firing, float[] Harmonics, float Roughness, float Knock)
{
    public static readonly EngineVoice City = new(32f, new[] { 1f, 0.7f, 0.55f, 0.4f, 0.3f, 0.22f, 0.15f, 0.1f }, 0.08f, 0.35f);
    /// <summary>Deeper and smoother.</summary>
    public static readonly EngineVoice Coach = new(26f, new[] { 1f, 0.55f, 0.35f, 0.3f, 0.18f, 0.12f, 0.08f, 0.05f }, 0.04f, 0.2f);
    /// <summary>Higher and rougher: the odd harmonics strong.</summary>
    public static readonly EngineVoice Long = new(36f, new[] { 1f, 0.45f, 0.7f, 0.3f, 0.5f, 0.2f, 0.3f, 0.12f }, 0.12f, 0.45f);

    public short[] Pull() => Make(1f);
    public short[] Coast() => Make(0.35f);

    /// <summary><paramref name="load"/> 1 under full throttle: every harmonic and the knock of each firing; less, a softer, rounder tone.</summary>
    private short[] Make(float load)
    {
        var weights = new float[Harmonics.Length];
        for (int h = 0; h < weights.Length; h++) weights[h] = Harmonics[h] * MathF.Pow(load, h * 0.25f);
        return Synth.Render(1f, t => Sample(t, load, weights));
    }

    private float Sample(float t, float load, float[] weights)
    {
        float cycles = t * Firing;
        float tone = 0f;
        for (int h = 0; h < weights.Length; h++)
            tone += weights[h] * Synth.Sine(cycles * (h + 1) + h * 0.37f);
        // every other firing a little different, as cylinders are
        float uneven = 1f + Roughness * 0.5f * Synth.Sine(cycles * 0.5f);
        float firing = cycles % 1f;
        float knock = Knock * load * MathF.Exp(-14f * firing) * Synth.Hiss(t, 0.6f);
        return 0.22f * (tone * uneven + knock);
    }
}
