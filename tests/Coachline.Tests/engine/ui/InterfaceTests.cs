/*
 * Tests the interface from layout to click. The Ui helper holds a TestWorld, its menu buttons and
 * a UiSystem of its own, and feeds input by setting the engine's input state, calling Route and
 * then EndFrame, without running engine frames. Button handlers add their name to Clicks, which
 * the tests compare. Positions are given for a 1280 by 720 screen, whose centre is (640, 360), and
 * grow with the window.
 */
using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Engine.Ui;

public class InterfaceTests
{
    /// <summary>
    /// Scale is 1 at 1280 by 720: x = 1280 - 20 - 200 = 1060 and y = 720 - 20 - 80 = 620. At 1920
    /// by 1080 it is 1.5, so offset and size grow too: x = 1920 - 30 - 300 = 1590.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 1060f, 620f, 200f, 80f)]
    [InlineData(1920f, 1080f, 1590f, 930f, 300f, 120f)]
    public void ABottomRightPanelSitsAtTheCornerAtEverySize(float w, float h, float x, float y, float width, float height)
    {
        var rect = new UiRect { AnchorMin = Vector2.One, AnchorMax = Vector2.One, Pivot = Vector2.One, Offset = new Vector2(-20f, -20f), Size = new Vector2(200f, 80f) };
        var placed = rect.Layout(new ScreenRect(0, 0, w, h), UiRect.ScaleFor(w, h));
        Assert.Equal(new ScreenRect(x, y, width, height), placed);
    }

    private sealed class Ui
    {
        public TestWorld World = null!;
        public Button Play = null!, Locked = null!, Behind = null!;
        public List<string> Clicks = new();
        public UiSystem System = new();

        public void Route() => System.Route(World.Scene, World.Engine.Input);

        /// <summary>
        /// A click takes two routed frames, press and then release. The handler runs on the
        /// release, and the button must still be under the pointer then.
        /// </summary>
        public void Click(Vector2 at)
        {
            var input = World.Engine.Input;
            input.Pointer = at;
            input.PointerDown = true; input.PointerPressed = true;
            Route();
            input.EndFrame();
            input.PointerDown = false; input.PointerReleased = true;
            Route();
            input.EndFrame();
        }

        public void Key(string name)
        {
            World.Engine.Input.Pressed.Add(name);
            Route();
            World.Engine.Input.EndFrame();
        }
    }

