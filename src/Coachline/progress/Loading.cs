
namespace Coachline.Progress;

/// <summary>The loading scene's only behaviour: hand over to the menu after 5 s.</summary>
public sealed class Loading : Component
{
    /// <summary>Seconds of game time the splash stays up; also what its progress bar fills over.</summary>
    public const float SplashSeconds = 5f;

    /// <summary>The bar that fills while the splash waits (optional).</summary>
    public Image? bar;

    private double shownAt;

    protected override void Start()
    {
        shownAt = Time.Now;
        StartSequence(Splas());
    }

    protected override void Update()
    {
        if (bar != null) bar.FillAmount = (float)((Time.Now - shownAt) / SplashSeconds);
    }

    private IEnumerator<Wait> Splas()
    {
        yield return Wait.ForSeconds(SplashSeconds);
        Engine.LoadScene(SceneNames.MainMenu);
    }
}

public static class SceneNames
{
    public const string Loading = "Loading";
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";
    /// <summary>The scene the driving model is tuned in; not reachable from the menus.</summary>
    public const string TestDrive = "TestDrive";

    public static readonly string[] BuildList = { Loading, MainMenu, GamePlay, TestDrive };
}

/// <summary>The game's scenes as its content folder holds them, with the game's components.</summary>
public static class GameContent
{
    public static ContentSceneSource Open(string contentRoot, ShellCatalogue? catalogue = null) =>
        new(contentRoot, SceneNames.BuildList, typeof(GameContent).Assembly) { Catalogue = catalogue, Actions = PlayerActions.All };
}
