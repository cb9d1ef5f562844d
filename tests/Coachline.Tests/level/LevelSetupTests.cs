/*
 * Starts the gameplay fixture for each level and bus and compares what the director switched,
 * placed and called with a table of expectations. The scenery is first put into the opposite
 * state, so that a switch the director leaves out shows up as a difference. The remaining tests
 * cover level indices outside the table and the content checks, first by validating a fixture
 * broken on purpose and then by loading a scene file with arrays that are too short.
 */
using Coachline.Tests.Engine.Content;
using Coachline.Level;
using Coachline.Tests.Content;

namespace Coachline.Tests.Level;

/// <summary>
/// xUnit doesn't run classes of the same collection in parallel, and OpeningTests names this
/// collection too, so the two never overlap.
/// </summary>
[Collection(CrossSceneState.Name)]
public class LevelSetupTests
{
    /// <summary>What the set-up (and the first step of the opening) leaves switched, per level index.</summary>
    private static readonly (string[] On, string[] Off, bool Night, bool Rain)[] Scenery =
    {
        /* 1 */ (Array.Empty<string>(), new[] { "city2" }, false, false),
        /* 2 */ (new[] { "DirectionalLight" }, new[] { "city2" }, false, false),
        /* 3 */ (Array.Empty<string>(), new[] { "city2" }, false, false),
        /* 4 */ (new[] { "DirectionalLight" }, new[] { "city2" }, false, false),
        /* 5 */ (new[] { "DirectionalLight" }, new[] { "city2" }, false, false),
        /* 6 */ (Array.Empty<string>(), new[] { "traffic", "city" }, false, false),
        /* 7 */ (new[] { "ReverseMsg" }, new[] { "traffic", "city" }, false, true),
        /* 8 */ (Array.Empty<string>(), new[] { "traffic", "city", "DirectionalLight", "buildingin" }, true, false),
        /* 9 */ (Array.Empty<string>(), new[] { "traffic", "city", "DirectionalLight", "buildingin" }, true, false),
        /* 10 */ (new[] { "DirectionalLight", "buildingin" }, new[] { "traffic", "city" }, false, false),
        /* 11 */ (new[] { "DirectionalLight", "buildingin" }, new[] { "traffic", "city" }, false, false),
        /* 12 */ (new[] { "ReverseMsg" }, new[] { "traffic", "city", "DirectionalLight", "buildingin" }, true, false),
        /* 13 */ (new[] { "DirectionalLight", "buildingin" }, new[] { "traffic", "city" }, false, false),
        /* 14 */ (new[] { "D1" }, new[] { "traffic", "city", "DirectionalLight", "buildingin", "Bar1", "Bar4" }, true, false),
        /* 15 */ (new[] { "B1" }, new[] { "traffic", "city", "DirectionalLight", "buildingin" }, true, false),
    };

    /// <summary>
    /// Each name must be a public GamePlay field holding a GameObject, because the set-up test
    /// finds it by reflection. A name added to Scenery but not here would be neither flipped
    /// beforehand nor checked afterwards.
    /// </summary>
    private static readonly string[] SceneryObjects =
        { "city", "city2", "traffic", "DirectionalLight", "buildingin", "ReverseMsg", "Bar1", "Bar4", "D1", "B1" };

