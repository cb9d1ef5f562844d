using Raylib_cs;

namespace Coachline.Desktop;

/// <summary>Fills the engine's input state from the keyboard, mouse, touch screen and first gamepad.</summary>
internal sealed class InputReader
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = MakeKeys();
    private static readonly Dictionary<int, string> NamesByKey = Keys.GroupBy(k => (int)k.Key).ToDictionary(g => g.Key, g => g.First().Name);
    private static readonly (GamepadButton Button, string Name)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, "PadA"), (GamepadButton.RightFaceRight, "PadB"),
        (GamepadButton.RightFaceLeft, "PadX"), (GamepadButton.RightFaceUp, "PadY"),
        (GamepadButton.LeftFaceUp, "PadUp"), (GamepadButton.LeftFaceDown, "PadDown"),
        (GamepadButton.LeftFaceLeft, "PadLeft"), (GamepadButton.LeftFaceRight, "PadRight"),
        (GamepadButton.MiddleRight, "PadStart"), (GamepadButton.MiddleLeft, "PadBack"),
        (GamepadButton.LeftThumb, "PadL3"),
        (GamepadButton.LeftTrigger1, "PadLB"), (GamepadButton.RightTrigger1, "PadRB"),
    };

    /// <summary>Every key and pad button name this reader reports, as the settings check them.</summary>
    internal static IEnumerable<string> Names => Keys.Select(k => k.Name).Concat(PadButtons.Select(p => p.Name));

    private bool wasFocused = true;

    private static (KeyboardKey, string)[] MakeKeys()
    {
        var keys = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"), (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"),
            (KeyboardKey.Space, "Space"), (KeyboardKey.Enter, "Enter"), (KeyboardKey.KpEnter, "Enter"), (KeyboardKey.Escape, "Escape"),
            (KeyboardKey.Tab, "Tab"), (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.LeftShift, "Shift"), (KeyboardKey.RightShift, "Shift"),
            (KeyboardKey.LeftControl, "Control"), (KeyboardKey.RightControl, "Control"), (KeyboardKey.LeftAlt, "Alt"), (KeyboardKey.RightAlt, "Alt"),
        };
        for (int i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, ((char)('A' + i)).ToString()));
        for (int i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, ((char)('0' + i)).ToString()));
        for (int i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, "F" + (i + 1)));
        return keys.ToArray();
    }

    public void Read(InputState input)
    {
        input.Down.Clear();
        foreach (var (key, name) in Keys)
        {
            if (Raylib.IsKeyDown(key)) input.Down.Add(name);
            if (Raylib.IsKeyPressed(key)) input.Pressed.Add(name);
        }
        // A key tapped and let go within one frame is in raylib's queue of presses though never seen down.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (NamesByKey.TryGetValue(key, out var name)) input.Pressed.Add(name);
        ReadPad(input);
        ReadPointer(input);
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (wasFocused && !focused) input.FocusLost = true;
        wasFocused = focused;
        input.ScreenWidth = Raylib.GetScreenWidth();
        input.ScreenHeight = Raylib.GetScreenHeight();
    }

    private static void ReadPad(InputState input)
    {
        input.PadConnected = Raylib.IsGamepadAvailable(0);
        if (!input.PadConnected) { input.PadSteer = input.PadThrottle = input.PadBrake = 0f; return; }
        foreach (var (button, name) in PadButtons)
        {
            if (Raylib.IsGamepadButtonDown(0, button)) input.Down.Add(name);
            if (Raylib.IsGamepadButtonPressed(0, button)) input.Pressed.Add(name);
        }
        float steer = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        // the player's dead zone and response curve shape the stick where the bus reads it
        input.PadSteer = Math.Clamp(steer, -1f, 1f);
        input.PadThrottle = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
        input.PadBrake = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
    }

    /// <summary>Triggers rest at -1 and read 1 fully pulled.</summary>
    private static float Trigger(float axis) => Math.Clamp((axis + 1f) / 2f, 0f, 1f);

    /// <summary>A click whose press and release fall within one frame counts as both, from the button's events.</summary>
    private static void ReadPointer(InputState input)
    {
        bool touch = Raylib.GetTouchPointCount() > 0;
        bool down = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        var (presses, releases) = MouseButtonEvents.Take();
        input.Pointer = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if ((down && !input.PointerDown) || presses > 0) input.PointerPressed = true;
        if ((!down && input.PointerDown) || releases > 0) input.PointerReleased = true;
        input.PointerDown = down;
    }
}
