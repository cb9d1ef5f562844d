using System.Numerics;

namespace Coachline.Driving;

/// <summary>A closed loop of lane points in world space that several traffic cars can share.</summary>
public sealed class TrafficLane : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();
}

/// <summary>
/// A car of the city traffic: drives a closed loop of lane points (world space) at a set speed, turning
/// like a car towards a point ahead on its lane, and slows and stops for whatever moves close ahead of
/// it (the bus, another car, a walker). It gives way to the bus: it keeps out of where the bus will be
/// over the next seconds as it drives, turns or reverses, so it never runs into a bus that is stopped,
/// swinging through a junction or backing out. It is a kinematic body tagged "Vibrate", so running into
/// it is a hazard collision. A group of cars is one parent object, switched on and off as a whole.
/// </summary>
public sealed class TrafficCar : Component
{
    /// <summary>The shared lane; empty means the car's own <see cref="Points"/>.</summary>
    public TrafficLane? Lane;
    public Vector3[] Points = Array.Empty<Vector3>();
    /// <summary>km/h.</summary>
    public float Speed = 30f;
    /// <summary>m/s².</summary>
    public float Acceleration = 2f;
    public float Braking = 6f;
    /// <summary>Metres kept to the thing ahead once stopped.</summary>
    public float Gap = 3f;
    public float LookAhead = 25f;
    /// <summary>Size of the car's box when the object has none of its own.</summary>
    public Vector3 Size = new(1.9f, 1.5f, 4.4f);

    /// <summary>A lane point counts as passed within this many metres.</summary>
    private const float PassRadius = 3f;
    private const float TurnRate = 80f;
    /// <summary>Metres either side of the car it watches, so a bus swinging wide into its lane is seen in time.</summary>
    private const float SideMargin = 1.2f;
    private const float TouchDistance = 0.5f;
    /// <summary>Seconds of the bus's way, as its speed and turn would take it, the car keeps out of.</summary>
    private const float BusForesight = 2.5f;
    /// <summary>Most metres of that way looked at, so a fast bus on a gentle bend does not stop the oncoming lane.</summary>
    private const float BusForesightReach = 16f;
    private const float BusForesightStep = 0.25f;
    /// <summary>Metres between the points of the car's way ahead that are checked against the bus.</summary>
    private const float WayStep = 2f;
    private readonly Vector2[] way = new Vector2[14];
    /// <summary>Metres round the bus's box the car keeps out of, and metres it stops short of that.</summary>
    private const float BusMargin = 0.6f;
    private const float BusGap = 3f;
    /// <summary>A waiting car the bus is about to run into within this many seconds backs off along its lane.</summary>
    private const float BusBackOffSeconds = 1.5f;
    /// <summary>m/s.</summary>
    private const float BackingSpeed = 1.5f;
    private readonly LiveSearch<BusController> buses = new();
    private BusController? knownBus;
    private bool busBearingDown;
    private Vector2 busHalf;
    private bool touching;
    private int next = -1;
    private float halfLength;
    private float halfWidth;
    private Rigidbody? body;

    /// <summary>m/s.</summary>
    public float CurrentSpeed { get; private set; }
    public int NextPoint => next;
    public bool IsHeldUp { get; private set; }

    protected override void Start()
    {
        if (GameObject.Tag == GameObject.Untagged) GameObject.Tag = Tags.Hazard;
        body = GameObject.GetComponent<Rigidbody>();
        if (body == null)
        {
            body = GameObject.AddComponent<Rigidbody>();
            body.Kind = BodyKind.Kinematic;
        }
        var box = GameObject.GetComponent<BoxCollider>();
        if (box == null)
        {
            box = GameObject.AddComponent<BoxCollider>();
            box.Size = Size;
            box.Center = new Vector3(0f, Size.Y * 0.5f, 0f);
        }
        halfLength = box.Size.Z * 0.5f;
        halfWidth = box.Size.X * 0.5f;
    }

    protected override void Update()
    {
        int count = PointCount;
        if (count < 2 || body == null) return;
        var position = Transform.Position;
        if (next < 0) next = NearestAhead(position);
        float dt = Time.DeltaTime;

        var forward = Transform.Forward with { Y = 0f };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        float wanted = WantedSpeed(position, forward);
        float change = wanted > CurrentSpeed ? Acceleration * dt : -Braking * dt;
        CurrentSpeed = wanted > CurrentSpeed ? MathF.Min(wanted, CurrentSpeed + change) : MathF.Max(wanted, CurrentSpeed + change);
        // a car never pushes on into something it already touches
        if (wanted == 0f && IsHeldUp && touching) CurrentSpeed = 0f;
        // a car set to stand (no speed) stays put; one waiting for the bus makes room for it
        if (busBearingDown && Speed > 0f && CurrentSpeed <= 0.1f && RoomBehind(position, forward)) CurrentSpeed = -BackingSpeed;
        else if (CurrentSpeed < 0f) CurrentSpeed = 0f;

        if (Passed(position, count)) next = (next + 1) % count;
        var aim = Flat(PointAt(next) - position);
        if (aim.LengthSquared() > 1e-4f)
        {
            float yaw = Transform.EulerAngles.Y;
            float wantedYaw = MathF.Atan2(aim.X, aim.Y) * 180f / MathF.PI;
            float turn = Angles.Wrap(wantedYaw - yaw + 180f) - 180f;
            float step = TurnRate * dt * Math.Clamp(CurrentSpeed / 4f, 0f, 1.5f);
            Transform.Rotation = Angles.Yaw(yaw + Math.Clamp(turn, -step, step));
        }
        Transform.Position = position + forward * (CurrentSpeed * dt);
    }

