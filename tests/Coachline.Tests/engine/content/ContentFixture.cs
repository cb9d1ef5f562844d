using Coachline.Progress;
using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Engine.Content;

/// <summary>A throw-away content folder: tests write small scene, part, prefab and materials files into it.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "coachline-content-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFixture Write(string relativePath, string text)
    {
        string path = System.IO.Path.Combine(Root, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>Writes content/scenes/{name}.scene.json.</summary>
    public ContentFixture Scene(string text, string name = "Loading") => Write($"scenes/{name}.scene.json", text);

    /// <summary>The shell's names the scenes are checked against; none by default.</summary>
    public ShellCatalogue? Catalogue { get; set; }

    public ContentSceneSource Source() => new(Root, SceneNames.BuildList, typeof(GameContent).Assembly, typeof(ContentFixture).Assembly) { Catalogue = Catalogue };

    /// <summary>Builds and starts a scene the way the game does.</summary>
    public TestWorld Start(string name = "Loading")
    {
        var world = new TestWorld(Source());
        world.Engine.StartScene(name);
        return world;
    }

    /// <summary>Starts a scene that must fail, returning the exception and the half-built scene.</summary>
    public (ContentException Error, Scene Scene) StartBroken(string name = "Loading")
    {
        var world = new TestWorld(Source());
        var error = Assert.Throws<ContentException>(() => world.Engine.StartScene(name));
        Assert.Null(world.Engine.ActiveScene);
        var source = Source();
        var scene = new Scene(name, source.BuildList.ToList().IndexOf(name), world.Engine);
        Assert.Throws<ContentException>(() => source.Build(scene));
        return (error, scene);
    }

    public void Dispose()
    {
        try { Directory.Delete(System.IO.Path.GetDirectoryName(Root)!, recursive: true); }
        catch (IOException) { }
    }
}

// Components and records the fixtures fill. They stand for the game's own: data fields, references, buttons.

public enum Mood { Calm, Busy, Late }

public sealed class Pick
{
    public GameObject?[] Pick_Point = Array.Empty<GameObject?>();
}

public sealed class ClipDef
{
    public float Length;
    public Vector3 To;
    public bool Loop;
}

public sealed class TestProbe : Component
{
    public int count;
    public float speed;
    public bool on;
    public string label = "";
    public Mood mood;
    public Vector2 size2;
    public Vector3 offset;
    public Color tint;
    public Material? mat;
    public GameObject? target;
    public GameObject?[] targets = Array.Empty<GameObject?>();
    public List<GameObject> list = new();
    public Camera? cam;
    public Transform? marker;
    public Text[] texts = Array.Empty<Text>();
    public Pick[] pickup_points = Array.Empty<Pick>();
    public AnimationCurve? curve;
    public Dictionary<string, ClipDef> clips = new();
    public float Settable { get; set; }
}

public sealed class TestTally : Component
{
    [ThreadStatic] private static List<string>? woken;
    /// <summary>The objects whose tally woke on this test's thread (tests run side by side).</summary>
    public static List<string> Woken => woken ??= new();
    public int Total;
    public string Last = "";
    public bool Flag;

    public void Bump() => Total++;
    public void Add(int amount) => Total += amount;
    public void Scale(float factor) => Total = (int)(Total * factor);
    public void Say(string text) => Last = text;
    public void Toggle(bool value) => Flag = value;

    protected override void Awake() => Woken.Add(GameObject.Path);
}

/// <summary>Has an Update the frame calls and one it never calls.</summary>
public sealed class TestTwoUpdates : Component
{
    public int Frames;

    protected override void Update() => Frames++;
    public void Update(float seconds) => Frames += (int)seconds;
}

/// <summary>A row of posts along +x: data only, children added at load.</summary>
public sealed class TestPostRow : Component, IContentGenerator
{
    public int Count;
    public float Spacing = 1f;
    public Material? Material;

    public void Generate(GameObject owner)
    {
        for (int i = 0; i < Count; i++)
        {
            var post = Scene.CreateObject($"Post{i}", owner);
            post.Transform.LocalPosition = new Vector3(i * Spacing, 0f, 0f);
            post.AddComponent<MeshRenderer>().Material = Material;
        }
    }
}

/// <summary>Needs three entries, as the level director needs its per-bus arrays filled.</summary>
public sealed class TestNeedsThree : Component, IValidatedComponent
{
    public GameObject?[] Items = Array.Empty<GameObject?>();
    public GameObject? Marker;

    public void Validate(ContentProblems problems)
    {
        problems.RequireFilled("Items", Items, 3);
        problems.RequireSet("Marker", Marker);
    }
}

/// <summary>Shares its short name with the interface panel, so "Panel" is ambiguous in these tests.</summary>
public sealed class Panel : Component { }
