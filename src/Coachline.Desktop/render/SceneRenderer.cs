using System.Numerics;
using Raylib_cs;
using PColor = Coachline.Engine.Render.Color;
using RCamera = Raylib_cs.Camera3D;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Coachline.Desktop.Render;

/// <summary>Draws the live scene from its current camera: sky, merged scenery, movers, blob shadows, rain.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Draw distance and distance of small props in metres, and blob shadows, by quality level.</summary>
    private static readonly (float Distance, float Detail, bool Shadows)[] QualityTable =
        { (160f, 60f, false), (250f, 90f, true), (350f, 130f, true), (500f, 180f, true) };

    /// <summary>
    /// The same on a software rasteriser, where every metre of depth costs processor time: the
    /// fog closes in sooner and hides the nearer end of the scenery.
    /// </summary>
    private static readonly (float Distance, float Detail, bool Shadows)[] SoftwareQualityTable =
        { (140f, 50f, false), (180f, 70f, true), (220f, 90f, true), (260f, 110f, true) };

    private static readonly PColor DefaultZenith = new(92, 150, 225);
    private static readonly PColor DefaultHorizon = new(200, 225, 245);

    private readonly LitShader shader = new();
    private readonly Textures textures = new();
    private readonly DrawnSet drawn = new();
    private readonly RainStreaks streaks = new();
    private readonly TextPlates plates = new();
    private readonly Light?[] nearest = new Light?[LitShader.MaxPointLights];
    private readonly Vector4[] frustum = new Vector4[6];
    private int[] order = new int[256];
    private float[] distances = new float[256];
    private RMaterial material;
    private Mesh blobMesh;
    private StaticBatches? batches;
    private readonly MoverBatches moverBatches;
    private Scene? scene;
    private FrameState frame;

    /// <summary>What <see cref="Prepare"/> decided for the frame <see cref="Submit"/> draws.</summary>
    /// <summary>Blob shadows narrower than this (metres) are people's.</summary>
    private const float SmallShadow = 1.5f;

    private struct FrameState
    {
        public bool HasCamera, Shadows;
        public PColor Zenith, Horizon;
        public int Width, Height, UprightBatches, FlatStart, FlatEnd, PointLights;
        public Vector3 Eye, Forward, Up, Ambient;
        public float Near, Far, FieldOfView, FogEnd, SunShare, Wetness, Seconds, Detail;
        public Light? Sun;
    }

    private readonly (float Distance, float Detail, bool Shadows)[] qualityTable;

    public SceneRenderer(bool softwareRasteriser)
    {
        qualityTable = softwareRasteriser ? SoftwareQualityTable : QualityTable;
        moverBatches = new MoverBatches(textures);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        var blob = new MeshData.Part(MeshShape.Plane, Vector3.One, Matrix4x4.Identity, PColor.White);
        blobMesh = MeshData.Place(new[] { blob }, 1f, acrossOnce: true).Upload()[0];
    }

    public bool ShaderCompiled => shader.IsValid;
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }

    /// <summary>
    /// Called when the scene is going: lets go of all of it but the merged meshes, which the next scene
    /// may take over, so that the old scene can be collected before the next is built.
    /// </summary>
    public void Detach()
    {
        scene = null;
        batches?.ForgetRenderers();
        drawn.Detach();
        frame = default;
        Array.Clear(nearest);
    }

    /// <summary>Called when a scene has been started: merges its static scenery and collects what else it draws.</summary>
    public void Attach(Scene started)
    {
        var previous = batches;
        scene = started;
        batches = new StaticBatches(textures);
        batches.Build(started, previous);
        drawn.Attach(started);
        TakeInCollected();
    }

    /// <summary>Static renderers made after the scene started join the merged scenery; the movers' shapes are made ready.</summary>
    private void TakeInCollected()
    {
        foreach (var s in drawn.Statics) batches!.Include(s);
        foreach (var r in drawn.Movers) moverBatches.Prepare(r);
    }

    /// <summary>Where the frame is seen from when something other than the scene's camera decides (the benchmark's flight).</summary>
    public readonly record struct ViewOverride(Vector3 Eye, Vector3 Target);

    /// <summary>
    /// The game-side half of a frame: culling, ordering, lights and the movers' vertices, with no
    /// call into the graphics driver except when a batch has to be re-merged. Draws the scene last attached.
    /// </summary>
    public void Prepare(int qualityLevel, int width, int height, ViewOverride? view = null)
    {
        DrawCalls = 0;
        Triangles = 0;
        frame.Width = width;
        frame.Height = height;
        frame.HasCamera = false;
        frame.Zenith = DefaultZenith;
        frame.Horizon = DefaultHorizon;
        if (scene is not { } current) return; // between scenes: the default sky
        if (drawn.Refresh()) TakeInCollected();
        UpdateBatches();

        var settings = current.RenderSettings;
        var rain = LiveRain();
        var sky = rain?.Sky ?? settings.Skybox;
        if (sky != null) (frame.Zenith, frame.Horizon) = (sky.Color, sky.Horizon);
        var cam = Camera.Current(current);
        frame.HasCamera = cam != null;
        streaks.Clear();
        if (cam == null) return;

        var (distance, detail, shadows) = qualityTable[Math.Clamp(qualityLevel, 0, qualityTable.Length - 1)];
        frame.Far = MathF.Min(cam.FarClipPlane, distance);
        frame.Near = cam.NearClipPlane;
        frame.FieldOfView = cam.FieldOfView;
        frame.Shadows = shadows;
        frame.Detail = detail;
        if (view is { } v)
        {
            frame.Eye = v.Eye;
            frame.Forward = Vector3.Normalize(v.Target - v.Eye);
            frame.Up = Vector3.Normalize(Vector3.Cross(Vector3.Cross(frame.Forward, Vector3.UnitY), frame.Forward));
        }
        else
        {
            var rot = cam.Transform.Rotation;
            frame.Eye = cam.Transform.Position;
            frame.Forward = Vector3.Transform(Vector3.UnitZ, rot);
            frame.Up = Vector3.Transform(Vector3.UnitY, rot);
        }
        float aspect = width / (float)Math.Max(height, 1);
        BuildFrustum(frame.Eye, frame.Forward, frame.Up, frame.FieldOfView, aspect, frame.Near, frame.Far);
        float fogEnd = rain is { FogEnd: > 0f } ? MathF.Min(settings.FogEnd, rain.FogEnd) : settings.FogEnd;
        frame.FogEnd = MathF.Max(MathF.Min(fogEnd, frame.Far), 1f);
        frame.SunShare = rain?.SunShare ?? 1f;
        frame.Wetness = rain != null ? Math.Clamp(rain.Wetness, 0f, 1f) : 0f;
        frame.Seconds = (float)(current.Engine.Time.Now % 1000.0);
        if (rain != null) streaks.Place(rain, frame.Eye, frame.Forward, current.Engine.Time.Now);
        frame.Sun = PickSun();
        frame.Ambient = Rgb(settings.Ambient) * (frame.Sun != null ? 0.55f : 0.5f);
        frame.PointLights = PickPointLights(frame.Eye);
        OrderBatches(frame.Eye, detail);
        PlaceMovers(frame.Eye, detail);
    }

    /// <summary>The driver half: sky, uniforms and the draw calls prepared for this frame.</summary>
    public void Submit()
    {
        if (!frame.HasCamera)
        {
            Raylib.DrawRectangleGradientV(0, 0, frame.Width, frame.Height, ToRl(frame.Zenith), ToRl(frame.Horizon));
            return;
        }
        DrawSky(frame.Zenith, frame.Horizon, frame.Forward, frame.FieldOfView, frame.Width, frame.Height);
        SetLighting();
        Rlgl.SetClipPlanes(frame.Near, frame.Far);
        var rc = new RCamera(frame.Eye, frame.Eye + frame.Forward, frame.Up, frame.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rc);
        DrawBatches(0, frame.UprightBatches);
        moverBatches.Upload();
        DrawMovers(translucent: false);
        DrawPlates();
        DrawBatches(frame.FlatStart, frame.FlatEnd);
        if (frame.Shadows) DrawShadows();
        Rlgl.DisableDepthMask();
        DrawMovers(translucent: true);
        Rlgl.EnableDepthMask();
        streaks.Submit();
        Raylib.EndMode3D();
    }

    private void UpdateBatches()
    {
        batches!.ApplyMaterialSwaps();
        batches.Update();
    }

    /// <summary>A vertical gradient from the zenith down to the horizon line where the camera sees it.</summary>
    private static void DrawSky(PColor zenith, PColor horizon, Vector3 forward, float fov, int width, int height)
    {
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float half = fov * MathF.PI / 360f;
        float horizonY = height / 2f + MathF.Tan(pitch) / MathF.Tan(half) * height / 2f;
        int y = (int)Math.Clamp(horizonY, 0f, height);
        Raylib.ClearBackground(ToRl(horizon));
        if (y > 0) Raylib.DrawRectangleGradientV(0, 0, width, y, ToRl(PColor.Lerp(zenith, horizon, MathF.Max(0f, 1f - y / (float)height) * 0.5f)), ToRl(horizon));
    }

    private Rain? LiveRain()
    {
        foreach (var r in drawn.Rains)
            if (r.IsLive) return r;
        return null;
    }

    private Light? PickSun()
    {
        foreach (var l in drawn.Lights)
            if (l.Kind == LightKind.Directional && l.IsLive) return l;
        return null;
    }

    private void SetLighting()
    {
        var sun = frame.Sun;
        var sunDir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Vector3.UnitY;
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity * 0.75f * frame.SunShare : Vector3.Zero;
        shader.SetScene(sunDir, sunColor, frame.Ambient, frame.Eye, Rgb(frame.Horizon), frame.FogEnd, isNight: sun == null, frame.Wetness, frame.Seconds);
        for (int i = 0; i < frame.PointLights; i++)
        {
            var l = nearest[i]!;
            shader.SetPointLight(i, l.Transform.Position, Rgb(l.Color) * l.Intensity, l.Range);
        }
        shader.CommitPointLights(frame.PointLights);
    }

    /// <summary>The live point lights nearest the camera, nearest first.</summary>
    private int PickPointLights(Vector3 eye)
    {
        int count = 0;
        Array.Clear(nearest);
        foreach (var l in drawn.Lights)
        {
            if (l.Kind != LightKind.Point || !l.IsLive) continue;
            float d = Vector3.DistanceSquared(l.Transform.Position, eye);
            int slot = count;
            while (slot > 0 && Vector3.DistanceSquared(nearest[slot - 1]!.Transform.Position, eye) > d) slot--;
            if (slot >= nearest.Length) continue;
            for (int k = Math.Min(count, nearest.Length - 1); k > slot; k--) nearest[k] = nearest[k - 1];
            nearest[slot] = l;
            if (count < nearest.Length) count++;
        }
        return count;
    }

    /// <summary>
    /// Upright scenery nearest first, so the depth test spares the shading of what is hidden behind;
    /// then, after the movers, the ground: roads, pavements and markings lie under everything else and
    /// hide nothing but each other, so they go last, the topmost layer first (markings, then the road,
    /// then the grass below), and each pixel of the ground is shaded about once.
    /// </summary>
    private void OrderBatches(Vector3 eye, float detailDistance)
    {
        var all = batches!.All;
        if (order.Length < all.Count) { order = new int[all.Count * 2]; distances = new float[all.Count * 2]; }
        int upright = 0, flat = 0, end = all.Count;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (!StaticBatches.Drawable(b) || (b.IsShadows && !frame.Shadows) || !Visible(b.Center, b.Radius)) continue;
            float distance = MathF.Max(0f, Vector3.Distance(eye, b.Center) - b.Radius);
            if (b.IsDetail && distance > detailDistance) continue;
            if (b.IsFlat)
            {
                // Filled from the far end of the arrays; a centimetre of height outranks any distance,
                // and see-through ground goes after all of the solid ground it shows.
                flat++;
                order[end - flat] = i;
                distances[end - flat] = (b.Translucent ? 1e9f : -MathF.Round(b.Top * 100f) * 10000f) + distance;
            }
            else
            {
                order[upright] = i;
                distances[upright] = distance;
                upright++;
            }
        }
        Array.Sort(distances, order, 0, upright);
        Array.Sort(distances, order, end - flat, flat);
        frame.UprightBatches = upright;
        frame.FlatStart = end - flat;
        frame.FlatEnd = end;
    }

    private void DrawBatches(int from, int to)
    {
        var all = batches!.All;
        for (int k = from; k < to; k++)
        {
            var b = all[order[k]];
            SetSurface(textures.For(b.Texture).Texture, PColor.White, b.Emissive, b.Texture);
            foreach (var mesh in b.Meshes)
            {
                Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
                Count(mesh);
            }
        }
    }

    private void PlaceMovers(Vector3 eye, float detailDistance)
    {
        moverBatches.Begin();
        float detailSquared = detailDistance * detailDistance;
        foreach (var r in drawn.Movers)
        {
            if (!r.IsLive || r.Material == null) continue;
            var world = r.Transform.WorldMatrix;
            var center = Vector3.Transform(r.Offset, world);
            if (r.Detail && Vector3.DistanceSquared(center, eye) > detailSquared) continue;
            float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            if (!Visible(center, r.Size.Length() * 0.5f * scale)) continue;
            moverBatches.Add(r, world);
        }
    }

    private void DrawMovers(bool translucent)
    {
        foreach (var b in moverBatches.All)
        {
            if (b.Count == 0 || b.Translucent != translucent) continue;
            SetSurface(textures.For(b.Texture).Texture, PColor.White, b.Emissive, b.Texture);
            Raylib.DrawMesh(b.Mesh, material, Matrix4x4.Identity);
            Count(b.Mesh);
        }
    }

    /// <summary>The text plates in view, each on the quad turned up to face along its object's +z.</summary>
    private void DrawPlates()
    {
        foreach (var p in drawn.Plates)
        {
            if (!p.IsLive || p.Text.Length == 0) continue;
            var world = p.Transform.WorldMatrix;
            if (!Visible(world.Translation, p.Size.X)) continue;
            SetSurface(plates.For(p), PColor.White, emissive: true, name: null);
            var m = Matrix4x4.CreateScale(p.Size.X, 1f, p.Size.Y) * Matrix4x4.CreateRotationX(MathF.PI / 2f) * world;
            Raylib.DrawMesh(plates.Quad, material, Matrix4x4.Transpose(m));
            Count(plates.Quad);
        }
    }

    private void DrawShadows()
    {
        Rlgl.DisableDepthMask();
        SetSurface(textures.Blob, new PColor(255, 255, 255, 150), emissive: true, name: null);
        foreach (var (obj, extent, bottom) in drawn.ShadowCasters)
        {
            if (!obj.ActiveInHierarchy) continue;
            var world = obj.Transform.WorldMatrix;
            var foot = Vector3.Transform(new Vector3(0f, bottom, 0f), world);
            if (!Visible(foot, MathF.Max(extent.X, extent.Y))) continue;
            // the shadows of people go with their figures, drawn within the detail distance only
            if (extent.X < SmallShadow && Vector3.DistanceSquared(foot, frame.Eye) > frame.Detail * frame.Detail) continue;
            var yaw = obj.Transform.EulerAngles.Y * MathF.PI / 180f;
            var m = Matrix4x4.CreateScale(extent.X, 1f, extent.Y) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(foot + new Vector3(0f, 0.04f, 0f));
            Raylib.DrawMesh(blobMesh, material, Matrix4x4.Transpose(m));
            Count(blobMesh);
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary><paramref name="name"/>: the texture's name, which decides the windows' and the water's look.</summary>
    private void SetSurface(Texture2D texture, PColor color, bool emissive, string? name)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        shader.SetSurface(emissive, IsWindows(name), name == "water");
    }

    /// <summary>Facades and shop fronts, whose marked panes light up at night.</summary>
    private static bool IsWindows(string? name) =>
        name != null && (name.StartsWith("windows", StringComparison.Ordinal) || name == "shopfront");

    private void Count(Mesh mesh)
    {
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    private void BuildFrustum(Vector3 eye, Vector3 forward, Vector3 up, float fov, float aspect, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, MathF.Max(near, 0.01f), far);
        var m = view * proj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        frustum[0] = c4 + c1; frustum[1] = c4 - c1; frustum[2] = c4 + c2; frustum[3] = c4 - c2; frustum[4] = c3; frustum[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(frustum[i].X, frustum[i].Y, frustum[i].Z).Length();
            frustum[i] /= len;
        }
    }

    private bool Visible(Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = frustum[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    private static Vector3 Rgb(PColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
    internal static RColor ToRl(PColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        batches?.Dispose();
        moverBatches.Dispose();
        Raylib.UnloadMesh(blobMesh);
        plates.Dispose();
        textures.Dispose();
        shader.Dispose();
    }
}
