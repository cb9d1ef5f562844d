/*
 * Starts content holding one small scene and checks which problems the whole-scene checks raise,
 * then holds the font files against the characters the interface loads. A table gives the scene's
 * objects with the one problem expected, and the theory either starts the content normally or
 * expects the start to fail with that problem. TagWatcher gives the table a component that listens
 * for a tag chosen in the scene's JSON.
 */
using Coachline.Engine.Ui;
using Coachline.Tests.Content;

namespace Coachline.Tests.Engine.Content;

/// <summary>Reacts to contacts with objects of one tag, as the game's trigger scripts do.</summary>
public sealed class TagWatcher : Component, ITagListener
{
    /// <summary>
    /// Filled from the scene's JSON by this name, as the table rows do.
    /// </summary>
    public string Watched = "";
    public IEnumerable<string> ListenedTags => new[] { Watched };
}

/// <summary>The checks over a whole built scene: tags nothing carries, characters the font cannot draw.</summary>
public sealed class SceneCheckTests
{
    /// <summary>(objects of the scene, the problem expected, or null for none).</summary>
    public static TheoryData<string, string?> Scenes => new()
    {
        { """{ "name": "Gate", "components": [{ "type": "TagWatcher", "Watched": "walker" }] }""",
          "content/scenes/Loading.scene.json: /Gate: TagWatcher: listens for the tag \"walker\", which no object of the scene carries" },
        { """{ "name": "Gate", "components": [{ "type": "TagWatcher", "Watched": "walker" }] }, { "name": "Bus", "children": [{ "name": "Man", "tag": "walker", "active": false }] }""", null },
        { """{ "name": "Label", "components": [{ "type": "Text", "Value": "Rain \u2602 ahead" }] }""",
          "content/scenes/Loading.scene.json: /Label: Text.Value: \"Rain \u2602 ahead\" has '\u2602' (U+2602), which the interface's font cannot draw" },
        { """{ "name": "Label", "components": [{ "type": "Text", "Value": "\u2713 Stop \u2014 caf\u00e9 \u2192" }] }""", null },
        { """{ "name": "Go", "components": [{ "type": "Button", "Label": "\ud83d\ude8c" }] }""",
          "content/scenes/Loading.scene.json: /Go: Button.Label: \"\ud83d\ude8c\" has '\ud83d\ude8c' (U+1F68C), which the interface's font cannot draw" },
    };

    /// <summary>
    /// A null expectation means that the scene must start. The second row shows that an inactive
    /// child still counts as carrying its tag, and the last that a surrogate pair is reported as
    /// one character: D83D DE8C is U+1F68C.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheCheckReportsWhatCanNeverShowOrHappen(string objects, string? expected)
    {
        using var content = new ContentFixture();
        // With two dollar signs only doubled braces interpolate, so the JSON's single braces stay
        // literal. The row's text lands inside the array, which lets one row hold several objects
        // separated by commas.
        content.Scene($$"""{ "objects": [{{objects}}] }""");
        if (expected == null)
        {
            content.Start();
            return;
        }
        var (error, _) = content.StartBroken();
        // Single also fails on a second problem, so a row proves that nothing else was reported.
        Assert.Equal(expected, Assert.Single(error.Problems).ToString());
    }

    [Fact]
    public void TheShippedFontsHaveEveryCharacterTheInterfaceLoads()
    {
        string assets = Path.Combine(Path.GetDirectoryName(GameContentTests.ContentRoot())!, "assets");
        foreach (var file in new[] { FontGlyphs.RegularFile, FontGlyphs.BoldFile })
        {
            var font = FontCoverage.Of(Path.Combine(assets, file))!;
            // Missing characters are turned into text first, so a failure lists the file and code
            // point of those that are absent.
            Assert.Empty(FontGlyphs.Codepoints.Where(c => !font.Contains(c)).Select(c => $"{file}: U+{c:X4}"));
        }
    }
}
