using System.Numerics;

namespace Coachline.Scenery;

/// <summary>
/// Someone out on foot: walks a closed loop of points (world space) round and round at a pace, or,
/// with one point, stands there facing <see cref="Facing"/>. Where it is follows from the time alone,
/// so a walker far from the bus costs next to nothing and is in the right place when it comes into view.
/// It steps aside for nobody but stands still while the bus is about to cross its way (a driveway,
/// a gate) and walks on once it has passed. The figure's limbs swing while it walks.
/// </summary>
public sealed class Stroller : Component, IWalker, IGroundShadow
{
    /// <summary>Beyond this many metres of the bus the limbs stand still and the bus is not watched.</summary>
    public const float AwakeDistance = 130f;

    public Vector3[] Points = Array.Empty<Vector3>();
    /// <summary>Metres per second.</summary>
    public float Pace = 1.3f;
    /// <summary>Metres along the loop at time 0.</summary>
    public float From;
    /// <summary>Degrees; the way a standing figure faces.</summary>
    public float Facing;

    private readonly LiveSearch<BusController> buses = new();
    private float[] lengths = Array.Empty<float>();
    private float loop;
    private float held;
    private float lastWalked = -1f;
    private Vector2 busHalf;

    public bool IsWalking { get; private set; }
    public float WalkPace => Pace;
    public bool IsNear { get; private set; }

    protected override void Awake()
    {
        lengths = new float[Points.Length];
        for (int i = 0; i < Points.Length; i++)
        {
            lengths[i] = Vector3.Distance(Points[i], Points[(i + 1) % Points.Length]);
            loop += lengths[i];
        }
        Place(From);
        if (Points.Length == 1) Transform.Rotation = Angles.Yaw(Facing);
    }

    protected override void Update()
    {
        var bus = buses.Find(Scene);
        var position = Transform.Position;
        IsNear = bus == null || Vector3.DistanceSquared(bus.Transform.Position, position) < AwakeDistance * AwakeDistance;
        if (Points.Length < 2 || loop <= 0f)
        {
            IsWalking = false;
            return;
        }
        float walked = From + Pace * (float)Time.Now - held;
        if (bus != null && IsNear && BusInTheWay(bus, position))
        {
            held += Pace * Time.DeltaTime;
            walked = lastWalked;
        }
        IsWalking = IsNear && walked != lastWalked;
        Place(walked);
        lastWalked = walked;
    }

    /// <summary>The spot a stride ahead lies in the bus's box, grown by a metre and a half, now or as the bus drives on for a second and a half.</summary>
    private bool BusInTheWay(BusController bus, Vector3 position)
    {
        if (busHalf == default)
        {
            var size = bus.GameObject.GetComponent<BoxCollider>()?.Size ?? new Vector3(2.55f, 3f, 12f);
            busHalf = new Vector2(size.X * 0.5f + 1.5f, size.Z * 0.5f + 1.5f);
        }
        var spot = position + Transform.Forward * 1.5f;
        var forward = bus.Transform.Forward;
        var along = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        var centre = new Vector2(bus.Transform.Position.X, bus.Transform.Position.Z);
        var lead = along * (bus.ForwardSpeed * 1.5f);
        return Inside(new Vector2(spot.X, spot.Z) - centre, along) || Inside(new Vector2(spot.X, spot.Z) - centre - lead, along);
    }

    private bool Inside(Vector2 d, Vector2 along) =>
        MathF.Abs(Vector2.Dot(d, along)) < busHalf.Y && MathF.Abs(d.X * along.Y - d.Y * along.X) < busHalf.X;

    private void Place(float walked)
    {
        if (Points.Length == 0) return;
        if (Points.Length == 1 || loop <= 0f)
        {
            Transform.Position = Points[0];
            return;
        }
        float along = walked % loop;
        if (along < 0f) along += loop;
        int i = 0;
        while (i < lengths.Length - 1 && along > lengths[i])
        {
            along -= lengths[i];
            i++;
        }
        var from = Points[i];
        var to = Points[(i + 1) % Points.Length];
        var way = to - from;
        Transform.Position = from + way * (lengths[i] > 0f ? along / lengths[i] : 0f);
        if (way.X * way.X + way.Z * way.Z > 1e-6f) Transform.Rotation = Angles.Yaw(MathF.Atan2(way.X, way.Z) * 180f / MathF.PI);
    }
}

