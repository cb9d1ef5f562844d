using System.Globalization;

namespace Coachline.Services;

/// <summary>
/// One of the options as the settings screen shows it and settings.txt keeps it: its key, label, the
/// one line that explains it, and its values (a range of numbers or a few words).
/// </summary>
public sealed class OptionSetting
{
    private static readonly string[] OffOn = { "Off", "On" };

    public required string Key { get; init; }
    public required string Label { get; init; }
    public required string Explanation { get; init; }
    public int Min { get; init; }
    public int Max { get; init; } = 1;
    public int Step { get; init; } = 1;
    public string Unit { get; init; } = "";
    /// <summary>The words of a choice, by value; null for a number.</summary>
    public string[]? Words { get; init; }
    public required Func<PlayerOptions, int> Get { get; init; }
    public required Action<PlayerOptions, int> Set { get; init; }

    public string Shown(PlayerOptions o) => Words != null ? Words[Get(o)] : Get(o).ToString(CultureInfo.InvariantCulture) + Unit;

    /// <summary>As settings.txt keeps it: the word in lower case, or the number.</summary>
    public string Stored(PlayerOptions o) => Words != null ? Words[Get(o)].ToLowerInvariant() : Get(o).ToString(CultureInfo.InvariantCulture);

    /// <summary>One step up or down, stopping at the ends (a choice of two goes round).</summary>
    public void Change(PlayerOptions o, int direction)
    {
        int next = Get(o) + direction * Step;
        if (Words is { Length: 2 }) next = 1 - Get(o);
        Set(o, Math.Clamp(next, Min, Max));
    }

    /// <summary>Reads a stored value; false when it is none of this option's.</summary>
    public bool TryRead(PlayerOptions o, string value)
    {
        if (Words != null)
        {
            int i = Array.FindIndex(Words, w => string.Equals(w, value, StringComparison.OrdinalIgnoreCase));
            if (i < 0) return false;
            Set(o, i);
            return true;
        }
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < Min || n > Max || (n - Min) % Step != 0) return false;
        Set(o, n);
        return true;
    }

    private static int B(bool on) => on ? 1 : 0;

    private static OptionSetting Switch(string key, string label, string explanation, Func<PlayerOptions, bool> get, Action<PlayerOptions, bool> set, string[]? words = null) => new()
    {
        Key = key, Label = label, Explanation = explanation, Words = words ?? OffOn,
        Get = o => B(get(o)), Set = (o, v) => set(o, v != 0),
    };

    /// <summary>Every option in the order the settings screen lists them.</summary>
    public static readonly IReadOnlyList<OptionSetting> All = new[]
    {
        new OptionSetting
        {
            Key = "steer.keys", Label = "Key steering", Explanation = "How fast the steering keys turn the wheel: lower for finer control, higher for quicker turns.",
            Min = 50, Max = 200, Step = 10, Unit = "%", Get = o => o.KeySteerPercent, Set = (o, v) => o.KeySteerPercent = v,
        },
        new OptionSetting
        {
            Key = "pad.deadzone", Label = "Stick dead zone", Explanation = "How far the stick moves before the bus steers: raise it if the bus drifts with the stick let go.",
            Min = 0, Max = 40, Step = 2, Unit = "%", Get = o => o.PadDeadZonePercent, Set = (o, v) => o.PadDeadZonePercent = v,
        },
        new OptionSetting
        {
            Key = "pad.curve", Label = "Stick response", Explanation = "Linear follows the stick; Gentle and Soft turn less near the middle, for fine corrections.",
            Max = 2, Words = new[] { "Linear", "Gentle", "Soft" }, Get = o => o.PadCurve, Set = (o, v) => o.PadCurve = v,
        },
        Switch("assist.lane", "Lane keeping", "A gentle pull back into the lane while you do not steer; steering always overrides it.", o => o.LaneAssist, (o, v) => o.LaneAssist = v),
        Switch("throttle.mode", "Drive key", "Hold: the bus drives while the key is down. Toggle: press once to drive, again or brake to stop.", o => o.ThrottleToggle, (o, v) => o.ThrottleToggle = v, new[] { "Hold", "Toggle" }),
        Switch("throttle.cruise", "Cruise control", "With it on, the Cruise key holds the speed you are going at; braking or Drive ends it.", o => o.Cruise, (o, v) => o.Cruise = v),
        new OptionSetting
        {
            Key = "camera.fov", Label = "Field of view", Explanation = "How wide the view from behind the bus and from the cab is.",
            Min = 45, Max = 90, Step = 5, Unit = "\u00b0", Get = o => o.FieldOfView, Set = (o, v) => o.FieldOfView = v,
        },
        new OptionSetting
        {
            Key = "camera.distance", Label = "Chase distance", Explanation = "How far behind the bus the view follows.",
            Min = 60, Max = 160, Step = 10, Unit = "%", Get = o => o.ChaseDistancePercent, Set = (o, v) => o.ChaseDistancePercent = v,
        },
        new OptionSetting
        {
            Key = "camera.height", Label = "Chase height", Explanation = "How high above the road the view behind the bus rides.",
            Min = 60, Max = 200, Step = 10, Unit = "%", Get = o => o.ChaseHeightPercent, Set = (o, v) => o.ChaseHeightPercent = v,
        },
        Switch("camera.shake", "Camera shake", "The view jolts when the bus hits something; turn it off if the movement bothers you.", o => o.CameraShake, (o, v) => o.CameraShake = v),
        Switch("pad.rumble", "Pad rumble", "The gamepad shakes when the bus hits something.", o => o.Rumble, (o, v) => o.Rumble = v),
        new OptionSetting
        {
            Key = "ui.text", Label = "Text size", Explanation = "Larger text on every screen and panel, up to one and a half times.",
            Min = 100, Max = 150, Step = 10, Unit = "%", Get = o => o.TextPercent, Set = (o, v) => o.TextPercent = v,
        },
        Switch("ui.contrast", "High contrast", "Solid dark panels behind bright text and buttons, easier to read over the town.", o => o.HighContrast, (o, v) => o.HighContrast = v),
        Switch("rules.relaxed", "Relaxed mode", "Half as much time again on the countdowns and three more hits allowed; the stars say it was on.", o => o.Relaxed, (o, v) => o.Relaxed = v),
    };
}
