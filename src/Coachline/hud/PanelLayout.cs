using System.Numerics;

namespace Coachline.Hud;

/// <summary>Placing the rows and buttons that the settings panels build in code.</summary>
internal static class PanelLayout
{
    public static void Place(GameObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 offset, Vector2 pivot)
    {
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Size = size;
        rect.Offset = offset;
        rect.Pivot = pivot;
    }
}
