using System.Numerics;

namespace Coachline.Driving;

/// <summary>What a driver asks of the bus: pedals, wheel and the wanted direction.</summary>
public struct DriveInput
{
    /// <summary>0 to 1: the accelerator, in the wanted direction.</summary>
    public float Throttle;
    /// <summary>0 to 1.</summary>
    public float Brake;
    /// <summary>-1 full left to 1 full right.</summary>
    public float Steer;
    /// <summary>Drive backwards: while rolling forwards the throttle brakes first, at rest reverse engages.</summary>
    public bool Reverse;

    public static DriveInput FullBrake => new() { Brake = 1f };
}

/// <summary>
/// Drives a heavy bus on the rigid body of its object: an engine with a few gears, brakes, reverse,
/// a steering angle that narrows with speed on a long wheelbase, and tyres that grip instead of sliding.
/// The player's keys, pad and on-screen controls act only while a <see cref="VehicleControls"/> is live
/// in the scene; without one the bus brakes to rest. An autopilot may give the commands instead.
/// The tuning fields let each bus of the fleet drive differently.
/// </summary>
public sealed class BusController : Component
{
    private const float Gravity = 9.81f;
    /// <summary>Below this speed (m/s) the gearbox may change direction and the bus is held at rest.</summary>
    private const float RestSpeed = 0.4f;

    /// <summary>Force at the wheels in first gear at full throttle, newtons.</summary>
    public float EngineForce = 27000f;
    public float BrakeForce = 60000f;
    /// <summary>km/h.</summary>
    public float TopSpeed = 80f;
    /// <summary>km/h.</summary>
    public float ReverseTopSpeed = 15f;
    /// <summary>Top speed of each gear as a fraction of <see cref="TopSpeed"/>; the force falls gear by gear.</summary>
    public float[] GearTops = { 0.22f, 0.42f, 0.68f, 1f };
    /// <summary>Metres between the axles.</summary>
    public float Wheelbase = 6f;
    /// <summary>Full lock at walking pace, degrees.</summary>
    public float MaxSteerAngle = 30f;
    /// <summary>
    /// Speed (km/h) at which the full lock has narrowed to half; it narrows with the square of the speed,
    /// so at town speed (20 km/h) most of the lock is left for a junction turn.
    /// </summary>
    public float SteerHalvingSpeed = 65f;
    /// <summary>Degrees per second the front wheels turn towards the wanted angle: quick, so the wheels follow the keys.</summary>
    public float SteerRate = 220f;
    /// <summary>Share of full lock per second that a held steering key winds on at walking pace.</summary>
    public float KeySteerRate = 3.5f;
    /// <summary>Speed (km/h) at which a held steering key winds the wheel on half as fast.</summary>
    public float KeySteerHalvingSpeed = 60f;
    /// <summary>Share of full lock per second the wheel unwinds to the middle once the keys are let go: the bus stops turning at once.</summary>
    public float KeyReturnRate = 6f;
    /// <summary>Metres per second the tyres walk a bus held against a wall sideways off it when the player steers away.</summary>
    public float WalkOffSpeed = 1.2f;
    /// <summary>Radians per second a bus held against a wall turns its nose the way the wheel asks.</summary>
    public float PivotRate = 0.35f;
    /// <summary>Per second: how quickly a bus that meets a wall at a glancing angle turns along it.</summary>
    public float WallAlignRate = 4f;
    /// <summary>Speed (m/s) lost to a contact within one step that counts as a knock: a thud and a shake.</summary>
    public float KnockSpeed = 1f;
    public AudioSource? KnockSound;
    /// <summary>Largest sideways acceleration the tyres hold, in g.</summary>
    public float TyreGrip = 0.6f;
    public float RollingResistance = 0.012f;
    /// <summary>Slowing from the engine when coasting in gear, m/s².</summary>
    public float EngineBraking = 0.3f;
    /// <summary>Air drag area times drag coefficient, square metres.</summary>
    public float DragArea = 5f;
    /// <summary>Degrees of body lean per m/s² of sideways acceleration.</summary>
    public float RollPerAcceleration = 0.6f;
    /// <summary>Degrees of nose dip per m/s² of braking.</summary>
    public float PitchPerAcceleration = 0.35f;
    public float MaxRoll = 4f;
    public float MaxPitch = 3f;

