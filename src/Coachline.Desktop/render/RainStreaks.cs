using System.Numerics;
using Raylib_cs;

namespace Coachline.Desktop.Render;

/// <summary>
/// The falling streaks of <see cref="Rain"/>: each one's place in a box of air that tiles the world,
/// so a streak keeps its place as the camera moves; the box drawn is the tile around the air just
/// ahead of the camera. Drawn as lines, cheap on a software rasteriser.
/// </summary>
internal sealed class RainStreaks
{
    /// <summary>Per streak: across and along the box (0-1), its phase in the fall (0-1), its speed against the rest.</summary>
    private Vector4[] seeds = Array.Empty<Vector4>();
    private Vector3[] heads = Array.Empty<Vector3>();
    private Vector3[] tails = Array.Empty<Vector3>();
    private int count;
    private Engine.Render.Color color;

    public int Count => count;

    /// <summary>Places the streaks for the frame, seen from <paramref name="eye"/> at <paramref name="time"/> seconds.</summary>
    public void Place(Rain rain, Vector3 eye, Vector3 forward, double time)
    {
        int drops = Math.Max(rain.Drops, 0);
        if (seeds.Length != drops) Seed(drops);
        color = rain.Color;
        float size = MathF.Max(rain.Radius, 1f) * 2f, height = MathF.Max(rain.Height, 1f);
        var flat = new Vector2(forward.X, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.Zero;
        // The box's corner: centred a little ahead of the eye, where streaks are seen.
        float minX = eye.X + flat.X * size * 0.3f - size / 2f, minZ = eye.Z + flat.Y * size * 0.3f - size / 2f;
        float bottom = eye.Y - height * 0.4f;
        float t = (float)(time % 100000.0);
        for (int i = 0; i < drops; i++)
        {
            var s = seeds[i];
            float fall = rain.FallSpeed * s.W;
            var velocity = new Vector3(rain.Wind.X, -fall, rain.Wind.Z);
            float x = minX + Wrap(s.X * size + rain.Wind.X * t - minX, size);
            float z = minZ + Wrap(s.Y * size + rain.Wind.Z * t - minZ, size);
            float y = bottom + height - Wrap(s.Z * height + fall * t, height);
            heads[i] = new Vector3(x, y, z);
            tails[i] = heads[i] - Vector3.Normalize(velocity) * rain.Length;
        }
        count = drops;
    }

    public void Clear() => count = 0;

    /// <summary>The lines: faded at the top, the rain's colour at the bottom; they hide nothing behind them.</summary>
    public void Submit()
    {
        if (count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.CheckRenderBatchLimit(count * 2);
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < count; i++)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, 0);
            Rlgl.Vertex3f(tails[i].X, tails[i].Y, tails[i].Z);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Vertex3f(heads[i].X, heads[i].Y, heads[i].Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    internal ReadOnlySpan<Vector3> Heads => heads.AsSpan(0, count);
    internal ReadOnlySpan<Vector3> Tails => tails.AsSpan(0, count);

    private void Seed(int drops)
    {
        var random = new Random(7);
        seeds = new Vector4[drops];
        heads = new Vector3[drops];
        tails = new Vector3[drops];
        for (int i = 0; i < drops; i++)
            seeds[i] = new Vector4(random.NextSingle(), random.NextSingle(), random.NextSingle(), 0.8f + 0.4f * random.NextSingle());
    }

    private static float Wrap(float a, float m) => a - m * MathF.Floor(a / m);
}
