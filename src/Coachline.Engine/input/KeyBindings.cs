namespace Coachline.Engine.Input;

/// <summary>
/// The keys and gamepad buttons bound to each of the player's actions, by the names of
/// <see cref="InputState"/>. A key serves one action of its device at a time: binding it to an
/// action takes it from any other.
/// </summary>
public sealed class KeyBindings
{
    public const string Throttle = "Throttle";
    public const string Brake = "Brake";
    public const string SteerLeft = "SteerLeft";
    public const string SteerRight = "SteerRight";
    public const string Handbrake = "Handbrake";
    public const string Reverse = "Reverse";
    public const string Camera = "Camera";
    public const string FastForward = "FastForward";
    public const string Pause = "Pause";
    public const string WayBack = "WayBack";
    public const string Horn = "Horn";

    /// <summary>Every action in the order the settings list them, with its label and default keys and pad buttons.</summary>
    public static readonly (string Action, string Label, string[] Keys, string[] Pad)[] Defaults =
    {
        (Throttle, "Drive", new[] { "Up", "W" }, Array.Empty<string>()),
        (Brake, "Brake and reverse", new[] { "Down", "S" }, Array.Empty<string>()),
        (SteerLeft, "Steer left", new[] { "Left", "A" }, Array.Empty<string>()),
        (SteerRight, "Steer right", new[] { "Right", "D" }, Array.Empty<string>()),
        (Handbrake, "Handbrake", new[] { "Space" }, new[] { "PadB" }),
        (Reverse, "Reverse", new[] { "R" }, Array.Empty<string>()),
        (Camera, "Camera view", new[] { "C" }, new[] { "PadY" }),
        (FastForward, "Fast forward", new[] { "F" }, new[] { "PadX" }),
        (Pause, "Pause", new[] { "Escape", "P" }, new[] { "PadStart" }),
        (WayBack, "Back to the road", new[] { "Backspace" }, new[] { "PadBack" }),
        (Horn, "Horn", new[] { "H" }, new[] { "PadLeftThumb" }),
    };

    private readonly Dictionary<string, string[]> keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> pad = new(StringComparer.Ordinal);

    public KeyBindings() => ResetToDefaults();

    /// <summary>Raised after any change, so hints and labels can show the keys anew.</summary>
    public event Action? Changed;

    public static bool IsAction(string name)
    {
        foreach (var d in Defaults)
            if (d.Action == name) return true;
        return false;
    }

    public static bool IsPadButton(string name) => name.StartsWith("Pad", StringComparison.Ordinal);

    public string[] KeysOf(string action) => keys.TryGetValue(action, out var k) ? k : Array.Empty<string>();
    public string[] PadOf(string action) => pad.TryGetValue(action, out var p) ? p : Array.Empty<string>();

    /// <summary>Binds one key or pad button to the action alone, in place of what the action had on that device.</summary>
    public void Bind(string action, string key)
    {
        var device = IsPadButton(key) ? pad : keys;
        foreach (var other in device.Keys.ToArray())
            if (Array.IndexOf(device[other], key) >= 0) device[other] = device[other].Where(k => k != key).ToArray();
        device[action] = new[] { key };
        Changed?.Invoke();
    }

    /// <summary>Replaces the action's keys and pad buttons as read from the settings file.</summary>
    public void Set(string action, IEnumerable<string> bound)
    {
        var all = bound.ToArray();
        keys[action] = all.Where(k => !IsPadButton(k)).ToArray();
        pad[action] = all.Where(IsPadButton).ToArray();
        Changed?.Invoke();
    }

    public void ResetToDefaults()
    {
        foreach (var d in Defaults)
        {
            keys[d.Action] = d.Keys;
            pad[d.Action] = d.Pad;
        }
        Changed?.Invoke();
    }

    public bool IsDown(InputState input, string action) => Any(input.Down, action);
    public bool WasPressed(InputState input, string action) => Any(input.Pressed, action);

    /// <summary>Like <see cref="WasPressed"/>, and the press is used up, so no other reader acts on it.</summary>
    public bool TakePress(InputState input, string action)
    {
        foreach (var key in KeysOf(action))
            if (input.Pressed.Remove(key)) return true;
        foreach (var button in PadOf(action))
            if (input.Pressed.Remove(button)) return true;
        return false;
    }

    /// <summary>The keyboard keys as a player reads them: "Esc or P"; "not set" when none is bound.</summary>
    public string DescribeKeys(string action) => Describe(KeysOf(action));
    /// <summary>The pad buttons; the driving actions without one still have the sticks and triggers.</summary>
    public string DescribePad(string action) => PadOf(action).Length > 0 ? Describe(PadOf(action)) : action switch
    {
        Throttle => "right trigger",
        Brake => "left trigger",
        SteerLeft or SteerRight => "left stick",
        _ => Describe(PadOf(action)),
    };

    public static string Describe(string[] bound) =>
        bound.Length == 0 ? "not set" : string.Join(" or ", bound.Select(KeyName));

    /// <summary>The name shown on screen for a key or pad button of <see cref="InputState"/>.</summary>
    public static string KeyName(string key) => key switch
    {
        "Escape" => "Esc",
        _ when IsPadButton(key) => "pad " + key["Pad".Length..],
        _ => key,
    };

    private bool Any(HashSet<string> set, string action)
    {
        foreach (var key in KeysOf(action))
            if (set.Contains(key)) return true;
        foreach (var button in PadOf(action))
            if (set.Contains(button)) return true;
        return false;
    }
}
