using Coachline.Services;
using Raylib_cs;
using PColor = Coachline.Engine.Render.Color;

namespace Coachline.Desktop.Ui;

/// <summary>
/// Draws the preview ad service's placeholders where real adverts would show: the banners in their
/// corners and the interstitial over the whole screen with its close button. While the interstitial
/// is up it takes the input, as a real one would, until it is closed.
/// </summary>
internal sealed class AdPreview
{
    private const string Tag = "ADVERT PLACEHOLDER";
    private const float CloseSide = 56f, CloseMargin = 16f;
    private static readonly BannerSlot[] Slots = Enum.GetValues<BannerSlot>();
    private static readonly PColor Fill = new(250, 240, 200, 255), Edge = new(200, 140, 20, 255), Ink = new(70, 50, 10, 255);
    private static readonly PColor Dim = new(10, 14, 22, 235);

    private readonly PreviewAdService ads;

    public AdPreview(PreviewAdService ads) => this.ads = ads;

    /// <summary>A banner's rectangle in a window of this size: pinned to its corner, scaled as the interface is.</summary>
    public static ScreenRect Place(BannerSlot slot, float width, float height)
    {
        var (anchor, size, _) = PreviewAdService.Placement(slot);
        var pixels = size * UiRect.ScaleFor(width, height);
        return new ScreenRect(anchor.X * (width - pixels.X), anchor.Y * (height - pixels.Y), pixels.X, pixels.Y);
    }

    /// <summary>The interstitial's close button, in the top right corner.</summary>
    public static ScreenRect CloseButton(float width, float height)
    {
        float scale = UiRect.ScaleFor(width, height), side = CloseSide * scale, margin = CloseMargin * scale;
        return new ScreenRect(width - side - margin, margin, side, side);
    }

    /// <summary>
    /// Before the game sees the frame's input: while the interstitial shows, its close button, Escape,
    /// Enter or the pad's A or B close it, and no press reaches the screens underneath.
    /// </summary>
    public void TakeInput(InputState input)
    {
        if (!ads.InterstitialShowing) return;
        bool close = input.WasPressed("Escape") || input.WasPressed("Enter") || input.WasPressed("PadA") || input.WasPressed("PadB")
            || (input.PointerPressed && CloseButton(input.ScreenWidth, input.ScreenHeight).Contains(input.Pointer));
        if (close) ads.CloseInterstitial();
        input.Pressed.Clear();
        input.Down.Clear();
        input.PointerPressed = input.PointerReleased = false;
        input.PadSteer = input.PadThrottle = input.PadBrake = 0f;
    }

    public void Draw(UiPainter painter, float width, float height)
    {
        float scale = UiRect.ScaleFor(width, height);
        foreach (var slot in Slots)
            if (ads.IsShowing(slot)) DrawBanner(painter, Place(slot, width, height), PreviewAdService.Placement(slot).Label, scale);
        if (ads.InterstitialShowing) DrawInterstitial(painter, width, height, scale);
    }

    private static void DrawBanner(UiPainter painter, ScreenRect r, string label, float scale)
    {
        Frame(r, 2f * scale);
        float line = MathF.Min(r.Height * 0.4f, 22f * scale), middle = r.Y + r.Height / 2f;
        painter.DrawLabel(Tag, line * 0.8f, true, Ink, r with { Y = middle - line, Height = line });
        painter.DrawLabel(label, line * 0.8f, false, Ink, r with { Y = middle, Height = line });
    }

    private static void DrawInterstitial(UiPainter painter, float width, float height, float scale)
    {
        Raylib.DrawRectangle(0, 0, (int)width, (int)height, UiPainter.ToRl(Dim));
        var card = new ScreenRect(width / 2f - 420f * scale, height / 2f - 200f * scale, 840f * scale, 400f * scale);
        Frame(card, 3f * scale);
        painter.DrawLabel(Tag, 44f * scale, true, Ink, card with { Y = card.Y + 90f * scale, Height = 60f * scale });
        painter.DrawLabel("interstitial: a full-screen advert", 30f * scale, false, Ink, card with { Y = card.Y + 170f * scale, Height = 44f * scale });
        painter.DrawLabel("Close it with the X, Escape or Enter", 24f * scale, false, Ink, card with { Y = card.Y + 260f * scale, Height = 40f * scale });
        var close = CloseButton(width, height);
        Frame(close, 2f * scale);
        painter.DrawLabel("X", close.Height * 0.6f, true, Ink, close);
    }

    private static void Frame(ScreenRect r, float thickness)
    {
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        Raylib.DrawRectangleRec(rect, UiPainter.ToRl(Fill));
        Raylib.DrawRectangleLinesEx(rect, thickness, UiPainter.ToRl(Edge));
    }
}
