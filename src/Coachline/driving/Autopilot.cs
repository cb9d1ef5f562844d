using System.Numerics;

namespace Coachline.Driving;

/// <summary>
/// Drives a bus along the route line that is live in the scene, through the bus's own pedals and wheel:
/// pure-pursuit steering towards a point ahead on the line, a speed profile that slows for slow points,
/// for changes of direction and for the end of the line, where it stops. A bus that makes no headway
/// backs up a few metres and tries again. When a script moves the bus (onto a stop's marker), the
/// autopilot picks the line up again at the nearest point ahead.
/// Through keys, it drives as a player would: only by pressing the player's keys (see <see cref="KeyHands"/>),
/// wandering a little either side of the line on the open road, and, stuck for good, pressing the key
/// that puts the bus back on the road.
/// </summary>
public sealed partial class Autopilot : Component
{
    /// <summary>The bus to drive; empty means the bus on this object, else the live bus of the scene.</summary>
    public BusController? Bus;
    public float MinLookAhead = 6f;
    /// <summary>Look-ahead seconds at the current speed, added to the minimum.</summary>
    public float LookAheadTime = 0.6f;
    /// <summary>A point on the way counts as passed within this many metres.</summary>
    public float ReachRadius = 3f;
    /// <summary>A point where the bus must stop counts as reached within this many metres.</summary>
    public float StopRadius = 1.5f;
    /// <summary>Deceleration the speed profile plans with, m/s².</summary>
    public float PlannedBraking = 1.5f;
    /// <summary>Sideways acceleration allowed in bends, m/s².</summary>
    public float BendAcceleration = 2.5f;
    /// <summary>km/h towards points flagged slow.</summary>
    public float SlowSpeed = 8f;
    public float StuckSeconds = 2.5f;
    public float BackUpDistance = 4f;
    /// <summary>Drive through the player's keys instead of commanding the bus.</summary>
    public bool ThroughKeys;
    /// <summary>Through keys: metres the driver wanders either side of the line on the open road.</summary>
    public float Wander = 1.5f;
    /// <summary>Through keys: seconds stuck before the driver asks for the way back to the road.</summary>
    public float WayBackAfter = 4f;
    /// <summary>Through keys: sideways acceleration (m/s²) the driver takes the bends ahead with.</summary>
    public float KeyBendAcceleration = 1.5f;

    private const float Creep = 1.2f;
    private const float Jump = 4f;
    private readonly LiveSearch<RouteLine> routes = new();
    private readonly LiveSearch<BusController> buses = new();
    private BusController? bus;
    private RouteLine? route;
    private Vector2 lastPosition;
    private Vector2 segmentStart;
    private bool held;
    private float stuckTime;
    private Vector2 recoveryStart;
    private float recoveryTime;
    private DriveInput recovery;
    private KeyHands? hands;
    private float wanderRoom;
    private double lastRecovery = double.NegativeInfinity;
    private int lastRecoveryPoint;
    /// <summary>Through keys: a driver sees within a second that the bus is held.</summary>
    private const float KeyStuckSeconds = 1f;
    /// <summary>Through keys: metres further ahead the driver looks, to wind the wheel on in time for tight turns.</summary>
    private const float KeyLookAhead = 3f;
    /// <summary>Metres a wandering driver keeps between the bus's side and what stands by the road.</summary>
    private const float WanderClearance = 1f;

    /// <summary>Index of the route point the bus is heading for.</summary>
    public int NextPoint { get; private set; }
    public bool IsFinished { get; private set; }
    public bool IsRecovering { get; private set; }
    public RouteLine? Route => route;
    /// <summary>The speed the profile asks for now, km/h.</summary>
    public float TargetSpeed { get; private set; }

    protected override void OnEnable()
    {
        routes.Reset();
        buses.Reset();
        hands = ThroughKeys || Novice ? NewHands() : null;
        sight = null;
        driveCamera = null;
    }

    protected override void OnDisable()
    {
        bus?.ReleaseCommand();
        hands?.LetGo();
    }

