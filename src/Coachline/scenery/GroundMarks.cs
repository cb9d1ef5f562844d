using System.Numerics;

namespace Coachline.Scenery;

/// <summary>
/// Wear on a paved area, laid flat just above it: patches of newer or older surface and the dark arcs
/// of tyre marks where vehicles turned, scattered over <see cref="Where"/> (x, z in world space) clear of
/// the <see cref="Clear"/> areas. Nothing of it is solid.
/// </summary>
public sealed class GroundMarks : Component, IContentGenerator
{
    public Area Where = new();
    public Area[] Clear = Array.Empty<Area>();
    /// <summary>Height of the surface the marks lie on.</summary>
    public float Top = 0.03f;
    public int Patches = 8;
    public int TyreMarks = 6;
    public int Seed = 1;
    public Material[] Patch = Array.Empty<Material>();
    public Material? Rubber;

    public void Generate(GameObject owner)
    {
        var random = new Random(Seed);
        var patches = Require.NotEmpty(Patch, nameof(Patch));
        var rubber = Require.Set(Rubber, nameof(Rubber));
        var marks = new Pieces(owner, "M");
        for (int i = 0; i < Patches; i++)
        {
            var size = new Vector2(2f + (float)random.NextDouble() * 7f, 2f + (float)random.NextDouble() * 5f);
            if (Spot(random, size.Length() / 2f) is not { } at) continue;
            // the patches in layers a millimetre apart, so overlapping ones never flicker
            marks.Box(new Vector3(at.X, Top + 0.004f + i * 0.001f, at.Y), new Vector3(size.X, 0.004f, size.Y), patches[random.Next(patches.Length)], random.Next(4) * 90f + (float)random.NextDouble() * 8f - 4f);
        }
        for (int i = 0; i < TyreMarks; i++)
        {
            float radius = 6f + (float)random.NextDouble() * 10f;
            if (Spot(random, radius) is not { } centre) continue;
            float start = (float)random.NextDouble() * MathF.Tau, sweep = 0.6f + (float)random.NextDouble() * 0.9f;
            // a pair of wheel tracks 1.8 m apart, in short straight pieces
            foreach (float r in stackalloc[] { radius, radius + 1.8f })
                for (float a = start; a < start + sweep; a += 0.8f / r)
                {
                    var p = centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * r;
                    float yaw = a * 180f / MathF.PI + 90f;
                    marks.Box(new Vector3(p.X, Top + 0.02f, p.Y), new Vector3(0.26f, 0.004f, 0.9f), rubber, yaw);
                }
        }
    }

    /// <summary>A spot inside the area whose surroundings of <paramref name="reach"/> metres touch no clear area, or none after a few tries.</summary>
    private Vector2? Spot(Random random, float reach)
    {
        for (int attempt = 0; attempt < 12; attempt++)
        {
            var at = Where.Min + new Vector2((float)random.NextDouble(), (float)random.NextDouble()) * Where.Size;
            var round = new Area(at.X - reach, at.Y - reach, at.X + reach, at.Y + reach);
            if (round.Min.X < Where.Min.X || round.Min.Y < Where.Min.Y || round.Max.X > Where.Max.X || round.Max.Y > Where.Max.Y) continue;
            if (!Area.AnyOverlaps(Clear, round)) return at;
        }
        return null;
    }
}

/// <summary>A floodlight mast: a tall pole with a head of lamps, solid at its foot.</summary>
public sealed class LightMast : Component, IContentGenerator
{
    public float Height = 16f;
    public Material? Pole;
    public Material? Lamp;

    public void Generate(GameObject owner)
    {
        var pole = Require.Set(Pole, nameof(Pole));
        var lamp = Require.Set(Lamp, nameof(Lamp));
        var parts = new Pieces(owner, "P");
        parts.Add(MeshShape.Cylinder, new Vector3(0f, Height / 2f, 0f), new Vector3(0.45f, Height, 0.45f), pole);
        parts.Box(new Vector3(0f, Height + 0.2f, 0f), new Vector3(2.6f, 0.3f, 0.3f), pole);
        foreach (float x in stackalloc[] { -0.9f, 0f, 0.9f })
            parts.Box(new Vector3(x, Height + 0.55f, 0f), new Vector3(0.7f, 0.5f, 0.35f), lamp);
        Pieces.Solid(owner, new Vector3(0.8f, Height, 0.8f));
    }
}

/// <summary>Short posts in a line from <see cref="From"/> to <see cref="To"/> (x, z in the object's frame), each solid.</summary>
public sealed class Bollards : Component, IContentGenerator
{
    public Vector2 From;
    public Vector2 To;
    public float Spacing = 10f;
    public float Height = 0.8f;
    public float Width = 0.45f;
    public Material? Paint;

    public void Generate(GameObject owner)
    {
        var paint = Require.Set(Paint, nameof(Paint));
        var parts = new Pieces(owner, "B");
        float length = Vector2.Distance(From, To);
        int n = Math.Max(1, (int)(length / Spacing));
        for (int k = 0; k <= n; k++)
        {
            var at = Vector2.Lerp(From, To, k / (float)n);
            var post = parts.Add(MeshShape.Cylinder, new Vector3(at.X, Height / 2f, at.Y), new Vector3(Width, Height, Width), paint);
            parts.Add(MeshShape.Sphere, new Vector3(at.X, Height, at.Y), new Vector3(Width * 1.05f, Width * 0.6f, Width * 1.05f), paint);
            Pieces.Solid(post, new Vector3(Width, Height, Width));
        }
    }
}
