using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Coachline.Desktop.Render;

/// <summary>
/// The moving renderers (buses, cars, people, coins, doors) gathered every frame into one streamed
/// mesh per texture and glow: their shapes are placed on the CPU and sent in one upload, so a
/// crowd costs a handful of draw calls instead of one per part.
/// </summary>
internal sealed unsafe class MoverBatches : IDisposable
{
    internal sealed class Batch : IDisposable
    {
        public readonly string? Texture;
        public readonly bool Emissive;
        /// <summary>See-through (glass): drawn after everything solid, without writing depth.</summary>
        public readonly bool Translucent;
        public Mesh Mesh;
        public int Capacity;
        public int Count;
        public float* Positions;
        public float* Normals;
        public float* Uvs;
        public uint* Colors;

        public Batch(string? texture, bool emissive, bool translucent)
        {
            Texture = texture;
            Emissive = emissive;
            Translucent = translucent;
        }

        /// <summary>Makes room for at least this many vertices, re-creating the GPU buffers when it grows.</summary>
        public void Reserve(int vertices)
        {
            if (vertices <= Capacity) return;
            int capacity = Math.Max(4096, Capacity);
            while (capacity < vertices) capacity *= 2;
            Release();
            Capacity = capacity;
            Positions = (float*)NativeMemory.AllocZeroed((nuint)(capacity * 3), sizeof(float));
            Normals = (float*)NativeMemory.AllocZeroed((nuint)(capacity * 3), sizeof(float));
            Uvs = (float*)NativeMemory.AllocZeroed((nuint)(capacity * 2), sizeof(float));
            Colors = (uint*)NativeMemory.AllocZeroed((nuint)capacity, sizeof(uint));
            Mesh = new Mesh { VertexCount = capacity, TriangleCount = capacity / 3, Vertices = Positions, Normals = Normals, TexCoords = Uvs, Colors = (byte*)Colors };
            Raylib.UploadMesh(ref Mesh, true);
        }

        /// <summary>Sends this frame's vertices and sets the count drawn.</summary>
        public void Upload()
        {
            if (Count == 0) return;
            Raylib.UpdateMeshBuffer(Mesh, 0, Positions, Count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(Mesh, 1, Uvs, Count * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(Mesh, 2, Normals, Count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(Mesh, 3, Colors, Count * sizeof(uint), 0);
            Mesh.VertexCount = Count;
            Mesh.TriangleCount = Count / 3;
        }

        private void Release()
        {
            if (Capacity == 0) return;
            // Our own buffers: detach them so unloading frees only the GPU side.
            Mesh.Vertices = null; Mesh.Normals = null; Mesh.TexCoords = null; Mesh.Colors = null;
            Raylib.UnloadMesh(Mesh);
            NativeMemory.Free(Positions); NativeMemory.Free(Normals); NativeMemory.Free(Uvs); NativeMemory.Free(Colors);
            Capacity = 0;
        }

        public void Dispose() => Release();
    }

    /// <summary>A shape of one size in its own frame, ready to be placed.</summary>
    private sealed class Template
    {
        public required Vector3[] Positions;
        public required Vector3[] Normals;
        public required Vector2[] Uvs;
    }

    private readonly Dictionary<(string?, bool, bool), Batch> byKey = new();
    private readonly Dictionary<(MeshShape, Vector3, string?), Template> templates = new();
    private readonly Textures textures;

    public MoverBatches(Textures textures) => this.textures = textures;

    public List<Batch> All { get; } = new();

    public void Begin()
    {
        for (int i = 0; i < All.Count; i++) All[i].Count = 0;
    }

    public void Add(MeshRenderer r, in Matrix4x4 world)
    {
        var material = r.Material!;
        var batch = BatchFor(material.Texture, material.Emissive, material.Color.A < 255);
        var t = TemplateFor(r.Shape, r.Size, material.Texture);
        int n = t.Positions.Length;
        batch.Reserve(batch.Count + n);
        var c = material.Color;
        uint packed = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        var m = Matrix4x4.CreateTranslation(r.Offset) * world;
        int v = batch.Count;
        for (int i = 0; i < n; i++, v++)
        {
            var p = Vector3.Transform(t.Positions[i], m);
            var nn = Vector3.Normalize(Vector3.TransformNormal(t.Normals[i], m));
            batch.Positions[v * 3] = p.X; batch.Positions[v * 3 + 1] = p.Y; batch.Positions[v * 3 + 2] = p.Z;
            batch.Normals[v * 3] = nn.X; batch.Normals[v * 3 + 1] = nn.Y; batch.Normals[v * 3 + 2] = nn.Z;
            batch.Uvs[v * 2] = t.Uvs[i].X; batch.Uvs[v * 2 + 1] = t.Uvs[i].Y;
            batch.Colors[v] = packed;
        }
        batch.Count = v;
    }

    /// <summary>
    /// Makes the renderer's shape and batch ahead of its first frame in view, so a mover coming into
    /// sight in the middle of a drive allocates nothing.
    /// </summary>
    public void Prepare(MeshRenderer r)
    {
        if (r.Material is not { } material) return;
        BatchFor(material.Texture, material.Emissive, material.Color.A < 255);
        TemplateFor(r.Shape, r.Size, material.Texture);
    }

    public void Upload()
    {
        for (int i = 0; i < All.Count; i++) All[i].Upload();
    }

    private Batch BatchFor(string? texture, bool emissive, bool translucent)
    {
        if (byKey.TryGetValue((texture, emissive, translucent), out var batch)) return batch;
        batch = new Batch(texture, emissive, translucent);
        byKey[(texture, emissive, translucent)] = batch;
        All.Add(batch);
        return batch;
    }

    private Template TemplateFor(MeshShape shape, Vector3 size, string? texture)
    {
        if (templates.TryGetValue((shape, size, texture), out var t)) return t;
        var corners = Shapes.Triangles(shape);
        t = new Template { Positions = new Vector3[corners.Length], Normals = new Vector3[corners.Length], Uvs = new Vector2[corners.Length] };
        float tile = textures.For(texture).Tile;
        bool across = Textures.SpansWidth(texture);
        for (int i = 0; i < corners.Length; i++)
            (t.Positions[i], t.Normals[i], t.Uvs[i]) = MeshData.Corner(corners[i].P, corners[i].N, size, Matrix4x4.Identity, tile, across);
        templates[(shape, size, texture)] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var b in All) b.Dispose();
        All.Clear();
        byKey.Clear();
    }
}
