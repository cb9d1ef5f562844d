using System.Numerics;
using Coachline.Platform;
using Raylib_cs;

namespace Coachline.Desktop.Render;

/// <summary>
/// The scene's static renderers merged into a few large meshes: one per top-level group (a scenery,
/// a level), per texture and glow, per square of ground, so switching a group off is one flag and
/// far squares are skipped whole. A group partly switched off is re-merged from its live members.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    private const float CellSize = 96f;

    internal sealed class Batch
    {
        public readonly List<MeshRenderer> Members = new();
        public Mesh Mesh;
        public bool Uploaded;
        public Vector3 Center;
        public float Radius;
        public int LiveCount = -1;
        public int BuiltCount;
        public string? Texture;
        public bool Emissive;
    }

    private readonly Dictionary<(GameObject Group, string? Texture, bool Emissive, int Cx, int Cz), Batch> byKey = new();
    private readonly Dictionary<MeshRenderer, (Batch Batch, int MaterialVersion)> owner = new();
    private readonly Textures textures;

    public StaticBatches(Textures textures) => this.textures = textures;

    public List<Batch> All { get; } = new();

    public void Build(Scene scene)
    {
        foreach (var c in scene.AllComponents)
            if (c is MeshRenderer { Static: true } r && r.Material != null) Add(r);
        foreach (var b in All) Refresh(b);
    }

    /// <summary>Takes in a static renderer made after the scene started; its batch is re-merged.</summary>
    public void Include(MeshRenderer r)
    {
        if (r.Material == null || owner.ContainsKey(r)) return;
        Add(r);
        owner[r].Batch.BuiltCount = -1;
        owner[r].Batch.LiveCount = -1;
    }

    private void Add(MeshRenderer r)
    {
        var center = Vector3.Transform(r.Offset, r.Transform.WorldMatrix);
        var key = (GroupOf(r.GameObject), r.Material!.Texture, r.Material.Emissive, (int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize));
        if (!byKey.TryGetValue(key, out var batch))
        {
            byKey[key] = batch = new Batch { Texture = key.Texture, Emissive = key.Emissive };
            All.Add(batch);
        }
        batch.Members.Add(r);
        owner[r] = (batch, r.MaterialVersion);
    }

    /// <summary>The object just below a scene root (World/city, Levels/Level4), or the root itself.</summary>
    private static GameObject GroupOf(GameObject obj)
    {
        var o = obj;
        while (o.Parent?.Parent != null) o = o.Parent;
        return o;
    }

    /// <summary>Once per frame: re-merges groups whose members were switched or given a new material.</summary>
    public void Update()
    {
        for (int i = 0; i < All.Count; i++)
        {
            var b = All[i];
            int live = 0;
            for (int m = 0; m < b.Members.Count; m++)
                if (b.Members[m].IsLive) live++;
            if (live != b.LiveCount) Refresh(b);
        }
    }

    /// <summary>Moves renderers whose material was swapped at run time into the batch of the new material.</summary>
    public void ApplyMaterialSwaps(List<MeshRenderer> swapped)
    {
        foreach (var r in swapped)
        {
            if (!owner.TryGetValue(r, out var was)) continue;
            was.Batch.Members.Remove(r);
            was.Batch.BuiltCount = -1;
            was.Batch.LiveCount = -1;
            Add(r);
            owner[r].Batch.BuiltCount = -1;
            owner[r].Batch.LiveCount = -1;
        }
    }

    public bool NeedsMaterialCheck(MeshRenderer r) => owner.TryGetValue(r, out var o) && o.MaterialVersion != r.MaterialVersion;

    /// <summary>Re-merges a batch from its live members when they differ from what its mesh holds.</summary>
    private void Refresh(Batch b)
    {
        int live = 0;
        foreach (var m in b.Members) if (m.IsLive) live++;
        b.LiveCount = live;
        if (live == 0) return; // nothing to draw; keep the mesh for when the group comes back
        if (b.Uploaded && live == b.BuiltCount) return;
        if (b.Uploaded) Raylib.UnloadMesh(b.Mesh);
        b.Uploaded = false;
        var data = new MeshData();
        float tile = textures.For(b.Texture).Tile;
        foreach (var m in b.Members)
        {
            if (!m.IsLive) continue;
            var transform = Matrix4x4.CreateTranslation(m.Offset) * m.Transform.WorldMatrix;
            data.AddShape(m.Shape, m.Size, transform, m.Material!.Color, tile, Textures.SpansWidth(b.Texture));
        }
        b.BuiltCount = live;
        b.Mesh = data.Upload();
        b.Uploaded = true;
        b.Center = (data.Min + data.Max) / 2f;
        b.Radius = Vector3.Distance(data.Min, data.Max) / 2f;
    }

    /// <summary>Whether the merged mesh stands for exactly the live members now.</summary>
    public static bool Drawable(Batch b) => b.Uploaded && b.LiveCount > 0 && b.LiveCount == b.BuiltCount;

    public void Dispose()
    {
        foreach (var b in All)
            if (b.Uploaded) Raylib.UnloadMesh(b.Mesh);
        All.Clear();
    }
}
