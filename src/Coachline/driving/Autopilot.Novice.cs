using System.Numerics;

namespace Coachline.Driving;

/// <summary>Who drives: the route autopilot itself, a practised player on the keys, or a newcomer on the keys.</summary>
public enum DriverKind { Route, Keys, Novice }

/// <summary>
/// The newcomer: keys only, a decision twice a second acted on half a second late, wandering up to 2 m,
/// every junction corner at 20 km/h, braking for it only when it is near. It knows nothing the screen
/// does not show: a hazard or a car counts only once the live camera has shown it, unhidden, and for a
/// couple of seconds after, as a person remembers what they just saw.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>Drive as a newcomer does (through keys).</summary>
    public bool Novice;

    private const float NoviceInterval = 0.5f;
    private const float NoviceDelay = 0.5f;
    private const float NoviceWander = 2f;
    /// <summary>km/h a newcomer takes a junction corner at, whatever the bus.</summary>
    private const float NoviceCornerKmh = 20f;
    /// <summary>Bends tighter than this radius (m) are corners to a newcomer; wider ones are driven at the road's speed.</summary>
    private const float NoviceCornerRadius = 30f;
    /// <summary>m/s²: a newcomer brakes late and hard.</summary>
    private const float NoviceBraking = 3f;
    private const float SeenMemory = 2f;
    /// <summary>Metres the newcomer looks about for hazards and cars.</summary>
    private const float LookRange = 60f;
    /// <summary>Metres kept behind a car seen ahead.</summary>
    private const float CarGap = 4f;

    private readonly Dictionary<BoxCollider, double> seenUntil = new();
    private Sight? sight;
    private DriveCamera? driveCamera;
    /// <summary>Seconds a newcomer waits at rest behind a car that does not move, before edging on.</summary>
    private const float Patience = 4f;
    private float waitedBehind;
    private double impatientUntil = double.NegativeInfinity;
    private float carAhead = float.PositiveInfinity;
    /// <summary>The room found to either side at the last decision, and when.</summary>
    private readonly float[] roomFound = new float[2];
    private double roomFoundAt = double.NegativeInfinity;

    /// <summary>Sets the autopilot up to drive as <paramref name="kind"/>.</summary>
    public void DriveAs(DriverKind kind)
    {
        ThroughKeys = kind != DriverKind.Route;
        Novice = kind == DriverKind.Novice;
        if (Novice) Wander = NoviceWander;
    }

    private KeyHands NewHands() => Novice ? new KeyHands(Engine.Input, NoviceInterval, NoviceDelay) { ByEffect = true } : new KeyHands(Engine.Input);

    /// <summary>At each decision: which hazards and cars the live camera shows, and how far ahead a seen car stands.</summary>
    private void LookAround(Vector2 position, Vector2 forward)
    {
        sight ??= new Sight(Scene);
        var camera = Camera.Current(Scene);
        var busBox = bus!.GameObject.GetComponent<BoxCollider>();
        double now = Time.Now;
        float halfWidth = (busBox?.Size.X ?? 2.6f) * 0.5f;
        float front = (busBox?.Size.Z ?? 12f) * 0.5f;
        carAhead = float.PositiveInfinity;
        foreach (var c in Scene.Physics.Colliders)
        {
            if (c.IsTrigger || !IsHazard(c)) continue;
            var centre = Vector3.Transform(c.Center, c.Transform.WorldMatrix);
            var offset = Flat(centre) - position;
            if (offset.LengthSquared() > LookRange * LookRange) continue;
            if (camera != null && sight.Shows(camera, centre, centre + Vector3.UnitY * c.Size.Y * 0.45f, c.GameObject, busBox))
                seenUntil[c] = now + SeenMemory;
            if (!Seen(c) || c.AttachedRigidbody is not { Kind: not BodyKind.Static }) continue;
            // out of patience, a driver edges on past a car that stands waiting for the bus
            if (now < impatientUntil && c.GameObject.GetComponent<TrafficCar>() is { CurrentSpeed: < 0.3f }) continue;
            // a moving hazard (a car) on the way the bus is going: a driver keeps behind it
            float along = AlongTheWayAhead(position, c, halfWidth + 0.5f) - front;
            if (float.IsFinite(along)) carAhead = MathF.Min(carAhead, MathF.Max(0f, along));
        }
    }

    /// <summary>
    /// Metres along the line ahead, from the bus, to where the car's box first comes within
    /// <paramref name="room"/> of it, or infinity: a car beside the way (one waiting in the other lane
    /// as the bus turns past it) is not in the way, however the bus faces at that moment.
    /// </summary>
    private float AlongTheWayAhead(Vector2 position, BoxCollider car, float room)
    {
        var points = route!.Points;
        var centre = Flat(Vector3.Transform(car.Center, car.Transform.WorldMatrix));
        var carForward = Flat(car.Transform.Forward);
        carForward = carForward.LengthSquared() > 1e-6f ? Vector2.Normalize(carForward) : Vector2.UnitY;
        var carRight = new Vector2(-carForward.Y, carForward.X);
        var from = position;
        float travelled = 0f;
        for (int k = NextPoint; k < points.Length && travelled < LookRange; k++)
        {
            var to = Flat(points[k].Position);
            var leg = to - from;
            float length = leg.Length();
            if (length > 1e-3f)
            {
                var dir = leg / length;
                var normal = new Vector2(-dir.Y, dir.X);
                // the car's half extent across the way and along it
                float across = MathF.Abs(Vector2.Dot(carRight, normal)) * car.Size.X * 0.5f + MathF.Abs(Vector2.Dot(carForward, normal)) * car.Size.Z * 0.5f;
                float lengthwise = MathF.Abs(Vector2.Dot(carRight, dir)) * car.Size.X * 0.5f + MathF.Abs(Vector2.Dot(carForward, dir)) * car.Size.Z * 0.5f;
                var offset = centre - from;
                float a = Vector2.Dot(offset, dir);
                if (a > -lengthwise && a < length + lengthwise && MathF.Abs(Vector2.Dot(offset, normal)) < room + across)
                    return travelled + MathF.Max(0f, a - lengthwise);
            }
            travelled += length;
            from = to;
            if (route.IsStop(k)) break;
        }
        return float.PositiveInfinity;
    }

    /// <summary>The screen shows the drive: the chase rig's camera is the one on top, not an opening's shot.</summary>
    private bool ScreenShowsTheDrive()
    {
        driveCamera ??= Scene.FindComponent<DriveCamera>();
        var shown = Camera.Current(Scene);
        return driveCamera?.ChaseCamera == null || shown == driveCamera.ChaseCamera;
    }

    public bool SeenNow(BoxCollider? c) => c != null && Seen(c);
    private bool Seen(BoxCollider c) => seenUntil.TryGetValue(c, out double until) && until >= Time.Now;

    private static bool IsHazard(BoxCollider c) => c.GameObject.Tag is Tags.Hazard or Tags.Blade;

    /// <summary>
    /// The newcomer's room to drift to one side: what stands beside the stretch ahead, by its corners,
    /// hazards only once seen.
    /// </summary>
    private float SeenRoomBeside(Vector2 onLine, Vector2 along, Vector2 side)
    {
        int which = Vector2.Dot(side, new Vector2(-along.Y, along.X)) > 0f ? 1 : 0;
        if (Time.Now - roomFoundAt >= NoviceInterval)
        {
            roomFound[0] = FreeRoom(onLine, along, -new Vector2(-along.Y, along.X));
            roomFound[1] = FreeRoom(onLine, along, new Vector2(-along.Y, along.X));
            roomFoundAt = Time.Now;
        }
        return roomFound[which];
    }

    private float FreeRoom(Vector2 onLine, Vector2 along, Vector2 side)
    {
        float halfWidth = (bus!.GameObject.GetComponent<BoxCollider>()?.Size.X ?? 2.6f) * 0.5f;
        float room = Wander;
        foreach (var c in Scene.Physics.Colliders)
        {
            if (c.IsTrigger || c.AttachedRigidbody is { Kind: not BodyKind.Static } || (IsHazard(c) && !Seen(c))) continue;
            if (Vector2.DistanceSquared(Flat(c.Transform.Position), onLine) > 80f * 80f) continue;
            var world = Matrix4x4.CreateTranslation(c.Center) * c.Transform.WorldMatrix;
            var middle = Flat(Vector3.Transform(Vector3.Zero, world)) - onLine;
            float radius = c.Size.X * c.Size.X + c.Size.Z * c.Size.Z; // squared diagonal, a cheap first cut
            if (middle.LengthSquared() > 50f * 50f + radius) continue;
            float near = float.MaxValue, first = float.MaxValue, last = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                var corner = Flat(Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, 0f, (i & 2) == 0 ? -0.5f : 0.5f) * c.Size, world)) - onLine;
                float a = Vector2.Dot(corner, along), s = Vector2.Dot(corner, side);
                (near, first, last) = (MathF.Min(near, s), MathF.Min(first, a), MathF.Max(last, a));
            }
            // beside the way ahead, wholly on this side of the line
            if (last < -10f || first > 30f || near < halfWidth) continue;
            room = MathF.Min(room, MathF.Max(0f, near - halfWidth - WanderClearance));
        }
        return room;
    }

    /// <summary>The newcomer's corner: 20 km/h into any bend tighter than a junction's sweep.</summary>
    private float NoviceCornerSpeed(int i)
    {
        var points = route!.Points;
        if (i == 0 || i >= points.Length - 1) return float.PositiveInfinity;
        var a = Flat(points[i - 1].Position);
        var b = Flat(points[i].Position);
        var c = Flat(points[i + 1].Position);
        if ((b - a).LengthSquared() < 1e-4f || (c - b).LengthSquared() < 1e-4f) return float.PositiveInfinity;
        float turn = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(b - a), Vector2.Normalize(c - b)), -1f, 1f));
        if (turn < 0.02f) return float.PositiveInfinity;
        float radius = (Vector2.Distance(a, b) + Vector2.Distance(b, c)) * 0.5f / turn;
        return radius < NoviceCornerRadius ? NoviceCornerKmh / 3.6f : float.PositiveInfinity;
    }

    /// <summary>
    /// A corner is taken at the corner's speed until the bus faces the road out of it: a newcomer speeds
    /// up once the way ahead is straight in front, not as soon as the line itself runs straight.
    /// </summary>
    private float NoviceOutOfTheCorner(Vector2 position)
    {
        var way = LookAheadPoint(position, 12f) - position;
        if (way.LengthSquared() < 1f) return float.PositiveInfinity;
        float off = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(way), Heading(bus!)), -1f, 1f));
        return off > OutOfTheCornerAngle ? NoviceCornerKmh / 3.6f : float.PositiveInfinity;
    }

    /// <summary>Radians off the road ahead at which the bus is still in the corner.</summary>
    private const float OutOfTheCornerAngle = 0.35f;

    /// <summary>Slows to keep behind a car seen ahead; after a while held at rest by one, loses patience.</summary>
    private float BehindCar(float wanted)
    {
        if (float.IsPositiveInfinity(carAhead)) { waitedBehind = 0f; return wanted; }
        float behind = MathF.Min(wanted, MathF.Sqrt(2f * NoviceBraking * MathF.Max(0f, carAhead - CarGap)));
        waitedBehind = MathF.Abs(bus!.ForwardSpeed) < 0.5f ? waitedBehind + Time.DeltaTime : 0f;
        if (waitedBehind > Patience) { impatientUntil = Time.Now + Patience; waitedBehind = 0f; }
        return behind;
    }
}
