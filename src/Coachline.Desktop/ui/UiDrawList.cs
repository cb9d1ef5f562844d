using PImage = Coachline.Engine.Ui.Image;

namespace Coachline.Desktop.Ui;

/// <summary>One thing the painter draws in a placed element's rectangle: a live component of it, or (null) the route map.</summary>
internal readonly record struct UiPart(Component? Part, ScreenRect Rect);

/// <summary>
/// The placed interface turned into what is drawn, in order: the layout's order, each element's
/// components in the order it lists them. The on-screen driving controls take their place among
/// the rest, so a fade or the pause panel that comes after them covers them.
/// </summary>
internal sealed class UiDrawList
{
    private readonly List<UiPart> parts = new();

    public List<UiPart> Parts => parts;

    /// <param name="map">The element the route map is drawn into, after its own components; null when there is none.</param>
    /// <summary>Lets go of what was drawn last, when its scene is going away.</summary>
    public void Clear() => parts.Clear();

    public void Build(UiLayout layout, GameObject? map)
    {
        parts.Clear();
        foreach (var node in layout.Nodes)
        {
            var components = node.Object.Components;
            for (int i = 0; i < components.Count; i++)
                if (Draws(components[i])) parts.Add(new UiPart(components[i], node.Rect));
            if (node.Object == map) parts.Add(new UiPart(null, node.Rect));
        }
    }

    private static bool Draws(Component c) =>
        c.IsLive && c is Panel or PImage or Button or Text or ISelfDrawnWidget;

    /// <summary>Where <paramref name="component"/> is drawn in the list, or -1 when it is not.</summary>
    public int IndexOf(Component component)
    {
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].Part == component) return i;
        return -1;
    }

    /// <summary>
    /// <paramref name="wanted"/> moved right along its row past every live button it would cover,
    /// for overlays drawn over the interface; where the row has no room, <paramref name="wanted"/> itself.
    /// </summary>
    public ScreenRect BesideButtons(ScreenRect wanted, float screenWidth, float gap)
    {
        var spot = wanted;
        for (bool moved = true; moved && spot.X + spot.Width <= screenWidth;)
        {
            moved = false;
            foreach (var (part, r) in parts)
            {
                if (part is not Button || !Overlap(spot, r)) continue;
                spot = spot with { X = r.X + r.Width + gap };
                moved = true;
            }
        }
        return spot.X + spot.Width <= screenWidth ? spot : wanted;
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
