
/*
 * Runs the content validator over small made-up scene sets and checks the printed report, its exit
 * code and, for sound content, the empty problem list. Each test chains scene files into the
 * fixture, then passes the source it hands out to the validator. xUnit builds a new instance of
 * the class for each test and disposes it afterwards, so no scene carries over.
 */
namespace Coachline.Tests.Engine.Content;

public sealed class ContentValidatorTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// MainMenu has to be in the set even though nothing is checked about it here: the test below
    /// shows that leaving it out is itself a problem.
    /// </summary>
    [Fact]
    public void ValidContentPasses()
    {
        content.Scene("""{ "objects": [ { "name": "Splash" } ] }""", "Loading")
            .Scene("""{ "objects": [ { "name": "Menu", "components": [ { "type": "Camera" } ] } ] }""", "MainMenu")
            .Scene("""{ "objects": [ { "name": "World" } ] }""", "GamePlay")
            .Scene("""{ "objects": [ { "name": "Yard" } ] }""", "TestDrive");
        var output = new StringWriter();

        int exit = ContentValidator.Run(content.Source(), output);

        Assert.Empty(ContentValidator.ValidateAll(content.Source()));
        Assert.Equal("content is valid", output.ToString().Trim());
        Assert.Equal(0, exit);
    }

    [Fact]
    public void EveryProblemOfEverySceneIsGatheredAndTheExitCodeIsTwo()
    {
        content.Scene("""{ "objects": [ { "name": "Splash", "components": [ { "type": "Text", "Value": 3 } ] } ] }""", "Loading")
            .Scene("""{ "objects": [ { "name": "World" } ] }""", "GamePlay")
            .Scene("""{ "objects": [ { "name": "Track", "components": [ { "type": "Camera", "Depth": "high" } ] } ] }""", "TestDrive");
        var output = new StringWriter();

        int exit = ContentValidator.Run(content.Source(), output);

        Assert.Equal(2, exit);
        // The order counts too: the missing scene's line stands between those of Loading and
        // TestDrive, the sound GamePlay adds none, and the total closes the report.
        Assert.Equal(new[]
        {
            "content/scenes/Loading.scene.json: /Splash: Text.Value: expected a string",
            "content/scenes/MainMenu.scene.json: the scene \"MainMenu\" has no file",
            "content/scenes/TestDrive.scene.json: /Track: Camera.Depth: expected a number",
            "3 content problem(s)",
        }, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
