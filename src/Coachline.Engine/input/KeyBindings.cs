namespace Coachline.Engine.Input;

/// <summary>
/// One of the player's actions as the game names it: its label in the settings, its default keys and
/// pad buttons, and what the pad offers for it besides buttons ("left stick"), if anything.
/// </summary>
public sealed record InputAction(string Name, string Label, string[] Keys, string[] Pad, string? PadAxis = null);

/// <summary>
/// The keys and gamepad buttons bound to each of the player's actions, by the names of
/// <see cref="InputState"/>; the actions are the game's (<see cref="ISceneSource.Actions"/>). A key
/// serves one action of its device at a time: binding it to an action takes it from any other.
/// </summary>
public sealed class KeyBindings
{
    private readonly Dictionary<string, string[]> keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> pad = new(StringComparer.Ordinal);

    public KeyBindings(IReadOnlyList<InputAction> actions)
    {
        Actions = actions;
        ResetToDefaults();
    }

    /// <summary>Every action in the order the settings list them.</summary>
    public IReadOnlyList<InputAction> Actions { get; }

    /// <summary>Raised after any change, so hints and labels can show the keys anew.</summary>
    public event Action? Changed;

    public bool IsAction(string name) => Find(name) != null;

    private InputAction? Find(string name)
    {
        for (int i = 0; i < Actions.Count; i++) // by index: the interface asks every frame, and an enumerator would be garbage
            if (Actions[i].Name == name) return Actions[i];
        return null;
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
        foreach (var a in Actions)
        {
            keys[a.Name] = a.Keys;
            pad[a.Name] = a.Pad;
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
    /// <summary>The pad buttons; an action without one may still have a stick or trigger.</summary>
    public string DescribePad(string action) =>
        PadOf(action).Length == 0 && Find(action)?.PadAxis is { } axis ? axis : Describe(PadOf(action));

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
