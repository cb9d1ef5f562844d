using System.Numerics;

namespace Coachline.Hud.Props;

/// <summary>
/// A fire that lives: the children named "Flame..." and "Core..." flicker (they stretch, narrow and sway
/// each at its own beat), the light on the object wavers with them, and the children named "Smoke..."
/// are puffs that rise from the fire, swell, drift with the wind and thin out, one after another.
/// </summary>
public sealed class Flames : Component
{
    /// <summary>Seconds a puff takes to rise, and metres it rises and drifts in that time.</summary>
    public float SmokeSeconds = 5f;
    public float SmokeRise = 11f;
    public Vector3 Wind = new(1.6f, 0f, 0.8f);
    /// <summary>A puff's size when it leaves the fire and when it is gone.</summary>
    public float SmokeStart = 1.2f;
    public float SmokeEnd = 4.5f;
    /// <summary>The puffs' materials from thick to thin, swapped as they age.</summary>
    public Material? SmokeThick, SmokeMid, SmokeThin;

    private readonly List<(Transform T, Vector3 Scale, Vector3 Position)> flames = new();
    private readonly List<(Transform T, MeshRenderer? R, Vector3 Position)> puffs = new();
    private Light? glow;
    private float glowRest;

    protected override void Awake()
    {
        glow = GameObject.GetComponent<Light>();
        if (glow != null) glowRest = glow.Intensity;
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            var c = GameObject.GetChild(i);
            if (c.Name.StartsWith("Flame", StringComparison.Ordinal) || c.Name.StartsWith("Core", StringComparison.Ordinal))
                flames.Add((c.Transform, c.Transform.LocalScale, c.Transform.LocalPosition));
            else if (c.Name.StartsWith("Smoke", StringComparison.Ordinal))
                puffs.Add((c.Transform, c.GetComponent<MeshRenderer>(), c.Transform.LocalPosition));
        }
    }

    protected override void Update()
    {
        float t = (float)(Time.Now % 10000.0);
        for (int i = 0; i < flames.Count; i++)
        {
            var (tr, scale, position) = flames[i];
            float tall = 0.78f + 0.34f * Wobble(t * 6.1f + i * 1.93f);
            float wide = 0.9f + 0.14f * Wobble(t * 4.3f + i * 2.71f);
            tr.LocalScale = new Vector3(scale.X * wide, scale.Y * tall, scale.Z * wide);
            tr.LocalPosition = position + new Vector3(0.08f * Wobble(t * 3.7f + i), 0f, 0.08f * Wobble(t * 3.1f + i * 0.6f));
        }
        if (glow != null) glow.Intensity = glowRest * (0.82f + 0.24f * Wobble(t * 9.3f));
        for (int i = 0; i < puffs.Count; i++)
        {
            var (tr, renderer, start) = puffs[i];
            float age = (t / SmokeSeconds + i / (float)puffs.Count) % 1f;
            tr.LocalPosition = start + new Vector3(0f, SmokeRise * age, 0f) + Wind * (age * SmokeSeconds * 0.5f);
            float size = SmokeStart + (SmokeEnd - SmokeStart) * MathF.Sqrt(age);
            tr.LocalScale = new Vector3(size, size * 0.85f, size);
            var m = age < 0.35f ? SmokeThick : age < 0.7f ? SmokeMid : SmokeThin;
            if (renderer != null && m != null) renderer.Material = m;
        }
    }

    /// <summary>A smooth, never-repeating-looking wave between about -1 and 1.</summary>
    private static float Wobble(float x) => (MathF.Sin(x) + 0.6f * MathF.Sin(x * 2.37f + 1.3f) + 0.3f * MathF.Sin(x * 5.13f + 0.7f)) / 1.9f;
}
