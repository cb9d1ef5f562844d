using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Coachline.Desktop.Render;

/// <summary>The surface textures the game draws itself at start-up, by the names materials use.</summary>
internal sealed class Textures : IDisposable
{
    private const int Size = 128;
    /// <summary>Four by four windows of 3 m, so the lit ones at night do not repeat too plainly.</summary>
    private const int WindowsSize = 256;
    /// <summary>Alpha that marks a window pane lit at night; the shader makes such texels opaque.</summary>
    public const byte LitWindowAlpha = 200;
    private readonly Dictionary<string, (Texture2D Texture, float Tile)> made = new();
    /// <summary>Textures that span a surface's width once, repeating only along it.</summary>
    private static readonly HashSet<string> AcrossOnce = new() { "road", ShadowTexture };
    /// <summary>The texture name of the merged scenery's soft shadows: one unit quad each, scaled by its placement.</summary>
    public const string ShadowTexture = "blob";

    public Texture2D White { get; }
    /// <summary>A soft round shadow for under vehicles and people.</summary>
    public Texture2D Blob { get; }

    public Textures()
    {
        White = Make((_, _) => new RColor(255, 255, 255, 255), false);
        Blob = Make(BlobPixel, true);
        made[ShadowTexture] = (Blob, 1f);
        Add("road", 8f, RoadPixel);
        Add("asphalt", 4f, (x, y) => Grey(Noise(x, y, 170, 30)));
        Add("lines", 8f, LinesPixel);
        Add("crossing", 4f, (x, _) => x % 32 < 18 ? Grey(245) : Grey(Noise(x, 7, 170, 20)));
        made["windows"] = (Make(WindowsPixel, true, WindowsSize), 12f);
        made["windowsTall"] = (Make(TallWindowsPixel, true, WindowsSize), 12f);
        made["windowsBand"] = (Make(BandWindowsPixel, true, WindowsSize), 12f);
        Add("shopfront", 4f, ShopFrontPixel);
        Add("awning", 1.5f, (x, _) => Grey(x % 64 < 32 ? 250 : 150));
        Add("grass", 3f, (x, y) => { int v = Noise(x, y, 210, 45); return new RColor(v - 10, v, v - 30, 255); });
        Add("bricks", 1.5f, BricksPixel);
        Add("sign", 1f, SignPixel);
        Add("pavement", 2f, (x, y) => Grey(x % 64 < 2 || y % 64 < 2 ? 175 : Noise(x, y, 225, 20)));
        Add("stripes", 2f, (x, y) => ((x + y) / 16) % 2 == 0 ? new RColor(250, 200, 40, 255) : Grey(40));
        Add("checker", 2f, (x, y) => ((x / 32) + (y / 32)) % 2 == 0 ? Grey(250) : Grey(60));
        Add("water", 6f, (x, y) => { int v = Noise(x / 4, y, 215, 40); return new RColor(v - 20, v, 255, 255); });
        Add("wood", 1f, (x, y) => Grey(Noise(x / 8, y, 200, 55)));
    }

    /// <summary>The texture for a material's texture name and the metres one repeat of it covers; unknown names are plain.</summary>
    public (Texture2D Texture, float Tile) For(string? name) =>
        name != null && made.TryGetValue(name, out var t) ? t : (White, 1f);

    public static bool SpansWidth(string? name) => name != null && AcrossOnce.Contains(name);

    private void Add(string name, float tile, Func<int, int, RColor> pixel) => made[name] = (Make(pixel, true), tile);

