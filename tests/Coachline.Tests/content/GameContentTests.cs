/*
 * Checks the game's real content: that its scene files validate, that the loading screen fills its
 * bar, and that two title screens show the release number. ContentRoot finds the folder on disk,
 * and other test classes use it too. The tests that start a scene open the content through
 * GameContent and run it in a TestWorld.
 */
using Coachline.Progress;
using Coachline.Tests.Support;

namespace Coachline.Tests.Content;

/// <summary>The game's own content files under content/.</summary>
public sealed class GameContentTests
{
    /// <summary>
    /// Climbs from the test binaries towards the drive root and takes the first folder that holds
    /// content/scenes. Asking for scenes as well means that a content folder without it on the way
    /// up is passed over.
    /// </summary>
    public static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "content", "scenes");
            if (Directory.Exists(candidate)) return System.IO.Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no content folder above the test binaries");
    }

    /// <summary>
    /// Checked as the desktop checks it, against the clips it can play. Scenes still to be written are left
    /// to the validator's own report; what exists must be sound.
    /// </summary>
    [Fact]
    public void EverySceneFileOfTheGameLoadsWithoutProblems()
    {
        // When Ran returns true there is nothing left to do here, and the test returns at once.
        if (InChild.Ran(this)) return;
        // Two kinds of report are let through: warnings, and messages ending in "has no file",
        // which stand for scenes not yet written.
        var problems = ContentValidator.ValidateAll(Coachline.Desktop.DesktopContent.Open(ContentRoot()))
            .Where(p => !p.IsWarning && !p.Message.EndsWith("has no file", StringComparison.Ordinal));

        Assert.Empty(problems.Select(p => p.ToString()));
    }

    [Fact]
    public void LoadingSceneFillsItsBarOverTheSplash()
    {
        if (InChild.Ran(this)) return;
        var world = new TestWorld(GameContent.Open(ContentRoot()));
        world.Engine.StartScene(SceneNames.Loading);
        var loading = world.Scene.FindComponent<Loading>()!;
        Assert.NotNull(loading.bar);
        Assert.Equal("Canvas/Progress/Fill", loading.bar!.GameObject.Path);
        Assert.Equal("Coachline", world.Scene.Find("Canvas/Title")!.GetComponent<Text>()!.Value);

        // Half the splash time should fill half the bar. The 0.05 either way leaves room for time
        // advancing in whole frames.
        world.Seconds(Loading.SplashSeconds / 2);
        Assert.InRange(loading.bar.FillAmount, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(SceneNames.Loading, "Canvas/Version")]
    [InlineData(SceneNames.MainMenu, "Canvas/Title/Version")]
    public void TitleScreensShowTheReleaseNumber(string sceneName, string labelPath)
    {
        // The row's own arguments go along, so that the right case of the theory is run.
        if (InChild.Ran(this, [sceneName, labelPath])) return;
        var world = new TestWorld(GameContent.Open(ContentRoot()));
        world.Engine.StartScene(sceneName);

        Assert.Equal("version " + Coachline.Menu.GameVersion.Number, world.Scene.Find(labelPath)!.GetComponent<Text>()!.Value);
    }
}
