using System.Globalization;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Services;

namespace Coachline.Missions;

/// <summary>
/// The mission component on every bus: counts hazard collisions, collects coins, turns the trigger
/// boxes along the route into mission sequences and completes the level.
/// </summary>
public sealed partial class Player : Component, IValidatedComponent, ITagListener
{
    /// <summary>The hazards it counts and every trigger box of the dispatch table.</summary>
    public IEnumerable<string> ListenedTags => Dispatch.Select(row => row.Tag).Append(Tags.Hazard).Append(Tags.Blade);

    public GamePlay gamePlay = null!;
    public AudioSource? TrafficHorn;
    public Text level_score = null!;
    public Text checkpoint_score = null!;
    public Text totalScore = null!;
    private int score;
    private int lvl_score = 300;

    /// <summary>The coin score of this attempt, for reports and the autopilot's summary line.</summary>
    internal int CoinScore => score;
    private bool collisionCheck;
    public int collisionCount;
    public Text collisionText = null!;
    public float vibrationIntensity = 0.8f;
    public float vibrationDuration = 0.2f;
    public GameObject levelfailpanel = null!;
    /// <summary>1: a collision may be counted; 2: one was counted since this frame began.</summary>
    private int j = 1;
    /// <summary>The hazards the bus is touching now: while any is, a new contact is the same impact.</summary>
    private readonly List<GameObject> hazardsTouching = new();
    private double lastHazardTouch = double.NegativeInfinity;

    /// <summary>
    /// Seconds the bus must have been clear of every hazard before a new contact counts again: a scrape
    /// along a barricade or a run through a row of cones is one impact, not one per contact.
    /// </summary>
    public const float ImpactClearSeconds = 1f;

    /// <summary>The counted collision that fails the level.</summary>
    public const int CollisionLimit = 5;

    /// <summary>The counted collision that fails this attempt: more in the player's relaxed mode.</summary>
    public int HitLimit => PlayerOptions.Of(Engine).HitLimit(CollisionLimit);

    /// <summary>The driven bus: the object that carries this component.</summary>
    private GameObject Bus => GameObject;

    /// <summary>The bus's linear drag: raised to bring it to rest at a box, 0.01 when the player drives again.</summary>
    private float Drag
    {
        get => Body.Drag;
        set => Body.Drag = value;
    }

    private Rigidbody Body => Bus.GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"{Bus.Path} has no Rigidbody");

    private const float DrivingDrag = 0.01f;

    private static int BusIndex => VehicleSelection._index;

    /// <summary>Set by a counted collision, cleared when the bus leaves a "Vibrate" hazard.</summary>
    internal bool CollisionCheck => collisionCheck;

    /// <summary>Reports what the missions need of this bus and its labels.</summary>
    public void Validate(ContentProblems problems)
    {
        problems.RequireSet(nameof(gamePlay), gamePlay);
        problems.RequireSet(nameof(level_score), level_score);
        problems.RequireSet(nameof(checkpoint_score), checkpoint_score);
        problems.RequireSet(nameof(totalScore), totalScore);
        problems.RequireSet(nameof(collisionText), collisionText);
        problems.RequireSet(nameof(levelfailpanel), levelfailpanel);
        if (Bus.GetComponent<Rigidbody>() == null) problems.Add("Rigidbody", "the bus needs a Rigidbody, whose drag stops it at the boxes");
    }

    protected override void Update()
    {
        j = 1;
        if (StillTouchingHazard()) lastHazardTouch = Time.Now;
    }

    private static bool IsHazard(GameObject o) => o.Tag == Tags.Hazard || o.Tag == Tags.Blade;

    /// <summary>A hazard switched off or destroyed mid-contact ends its contact without a word: it is dropped here.</summary>
    private bool StillTouchingHazard()
    {
        hazardsTouching.RemoveAll(static h => h.IsDestroyed || !h.ActiveInHierarchy);
        return hazardsTouching.Count > 0;
    }

    /// <summary>True when this contact belongs to an impact already counted.</summary>
    private bool SameImpact() => StillTouchingHazard() || Time.Now - lastHazardTouch < ImpactClearSeconds;

    protected override void OnCollisionEnter(GameObject other)
    {
        if (!IsHazard(other)) return;
        bool sameImpact = SameImpact();
        if (!hazardsTouching.Contains(other)) hazardsTouching.Add(other);
        lastHazardTouch = Time.Now;
        if (sameImpact) return;
        if (j != 1) return;
        j = 2;
        collisionCount++;
        comfort.Hit();
        collisionText.Value = collisionCount + " / " + HitLimit.ToString(CultureInfo.InvariantCulture) + " ";
        if (collisionCount == HitLimit)
        {
            levelfailpanel.On();
            // The on-screen controls live under the button panel, so the bus brakes to rest.
            gamePlay.uibuttons.Off();
        }
        collisionCheck = true;
        // the bus's own knock may have sounded this impact already
        if (Bus.GetComponent<BusController>()?.ClaimImpactSound() != false) gamePlay.VibrateSound.Play();
        this.Jolt();
        StartSequence(Vibrate());
    }

    protected override void OnCollisionExit(GameObject other)
    {
        if (!IsHazard(other)) return;
        hazardsTouching.Remove(other);
        lastHazardTouch = Time.Now;
        if (other.Tag == Tags.Hazard) collisionCheck = false;
    }

    private IEnumerator<Wait> Vibrate()
    {
        gamePlay.VibratePanel.On();
        yield return Wait.ForSeconds(0.5f);

        gamePlay.VibratePanel.Off();
    }

    private void Coin(GameObject coin)
    {
        score += 100;
        checkpoint_score.Value = score.ToString(CultureInfo.InvariantCulture);
        gamePlay.CoinSound?.Play();
        coin.Destroy();
        StartSequence(collide());
    }

    private IEnumerator<Wait> collide()
    {
        var sparkle = gamePlay.Sparkles[BusIndex];
        sparkle.On();
        yield return Wait.ForSeconds(2);

        sparkle.Off();
    }
}