/// <summary>
/// People on the pavements of the blocks given: each block's pavement (<see cref="Inset"/> metres in
/// from the centre lines round it) walked by <see cref="Walkers"/> people, some one way and some the
/// other, <see cref="Standing"/> more standing at the shop fronts, and <see cref="Riders"/> on bicycles
/// riding round the block along the kerb side of the pavement. Each is the passengers' figure in
/// clothes, skin, hair and build picked from the lists.
/// </summary>
public sealed class Pedestrians : Component, IContentGenerator
{
    /// <summary>Blocks between the centre lines of the roads round them.</summary>
    public Area[] Blocks = Array.Empty<Area>();
    public int Walkers = 3;
    public int Standing = 2;
    public float Inset = 10f;
    /// <summary>Metres from the centre lines where the standing people look into the windows.</summary>
    public float ShopLine = 12.6f;
    /// <summary>Cyclists per block; they ride <see cref="RiderInset"/> metres in from the centre lines, clear of the lamps and trees.</summary>
    public int Riders;
    public float RiderInset = 9f;
    public int Seed = 1;
    /// <summary>Paints of the bicycles' frames, and their tyres; needed when there are riders.</summary>
    public Material[] Bikes = Array.Empty<Material>();
    public Material? Tyre;
    public Material[] Shirts = Array.Empty<Material>();
    public Material[] Trousers = Array.Empty<Material>();
    public Material[] Skins = Array.Empty<Material>();
    public Material[] Hair = Array.Empty<Material>();

    public void Generate(GameObject owner)
    {
        var random = new Random(Seed);
        var figures = new FigureMaker(owner, Require.NotEmpty(Shirts, nameof(Shirts)), Require.NotEmpty(Trousers, nameof(Trousers)),
            Require.NotEmpty(Skins, nameof(Skins)), Require.NotEmpty(Hair, nameof(Hair)));
        foreach (var block in Blocks)
        {
            var ring = Ring(block, Inset);
            float perimeter = 2f * ((block.Size.X - 2f * Inset) + (block.Size.Y - 2f * Inset));
            var reversed = ring.Reverse().ToArray();
            for (int i = 0; i < Walkers; i++)
            {
                var walker = figures.Figure(random);
                walker.Points = i % 2 == 0 ? ring : reversed;
                walker.From = perimeter * (i + (float)random.NextDouble() * 0.5f) / Walkers;
                walker.Pace = 1.1f + (float)random.NextDouble() * 0.5f;
            }
            for (int i = 0; i < Standing; i++)
            {
                var (spot, facing) = ShopFront(block, random);
                var stander = figures.Figure(random);
                stander.Points = new[] { spot };
                stander.Facing = facing;
            }
        }
        if (Riders > 0) Ride(new Random(Seed + 1), figures);
    }

    /// <summary>The cyclists, from their own sequence so the people on foot stay as they were.</summary>
    private void Ride(Random random, FigureMaker figures)
    {
        var bikes = Require.NotEmpty(Bikes, nameof(Bikes));
        var tyre = Require.Set(Tyre, nameof(Tyre));
        foreach (var block in Blocks)
        {
            var ring = Ring(block, RiderInset);
            float perimeter = 2f * ((block.Size.X - 2f * RiderInset) + (block.Size.Y - 2f * RiderInset));
            for (int i = 0; i < Riders; i++)
            {
                var rider = figures.Rider(random, bikes[random.Next(bikes.Length)], tyre);
                rider.Points = random.Next(2) == 0 ? ring : ring.Reverse().ToArray();
                rider.From = perimeter * (float)random.NextDouble();
                rider.Pace = 3.8f + (float)random.NextDouble() * 1.5f;
            }
        }
    }

    private static Vector3[] Ring(Area block, float inset) => new[]
    {
        new Vector3(block.Min.X + inset, 0.15f, block.Min.Y + inset),
        new Vector3(block.Min.X + inset, 0.15f, block.Max.Y - inset),
        new Vector3(block.Max.X - inset, 0.15f, block.Max.Y - inset),
        new Vector3(block.Max.X - inset, 0.15f, block.Min.Y + inset),
    };

    /// <summary>A spot on one of the block's four fronts, away from the corners, facing the building.</summary>
    private (Vector3 Spot, float Facing) ShopFront(Area block, Random random)
    {
        int side = random.Next(4);
        float t = 0.25f + (float)random.NextDouble() * 0.5f;
        float x = block.Min.X + (block.Max.X - block.Min.X) * t, z = block.Min.Y + (block.Max.Y - block.Min.Y) * t;
        return side switch
        {
            0 => (new Vector3(block.Min.X + ShopLine, 0.15f, z), 90f),
            1 => (new Vector3(block.Max.X - ShopLine, 0.15f, z), 270f),
            2 => (new Vector3(x, 0.15f, block.Min.Y + ShopLine), 0f),
            _ => (new Vector3(x, 0.15f, block.Max.Y - ShopLine), 180f),
        };
    }
}

/// <summary>The passengers' figure, built in code: legs and arms that swing from hip and shoulder, torso, head, hair.</summary>
internal sealed class FigureMaker
{
    private static readonly float[] Builds = { 0.4f, 0.44f, 0.5f };
    private readonly GameObject owner;
    private readonly Material[] shirts, trousers, skins, hair;
    private int count;

