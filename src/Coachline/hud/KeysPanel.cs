using System.Numerics;
using Coachline.Services;

namespace Coachline.Hud;

/// <summary>
/// The key settings: one row per player action with its keyboard keys and its gamepad button.
/// Pressing either shows "Press a key" and the next key or pad button pressed takes its place; Escape
/// gives up, and a key that cannot be bound (the menus' and the window's own, or the pause's only key) is
/// refused with the reason while the panel waits on.
/// </summary>
public sealed class KeysPanel : Component
{
    private const string Waiting = "Press a key...";
    private const string WaitingPad = "Press a pad button...";

    /// <summary>The object the rows are laid out in, top to bottom.</summary>
    public GameObject rows = null!;
    public float rowHeight = 44f;
    public float fontSize = 22f;
    public Color keyColor = new(79, 157, 224);

    private readonly List<(string Action, Button Keys, Button Pad)> buttons = new();
    private string? capturing;
    private bool capturingPad;
    private string? refused;

    private KeyBindings Bindings => GameSettings.Of(Engine).Bindings;

    protected override void Start()
    {
        for (int i = 0; i < Bindings.Actions.Count; i++) AddRow(i);
        Refresh();
    }

    protected override void OnEnable()
    {
        Bindings.Changed += Refresh;
        if (buttons.Count > 0) Refresh();
    }

    protected override void OnDisable()
    {
        Bindings.Changed -= Refresh;
        capturing = null;
    }

    public void Open() => GameObject.SetActive(true);
    public void Close() => GameObject.SetActive(false);
    public void ResetKeys() => Bindings.ResetToDefaults();

    protected override void Update()
    {
        if (capturing == null) return;
        foreach (var key in Engine.Input.Pressed)
        {
            if (KeyBindings.IsPadButton(key) != capturingPad) continue;
            string action = capturing;
            if (key == "Escape" && Bindings.Refusal(action, key) != null)
            {
                Capture(null, false);
                return;
            }
            refused = Bindings.Bind(action, key);
            if (refused != null)
            {
                Refresh();
                return;
            }
            capturing = null;
            Refresh();
            return;
        }
    }

    private void Capture(string? action, bool pad)
    {
        capturing = action;
        capturingPad = pad;
        refused = null;
        Refresh();
    }

    private void Refresh()
    {
        string waiting = refused != null ? $"{refused}: press another" : capturingPad ? WaitingPad : Waiting;
        foreach (var (action, keys, pad) in buttons)
        {
            keys.Label = capturing == action && !capturingPad ? waiting : Bindings.DescribeKeys(action);
            pad.Label = capturing == action && capturingPad ? waiting : Bindings.DescribePad(action);
        }
    }

    private void AddRow(int index)
    {
        var (action, label) = (Bindings.Actions[index].Name, Bindings.Actions[index].Label);
        var row = Scene.CreateObject(action, rows);
        PanelLayout.Place(row, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, rowHeight), new Vector2(0f, index * rowHeight), new Vector2(0.5f, 0f));

        var caption = Scene.CreateObject("Caption", row);
        PanelLayout.Place(caption, new Vector2(0f, 0f), new Vector2(0.4f, 1f), new Vector2(0f, -6f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var text = caption.AddComponent<Text>();
        text.Value = label;
        text.FontSize = fontSize;
        text.Align = TextAlign.Left;

        buttons.Add((action, KeyButton(row, "Keys", 0.4f, 0.75f, () => Capture(action, pad: false)),
            KeyButton(row, "Pad", 0.77f, 1f, () => Capture(action, pad: true))));
    }

    private Button KeyButton(GameObject row, string name, float from, float to, Action onClick)
    {
        var obj = Scene.CreateObject(name, row);
        PanelLayout.Place(obj, new Vector2(from, 0f), new Vector2(to, 1f), new Vector2(0f, -6f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var button = obj.AddComponent<Button>();
        button.Color = keyColor;
        button.OnClick = onClick;
        return button;
    }
}
