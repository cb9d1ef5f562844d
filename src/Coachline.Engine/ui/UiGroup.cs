namespace Coachline.Engine.Ui;

/// <summary>
/// Interface elements shown or hidden together without being switched off: while hidden, nothing of
/// the group is placed, drawn or pressed, and each element keeps its own on and off.
/// </summary>
public sealed class UiGroup : Component
{
    public bool Hidden;
    /// <summary>Asked each time the interface is laid out, so the group follows the game in the very frame it changes.</summary>
    public Func<bool>? HiddenWhen;

    public bool IsHidden => Hidden || HiddenWhen?.Invoke() == true;
}
