namespace Coachline.Engine.Ui;

public enum WidgetShapeKind { Sprite, TurnedSprite, Caption }

/// <summary>
/// One shape of an <see cref="ISelfDrawnWidget"/> in screen pixels: an interface icon by name
/// (<see cref="Image.Sprite"/>'s names), the same turned about its centre, or a bold label centred in the rectangle.
/// </summary>
public readonly record struct WidgetShape(WidgetShapeKind Kind, string Name, ScreenRect Rect, Color Color, float Value = 0f)
{
    public static WidgetShape Sprite(string sprite, ScreenRect rect, Color color) => new(WidgetShapeKind.Sprite, sprite, rect, color);
    public static WidgetShape Turned(string sprite, ScreenRect rect, float degrees, Color color) => new(WidgetShapeKind.TurnedSprite, sprite, rect, color, degrees);
    public static WidgetShape Caption(string text, float size, ScreenRect rect, Color color) => new(WidgetShapeKind.Caption, text, rect, color, size);
}

/// <summary>
/// A component of an interface element that says itself what it is drawn as, each frame, where the
/// element sits in the interface's drawing order.
/// </summary>
public interface ISelfDrawnWidget
{
    /// <summary>Adds this frame's shapes, in drawing order; <paramref name="scale"/> is the interface's scale.</summary>
    void AddShapes(List<WidgetShape> into, float scale);
}