    /// <summary>A menu with two buttons side by side at the screen's centre and a dialog layer held off above them.</summary>
    private static Ui Menu()
    {
        // Play is centred at x = 640 - 150 = 490 and Locked at 790, each 200 wide, so they do not
        // overlap. The dialog is as large as the canvas and so covers both once it is switched on.
        var ui = new Ui();
        ui.World = TestWorld.With(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Size = new Vector2(1280f, 720f);
            Button Make(string name, float x, GameObject parent)
            {
                var obj = scene.CreateObject(name, parent);
                var r = obj.AddComponent<UiRect>();
                r.Offset = new Vector2(x, 0f);
                r.Size = new Vector2(200f, 80f);
                var b = obj.AddComponent<Button>();
                b.OnClick = () => ui.Clicks.Add(name);
                return b;
            }
            ui.Play = Make("Play", -150f, canvas);
            ui.Locked = Make("Locked", 150f, canvas);
            ui.Locked.Interactable = false;
            ui.Play.Hotkey = "Enter";
            var dialog = scene.CreateObject("Dialog", canvas, active: false);
            dialog.AddComponent<UiRect>().Size = new Vector2(1280f, 720f);
            dialog.AddComponent<Panel>().BlocksInput = true;
            ui.Behind = Make("Ok", 300f, dialog);
        });
        return ui;
    }

    [Fact]
    public void AClickPressesTheButtonUnderThePointer_ButNotOneThatIsNotInteractable()
    {
        var ui = Menu();
        ui.Click(new Vector2(640f - 150f, 360f));
        ui.Click(new Vector2(640f + 150f, 360f));
        ui.Click(new Vector2(20f, 20f));
        Assert.Equal(new[] { "Play" }, ui.Clicks);
        // Pressing from code, without the pointer, must be refused as well.
        Assert.False(ui.Locked.Press());
    }

    [Fact]
    public void ABlockingPanelSwallowsClicksAndHotkeysMeantForWhatIsBehindIt()
    {
        var ui = Menu();
        ui.World.Scene.Find("Canvas/Dialog")!.SetActive(true);
        ui.Click(new Vector2(640f - 150f, 360f));
        // Enter is Play's hotkey, and Play is behind the dialog, so the key must do nothing.
        ui.Key("Enter");
        ui.Click(new Vector2(640f + 300f, 360f));
        Assert.Equal(new[] { "Ok" }, ui.Clicks);
    }

    [Fact]
    public void KeyboardFocusSkipsDisabledButtons_AndEnterPressesTheFocusedOne_NotTheButtonWithEnterForHotkey()
    {
        var ui = Menu();
        ui.Key("Enter");
        Assert.Equal(new[] { "Play" }, ui.Clicks); // nothing focused: the hotkey
        ui.Clicks.Clear();
        ui.Key("Tab");
        Assert.Same(ui.Play, ui.System.Focused);
        // The sole button to the right is Locked, which is not interactable, so focus stays where
        // it is.
        ui.Key("Right");
        Assert.Same(ui.Play, ui.System.Focused);
        ui.Locked.Interactable = true;
        ui.Key("Right");
        Assert.Same(ui.Locked, ui.System.Focused);
        // Play still has Enter for its hotkey, but the focused button takes the key first.
        ui.Key("Enter");
        Assert.Equal(new[] { "Locked" }, ui.Clicks);
    }

    [Fact]
    public void InputMeetsTheLayoutAsDrawn_AndIsLaidOutAfreshWhenNothingWasDrawnSinceOrTheWindowChanged()
    {
        var ui = Menu();
        var scene = ui.World.Scene;
        var input = ui.World.Engine.Input;
        var playAt = new Vector2(640f - 150f, 360f);

        // drawn, then moved before the player's click is read: the click meets what the player saw
        ui.System.Layout.Build(scene, 1280f, 720f);
        // Play now spans 90 to 290, away from the pointer at 490, while the layout built above
        // still has it there.
        ui.Play.GameObject.GetComponent<UiRect>()!.Offset = new Vector2(-450f, 0f);
        input.Pointer = playAt;
        input.PointerDown = true; input.PointerPressed = true;
        ui.Route();
        Assert.True(ui.Play.IsPressed);
        input.EndFrame();
        input.PointerDown = false; input.PointerReleased = true;
        ui.Route(); // nothing drawn since: laid out afresh, and the button has gone from under the pointer
        input.EndFrame();
        Assert.Empty(ui.Clicks);

        ui.Play.GameObject.GetComponent<UiRect>()!.Offset = new Vector2(-150f, 0f);
        ui.System.Layout.Build(scene, 1280f, 720f);
        input.ScreenWidth = 1920f; input.ScreenHeight = 1080f;
        // At 1920 by 1080 the offset of 150 becomes 225. In the stale layout this point lies below
        // the buttons, so the click lands just when the change of size forces a new layout.
        ui.Click(new Vector2(960f - 225f, 540f)); // the window grew after the frame was drawn
        Assert.Equal(new[] { "Play" }, ui.Clicks);
    }

    [Theory]
    [InlineData(false)] // a new root of its own
    [InlineData(true)]  // deep inside scenery that held no interface so far
    public void AButtonAddedAfterTheFirstLayoutCanBePressed(bool insideScenery)
    {
        var ui = Menu();
        var scene = ui.World.Scene;
        var street = scene.CreateObject("Street");
        var lamp = scene.CreateObject("Lamp", scene.CreateObject("Kerb", street));
        // Builds a layout before the sign exists, so that a list of interface objects kept from it
        // would miss the newcomer.
        ui.Route();

        var sign = scene.CreateObject("Sign", insideScenery ? lamp : null);
        var rect = sign.AddComponent<UiRect>();
        rect.Offset = new Vector2(0f, 250f);
        rect.Size = new Vector2(200f, 80f);
        sign.AddComponent<Button>().OnClick = () => ui.Clicks.Add("Sign");
        // Offsets grow downwards, so 250 puts the sign's centre at y = 610, clear of the menu
        // buttons.
        ui.Click(new Vector2(640f, 360f + 250f));

        Assert.Equal(new[] { "Sign" }, ui.Clicks);
    }

    [Fact]
    public void RoutingTheInterfaceEachFrameAllocatesNothing()
    {
        var ui = Menu();
        ui.Play.Hotkey = "Escape, P";
        // Routing, focus and a click are run once before measuring, so that one-time allocations
        // on these paths do not count.
        ui.Route();
        ui.Key("Tab");
        ui.Click(new Vector2(640f - 150f, 360f));
        // Counts this thread alone, so tests running in parallel do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Sweeps from 0 to 1190 at the buttons' height, so the pointer enters and leaves both
            // of them while measured.
            ui.World.Engine.Input.Pointer = new Vector2(i * 10f, 360f);
            ui.Key("Right");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
