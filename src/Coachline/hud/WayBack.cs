namespace Coachline.Hud;

/// <summary>
/// The way back to the road: Backspace or the pad's Back button, while the player drives, fades the screen out,
/// puts the bus at rest on the level's route line a little behind the nearest point of it, facing along
/// it, and fades back in. The hint that offers it shows once the bus has been stuck a few seconds.
/// </summary>
public sealed class WayBack : Component
{
    /// <summary>A full-screen panel, black; its transparency is animated.</summary>
    public Panel? Fade;
    public GameObject? Hint;
    /// <summary>Seconds stuck (throttle held, below walking pace) before the hint shows.</summary>
    public float HintAfter = 3f;
    /// <summary>Metres behind the nearest point of the line that the bus is put.</summary>
    public float Back = 6f;
    public float FadeSeconds = 0.3f;

    private readonly LiveSearch<BusController> buses = new();
    private readonly LiveSearch<RouteLine> routes = new();
    private bool keyWasDown;

    public bool IsReturning { get; private set; }

    protected override void Update()
    {
        var bus = buses.Find(Scene);
        bool down = KeyDown();
        bool pressed = down && !keyWasDown || Pressed();
        keyWasDown = down;
        bool driving = bus != null && bus.CanDrive && !bus.IsHeld && Time.TimeScale > 0f;
        Hint?.SetActive(driving && !IsReturning && bus!.StuckSeconds >= HintAfter);
        if (!driving || IsReturning || !pressed) return;
        var route = routes.Find(Scene);
        if (route == null || route.Count < 2) return;
        StartSequence(Return(bus!, route));
    }

    private IEnumerator<Wait> Return(BusController bus, RouteLine route)
    {
        IsReturning = true;
        for (float t = 0f; t < FadeSeconds; t += Time.DeltaTime)
        {
            SetFade(t / FadeSeconds);
            yield return Wait.NextFrame;
        }
        SetFade(1f);
        var (position, yaw) = route.PointBehind(bus.Transform.Position, Back);
        bus.PlaceAtRest(position, yaw);
        yield return Wait.NextFrame;
        for (float t = 0f; t < FadeSeconds; t += Time.DeltaTime)
        {
            SetFade(1f - t / FadeSeconds);
            yield return Wait.NextFrame;
        }
        SetFade(0f);
        IsReturning = false;
    }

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
