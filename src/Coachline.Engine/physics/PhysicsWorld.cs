using System.Diagnostics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Coachline.Engine.Physics;

/// <summary>
/// The scene's rigid-body world in the ground plane (scene x and z). Bodies and colliders join it while
/// they are switched on and leave it at once when switched off. Solid contacts come from the physics
/// engine; trigger entries are found here, between every trigger and every collider where at least one
/// of the two moves, so a walking (kinematic) passenger entering a static volume is seen too.
/// Static solids share one physics body per <see cref="CellSize"/> square of the ground, one shape each,
/// so the physics library's per-body loops stay short; each shape still names its own collider.
/// Contacts reach the components of both objects during <see cref="Step"/>.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A kinematic body whose transform jumps further than this in one step is placed, not swept.</summary>
    private const float KinematicJump = 5f;
    /// <summary>Side of the ground square whose static solids share one body, in metres.</summary>
    internal const float CellSize = 64f;

    private readonly World world = new(AVector2.Zero);
    private readonly RayCastReportFixtureDelegate reportRayHit;
    private Vector3 rayFrom, rayTo;
    private float rayNearest;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<BoxCollider> colliders = new();
    private readonly List<BoxCollider> movers = new();
    private readonly List<BoxCollider> statics = new();
    private readonly Dictionary<(int X, int Z), Body> cells = new();
    /// <summary>Transforms above static colliders that moved since the last step.</summary>
    private readonly List<Transform> movedTransforms = new();
    /// <summary>What a moving trigger is always tried against (every trigger and solid mover), in the order of <see cref="colliders"/>.</summary>
    private readonly List<BoxCollider> triggersAndSolidMovers = new();
    private readonly List<BoxCollider> nearbySolids = new();
    private readonly List<BoxCollider> candidates = new();
    private readonly QueryReportFixtureDelegate collectCandidate;
    private static readonly Comparison<BoxCollider> BySlot = static (a, b) => a.slot.CompareTo(b.slot);
    /// <summary>This step's trigger colliders, in the order of <see cref="colliders"/>.</summary>
    private readonly List<BoxCollider> triggers = new();
    /// <summary>The trigger list follows the colliders' order; it is rebuilt only after the set changed.</summary>
    private bool triggersChanged = true;
    private readonly Dictionary<long, int> overlaps = new();
    private readonly List<long> endedOverlaps = new();
    private readonly List<BoxCollider> scratch = new();
    private ContactEvent[] events = new ContactEvent[64];
    private int eventCount;
    private int nextJoinId;
    private int stepNumber;
    private bool stepping;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        collectCandidate = CollectCandidate;
        reportRayHit = ReportRayHit;
    }

    public Scene Scene { get; }
    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    public IReadOnlyList<BoxCollider> Colliders => colliders;
    public long StepCount => stepNumber;
    /// <summary>Cost of the last step without the game's contact callbacks, in microseconds.</summary>
    public double LastStepMicroseconds { get; private set; }

    /// <summary>
    /// The median of <see cref="LastStepMicroseconds"/> over the last <see cref="RecentSteps"/> steps: unlike an
    /// average, it is not pulled up by the cold first steps or by a stall of the machine.
    /// </summary>
    public double MedianStepMicroseconds
    {
        get
        {
            int count = (int)Math.Min(stepNumber, RecentSteps);
            if (count == 0) return 0;
            Array.Copy(recentSteps, sortedSteps, count);
            Array.Sort(sortedSteps, 0, count);
            return count % 2 == 1 ? sortedSteps[count / 2] : (sortedSteps[count / 2 - 1] + sortedSteps[count / 2]) / 2;
        }
    }

    public const int RecentSteps = 256;
    private readonly double[] recentSteps = new double[RecentSteps];
    private readonly double[] sortedSteps = new double[RecentSteps];

    internal void Step(float dt)
    {
        long start = Stopwatch.GetTimestamp();
        stepNumber++;
        PrepareBodies(dt);
        RefreshStatics();
        stepping = true;
        try { world.Step(dt); }
        finally { stepping = false; }
        WriteBackBodies();
        FindTriggerOverlaps();
        double micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        LastStepMicroseconds = micros;
        recentSteps[(stepNumber - 1) % RecentSteps] = micros;
        Dispatch();
    }

    /// <summary>
    /// Places every dynamic body between its last two steps by the given fraction, so frames drawn
    /// between physics steps move smoothly. The physics itself keeps the exact step poses.
    /// </summary>
    internal void Interpolate(float fraction)
    {
        foreach (var rb in bodies)
        {
            if (rb.Kind != BodyKind.Dynamic || rb.body == null) continue;
            if (rb.Transform.Version != rb.writtenVersion) continue; // moved by a script: the next step takes it from there
            var current = Plane.Flat(rb.body.Position);
            var position = Vector2.Lerp(rb.previousPlanePosition, current, fraction);
            float angle = rb.previousPlaneAngle + Plane.WrapPi(rb.body.Rotation - rb.previousPlaneAngle) * fraction;
            Place(rb, position, angle);
        }
    }

    /// <summary>
    /// How far along the segment from <paramref name="from"/> to <paramref name="to"/> (0 to 1) it first
    /// enters a static solid, each standing as tall as its collider box; 1 when the way is clear.
    /// </summary>
    public float StaticRayFraction(Vector3 from, Vector3 to)
    {
        if (Vector2.DistanceSquared(Plane.Flat(from), Plane.Flat(to)) < 1e-6f) return 1f;
        rayFrom = from;
        rayTo = to;
        rayNearest = 1f;
        world.RayCast(reportRayHit, Plane.ToPlane(from), Plane.ToPlane(to));
        return rayNearest;
    }

    private float ReportRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is BoxCollider { IsTrigger: false } c && c.owner == null)
            rayNearest = MathF.Min(rayNearest, EntryFraction(c, rayFrom, rayTo));
        return 1f; // go on: the ray may pass over the first shape in the plane and into a later one
    }

    /// <summary>Slab test of the segment against the collider's box: the fraction where it enters, 1 if it misses.</summary>
    private static float EntryFraction(BoxCollider c, Vector3 from, Vector3 to)
    {
        var world = c.Transform.WorldMatrix;
        float centreY = Vector3.Transform(c.Center, world).Y;
        float halfY = MathF.Abs(c.Size.Y) * 0.5f * new Vector3(world.M21, world.M22, world.M23).Length();
        var d0 = Plane.Flat(from) - c.box.Center;
        var step = Plane.Flat(to) - Plane.Flat(from);
        float enter = 0f, leave = 1f;
        bool hit = Slab(Vector2.Dot(d0, c.box.AxisX), Vector2.Dot(step, c.box.AxisX), c.box.HalfX, ref enter, ref leave)
            && Slab(Vector2.Dot(d0, c.box.AxisZ), Vector2.Dot(step, c.box.AxisZ), c.box.HalfZ, ref enter, ref leave)
            && Slab(from.Y - centreY, to.Y - from.Y, halfY, ref enter, ref leave);
        return hit ? enter : 1f;
    }

    private static bool Slab(float start, float delta, float half, ref float enter, ref float leave)
    {
        if (MathF.Abs(delta) < 1e-9f) return MathF.Abs(start) <= half;
        float a = (-half - start) / delta, b = (half - start) / delta;
        if (a > b) (a, b) = (b, a);
        enter = MathF.Max(enter, a);
        leave = MathF.Min(leave, b);
        return enter <= leave;
    }

    /// <summary>
    /// Distance to the nearest moving collider (not of <paramref name="ignore"/>) in a lane ahead:
    /// the lane starts at <paramref name="origin"/>, runs along <paramref name="direction"/> for
    /// <paramref name="range"/> metres and is 2 x <paramref name="halfWidth"/> wide. Infinity when clear.
    /// </summary>
    public float ProbeAhead(Vector3 origin, Vector3 direction, float range, float halfWidth, Rigidbody? ignore)
    {
        var o = Plane.Flat(origin);
        var dir = Plane.Flat(direction);
        if (dir.LengthSquared() < 1e-8f) return float.PositiveInfinity;
        dir = Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        float nearest = float.PositiveInfinity;
        foreach (var c in movers)
        {
            if (c.owner == ignore) continue;
            var d = c.box.Center - o;
            // beyond this no part of the box can reach into the lane
            float farthest = range + halfWidth + 2f * c.box.Radius;
            if (d.LengthSquared() > farthest * farthest) continue;
            float along = Vector2.Dot(d, dir);
            float reachAlong = c.box.Extent(dir), reachSide = c.box.Extent(side);
            if (along + reachAlong < 0f || along - reachAlong > range) continue;
            if (MathF.Abs(Vector2.Dot(d, side)) > halfWidth + reachSide) continue;
            nearest = MathF.Min(nearest, MathF.Max(0f, along - reachAlong));
        }
        return nearest;
    }

    // ---- joining and leaving ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body != null) return;
        var m = rb.Transform.WorldMatrix;
        var position = Plane.PositionOf(m);
        float angle = Plane.AngleOf(m);
        var body = world.CreateBody(Plane.ToPlane(position), angle, KindOf(rb.Kind));
        body.Tag = rb;
        body.SleepingAllowed = false;
        body.LinearDamping = rb.Drag;
        body.AngularDamping = rb.AngularDrag;
        rb.body = body;
        rb.slot = bodies.Count;
        bodies.Add(rb);
        rb.previousPlanePosition = position;
        rb.previousPlaneAngle = angle;
        rb.writtenVersion = rb.Transform.Version;

        scratch.Clear();
        rb.GameObject.GetComponentsInChildren(scratch);
        foreach (var c in scratch)
            if (c.IsLive && !c.InWorld && OwnerOf(c) == rb) AddCollider(c);
        scratch.Clear();
        UpdateMass(rb);
        if (rb.Kind == BodyKind.Dynamic)
        {
            body.LinearVelocity = Plane.ToPlane(rb.StoredVelocity);
            body.AngularVelocity = -rb.StoredAngularVelocity;
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null) return;
        for (int i = rb.colliders.Count - 1; i >= 0; i--) Detach(rb.colliders[i]);
        rb.colliders.Clear();
        rb.body = null;
        rb.ResetMotion();
        world.Remove(body);
        int last = bodies.Count - 1;
        bodies[rb.slot] = bodies[last];
        bodies[rb.slot].slot = rb.slot;
        bodies.RemoveAt(last);
        rb.slot = -1;
    }

    internal void AddCollider(BoxCollider c)
    {
        if (c.InWorld) return;
        c.owner = OwnerOf(c);
        // a collider whose body has not joined yet comes in with it
        if (c.owner != null && c.owner.body == null) return;
        c.joinId = ++nextJoinId;
        c.slot = colliders.Count;
        colliders.Add(c);
        triggersChanged = true;
        RefreshBox(c);
        if (c.owner == null)
        {
            c.staticSlot = statics.Count;
            statics.Add(c);
            WatchTransforms(c, 1);
            if (!c.IsTrigger) PlaceStaticShape(c);
            return;
        }
        c.owner.colliders.Add(c);
        if (c.Moves)
        {
            c.moverSlot = movers.Count;
            movers.Add(c);
        }
        if (!c.IsTrigger)
        {
            // placed against the body object's transform, the frame the collider's own pose is in
            var frame = c.owner.Transform.WorldMatrix;
            float bodyAngle = Plane.AngleOf(frame);
            var offset = Plane.Rotate(c.box.Center - Plane.PositionOf(frame), -bodyAngle);
            c.fixture = AddBox(c.owner.body!, c, offset, AngleOf(c.box) - bodyAngle);
            UpdateMass(c.owner);
        }
    }

    internal void RemoveCollider(BoxCollider c)
    {
        if (!c.InWorld) return;
        var owner = c.owner;
        var fixture = c.fixture;
        var staticBody = c.staticBody;
        Detach(c);
        if (staticBody != null) staticBody.Remove(fixture);
        else if (fixture != null && owner?.body != null)
        {
            owner.body.Remove(fixture);
            UpdateMass(owner);
        }
        owner?.colliders.Remove(c);
    }

    internal void Clear()
    {
        world.Clear();
        bodies.Clear();
        colliders.Clear();
        movers.Clear();
        statics.Clear();
        cells.Clear();
        movedTransforms.Clear();
        overlaps.Clear();
        triggersChanged = true;
        eventCount = 0;
    }

    /// <summary>Takes the collider out of the lists; the caller removes its physics shape.</summary>
    private void Detach(BoxCollider c)
    {
        RemoveAt(colliders, c.slot, static (x, i) => x.slot = i);
        triggersChanged = true;
        if (c.moverSlot >= 0) RemoveAt(movers, c.moverSlot, static (x, i) => x.moverSlot = i);
        if (c.staticSlot >= 0)
        {
            RemoveAt(statics, c.staticSlot, static (x, i) => x.staticSlot = i);
            WatchTransforms(c, -1);
        }
        c.slot = c.moverSlot = c.staticSlot = -1;
        c.fixture = null;
        c.staticBody = null;
    }

    private static void RemoveAt(List<BoxCollider> list, int index, Action<BoxCollider, int> setSlot)
    {
        int last = list.Count - 1;
        list[index] = list[last];
        setSlot(list[index], index);
        list.RemoveAt(last);
    }

    /// <summary>A static collider moves only with its transform chain, so that chain reports its moves.</summary>
    private static void WatchTransforms(BoxCollider c, int change)
    {
        for (var o = c.GameObject; o != null; o = o.Parent) o.Transform.staticColliders += change;
    }

    internal void StaticsMoved(Transform transform)
    {
        if (transform.moveReported) return;
        transform.moveReported = true;
        movedTransforms.Add(transform);
    }

    /// <summary>Adds the solid's shape, in world coordinates, to the body of the cell its centre is in.</summary>
    private void PlaceStaticShape(BoxCollider c)
    {
        c.staticBody = CellBody(c.box.Center);
        c.fixture = AddBox(c.staticBody, c, c.box.Center, AngleOf(c.box));
    }

    private Body CellBody(Vector2 point)
    {
        var key = ((int)MathF.Floor(point.X / CellSize), (int)MathF.Floor(point.Y / CellSize));
        if (!cells.TryGetValue(key, out var body))
        {
            body = world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
            cells[key] = body;
        }
        return body;
    }

    private static Rigidbody? OwnerOf(BoxCollider c)
    {
        for (var o = c.GameObject; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    private static BodyType KindOf(BodyKind kind) => kind switch
    {
        BodyKind.Dynamic => BodyType.Dynamic,
        BodyKind.Kinematic => BodyType.Kinematic,
        _ => BodyType.Static,
    };

    private static float AngleOf(in Obb box) => MathF.Atan2(box.AxisX.Y, box.AxisX.X);

    private static Fixture AddBox(Body body, BoxCollider c, Vector2 offset, float angle)
    {
        var corners = PolygonTools.CreateRectangle(MathF.Max(c.box.HalfX, 0.01f), MathF.Max(c.box.HalfZ, 0.01f), Plane.ToPlane(offset), angle);
        var fixture = new Fixture(new PolygonShape(corners, 1f)) { Tag = c, Friction = 0.3f };
        body.Add(fixture);
        return fixture;
    }

    /// <summary>The shapes give the body its shape of inertia; its Mass field gives the kilograms.</summary>
    private static void UpdateMass(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null || rb.Kind != BodyKind.Dynamic) return;
        body.ResetMassData();
        float mass = MathF.Max(rb.Mass, 0.001f);
        float shapeMass = body.Mass, shapeInertia = body.Inertia;
        body.Mass = mass;
        body.Inertia = shapeInertia > 0f ? shapeInertia * mass / shapeMass : mass;
    }

    // ---- the step ----

    private void PrepareBodies(float dt)
    {
        foreach (var rb in bodies)
        {
            var body = rb.body!;
            if (rb.Kind == BodyKind.Dynamic) PrepareDynamic(rb, body);
            else if (rb.Kind == BodyKind.Kinematic) FollowTransform(rb, body, dt);
        }
    }

    private static void PrepareDynamic(Rigidbody rb, Body body)
    {
        var transform = rb.Transform;
        if (transform.Version != rb.writtenVersion)
        {
            // a script moved the body (onto a marker): it continues from there
            var m = transform.WorldMatrix;
            body.SetTransform(Plane.ToPlane(Plane.PositionOf(m)), Plane.AngleOf(m));
        }
        rb.previousPlanePosition = Plane.Flat(body.Position);
        rb.previousPlaneAngle = body.Rotation;
        body.LinearDamping = rb.Drag;
        body.AngularDamping = rb.AngularDrag;
        if (rb.pendingForce != Vector3.Zero)
        {
            body.ApplyForce(Plane.ToPlane(rb.pendingForce));
            rb.pendingForce = Vector3.Zero;
        }
    }

    private static void FollowTransform(Rigidbody rb, Body body, float dt)
    {
        var m = rb.Transform.WorldMatrix;
        var target = Plane.PositionOf(m);
        float angle = Plane.AngleOf(m);
        var delta = target - Plane.Flat(body.Position);
        if (delta.LengthSquared() > KinematicJump * KinematicJump)
        {
            body.SetTransform(Plane.ToPlane(target), angle);
            body.LinearVelocity = AVector2.Zero;
            body.AngularVelocity = 0f;
            return;
        }
        body.LinearVelocity = Plane.ToPlane(delta / dt);
        body.AngularVelocity = Plane.WrapPi(angle - body.Rotation) / dt;
    }

    private void RefreshStatics()
    {
        if (movedTransforms.Count == 0) return;
        foreach (var moved in movedTransforms)
        {
            moved.moveReported = false;
            scratch.Clear();
            moved.Owner.GetComponentsInChildren(scratch);
            foreach (var c in scratch)
                if (c.staticSlot >= 0 && c.Transform.Version != c.poseVersion) MoveStatic(c);
        }
        scratch.Clear();
        movedTransforms.Clear();
    }

    /// <summary>
    /// A moved solid keeps its shape object, rewritten in place, so a swinging gate makes no garbage.
    /// Taking it out and putting it back makes the same contact changes a new shape would.
    /// </summary>
    private void MoveStatic(BoxCollider c)
    {
        RefreshBox(c);
        if (c.staticBody == null) return;
        var fixture = c.fixture!;
        c.staticBody.Remove(fixture);
        WriteBox((PolygonShape)fixture.Shape, c.box);
        c.staticBody = CellBody(c.box.Center);
        c.staticBody.Add(fixture);
    }

    /// <summary>
    /// Writes the box's corners and edge normals into the shape exactly as a new shape of that box
    /// would hold them: counter-clockwise from the corner furthest along x (the lower one on a tie).
    /// The shape's mass data is left as it was; a static body has no mass.
    /// </summary>
    internal static void WriteBox(PolygonShape shape, in Obb box)
    {
        float hx = MathF.Max(box.HalfX, 0.01f), hz = MathF.Max(box.HalfZ, 0.01f);
        float angle = AngleOf(box);
        float cos = (float)Math.Cos(angle), sin = (float)Math.Sin(angle);
        Span<AVector2> corners = stackalloc AVector2[4];
        Span<float> xs = [-hx, hx, hx, -hx];
        Span<float> zs = [-hz, -hz, hz, hz];
        int first = 0;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = new AVector2(cos * xs[i] - sin * zs[i] + box.Center.X, sin * xs[i] + cos * zs[i] + box.Center.Y);
            var best = corners[first];
            if (corners[i].X > best.X || (corners[i].X == best.X && corners[i].Y < best.Y)) first = i;
        }
        var vertices = shape.Vertices;
        var normals = shape.Normals;
        for (int i = 0; i < 4; i++) vertices[i] = corners[(first + i) % 4];
        for (int i = 0; i < 4; i++)
        {
            var edge = vertices[(i + 1) % 4] - vertices[i];
            var normal = new AVector2(edge.Y, -edge.X);
            normal.Normalize();
            normals[i] = normal;
        }
    }

    private static void RefreshBox(BoxCollider c)
    {
        c.box = Obb.From(c.Transform.WorldMatrix, c.Center, c.Size);
        c.poseVersion = c.Transform.Version;
    }

    private void WriteBackBodies()
    {
        foreach (var rb in bodies)
            if (rb.Kind == BodyKind.Dynamic) Place(rb, Plane.Flat(rb.body!.Position), rb.body.Rotation);
    }

    private static void Place(Rigidbody rb, Vector2 position, float angle)
    {
        var transform = rb.Transform;
        // a body at rest leaves its transform alone, so drawing can tell nothing moved
        if (transform.Version == rb.writtenVersion && position == rb.placedPosition && angle == rb.placedAngle) return;
        rb.placedPosition = position;
        rb.placedAngle = angle;
        float height = transform.Position.Y;
        transform.Position = new Vector3(position.X, height, position.Y);
        transform.Rotation = Plane.RotationOf(angle);
        rb.writtenVersion = transform.Version;
    }

    private void FindTriggerOverlaps()
    {
        foreach (var c in movers) RefreshBox(c);
        // A pair overlaps only if one side is a trigger: a solid mover need only be tried against the few triggers.
        if (triggersChanged)
        {
            triggers.Clear();
            triggersAndSolidMovers.Clear();
            foreach (var c in colliders)
            {
                if (c.IsTrigger) triggers.Add(c);
                if (c.IsTrigger || c.moverSlot >= 0) triggersAndSolidMovers.Add(c);
            }
            triggersChanged = false;
        }
        for (int i = 0; i < movers.Count; i++)
        {
            var a = movers[i];
            var others = a.IsTrigger ? CandidatesNear(a) : triggers;
            for (int j = 0; j < others.Count; j++)
            {
                var b = others[j];
                if (b == a || (!a.IsTrigger && !b.IsTrigger) || b.owner == a.owner) continue;
                if (b.moverSlot >= 0 && b.joinId < a.joinId) continue; // that pair is tested from b's side
                if (!a.box.Overlaps(b.box)) continue;
                long key = (long)Math.Min(a.joinId, b.joinId) << 32 | (uint)Math.Max(a.joinId, b.joinId);
                ref int seen = ref CollectionsMarshal.GetValueRefOrAddDefault(overlaps, key, out bool known);
                seen = stepNumber;
                if (!known) Record(ContactKind.TriggerEnter, a, b);
            }
        }
        endedOverlaps.Clear();
        foreach (var pair in overlaps)
            if (pair.Value != stepNumber) endedOverlaps.Add(pair.Key);
        foreach (long key in endedOverlaps) overlaps.Remove(key);
    }

    /// <summary>
    /// The colliders a moving trigger may overlap, in the order of <see cref="colliders"/>: every trigger
    /// and solid mover, and the other solids whose shapes the physics library's broadphase finds near it.
    /// </summary>
    private List<BoxCollider> CandidatesNear(BoxCollider trigger)
    {
        nearbySolids.Clear();
        var box = trigger.box;
        var reach = new AVector2(box.Extent(Vector2.UnitX), box.Extent(Vector2.UnitY));
        var centre = Plane.ToPlane(box.Center);
        var bounds = new AABB(centre - reach, centre + reach);
        world.QueryAABB(collectCandidate, ref bounds);
        if (nearbySolids.Count == 0) return triggersAndSolidMovers;
        nearbySolids.Sort(BySlot);
        candidates.Clear();
        int i = 0, j = 0;
        while (i < triggersAndSolidMovers.Count || j < nearbySolids.Count)
        {
            bool takeNearby = i == triggersAndSolidMovers.Count || (j < nearbySolids.Count && nearbySolids[j].slot < triggersAndSolidMovers[i].slot);
            candidates.Add(takeNearby ? nearbySolids[j++] : triggersAndSolidMovers[i++]);
        }
        return candidates;
    }

    private bool CollectCandidate(Fixture fixture)
    {
        if (fixture.Tag is BoxCollider c && c.moverSlot < 0) nearbySolids.Add(c);
        return true;
    }

    // ---- contacts ----

    private enum ContactKind : byte { TriggerEnter, CollisionEnter, CollisionExit }

    private struct ContactEvent
    {
        public ContactKind Kind;
        public BoxCollider A, B;
        public int IdA, IdB;
    }

    private bool OnBeginContact(Contact contact)
    {
        RecordContact(ContactKind.CollisionEnter, contact);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        // shapes removed between steps end their contacts silently: a collider switched off touches nothing
        if (stepping) RecordContact(ContactKind.CollisionExit, contact);
    }

    private void RecordContact(ContactKind kind, Contact contact)
    {
        if (contact.FixtureA?.Tag is BoxCollider a && contact.FixtureB?.Tag is BoxCollider b) Record(kind, a, b);
    }

    private void Record(ContactKind kind, BoxCollider a, BoxCollider b)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = new ContactEvent { Kind = kind, A = a, B = b, IdA = a.joinId, IdB = b.joinId };
    }

    private void Dispatch()
    {
        // taken off the list first, so a callback that throws cannot have them delivered twice
        int count = eventCount;
        eventCount = 0;
        for (int i = 0; i < count; i++)
        {
            var e = events[i];
            events[i] = default;
            // a collider switched off by an earlier contact of this step takes no further part; both
            // sides of one contact hear of it, even if the first to hear switches its own box off
            if (!Present(e.A, e.IdA) || !Present(e.B, e.IdB)) continue;
            Deliver(e.Kind, e.A, e.B);
            Deliver(e.Kind, e.B, e.A);
        }
    }

    private static bool Present(BoxCollider c, int joinId) => c.InWorld && c.joinId == joinId;

    /// <summary>Tells the collider's object and, when it differs, its body's object.</summary>
    private static void Deliver(ContactKind kind, BoxCollider self, BoxCollider other)
    {
        var otherObject = other.GameObject;
        Send(kind, self.GameObject, otherObject);
        var bodyObject = self.owner?.GameObject;
        if (bodyObject != null && bodyObject != self.GameObject) Send(kind, bodyObject, otherObject);
    }

    private static void Send(ContactKind kind, GameObject target, GameObject other)
    {
        switch (kind)
        {
            case ContactKind.TriggerEnter: target.SendTriggerEnter(other); break;
            case ContactKind.CollisionEnter: target.SendCollisionEnter(other); break;
            default: target.SendCollisionExit(other); break;
        }
    }
}