    /// <summary>
    /// Pairs 15 levels with 3 buses, which makes 45 cases.
    /// </summary>
    public static TheoryData<int, int> LevelsAndBuses()
    {
        var data = new TheoryData<int, int>();
        for (int level = 0; level < 15; level++)
            for (int bus = 0; bus < 3; bus++) data.Add(level, bus);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndBuses))]
    public void Set_up_switches_on_the_level_and_the_bus_adjusts_the_scenery_and_places_the_bus(int level, int bus)
    {
        var (on, off, night, rain) = Scenery[level];
        var initial = new Dictionary<string, bool>();
        var game = GamePlayScene.Start(level, bus, g =>
        {
            // Every object the level switches starts the other way, so each switch shows.
            foreach (var name in SceneryObjects)
            {
                var o = (GameObject)typeof(GamePlay).GetField(name)!.GetValue(g)!;
                if (on.Contains(name)) o.SetActive(false);
                if (off.Contains(name)) o.SetActive(true);
                // Recorded after the flip, so objects in neither list are later compared with the
                // state they really started from.
                initial[name] = o.ActiveSelf;
            }
        });
        var g = game.Director;

        for (int i = 0; i < 15; i++) Assert.Equal(i == level, g.Levels[i].ActiveSelf);
        for (int i = 0; i < 3; i++) Assert.Equal(i == bus, g.Buses[i].ActiveSelf);
        foreach (var name in SceneryObjects)
        {
            // An object listed as on must be on, one listed as off must be off, and any other must
            // be as it was. Level index 0 lists only city2, so for that level a change to city
            // would fail.
            bool expected = on.Contains(name) || (!off.Contains(name) && initial[name]);
            Assert.True(expected == game.Object(name).ActiveSelf, $"{name} should be {(expected ? "on" : "off")}");
        }
        // Comparing with the flag checks both directions: night levels must have this floor
        // material and skybox, and the others must not.
        Assert.Equal(night, g.floor2.Material == g.floormat);
        Assert.Equal(night, game.Scene.RenderSettings.Skybox == g.sky);
        Assert.Equal(rain, g.RainSound.IsPlaying);

        // The first five levels look up their first marker in a list of uneven groups, while later
        // ones have two markers each: level index 6 uses entry 2.
        var marker = level < 5 ? g.positioningbus[new[] { 0, 3, 5, 8, 12 }[level]] : g.BusPositionsMode2[2 * (level - 5)];
        game.AssertBusOn(marker);
        Assert.Equal(0, game.Engine.Time.TargetFrameRate);
        // The whole list is compared, so an extra, missing or reordered service call fails.
        Assert.Equal(new[] { "HideAllBanners", "ShowBannerTopRight", "event: USER ENTERED IN GAMEPLAY" }, game.Services.Calls);
    }

    /// <summary>
    /// These are the nearest values on either side of the valid range 0 to 14.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(-1)]
    public void A_level_index_outside_the_career_switches_nothing_on_and_starts_nothing(int level)
    {
        var game = GamePlayScene.Start(level, 1);

        Assert.All(game.Director.Levels, l => Assert.False(l.ActiveSelf));
        Assert.All(game.Director.Buses, b => Assert.False(b.ActiveSelf));
        // Level indices 0 to 4 switch city2 off, so finding it on shows that their scenery changes
        // weren't applied.
        Assert.True(game.Director.city2.ActiveSelf);
        Assert.Equal(0, game.Engine.Sequences.RunningCount);
        // The gameplay event that a valid level sends as its third call must be absent, though the
        // two banner calls are still made.
        Assert.Equal(new[] { "HideAllBanners", "ShowBannerTopRight" }, game.Services.Calls);
    }

    /// <summary>
    /// Flattens the reported problems to "field: message" in the order Validate adds them, so tests
    /// can compare order as well as content.
    /// </summary>
    private static string[] Problems(Coachline.Engine.Content.IValidatedComponent component)
    {
        var problems = new ContentProblems();
        component.Validate(problems);
        return problems.All.Select(p => $"{p.Field}: {p.Message}").ToArray();
    }

    [Fact]
    public void The_complete_fixture_passes_the_content_checks_and_short_arrays_are_named()
    {
        var game = GamePlayScene.Start(0);
        // The untouched fixture has to be clean first; otherwise the problems listed below
        // couldn't be put down to the five changes made next.
        Assert.Empty(Problems(game.Director));
        Assert.Empty(Problems(game.Player));

        var g = game.Director;
        // The damage covers different kinds of check: a short array, a short array nested in an
        // entry, a null entry, an object lacking its component and an unset field.
        g.positioningbus = g.positioningbus[..10];
        g.pickup_points[2].Pick_Point = g.pickup_points[2].Pick_Point[..1];
        g.standchrB3[5] = null!;
        g.busDoors[1] = game.Scene.CreateObject("door without animator");
        g.screenfade = null!;

        // The order is that of validation, not of the damage above: screenfade is broken last but
        // reported first.
        Assert.Equal(new[]
        {
            "screenfade: must be set",
            "positioningbus: needs at least 16 entries, has 10",
            "busDoors[1]: door without animator needs the component Animator",
            "pickup_points[2].Pick_Point: needs at least 2 entries, has 1",
            "standchrB3[5]: must be set",
        }, Problems(g));
    }

    [Fact]
    public void The_loader_refuses_a_scene_whose_director_arrays_are_too_short()
    {
        using var content = new ContentFixture();
        content.Scene("""
            { "objects": [
              { "name": "Marker" },
              { "name": "GamePlay", "components": [ { "type": "GamePlay", "positioningbus": ["/Marker", "/Marker"] } ] }
            ] }
            """);

        var (error, _) = content.StartBroken();

        // Both shortages must appear in the one error, so loading can't stop at the first. Levels
        // isn't mentioned in the scene text at all and counts as having 0 entries.
        Assert.Contains("/GamePlay: GamePlay.positioningbus: needs at least 16 entries, has 2", error.Message);
        Assert.Contains("GamePlay.Levels: needs at least 15 entries, has 0", error.Message);
    }
}
