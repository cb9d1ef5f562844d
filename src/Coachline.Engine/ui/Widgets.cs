namespace Coachline.Engine.Ui;

public enum TextAlign { Left, Center, Right }

/// <summary>A filled, optionally rounded rectangle behind other elements.</summary>
public sealed class Panel : Component
{
    public Color Color = new(20, 24, 32, 220);
    public float CornerRadius = 12f;
    /// <summary>Covers the whole screen and swallows clicks (dialogs, fades).</summary>
    public bool BlocksInput;
}

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    public string Value = "";
    public float FontSize = 28f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
}

public enum FillMethod { None, Horizontal, Radial }

/// <summary>A coloured shape or a procedural icon, with a fill amount for bars and dials.</summary>
public sealed class Image : Component
{
    public Color Color = Color.White;
    /// <summary>An icon the interface draws itself ("lock", "pause", "coin", "wheel"...), or empty for a plain rectangle.</summary>
    public string Sprite = "";
    public FillMethod Fill = FillMethod.None;
    /// <summary>Degrees the icon is turned about its centre, clockwise on the screen.</summary>
    public float Rotation;
    private float fillAmount = 1f;

    /// <summary>0 to 1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
}

/// <summary>A pressable element bound to one operation of a component.</summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    public string Label = "";
    public Color Color = new(255, 176, 32);
    /// <summary>The bound operation, with its argument already applied; set by the content loader.</summary>
    public Action? OnClick;
    /// <summary>Keys ("Escape", "Enter", "H") or actions of <see cref="KeyBindings"/> ("FastForward") that also press the button.</summary>
    public string Hotkey = "";

    public bool IsHovered { get; set; }
    public bool IsPressed { get; set; }
    /// <summary>Holds the keyboard and gamepad focus: Enter or the pad's A button presses it.</summary>
    public bool IsFocused { get; set; }
    /// <summary>
    /// Takes the focus when it comes into reach, so that Enter presses it without a Tab first; of several
    /// that come together, the first interactable one in drawing order.
    /// </summary>
    public bool TakesFocus;

    /// <summary>Presses the button; nothing happens when it is switched off or not interactable.</summary>
    public bool Press()
    {
        if (!IsLive || !Interactable) return false;
        OnClick?.Invoke();
        return true;
    }
}