    protected override void Update()
    {
        var current = FindBus();
        if (current != bus) { bus?.ReleaseCommand(); bus = current; route = null; }
        if (bus == null) return;
        var line = FindRoute();
        if (line == null || line.Count == 0) { Command(DriveInput.FullBrake); return; }
        var position = Flat(bus.Transform.Position);
        if (line != route) { route = line; IsFinished = false; Relocate(position); }

        if (!bus.CanDrive)
        {
            // a cut-scene has the bus; it may well be moved before it comes back
            held = true;
            stuckTime = 0f;
            IsRecovering = false;
            lastPosition = position;
            hands?.LetGo();
            return;
        }
        if (Novice && !ScreenShowsTheDrive())
        {
            // an opening shot fills the screen: a newcomer does not drive off into a road they cannot see
            held = true;
            stuckTime = 0f;
            hands!.LetGo();
            return;
        }
        if (hands != null && bus.Body is { Drag: > 1f })
        {
            // a stop's box is bringing the bus to rest: a driver takes their foot off
            hands.LetGo();
            return;
        }
        if (held || Vector2.Distance(position, lastPosition) > Jump) { held = false; Relocate(position); }
        lastPosition = position;

        Advance(position);
        if (Novice && hands!.Decides(Time.Now)) LookAround(position, Heading(bus));
        if (IsFinished) { Command(DriveInput.FullBrake); return; }
        Command(IsRecovering ? Recover(position) : Pursue(position));
        if (hands != null && bus.StuckSeconds > WayBackAfter) hands.Press(PlayerActions.WayBack, Time.Now);
    }

    private void Command(in DriveInput input)
    {
        if (hands != null) hands.Drive(bus!, input, Time.Now);
        else bus!.SetCommand(input);
    }

    private BusController? FindBus()
    {
        if (Bus != null) return Bus;
        var own = GameObject.GetComponent<BusController>();
        if (own != null) return own.IsLive ? own : null;
        if (bus != null && bus.IsLive) return bus;
        return buses.Find(Scene);
    }

    private RouteLine? FindRoute() => route != null && route.IsLive ? route : routes.Find(Scene);

    /// <summary>Heads for the end of the nearest stretch of line; later stretches win near-ties.</summary>
    private void Relocate(Vector2 position)
    {
        var points = route!.Points;
        int best = 0;
        float bestDistance = Vector2.Distance(position, Flat(points[0].Position));
        for (int k = 1; k < points.Length; k++)
        {
            float d = DistanceToSegment(position, Flat(points[k - 1].Position), Flat(points[k].Position), out _);
            if (d < bestDistance + 0.5f) { best = k; bestDistance = MathF.Min(d, bestDistance); }
        }
        NextPoint = best;
        segmentStart = best > 0 ? Flat(points[best - 1].Position) : position;
        stuckTime = 0f;
        IsRecovering = false;
        IsFinished = false;
    }

    private void Advance(Vector2 position)
    {
        var points = route!.Points;
        while (!IsFinished)
        {
            var target = Flat(points[NextPoint].Position);
            float d = Vector2.Distance(position, target);
            DistanceToSegment(position, segmentStart, target, out float t);
            bool stop = route.IsStop(NextPoint);
            bool reached = stop ? d < StopRadius || (t >= 1f && d < ReachRadius) : d < ReachRadius || t >= 1f;
            if (!reached) return;
            if (NextPoint == points.Length - 1) { IsFinished = true; return; }
            segmentStart = target;
            NextPoint++;
        }
    }

    private DriveInput Pursue(Vector2 position)
    {
        var b = bus!;
        var points = route!.Points;
        bool reverse = points[NextPoint].Reverse;
        float speed = MathF.Abs(b.ForwardSpeed);
        var forward = Heading(b);
        // a driver who acts late steers for where the bus will be by then
        var from = position;
        if (hands != null) (from, forward) = Ahead(b, position, forward, hands.ReactionDelay);
        var aim = LookAheadPoint(from, MinLookAhead + (hands != null ? KeyLookAhead : 0f) + LookAheadTime * speed);
        if (hands != null) aim += Wandering(position);

        var right = new Vector2(-forward.Y, forward.X);
        var offset = aim - from;
        float curvature = 2f * Vector2.Dot(offset, right) / MathF.Max(offset.LengthSquared(), 1f);
        float wheel = MathF.Atan(curvature * b.Wheelbase) * 180f / MathF.PI;
        float steer = Math.Clamp(wheel / MathF.Max(b.CurrentMaxSteer, 1f), -1f, 1f);

        float wanted = WantedSpeed(position, curvature, reverse);
        TargetSpeed = wanted * 3.6f;
        bool rightWay = reverse ? b.ForwardSpeed <= 0.05f : b.ForwardSpeed >= -0.05f;
        float error = rightWay ? wanted - speed : wanted + speed;
        var input = new DriveInput { Steer = steer, Reverse = reverse };
        if (!rightWay) input.Throttle = 1f; // the bus brakes to rest, then changes direction
        else if (error > 0f) input.Throttle = Math.Clamp(0.15f + error * 0.6f, 0f, 1f);
        else if (error < -0.4f) input.Brake = Math.Clamp(-error * 0.5f, 0f, 1f);

        WatchForStuck(input, speed, position);
        return input;
    }

