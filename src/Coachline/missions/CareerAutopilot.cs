using Coachline.Hud;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Progress;

namespace Coachline.Missions;

/// <summary>
/// Plays a level the way a patient player would: the route autopilot drives whenever the controls are
/// handed over, the cut-scenes are sped up with their own fast-forward button, and the outcome is kept.
/// </summary>
public sealed class CareerAutopilot : Component
{
    private GamePlay director = null!;
    private Button? fastForward;
    private readonly List<Hud.Timer> countdowns = new();
    private readonly List<StartMessage> cards = new();
    private double cardSince = double.NaN;
    /// <summary>Seconds a player takes to read a start card before pressing Enter.</summary>
    private const float ReadingSeconds = 3f;
    private double startedAt;
    private DriverKind driver;

    public LevelOutcome? Outcome { get; private set; }
    /// <summary>Kept when the autopilot drives through the player's keys.</summary>
    public DriveLog? Log { get; private set; }
    /// <summary>The share of its time a level's countdown still had when it was last seen running; null on levels without one.</summary>
    public float? CountdownLeft { get; private set; }

    /// <summary>What a run through the keys prints after the outcome: how the drive went, and for a newcomer the countdown left.</summary>
    public string? Summary => Log == null ? null
        : driver == DriverKind.Novice && CountdownLeft is float left ? $"{Log.Summary}, {left * 100f:0}% of the countdown left"
        : Log.Summary;

    /// <summary>
    /// Puts an autopilot into a gameplay scene that has just started; other scenes are left alone.
    /// Through keys it drives as a player, and a log keeps how the drive went.
    /// </summary>
    public static CareerAutopilot? Join(Scene scene, DriverKind driver = DriverKind.Route)
    {
        if (scene.FindComponent<GamePlay>() == null) return null;
        var crew = scene.CreateObject("Autopilot");
        crew.SetActive(false);
        crew.AddComponent<Autopilot>().DriveAs(driver);
        var career = crew.AddComponent<CareerAutopilot>();
        career.driver = driver;
        if (driver != DriverKind.Route) career.Log = crew.AddComponent<DriveLog>();
        crew.SetActive(true);
        return career;
    }

    protected override void Start()
    {
        director = Scene.FindComponent<GamePlay>()!;
        fastForward = director.FastForward.GetComponentInChildren<Button>();
        Scene.FindComponents(countdowns);
        Scene.FindComponents(cards);
        cards.RemoveAll(card => card.holds == null);
        startedAt = Time.Now;
    }

    protected override void Update()
    {
        if (Outcome != null) return;
        WatchCountdowns();
        ReadCards();
        if (director.FastForward.ActiveInHierarchy && Time.TimeScale == 1f) fastForward?.Press();
        var player = LivePlayer();
        if (player == null) return;
        if (director.levelcomplete.ActiveInHierarchy) Finish(player, completed: true);
        else if (player.levelfailpanel.ActiveInHierarchy || TimeIsUp()) Finish(player, completed: false);
    }

    /// <summary>A start card holds the bus: read it, then press Enter.</summary>
    private void ReadCards()
    {
        foreach (var card in cards)
        {
            if (!card.IsLive) continue;
            if (double.IsNaN(cardSince)) cardSince = Time.Now;
            if (Time.Now - cardSince >= ReadingSeconds) { card.Dismiss(); cardSince = double.NaN; }
            return;
        }
        cardSince = double.NaN;
    }

    private void WatchCountdowns()
    {
        foreach (var countdown in countdowns)
            if (countdown.IsLive && countdown.Duration > 0)
                CountdownLeft = Math.Clamp((countdown.remainingDuration + 1f) / countdown.Duration, 0f, 1f);
    }

    private bool TimeIsUp()
    {
        foreach (var countdown in countdowns)
            if (countdown.paneltodisplay.ActiveInHierarchy) return true;
        return false;
    }

    private Player? LivePlayer()
    {
        foreach (var bus in director.Buses)
            if (bus.ActiveInHierarchy && bus.GetComponent<Player>() is { } p) return p;
        return null;
    }

    private void Finish(Player player, bool completed) =>
        Outcome = new LevelOutcome(MainMenu.leveling + 1, VehicleSelection._index + 1, completed,
            player.CoinScore / 100, player.collisionCount, Engine.Store.WriteProblem == null ? StoredKeys.Total(Engine.Store) : null, Time.Now - startedAt,
            completed ? player.LastCraft : null);
}

/// <summary>How one attempt at a level ended; <see cref="StoredTotal"/> is null when the result could not be stored.</summary>
public sealed record LevelOutcome(int Level, int Bus, bool Completed, int Coins, int Collisions, int? StoredTotal, double GameSeconds,
    CraftScore? Craft = null)
{
    public override string ToString() =>
        $"level {Level} bus {Bus}: {(Completed ? "completed" : "failed")}, coins {Coins}, collisions {Collisions}, " +
        $"{(StoredTotal is int total ? $"stored total {total}" : "not stored")}, game time {GameSeconds:0.0} s" +
        (Craft is { } craft ? $", {craft.Stars} stars{(craft.Relaxed ? " in relaxed mode" : "")} ({string.Join(", ", craft.Parts.Select(p => $"{p.Name} {p.Measured}"))})" : "");
}
