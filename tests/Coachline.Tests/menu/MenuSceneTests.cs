/*
 * Drives the shipped menu scene from the real content folder by pressing its buttons by path, so
 * it covers the wiring in the content as well as the code. Menu resets the static state, seeds the
 * store, starts the scene and runs one frame; Press, Open and Note then act on or read that world.
 * Level numbers in object names and texts count from 1, while stored keys and MainMenu.leveling
 * count from 0. Renaming an object in the scene breaks the paths used here.
 */
using Coachline.Hud;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Menu;

/// <summary>The menu scene as the game ships it, driven through its buttons.</summary>
[Collection(CrossSceneState.Name)]
public class MenuSceneTests
{
    /// <summary>
    /// The static fields are set on each call because they outlast a scene, and an earlier test may
    /// have changed them. The store is filled before StartScene, since the menu reads it while
    /// starting, and the single frame lets start-up finish.
    /// </summary>
    private static TestWorld Menu(Action<ProgressStore>? storeSetup = null, int finishedGroup = -1)
    {
        VehicleSelection._index = 0;
        MainMenu.finishedGroup = finishedGroup;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        storeSetup?.Invoke(world.Engine.Store);
        world.Engine.StartScene(SceneNames.MainMenu);
        world.Frames(1);
        return world;
    }

