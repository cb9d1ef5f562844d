namespace Coachline.Driving;

/// <summary>
/// What a bus sounds like from its own state: the engine (two loops of the bus's own voice, under load and
/// off it, crossfaded by the throttle, their pitch following the revs: idle, pull, coast and a dip at each
/// gear change), the reversing beeper, the air brakes' hiss when it comes to rest, the indicator's tick
/// through a turn, tyres on a wet road while it rains, and the horn on its key.
/// </summary>
public sealed class BusSounds : Component
{
    public AudioSource? EnginePull;
    public AudioSource? EngineCoast;
    public AudioSource? Beeper;
    public AudioSource? AirBrake;
    public AudioSource? Indicator;
    public AudioSource? WetTyres;
    public AudioSource? Horn;

    /// <summary>The engine loops' pitch at idle and at the top speed.</summary>
    public float IdlePitch = 1f;
    public float TopPitch = 2.6f;
    /// <summary>The engine's loudness at idle and under full throttle.</summary>
    public float IdleVolume = 0.45f;
    public float PullVolume = 0.9f;

    /// <summary>Share of the revs that comes from the gear's own range: the rest follows the road speed.</summary>
    private const float GearShare = 0.25f;
    /// <summary>Seconds the drive is eased off while a gear changes.</summary>
    private const float ShiftSeconds = 0.3f;
    /// <summary>A bus slower than this (km/h) after going faster than <see cref="MovingKmh"/> has come to rest.</summary>
    private const float RestKmh = 0.5f;
    private const float MovingKmh = 4f;
    /// <summary>Below this speed (km/h) a turned wheel is a turn at a junction, and the indicator ticks.</summary>
    private const float IndicatorKmh = 35f;
    private const float IndicatorLock = 0.35f;
    private const float IndicatorHoldSeconds = 1f;

    private BusController? bus;
    private readonly LiveSearch<Rain> rain = new();
    private float revs;
    private float throttle;
    private int lastGear = 1;
    private float shiftLeft;
    private bool moving;
    private float indicatorLeft;

    /// <summary>0 at idle to 1 at the top of the range: what the engine's pitch follows.</summary>
    public float Revs => revs;
    /// <summary>The engine's pitch now, the same on both loops.</summary>
    public float EnginePitch => IdlePitch + (TopPitch - IdlePitch) * revs;

    /// <summary>On the bus itself or on a child of it.</summary>
    protected override void Awake() => bus = GameObject.GetComponent<BusController>() ?? GameObject.Parent?.GetComponent<BusController>();

    protected override void OnEnable()
    {
        revs = 0f;
        throttle = 0f;
        lastGear = 1;
        moving = false;
        Start(EnginePull);
        Start(EngineCoast);
        Follow(0f);
    }

    protected override void OnDisable()
    {
        EnginePull?.Stop();
        EngineCoast?.Stop();
        Beeper?.Stop();
        Indicator?.Stop();
        WetTyres?.Stop();
    }

    protected override void Update()
    {
        if (bus == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        Follow(dt);
        Warnings(dt);
        if (bus.CanDrive && Engine.Input.WasActionPressed(PlayerActions.Horn)) Horn?.Play();
    }

    /// <summary>The engine: revs from the road speed and the gear, the load from the throttle.</summary>
    private void Follow(float dt)
    {
        if (bus == null) return;
        float speedShare = Math.Clamp(bus.SpeedKmh / MathF.Max(bus.TopSpeed, 1f), 0f, 1f);
        float pedal = Math.Clamp(bus.Applied.Throttle, 0f, 1f);
        if (bus.Gear != lastGear)
        {
            if (bus.Gear > 0 && lastGear > 0) shiftLeft = ShiftSeconds;
            lastGear = bus.Gear;
        }
        shiftLeft = MathF.Max(0f, shiftLeft - dt);
        if (shiftLeft > 0f) pedal *= 0.3f;
        // revved a little by the throttle at a standstill, as a driver pulling away does
        float target = Math.Clamp((1f - GearShare) * speedShare + GearShare * bus.EngineLoad * MathF.Min(1f, speedShare * 8f) + 0.12f * pedal * (1f - speedShare), 0f, 1f);
        revs += (target - revs) * (dt <= 0f ? 1f : 1f - MathF.Exp(-(target > revs ? 6f : 4f) * dt));
        throttle += (pedal - throttle) * (dt <= 0f ? 1f : 1f - MathF.Exp(-8f * dt));

        float pitch = EnginePitch;
        float loud = IdleVolume + (PullVolume - IdleVolume) * MathF.Max(throttle, 0.6f * revs);
        if (EnginePull != null)
        {
            EnginePull.Pitch = pitch;
            EnginePull.Volume = loud * (0.15f + 0.85f * throttle);
        }
        if (EngineCoast != null)
        {
            EngineCoast.Pitch = pitch;
            EngineCoast.Volume = loud * (1f - 0.8f * throttle);
        }
    }

    private void Warnings(float dt)
    {
        float kmh = bus!.SpeedKmh;
        Hold(Beeper, bus.InReverse && (kmh > RestKmh || bus.Applied.Throttle > 0.1f));

        if (kmh > MovingKmh) moving = true;
        else if (moving && kmh < RestKmh)
        {
            moving = false;
            AirBrake?.Play();
        }

        bool turning = kmh > 1f && kmh < IndicatorKmh && MathF.Abs(bus.SteerAngle) > IndicatorLock * bus.CurrentMaxSteer;
        indicatorLeft = turning ? IndicatorHoldSeconds : MathF.Max(0f, indicatorLeft - dt);
        Hold(Indicator, indicatorLeft > 0f);

        bool wet = kmh > 1f && rain.Find(Scene) != null;
        Hold(WetTyres, wet);
        if (WetTyres != null) WetTyres.Volume = Math.Clamp(kmh / 80f, 0.1f, 0.6f);
    }

    private static void Start(AudioSource? loop)
    {
        if (loop != null && !loop.IsPlaying) loop.Play();
    }

    /// <summary>Keeps a loop playing while <paramref name="on"/>, and stopped otherwise.</summary>
    private static void Hold(AudioSource? loop, bool on)
    {
        if (loop == null || on == loop.IsPlaying) return;
        if (on) loop.Play();
        else loop.Stop();
    }
}