    private Rigidbody? body;
    /// <summary>The least drag a scene sets to bring the bus to rest; driving drag is 0.01.</summary>
    private const float HeldDrag = 1f;
    private Transform? bodyModel;
    private Quaternion bodyModelRest = Quaternion.Identity;
    private VehicleControls? controls;
    private double nextControlsSearch;
    private DriveInput command;
    private bool commanded;
    private float steerAngle;
    private float keyWheel;
    private Vector3 velocitySet;
    private bool velocityWasSet;
    private double quietUntil;
    private float lastForwardSpeed;
    /// <summary>The player's key steering rate, as a share of the bus's own.</summary>
    private float keySteerScale = 1f;
    private bool throttleLatched;
    private float? cruiseSpeed;
    private readonly LiveSearch<RouteLine> laneRoutes = new();
    private RouteLine? laneRoute;
    private RouteProgress? lane;

    /// <summary>The cruise takes over from this speed, m/s; its throttle rises by the gain per m/s short of the speed held.</summary>
    private const float CruiseLeast = 1.5f, CruiseGain = 0.5f, CruiseKeep = 0.1f;
    /// <summary>The lane assist looks this far ahead on the route and reaches this far from it, metres.</summary>
    private const float LaneLookAhead = 12f, LaneReach = 4f;
    /// <summary>The lane assist's most, as a share of the wheel, reached at this many degrees off the way.</summary>
    private const float LanePullMost = 0.2f, LanePullDegrees = 15f;
    private float lateralAcceleration;
    private float longitudinalAcceleration;

    /// <summary>Forward speed in m/s, negative when rolling backwards.</summary>
    public float ForwardSpeed { get; private set; }
    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;
    /// <summary>1 to the number of gears forwards, -1 in reverse.</summary>
    public int Gear { get; private set; } = 1;
    public bool InReverse => Gear < 0;
    /// <summary>Engine speed as a fraction of its range in the current gear (idle 0, shift point 1).</summary>
    public float EngineLoad { get; private set; }
    /// <summary>Front wheel angle in degrees, positive to the right.</summary>
    public float SteerAngle => steerAngle;
    /// <summary>Lean of the body in degrees, positive to the right (outwards in a left turn).</summary>
    public float BodyRoll { get; private set; }
    /// <summary>Pitch of the body in degrees, positive nose down (under braking).</summary>
    public float BodyPitch { get; private set; }
    public bool IsBraking { get; private set; }
    /// <summary>Acceleration along the heading in the last physics step, m/s², negative when slowing.</summary>
    public float LongitudinalAcceleration => longitudinalAcceleration;
    /// <summary>Acceleration across the heading in the last physics step, m/s².</summary>
    public float LateralAcceleration => lateralAcceleration;
    /// <summary>Where the steering keys have wound the wheel: -1 full left to 1 full right.</summary>
    public float KeyWheel => keyWheel;
    /// <summary>Seconds the throttle has been held since the bus last went 2 km/h or more.</summary>
    public float StuckSeconds { get; private set; }
    /// <summary>Hard contacts so far: each gave a thud and a shake.</summary>
    public int Knocks { get; private set; }
    /// <summary>True while the player (or an autopilot) may drive: the on-screen controls are live.</summary>
    public bool CanDrive => controls != null && controls.IsLive;
    /// <summary>
    /// True while a scene holds the bus at rest by raising its drag (a stop, a checkpoint, the finish);
    /// the controls may still be live under the fade, but a bus held so is not stuck.
    /// </summary>
    public bool IsHeld => body != null && body.Drag >= HeldDrag;
    /// <summary>The commands the bus acted on in the last physics step.</summary>
    public DriveInput Applied { get; private set; }
    public Rigidbody? Body => body;
    /// <summary>The full lock at the current speed, degrees.</summary>
    public float CurrentMaxSteer
    {
        get
        {
            float ratio = SpeedKmh / MathF.Max(SteerHalvingSpeed, 1f);
            return MaxSteerAngle / (1f + ratio * ratio);
        }
    }

    /// <summary>Drives with these commands instead of the player's until <see cref="ReleaseCommand"/>.</summary>
    public void SetCommand(in DriveInput input)
    {
        command = input;
        commanded = true;
    }

    public void ReleaseCommand() => commanded = false;

