using System.Numerics;

namespace Coachline.Hud;

/// <summary>
/// The way back to the road: Backspace or the pad's Back button, while the player drives, fades the screen out,
/// puts the bus at rest on the level's route line a little behind the last point of it the bus passed, facing
/// along it, and fades back in. A spot taken by a car is passed over for one further back; a scene that takes
/// the bus (a stop, the finish) or the controls away during the fade calls the return off. The hint that
/// offers it shows once the bus has been stuck a few seconds.
/// </summary>
public sealed class WayBack : Component
{
    /// <summary>A full-screen panel, black; its transparency is animated.</summary>
    public Panel? Fade;
    public GameObject? Hint;
    /// <summary>Seconds stuck (throttle held, below walking pace) before the hint shows.</summary>
    public float HintAfter = 3f;
    /// <summary>Metres behind the last point passed that the bus is put.</summary>
    public float Back = 6f;
    public float FadeSeconds = 0.3f;
    /// <summary>A bus this near the line is on it: the line's points it comes by count as passed.</summary>
    public float OnLine = 12f;

    /// <summary>How far ahead of the last point passed the next may be: more is the line coming by again later on.</summary>
    private const float NextWithin = 40f;
    /// <summary>Spots tried, each this much further back, when a car stands on the first.</summary>
    private const int SpotsTried = 4;
    private const float SpotStep = 8f;

    private readonly LiveSearch<BusController> buses = new();
    private readonly LiveSearch<RouteLine> routes = new();
    private RouteLine? followed;
    private RouteProgress? progress;
    private float passed = float.NaN;
    private bool keyWasDown;

    public bool IsReturning { get; private set; }

    /// <summary>Metres along the route line of the last point the bus passed; not a number before it came near the line.</summary>
    public float Passed => passed;

    protected override void Update()
    {
        var bus = buses.Find(Scene);
        bool down = KeyDown();
        bool pressed = down && !keyWasDown || Pressed();
        keyWasDown = down;
        bool driving = bus != null && bus.CanDrive && !bus.IsHeld && Time.TimeScale > 0f;
        Hint?.SetActive(driving && !IsReturning && bus!.StuckSeconds >= HintAfter);
        var route = routes.Find(Scene);
        if (route == null || route.Count < 2) return;
        if (bus != null && !IsReturning) Follow(route, bus);
        if (!driving || IsReturning || !pressed) return;
        StartSequence(Return(bus!, route));
    }

    /// <summary>Moves the last point passed on as the bus comes by the line's points in order.</summary>
    private void Follow(RouteLine route, BusController bus)
    {
        if (route != followed)
        {
            followed = route;
            progress = new RouteProgress(route);
            passed = float.NaN;
        }
        var at = new Vector2(bus.Transform.Position.X, bus.Transform.Position.Z);
        float s = progress!.Locate(at);
        if (Vector2.Distance(progress.PointAt(s), at) > OnLine) return;
        if (float.IsNaN(passed) || s >= passed && s <= passed + NextWithin) passed = MathF.Max(float.IsNaN(passed) ? 0f : passed, s);
    }

    private IEnumerator<Wait> Return(BusController bus, RouteLine route)
    {
        IsReturning = true;
        for (float t = 0f; t < FadeSeconds; t += Time.DeltaTime)
        {
            if (TakenAway(bus)) { CallOff(); yield break; }
            SetFade(t / FadeSeconds);
            yield return Wait.NextFrame;
        }
        if (TakenAway(bus)) { CallOff(); yield break; }
        SetFade(1f);
        if (FreeSpot(bus, route) is { } spot) bus.PlaceAtRest(spot.Position, spot.Yaw);
        yield return Wait.NextFrame;
        for (float t = 0f; t < FadeSeconds; t += Time.DeltaTime)
        {
            SetFade(1f - t / FadeSeconds);
            yield return Wait.NextFrame;
        }
        SetFade(0f);
        IsReturning = false;
    }

    /// <summary>A scene holds the bus or the controls are off: the scene has the bus now.</summary>
    private static bool TakenAway(BusController bus) => !bus.CanDrive || bus.IsHeld;

    private void CallOff()
    {
        SetFade(0f);
        IsReturning = false;
    }

    /// <summary>The spot behind the last point passed, or further back while a car stands there; null if every one is taken.</summary>
    private (Vector3 Position, float Yaw)? FreeSpot(BusController bus, RouteLine route)
    {
        var size = bus.GameObject.GetComponent<BoxCollider>()?.Size ?? new Vector3(2.5f, 3f, 12f);
        for (int i = 0; i < SpotsTried; i++)
        {
            var spot = Behind(bus, route, Back + i * SpotStep);
            var heading = Vector3.Transform(Vector3.UnitZ, Angles.Yaw(spot.Yaw));
            float reach = size.Z * 0.5f + 1.5f;
            float clear = Scene.Physics.ProbeAhead(spot.Position - heading * reach, heading, 2f * reach, size.X * 0.5f + 0.5f, bus.Body);
            if (float.IsPositiveInfinity(clear)) return spot;
        }
        return null;
    }

    private (Vector3 Position, float Yaw) Behind(BusController bus, RouteLine route, float back) =>
        float.IsNaN(passed) ? route.PointBehind(bus.Transform.Position, back) : route.PoseAt(passed - back);

    private void SetFade(float amount)
    {
        if (Fade == null) return;
        Fade.GameObject.SetActive(amount > 0f);
        Fade.Color = Fade.Color with { A = (byte)(Math.Clamp(amount, 0f, 1f) * 255f) };
    }

    private bool KeyDown() => Engine.Input.IsActionDown(PlayerActions.WayBack);

    /// <summary>A press and release within one frame never shows as held.</summary>
    private bool Pressed() => Engine.Input.WasActionPressed(PlayerActions.WayBack);
}
