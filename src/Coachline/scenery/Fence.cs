using System.Numerics;

namespace Coachline.Scenery;

/// <summary>A fence along the corners in <see cref="Points"/> (x, z in the object's frame): posts and two rails, solid.</summary>
public sealed class Fence : Component, IContentGenerator
{
    public Vector2[] Points = Array.Empty<Vector2>();
    public float Height = 1.6f;
    public float PostSpacing = 3f;
    public Material? Post;
    public Material? Rail;

    public void Generate(GameObject owner)
    {
        var post = Require.Set(Post, nameof(Post));
        var rail = Require.Set(Rail, nameof(Rail));
        var parts = new Pieces(owner, "F");
        for (int i = 0; i + 1 < Points.Length; i++)
        {
            var a = Points[i];
            var b = Points[i + 1];
            float length = Vector2.Distance(a, b);
            var along = (b - a) / length;
            float yaw = MathF.Atan2(along.X, along.Y) * 180f / MathF.PI;
            var mid = (a + b) / 2f;
            foreach (float y in stackalloc[] { Height * 0.35f, Height * 0.9f })
                parts.Box(new Vector3(mid.X, y, mid.Y), new Vector3(0.08f, 0.12f, length), rail, yaw);
            var panel = parts.Box(new Vector3(mid.X, Height * 0.6f, mid.Y), new Vector3(0.03f, Height * 0.5f, length), rail, yaw);
            Pieces.Solid(panel, new Vector3(0.3f, Height, length));
            int posts = Math.Max(1, (int)MathF.Round(length / PostSpacing));
            for (int k = 0; k <= posts; k++)
            {
                var p = a + (b - a) * (k / (float)posts);
                parts.Block(p.X, p.Y, new Vector3(0.14f, Height, 0.14f), post);
            }
        }
    }
}

/// <summary>A row of parked cars along the object's local x, each solid, in random paints.</summary>
public sealed class ParkedCars : Component, IContentGenerator
{
    public int Count = 6;
    public float Spacing = 3f;
    public int Seed = 1;
    /// <summary>Chance in 0..1 that a place stays empty.</summary>
    public float Gaps = 0.2f;
    public Material[] Paints = Array.Empty<Material>();
    public Material? Glass;
    public Material? Tyre;

    public void Generate(GameObject owner)
    {
        var random = new Random(Seed);
        var cars = new CarMaker(owner, Require.NotEmpty(Paints, nameof(Paints)), Require.Set(Glass, nameof(Glass)), Require.Set(Tyre, nameof(Tyre)));
        for (int i = 0; i < Count; i++)
        {
            if (random.NextDouble() < Gaps) continue;
            cars.Car(new Vector3(i * Spacing, 0f, 0f), random.Next(2) == 0 ? 0f : 180f, random);
        }
    }
}

/// <summary>
/// Cars parked nose to tail against the kerb along stretches of road, each stretch from
/// <see cref="KerbStretch.From"/> to <see cref="KerbStretch.To"/> on the line of the cars' centres,
/// facing the way the traffic of that lane drives; every car solid, some places left empty.
/// </summary>
public sealed class KerbParking : Component, IContentGenerator
{
    public KerbStretch[] Stretches = Array.Empty<KerbStretch>();
    /// <summary>Metres from one car's centre to the next.</summary>
    public float Spacing = 6.5f;
    /// <summary>Chance in 0..1 that a place stays empty.</summary>
    public float Gaps = 0.4f;
    public int Seed = 1;
    public Material[] Paints = Array.Empty<Material>();
    public Material? Glass;
    public Material? Tyre;

