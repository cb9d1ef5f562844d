namespace Coachline.Engine.Scenes;

/// <summary>One loaded scene: its root objects, its live components, its physics world and render settings.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly List<Component> all = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Camera> cameras = new();
    private bool needsCompaction;
    /// <summary>Components destroyed since the full list was last swept.</summary>
    private int destroyedSinceSweep;
    /// <summary>What the last search for each kind of component found, and the components' version it was made at.</summary>
    private readonly Dictionary<Type, (int Version, object Found)> foundByKind = new();

    public Scene(string name, int buildIndex, GameEngine engine)
    {
        Name = name;
        BuildIndex = buildIndex;
        Engine = engine;
        Physics = new PhysicsWorld(this);
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public GameEngine Engine { get; }
    public PhysicsWorld Physics { get; }
    public RenderSettings RenderSettings { get; } = new();
    /// <summary>Materials of the scene by name, shared by the renderers that use them.</summary>
    public Dictionary<string, Material> Materials { get; } = new();
    public IReadOnlyList<GameObject> Roots => roots;
    public IReadOnlyList<Component> AllComponents => all;
    /// <summary>True while the loader builds the scene: nothing is switched on until it is started.</summary>
    public bool IsBuilding { get; internal set; } = true;
    public bool IsUnloaded { get; private set; }

    public GameObject CreateObject(string name, GameObject? parent = null, bool active = true) => new(name, this, parent, active);

    /// <summary>Finds an object by its path from a root, such as "GamePlay/Level4/StopS".</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            if (root.Name != rootName) continue;
            if (slash < 0) return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        if (Known<T>() is { } known) return known.Count > 0 ? known[0] : null;
        foreach (var c in all)
            if (c is T t && !c.GameObject.IsDestroyed) return t;
        return null;
    }

    /// <summary>Adds every component of the kind, in the order added; searched again only after a component came or went.</summary>
    public void FindComponents<T>(List<T> into) where T : class
    {
        if (Known<T>() is { } known)
        {
            into.AddRange(known);
            return;
        }
        var found = new List<T>();
        foreach (var c in all)
            if (c is T t && !c.GameObject.IsDestroyed) found.Add(t);
        foundByKind[typeof(T)] = (ComponentsVersion, found);
        into.AddRange(found);
    }

    /// <summary>The components of the kind as last searched, while no component has come or gone since.</summary>
    private List<T>? Known<T>() where T : class =>
        foundByKind.TryGetValue(typeof(T), out var known) && known.Version == ComponentsVersion ? (List<T>)known.Found : null;

    /// <summary>Grows when a root comes or goes or an interface rectangle is added, so the layout knows where to look.</summary>
    internal int UiShapeVersion { get; private set; }

    /// <summary>Grows when a component is added or destroyed, so whoever keeps lists of them knows to look again.</summary>
    public int ComponentsVersion { get; private set; }
    /// <summary>Grows when a static renderer of this scene is switched on or off: the merged scenery is checked again only then.</summary>
    public int StaticSwitchVersion { get; private set; }
    /// <summary>Grows when a renderer of this scene is given a new material at run time.</summary>
    public int MaterialSwapVersion { get; private set; }

    /// <summary>Every camera of the scene in the order added; <see cref="Camera.Current"/> chooses among them.</summary>
    internal IReadOnlyList<Camera> Cameras => cameras;

    internal void NoteStaticSwitch() => StaticSwitchVersion++;
    internal void NoteMaterialSwap() => MaterialSwapVersion++;

    internal void AddRoot(GameObject root)
    {
        roots.Add(root);
        UiShapeVersion++;
    }

    internal void RemoveRoot(GameObject root)
    {
        roots.Remove(root);
        UiShapeVersion++;
    }

    internal void Register(Component c)
    {
        all.Add(c);
        ComponentsVersion++;
        if (c is UiRect) UiShapeVersion++;
        if (c is Camera camera) cameras.Add(camera);
        var type = c.GetType();
        if (Overrides.Has(type, "FixedUpdate")) fixedUpdaters.Add(c);
        if (Overrides.Has(type, "Update")) updaters.Add(c);
        if (Overrides.Has(type, "LateUpdate")) lateUpdaters.Add(c);
    }

    internal void Unregister(Component c)
    {
        needsCompaction = true;
        destroyedSinceSweep++;
        ComponentsVersion++;
        if (!c.awoken && !c.live) return;
        c.InvokeOnDestroy();
    }

    internal static void Activate(Component c, bool runStart)
    {
        if (c.live || !c.Enabled || c.GameObject.IsDestroyed) return;
        if (!c.awoken) { c.awoken = true; c.InvokeAwake(); }
        if (!c.GameObject.ActiveInHierarchy || !c.Enabled) return;
        c.live = true;
        c.InvokeOnEnable();
        if (runStart && !c.started && c.live) { c.started = true; c.InvokeStart(); }
    }

    internal static void Deactivate(Component c)
    {
        if (!c.live) return;
        c.live = false;
        if (!c.GameObject.ActiveInHierarchy) c.epoch++;
        c.InvokeOnDisable();
    }

    /// <summary>Switches on what the file holds switched on, then runs the start-up moments.</summary>
    internal void Begin()
    {
        IsBuilding = false;
        var pending = new List<Component>();
        foreach (var root in roots.ToArray()) root.ActivateBuiltTree(pending);
        foreach (var c in pending)
            if (c.live && !c.started) { c.started = true; c.InvokeStart(); }
    }

    internal void RunFixedUpdate() => Run(fixedUpdaters, static c => c.InvokeFixedUpdate());
    internal void RunUpdate() => Run(updaters, static c => c.InvokeUpdate());
    internal void RunLateUpdate() => Run(lateUpdaters, static c => c.InvokeLateUpdate());

    private static void Run(List<Component> list, Action<Component> moment)
    {
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.live) moment(c);
        }
    }

    internal void CompactIfNeeded()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        fixedUpdaters.RemoveAll(static c => c.GameObject.IsDestroyed);
        updaters.RemoveAll(static c => c.GameObject.IsDestroyed);
        lateUpdaters.RemoveAll(static c => c.GameObject.IsDestroyed);
        cameras.RemoveAll(static c => c.GameObject.IsDestroyed);
        // The full list holds the whole scenery: it is swept once a sixteenth of it has gone, not at every
        // passenger that leaves. Its readers pass over destroyed components meanwhile.
        if (destroyedSinceSweep * 16 < all.Count) return;
        destroyedSinceSweep = 0;
        all.RemoveAll(static c => c.GameObject.IsDestroyed);
    }

    /// <summary>Switched-off moments for everything live, then every component is destroyed.</summary>
    internal void Unload()
    {
        foreach (var root in roots.ToArray()) root.UnloadTree();
        foreach (var root in roots.ToArray()) root.MarkDestroyed();
        roots.Clear();
        all.Clear();
        fixedUpdaters.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        cameras.Clear();
        foundByKind.Clear();
        Physics.Clear();
        IsUnloaded = true;
    }
}

