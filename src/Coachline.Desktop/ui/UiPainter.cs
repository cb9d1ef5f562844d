using System.Numerics;
using Raylib_cs;
using PColor = Coachline.Engine.Render.Color;
using PImage = Coachline.Engine.Ui.Image;
using RColor = Raylib_cs.Color;

namespace Coachline.Desktop.Ui;

/// <summary>Draws the placed interface elements: panels, images and icons, buttons and text.</summary>
internal sealed unsafe class UiPainter : IDisposable
{
    /// <summary>Glyphs are rasterised once at this size and scaled down, so text is sharp at every size.</summary>
    private const int FontBaseSize = 96;

    private readonly Font regular;
    private readonly Font bold;
    /// <summary>The text being drawn as the zero-terminated UTF-8 raylib reads; grows to the longest text and is reused.</summary>
    private byte[] utf8 = new byte[256];
    private readonly List<WidgetShape> widgetShapes = new();

    public UiPainter(string assetsRoot)
    {
        regular = LoadFont(System.IO.Path.Combine(assetsRoot, FontGlyphs.RegularFile));
        bold = LoadFont(System.IO.Path.Combine(assetsRoot, FontGlyphs.BoldFile));
    }

    private static Font LoadFont(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warn($"font {path} is missing; using the built-in font");
            return Raylib.GetFontDefault();
        }
        var codepoints = FontGlyphs.Codepoints;
        var font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>The small map of the route, drawn where the level's guide puts it.</summary>
    public RouteMap Map { get; } = new();

    /// <summary>What <see cref="Draw"/> drew last, in order.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Lets go of what was drawn of a scene that is going: its last draw list and its map.</summary>
    public void Forget()
    {
        DrawList.Clear();
        Map.Follow(null);
    }

    /// <summary>The player's text size and contrast, as the host last set them.</summary>
    public Coachline.Driving.PlayerOptions Look { get; set; } = Coachline.Driving.PlayerOptions.Designed;

    public void Draw(UiLayout layout)
    {
        float scale = layout.Scale;
        DrawList.Build(layout, Map.Element);
        foreach (var (part, r) in DrawList.Parts)
        {
            switch (part)
            {
                case null: Map.Draw(r); break;
                case Panel p: DrawPanel(p, r, scale); break;
                case PImage img: DrawImage(img, r); break;
                case Button b: DrawButton(b, r, scale); break;
                case Text t: DrawText(t.Value, t.FontSize * scale * Look.TextScale, t.Bold, Look.Text(t.Color), t.Align, r); break;
                case ISelfDrawnWidget w: DrawWidget(w, scale); break;
            }
        }
    }

    private void DrawPanel(Panel p, ScreenRect r, float scale) => Rounded(r, p.CornerRadius * scale, Look.Panel(p.Color));

