namespace Coachline.Engine.Ui;

/// <summary>One placed interface element: its object and its rectangle in window pixels.</summary>
public readonly record struct UiNode(GameObject Object, ScreenRect Rect, int SortOrder, int Sequence);

/// <summary>
/// Places every live interface element of a scene for the window's size, in drawing order:
/// canvases by sort order, then the file's order, parents before children.
/// </summary>
public sealed class UiLayout
{
    private readonly List<UiNode> nodes = new();
    private static readonly Comparison<UiNode> ByDrawOrder = static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence);

    /// <summary>The placed elements in drawing order (a list, so walking it allocates nothing).</summary>
    public List<UiNode> Nodes => nodes;
    public float Scale { get; private set; } = 1f;

    /// <summary>The roots with interface elements below them: the scenery's big trees are not walked every frame.</summary>
    private readonly List<GameObject> uiRoots = new();
    private Scene? uiRootsFor;
    private int uiRootsVersion;
    private Scene? builtFor;
    private float builtWidth, builtHeight;
    private bool awaitingInput;

    /// <summary>
    /// Builds the layout unless the one built last for drawing still stands for this scene and size
    /// and no input has been routed through it yet: nothing of the game runs between drawing a frame
    /// and reading the next frame's input, so the player's click meets the layout that was drawn.
    /// </summary>
    public void BuildForInput(Scene scene, float screenWidth, float screenHeight)
    {
        bool current = awaitingInput && builtFor == scene && builtWidth == screenWidth && builtHeight == screenHeight;
        if (!current) Build(scene, screenWidth, screenHeight);
        awaitingInput = false;
    }

    public void Build(Scene scene, float screenWidth, float screenHeight)
    {
        builtFor = scene;
        builtWidth = screenWidth;
        builtHeight = screenHeight;
        awaitingInput = true;
        nodes.Clear();
        Scale = UiRect.ScaleFor(screenWidth, screenHeight);
        var screen = new ScreenRect(0f, 0f, screenWidth, screenHeight);
        if (uiRootsFor != scene || uiRootsVersion != scene.UiShapeVersion) FindUiRoots(scene);
        for (int i = 0; i < uiRoots.Count; i++) Visit(uiRoots[i], screen, 0, false);
        nodes.Sort(ByDrawOrder);
    }

    /// <summary>Drops the placed elements and the roots: the next build starts afresh.</summary>
    public void Forget()
    {
        nodes.Clear();
        uiRoots.Clear();
        uiRootsFor = null;
        builtFor = null;
        awaitingInput = false;
    }

    private void FindUiRoots(Scene scene)
    {
        uiRoots.Clear();
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<UiRect>() != null) uiRoots.Add(root);
        uiRootsFor = scene;
        uiRootsVersion = scene.UiShapeVersion;
    }

    private void Visit(GameObject obj, ScreenRect parent, int sortOrder, bool insideUi)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<UiGroup>() is { IsLive: true, IsHidden: true }) return;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null && canvas.IsLive) sortOrder = canvas.SortOrder;
        var rect = obj.GetComponent<UiRect>();
        var here = parent;
        if (rect != null && rect.IsLive)
        {
            here = rect.Layout(parent, Scale);
            nodes.Add(new UiNode(obj, here, sortOrder, nodes.Count));
            insideUi = true;
        }
        else if (insideUi)
        {
            nodes.Add(new UiNode(obj, here, sortOrder, nodes.Count));
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], here, sortOrder, insideUi);
    }
}
