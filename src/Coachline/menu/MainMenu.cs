using Coachline.Platform;

namespace Coachline.Menu;

/// <summary>The main menu: score labels, level unlocks, level choice, links and quit.</summary>
public sealed class MainMenu : Component
{
    /// <summary>Level index 0 to 14 of the level to play; lives across scenes, never stored.</summary>
    public static int leveling;
    /// <summary>The stored total as read when the menu started.</summary>
    public static int gameScore;
    /// <summary>Declared with the others; nothing reads or writes it.</summary>
    public static int bus;
}
