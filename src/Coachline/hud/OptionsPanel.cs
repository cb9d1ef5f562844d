using System.Numerics;
using Coachline.Services;

namespace Coachline.Hud;

/// <summary>
/// The player's options for steering, throttle, camera, interface and rules: one row each with its name,
/// a button down and one up round its value, and the line that explains it. Laid out by code from
/// <see cref="OptionSetting.All"/>; every change is written to the settings at once.
/// </summary>
public sealed class OptionsPanel : Component
{
    /// <summary>The object the rows are laid out in, top to bottom.</summary>
    public GameObject rows = null!;
    public float rowHeight = 32f;
    public float fontSize = 19f;
    public float explanationSize = 15f;
    public Color buttonColor = new(79, 157, 224);
    public Color valueColor = new(255, 210, 74);
    public Color explanationColor = new(201, 216, 234);

    private readonly List<(OptionSetting Option, Text Value)> values = new();

    private GameSettings Settings => GameSettings.Of(Engine);

    protected override void Start()
    {
        for (int i = 0; i < OptionSetting.All.Count; i++) AddRow(i);
        Refresh();
    }

    protected override void OnEnable()
    {
        if (values.Count > 0) Refresh();
    }

    public void Open() => GameObject.SetActive(true);
    public void Close() => GameObject.SetActive(false);

    /// <summary>Steps the option of the given row, as its buttons do.</summary>
    public void Change(int row, int direction)
    {
        Settings.ChangeOption(OptionSetting.All[row], direction);
        Refresh();
    }

    private void Refresh()
    {
        foreach (var (option, value) in values) value.Value = option.Shown(Settings.Options);
    }

    private void AddRow(int index)
    {
        var option = OptionSetting.All[index];
        var row = Scene.CreateObject(option.Key, rows);
        PanelLayout.Place(row, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, rowHeight), new Vector2(0f, index * rowHeight), new Vector2(0.5f, 0f));
        AddText(row, "Caption", 0f, 0.2f, option.Label, fontSize, new Color(255, 255, 255), TextAlign.Left, bold: false);
        AddButton(row, "Down", 0.2f, 0.24f, "<", () => Change(index, -1));
        var value = AddText(row, "Value", 0.24f, 0.36f, "", fontSize, valueColor, TextAlign.Center, bold: true);
        AddButton(row, "Up", 0.36f, 0.4f, ">", () => Change(index, 1));
        AddText(row, "Explanation", 0.42f, 1f, option.Explanation, explanationSize, explanationColor, TextAlign.Left, bold: false);
        values.Add((option, value));
    }

    private Text AddText(GameObject row, string name, float from, float to, string value, float size, Color color, TextAlign align, bool bold)
    {
        var obj = Scene.CreateObject(name, row);
        PanelLayout.Place(obj, new Vector2(from, 0f), new Vector2(to, 1f), new Vector2(0f, -4f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Align = align;
        text.Bold = bold;
        return text;
    }

    private void AddButton(GameObject row, string name, float from, float to, string label, Action onClick)
    {
        var obj = Scene.CreateObject(name, row);
        PanelLayout.Place(obj, new Vector2(from, 0f), new Vector2(to, 1f), new Vector2(-4f, -4f), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var button = obj.AddComponent<Button>();
        button.Label = label;
        button.Color = buttonColor;
        button.OnClick = onClick;
    }
}