    private static Vector2 Heading(BusController b)
    {
        var forward = Flat(b.Transform.Forward);
        return forward.LengthSquared() > 1e-6f ? Vector2.Normalize(forward) : Vector2.UnitY;
    }

    /// <summary>Where the bus will be and which way it will face after this many seconds as it goes.</summary>
    private static (Vector2 Position, Vector2 Forward) Ahead(BusController b, Vector2 position, Vector2 forward, float seconds)
    {
        float turn = (b.Body?.AngularVelocity ?? 0f) * seconds;
        var left = new Vector2(forward.Y, -forward.X);
        var later = forward * MathF.Cos(turn) + left * MathF.Sin(turn);
        return (position + (forward + later) * 0.5f * b.ForwardSpeed * seconds, later);
    }

    /// <summary>
    /// A slow drift to one side of the line and back, up to <see cref="Wander"/> metres, dying away on the
    /// way into a stop or a slow point, where a driver takes care, and narrowed to the room that what
    /// stands by the road leaves along the stretch the bus is on.
    /// </summary>
    private Vector2 Wandering(Vector2 position)
    {
        var points = route!.Points;
        var target = Flat(points[NextPoint].Position);
        var along = target - segmentStart;
        if (along.LengthSquared() < 1e-4f) return Vector2.Zero;
        along = Vector2.Normalize(along);
        float care = route.IsStop(NextPoint) || points[NextPoint].Slow
            ? Math.Clamp((Vector2.Distance(position, target) - 10f) / 30f, 0f, 1f)
            : 1f;
        float drift = Wander * care * MathF.Sin((float)Time.Now * 0.3f);
        var side = new Vector2(-along.Y, along.X) * MathF.Sign(drift);
        var onLine = segmentStart + along * Vector2.Dot(position - segmentStart, along);
        wanderRoom = MathF.Min(Novice ? SeenRoomBeside(onLine, along, side) : RoomBeside(onLine, along, side), wanderRoom + 0.5f * Time.DeltaTime);
        return side * MathF.Min(MathF.Abs(drift), wanderRoom);
    }

    /// <summary>
    /// How far the bus could drift to this side and still pass what stands there with room to spare:
    /// lines along the stretch, half a metre apart outwards from the bus's side, find the nearest thing.
    /// </summary>
    private float RoomBeside(Vector2 onLine, Vector2 along, Vector2 side)
    {
        float halfWidth = (bus!.GameObject.GetComponent<BoxCollider>()?.Size.X ?? 2.6f) * 0.5f;
        for (float offset = halfWidth + 0.25f; offset < halfWidth + WanderClearance + Wander; offset += 0.5f)
        {
            var from = onLine + side * offset - along * 10f;
            var to = from + along * 40f;
            if (Scene.Physics.StaticRayFraction(new Vector3(from.X, 0.4f, from.Y), new Vector3(to.X, 0.4f, to.Y)) < 1f)
                return MathF.Max(0f, offset - halfWidth - WanderClearance);
        }
        return Wander;
    }

    /// <summary>The point this many metres along the line from the bus, not beyond the next stop.</summary>
    private Vector2 LookAheadPoint(Vector2 position, float distance)
    {
        var points = route!.Points;
        var from = segmentStart;
        var to = Flat(points[NextPoint].Position);
        DistanceToSegment(position, from, to, out float t);
        var cursor = Vector2.Lerp(from, to, Math.Clamp(t, 0f, 1f));
        float left = distance;
        int k = NextPoint;
        while (true)
        {
            to = Flat(points[k].Position);
            float span = Vector2.Distance(cursor, to);
            if (span >= left) return cursor + (to - cursor) * (left / span);
            left -= span;
            cursor = to;
            if (route.IsStop(k)) return to;
            k++;
        }
    }

