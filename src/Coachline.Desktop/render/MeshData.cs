using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Coachline.Desktop.Render;

/// <summary>
/// Shapes merged into meshes with their shared corners indexed, split into meshes of at most 65535
/// corners (the index width the drawing library takes): the vertex stage, the software renderer's
/// bottleneck, then runs once per corner instead of once per triangle corner. Placing writes straight
/// into the memory the upload reads and is plain CPU work, safe on any thread; uploading wants the
/// window's thread.
/// </summary>
internal sealed unsafe class MeshData
{
    /// <summary>One shape to merge: its kind, size, placement and colour.</summary>
    internal readonly record struct Part(MeshShape Shape, Vector3 Size, Matrix4x4 Transform, Engine.Render.Color Color);

    private readonly List<Mesh> chunks = new();
    private bool occlude;

    /// <summary>The placed meshes, not yet uploaded.</summary>
    internal IReadOnlyList<Mesh> Placed => chunks;

    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    /// <summary>Places <paramref name="parts"/>; texture coordinates run in metres / <paramref name="tile"/>.</summary>
    public static MeshData Place(IReadOnlyList<Part> parts, float tile, bool acrossOnce, bool occlude = false)
    {
        var data = new MeshData { occlude = occlude };
        int next = 0;
        do next = data.PlaceChunk(parts, next, tile, acrossOnce);
        while (next < parts.Count);
        return data;
    }

