namespace Coachline.Driving;

/// <summary>The player's actions: the driving, the views and the level's own buttons, with their labels and default keys.</summary>
public static class PlayerActions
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
    public const string IndicateLeft = "IndicateLeft";
    public const string IndicateRight = "IndicateRight";
    public const string Cruise = "Cruise";

    /// <summary>Every action in the order the settings list them; the driving has the sticks and triggers besides.</summary>
    public static readonly IReadOnlyList<InputAction> All = new InputAction[]
    {
        new(Throttle, "Drive", new[] { "Up", "W" }, Array.Empty<string>(), "right trigger"),
        new(Brake, "Brake and reverse", new[] { "Down", "S" }, Array.Empty<string>(), "left trigger"),
        new(SteerLeft, "Steer left", new[] { "Left", "A" }, Array.Empty<string>(), "left stick"),
        new(SteerRight, "Steer right", new[] { "Right", "D" }, Array.Empty<string>(), "left stick"),
        new(Handbrake, "Handbrake", new[] { "Space" }, new[] { "PadB" }),
        new(Reverse, "Reverse", new[] { "R" }, Array.Empty<string>()),
        new(Camera, "Camera view", new[] { "C" }, new[] { "PadY" }),
        new(FastForward, "Fast forward", new[] { "F" }, new[] { "PadX" }),
        new(Pause, "Pause", new[] { "Escape", "P" }, new[] { "PadStart" }, Essential: true),
        new(WayBack, "Back to the road", new[] { "Backspace" }, new[] { "PadBack" }),
        new(Horn, "Horn", new[] { "H" }, new[] { "PadL3" }),
        new(IndicateLeft, "Indicate left", new[] { "Q" }, new[] { "PadLB" }),
        new(IndicateRight, "Indicate right", new[] { "E" }, new[] { "PadRB" }),
        new(Cruise, "Cruise (when on)", new[] { "K" }, Array.Empty<string>()),
    };
}
