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
    private double startedAt;

    public LevelOutcome? Outcome { get; private set; }
    /// <summary>Kept when the autopilot drives through the player's keys.</summary>
    public DriveLog? Log { get; private set; }

    /// <summary>
    /// Puts an autopilot into a gameplay scene that has just started; other scenes are left alone.
    /// Through keys it drives as a player, and a log keeps how the drive went.
    /// </summary>
    public static CareerAutopilot? Join(Scene scene, bool throughKeys = false)
    {
        if (scene.FindComponent<GamePlay>() == null) return null;
        var crew = scene.CreateObject("Autopilot");
        crew.SetActive(false);
        crew.AddComponent<Autopilot>().ThroughKeys = throughKeys;
        var career = crew.AddComponent<CareerAutopilot>();
        if (throughKeys) career.Log = crew.AddComponent<DriveLog>();
        crew.SetActive(true);
        return career;
    }

    protected override void Start()
    {
        director = Scene.FindComponent<GamePlay>()!;
        fastForward = director.FastForward.GetComponentInChildren<Button>();
        Scene.FindComponents(countdowns);
        startedAt = Time.Now;
    }

    protected override void Update()
    {
        if (Outcome != null) return;
        if (director.FastForward.ActiveInHierarchy && Time.TimeScale == 1f) fastForward?.Press();
        var player = LivePlayer();
        if (player == null) return;
        if (director.levelcomplete.ActiveInHierarchy) Finish(player, completed: true);
        else if (player.levelfailpanel.ActiveInHierarchy || TimeIsUp()) Finish(player, completed: false);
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
            player.CoinScore / 100, player.collisionCount, Engine.Store.WriteProblem == null ? StoredKeys.Total(Engine.Store) : null, Time.Now - startedAt);
}

/// <summary>How one attempt at a level ended; <see cref="StoredTotal"/> is null when the result could not be stored.</summary>
public sealed record LevelOutcome(int Level, int Bus, bool Completed, int Coins, int Collisions, int? StoredTotal, double GameSeconds)
{
    public override string ToString() =>
        $"level {Level} bus {Bus}: {(Completed ? "completed" : "failed")}, coins {Coins}, collisions {Collisions}, " +
        $"{(StoredTotal is int total ? $"stored total {total}" : "not stored")}, game time {GameSeconds:0.0} s";
}
