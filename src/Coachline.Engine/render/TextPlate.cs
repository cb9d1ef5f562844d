using System.Numerics;

namespace Coachline.Engine.Render;

/// <summary>
/// A glowing plate of text facing along the object's +z, as a dot-matrix board shows it: the text in
/// <see cref="Color"/> on <see cref="Background"/>, fitted to <see cref="Size"/> (width, height in metres).
/// </summary>
public sealed class TextPlate : Component
{
    public string Text = "";
    public Vector2 Size = new(1.7f, 0.26f);
    public Color Color = new(255, 176, 0);
    public Color Background = new(24, 20, 14);
}
