using System.Numerics;
using Coachline.Hud;
using Coachline.Menu;
using Coachline.Progress;

namespace Coachline.Missions;

/// <summary>The driver's craft: the ride's comfort, each stop's pull-in, and the stars at the end.</summary>
public sealed partial class Player
{
    /// <summary>The line of the level-complete panel that shows the craft's parts and stars; optional.</summary>
    public Text? craftText;

    private readonly RideComfort comfort = new();
    private readonly List<StopGrade> stops = new();
    /// <summary>Set when a stop's box brought the bus in, at the mark where it did; the rest point is where it first stood still after.</summary>
    private bool pullingIn;
    private Vector3 stopMark;
    private Vector3? restPoint;

    /// <summary>Below this speed, m/s, the bus counts as at rest.</summary>
    public const float RestSpeed = 0.3f;

    internal float Comfort => comfort.Value;
    internal IReadOnlyList<StopGrade> Stops => stops;
    internal CraftScore? LastCraft { get; private set; }

    protected override void FixedUpdate()
    {
        var bus = Bus.GetComponent<BusController>();
        if (bus == null) return;
        if (bus.CanDrive && !bus.IsHeld) comfort.Feel(bus.LongitudinalAcceleration, bus.LateralAcceleration, Time.FixedDeltaTime);
        if (pullingIn && restPoint == null && MathF.Abs(bus.ForwardSpeed) < RestSpeed) restPoint = Bus.Transform.Position;
    }

    /// <summary>A stop's box has fired: from here the bus is coming to rest at the stop.</summary>
    private void PullIn()
    {
        pullingIn = true;
        stopMark = Bus.Transform.Position;
        restPoint = MathF.Abs(Bus.GetComponent<BusController>()?.ForwardSpeed ?? 0f) < RestSpeed ? stopMark : null;
    }

    /// <summary>
    /// The scene is about to set the bus at the stop, its doors by the waiting passengers. The box marks
    /// where the doors come level with them as the bus pulls in, so the run from the mark to where the bus
    /// stood (or stands, still rolling) is how far the doors overshot the passengers.
    /// </summary>
    private void GradeStop()
    {
        if (!pullingIn) return;
        pullingIn = false;
        bool atRest = restPoint != null;
        var stood = restPoint ?? Bus.Transform.Position;
        var miss = stood - stopMark;
        stops.Add(new StopGrade(MathF.Sqrt(miss.X * miss.X + miss.Z * miss.Z), atRest));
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
        var craft = CraftScore.Grade(collisionCount, CollisionLimit, stops, comfort.Value, CountdownLeft(), relaxed: false);
        LastCraft = craft;
        StoredKeys.KeepStars(store, MainMenu.leveling, BusIndex, craft.Relaxed, craft.Stars);
        if (Scene.FindComponent<DriveClock>() is { Seconds: > 0f } clock) StoredKeys.KeepTime(store, MainMenu.leveling, clock.Seconds);
        if (craftText != null) craftText.Value = craft.Describe();
    }
}
