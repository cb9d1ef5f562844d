using System.Text;
using Coachline.Services;

namespace Coachline.Hud;

/// <summary>
/// A text that names keys as the player has bound them: each {Action} of the template becomes
/// that action's keys ("Drive {Throttle}" reads "Drive Up or W"), each {Pad:Action} its pad buttons.
/// Written again whenever a key is rebound.
/// </summary>
public sealed class KeyHint : Component
{
    private const string PadPrefix = "Pad:";

    public string template = "";

    private Text? text;
    private KeyBindings? bindings;

    protected override void OnEnable()
    {
        text = GameObject.GetComponent<Text>();
        bindings = GameSettings.Of(Engine).Bindings;
        bindings.Changed += Write;
        Write();
    }

    protected override void OnDisable()
    {
        if (bindings != null) bindings.Changed -= Write;
    }

    private void Write()
    {
        if (text != null && bindings != null) text.Value = Fill(template, bindings);
    }

    /// <summary>The template with every {Action} replaced by its keys; other braces are left as written.</summary>
    public static string Fill(string template, KeyBindings bindings)
    {
        var filled = new StringBuilder(template.Length + 32);
        int at = 0;
        while (at < template.Length)
        {
            int open = template.IndexOf('{', at);
            int close = open < 0 ? -1 : template.IndexOf('}', open);
            if (close < 0) break;
            string name = template[(open + 1)..close];
            bool pad = name.StartsWith(PadPrefix, StringComparison.Ordinal);
            if (pad) name = name[PadPrefix.Length..];
            filled.Append(template, at, open - at);
            if (!bindings.IsAction(name)) filled.Append(template, open, close + 1 - open);
            else filled.Append(pad ? bindings.DescribePad(name) : bindings.DescribeKeys(name));
            at = close + 1;
        }
        return filled.Append(template, at, template.Length - at).ToString();
    }
}
