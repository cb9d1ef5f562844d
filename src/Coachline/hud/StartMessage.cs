
namespace Coachline.Hud;

/// <summary>
/// A level's start message: it hides itself after a few seconds, or when the player clicks or presses Enter.
/// A start card over the road holds the bus while it is up (it switches the driving controls off and gives
/// them back when it goes), brings along what it speaks of (the countdown it mentions), and goes at once
/// when Enter was pressed while the opening played.
/// </summary>
public sealed class StartMessage : Component
{
    /// <summary>Seconds of game time the message stays up on its own.</summary>
    public float showSeconds = 6f;
    /// <summary>The driving controls to hold while the card is up; none for a banner.</summary>
    public GameObject? holds;
    /// <summary>Shown together with the card: what it speaks of.</summary>
    public GameObject[] alongside = Array.Empty<GameObject>();

    /// <summary>False until the first frame after the message appeared: the click that showed it must not hide it.</summary>
    private bool armed;
    private bool holding;
    private bool dismissAtOnce;

    protected override void OnEnable()
    {
        armed = false;
        foreach (var o in alongside) o.SetActive(true);
        dismissAtOnce = holds != null && Scene.FindComponent<OpeningKeys>() is { } keys && keys.TakeEarlyEnter();
        if (holds != null && holds.ActiveSelf)
        {
            holds.SetActive(false);
            holding = true;
        }
        StartSequence(HideLater());
    }

    protected override void OnDisable()
    {
        if (!holding) return;
        holding = false;
        holds!.SetActive(true);
    }

    /// <summary>Clicks while the game is paused belong to the pause panel.</summary>
    protected override void Update()
    {
        if (dismissAtOnce)
        {
            Dismiss();
            return;
        }
        if (!armed)
        {
            armed = true;
            return;
        }
        if (Time.TimeScale == 0f) return;
        var input = Engine.Input;
        if (input.PointerPressed || input.WasPressed("Enter")) Dismiss();
    }

    public void Dismiss() => GameObject.SetActive(false);

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.ForSeconds(showSeconds);
        Dismiss();
    }
}

/// <summary>
/// Remembers Enter pressed while an opening plays (its fast-forward control is up), before any start card
/// has come: the player has asked to drive, and the start card goes as soon as it appears.
/// </summary>
public sealed class OpeningKeys : Component, IValidatedComponent
{
    /// <summary>Up while an opening or a cut-scene plays.</summary>
    public GameObject opening = null!;

    public void Validate(ContentProblems problems) => problems.RequireSet(nameof(opening), opening);

    private bool earlyEnter;
    private bool cardCame;

    /// <summary>Whether Enter was pressed during the opening; the first card to ask takes it, and no later card may.</summary>
    public bool TakeEarlyEnter()
    {
        bool early = earlyEnter && !cardCame;
        cardCame = true;
        earlyEnter = false;
        return early;
    }

    protected override void Update()
    {
        if (cardCame || Time.TimeScale == 0f || !opening.ActiveInHierarchy) return;
        if (Engine.Input.WasPressed("Enter")) earlyEnter = true;
    }
}
