/*
 * Loads the gameplay/world-preview scene from the content folder into a new Scene and looks at
 * what came of it. LoadPreview hands back both the filled scene and the problems met on the way,
 * and the first test fails on a problem that is not a warning. The second class makes the same
 * load, times it, and puts its counts by component type and mesh shape into the message of the
 * exception it ends with.
 */
using Coachline.Platform;
using Coachline.Platform.Content;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Scenery;

/// <summary>The world and bus files load cleanly and hold what the levels rely on.</summary>
public sealed class WorldContentTests
{
    private const string Preview = "gameplay/world-preview";

    private static (Scene Scene, ContentProblems Problems) LoadPreview()
    {
        // The engine gets an empty CodeScenes, so what the scene holds comes from the content
        // source.
        var source = new ContentSceneSource(GameContentTests.ContentRoot());
        var scene = new Scene(Preview, 0, new Engine(new CodeScenes()));
        return (scene, source.Load(scene));
    }

    [Fact]
    public void PreviewLoadsWithoutProblems()
    {
        var (_, problems) = LoadPreview();
        // Mapped to text so that a failing assertion prints the problems themselves.
        Assert.Empty(problems.All.Where(p => !p.IsWarning).Select(p => p.ToString()));
    }
}
public sealed class ScratchCount
{
    [Fact]
    public void Count()
    {
        var source = new ContentSceneSource(GameContentTests.ContentRoot());
        var scene = new Scene("gameplay/world-preview", 0, new Engine(new CodeScenes()));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var p = source.Load(scene);
        int meshes = scene.AllComponents.Count(c => c is MeshRenderer);
        int cols = scene.AllComponents.Count(c => c is BoxCollider);
        int lights = scene.AllComponents.Count(c => c is Light);
        var byShape = scene.AllComponents.OfType<MeshRenderer>().GroupBy(m => m.Shape).Select(g => $"{g.Key}:{g.Count()}");
        throw new Exception(string.Join(" ", byShape) + $" {sw.ElapsedMilliseconds} ms meshes {meshes} colliders {cols} lights {lights} problems {p.All.Count}: " + string.Join("\n", p.All.Take(10)));
    }
}
