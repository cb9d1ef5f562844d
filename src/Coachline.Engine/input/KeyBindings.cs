namespace Coachline.Engine.Input;

/// <summary>
/// One of the player's actions as the game names it: its label in the settings, its default keys and
/// pad buttons, and what the pad offers for it besides buttons ("left stick"), if anything. An
/// <paramref name="Essential"/> action (the pause) always keeps a key, and only it may have Escape.
/// </summary>
public sealed record InputAction(string Name, string Label, string[] Keys, string[] Pad, string? PadAxis = null, bool Essential = false);

/// <summary>
/// The keys and gamepad buttons bound to each of the player's actions, by the names of
/// <see cref="InputState"/>; the actions are the game's (<see cref="ISceneSource.Actions"/>). A key
/// serves one action of its device at a time: binding it to an action takes it from any other.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>
    /// Keys the player cannot bind: the menus' own (Enter presses, Tab moves the focus, Escape goes back)
    /// and the window's (F3 statistics, F11 full screen, F12 screenshot). Escape may be an essential action's.
    /// </summary>
    public static readonly string[] Reserved = { "Escape", "Enter", "Tab", "F3", "F11", "F12" };

    /// <summary>Why <paramref name="key"/> cannot be bound to <paramref name="action"/>, or null when it can.</summary>
    public string? Refusal(string action, string key)
    {
        // A default is always a key, so a name the window's list has not caught up with never damages a file.
        if (!InputState.KeyNames.Contains(key) && !InputState.PadNames.Contains(key) && !Actions.Any(a => a.Keys.Contains(key) || a.Pad.Contains(key)))
            return $"\"{key}\" is not a key";
        if (key == "Escape" && Find(action)?.Essential == true) return null;
        if (Array.IndexOf(Reserved, key) >= 0) return $"{KeyName(key)} is kept for the {(key.StartsWith('F') ? "window" : "menus")}";
        return null;
    }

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

    /// <summary>
    /// Binds one key or pad button to the action alone, in place of what the action had on that device, and
    /// returns null; or leaves everything as it is and returns why not (a reserved key, or an essential
    /// action's only key).
    /// </summary>
    public string? Bind(string action, string key)
    {
        if (Refusal(action, key) is string refused) return refused;
        var device = IsPadButton(key) ? pad : keys;
        foreach (var other in Actions)
            if (other.Essential && other.Name != action && device == keys && KeysOf(other.Name) is [var only] && only == key)
                return $"{KeyName(key)} is the only key of {other.Label}";
        foreach (var other in device.Keys.ToArray())
            if (Array.IndexOf(device[other], key) >= 0) device[other] = device[other].Where(k => k != key).ToArray();
        device[action] = new[] { key };
        Changed?.Invoke();
        return null;
    }

    /// <summary>
    /// Replaces the action's keys and pad buttons as read from the settings file, and returns null; or keeps
    /// what the action has and returns why: a name that is no key, a reserved key, or an essential action
    /// left without a key.
    /// </summary>
    public string? Set(string action, IEnumerable<string> bound)
    {
        var all = bound.ToArray();
        foreach (string key in all)
            if (Refusal(action, key) is string refused) return refused;
        if (Find(action) is { Essential: true } essential && all.All(IsPadButton)) return $"{essential.Label} needs a key";
        keys[action] = all.Where(k => !IsPadButton(k)).ToArray();
        pad[action] = all.Where(IsPadButton).ToArray();
        Changed?.Invoke();
        return null;
    }

    /// <summary>Each key or pad button bound to more than one action, with those actions' labels: "P (Camera view, Pause)".</summary>
    public List<string> Shared()
    {
        var shared = new List<string>();
        foreach (var device in new[] { keys, pad })
            foreach (var group in device.SelectMany(kv => kv.Value.Select(k => (Key: k, Action: kv.Key))).GroupBy(b => b.Key))
                if (group.Count() > 1)
                    shared.Add($"{KeyName(group.Key)} ({string.Join(", ", Actions.Where(a => group.Any(b => b.Action == a.Name)).Select(a => a.Label))})");
        return shared;
    }

    /// <summary>The label the settings show for the action.</summary>
    public string LabelOf(string action) => Find(action)?.Label ?? action;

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