    private static Texture2D Make(Func<int, int, RColor> pixel, bool repeat, int size = Size)
    {
        var image = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 255));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                Raylib.ImageDrawPixel(ref image, x, y, pixel(x, y));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return texture;
    }

    private static RColor Grey(int v) { v = Math.Clamp(v, 0, 255); return new RColor(v, v, v, 255); }

    /// <summary>Cheap repeatable value noise around a base brightness.</summary>
    private static int Noise(int x, int y, int baseValue, int spread)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return baseValue + (int)((h >> 24) % (uint)spread) - spread / 2;
    }

    private static RColor RoadPixel(int x, int y)
    {
        bool centreDash = x >= 61 && x <= 66 && y % 64 < 36;
        bool edge = (x >= 6 && x <= 9) || (x >= 118 && x <= 121);
        return centreDash ? new RColor(250, 215, 70, 255) : edge ? Grey(235) : Grey(Noise(x, y, 150, 24));
    }

    private static RColor LinesPixel(int x, int y) =>
        x >= 60 && x <= 67 && y % 64 < 36 ? Grey(245) : Grey(Noise(x, y, 150, 24));

    private static RColor WindowsPixel(int x, int y)
    {
        int cx = x % 64, cy = y % 64;
        bool glass = cx is >= 12 and < 52 && cy is >= 14 and < 50;
        if (!glass) return Grey(Noise(x, y, 240, 10));
        bool shine = cx - cy is > 0 and < 10;
        int alpha = Noise(x / 64, y / 64, 50, 100) > 40 ? LitWindowAlpha : 255;
        return shine ? new RColor(200, 220, 240, alpha) : new RColor(110, 140, 175, alpha);
    }

    /// <summary>Tall narrow panes with a sill under each, as on older houses and flats.</summary>
    private static RColor TallWindowsPixel(int x, int y)
    {
        int cx = x % 64, cy = y % 64;
        if (cx is >= 18 and < 46 && cy is >= 54 and < 58) return Grey(252);
        bool glass = cx is >= 21 and < 43 && cy is >= 8 and < 54;
        if (!glass) return Grey(Noise(x, y, 232, 12));
        bool bar = cx is 31 or 32 || cy is 24 or 25;
        if (bar) return Grey(235);
        int alpha = Noise(x / 64, y / 64 + 7, 50, 100) > 40 ? LitWindowAlpha : 255;
        return cx - cy / 2 is > 0 and < 8 ? new RColor(205, 222, 238, alpha) : new RColor(96, 124, 160, alpha);
    }

    /// <summary>A ribbon of glass round every floor, parted by thin mullions, as on offices.</summary>
    private static RColor BandWindowsPixel(int x, int y)
    {
        int cy = y % 64;
        if (cy is < 18 or >= 52) return Grey(Noise(x, y / 4, 244, 8));
        if (x % 32 < 2) return Grey(210);
        int alpha = Noise(x / 32, y / 64 + 3, 50, 100) > 35 ? LitWindowAlpha : 255;
        return (x + cy) % 48 < 6 ? new RColor(190, 214, 236, alpha) : new RColor(88, 122, 158, alpha);
    }

    /// <summary>
    /// A ground-floor shop over a 4 m tall front, one repeat every 4 m: a signboard with lettering along
    /// the top (in the shop's colour), a display window with goods on its shelves, a glazed door. Rows
    /// 64-127 are the upper half of a 4 m box, 0-63 the lower, as the boxes' texture coordinates run.
    /// </summary>
    private static RColor ShopFrontPixel(int x, int y)
    {
        const int Lit = LitWindowAlpha;
        float h = y < 64 ? 2f - y / 32f : 4f - (y - 64) / 32f;
        if (h >= 3.85f) return Grey(200);
        if (h >= 3.05f)
        {
            bool letter = h is > 3.3f and < 3.62f && x is > 20 and < 108 && x % 9 < 6 && Noise(x / 9, 1, 50, 100) > 25;
            return letter ? Grey(40) : Grey(250);
        }
        if (h >= 2.85f) return Grey(80);
        bool door = x is >= 92 and < 116;
        if (door) return h < 2.5f && x is > 94 and < 114 ? new RColor(70, 86, 100, Lit) : Grey(120);
        if (h < 0.45f || x < 8 || x is >= 84 and < 92 || x % 42 < 2) return Grey(190);
        bool shelf = h is > 0.55f and < 1.35f || h is > 1.6f and < 1.9f;
        if (shelf && Noise(x / 6, (int)(h * 4f), 50, 100) > 30)
            return Noise(x / 6, 3, 50, 100) > 50 ? new RColor(230, 170, 90, Lit) : new RColor(200, 90, 90, Lit);
        return (x + y) % 40 < 5 ? new RColor(210, 226, 240, Lit) : new RColor(124, 150, 178, Lit);
    }

    private static RColor BricksPixel(int x, int y)
    {
        int row = y / 16, shift = row % 2 * 16;
        bool mortar = y % 16 < 2 || (x + shift) % 32 < 2;
        return mortar ? Grey(225) : Grey(Noise((x + shift) / 32, row, 190, 40));
    }

    private static RColor SignPixel(int x, int y)
    {
        bool border = x < 8 || y < 8 || x >= Size - 8 || y >= Size - 8;
        bool bar = y is > 40 and < 56 or > 72 and < 88 && x is > 20 and < 108;
        return border || bar ? Grey(250) : Grey(200);
    }

    /// <summary>Centred across at u 0.5 and along at v 0, where a floor quad spanning its width once puts its middle.</summary>
    private static RColor BlobPixel(int x, int y)
    {
        float dx = (x - Size / 2f) / (Size / 2f), dy = ((y + Size / 2) % Size - Size / 2f) / (Size / 2f);
        float d = MathF.Sqrt(dx * dx + dy * dy);
        int a = (int)(Math.Clamp(1f - d, 0f, 1f) * 255f);
        return new RColor(0, 0, 0, Math.Min(255, a * 2));
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(Blob);
        foreach (var (name, (t, _)) in made)
            if (name != ShadowTexture) Raylib.UnloadTexture(t);
    }
}
