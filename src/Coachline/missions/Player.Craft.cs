using System.Globalization;
using System.Numerics;
using Coachline.Hud;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Services;

namespace Coachline.Missions;

/// <summary>The driver's craft: the ride's comfort, each bus stop's pull-in and pull-out, and the stars at the end.</summary>
public sealed partial class Player
{
    /// <summary>The line of the level-complete panel that shows the craft's parts and stars; optional.</summary>
    public Text? craftText;
    /// <summary>A word on the driving screen when the ride's comfort drops, and the cue that sounds with it; optional.</summary>
    public Text? comfortText;
    public AudioSource? ComfortSound;

    /// <summary>Comfort points lost since the last cue that sound the next one.</summary>
    public const float CueDrop = 5f;
    public const float CueShownSeconds = 2.5f;
    /// <summary>Below this speed, m/s, the bus counts as at rest.</summary>
    public const float RestSpeed = 0.3f;
    /// <summary>Seconds before a stop's mark that an indicator switched off still counts as having signalled the pull-in.</summary>
    public const float SignalMemory = 4f;
    /// <summary>Metres driven from a stop within which the indicator must go on for the pull-out.</summary>
    public const float PullOutMetres = 20f;

    private readonly RideComfort comfort = new();
    private readonly List<StopGrade> stops = new();
    /// <summary>Set when a bus stop's box brought the bus in, at the mark where it did; the rest point is where it first stood still after.</summary>
    private bool pullingIn;
    private bool signalledIn;
    private Vector3 stopMark;
    private Vector3? restPoint;
    /// <summary>The last stop waits for the pull-out: where the bus set off from, once it has, and whether it signalled.</summary>
    private bool pullingOut;
    private Vector3? setOffFrom;
    private bool signalledOut;
    private float lastCue = 100f;
    private double cueShownUntil;

    internal float Comfort => comfort.Value;
    internal IReadOnlyList<StopGrade> Stops => stops;
    internal CraftScore? LastCraft { get; private set; }

    private BusLamps? Lamps => Bus.GetComponent<BusLamps>();
    /// <summary>Relaxed mode was on at some time during the attempt: its stars are relaxed ones.</summary>
    private bool relaxedOnce;

    protected override void FixedUpdate()
    {
        var bus = Bus.GetComponent<BusController>();
        if (bus == null) return;
        bool driving = bus.CanDrive && !bus.IsHeld;
        if (PlayerOptions.Of(Engine).Relaxed) relaxedOnce = true;
        if (driving) comfort.Feel(bus.LongitudinalAcceleration, bus.LateralAcceleration, Time.FixedDeltaTime);
        if (pullingIn && restPoint == null && MathF.Abs(bus.ForwardSpeed) < RestSpeed) restPoint = Bus.Transform.Position;
        if (pullingOut && driving) WatchPullOut();
        CueComfort();
    }

    /// <summary>A box has fired: at a bus stop, from here the bus is coming to rest by the waiting passengers.</summary>
    private void PullIn(GameObject box)
    {
        if (box.GetComponent<Waypoint>() is not { Kerb: true }) return;
        SettlePullOut();
        pullingIn = true;
        stopMark = Bus.Transform.Position;
        signalledIn = Lamps is { } lamps && lamps.SinceSignalled(1) <= SignalMemory;
        restPoint = MathF.Abs(Bus.GetComponent<BusController>()?.ForwardSpeed ?? 0f) < RestSpeed ? stopMark : null;
    }

    /// <summary>
    /// The scene is about to set the bus at the stop, its doors by the waiting passengers. The box's near
    /// edge, where the kerb mark stands, is where the front door comes level with them as the bus pulls in,
    /// so the run from there to where the bus stood (or stands, still rolling) is how far the door missed.
    /// </summary>
    private void GradeStop()
    {
        if (!pullingIn) return;
        pullingIn = false;
        bool atRest = restPoint != null;
        var stood = restPoint ?? Bus.Transform.Position;
        var miss = stood - stopMark;
        stops.Add(new StopGrade(MathF.Sqrt(miss.X * miss.X + miss.Z * miss.Z), atRest, signalledIn, null));
        pullingOut = true;
        setOffFrom = null;
        signalledOut = false;
    }

    private void WatchPullOut()
    {
        var here = Bus.Transform.Position;
        setOffFrom ??= here;
        if (Lamps?.PlayerSignal == -1) signalledOut = true;
        var run = here - setOffFrom.Value;
        if (run.X * run.X + run.Z * run.Z >= PullOutMetres * PullOutMetres) SettlePullOut();
    }

    /// <summary>The last stop's pull-out is over: driven away, or another stop reached first.</summary>
    private void SettlePullOut()
    {
        if (!pullingOut) return;
        pullingOut = false;
        if (setOffFrom != null) stops[^1] = stops[^1] with { SignalledOut = signalledOut };
    }

    /// <summary>A short cue each time the comfort has dropped another few points, and the comfort shown a moment.</summary>
    private void CueComfort()
    {
        if (comfort.Value <= lastCue - CueDrop)
        {
            lastCue = comfort.Value;
            cueShownUntil = Time.Now + CueShownSeconds;
            ComfortSound?.Play();
            if (comfortText != null) comfortText.Value = "Passengers' comfort " + comfort.Value.ToString("0", CultureInfo.InvariantCulture) + "%";
        }
        if (comfortText != null && comfortText.GameObject.ActiveSelf != Time.Now < cueShownUntil) comfortText.GameObject.SetActive(Time.Now < cueShownUntil);
    }

    private float? CountdownLeft()
    {
        var countdown = gamePlay.timer.GetComponent<Hud.Timer>();
        if (countdown == null || !countdown.Started || countdown.Duration <= 0) return null;
        return Math.Clamp(countdown.remainingDuration / (float)countdown.Duration, 0f, 1f);
    }

    /// <summary>Grades the attempt, keeps its best in the store and shows it on the panel; nothing here earns coins.</summary>
    private void GradeCraft(ProgressStore store)
    {
        pullingOut = false;
        var craft = CraftScore.Grade(collisionCount, HitLimit, stops, comfort.Value, CountdownLeft(), relaxedOnce || PlayerOptions.Of(Engine).Relaxed);
        LastCraft = craft;
        StoredKeys.KeepStars(store, MainMenu.leveling, BusIndex, craft.Relaxed, craft.Stars);
        if (Scene.FindComponent<DriveClock>() is { Seconds: > 0f } clock) StoredKeys.KeepTime(store, MainMenu.leveling, BusIndex, clock.Seconds);
        if (craftText != null) craftText.Value = craft.Describe();
    }
}
