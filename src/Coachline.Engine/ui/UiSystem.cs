using System.Numerics;

namespace Coachline.Engine.Ui;

/// <summary>
/// Routes the frame's input to the interface: a click or touch presses the topmost live button under
/// the pointer, hotkeys (keys, or actions by the keys bound to them) press their buttons, Tab, the
/// arrows and the D-pad move a keyboard focus that Enter or the pad's A button presses. Nothing below a live input-blocking panel can be reached.
/// The engine's frame calls <see cref="Route"/> first (<see cref="GameEngine.RunFrame"/>); a host that draws
/// builds <see cref="Layout"/> after the frame for drawing, and the next frame's input reuses it.
/// </summary>
public sealed class UiSystem
{
    private static readonly char[] HotkeySeparators = { ' ', ',' };
    private readonly List<(Button Button, ScreenRect Rect)> reachable = new();
    private readonly Dictionary<string, string[]> hotkeys = new();
    private Button? pressed;
    private readonly HashSet<Button> takersInReach = new();
    private readonly HashSet<Button> takersBefore = new();

    public UiLayout Layout { get; } = new();
    public Button? Focused { get; private set; }
    /// <summary>A button was pressed and acted: the host plays the interface's click.</summary>
    public event Action<Button>? Pressed;

    private void Press(Button button)
    {
        if (button.Press()) Pressed?.Invoke(button);
    }

    public void Route(Scene scene, InputState input)
    {
        Layout.BuildForInput(scene, input.ScreenWidth, input.ScreenHeight);
        CollectReachable();
        if (Focused != null && !IsReachable(Focused)) SetFocus(null);
        FocusNewcomer();
        RoutePointer(input);
        RouteHotkeys(input);
        RouteFocus(scene, input);
    }

    /// <summary>Buttons above the topmost blocking panel, topmost first.</summary>
    private void CollectReachable()
    {
        reachable.Clear();
        var nodes = Layout.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var obj = nodes[i].Object;
            var button = obj.GetComponent<Button>();
            if (button != null && button.IsLive) reachable.Add((button, nodes[i].Rect));
            var panel = obj.GetComponent<Panel>();
            if (panel != null && panel.IsLive && panel.BlocksInput) break;
        }
    }

    /// <summary>A button that takes the focus gets it as it comes into reach: a panel opened, a screen shown.</summary>
    private void FocusNewcomer()
    {
        takersBefore.Clear();
        takersBefore.UnionWith(takersInReach);
        takersInReach.Clear();
        Button? first = null;
        for (int i = reachable.Count - 1; i >= 0; i--)
        {
            var button = reachable[i].Button;
            if (!button.TakesFocus) continue;
            takersInReach.Add(button);
            if (first == null && button.Interactable && !takersBefore.Contains(button)) first = button;
        }
        if (first != null) SetFocus(first);
    }

    private void RoutePointer(InputState input)
    {
        Button? under = null;
        foreach (var (button, rect) in reachable)
            if (rect.Contains(input.Pointer)) { under = button; break; }
        foreach (var (button, _) in reachable) button.IsHovered = button == under;

        if (input.PointerPressed && under != null && under.Interactable)
        {
            pressed = under;
            under.IsPressed = true;
        }
        if (input.PointerReleased || !input.PointerDown)
        {
            var was = pressed;
            pressed = null;
            if (was != null)
            {
                was.IsPressed = false;
                if (input.PointerReleased && was == under) Press(was);
            }
        }
    }

    private void RouteHotkeys(InputState input)
    {
        if (input.Pressed.Count == 0) return;
        foreach (var (button, _) in reachable)
        {
            if (button.Hotkey.Length == 0 || !button.Interactable) continue;
            foreach (var key in HotkeysOf(button))
            {
                // the keys that press the focused button are the focus's, not another button's hotkey
                if (Focused != null && IsConfirmKey(key)) continue;
                // one button per key press: the topmost
                bool pressed = input.Bindings.IsAction(key) ? input.Bindings.TakePress(input, key) : input.Pressed.Remove(key);
                if (!pressed) continue;
                Press(button);
                break;
            }
        }
    }

    private string[] HotkeysOf(Button button)
    {
        if (!hotkeys.TryGetValue(button.Hotkey, out var keys))
            hotkeys[button.Hotkey] = keys = button.Hotkey.Split(HotkeySeparators, StringSplitOptions.RemoveEmptyEntries);
        return keys;
    }

    private void RouteFocus(Scene scene, InputState input)
    {
        if (input.WasPressed("Tab")) { Cycle(input.IsDown("Shift") ? -1 : 1); return; }
        // While driving the arrows and the pad steer the bus; they move the focus only in menus and dialogs.
        bool navigate = input.Pressed.Count > 0 && (!IsDriving(scene) || reachable.Count < CountLiveButtons());
        if (navigate)
        {
            if (input.WasPressed("Up") || input.WasPressed("PadUp")) Move(new Vector2(0, -1));
            else if (input.WasPressed("Down") || input.WasPressed("PadDown")) Move(new Vector2(0, 1));
            else if (input.WasPressed("Left") || input.WasPressed("PadLeft")) Move(new Vector2(-1, 0));
            else if (input.WasPressed("Right") || input.WasPressed("PadRight")) Move(new Vector2(1, 0));
        }
        if (Focused != null && (input.WasPressed("Enter") || input.WasPressed("PadA"))) Press(Focused);
    }

    private static bool IsConfirmKey(string key) => key is "Enter" or "PadA";

    private static bool IsDriving(Scene scene)
    {
        var owner = scene.FindComponent<IArrowKeysOwner>();
        return owner != null && owner.IsLive;
    }

    private int CountLiveButtons()
    {
        int n = 0;
        foreach (var node in Layout.Nodes)
            if (node.Object.GetComponent<Button>() is { IsLive: true }) n++;
        return n;
    }

    private void Cycle(int step)
    {
        int count = reachable.Count;
        if (count == 0) return;
        // reachable is topmost first; tab order is drawing order, so walk it backwards.
        int index = IndexOf(Focused);
        for (int tries = 0; tries < count; tries++)
        {
            index = index < 0 ? (step > 0 ? count - 1 : 0) : ((index - step) % count + count) % count;
            if (reachable[index].Button.Interactable) { SetFocus(reachable[index].Button); return; }
        }
    }

    private void Move(Vector2 direction)
    {
        int from = IndexOf(Focused);
        if (from < 0) { Cycle(1); return; }
        var origin = reachable[from].Rect.Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var (button, rect) in reachable)
        {
            if (button == Focused || !button.Interactable) continue;
            var d = rect.Center - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(direction.X * d.Y - direction.Y * d.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = button; }
        }
        if (best != null) SetFocus(best);
    }

    private int IndexOf(Button? button)
    {
        if (button == null) return -1;
        for (int i = 0; i < reachable.Count; i++)
            if (reachable[i].Button == button) return i;
        return -1;
    }

    private bool IsReachable(Button button) => IndexOf(button) >= 0 && button.Interactable;

    /// <summary>Lets go of the interface of a scene that is going away, so that the scene can be collected.</summary>
    public void Forget()
    {
        reachable.Clear();
        takersInReach.Clear();
        pressed = null;
        Focused = null;
        Layout.Forget();
    }

    private void SetFocus(Button? button)
    {
        if (Focused != null) Focused.IsFocused = false;
        Focused = button;
        if (button != null) button.IsFocused = true;
    }
}