    public FigureMaker(GameObject owner, Material[] shirts, Material[] trousers, Material[] skins, Material[] hair)
    {
        this.owner = owner;
        this.shirts = shirts;
        this.trousers = trousers;
        this.skins = skins;
        this.hair = hair;
    }

    public Stroller Figure(Random random)
    {
        var root = owner.Scene.CreateObject("Walker" + count++, owner);
        root.Transform.LocalScale = new Vector3(0.86f + (float)random.NextDouble() * 0.24f);
        var shirt = Pick(shirts, random);
        var legs = Pick(trousers, random);
        var skin = Pick(skins, random);
        float build = Builds[random.Next(Builds.Length)];
        Part(root, "LegL", new Vector3(0.11f, 0.9f, 0f), new Vector3(0.17f, 0.88f, 0.2f), legs, -0.44f);
        Part(root, "LegR", new Vector3(-0.11f, 0.9f, 0f), new Vector3(0.17f, 0.88f, 0.2f), legs, -0.44f);
        Part(root, "Torso", new Vector3(0f, 1.2f, 0f), new Vector3(build, 0.62f, 0.26f), shirt, 0f);
        Part(root, "ArmL", new Vector3(build / 2f + 0.07f, 1.47f, 0f), new Vector3(0.12f, 0.62f, 0.14f), shirt, -0.3f);
        Part(root, "ArmR", new Vector3(-build / 2f - 0.07f, 1.47f, 0f), new Vector3(0.12f, 0.62f, 0.14f), shirt, -0.3f);
        Part(root, "Head", new Vector3(0f, 1.69f, 0f), new Vector3(0.25f, 0.28f, 0.25f), skin, 0f, MeshShape.Sphere);
        Part(root, "Hair", new Vector3(0f, 1.8f, -0.02f), new Vector3(0.27f, 0.1f, 0.27f), Pick(hair, random), 0f);
        root.AddComponent<Animator>();
        return root.AddComponent<Stroller>();
    }

    /// <summary>Someone on a bicycle: two wheels, a frame and bars, the rider sitting up with the hands on the bars.</summary>
    public Stroller Rider(Random random, Material frame, Material tyre)
    {
        var root = owner.Scene.CreateObject("Rider" + count++, owner);
        var shirt = Pick(shirts, random);
        var legs = Pick(trousers, random);
        foreach (float z in stackalloc[] { 0.52f, -0.52f })
        {
            var wheel = owner.Scene.CreateObject(z > 0 ? "WheelF" : "WheelR", root);
            wheel.Transform.LocalPosition = new Vector3(0f, 0.34f, z);
            wheel.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            Part(wheel, "Tyre", Vector3.Zero, new Vector3(0.68f, 0.05f, 0.68f), tyre, 0f, MeshShape.Cylinder);
        }
        Part(root, "Frame", new Vector3(0f, 0.62f, 0f), new Vector3(0.06f, 0.06f, 0.95f), frame, 0f);
        Part(root, "Post", new Vector3(0f, 0.72f, -0.18f), new Vector3(0.05f, 0.4f, 0.05f), frame, 0f);
        Part(root, "Bars", new Vector3(0f, 0.98f, 0.46f), new Vector3(0.5f, 0.05f, 0.05f), frame, 0f);
        Part(root, "Fork", new Vector3(0f, 0.7f, 0.48f), new Vector3(0.05f, 0.6f, 0.05f), frame, 0f);
        Part(root, "Thigh", new Vector3(0f, 0.98f, -0.02f), new Vector3(0.3f, 0.16f, 0.42f), legs, 0f);
        Part(root, "Shin", new Vector3(0f, 0.62f, 0.16f), new Vector3(0.28f, 0.5f, 0.14f), legs, 0f);
        Part(root, "Torso", new Vector3(0f, 1.32f, -0.02f), new Vector3(0.4f, 0.58f, 0.24f), shirt, 0f);
        Part(root, "Arms", new Vector3(0f, 1.28f, 0.27f), new Vector3(0.5f, 0.1f, 0.42f), shirt, 0f);
        Part(root, "Head", new Vector3(0f, 1.75f, 0.04f), new Vector3(0.24f, 0.27f, 0.24f), Pick(skins, random), 0f, MeshShape.Sphere);
        Part(root, "Helmet", new Vector3(0f, 1.86f, 0.03f), new Vector3(0.28f, 0.12f, 0.32f), frame, 0f);
        return root.AddComponent<Stroller>();
    }

    private static void Part(GameObject root, string name, Vector3 at, Vector3 size, Material material, float drop, MeshShape shape = MeshShape.Box)
    {
        var part = root.Scene.CreateObject(name, root);
        part.Transform.LocalPosition = at;
        var mesh = part.AddComponent<MeshRenderer>();
        mesh.Detail = true;
        mesh.Shape = shape;
        mesh.Size = size;
        mesh.Offset = new Vector3(0f, drop, 0f);
        mesh.Material = material;
    }

    private static Material Pick(Material[] from, Random random) => from[random.Next(from.Length)];
}
