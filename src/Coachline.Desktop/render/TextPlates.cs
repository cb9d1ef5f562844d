using Raylib_cs;
using PColor = Coachline.Engine.Render.Color;
using RColor = Raylib_cs.Color;

namespace Coachline.Desktop.Render;

/// <summary>
/// The pictures of the scene's <see cref="TextPlate"/>s: each text drawn once, in the drawing library's
/// own pixel font (a dot-matrix board's look), into a texture of the plate's proportions, kept while the
/// game runs; and the unit quad, facing +z, they are drawn on.
/// </summary>
internal sealed class TextPlates : IDisposable
{
    private const int Height = 32;
    private const int FontSize = 20;

    private readonly Dictionary<(string Text, PColor Color, PColor Background, int Width), Texture2D> made = new();

    public TextPlates()
    {
        Quad = Raylib.GenMeshPlane(1f, 1f, 1, 1);
    }

    public Mesh Quad { get; }

    /// <summary>The plate's picture, made the first time its text is seen.</summary>
    public Texture2D For(TextPlate plate)
    {
        int width = Math.Clamp((int)MathF.Round(Height * plate.Size.X / MathF.Max(plate.Size.Y, 0.01f)), 8, 1024);
        var key = (plate.Text, plate.Color, plate.Background, width);
        if (made.TryGetValue(key, out var texture)) return texture;
        var image = Raylib.GenImageColor(width, Height, ToRl(plate.Background));
        int size = FontSize;
        int measured = Raylib.MeasureText(plate.Text, size);
        if (measured > width - 6) size = Math.Max(8, size * (width - 6) / Math.Max(measured, 1));
        measured = Raylib.MeasureText(plate.Text, size);
        Raylib.ImageDrawText(ref image, plate.Text, (width - measured) / 2, (Height - size) / 2, size, ToRl(plate.Color));
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        made[key] = texture;
        return texture;
    }

    private static RColor ToRl(PColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var t in made.Values) Raylib.UnloadTexture(t);
        made.Clear();
        Raylib.UnloadMesh(Quad);
    }
}
