using System.Reflection;

namespace Coachline.Engine.Content;

/// <summary>A game's scenes, built from the files under its content folder.</summary>
public sealed class ContentSceneSource : ISceneSource
{
    private readonly ComponentTypes types;

    /// <summary>Component classes are looked up in the engine and in <paramref name="componentAssemblies"/>.</summary>
    public ContentSceneSource(string contentRoot, IReadOnlyList<string> buildList, params Assembly[] componentAssemblies)
    {
        ContentRoot = System.IO.Path.GetFullPath(contentRoot).TrimEnd('/', '\\');
        BuildList = buildList;
        types = new ComponentTypes(componentAssemblies);
    }

    public string ContentRoot { get; }
    public IReadOnlyList<string> BuildList { get; }
    /// <summary>The shell's names the content is checked against (null: none checked).</summary>
    public ShellCatalogue? Catalogue { get; init; }
    public IReadOnlyList<InputAction> Actions { get; init; } = Array.Empty<InputAction>();

    /// <summary>Builds the scene's objects, held switched off; throws <see cref="ContentException"/> listing every problem.</summary>
    public void Build(Scene scene)
    {
        var problems = Load(scene);
        if (problems.HasErrors) throw new ContentException(scene.Name, problems.All);
    }

    /// <summary>Builds the scene's objects and returns the problems found, without throwing.</summary>
    public ContentProblems Load(Scene scene) => new SceneLoader(ContentRoot, scene, types, Catalogue).Load(scene.Name);
}
