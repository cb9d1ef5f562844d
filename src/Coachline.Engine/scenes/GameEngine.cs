namespace Coachline.Engine.Scenes;

/// <summary>The game as the engine sees it: the scenes of its build list, built by name, and the player's actions.</summary>
public interface ISceneSource
{
    /// <summary>Scene names in build order: the loading scene first.</summary>
    IReadOnlyList<string> BuildList { get; }
    /// <summary>Creates the objects of the scene, all held switched off until the engine starts it.</summary>
    void Build(Scene scene);
    /// <summary>The player's actions with their default keys, in the order the settings list them.</summary>
    IReadOnlyList<InputAction> Actions { get; }
}

/// <summary>
/// The frame shared by the window, the headless runner and the tests (<see cref="RunFrame"/>): the
/// interface routed, physics steps with their contacts, the per-frame moments, the sequences that are
/// due, any scene change, the sound moved on and the frame's presses forgotten.
/// </summary>
public sealed class GameEngine
{
    /// <summary>At most this many physics steps run in one frame, so a slow frame cannot snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private readonly ISceneSource source;
    private readonly Dictionary<Type, object> services = new();
    private float physicsAccumulator;
    private int requestedIndex = -1;

    public GameEngine(ISceneSource source)
    {
        this.source = source;
        Sequences = new SequenceRunner(Time);
        Input.Bindings = new KeyBindings(source.Actions);
    }

    public GameTime Time { get; } = new();
    /// <summary>The player's stored progress; in memory unless the host gives it a file.</summary>
    public ProgressStore Store { get; set; } = new();
    public IDevice Device { get; set; } = new HeadlessDevice();
    /// <summary>The player's devices this frame; the host fills it before each tick.</summary>
    public InputState Input { get; } = new();
    public QualitySettings Quality { get; } = new();
    /// <summary>Routes the frame's input to the active scene's interface; its layout is the one the host draws.</summary>
    public UiSystem Ui { get; } = new();
    public SequenceRunner Sequences { get; }
    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<string> BuildList => source.BuildList;
    public int PhysicsStepsLastFrame { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Raised after a new scene has been built and started.</summary>
    public event Action<Scene>? SceneStarted;
    /// <summary>Raised before a scene is torn down.</summary>
    public event Action<Scene>? SceneUnloading;
    /// <summary>Raised when a scene has been torn down and before the next is built: the moment the least is alive.</summary>
    public event Action? SceneUnloaded;

    /// <summary>Registers a process-wide service (audio, input, device, ads).</summary>
    public void Provide<T>(T service) where T : class => services[typeof(T)] = service;
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Asks for a scene by name; it replaces the active scene after the current frame.</summary>
    public void LoadScene(string name)
    {
        int index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"\"{name}\" is not a scene of the build list", nameof(name));
        requestedIndex = index;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= source.BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene has build index {buildIndex}");
        requestedIndex = buildIndex;
    }

    public int ActiveSceneBuildIndex => ActiveScene?.BuildIndex ?? -1;
    public bool HasPendingSceneChange => requestedIndex >= 0;

    /// <summary>Builds and starts a scene at once (boot and tests); in play use <see cref="LoadScene(string)"/>.</summary>
    public Scene StartScene(string name)
    {
        requestedIndex = IndexOf(name);
        if (requestedIndex < 0) throw new ArgumentException($"\"{name}\" is not a scene of the build list", nameof(name));
        ApplySceneRequest();
        return ActiveScene!;
    }

    /// <summary>
    /// One whole frame of the game. The host fills <see cref="Input"/> before it and draws after it;
    /// the frame's presses are gone afterwards, even when game code threw.
    /// </summary>
    public void RunFrame(float realSeconds)
    {
        try
        {
            if (ActiveScene != null) Ui.Route(ActiveScene, Input);
            Tick(realSeconds);
            Get<IAudioBackend>()?.Advance(realSeconds);
        }
        finally { Input.EndFrame(); }
    }

    private void Tick(float realSeconds)
    {
        Time.BeginFrame(realSeconds);
        var scene = ActiveScene;
        if (scene != null)
        {
            StepPhysics(scene);
            scene.Physics.Interpolate(PhysicsInterpolation);
            scene.RunUpdate();
            scene.RunLateUpdate();
            Sequences.ResumeDue();
            scene.CompactIfNeeded();
        }
        if (requestedIndex >= 0) ApplySceneRequest();
    }

    private void StepPhysics(Scene scene)
    {
        PhysicsStepsLastFrame = 0;
        float step = Time.FixedDeltaTime;
        if (step <= 0f) return;
        physicsAccumulator += Time.DeltaTime;
        while (physicsAccumulator >= step - 1e-6f && PhysicsStepsLastFrame < MaxPhysicsStepsPerFrame)
        {
            scene.RunFixedUpdate();
            scene.Physics.Step(step);
            physicsAccumulator -= step;
            PhysicsStepsLastFrame++;
            if (scene != ActiveScene || scene.IsUnloaded) return;
        }
        if (PhysicsStepsLastFrame == MaxPhysicsStepsPerFrame) physicsAccumulator = 0f;
    }

    /// <summary>Fraction of a physics step that has built up since the last one, for smooth drawing.</summary>
    public float PhysicsInterpolation => Time.FixedDeltaTime > 0f ? Math.Clamp(physicsAccumulator / Time.FixedDeltaTime, 0f, 1f) : 0f;

    private void ApplySceneRequest()
    {
        int index = requestedIndex;
        requestedIndex = -1;
        bool unloaded = UnloadActiveScene();
        Sequences.Clear();
        if (unloaded) SceneUnloaded?.Invoke();
        physicsAccumulator = 0f;
        var scene = new Scene(source.BuildList[index], index, this);
        ActiveScene = scene;
        try { source.Build(scene); }
        catch
        {
            // A scene that could not be built is never started, nor left behind as the active one.
            ActiveScene = null;
            throw;
        }
        scene.Begin();
        Log.Info($"scene \"{scene.Name}\" started");
        SceneStarted?.Invoke(scene);
    }

    /// <summary>
    /// Kept out of line: a reference to the old scene left in the caller's frame would keep the whole
    /// old scene alive through a collection before the next scene is built.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool UnloadActiveScene()
    {
        var old = ActiveScene;
        if (old == null) return false;
        SceneUnloading?.Invoke(old);
        Ui.Forget();
        old.Unload();
        ActiveScene = null;
        return true;
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < source.BuildList.Count; i++)
            if (source.BuildList[i] == name) return i;
        return -1;
    }
}
