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
    };

    /// <summary>
    /// Keys the player cannot bind: the menus' own (Enter presses, Tab moves the focus, Escape goes back)
    /// and the window's (F3 statistics, F11 full screen, F12 screenshot). Escape stays Pause's.
    /// </summary>
    public static readonly string[] Reserved = { "Escape", "Enter", "Tab", "F3", "F11", "F12" };

    /// <summary>Why <paramref name="key"/> cannot be bound to <paramref name="action"/>, or null when it can.</summary>
    public static string? Refusal(string action, string key)
    {
        if (!InputState.KeyNames.Contains(key) && !InputState.PadNames.Contains(key)) return $"\"{key}\" is not a key";
        if (key == "Escape" && action == Pause) return null;
        if (Array.IndexOf(Reserved, key) >= 0) return $"{KeyName(key)} is kept for the {(key.StartsWith('F') ? "window" : "menus")}";
        return null;
    }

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

    /// <summary>
    /// Binds one key or pad button to the action alone, in place of what the action had on that device, and
    /// returns null; or leaves everything as it is and returns why not (a reserved key, or Pause's last key).
    /// </summary>
    public string? Bind(string action, string key)
    {
        if (Refusal(action, key) is string refused) return refused;
        var device = IsPadButton(key) ? pad : keys;
        if (action != Pause && device == keys && KeysOf(Pause) is [var last] && last == key) return $"{KeyName(key)} is the only key of Pause";
        foreach (var other in device.Keys.ToArray())
            if (Array.IndexOf(device[other], key) >= 0) device[other] = device[other].Where(k => k != key).ToArray();
        device[action] = new[] { key };
        Changed?.Invoke();
        return null;
    }

    /// <summary>
    /// Replaces the action's keys and pad buttons as read from the settings file, and returns null; or keeps
    /// what the action has and returns why: a name that is no key, a reserved key, or Pause left without a key.
    /// </summary>
    public string? Set(string action, IEnumerable<string> bound)
    {
        var all = bound.ToArray();
        foreach (string key in all)
            if (Refusal(action, key) is string refused) return refused;
        if (action == Pause && !all.Any(k => !IsPadButton(k))) return "Pause needs a key";
        keys[action] = all.Where(k => !IsPadButton(k)).ToArray();
        pad[action] = all.Where(IsPadButton).ToArray();
        Changed?.Invoke();
        return null;
    }

    /// <summary>Each key or pad button bound to more than one action, with those actions' labels: "P (Pause, Camera view)".</summary>
    public List<string> Shared()
    {
        var shared = new List<string>();
        foreach (var device in new[] { keys, pad })
            foreach (var group in device.SelectMany(kv => kv.Value.Select(k => (Key: k, Action: kv.Key))).GroupBy(b => b.Key))
                if (group.Count() > 1)
                    shared.Add($"{KeyName(group.Key)} ({string.Join(", ", Defaults.Where(d => group.Any(b => b.Action == d.Action)).Select(d => d.Label))})");
        return shared;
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