    private float WantedSpeed(Vector2 position, float curvature, bool reverse)
    {
        var points = route!.Points;
        float along = Vector2.Distance(position, Flat(points[NextPoint].Position));
        float wanted = PointSpeed(NextPoint, ignoreStop: true);
        for (int k = NextPoint; k < points.Length && along < 120f; k++)
        {
            bool stop = route.IsStop(k);
            float v = stop ? 0f : PointSpeed(k, ignoreStop: false);
            if (hands != null && !stop) v = MathF.Min(v, Novice ? NoviceCornerSpeed(k) : CornerSpeed(k));
            float room = MathF.Max(0f, along - (stop ? StopRadius * 0.5f : 0f));
            wanted = MathF.Min(wanted, MathF.Sqrt(v * v + 2f * (Novice ? NoviceBraking : PlannedBraking) * room));
            if (stop) break;
            along += Vector2.Distance(Flat(points[k].Position), Flat(points[k + 1].Position));
        }
        // a newcomer does not ease off for the bend the wheel is already in: the corner's speed is all
        if (!Novice && MathF.Abs(curvature) > 1e-3f) wanted = MathF.Min(wanted, MathF.Sqrt(BendAcceleration / MathF.Abs(curvature)));
        if (Novice) wanted = MathF.Min(wanted, NoviceOutOfTheCorner(position));
        if (reverse) wanted = MathF.Min(wanted, bus!.ReverseTopSpeed / 3.6f * 0.8f);
        wanted = MathF.Max(wanted, Creep);
        return Novice ? BehindCar(wanted) : wanted;
    }

    /// <summary>
    /// The speed to take the bend at point i with (m/s), for a driver whose hands wind the wheel on
    /// over a second or so and who therefore slows for the bends seen coming rather than the one at hand.
    /// </summary>
    private float CornerSpeed(int i)
    {
        var points = route!.Points;
        if (i == 0 || i >= points.Length - 1) return float.PositiveInfinity;
        var a = Flat(points[i - 1].Position);
        var b = Flat(points[i].Position);
        var c = Flat(points[i + 1].Position);
        float lengths = Vector2.Distance(a, b) + Vector2.Distance(b, c);
        if ((b - a).LengthSquared() < 1e-4f || (c - b).LengthSquared() < 1e-4f) return float.PositiveInfinity;
        float turn = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(b - a), Vector2.Normalize(c - b)), -1f, 1f));
        if (turn < 0.02f) return float.PositiveInfinity;
        float radius = lengths * 0.5f / turn;
        return MathF.Min(MathF.Sqrt(KeyBendAcceleration * radius), LockSpeed(radius));
    }

    /// <summary>
    /// The speed (m/s) up to which the bus's full lock, which narrows with speed, still turns it on this
    /// radius with a tenth to spare; a crawl where even the lock at rest hardly does.
    /// </summary>
    private float LockSpeed(float radius)
    {
        var b = bus!;
        float needed = MathF.Atan(b.Wheelbase / radius) * 180f / MathF.PI;
        float spare = b.MaxSteerAngle * 0.9f / needed;
        return spare <= 1.05f ? Creep : b.SteerHalvingSpeed * MathF.Sqrt(spare - 1f) / 3.6f;
    }

    private float PointSpeed(int i, bool ignoreStop)
    {
        var p = route!.Points[i];
        float kmh = p.Slow ? MathF.Min(p.Speed, SlowSpeed) : p.Speed;
        return ignoreStop || !route.IsStop(i) ? MathF.Max(kmh, 1f) / 3.6f : 0f;
    }

    private void WatchForStuck(in DriveInput input, float speed, Vector2 position)
    {
        stuckTime = input.Throttle > 0.1f && speed < 0.3f ? stuckTime + Time.DeltaTime : 0f;
        if (stuckTime < (hands != null ? KeyStuckSeconds : StuckSeconds)) return;
        if (hands != null && Time.Now - lastRecovery < 20.0 && NextPoint <= lastRecoveryPoint + 1)
        {
            // backing off did not help: the way back to the road does
            hands.Press(PlayerActions.WayBack, Time.Now);
            stuckTime = 0f;
            lastRecovery = double.NegativeInfinity;
            return;
        }
        lastRecovery = Time.Now;
        lastRecoveryPoint = NextPoint;
        // back away from whatever holds the bus, wheels the other way, then try again
        IsRecovering = true;
        recoveryStart = position;
        recoveryTime = 0f;
        recovery = new DriveInput { Throttle = 0.6f, Reverse = !input.Reverse, Steer = -input.Steer };
    }

    private DriveInput Recover(Vector2 position)
    {
        recoveryTime += Time.DeltaTime;
        if (Vector2.Distance(position, recoveryStart) < BackUpDistance && recoveryTime < 5f) return recovery;
        Relocate(position);
        return DriveInput.FullBrake;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        float length2 = ab.LengthSquared();
        t = length2 < 1e-6f ? 1f : Vector2.Dot(p - a, ab) / length2;
        return Vector2.Distance(p, a + ab * Math.Clamp(t, 0f, 1f));
    }
}