    private static void Rounded(ScreenRect r, float radius, PColor color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float shortest = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f) Raylib.DrawRectangleRec(rect, ToRl(color));
        else Raylib.DrawRectangleRounded(rect, Math.Clamp(2f * radius / shortest, 0f, 1f), 8, ToRl(color));
    }

    private static void DrawImage(PImage img, ScreenRect r)
    {
        if (img.Sprite.Length > 0 && img.Rotation != 0f)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(r.Center.X, r.Center.Y, 0f);
            Rlgl.Rotatef(img.Rotation, 0f, 0f, 1f);
            Sprites.Draw(img.Sprite, new ScreenRect(-r.Width / 2f, -r.Height / 2f, r.Width, r.Height), img.Color);
            Rlgl.PopMatrix();
            return;
        }
        if (img.Sprite.Length > 0)
        {
            if (img.Fill == FillMethod.Radial) Sprites.DrawRadial(r, img.FillAmount, img.Color);
            Sprites.Draw(img.Sprite, img.Fill == FillMethod.Horizontal ? r with { Width = r.Width * img.FillAmount } : r, img.Color);
            return;
        }
        switch (img.Fill)
        {
            case FillMethod.Horizontal: Rounded(r with { Width = r.Width * img.FillAmount }, MathF.Min(r.Height / 2f, 10f), img.Color); break;
            case FillMethod.Radial: Sprites.DrawRadial(r, img.FillAmount, img.Color); break;
            default: Rounded(r, 0f, img.Color); break;
        }
    }

    private void DrawButton(Button b, ScreenRect r, float scale)
    {
        var color = Look.Button(b.Color);
        if (!b.Interactable) color = Desaturate(color);
        else if (b.IsPressed) color = Shade(color, 0.78f);
        else if (b.IsHovered) color = Shade(color, 1.12f);
        float radius = MathF.Min(r.Height / 2f, 14f * scale);
        if (color.A > 0)
        {
            Rounded(new ScreenRect(r.X, r.Y + 4f * scale, r.Width, r.Height), radius, new PColor(0, 0, 0, (byte)(color.A / 4)));
            Rounded(r, radius, color);
        }
        if (b.IsFocused)
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X - 3, r.Y - 3, r.Width + 6, r.Height + 6), Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f), 8, 3f * scale, new RColor(255, 255, 255, 230));
        if (b.Label.Length > 0)
            DrawText(b.Label, MathF.Min(r.Height * 0.5f, 30f * scale) * Look.TextScale, true, b.Interactable ? Look.ButtonLabel(color) : new PColor(230, 230, 230, 200), TextAlign.Center, r);
    }

    /// <summary>An element that lists its own shapes (the on-screen driving controls).</summary>
    private void DrawWidget(ISelfDrawnWidget widget, float scale)
    {
        widgetShapes.Clear();
        widget.AddShapes(widgetShapes, scale);
        foreach (var shape in widgetShapes)
        {
            switch (shape.Kind)
            {
                case WidgetShapeKind.Sprite: Sprites.Draw(shape.Name, shape.Rect, shape.Color); break;
                case WidgetShapeKind.TurnedSprite: DrawTurned(shape.Name, shape.Rect, shape.Value, shape.Color); break;
                case WidgetShapeKind.Caption: DrawText(shape.Name, shape.Value, true, shape.Color, TextAlign.Center, shape.Rect); break;
            }
        }
    }

    private static void DrawTurned(string sprite, ScreenRect r, float degrees, PColor color)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(r.Center.X, r.Center.Y, 0f);
        Rlgl.Rotatef(degrees, 0f, 0f, 1f);
        Sprites.Draw(sprite, new ScreenRect(-r.Width / 2f, -r.Height / 2f, r.Width, r.Height), color);
        Rlgl.PopMatrix();
    }

    /// <summary>Text in a rectangle: aligned across, centred up and down, lines split at '\n'.</summary>
    private void DrawText(string text, float size, bool isBold, PColor color, TextAlign align, ScreenRect r)
    {
        if (text.Length == 0 || size < 1f) return;
        var font = isBold ? bold : regular;
        float spacing = size / 48f;
        Encode(text);
        fixed (byte* p = utf8) DrawEncoded(font, (sbyte*)p, size, spacing, color, align, r);
    }

    private static void DrawEncoded(Font font, sbyte* text, float size, float spacing, PColor color, TextAlign align, ScreenRect r)
    {
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        if (measured.X > r.Width && r.Width > 0f)
        {
            // Too long for its box: shrink to fit rather than spill over the neighbours.
            float fit = r.Width / measured.X;
            size *= fit;
            spacing *= fit;
            measured *= fit;
        }
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - measured.X,
            _ => r.X + (r.Width - measured.X) / 2f,
        };
        float y = r.Y + (r.Height - measured.Y) / 2f;
        var position = new Vector2(MathF.Round(x), MathF.Round(y));
        if (color.A > 0 && size >= 20f)
            Raylib.DrawTextEx(font, text, position + new Vector2(0, MathF.Max(1f, size / 24f)), size, spacing, new RColor(0, 0, 0, color.A / 3));
        Raylib.DrawTextEx(font, text, position, size, spacing, ToRl(color));
    }

    /// <summary>
    /// Encodes every frame rather than keeping each string's bytes: values that change (distances,
    /// counts, times) would otherwise leave a new array behind each time they change.
    /// </summary>
    private void Encode(string text)
    {
        int needed = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int written = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[written] = 0;
    }

    /// <summary>Text centred in a rectangle, for overlays drawn outside the scene's interface.</summary>
    public void DrawLabel(string text, float size, bool isBold, PColor color, ScreenRect r) =>
        DrawText(text, size, isBold, color, TextAlign.Center, r);

    /// <summary>Small text for overlays that are not part of the game's interface.</summary>
    public void DrawOverlayText(string text, float x, float y, float size, PColor color) =>
        Raylib.DrawTextEx(regular, text, new Vector2(x, y), size, size / 48f, ToRl(color));

    private static PColor Shade(PColor c, float f) =>
        new((byte)Math.Min(255f, c.R * f), (byte)Math.Min(255f, c.G * f), (byte)Math.Min(255f, c.B * f), c.A);

    private static PColor Desaturate(PColor c)
    {
        byte grey = (byte)((c.R * 3 + c.G * 6 + c.B) / 10);
        return new PColor((byte)((grey + 128) / 2), (byte)((grey + 128) / 2), (byte)((grey + 128) / 2), (byte)(c.A * 3 / 4));
    }

    internal static RColor ToRl(PColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        Map.Dispose();
        if (regular.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(regular);
        if (bold.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(bold);
    }
}
