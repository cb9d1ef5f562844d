namespace Coachline.Driving;

/// <summary>
/// The bus's lamps, worked as a driver works them: headlamps, with the light they throw on the road
/// ahead, at night and in the rain; brake lamps brighter while braking (the tail lamps glow dimly after
/// dark); reversing lamps in reverse; the indicators blink on the side of a turn coming up on the
/// level's route and on the kerb side while the bus stands at a stop with its doors open. Once the
/// player works the indicator (Indicate left / right) the lamps follow the player's switch instead of the
/// route; the switch cancels itself when the wheel comes back after the turn it was set for.
/// Lamps are the children of "Body" named below; the materials swap, so nothing is made while driving.
/// </summary>
public sealed class BusLamps : Component
{
    /// <summary>Blinks a second, and metres ahead on the route a turn is signalled from.</summary>
    public float BlinkRate = 1.5f;
    public float SignalAhead = 45f;
    /// <summary>Share of the lock the wheel must reach towards the signalled side before its return cancels the indicator.</summary>
    public const float CancelTurn = 0.25f;
    /// <summary>Share of the lock under which the wheel counts as back in the middle.</summary>
    public const float CancelReturn = 0.05f;

    public Material? HeadOn, HeadOff, TailBrake, TailNight, TailOff, ReverseOn, ReverseOff, IndicatorOn, IndicatorOff;

    private static readonly string[] HeadNames = { "HeadL", "HeadR" };
    private static readonly string[] TailNames = { "TailL", "TailR" };
    private static readonly string[] ReverseNames = { "ReverseL", "ReverseR" };
    private static readonly string[] LeftNames = { "IndicatorFL", "IndicatorRL" };
    private static readonly string[] RightNames = { "IndicatorFR", "IndicatorRR" };

    private readonly LiveSearch<Rain> rains = new();
    private readonly LiveSearch<RouteLine> routes = new();
    private readonly List<Light> lights = new();
    private MeshRenderer?[] heads = Array.Empty<MeshRenderer?>(), tails = Array.Empty<MeshRenderer?>(), reverses = Array.Empty<MeshRenderer?>();
    private MeshRenderer?[] lefts = Array.Empty<MeshRenderer?>(), rights = Array.Empty<MeshRenderer?>();
    private GameObject? beam;
    private BusController? bus;
    private RunningGear? gear;
    private double nextLook;
    private double nextTurnLook;
    private bool dark;

    /// <summary>-1 signalling left, 1 right, 0 not signalling.</summary>
    public int Signal { get; private set; }
    public bool HeadlampsOn { get; private set; }
    /// <summary>The player's indicator switch: -1 left, 1 right, 0 off.</summary>
    public int PlayerSignal { get; private set; }
    /// <summary>The player has worked the indicator since the level began: from then on the lamps are the player's.</summary>
    public bool PlayerSignals { get; private set; }
    private bool turnedForSignal;
    private readonly double[] lastOn = { double.NegativeInfinity, double.NegativeInfinity };

    /// <summary>Game seconds since the player's indicator was last on to that side (-1 or 1); infinity if never.</summary>
    public double SinceSignalled(int side) => PlayerSignal == side ? 0.0 : Time.Now - lastOn[side < 0 ? 0 : 1];

    /// <summary>Sets the player's switch as the indicator stalk does: the same side again switches it off.</summary>
    public void Indicate(int side)
    {
        if (PlayerSignal != 0) lastOn[PlayerSignal < 0 ? 0 : 1] = Time.Now;
        PlayerSignals = true;
        PlayerSignal = side == PlayerSignal ? 0 : Math.Sign(side);
        turnedForSignal = false;
        nextTurnLook = 0;
    }

    protected override void Update()
    {
        if (bus == null || !bus.CanDrive) return;
        var input = Engine.Input;
        if (input.WasActionPressed(PlayerActions.IndicateLeft)) Indicate(-1);
        else if (input.WasActionPressed(PlayerActions.IndicateRight)) Indicate(1);
        CancelAfterTurn();
    }

    /// <summary>The switch drops back once the wheel, turned the signalled way, comes back to the middle.</summary>
    private void CancelAfterTurn()
    {
        if (PlayerSignal == 0) return;
        float wheel = bus!.SteerAngle / MathF.Max(bus.CurrentMaxSteer, 1f);
        if (wheel * PlayerSignal >= CancelTurn) turnedForSignal = true;
        else if (turnedForSignal && MathF.Abs(wheel) <= CancelReturn) Indicate(PlayerSignal);
    }

    protected override void Awake()
    {
        bus = GameObject.GetComponent<BusController>();
        gear = GameObject.GetComponent<RunningGear>();
        var body = GameObject.FindChild("Body");
        heads = Find(body, HeadNames);
        tails = Find(body, TailNames);
        reverses = Find(body, ReverseNames);
        lefts = Find(body, LeftNames);
        rights = Find(body, RightNames);
        beam = GameObject.FindChild("Beam");
    }

    private static MeshRenderer?[] Find(GameObject? body, string[] names)
    {
        var found = new MeshRenderer?[names.Length];
        for (int i = 0; i < names.Length; i++) found[i] = body?.FindChild(names[i])?.GetComponent<MeshRenderer>();
        return found;
    }

    protected override void LateUpdate()
    {
        if (bus == null) return;
        if (Time.UnscaledNow >= nextLook) LookAtTheSky();
        HeadlampsOn = dark || rains.Find(Scene) != null;
        if (beam != null && beam.ActiveSelf != HeadlampsOn) beam.SetActive(HeadlampsOn);
        Set(heads, HeadlampsOn ? HeadOn : HeadOff);
        Set(tails, bus.IsBraking && bus.ForwardSpeed > 0.3f || bus.IsHeld ? TailBrake : dark ? TailNight : TailOff);
        Set(reverses, bus.InReverse ? ReverseOn : ReverseOff);
        if (Time.Now >= nextTurnLook) Signal = ChooseSignal();
        bool blinkOn = Signal != 0 && Time.Now * BlinkRate % 1.0 < 0.5;
        Set(lefts, blinkOn && Signal < 0 ? IndicatorOn : IndicatorOff);
        Set(rights, blinkOn && Signal > 0 ? IndicatorOn : IndicatorOff);
    }

    /// <summary>Dark is when no sun is up; looked at once a second.</summary>
    private void LookAtTheSky()
    {
        nextLook = Time.UnscaledNow + 1.0;
        lights.Clear();
        Scene.FindComponents(lights);
        dark = true;
        foreach (var l in lights)
            if (l.Kind == LightKind.Directional && l.IsLive) dark = false;
    }

    private int ChooseSignal()
    {
        nextTurnLook = Time.Now + 0.2;
        if (gear != null && gear.Kneel > 0f) return 1; // at a stop, the kerb is on the right
        if (PlayerSignals) return PlayerSignal;
        if (bus!.InReverse) return 0;
        var route = routes.Find(Scene);
        return route == null ? 0 : route.TurnAhead(Transform.Position, SignalAhead);
    }

    private static void Set(MeshRenderer?[] lamps, Material? material)
    {
        if (material == null) return;
        foreach (var lamp in lamps)
            if (lamp != null) lamp.Material = material;
    }
}
