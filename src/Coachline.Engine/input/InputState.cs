using System.Numerics;

namespace Coachline.Engine.Input;

/// <summary>
/// The raw state of the player's devices for this frame, filled by the host before each tick
/// (the window from keyboard, mouse, touch and gamepad; tests and the autopilot by hand).
/// Key names: "Up" "Down" "Left" "Right" "W" "A" "S" "D" "R" "C" "P" "Space" "Enter" "Escape" "Tab" "F3" ...
/// Gamepad button names: "PadA" "PadB" "PadX" "PadY" "PadUp" "PadDown" "PadLeft" "PadRight" "PadStart" "PadBack" "PadL3" (the left stick pressed), "PadLB" "PadRB" (the shoulder bumpers).
/// </summary>
public sealed class InputState
{
    /// <summary>Every key name the window reports.</summary>
    public static readonly IReadOnlySet<string> KeyNames = new HashSet<string>(
        new[] { "Up", "Down", "Left", "Right", "Space", "Enter", "Escape", "Tab", "Backspace", "Shift", "Control", "Alt" }
            .Concat(Enumerable.Range(0, 26).Select(i => ((char)('A' + i)).ToString()))
            .Concat(Enumerable.Range(0, 10).Select(i => ((char)('0' + i)).ToString()))
            .Concat(Enumerable.Range(1, 12).Select(i => "F" + i)), StringComparer.Ordinal);

    /// <summary>Every gamepad button name the window reports.</summary>
    public static readonly IReadOnlySet<string> PadNames = new HashSet<string>(
        new[] { "PadA", "PadB", "PadX", "PadY", "PadUp", "PadDown", "PadLeft", "PadRight", "PadStart", "PadBack", "PadL3", "PadLB", "PadRB" }, StringComparer.Ordinal);

    public HashSet<string> Down { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Pressed { get; } = new(StringComparer.Ordinal);

    public bool PadConnected;
    /// <summary>Left stick, -1 (left) to 1 (right).</summary>
    public float PadSteer;
    /// <summary>Right trigger, 0 to 1.</summary>
    public float PadThrottle;
    /// <summary>Left trigger, 0 to 1.</summary>
    public float PadBrake;

    /// <summary>Mouse or first touch, in window pixels.</summary>
    public Vector2 Pointer;
    public bool PointerDown;
    public bool PointerPressed;
    public bool PointerReleased;

    /// <summary>True for the one frame in which the window lost the focus.</summary>
    public bool FocusLost;

    public float ScreenWidth = 1280f;
    public float ScreenHeight = 720f;

    /// <summary>What the player's actions are bound to: the game's defaults, until the settings put the player's own.</summary>
    public KeyBindings Bindings { get; set; } = new(Array.Empty<InputAction>());

    public bool IsDown(string key) => Down.Contains(key);
    public bool WasPressed(string key) => Pressed.Contains(key);
    public bool IsActionDown(string action) => Bindings.IsDown(this, action);
    public bool WasActionPressed(string action) => Bindings.WasPressed(this, action);

    /// <summary>Forgets this frame's presses; held keys stay down.</summary>
    public void EndFrame()
    {
        Pressed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        FocusLost = false;
    }
}
