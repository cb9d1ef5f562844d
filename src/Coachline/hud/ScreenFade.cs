namespace Coachline.Hud;

/// <summary>
/// Softens the cuts of the full-screen fade card: the card itself is drawn clear, and this object's
/// own panel, the veil, darkens to black over <see cref="FadeIn"/> seconds once the card is switched
/// on and lifts over <see cref="FadeOut"/> seconds once it is switched off. The card's moments stay
/// those of the level's sequences. Game time, so a paused game holds the fade and fast-forward quickens it.
/// </summary>
public sealed class ScreenFade : Component, IValidatedComponent
{
    public GameObject? Card;
    public float FadeIn = 0.6f;
    public float FadeOut = 0.6f;

    private Panel? cardPanel;
    private Panel? veil;

    /// <summary>0 (clear) to 1 (black): how dark the screen is now.</summary>
    public float Darkness { get; private set; }

    public void Validate(ContentProblems problems)
    {
        problems.RequireSet(nameof(Card), Card);
        if (Card != null && Card.GetComponent<Panel>() == null) problems.Add(nameof(Card), "has no Panel");
        if (GameObject.GetComponent<Panel>() == null) problems.Add("Panel", "the veil needs a Panel on this object");
    }

    protected override void Awake()
    {
        cardPanel = Card?.GetComponent<Panel>();
        veil = GameObject.GetComponent<Panel>();
        Apply();
    }

    protected override void LateUpdate()
    {
        if (cardPanel == null || veil == null) return;
        bool up = Card!.ActiveInHierarchy;
        float dt = Time.DeltaTime;
        Darkness = up
            ? (FadeIn > 0f ? MathF.Min(1f, Darkness + dt / FadeIn) : 1f)
            : (FadeOut > 0f ? MathF.Max(0f, Darkness - dt / FadeOut) : 0f);
        Apply();
    }

    private void Apply()
    {
        if (cardPanel == null || veil == null) return;
        // the veil keeps this frame's darkness even when a sequence takes the card down after it
        cardPanel.Color = cardPanel.Color with { A = 0 };
        veil.Color = veil.Color with { A = (byte)MathF.Round(255f * Darkness) };
    }
}