    /// <summary>Places as many parts from <paramref name="first"/> on as fit one mesh; returns the first part left.</summary>
    private int PlaceChunk(IReadOnlyList<Part> parts, int first, float tile, bool acrossOnce)
    {
        int corners = 0, indices = 0, end = first;
        for (; end < parts.Count; end++)
        {
            var shape = Shapes.Indexed(parts[end].Shape);
            if (corners + shape.Corners.Length > ushort.MaxValue) break;
            corners += shape.Corners.Length;
            indices += shape.Triangles.Length;
        }
        var mesh = new Mesh { VertexCount = corners, TriangleCount = indices / 3 };
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)Math.Max(1, corners * 3), sizeof(float));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)Math.Max(1, corners * 3), sizeof(float));
        mesh.TexCoords = (float*)NativeMemory.Alloc((nuint)Math.Max(1, corners * 2), sizeof(float));
        mesh.Colors = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, corners * 4), 1);
        // The indices stay with the mesh: the drawing call looks at them to choose indexed drawing, and unloading frees them.
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, indices) * sizeof(ushort)));
        int v = 0, i = 0;
        for (int k = first; k < end; k++) Write(ref mesh, parts[k], tile, acrossOnce, ref v, ref i);
        chunks.Add(mesh);
        return end;
    }

    private void Write(ref Mesh mesh, in Part part, float tile, bool acrossOnce, ref int v, ref int i)
    {
        var shape = Shapes.Indexed(part.Shape);
        var c = part.Color;
        uint packed = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        var min = Min;
        var max = Max;
        int start = v;
        foreach (var (p, n) in shape.Corners)
        {
            var (position, normal, uv) = Corner(p, n, part.Size, part.Transform, tile, acrossOnce);
            mesh.Vertices[v * 3] = position.X; mesh.Vertices[v * 3 + 1] = position.Y; mesh.Vertices[v * 3 + 2] = position.Z;
            mesh.Normals[v * 3] = normal.X; mesh.Normals[v * 3 + 1] = normal.Y; mesh.Normals[v * 3 + 2] = normal.Z;
            mesh.TexCoords[v * 2] = uv.X; mesh.TexCoords[v * 2 + 1] = uv.Y;
            ((uint*)mesh.Colors)[v] = occlude ? Darken(packed, Occlusion(position, normal)) : packed;
            min = Vector3.Min(min, position);
            max = Vector3.Max(max, position);
            v++;
        }
        foreach (ushort t in shape.Triangles) mesh.Indices[i++] = (ushort)(start + t);
        Min = min;
        Max = max;
    }

    /// <summary>
    /// How much of the sky a corner of the scenery sees, 0.5 to 1, baked into its colour: walls darken
    /// toward where they meet the ground, undersides and the low faces of kerbs and steps are in shade,
    /// and the ground and roofs see all of it.
    /// </summary>
    public static float Occlusion(Vector3 position, Vector3 normal)
    {
        if (normal.Y > 0.7f) return 1f;
        if (normal.Y < -0.7f) return 0.55f;
        float t = Math.Clamp(position.Y / OcclusionHeight, 0f, 1f);
        return 0.58f + 0.42f * t * t * (3f - 2f * t);
    }

    /// <summary>Metres up a wall over which the shade at its foot clears.</summary>
    private const float OcclusionHeight = 5f;

    private static uint Darken(uint packed, float f)
    {
        if (f >= 1f) return packed;
        uint r = (uint)((packed & 0xff) * f), g = (uint)((packed >> 8 & 0xff) * f), b = (uint)((packed >> 16 & 0xff) * f);
        return (packed & 0xff000000u) | b << 16 | g << 8 | r;
    }

    /// <summary>One corner of a unit shape, sized and moved: where it is, which way it faces, its texture coordinates.</summary>
    public static (Vector3 Position, Vector3 Normal, Vector2 Uv) Corner(Vector3 unit, Vector3 n, Vector3 size, in Matrix4x4 transform, float tile, bool acrossOnce)
    {
        var position = Vector3.Transform(unit * size, transform);
        var normal = Vector3.Normalize(Vector3.TransformNormal(SafeDivide(n, size), transform));
        return (position, normal, Project(unit, n, size, tile, acrossOnce));
    }

    private static Vector3 SafeDivide(Vector3 n, Vector3 size) =>
        new(n.X / MathF.Max(size.X, 1e-4f), n.Y / MathF.Max(size.Y, 1e-4f), n.Z / MathF.Max(size.Z, 1e-4f));

    /// <summary>
    /// Texture coordinates in metres per repeat from the two axes across the face's main direction: v runs
    /// up walls and along the longer side of floors, so road markings follow the road. With
    /// <paramref name="acrossOnce"/> a floor's texture spans its width exactly once (a road's edge lines).
    /// </summary>
    private static Vector2 Project(Vector3 unit, Vector3 n, Vector3 size, float tile, bool acrossOnce)
    {
        var a = Vector3.Abs(n);
        var p = unit * size;
        if (a.Y >= a.X && a.Y >= a.Z)
        {
            bool alongX = size.X > size.Z;
            float across = alongX ? unit.Z : unit.X, along = alongX ? p.X : p.Z;
            return new Vector2(acrossOnce ? across + 0.5f : (alongX ? p.Z : p.X) / tile, along / tile);
        }
        if (a.X >= a.Z) return new Vector2(p.Z, -p.Y) / tile;
        return new Vector2(p.X, -p.Y) / tile;
    }

    /// <summary>Sends the meshes to the GPU and frees their corners on our side; the drawing library wants this on the window's thread.</summary>
    public Mesh[] Upload()
    {
        var meshes = new Mesh[chunks.Count];
        for (int k = 0; k < chunks.Count; k++)
        {
            var mesh = chunks[k];
            Raylib.UploadMesh(ref mesh, false);
            // The GPU holds its own copy; free ours so the mesh costs no CPU memory.
            NativeMemory.Free(mesh.Vertices); mesh.Vertices = null;
            NativeMemory.Free(mesh.Normals); mesh.Normals = null;
            NativeMemory.Free(mesh.TexCoords); mesh.TexCoords = null;
            NativeMemory.Free(mesh.Colors); mesh.Colors = null;
            meshes[k] = mesh;
        }
        chunks.Clear();
        return meshes;
    }
}

/// <summary>The primitive shapes as triangles of unit size, centred on the origin.</summary>
internal static class Shapes
{
    private const int Segments = 8;
    // Filled on first use, by whichever of the merging threads needs a shape first.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MeshShape, (Vector3 P, Vector3 N)[]> Cache = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MeshShape, IndexedShape> IndexedCache = new();

    /// <summary>A shape's distinct corners and its triangles as indices into them.</summary>
    internal sealed record IndexedShape((Vector3 P, Vector3 N)[] Corners, ushort[] Triangles);

    public static (Vector3 P, Vector3 N)[] Triangles(MeshShape shape)
    {
        return Cache.GetOrAdd(shape, static s => Make(s).ToArray());
    }

    /// <summary>The shape with the corners its triangles share given once.</summary>
    public static IndexedShape Indexed(MeshShape shape)
    {
        return IndexedCache.GetOrAdd(shape, static s => Index(Triangles(s)));
    }

