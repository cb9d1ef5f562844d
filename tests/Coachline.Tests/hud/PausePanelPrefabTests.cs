/*
 * Builds a small content folder on disk, holding copies of the menu prefabs and a minimal gameplay
 * scene, then drives the pause panel prefab through it. The constructor writes the folder, the
 * test opens it as game content, and Dispose deletes it. xUnit creates a new instance for each
 * test, so the folder lives for one test.
 */
using Coachline.Hud;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Hud;

/// <summary>The pause panel prefab as a gameplay HUD would use it.</summary>
[Collection(CrossSceneState.Name)]
public sealed class PausePanelPrefabTests : IDisposable
{
    /// <summary>
    /// The fresh Guid keeps runs that overlap from sharing, or deleting, one another's folder.
    /// </summary>
    private readonly string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"coachline-hud-{Guid.NewGuid():N}");

    public PausePanelPrefabTests()
    {
        string prefabs = System.IO.Path.Combine(root, "prefabs", "menu");
        Directory.CreateDirectory(prefabs);
        Directory.CreateDirectory(System.IO.Path.Combine(root, "scenes"));
        foreach (var file in Directory.GetFiles(System.IO.Path.Combine(GameContentTests.ContentRoot(), "prefabs", "menu")))
            File.Copy(file, System.IO.Path.Combine(prefabs, System.IO.Path.GetFileName(file)));
        // The prefab instance is renamed to Pausepannel so that the path given to the pause
        // component resolves to it, and it starts inactive so that only Pause can open it.
        File.WriteAllText(System.IO.Path.Combine(root, "scenes", "GamePlay.scene.json"), """
            { "objects": [
                { "name": "GamePlay", "components": [ { "type": "pause", "Pausepannel": "/HUD/Pausepannel" } ] },
                { "name": "HUD", "components": [ { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Size": [0, 0] } ],
                  "children": [ { "prefab": "menu/pause_panel", "name": "Pausepannel", "active": false } ] }
            ] }
            """);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_pause_panel_pauses_opens_its_settings_and_resumes()
    {
        var world = new TestWorld(GameContent.Open(root));
        world.Engine.StartScene(SceneNames.GamePlay);
        var pause = world.Scene.FindComponent<pause>()!;
        // Asserts that the button accepted the press, with the path as the failure message, so a
        // failing step names its button.
        void Press(string path) => Assert.True(world.Scene.Find("HUD/Pausepannel/" + path)!.GetComponent<Button>()!.Press(), path);

        pause.Pause();
        Press("Box/SettingsButton");
        Assert.True(world.Scene.Find("HUD/Pausepannel/Settings")!.ActiveInHierarchy);
        Assert.NotNull(world.Scene.FindComponent<SettingsPanel>());
        Press("Settings/Box/Close");
        Press("Box/Resume");

        Assert.False(world.Scene.Find("HUD/Pausepannel")!.ActiveSelf);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
    }
}