/// <summary>Remembers which component types override a moment, so only those are called every frame.</summary>
internal static class Overrides
{
    private const System.Reflection.BindingFlags Members =
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Kind> Kinds = new();

    /// <summary>The moments the engine calls; each is an override of <see cref="Component"/>'s method of that name.</summary>
    public static readonly string[] Moments =
    [
        "Awake", "Start", "OnEnable", "OnDisable", "FixedUpdate", "Update", "LateUpdate",
        "OnTriggerEnter", "OnCollisionEnter", "OnCollisionExit", "OnDestroy",
    ];

    /// <summary>True when the type overrides the moment itself; overloads and hiding methods of that name do not count.</summary>
    public static bool Has(Type type, string method) => Of(type).Overridden.Contains(method);

    /// <summary>Methods of the type named like a moment that the engine never calls (an overload, a hiding method), described.</summary>
    public static IReadOnlyList<string> NeverCalled(Type type) => Of(type).NeverCalled;

    private static Kind Of(Type type) => Kinds.GetOrAdd(type, static t => new Kind(t));

    /// <summary>What one component type does with the moments, looked up once.</summary>
    private sealed class Kind
    {
        public readonly HashSet<string> Overridden = new(StringComparer.Ordinal);
        public readonly List<string> NeverCalled = new();

        public Kind(Type type)
        {
            foreach (var m in type.GetMethods(Members))
            {
                if (m.DeclaringType == typeof(Component) || Array.IndexOf(Moments, m.Name) < 0) continue;
                var moment = typeof(Component).GetMethod(m.Name, Members)!;
                if (m.GetBaseDefinition().MethodHandle == moment.MethodHandle)
                {
                    Overridden.Add(m.Name);
                    continue;
                }
                string parameters = string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name));
                string wanted = string.Join(", ", moment.GetParameters().Select(p => p.ParameterType.Name));
                NeverCalled.Add($"{m.Name}({parameters}) is never called: the engine calls only an override of {m.Name}({wanted})");
            }
        }
    }
}