    private static IndexedShape Index((Vector3 P, Vector3 N)[] triangles)
    {
        var corners = new List<(Vector3, Vector3)>();
        var seen = new Dictionary<(Vector3, Vector3), ushort>();
        var indices = new ushort[triangles.Length];
        for (int k = 0; k < triangles.Length; k++)
        {
            if (!seen.TryGetValue(triangles[k], out ushort i))
            {
                seen[triangles[k]] = i = (ushort)corners.Count;
                corners.Add(triangles[k]);
            }
            indices[k] = i;
        }
        return new IndexedShape(corners.ToArray(), indices);
    }

    /// <summary>Makes every shape now, so that threads merging scenery only ever read the caches.</summary>
    public static void MakeAll()
    {
        foreach (var shape in Enum.GetValues<MeshShape>()) Indexed(shape);
    }

    private static IEnumerable<(Vector3, Vector3)> Make(MeshShape shape) => shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Plane => Quad(new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f), Vector3.UnitY),
        MeshShape.Cylinder => Cylinder(0.5f),
        MeshShape.Cone => Cylinder(0f),
        MeshShape.Sphere => Sphere(),
        MeshShape.Wedge => Wedge(),
        _ => Box(),
    };

    /// <summary>Counter-clockwise seen from the side the normal points to.</summary>
    private static IEnumerable<(Vector3, Vector3)> Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        yield return (a, n); yield return (b, n); yield return (c, n);
        yield return (a, n); yield return (c, n); yield return (d, n);
    }

    private static IEnumerable<(Vector3, Vector3)> Tri(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        yield return (a, n); yield return (b, n); yield return (c, n);
    }

    private static IEnumerable<(Vector3, Vector3)> Box()
    {
        const float h = 0.5f;
        return Quad(new(-h, h, h), new(h, h, h), new(h, h, -h), new(-h, h, -h), Vector3.UnitY)
            .Concat(Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY))
            .Concat(Quad(new(h, -h, h), new(h, -h, -h), new(h, h, -h), new(h, h, h), Vector3.UnitX))
            .Concat(Quad(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h), -Vector3.UnitX))
            .Concat(Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ))
            .Concat(Quad(new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), -Vector3.UnitZ));
    }

    /// <summary>A ramp: full base, full back wall at -z, sloping down to the front edge at +z.</summary>
    private static IEnumerable<(Vector3, Vector3)> Wedge()
    {
        const float h = 0.5f;
        Vector3 bl = new(-h, -h, h), br = new(h, -h, h), bbl = new(-h, -h, -h), bbr = new(h, -h, -h), tl = new(-h, h, -h), tr = new(h, h, -h);
        return Quad(bbl, bbr, br, bl, -Vector3.UnitY)
            .Concat(Quad(bbr, bbl, tl, tr, -Vector3.UnitZ))
            .Concat(Quad(bl, br, tr, tl, Vector3.Normalize(new Vector3(0, 1, 1))))
            .Concat(Tri(br, bbr, tr))
            .Concat(Tri(bbl, bl, tl));
    }

    /// <summary>A cylinder, or a cone when the top radius is 0, of height 1 and diameter 1.</summary>
    private static IEnumerable<(Vector3, Vector3)> Cylinder(float topRadius)
    {
        const float r = 0.5f, h = 0.5f;
        float slope = r - topRadius; // radius lost over the height of 1
        for (int i = 0; i < Segments; i++)
        {
            float a0 = MathF.Tau * i / Segments, a1 = MathF.Tau * (i + 1) / Segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            Vector3 b0 = d0 * r - Vector3.UnitY * h, b1 = d1 * r - Vector3.UnitY * h;
            Vector3 t0 = d0 * topRadius + Vector3.UnitY * h, t1 = d1 * topRadius + Vector3.UnitY * h;
            yield return (b0, n0); yield return (t1, n1); yield return (b1, n1);
            yield return (b0, n0); yield return (t0, n0); yield return (t1, n1);
            yield return (-Vector3.UnitY * h, -Vector3.UnitY); yield return (b0, -Vector3.UnitY); yield return (b1, -Vector3.UnitY);
            if (topRadius > 0f) { yield return (Vector3.UnitY * h, Vector3.UnitY); yield return (t1, Vector3.UnitY); yield return (t0, Vector3.UnitY); }
        }
    }

    /// <summary>A faceted icosahedron: the low-poly ball of tree crowns, heads and lamps, 20 faces.</summary>
    private static IEnumerable<(Vector3, Vector3)> Sphere()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]) * 0.5f;
        int[] faces =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int f = 0; f < faces.Length; f += 3)
            foreach (var corner in Tri(v[faces[f]], v[faces[f + 1]], v[faces[f + 2]]))
                yield return corner;
    }
}
