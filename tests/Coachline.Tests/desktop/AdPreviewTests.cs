/*
 * Tests the preview adverts without a window. Placement is checked as plain arithmetic from slot
 * and window size to a rectangle, and input by handing TakeInput an InputState and looking at what
 * is left in it. While the interstitial shows, TakeInput empties the state whether or not the
 * press closes the advert; with only a banner showing, it leaves the pointer press and the key
 * alone.
 */
using System.Numerics;
using Coachline.Desktop.Ui;
using Coachline.Services;

namespace Coachline.Tests.Desktop;

/// <summary>The placeholder adverts: where each banner sits in windows of any shape, and the interstitial's hold on the input.</summary>
public class AdPreviewTests
{
    /// <summary>
    /// The rows fit a scale taken from the smaller of width / 1280 and height / 720. At 1280 by 720
    /// the top right banner starts at 1280 - 320 = 960, and the adaptive one at (1280 - 728) / 2 =
    /// 276. At 1280 by 1024 the scale stays 1, so the rectangle's top is 1024 - 250 = 774.
    /// </summary>
    public static TheoryData<BannerSlot, float, float, ScreenRect> Placements() => new()
    {
        { BannerSlot.TopLeft, 1280, 720, new ScreenRect(0, 0, 320, 50) },
        { BannerSlot.TopRight, 1280, 720, new ScreenRect(960, 0, 320, 50) },
        { BannerSlot.RectangleBottomLeft, 1280, 720, new ScreenRect(0, 470, 300, 250) },
        { BannerSlot.AdaptiveTop, 1280, 720, new ScreenRect(276, 0, 728, 60) },
        // Twice the size: everything scales with the interface.
        { BannerSlot.TopRight, 2560, 1440, new ScreenRect(1920, 0, 640, 100) },
        { BannerSlot.RectangleBottomLeft, 2560, 1440, new ScreenRect(0, 940, 600, 500) },
        // A wide window keeps each banner in its own corner, the adaptive one centred.
        { BannerSlot.TopRight, 1920, 720, new ScreenRect(1600, 0, 320, 50) },
        { BannerSlot.AdaptiveTop, 1920, 720, new ScreenRect(596, 0, 728, 60) },
        { BannerSlot.RectangleBottomLeft, 1280, 1024, new ScreenRect(0, 774, 300, 250) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_banner_is_pinned_to_its_place_on_the_screen(BannerSlot slot, float width, float height, ScreenRect expected) =>
        Assert.Equal(expected, AdPreview.Place(slot, width, height));

    /// <summary>
    /// A name starting with "click" is turned into a pointer press by the test; the others go into
    /// the input as key names, just as they stand. The flag tells whether the press closes the
    /// advert.
    /// </summary>
    public static TheoryData<string, bool> Presses() => new()
    {
        { "click on the X", true },
        { "click on the advert", false },
        { "Escape", true },
        { "Enter", true },
        { "PadB", true },
        { "Up", false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_interstitial_closes_only_from_its_close_controls_and_keeps_every_press_from_the_game(string press, bool closes)
    {
        var ads = new PreviewAdService();
        ads.ShowInterstitial();
        var input = new InputState { ScreenWidth = 1280, ScreenHeight = 720 };
        if (press.StartsWith("click", StringComparison.Ordinal))
        {
            // The point 640, 360 is the middle of the window, on the advert and away from its
            // close button.
            input.Pointer = press == "click on the X" ? AdPreview.CloseButton(1280, 720).Center : new Vector2(640, 360);
            input.PointerPressed = input.PointerDown = true;
        }
        else input.Pressed.Add(press);
        // A held key and the pad's throttle are set in each case, so the test also covers input
        // that lasts beyond a single press.
        input.Down.Add("Up");
        input.PadThrottle = 1f;

        new AdPreview(ads).TakeInput(input);

        // Only the closing depends on the row. The checks after it are the same for both outcomes,
        // so the press that closes the advert does not reach the game either.
        Assert.Equal(!closes, ads.InterstitialShowing);
        Assert.Empty(input.Pressed);
        Assert.Empty(input.Down);
        Assert.False(input.PointerPressed);
        Assert.Equal(0f, input.PadThrottle);
    }

    [Fact]
    public void Without_an_interstitial_the_input_reaches_the_game_untouched()
    {
        var ads = new PreviewAdService();
        ads.ShowBannerTopLeft();
        // Both presses would close an interstitial, so they show best that none is taken when only
        // a banner is up.
        var input = new InputState { PointerPressed = true, Pointer = AdPreview.CloseButton(1280, 720).Center };
        input.Pressed.Add("Escape");

        new AdPreview(ads).TakeInput(input);

        Assert.True(input.PointerPressed);
        Assert.Contains("Escape", input.Pressed);
    }
}