    private float WantedSpeed(Vector3 position, Vector3 forward)
    {
        float cruise = Speed / 3.6f;
        var front = position + forward * halfLength;
        float clear = Scene.Physics.ProbeAhead(front, forward, LookAhead, halfWidth + SideMargin, body);
        float busClear = BusWayAhead(position, Flat(front));
        IsHeldUp = clear < LookAhead || busClear < LookAhead;
        touching = clear < TouchDistance;
        if (!IsHeldUp) return cruise;
        float room = MathF.Max(0f, MathF.Min(clear - Gap, busClear - BusGap));
        return MathF.Min(cruise, MathF.Sqrt(2f * Braking * 0.5f * room));
    }

    /// <summary>
    /// Metres along the car's own way (its lane, round the turns ahead) from its front to the first
    /// place the bus will take over the next <see cref="BusForesight"/> seconds, following its turn
    /// forwards or backwards; infinity when their ways do not meet within <see cref="LookAhead"/>.
    /// </summary>
    private float BusWayAhead(Vector3 position, Vector2 front)
    {
        busBearingDown = false;
        var bus = buses.Find(Scene);
        if (bus?.Body is not { } busBody) return float.PositiveInfinity;
        if (bus != knownBus)
        {
            knownBus = bus;
            var size = bus.GameObject.GetComponent<BoxCollider>()?.Size ?? new Vector3(2.55f, 3f, 12f);
            busHalf = new Vector2(size.X * 0.5f + BusMargin + halfWidth, size.Z * 0.5f + BusMargin + halfWidth);
        }
        var at = Flat(bus.Transform.Position);
        float speed = bus.ForwardSpeed;
        float reach = MathF.Min(MathF.Abs(speed) * BusForesight, BusForesightReach);
        float near = LookAhead + busHalf.Y + reach;
        if (Vector2.DistanceSquared(at, front) > near * near) return float.PositiveInfinity;

        int samples = SampleWay(position, front);
        var heading = Flat(bus.Transform.Forward);
        float yaw = MathF.Atan2(heading.X, heading.Y);
        float turn = busBody.AngularVelocity;
        float nearest = FirstMeeting(at, yaw, samples);
        float travelled = 0f;
        for (float t = BusForesightStep; t <= BusForesight && travelled < reach; t += BusForesightStep)
        {
            yaw += turn * BusForesightStep;
            var step = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)) * (speed * BusForesightStep);
            at += step;
            travelled += step.Length();
            float meeting = FirstMeeting(at, yaw, samples);
            if (meeting == 0f && t <= BusBackOffSeconds && MathF.Abs(speed) > 0.5f) busBearingDown = true;
            nearest = MathF.Min(nearest, meeting);
        }
        return nearest;
    }

    /// <summary>Nothing that moves stands within a few metres behind the car.</summary>
    private bool RoomBehind(Vector3 position, Vector3 forward) =>
        Scene.Physics.ProbeAhead(position - forward * halfLength, -forward, 4f, halfWidth, body) > 2f;

    /// <summary>Fills <see cref="way"/> with points every <see cref="WayStep"/> metres along the lane ahead of the car's front.</summary>
    private int SampleWay(Vector3 position, Vector2 front)
    {
        int count = PointCount, n = 0;
        way[n++] = front;
        // the way to the next lane point starts at the car's centre, its front half a length along it
        var from = Flat(position);
        float toNext = halfLength + WayStep;
        int target = next;
        for (int legs = 0; legs < count && n < way.Length; legs++)
        {
            var to = Flat(PointAt(target));
            var leg = to - from;
            float length = leg.Length();
            for (; toNext <= length && n < way.Length; toNext += WayStep) way[n++] = from + leg * (toNext / length);
            toNext -= length;
            from = to;
            target = (target + 1) % count;
        }
        return n;
    }

    /// <summary>Metres along the sampled way to its first point inside the bus's box at this pose (grown by the car's half width).</summary>
    private float FirstMeeting(Vector2 centre, float yaw, int samples)
    {
        var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        for (int i = 0; i < samples; i++)
        {
            var d = way[i] - centre;
            float a = d.X * along.X + d.Y * along.Y;
            if (MathF.Abs(a) > busHalf.Y) continue;
            float c = d.X * along.Y - d.Y * along.X;
            if (MathF.Abs(c) <= busHalf.X) return i * WayStep;
        }
        return float.PositiveInfinity;
    }

    /// <summary>Close to the point, or beyond it along the lane: a wide turn must not circle it.</summary>
    private bool Passed(Vector3 position, int count)
    {
        var target = PointAt(next);
        var toTarget = Flat(target - position);
        var lane = Flat(target - PointAt((next + count - 1) % count));
        return toTarget.Length() < PassRadius || Vector2.Dot(toTarget, lane) < 0f;
    }

    private int PointCount => Lane != null ? Lane.Points.Length : Points.Length;

    private Vector3 PointAt(int i) => Lane != null ? Lane.Points[i] : Points[i];

    /// <summary>The point after the nearest one, so a car placed on its lane drives on along it.</summary>
    private int NearestAhead(Vector3 position)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < PointCount; i++)
        {
            float d = Vector3.DistanceSquared(position, PointAt(i));
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return (best + 1) % PointCount;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
