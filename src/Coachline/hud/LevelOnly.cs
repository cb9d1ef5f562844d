using Coachline.Menu;

namespace Coachline.Hud;

/// <summary>Keeps a screen element or a piece of the town (a level's traffic) to one level: elsewhere its object switches itself off as the scene starts.</summary>
public sealed class LevelOnly : Component
{
    /// <summary>The level, 1 to 15, that shows this object.</summary>
    public int level;

    protected override void OnEnable()
    {
        if (MainMenu.leveling != level - 1) GameObject.SetActive(false);
    }
}
