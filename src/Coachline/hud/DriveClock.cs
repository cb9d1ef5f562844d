namespace Coachline.Hud;

/// <summary>
/// The time the player has driven a level: game seconds while the driving controls are live (openings,
/// cut-scenes and pauses left out), written to its label once, when the level-complete panel opens.
/// </summary>
public sealed class DriveClock : Component, IValidatedComponent
{
    public GameObject controls = null!;
    public GameObject panel = null!;
    public Text label = null!;

    private float seconds;
    private bool written;

    public float Seconds => seconds;

    public void Validate(ContentProblems problems)
    {
        problems.RequireSet(nameof(controls), controls);
        problems.RequireSet(nameof(panel), panel);
        problems.RequireSet(nameof(label), label);
    }

    protected override void Update()
    {
        if (written) return;
        if (panel.ActiveInHierarchy)
        {
            label.Value = Timer.Format((int)MathF.Round(seconds));
            written = true;
        }
        else if (controls.ActiveInHierarchy) seconds += Time.DeltaTime;
    }
}