    /// <summary>
    /// A wrong path or an object without a Button throws with the path in the message. A button
    /// that is found but does not respond fails the assertion, so a press cannot be lost without
    /// notice.
    /// </summary>
    private static void Press(TestWorld world, string path)
    {
        var button = world.Scene.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + path);
        Assert.True(button.Press(), path + " did not respond");
    }

    /// <summary>
    /// Takes the level number as shown to the player, from 1 to 15.
    /// </summary>
    private static bool Open(TestWorld world, int level) =>
        world.Scene.Find($"Canvas/LevelSelect/Buttons/Level{level}")!.GetComponent<Button>()!.Interactable;

    [Fact]
    public void The_menu_scene_loads_without_problems()
    {
        var source = GameContent.Open(GameContentTests.ContentRoot());
        var scene = new Scene(SceneNames.MainMenu, 1, new GameEngine(source));

        // Load reports the problems it met instead of the test having to look for them, and the
        // shipped scene must report none.
        Assert.Empty(source.Load(scene).All);
    }

    [Fact]
    public void Completed_levels_open_the_next_buttons_and_the_first_of_each_group_is_open_from_the_start()
    {
        var fresh = Menu();
        Assert.Equal(new[] { 1, 6 }, Enumerable.Range(1, 15).Where(n => Open(fresh, n)));

        var world = Menu(store =>
        {
            // Each finished index opens the level after it: 0 opens level 2 and 5 opens level 7.
            // Index 4 is left out, yet level 6 is open because it begins the second group. Level 8
            // stays locked because index 6 is missing.
            foreach (int done in new[] { 0, 1, 2, 3, 5 }) store.SetInt(StoredKeys.Level(done), 1);
            store.SetInt(StoredKeys.Score, 4200);
        });

        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, Enumerable.Range(1, 15).Where(n => Open(world, n)));
        Assert.False(world.Scene.Find("Canvas/LevelSelect/Buttons/Level7/Lock")!.ActiveSelf);
        Assert.True(world.Scene.Find("Canvas/LevelSelect/Buttons/Level8/Lock")!.ActiveSelf);
        Assert.Equal("4200", world.Scene.Find("Canvas/Title/Score/Value")!.GetComponent<Text>()!.Value);
    }

    private static string Note(TestWorld world) => world.Scene.Find("Canvas/LevelSelect/Note")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The note must name the level just before the locked one, so 7 points to 6, and pressing a
    /// lock must not start loading.
    /// </summary>
    [Theory]
    [InlineData(4, "Finish level 3 to open level 4")]
    [InlineData(7, "Finish level 6 to open level 7")]
    [InlineData(15, "Finish level 14 to open level 15")]
    public void A_locked_level_says_which_level_opens_it(int level, string said)
    {
        var world = Menu();
        Press(world, "Canvas/Title/Play");

        Press(world, $"Canvas/LevelSelect/Buttons/Level{level}/Lock/Why");

        Assert.Equal(said, Note(world));
        Assert.False(world.Scene.Find("Canvas/Loading")!.ActiveSelf);
    }

    [Fact]
    public void An_open_level_has_no_lock_to_explain()
    {
        // Index 2 is the third level, and finishing it opens level 4.
        var world = Menu(store => store.SetInt(StoredKeys.Level(2), 1));

        Assert.False(world.Scene.Find("Canvas/LevelSelect/Buttons/Level4/Lock/Why")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Group -1 means that no group was just finished and the title shows as usual. Groups 0 and 1
    /// go straight to the level select with their own message.
    /// </summary>
    [Theory]
    [InlineData(-1, false, "")]
    [InlineData(0, true, "Downtown is done: drive on at the edge of town, from level 6")]
    [InlineData(1, true, "Every route is driven: well done!")]
    public void Coming_home_from_the_last_level_of_a_group_opens_the_level_select_with_a_word(int group, bool levelSelect, string said)
    {
        var world = Menu(finishedGroup: group);

        Assert.Equal(levelSelect, world.Scene.Find("Canvas/LevelSelect")!.ActiveSelf);
        Assert.Equal(!levelSelect, world.Scene.Find("Canvas/Title")!.ActiveSelf);
        Assert.Equal(said, Note(world));
        // The menu must put the value back to -1 once it has used it, or the message would appear
        // again on the next visit.
        Assert.Equal(-1, MainMenu.finishedGroup);
    }

    [Fact]
    public void Play_then_a_level_button_shows_the_loading_screen_for_that_level()
    {
        // Index 5 is level 6, whose completion opens the level 7 button pressed below.
        var world = Menu(store => store.SetInt(StoredKeys.Level(5), 1));

        Press(world, "Canvas/Title/Play");
        Press(world, "Canvas/LevelSelect/Buttons/Level7");
        // One second is well inside the five-second wait, so the loading screen is still up and
        // the menu scene can be inspected.
        world.Seconds(1);

        Assert.Equal(6, MainMenu.leveling);
        Assert.True(world.Scene.Find("Canvas/Loading")!.ActiveInHierarchy);
        Assert.Equal("Level 7: Rain", world.Scene.Find("Canvas/Loading/Title")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Follows one visit with 3000 coins. Bus 2 costs 5000 and is refused, then bus 1 costs 2500
    /// and is bought, leaving 500. The last step to the right shows bus 2 again, which is not
    /// owned, so going back must return to bus 1.
    /// </summary>
    [Fact]
    public void The_garage_browses_the_buses_on_the_stand_and_hands_back_an_owned_one()
    {
        var world = Menu(store => store.SetInt(StoredKeys.Score, 3000));
        GameObject Bus(int i) => world.Scene.Find($"Stage/Stand/Bus{i}")!;
        string Price() => world.Scene.Find("Canvas/Garage/Price")!.GetComponent<Text>()!.Value;

        Press(world, "Canvas/Title/Garage");
        Assert.Equal("Owned", Price());
        Press(world, "Canvas/Garage/Right");
        Press(world, "Canvas/Garage/Right");
        Assert.Equal(("5000", true, true), (Price(), world.Scene.Find("Canvas/Garage/PriceCoin")!.ActiveSelf, Bus(2).ActiveSelf));
        Press(world, "Canvas/Garage/Buy");
        // Each result panel is closed through its own Ok button before the next press, as a player
        // would have to do.
        Press(world, "Canvas/Garage/TooLow/Box/Ok");
        Press(world, "Canvas/Garage/Left");
        Press(world, "Canvas/Garage/Buy");
        Press(world, "Canvas/Garage/Bought/Box/Ok");
        Assert.Equal(("Owned", 500), (Price(), world.Engine.Store.GetInt(StoredKeys.Score)));
        Press(world, "Canvas/Garage/Right");
        Press(world, "Canvas/Garage/Info/Back");

        Assert.Equal(1, VehicleSelection._index);
        Assert.True(Bus(1).ActiveSelf && !Bus(2).ActiveSelf);
        Assert.True(world.Scene.Find("Canvas/Title")!.ActiveSelf);
        // The score is shown in two places, and both must follow the purchase without the scene
        // being reloaded.
        foreach (var label in new[] { "Canvas/Title/Score/Value", "Canvas/LevelSelect/Score/Value" })
            Assert.Equal("500", world.Scene.Find(label)!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Drive_this_bus_takes_the_bus_and_returns_to_the_title()
    {
        // Bus 1 is already owned, so Select accepts it at once and no purchase is involved.
        var world = Menu(store => store.SetInt(StoredKeys.Vehicle(1), 1));

        Press(world, "Canvas/Title/Garage");
        Press(world, "Canvas/Garage/Right");
        Press(world, "Canvas/Garage/Select");

        Assert.Equal(1, VehicleSelection._index);
        Assert.True(world.Scene.Find("Canvas/Title")!.ActiveSelf);
        Assert.False(world.Scene.Find("Canvas/Garage")!.ActiveSelf);
    }

    [Fact]
    public void Settings_open_over_the_title_and_close_again()
    {
        var world = Menu();

        Press(world, "Canvas/Title/Settings");
        Press(world, "Canvas/Settings/Box/Music/Minus");
        var settings = world.Scene.Find("Canvas/Settings")!;

        Assert.True(settings.ActiveSelf);
        // A single press on Minus from the scene's starting volume must bring the text to 70%.
        Assert.Equal("70%", settings.Find("Box/Music/Value")!.GetComponent<Text>()!.Value);
        Press(world, "Canvas/Settings/Box/Close");
        Assert.False(settings.ActiveSelf);
        // Closing only hides the settings; the panel component must still be found in the scene
        // afterwards.
        Assert.NotNull(world.Scene.FindComponent<SettingsPanel>());
    }
}
