using System.Numerics;

namespace Coachline.Scenery;

public enum CarKind { Saloon, Hatchback, Van, Pickup }

/// <summary>
/// The town's car shapes above the painted lower body (4.4 m long, its top 1.04 m up, facing +z): what
/// each kind stands on it, piece by piece, with what each piece is made of.
/// </summary>
internal static class CarShapes
{
    internal enum Skin { Paint, Glass, Trim }

    internal readonly record struct Piece(Vector3 Centre, Vector3 Size, Skin Skin);

    private static readonly Piece[] Bumpers =
    {
        new(new(0f, 0.42f, 2.23f), new(1.9f, 0.16f, 0.1f), Skin.Trim),
        new(new(0f, 0.42f, -2.23f), new(1.9f, 0.16f, 0.1f), Skin.Trim),
        new(new(0f, 0.72f, 2.21f), new(0.8f, 0.16f, 0.03f), Skin.Trim),
    };

    private static readonly Piece[][] Kinds =
    {
        // saloon: a cabin in the middle, a bonnet and a boot
        new Piece[]
        {
            new(new(0f, 1.3f, -0.2f), new(1.62f, 0.56f, 2.2f), Skin.Glass),
            new(new(0f, 1.6f, -0.25f), new(1.52f, 0.06f, 1.8f), Skin.Paint),
            new(new(0f, 1.3f, 0.88f), new(0.12f, 0.55f, 0.1f), Skin.Paint),
        },
        // hatchback: the cabin runs to the back
        new Piece[]
        {
            new(new(0f, 1.32f, -0.7f), new(1.62f, 0.6f, 2.8f), Skin.Glass),
            new(new(0f, 1.64f, -0.8f), new(1.52f, 0.06f, 2.4f), Skin.Paint),
            new(new(0f, 1.58f, -2.08f), new(1.3f, 0.06f, 0.2f), Skin.Trim),
        },
        // van: a tall painted box with a windscreen and a strip of side windows
        new Piece[]
        {
            new(new(0f, 1.57f, -0.45f), new(1.8f, 1.06f, 3.5f), Skin.Paint),
            new(new(0f, 1.52f, 1.32f), new(1.62f, 0.56f, 0.06f), Skin.Glass),
            new(new(0f, 1.7f, 0.55f), new(1.82f, 0.42f, 1.2f), Skin.Glass),
        },
        // pickup: a short cab and an open bed with low sides
        new Piece[]
        {
            new(new(0f, 1.3f, 0.45f), new(1.62f, 0.56f, 1.4f), Skin.Glass),
            new(new(0f, 1.6f, 0.42f), new(1.52f, 0.06f, 1.2f), Skin.Paint),
            new(new(0.85f, 1.22f, -1.2f), new(0.1f, 0.36f, 2f), Skin.Paint),
            new(new(-0.85f, 1.22f, -1.2f), new(0.1f, 0.36f, 2f), Skin.Paint),
            new(new(0f, 1.22f, -2.15f), new(1.8f, 0.36f, 0.1f), Skin.Paint),
            new(new(0f, 1.22f, -0.28f), new(1.8f, 0.36f, 0.08f), Skin.Trim),
        },
    };

    public static IEnumerable<Piece> Of(CarKind kind) => Kinds[(int)kind].Concat(Bumpers);

    /// <summary>A kind that stays the same for a name from run to run.</summary>
    public static CarKind KindFor(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (CarKind)(h % (uint)Kinds.Length);
    }
}

/// <summary>
/// Builds a traffic car's shape on its painted "Body" child when the scene is made: a saloon,
/// hatchback, van or pickup, as <see cref="Kind"/> says or, left at "Any", by the car's name.
/// The pieces move with the car; the paint is the body's.
/// </summary>
public sealed class CarBody : Component, IContentGenerator
{
    public string Kind = "Any";
    public Material? Glass;
    public Material? Trim;

    public void Generate(GameObject owner)
    {
        var paint = owner.FindChild("Body")?.GetComponent<MeshRenderer>()?.Material;
        var glass = Require.Set(Glass, nameof(Glass));
        var trim = Require.Set(Trim, nameof(Trim));
        var kind = Enum.TryParse<CarKind>(Kind, out var k) ? k : CarShapes.KindFor(owner.Parent?.Name + "/" + owner.Name);
        int n = 0;
        foreach (var piece in CarShapes.Of(kind))
        {
            var go = owner.Scene.CreateObject("Shape" + n++, owner);
            go.Transform.LocalPosition = piece.Centre;
            var mesh = go.AddComponent<MeshRenderer>();
            mesh.Size = piece.Size;
            mesh.Material = piece.Skin switch { CarShapes.Skin.Glass => glass, CarShapes.Skin.Trim => trim, _ => paint ?? trim };
        }
    }
}
