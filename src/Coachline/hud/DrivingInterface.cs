using Coachline.Level;

namespace Coachline.Hud;

/// <summary>
/// Keeps the driving interface (the buttons and dials, the map, the stop checklists, the gauges) off the
/// screen while a scene holds the camera or an end panel is up: each group listed is hidden without
/// being switched off, so what the level's sequences switch on and off stays as they left it. The
/// groups ask each time the interface is laid out, so they follow a cut in the frame it happens.
/// </summary>
public sealed class DrivingInterface : Component, IValidatedComponent
{
    public GamePlay? gamePlay;
    /// <summary>The groups of the driving interface.</summary>
    public GameObject[] Groups = Array.Empty<GameObject>();
    /// <summary>Panels that end the drive: while one is up the driving interface stays hidden.</summary>
    public GameObject[] EndPanels = Array.Empty<GameObject>();

    /// <summary>True while the driving interface is kept off the screen.</summary>
    public bool Hidden => SceneHoldsTheCamera() || AnyEndPanelUp();

    public void Validate(ContentProblems problems)
    {
        problems.RequireSet(nameof(gamePlay), gamePlay);
        problems.RequireFilled(nameof(Groups), Groups, Groups.Length);
        problems.RequireFilled(nameof(EndPanels), EndPanels, EndPanels.Length);
    }

    protected override void Awake()
    {
        Func<bool> hidden = () => IsLive && Hidden;
        foreach (var group in Groups) (group.GetComponent<UiGroup>() ?? group.AddComponent<UiGroup>()).HiddenWhen = hidden;
    }

    private bool SceneHoldsTheCamera() => gamePlay != null && gamePlay.DriveCamera != null && !gamePlay.ChaseCamera.Enabled;

    private bool AnyEndPanelUp()
    {
        foreach (var panel in EndPanels)
            if (panel.ActiveInHierarchy) return true;
        return false;
    }
}