    public void Generate(GameObject owner)
    {
        var random = new Random(Seed);
        var cars = new CarMaker(owner, Require.NotEmpty(Paints, nameof(Paints)), Require.Set(Glass, nameof(Glass)), Require.Set(Tyre, nameof(Tyre)));
        foreach (var stretch in Stretches)
        {
            var way = stretch.To - stretch.From;
            float length = way.Length();
            if (length < 1f) continue;
            float yaw = MathF.Atan2(way.X, way.Y) * 180f / MathF.PI;
            int places = (int)(length / Spacing) + 1;
            float first = (length - (places - 1) * Spacing) / 2f;
            for (int i = 0; i < places; i++)
            {
                if (random.NextDouble() < Gaps) continue;
                var at = stretch.From + way / length * (first + i * Spacing);
                cars.Car(new Vector3(at.X, 0f, at.Y), yaw, random);
            }
        }
    }
}

/// <summary>A line along a kerb where cars stand parked, from one end to the other in the lane's direction of travel.</summary>
public sealed class KerbStretch
{
    public Vector2 From;
    public Vector2 To;
}

/// <summary>Low-poly cars: a painted body, the shape of one of the town's kinds on it, four wheels.</summary>
internal sealed class CarMaker
{
    private const float Length = 4.4f;

    private readonly GameObject owner;
    private readonly Material[] paints;
    private readonly Material glass, tyre;
    private readonly Material trim;
    private int count;

    public CarMaker(GameObject owner, Material[] paints, Material glass, Material tyre)
    {
        this.owner = owner;
        this.paints = paints;
        this.glass = glass;
        this.tyre = tyre;
        trim = tyre;
    }

    public void Car(Vector3 at, float yaw, Random random)
    {
        var car = owner.Scene.CreateObject("Car" + count++, owner);
        car.Transform.LocalPosition = at;
        car.Transform.LocalRotation = Angles.Yaw(yaw);
        var parts = new Pieces(car, "P");
        var paint = paints[random.Next(paints.Length)];
        var kind = (CarKind)random.Next(4);
        parts.Box(new Vector3(0f, 0.68f, 0f), new Vector3(1.85f, 0.72f, Length), paint);
        foreach (var piece in CarShapes.Of(kind))
            parts.Box(piece.Centre, piece.Size, piece.Skin switch { CarShapes.Skin.Glass => glass, CarShapes.Skin.Trim => trim, _ => paint });
        foreach (float z in stackalloc[] { Length * 0.32f, -Length * 0.32f })
        {
            var axle = owner.Scene.CreateObject("Axle" + (z > 0 ? "F" : "R"), car);
            axle.Transform.LocalPosition = new Vector3(0f, 0.35f, z);
            axle.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            new Pieces(axle, "W").Add(MeshShape.Cylinder, Vector3.Zero, new Vector3(0.7f, 1.85f, 0.7f), tyre);
        }
        Pieces.Solid(car, new Vector3(1.8f, 1.6f, Length));
    }
}

/// <summary>Stacks of shipping containers in rows over an area, one to four high.</summary>
public sealed class ContainerStacks : Component, IContentGenerator
{
    private const float Length = 12.2f, Width = 2.45f, Height = 2.6f;

    public int Rows = 4;
    public int PerRow = 8;
    public float RowGap = 4f;
    public int MaxHigh = 4;
    public int Seed = 1;
    public Material[] Paints = Array.Empty<Material>();

    public void Generate(GameObject owner)
    {
        var random = new Random(Seed);
        Require.NotEmpty(Paints, nameof(Paints));
        var parts = new Pieces(owner, "C");
        for (int r = 0; r < Rows; r++)
            for (int i = 0; i < PerRow; i++)
            {
                int high = random.Next(MaxHigh + 1);
                float x = i * (Width + 0.3f);
                float z = r * (Length + RowGap);
                for (int level = 0; level < high; level++)
                {
                    var box = parts.Block(x, z, new Vector3(Width, Height, Length), Paints[random.Next(Paints.Length)], baseY: level * Height);
                    if (level == 0) Pieces.SolidStack(box, new Vector3(Width, Height, Length), high);
                }
            }
    }
}
