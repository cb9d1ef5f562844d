using System.Diagnostics;
using System.Numerics;
using Coachline.Hud;
using Coachline.Maps;
using Coachline.Menu;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Coachline.Desktop.Ui;

/// <summary>
/// The small map of the level being driven: the level's map picture, made into a texture once when the
/// level starts, shown north up round the bus, with the bus and the next point of the route on it.
/// </summary>
internal sealed unsafe class RouteMap : IDisposable
{
    /// <summary>Pixels along the picture's longer side: about a pixel a metre on the longest levels.</summary>
    private const int PictureSize = 1024;
    /// <summary>Metres of the world across the map's box.</summary>
    private const float Span = 320f;

    private static readonly RColor BusColour = new(255, 209, 102, 255);
    private static readonly RColor Outline = new(20, 24, 32, 255);
    private static readonly RColor NextColour = new(255, 80, 60, 255);

    private Scene? scene;
    private RouteGuide? guide;
    private int level = -1;
    private Texture2D texture;
    private MapPicture.View? shown;
    private Task<(Picture Picture, MapPicture.View View)>? painting;

    /// <summary>
    /// Finds the scene's guide when the scene changes and starts painting the level's picture: the scene
    /// is read here, the pixels are painted on a worker, and the texture is made when the map is first
    /// drawn after that, so the drive neither waits for the picture nor makes its garbage.
    /// </summary>
    public void Follow(Scene? active)
    {
        if (active == scene) return;
        scene = active;
        guide = active?.FindComponent<RouteGuide>();
        Unload();
        if (active != null && guide != null) Start(active, MainMenu.leveling);
    }

    /// <summary>The interface element the map is drawn into, or null.</summary>
    public GameObject? Element => guide?.Map;

    public void Draw(ScreenRect box)
    {
        if (guide?.Bus == null || guide.LevelIndex < 0 || scene == null) return;
        if (guide.LevelIndex != level) Start(scene, guide.LevelIndex);
        if (shown == null && !TryMake()) return;
        var view = shown!;

        var bus = new Vector2(guide.Bus.Transform.Position.X, guide.Bus.Transform.Position.Z);
        float pixelsPerMetre = view.Scale;
        float window = Span * pixelsPerMetre;
        var centre = view.ToPixel(bus);
        var source = new Rectangle(
            Math.Clamp(centre.X - window / 2f, 0f, MathF.Max(0f, view.Width - window)),
            Math.Clamp(centre.Y - window / 2f, 0f, MathF.Max(0f, view.Height - window)),
            MathF.Min(window, view.Width), MathF.Min(window, view.Height));
        float inset = 6f * box.Width / 220f;
        var target = new Rectangle(box.X + inset, box.Y + inset, box.Width - 2f * inset, box.Height - 2f * inset);
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, RColor.White);

        float zoom = target.Width / source.Width;
        Vector2 OnScreen(Vector2 ground)
        {
            var p = view.ToPixel(ground);
            return new Vector2(target.X + (p.X - source.X) * zoom, target.Y + (p.Y - source.Y) * zoom);
        }

        Raylib.BeginScissorMode((int)target.X, (int)target.Y, (int)target.Width, (int)target.Height);
        if (guide.Next is Vector2 next)
        {
            var at = OnScreen(next);
            Raylib.DrawCircleV(at, 7f * zoom, NextColour);
            Raylib.DrawCircleV(at, 3.5f * zoom, RColor.White);
        }
        DrawBus(OnScreen(bus), guide.Bus.Transform.Forward, 9f * target.Width / 208f);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// A dart pointing the way the bus faces, with a notch in its tail so that at a glance the tail cannot
    /// pass for the point: on the map +x is to the left and +z up.
    /// </summary>
    private static void DrawBus(Vector2 at, Vector3 forward, float size)
    {
        Span<Vector2> dart = stackalloc Vector2[4];
        if (!Dart(at, forward, size * 1.35f, dart)) return;
        // the interface is drawn without back-face culling, so either winding shows
        Raylib.DrawTriangle(dart[0], dart[1], dart[2], Outline);
        Raylib.DrawTriangle(dart[0], dart[2], dart[3], Outline);
        Dart(at, forward, size, dart);
        Raylib.DrawTriangle(dart[0], dart[1], dart[2], BusColour);
        Raylib.DrawTriangle(dart[0], dart[2], dart[3], BusColour);
    }

    /// <summary>The dart's tip, one back corner, the notch and the other back corner, in screen pixels.</summary>
    internal static bool Dart(Vector2 at, Vector3 forward, float size, Span<Vector2> points)
    {
        var nose = new Vector2(-forward.X, -forward.Z);
        if (nose.LengthSquared() < 1e-6f) return false;
        nose = Vector2.Normalize(nose);
        var side = new Vector2(-nose.Y, nose.X);
        points[0] = at + nose * size;
        points[1] = at - nose * size * 0.8f + side * size * 0.7f;
        points[2] = at - nose * size * 0.35f;
        points[3] = at - nose * size * 0.8f - side * size * 0.7f;
        return true;
    }

    private void Start(Scene active, int levelIndex)
    {
        Unload();
        level = levelIndex;
        var watch = Stopwatch.StartNew();
        var sketch = MapPicture.Plan(active, levelIndex, PictureSize, labels: false, out var made);
        double planned = watch.Elapsed.TotalMilliseconds;
        painting = Task.Run(() =>
        {
            var picture = sketch.Paint();
            Log.Info($"route map of level {levelIndex + 1}: {picture.Width}x{picture.Height}, read in {planned:0} ms, painted in {watch.Elapsed.TotalMilliseconds - planned:0} ms");
            return (picture, made);
        });
    }

    /// <summary>Makes the texture once the picture is painted; false until then.</summary>
    private bool TryMake()
    {
        if (painting is not { IsCompleted: true } done) return false;
        painting = null;
        var (picture, made) = done.Result;
        fixed (byte* rgb = picture.Rgb)
        {
            var image = new Raylib_cs.Image { Data = rgb, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        shown = made;
        return true;
    }

    private void Unload()
    {
        painting = null; // a picture still being painted is left to finish and be dropped
        if (shown == null) return;
        Raylib.UnloadTexture(texture);
        shown = null;
    }

    public void Dispose() => Unload();
}