    /// <summary>Puts the bus at rest at this spot on the ground, facing <paramref name="yaw"/> degrees, wheels straight.</summary>
    public void PlaceAtRest(Vector3 position, float yaw)
    {
        Transform.Position = position with { Y = Transform.Position.Y };
        Transform.Rotation = Angles.Yaw(yaw);
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = 0f;
        }
        Gear = 1;
        steerAngle = keyWheel = 0f;
        ForwardSpeed = lastForwardSpeed = 0f;
        StuckSeconds = 0f;
        velocityWasSet = false;
    }

    protected override void Awake()
    {
        body = GameObject.GetComponent<Rigidbody>();
        bodyModel = GameObject.FindChild("Body")?.Transform;
        if (bodyModel != null) bodyModelRest = bodyModel.LocalRotation;
    }

    protected override void OnEnable()
    {
        Gear = 1;
        steerAngle = 0f;
        keyWheel = 0f;
        velocityWasSet = false;
        lastForwardSpeed = 0f;
        FindControls();
    }

    protected override void FixedUpdate()
    {
        if (body == null || !body.InWorld) return;
        if (controls == null && Time.Now >= nextControlsSearch) FindControls();
        float dt = Time.FixedDeltaTime;
        bool driving = CanDrive;
        if (!driving || commanded) keyWheel = 0f;
        var input = driving ? (commanded ? command : ReadPlayer(dt)) : DriveInput.FullBrake;
        Applied = input;

        var velocity = body.Velocity;
        if (driving) WatchForKnock(velocity, dt);
        var forward = body.PhysicsForward;
        var left = new Vector3(forward.Z, 0f, -forward.X);
        var wall = body.StaticContactNormal();
        bool touching = wall.LengthSquared() > 1e-6f;
        float vf = Vector3.Dot(velocity, forward);
        float vl = Vector3.Dot(velocity, left);

        vf = Longitudinal(vf, input, dt);
        // braked to rest into reverse before a scripted scene, the bus is handed back in drive
        if (!driving && vf == 0f) Gear = 1;
        // against a wall the tyres give: the bus slides along it instead of being held in its grip
        if (!touching) vl = Grip(vl, dt);
        else vl = WalkOffWall(Vector3.Normalize(wall), left, vf, vl, input);
        velocitySet = forward * vf + left * vl;
        velocityWasSet = true;
        body.Velocity = velocitySet;
        Steer(input.Steer, vf, dt);
        if (touching) TurnAlongWall(Vector3.Normalize(wall), forward, vf);
        if (touching && MathF.Abs(vf) < PinnedSpeed && input.Throttle > 0.1f) PivotOffWall(input.Steer, input.Reverse);

        ForwardSpeed = vf;
        // a driver who lets go of the throttle a moment is no less stuck; moving on is what ends it
        if (!driving || IsHeld || SpeedKmh >= 2f) StuckSeconds = 0f;
        else if (input.Throttle > 0.1f) StuckSeconds += dt;
        longitudinalAcceleration = (vf - lastForwardSpeed) / dt;
        lastForwardSpeed = vf;
    }

    protected override void Update()
    {
        TakeSwitches();
        float blend = 1f - MathF.Exp(-6f * Time.DeltaTime);
        float roll = Math.Clamp(RollPerAcceleration * lateralAcceleration, -MaxRoll, MaxRoll);
        float pitch = Math.Clamp(-PitchPerAcceleration * longitudinalAcceleration, -MaxPitch, MaxPitch);
        BodyRoll += (roll - BodyRoll) * blend;
        BodyPitch += (pitch - BodyPitch) * blend;
        if (bodyModel != null) bodyModel.LocalRotation = Angles.FromEuler(new Vector3(BodyPitch, 0f, BodyRoll)) * bodyModelRest;
    }

    private void FindControls()
    {
        controls = Scene.FindComponent<VehicleControls>();
        nextControlsSearch = Time.Now + 1.0;
    }

    /// <summary>Keys, pad and on-screen controls, strongest wins; shaped by the player's options.</summary>
    private DriveInput ReadPlayer(float dt)
    {
        var keys = Engine.Input;
        var options = PlayerOptions.Of(Engine);
        float forwardPedal = Math.Max(ThrottleKey(keys, options), keys.PadConnected ? keys.PadThrottle : 0f);
        float backPedal = Math.Max(Math.Max(Key(keys, PlayerActions.Brake), Key(keys, PlayerActions.Reverse)), keys.PadConnected ? keys.PadBrake : 0f);
        float held = Key(keys, PlayerActions.SteerRight) - Key(keys, PlayerActions.SteerLeft);
        float analogue = keys.PadConnected ? options.ShapeStick(keys.PadSteer) : 0f;
        if (controls != null)
        {
            forwardPedal = Math.Max(forwardPedal, controls.Throttle);
            backPedal = Math.Max(backPedal, controls.Brake);
            // the touch buttons are keys too; the dragged wheel is already a wheel
            if (controls.Mode == ControlMode.TouchButtons) held += controls.Steer;
            else analogue += controls.Steer;
        }
        keySteerScale = options.KeySteerPercent / 100f;
        keyWheel = WindKeyWheel(keyWheel, Math.Clamp(held, -1f, 1f), dt);
        float handbrake = Key(keys, PlayerActions.Handbrake);
        if (backPedal > 0f || handbrake > 0f) throttleLatched = false;
        forwardPedal = Math.Max(forwardPedal, Cruise(options, forwardPedal, backPedal + handbrake));
        float steer = keyWheel + analogue;
        if (options.LaneAssist && held == 0f && MathF.Abs(analogue) < 0.05f) steer += LanePull();
        var input = new DriveInput
        {
            Steer = Math.Clamp(steer, -1f, 1f),
            Brake = handbrake,
            Reverse = InReverse,
        };
        if (forwardPedal > 0f) { input.Throttle = forwardPedal; input.Reverse = false; }
        else if (backPedal > 0f) { input.Throttle = backPedal; input.Reverse = true; }
        return input;
    }

    /// <summary>The Drive key: held, or in toggle mode pressed once to drive and again (or a brake) to stop.</summary>
    private float ThrottleKey(InputState keys, PlayerOptions options)
    {
        if (!options.ThrottleToggle) return Key(keys, PlayerActions.Throttle);
        return throttleLatched ? 1f : 0f;
    }

    /// <summary>
    /// The Drive key's toggle and the Cruise key, read once a frame: a press belongs to its frame, and a
    /// slow frame runs several physics steps that must not each take it.
    /// </summary>
    private void TakeSwitches()
    {
        if (!CanDrive || commanded) return;
        var keys = Engine.Input;
        var options = PlayerOptions.Of(Engine);
        if (options.ThrottleToggle && keys.WasActionPressed(PlayerActions.Throttle)) throttleLatched = !throttleLatched;
        if (options.Cruise && keys.WasActionPressed(PlayerActions.Cruise))
        {
            cruiseSpeed = cruiseSpeed == null && ForwardSpeed > CruiseLeast ? ForwardSpeed : null;
            throttleLatched = false;
        }
    }

    /// <summary>
    /// The cruise, when the player has it on: the Cruise key holds the speed the bus is going at, with just
    /// enough throttle; a brake, the Drive key, reverse or the key again ends it.
    /// </summary>
    private float Cruise(PlayerOptions options, float forwardPedal, float braking)
    {
        if (!options.Cruise) { cruiseSpeed = null; return 0f; }
        if (braking > 0f || InReverse || (forwardPedal > 0f && !throttleLatched)) cruiseSpeed = null;
        return cruiseSpeed is float held ? Math.Clamp((held - ForwardSpeed) * CruiseGain + CruiseKeep, 0f, 1f) : 0f;
    }

    /// <summary>The speed the cruise holds, m/s, or null while it is off.</summary>
    public float? CruiseSpeed => cruiseSpeed;

    /// <summary>
    /// The lane-keeping assist's share of the wheel: a small pull towards a point of the level's route a
    /// little ahead, never more than <see cref="LanePullMost"/>; nothing off the route, slow or backing.
    /// </summary>
    private float LanePull()
    {
        var route = laneRoutes.Find(Scene);
        if (route == null || InReverse || SpeedKmh < 8f) return 0f;
        if (route != laneRoute) { laneRoute = route; lane = new RouteProgress(route); }
        var here = new Vector2(Transform.Position.X, Transform.Position.Z);
        float along = lane!.Locate(here);
        if (Vector2.Distance(lane.PointAt(along), here) > LaneReach) return 0f;
        var way = lane.PointAt(along + LaneLookAhead) - here;
        var forward = new Vector2(Transform.Forward.X, Transform.Forward.Z);
        if (way.LengthSquared() < 1e-4f || forward.LengthSquared() < 1e-4f) return 0f;
        var right = new Vector2(-forward.Y, forward.X);
        float degrees = MathF.Atan2(Vector2.Dot(way, right), Vector2.Dot(way, forward)) * 180f / MathF.PI;
        return Math.Clamp(degrees / LanePullDegrees, -1f, 1f) * LanePullMost;
    }

    private static float Key(InputState keys, string action) => keys.IsActionDown(action) ? 1f : 0f;

    /// <summary>
    /// Where the wheel stands after <paramref name="dt"/> with a steering key held (-1 left, 1 right, 0 none):
    /// a held key winds it on, more slowly the faster the bus goes, so a tap is a small correction; let go,
    /// it unwinds to the middle. Winding back across the middle is as quick as unwinding.
    /// </summary>
    public float WindKeyWheel(float wheel, float held, float dt)
    {
        if (held == 0f)
        {
            float back = KeyReturnRate * dt;
            return MathF.Abs(wheel) <= back ? 0f : wheel - MathF.Sign(wheel) * back;
        }
        float rate = KeySteerRate * keySteerScale / (1f + SpeedKmh / MathF.Max(KeySteerHalvingSpeed, 1f));
        if (MathF.Sign(wheel) == -MathF.Sign(held)) rate = MathF.Max(rate, KeyReturnRate);
        return Math.Clamp(wheel + held * rate * dt, -1f, 1f);
    }

    /// <summary>
    /// A sudden loss of speed that neither the engine, the brakes nor the drag explain is a knock against
    /// something: the player hears and feels it, whether or not the thing counts as a hazard.
    /// </summary>
    private void WatchForKnock(Vector3 velocity, float dt)
    {
        if (!velocityWasSet) return;
        var expected = velocitySet / (1f + body!.Drag * dt);
        float lost = (expected - velocity).Length();
        if (lost < KnockSpeed || !ClaimImpactSound()) return;
        Knocks++;
        KnockSound?.Play();
        this.Jolt();
    }

    /// <summary>
    /// One impact, one thud: the first sound of an impact, the bus's own knock or a counted hazard's sound,
    /// claims it, and for half a second no other does.
    /// </summary>
    public bool ClaimImpactSound()
    {
        if (Time.Now < quietUntil) return false;
        quietUntil = Time.Now + 0.5;
        return true;
    }

    /// <summary>
    /// Met at a glancing angle, a wall turns the bus along itself, whatever the wheel asks towards the wall;
    /// head-on (within 40 degrees of square) it simply stops the bus, which can back away.
    /// </summary>
    private void TurnAlongWall(Vector3 normal, Vector3 forward, float vf)
    {
        if (MathF.Abs(vf) < 0.2f) return;
        var heading = forward * MathF.Sign(vf);
        float into = -Vector3.Dot(heading, normal);
        if (into < 0.02f || into > MathF.Sin(50f * MathF.PI / 180f)) return;
        var along = Vector3.Normalize(heading + normal * into);
        var headingLeft = new Vector3(heading.Z, 0f, -heading.X);
        float angle = MathF.Asin(Math.Clamp(Vector3.Dot(along, headingLeft), -1f, 1f));
        float align = angle * WallAlignRate * MathF.Min(1f, MathF.Abs(vf) / 2f);
        float steering = body!.AngularVelocity;
        body.AngularVelocity = MathF.Sign(steering) == MathF.Sign(align) && MathF.Abs(steering) > MathF.Abs(align) ? steering : align;
    }

    /// <summary>Below this forward speed (m/s) a bus against a wall with the throttle held is pinned there.</summary>
    private const float PinnedSpeed = 2f;

    /// <summary>
    /// Steering away from a wall wins: with the throttle held and the wheel turned, a bus scraping along or
    /// pinned against a wall (a building, a tree, a row of containers) is walked sideways the way the wheel
    /// points, as long as that is not into the wall, so its tail cannot hold it there while it turns.
    /// </summary>
    private float WalkOffWall(Vector3 normal, Vector3 left, float vf, float vl, DriveInput input)
    {
        if (input.Throttle <= 0.1f || MathF.Abs(input.Steer) < 0.2f || MathF.Abs(vf) > 6f) return vl;
        // steering left turns a bus driving forwards to its left, one backing to its right
        float side = -MathF.Sign(input.Steer) * (input.Reverse ? -1f : 1f);
        if (Vector3.Dot(left * side, normal) < -0.1f) return vl;
        float walk = WalkOffSpeed * MathF.Abs(input.Steer);
        return side > 0f ? MathF.Max(vl, walk) : MathF.Min(vl, -walk);
    }

    /// <summary>A bus pinned against a wall turns its nose the way the wheel asks, as a driver working it free does.</summary>
    private void PivotOffWall(float steer, bool reverse)
    {
        if (MathF.Abs(steer) < 0.2f) return;
        float turn = -MathF.Sign(steer) * (reverse ? -1f : 1f) * PivotRate * MathF.Abs(steer);
        if (MathF.Abs(body!.AngularVelocity) < MathF.Abs(turn)) body.AngularVelocity = turn;
    }

    /// <summary>New forward speed after engine, brakes and resistances over one step.</summary>
    private float Longitudinal(float vf, DriveInput input, float dt)
    {
        float mass = MathF.Max(body!.Mass, 1f);
        int wanted = input.Reverse ? -1 : 1;
        float brake = Math.Clamp(input.Brake, 0f, 1f);
        float drive = 0f;
        if (input.Throttle > 0f)
        {
            if (MathF.Sign(Gear) != wanted && MathF.Abs(vf) < RestSpeed) Gear = wanted;
            if (MathF.Sign(Gear) == wanted) drive = Math.Clamp(input.Throttle, 0f, 1f);
            else brake = Math.Max(brake, Math.Clamp(input.Throttle, 0f, 1f)); // still rolling the other way: brake first
        }
        IsBraking = brake > 0f;

        float resistance = RollingResistance * mass * Gravity + 0.6f * DragArea * vf * vf;
        float force = drive * DriveForce(vf) * MathF.Sign(Gear);
        float slowing = ((resistance + brake * BrakeForce) / mass + (drive == 0f ? EngineBraking : 0f)) * dt;
        float v = vf + force / mass * dt;
        // brakes and resistance stop the bus; they never push it the other way
        v = MathF.Abs(v) <= slowing ? 0f : v - MathF.Sign(v) * slowing;
        if (drive == 0f && MathF.Abs(v) < RestSpeed * 0.5f) v = 0f;
        if (Gear > 0 && drive == 0f) SelectGear(MathF.Abs(v));
        float limit = (Gear > 0 ? TopSpeed : ReverseTopSpeed) / 3.6f;
        return Math.Clamp(v, -limit, limit);
    }

    /// <summary>Force of the current gear, on a torque curve that peaks mid-range.</summary>
    private float DriveForce(float vf)
    {
        float speed = MathF.Abs(vf);
        if (Gear < 0)
        {
            EngineLoad = Math.Clamp(speed / (ReverseTopSpeed / 3.6f), 0f, 1f);
            return EngineForce * 0.7f * Torque(EngineLoad);
        }
        SelectGear(speed);
        return EngineForce * MathF.Pow(GearTops[0] / GearTops[Gear - 1], 0.6f) * Torque(EngineLoad);
    }

    /// <summary>An automatic gearbox: the gear follows the speed, with some overlap so it does not hunt.</summary>
    private void SelectGear(float speed)
    {
        float top = TopSpeed / 3.6f;
        int gear = Math.Clamp(Gear, 1, GearTops.Length);
        while (gear < GearTops.Length && speed > GearTops[gear - 1] * top * 0.97f) gear++;
        while (gear > 1 && speed < GearTops[gear - 2] * top * 0.8f) gear--;
        Gear = gear;
        float low = gear == 1 ? 0f : GearTops[gear - 2] * top * 0.6f;
        float high = GearTops[gear - 1] * top;
        EngineLoad = Math.Clamp((speed - low) / MathF.Max(high - low, 0.1f), 0f, 1f);
    }

    private static float Torque(float load) => 0.8f + 0.8f * load * (1f - load);

    /// <summary>
    /// The tyres keep the bus on its line: the turn itself never asks more than their grip, so they
    /// take out sideways drift at a few times that rate; only a hard knock makes the bus slide a moment.
    /// </summary>
    private float Grip(float vl, float dt)
    {
        float hold = TyreGrip * Gravity * dt * 4f;
        return MathF.Abs(vl) <= hold ? 0f : vl - MathF.Sign(vl) * hold;
    }

    /// <summary>Turns the wheels towards the wanted angle and the bus along its arc, within the tyres' grip.</summary>
    private void Steer(float steer, float vf, float dt)
    {
        float target = Math.Clamp(steer, -1f, 1f) * CurrentMaxSteer;
        float step = SteerRate * dt;
        steerAngle += Math.Clamp(target - steerAngle, -step, step);

        float yawRate = -vf * MathF.Tan(steerAngle * MathF.PI / 180f) / MathF.Max(Wheelbase, 0.5f);
        float speed = MathF.Abs(vf);
        if (speed > 1f)
        {
            float maxRate = TyreGrip * Gravity / speed;
            yawRate = Math.Clamp(yawRate, -maxRate, maxRate);
        }
        lateralAcceleration = yawRate * vf;
        body!.AngularVelocity = yawRate;
    }
}
