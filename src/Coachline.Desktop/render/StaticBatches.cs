using System.Numerics;
using Raylib_cs;
using Part = Coachline.Desktop.Render.MeshData.Part;

namespace Coachline.Desktop.Render;

/// <summary>
/// The scene's static renderers merged into a few large meshes: one per top-level group (a scenery,
/// a level), per texture and glow, per square of ground, so switching a group off is one flag and
/// far squares are skipped whole. What sits under an object switched off at scene start is batched
/// apart and merged whole, so switching it on later is only a flag. A group otherwise partly switched
/// off is re-merged from its live members.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    private const float CellSize = 64f;
    /// <summary>Props smaller than this (lamps, bollards, signs) go in detail batches drawn only near the camera.</summary>
    private const float DetailSize = 2.5f;

    internal sealed class Batch
    {
        public readonly List<MeshRenderer> Members = new();
        public Mesh[] Meshes = Array.Empty<Mesh>();
        public bool Uploaded;
        public Vector3 Center;
        public float Radius;
        public int LiveCount = -1;
        public int BuiltCount;
        public string? Texture;
        public bool Emissive;
        public bool IsDetail;
        /// <summary>Holds the soft shadows its members cast on the ground rather than the members themselves.</summary>
        public bool IsShadows;
        /// <summary>The switched-off object the members were under when the scene started, if any.</summary>
        public GameObject? Switch;
        /// <summary>Lies on the ground (roads, pavements, markings, lawns): hides nothing standing up.</summary>
        public bool IsFlat;
        /// <summary>Some member is see-through: whatever lies behind must be drawn before it.</summary>
        public bool Translucent;
        /// <summary>Height of the batch's highest point.</summary>
        public float Top;
        /// <summary>What the uploaded meshes were merged from.</summary>
        public List<Part> BuiltParts = new();
    }

    /// <summary>Batches no taller than this, with their top this low, count as ground.</summary>
    private const float FlatHeight = 0.4f;

    private readonly Dictionary<(GameObject Group, GameObject? Switch, string? Texture, bool Emissive, bool Detail, int Cx, int Cz), Batch> byKey = new();
    private readonly Dictionary<MeshRenderer, (Batch Batch, int MaterialVersion)> owner = new();
    /// <summary>Every merged renderer with the material version it was merged with, scanned without lookups.</summary>
    private readonly List<(MeshRenderer Renderer, int MaterialVersion)> versions = new();
    private readonly Textures textures;
    /// <summary>The scene merged, whose versions say when to look at the batches again; none once let go of.</summary>
    private Scene? scene;
    private int seenSwitches = -1;
    private int seenSwaps = -1;

    public StaticBatches(Textures textures) => this.textures = textures;

    public List<Batch> All { get; } = new();

    /// <summary>
    /// Merges the scene's static scenery: the shapes are placed and indexed on all cores (the
    /// transforms are read here first, as they cache lazily), the meshes uploaded on this thread.
    /// A batch made of exactly the shapes of one of <paramref name="previous"/>'s takes over its
    /// meshes: the same scenery started again (the next level of the same town) is not merged twice.
    /// The rest of <paramref name="previous"/> is released.
    /// </summary>
    public void Build(Scene scene, StaticBatches? previous = null)
    {
        Collect(scene);
        var reusable = previous == null ? null : ByContent(previous.All);
        var toMerge = new List<(Batch Batch, List<Part> Parts)>();
        foreach (var b in All)
        {
            var parts = StartParts(b);
            b.LiveCount = CountLive(b);
            if (parts.Count == 0) continue;
            if (reusable != null && TakeOver(b, parts, reusable)) continue;
            toMerge.Add((b, parts));
        }
        previous?.Dispose(); // what was not taken over goes before the new meshes are made
        if (toMerge.Count > 0) Shapes.MakeAll();
        // A slice at a time, so the vertices on the CPU side never pile up for the whole scene at once.
        int slice = Environment.ProcessorCount * 4;
        var merged = new MeshData[slice];
        for (int from = 0; from < toMerge.Count; from += slice)
        {
            int count = Math.Min(slice, toMerge.Count - from);
            Parallel.For(0, count, k =>
            {
                var (b, parts) = toMerge[from + k];
                merged[k] = Place(b, parts);
            });
            for (int k = 0; k < count; k++)
            {
                var (b, parts) = toMerge[from + k];
                Install(b, merged[k], merged[k].Upload(), parts);
                merged[k] = null!;
            }
        }
    }

    /// <summary>Sorts the scene's static renderers into batches.</summary>
    internal void Collect(Scene merged)
    {
        scene = merged;
        foreach (var c in merged.AllComponents)
            if (c is MeshRenderer { Static: true } r && r.Material != null)
            {
                Add(r);
                AddShadow(r);
            }
    }

    /// <summary>
    /// What a batch is merged from at scene start: its live members; for a batch under an object
    /// switched off in a live group, the members that will show when that object is switched on.
    /// </summary>
    internal static List<Part> StartParts(Batch b)
    {
        var s = b.Switch;
        if (s == null || s.Parent is { ActiveInHierarchy: false }) return LiveParts(b);
        var parts = new List<Part>(b.Members.Count);
        foreach (var m in b.Members)
            if (ShowsWith(m, s)) parts.Add(PartOf(b, m));
        return parts;
    }

    /// <summary>Whether the renderer is live once <paramref name="s"/>, above it, is switched on.</summary>
    private static bool ShowsWith(MeshRenderer m, GameObject s)
    {
        if (!m.Enabled) return false;
        for (var o = m.GameObject; o != s; o = o.Parent!)
            if (!o.ActiveSelf) return false;
        return true;
    }

    internal static int CountLive(Batch b)
    {
        int live = 0;
        for (int m = 0; m < b.Members.Count; m++)
            if (b.Members[m].IsLive) live++;
        return live;
    }

    /// <summary>A scene's uploaded batches by what they hold, for the next scene to take over.</summary>
    internal static Dictionary<(string? Texture, bool Emissive, int Hash), List<Batch>> ByContent(IEnumerable<Batch> batches)
    {
        var result = new Dictionary<(string?, bool, int), List<Batch>>();
        foreach (var b in batches)
        {
            if (!b.Uploaded) continue;
            var key = (b.Texture, b.Emissive, HashOf(b.BuiltParts));
            if (!result.TryGetValue(key, out var list)) result[key] = list = new List<Batch>();
            list.Add(b);
        }
        return result;
    }

    /// <summary>Gives <paramref name="b"/> the meshes of an old batch merged from exactly <paramref name="parts"/>, if there is one.</summary>
    internal static bool TakeOver(Batch b, List<Part> parts, Dictionary<(string? Texture, bool Emissive, int Hash), List<Batch>> reusable)
    {
        if (!reusable.TryGetValue((b.Texture, b.Emissive, HashOf(parts)), out var candidates)) return false;
        for (int i = 0; i < candidates.Count; i++)
        {
            var old = candidates[i];
            if (!old.Uploaded || !old.BuiltParts.SequenceEqual(parts)) continue;
            b.Meshes = old.Meshes;
            b.Uploaded = true;
            b.BuiltCount = parts.Count;
            b.BuiltParts = parts;
            b.Translucent = old.Translucent;
            b.Center = old.Center;
            b.Radius = old.Radius;
            b.Top = old.Top;
            b.IsFlat = old.IsFlat;
            // the meshes are this scene's now: the old scene's clean-up passes them by
            old.Meshes = Array.Empty<Mesh>();
            old.Uploaded = false;
            candidates.RemoveAt(i);
            return true;
        }
        return false;
    }

    private static int HashOf(List<Part> parts)
    {
        var hash = new HashCode();
        foreach (var p in parts) hash.Add(p);
        return hash.ToHashCode();
    }

    private static List<Part> LiveParts(Batch b)
    {
        var parts = new List<Part>(b.Members.Count);
        foreach (var m in b.Members)
            if (m.IsLive) parts.Add(PartOf(b, m));
        return parts;
    }

    private static Part PartOf(Batch b, MeshRenderer m) => b.IsShadows ? ShadowOf(m) :
        new(m.Shape, m.Size, Matrix4x4.CreateTranslation(m.Offset) * m.Transform.WorldMatrix, m.Material!.Color);

    /// <summary>Props standing on or over the ground with a footprint up to this wide cast a soft shadow under them.</summary>
    private const float ShadowFootprint = 7f;
    /// <summary>Their lowest point may be this high (a tree's crown): the shadow fades with the height.</summary>
    private const float ShadowHeight = 5f;
    private const float PavementTop = 0.17f;

    /// <summary>The world box of a renderer's shape: its centre, and its half extents along the world axes.</summary>
    private static (Vector3 Center, Vector3 Half) Bounds(MeshRenderer m)
    {
        var w = Matrix4x4.CreateTranslation(m.Offset) * m.Transform.WorldMatrix;
        var h = m.Size / 2f;
        var half = new Vector3(
            MathF.Abs(w.M11) * h.X + MathF.Abs(w.M21) * h.Y + MathF.Abs(w.M31) * h.Z,
            MathF.Abs(w.M12) * h.X + MathF.Abs(w.M22) * h.Y + MathF.Abs(w.M32) * h.Z,
            MathF.Abs(w.M13) * h.X + MathF.Abs(w.M23) * h.Y + MathF.Abs(w.M33) * h.Z);
        return (w.Translation, half);
    }

    /// <summary>Whether a static renderer casts a soft shadow: a solid prop standing up, not a building, a glowing sign or the ground.</summary>
    internal static bool CastsShadow(MeshRenderer m)
    {
        if (!m.CastShadow || m.Material is not { Emissive: false } material || material.Color.A < 255 || m.Shape == MeshShape.Plane) return false;
        var (center, half) = Bounds(m);
        float bottom = center.Y - half.Y;
        return half.Y * 2f >= 0.6f && bottom < ShadowHeight && MathF.Max(half.X, half.Z) * 2f <= ShadowFootprint;
    }

    /// <summary>A unit quad of the shadow texture on the ground under the renderer, a little wider than it, fainter the higher it stands.</summary>
    private static Part ShadowOf(MeshRenderer m)
    {
        var (center, half) = Bounds(m);
        float bottom = MathF.Max(0f, center.Y - half.Y);
        byte alpha = (byte)(170f * (1f - bottom / ShadowHeight * 0.6f));
        // a prop standing on something lies its shadow just above its foot; one held up (a crown) on the pavement's height
        float y = bottom < 0.6f ? bottom + 0.02f : PavementTop;
        var place = Matrix4x4.CreateScale(half.X * 2.5f + 0.3f, 1f, half.Z * 2.5f + 0.3f) * Matrix4x4.CreateTranslation(center.X, y, center.Z);
        return new Part(MeshShape.Plane, Vector3.One, place, new Engine.Render.Color(255, 255, 255, alpha));
    }

    private MeshData Place(Batch b, List<Part> parts) =>
        MeshData.Place(parts, textures.For(b.Texture).Tile, Textures.SpansWidth(b.Texture), occlude: !b.Emissive);

    private static void Install(Batch b, MeshData data, Mesh[] meshes, List<Part> parts)
    {
        b.BuiltCount = parts.Count;
        b.BuiltParts = parts;
        b.Translucent = parts.Exists(p => p.Color.A < 255);
        b.Meshes = meshes;
        b.Uploaded = true;
        b.Center = (data.Min + data.Max) / 2f;
        b.Radius = Vector3.Distance(data.Min, data.Max) / 2f;
        b.Top = data.Max.Y;
        b.IsFlat = data.Max.Y - data.Min.Y <= FlatHeight && data.Max.Y <= FlatHeight;
    }

    /// <summary>Takes in a static renderer made after the scene started; its batch is re-merged.</summary>
    public void Include(MeshRenderer r)
    {
        if (r.Material == null || owner.ContainsKey(r)) return;
        Add(r);
        owner[r].Batch.BuiltCount = -1;
        owner[r].Batch.LiveCount = -1;
        if (AddShadow(r) is { } shadows) shadows.BuiltCount = shadows.LiveCount = -1;
    }

    /// <summary>Puts a shadow-casting renderer in the shadow batch of its group and square too.</summary>
    private Batch? AddShadow(MeshRenderer r)
    {
        if (!CastsShadow(r)) return null;
        var center = Vector3.Transform(r.Offset, r.Transform.WorldMatrix);
        var group = GroupOf(r.GameObject);
        var key = (group, Switch: SwitchOf(r.GameObject, group), (string?)Textures.ShadowTexture, false, true, (int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize));
        if (!byKey.TryGetValue(key, out var batch))
        {
            byKey[key] = batch = new Batch { Texture = Textures.ShadowTexture, IsDetail = true, IsShadows = true, Switch = key.Switch };
            All.Add(batch);
        }
        batch.Members.Add(r);
        seenSwitches = -1;
        return batch;
    }

    private void Add(MeshRenderer r)
    {
        var world = r.Transform.WorldMatrix;
        var center = Vector3.Transform(r.Offset, world);
        bool detail = Extent(r, world) < DetailSize;
        var group = GroupOf(r.GameObject);
        var key = (group, Switch: SwitchOf(r.GameObject, group), r.Material!.Texture, r.Material.Emissive, detail, (int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize));
        if (!byKey.TryGetValue(key, out var batch))
        {
            byKey[key] = batch = new Batch { Texture = key.Texture, Emissive = key.Emissive, IsDetail = detail, Switch = key.Switch };
            All.Add(batch);
        }
        batch.Members.Add(r);
        if (!owner.ContainsKey(r)) versions.Add((r, r.MaterialVersion));
        owner[r] = (batch, r.MaterialVersion);
        seenSwitches = -1;
    }

    /// <summary>The largest world-space edge of the renderer's shape.</summary>
    private static float Extent(MeshRenderer r, Matrix4x4 world)
    {
        var x = new Vector3(world.M11, world.M12, world.M13).Length() * r.Size.X;
        var y = new Vector3(world.M21, world.M22, world.M23).Length() * r.Size.Y;
        var z = new Vector3(world.M31, world.M32, world.M33).Length() * r.Size.Z;
        return MathF.Max(x, MathF.Max(y, z));
    }

    /// <summary>The nearest object from <paramref name="obj"/> up to, not including, its group that is switched off now.</summary>
    private static GameObject? SwitchOf(GameObject obj, GameObject group)
    {
        for (var o = obj; o != group; o = o.Parent!)
            if (!o.ActiveSelf) return o;
        return null;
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
        if (scene == null || scene.StaticSwitchVersion == seenSwitches) return;
        seenSwitches = scene.StaticSwitchVersion;
        for (int i = 0; i < All.Count; i++)
        {
            var b = All[i];
            if (CountLive(b) != b.LiveCount) Refresh(b);
        }
    }

    /// <summary>Moves renderers whose material was swapped at run time into the batch of the new material.</summary>
    public void ApplyMaterialSwaps()
    {
        if (scene == null || scene.MaterialSwapVersion == seenSwaps) return;
        seenSwaps = scene.MaterialSwapVersion;
        for (int i = 0; i < versions.Count; i++)
        {
            var (r, version) = versions[i];
            if (r.MaterialVersion == version) continue;
            versions[i] = (r, r.MaterialVersion);
            Swap(r);
        }
    }

    private void Swap(MeshRenderer r)
    {
        var was = owner[r].Batch;
        was.Members.Remove(r);
        was.BuiltCount = -1;
        was.LiveCount = -1;
        Add(r);
        owner[r].Batch.BuiltCount = -1;
        owner[r].Batch.LiveCount = -1;
    }

    /// <summary>Re-merges a batch from its live members when they differ from what its mesh holds.</summary>
    private void Refresh(Batch b)
    {
        int live = CountLive(b);
        b.LiveCount = live;
        if (live == 0) return; // nothing to draw; keep the mesh for when the group comes back
        if (b.Uploaded && live == b.BuiltCount) return;
        if (b.Uploaded) Unload(b);
        b.Uploaded = false;
        var parts = LiveParts(b);
        var data = Place(b, parts);
        Install(b, data, data.Upload(), parts);
    }

    private static void Unload(Batch b)
    {
        foreach (var m in b.Meshes) Raylib.UnloadMesh(m);
        b.Meshes = Array.Empty<Mesh>();
    }

    /// <summary>Drops every reference into the scene; what the meshes were merged from stays, for the next scene to take over.</summary>
    public void ForgetRenderers()
    {
        foreach (var b in All)
        {
            b.Members.Clear();
            b.Switch = null;
        }
        byKey.Clear();
        owner.Clear();
        versions.Clear();
        scene = null;
    }

    /// <summary>Whether the merged mesh stands for exactly the live members now.</summary>
    public static bool Drawable(Batch b) => b.Uploaded && b.LiveCount > 0 && b.LiveCount == b.BuiltCount;

    public void Dispose()
    {
        foreach (var b in All)
            if (b.Uploaded) Unload(b);
        All.Clear();
    }
}
