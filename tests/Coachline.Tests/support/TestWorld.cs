using Coachline.Driving;

namespace Coachline.Tests.Support;

/// <summary>Scenes built by code for tests: each name maps to a builder.</summary>
public sealed class CodeScenes : ISceneSource
{
    private readonly List<(string Name, Action<Scene> Build)> scenes = new();

    public CodeScenes Add(string name, Action<Scene> build)
    {
        scenes.Add((name, build));
        return this;
    }

    public IReadOnlyList<string> BuildList => scenes.Select(s => s.Name).ToList();

    public void Build(Scene scene) => scenes[scene.BuildIndex].Build(scene);

    /// <summary>The game's own actions, so the driving and the interface answer the keys as in play.</summary>
    public IReadOnlyList<InputAction> Actions => PlayerActions.All;
}

/// <summary>An engine on the headless backends, stepped at a fixed 60 frames per second.</summary>
public sealed class TestWorld
{
    public const float Frame = 1f / 60f;

    public TestWorld(ISceneSource source) => Engine = new GameEngine(source);

    public GameEngine Engine { get; }
    public Scene Scene => Engine.ActiveScene!;

    public static TestWorld With(Action<Scene> build)
    {
        var world = new TestWorld(new CodeScenes().Add("Test", build).Add("Other", _ => { }));
        world.Engine.StartScene("Test");
        return world;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(Frame);
    }

    /// <summary>Runs frames until the given seconds of real time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));
}

/// <summary>Writes every moment it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "";

    private void Note(string moment) => Journal.Add($"{Label}.{moment}");
    protected override void Awake() => Note("Awake");
    protected override void Start() => Note("Start");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void Update() => Note("Update");
    protected override void OnDestroy() => Note("OnDestroy");
}
