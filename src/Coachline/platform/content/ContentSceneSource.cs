using System.Reflection;
using Coachline.Progress;

namespace Coachline.Platform.Content;

/// <summary>The game's scenes, built from the files under the content folder.</summary>
public sealed class ContentSceneSource : ISceneSource
{
    /// <summary>The scene the driving model is tuned in; not reachable from the menus.</summary>
    public const string TestDrive = "TestDrive";

    private static readonly string[] Scenes = SceneNames.BuildList.Append(TestDrive).ToArray();
    private readonly ComponentTypes types;

    public ContentSceneSource(string contentRoot) : this(contentRoot, Array.Empty<Assembly>()) { }

    /// <summary>Also resolves component classes of other assemblies (test fixtures).</summary>
    internal ContentSceneSource(string contentRoot, IEnumerable<Assembly> componentAssemblies)
    {
        ContentRoot = System.IO.Path.GetFullPath(contentRoot).TrimEnd('/', '\\');
        types = new ComponentTypes(componentAssemblies);
    }

    public string ContentRoot { get; }
    public IReadOnlyList<string> BuildList => Scenes;

    /// <summary>Builds the scene's objects, held switched off; throws <see cref="ContentException"/> listing every problem.</summary>
    public void Build(Scene scene)
    {
        var problems = Load(scene);
        if (problems.HasErrors) throw new ContentException(scene.Name, problems.All);
    }

    /// <summary>Builds the scene's objects and returns the problems found, without throwing.</summary>
    public ContentProblems Load(Scene scene) => new SceneLoader(ContentRoot, scene, types).Load(scene.Name);
}
