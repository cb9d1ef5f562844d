using System.Numerics;

namespace Coachline.Scenery;

public enum BlockStyle { Downtown, Industrial }

/// <summary>
/// Fills the blocks between the roads of a <see cref="RoadGrid"/> with buildings: downtown rows of
/// shops and offices round every block, taller toward <see cref="Centre"/>; or industrial sheds,
/// workshops and tanks on wide yards. Nothing is built over the <see cref="Free"/> areas.
/// </summary>
public sealed class CityBlocks : Component, IContentGenerator
{
    /// <summary>Metres from a road's centre line to the fronts of the buildings.</summary>
    public const float BuildingLine = RoadGrid.HalfWidth + RoadGrid.SidewalkWidth + 2f;
    private const float Storey = 3.2f;
    /// <summary>Metres the widest roof reaches out past its walls.</summary>
    private const float Eaves = 0.3f;

    public float[] Avenues = Array.Empty<float>();
    public float[] Streets = Array.Empty<float>();
    public BlockStyle Style = BlockStyle.Downtown;
    public int Seed = 1;
    public int MinFloors = 2;
    public int MaxFloors = 10;
    public Vector2 Centre;
    /// <summary>Distance from <see cref="Centre"/> at which buildings are down to <see cref="MinFloors"/>.</summary>
    public float Radius = 500f;
    /// <summary>Also a row of buildings round the outside of the grid.</summary>
    public bool OuterRow;
    public Area[] Free = Array.Empty<Area>();
    /// <summary>Facades with the "windows" texture.</summary>
    public Material[] Walls = Array.Empty<Material>();
    /// <summary>Plain or brick walls of sheds and low houses.</summary>
    public Material[] Plain = Array.Empty<Material>();
    public Material[] Roofs = Array.Empty<Material>();
    /// <summary>Shop fronts along the ground floor.</summary>
    public Material[] Shops = Array.Empty<Material>();
    /// <summary>Striped awnings over some of the shop fronts that face a road; none when empty.</summary>
    public Material[] Awnings = Array.Empty<Material>();
    /// <summary>Boards hung out over the pavement from some of the shops; none when empty.</summary>
    public Material[] Signs = Array.Empty<Material>();
    /// <summary>The paving or yard surface of a block.</summary>
    public Material? Ground;
    public Material? Metal;
    /// <summary>Shipping containers and crates standing about the industrial yards.</summary>
    public Material[] Crates = Array.Empty<Material>();
    /// <summary>Trees in courtyards and along the yards; none when unset.</summary>
    public Material? Trunk;
    public Material[] Leaves = Array.Empty<Material>();

    private Random random = null!;
    /// <summary>Its own sequence, so the awnings and boards leave the buildings where they were.</summary>
    private Random dressing = null!;
    /// <summary>Every building's footprint, and the awnings and boards waiting to be put up where they stand clear of them.</summary>
    private readonly List<Area> footprints = new();
    private readonly List<(MeshShape Shape, Vector3 Centre, Vector3 Size, Material Material, float Yaw)> dressings = new();
    private Pieces pieces = null!;
    private Pieces grounds = null!;
    private TreeMaker? trees;

    public void Generate(GameObject owner)
    {
        random = new Random(Seed);
        dressing = new Random(Seed + 1);
        pieces = new Pieces(owner, "B");
        grounds = new Pieces(owner, "Lot");
        if (Trunk != null && Leaves.Length > 0) trees = new TreeMaker(owner, Trunk, Leaves);
        Require.NotEmpty(Walls, nameof(Walls));
        Require.NotEmpty(Plain, nameof(Plain));
        Require.NotEmpty(Roofs, nameof(Roofs));
        for (int i = 0; i + 1 < Avenues.Length; i++)
            for (int j = 0; j + 1 < Streets.Length; j++)
            {
                var block = new Area(Avenues[i] + BuildingLine, Streets[j] + BuildingLine, Avenues[i + 1] - BuildingLine, Streets[j + 1] - BuildingLine);
                if (!Free.Any(f => f.Contains(block.Centre.X, block.Centre.Y))) Lot(block);
                if (Style == BlockStyle.Downtown) Downtown(block);
                else Industrial(block);
            }
        if (OuterRow) OuterRows();
        PutUpDressings();
    }

    /// <summary>Awnings and boards that would reach into a neighbour (round the corners of the outer rows) are left out.</summary>
    private void PutUpDressings()
    {
        foreach (var (shape, centre, size, material, yaw) in dressings)
        {
            var half = (yaw % 180f == 0f ? new Vector2(size.X, size.Z) : new Vector2(size.Z, size.X)) / 2f;
            var area = new Area(centre.X - half.X, centre.Z - half.Y, centre.X + half.X, centre.Z + half.Y);
            if (!footprints.Any(f => f.Overlaps(area))) pieces.Add(shape, centre, size, material, yaw);
        }
        footprints.Clear();
        dressings.Clear();
    }

    private void Lot(Area block)
    {
        if (Ground == null) return;
        var c = block.Centre;
        grounds.Block(c.X, c.Y, new Vector3(block.Size.X + 4f, 0.06f, block.Size.Y + 4f), Ground);
    }

    // ---- downtown

    /// <summary>Buildings along the four sides of the block, the front and back rows running the full width.</summary>
    private void Downtown(Area b)
    {
        float front = Depth(), back = Depth();
        Row(b.Min.X, b.Max.X, b.Min.Y, b.Min.Y + front, alongX: true, street: -1);
        Row(b.Min.X, b.Max.X, b.Max.Y - back, b.Max.Y, alongX: true, street: 1);
        float left = Depth(), right = Depth();
        Row(b.Min.Y + front + 2f, b.Max.Y - back - 2f, b.Min.X, b.Min.X + left, alongX: false, street: -1);
        Row(b.Min.Y + front + 2f, b.Max.Y - back - 2f, b.Max.X - right, b.Max.X, alongX: false, street: 1);
        var court = new Area(b.Min.X + left + 6f, b.Min.Y + front + 6f, b.Max.X - right - 6f, b.Max.Y - back - 6f);
        if (!Area.AnyOverlaps(Free, court)) Courtyard(court);
    }

    /// <summary>A few trees scattered over the courtyard behind the rows.</summary>
    private void Courtyard(Area court)
    {
        if (trees == null || court.Size.X < 8f || court.Size.Y < 8f) return;
        int n = 3 + random.Next(5);
        for (int i = 0; i < n; i++)
            trees.Tree(court.Min + new Vector2((float)random.NextDouble(), (float)random.NextDouble()) * court.Size, random);
    }

    private float Depth() => 13f + (float)random.NextDouble() * 8f;

    /// <summary>
    /// Buildings side by side from <paramref name="start"/> to <paramref name="end"/>, each <paramref name="d0"/>..<paramref name="d1"/>
    /// deep; <paramref name="street"/> is -1 when the road runs past the <paramref name="d0"/> side, 1 past the other.
    /// </summary>
    private void Row(float start, float end, float d0, float d1, bool alongX, int street)
    {
        float at = start;
        while (end - at > 8f)
        {
            float width = MathF.Min(12f + (float)random.NextDouble() * 20f, end - at);
            if (end - at - width < 10f) width = end - at;
            var footprint = alongX ? new Area(at, d0, at + width, d1) : new Area(d0, at, d1, at + width);
            if (!Area.AnyOverlaps(Free, footprint)) Building(footprint, alongX, street);
            at += width + (random.Next(5) == 0 ? 3f + (float)random.NextDouble() * 4f : 0f);
        }
    }

    private int FloorsAt(Vector2 spot)
    {
        float t = Math.Clamp(Vector2.Distance(spot, Centre) / Radius, 0f, 1f);
        float floors = MaxFloors + (MinFloors - MaxFloors) * t;
        return Math.Max(MinFloors, (int)MathF.Round(floors * (0.6f + (float)random.NextDouble() * 0.6f)));
    }

    private void Building(Area f, bool alongX, int street)
    {
        var c = f.Centre;
        var size = f.Size - new Vector2(0.4f);
        footprints.Add(new Area(f.Min.X - Eaves, f.Min.Y - Eaves, f.Max.X + Eaves, f.Max.Y + Eaves));
        int floors = FloorsAt(c);
        float height = floors * Storey + 1f;
        bool house = floors <= 3 && random.Next(2) == 0;
        var wall = house ? Pick(Plain) : Pick(Walls);
        var block = pieces.Block(c.X, c.Y, new Vector3(size.X, height, size.Y), wall);
        if (Shops.Length > 0 && !house && random.Next(3) > 0)
        {
            pieces.Block(c.X, c.Y, new Vector3(size.X + 0.3f, 4f, size.Y + 0.3f), Pick(Shops));
            ShopDressing(c, size, alongX, street);
        }
        float top;
        if (house) top = Gable(c, size, height, 2.5f);
        else if (floors >= 7 && random.Next(2) == 0) top = Tier(c, size, height, wall);
        else top = FlatRoof(c, size, height);
        SolidTo(block, size, height, top);
    }

    /// <summary>An awning over the shop's street front, or a board hung out at one end of it, or both; nothing solid.</summary>
    private void ShopDressing(Vector2 c, Vector2 size, bool alongX, int street)
    {
        const float Depth = 1.5f;
        float width = alongX ? size.X : size.Y;
        float face = (alongX ? size.Y : size.X) / 2f + 0.15f;
        // the wedge falls toward its local +z; turned to fall away from the wall, toward the road
        float yaw = alongX ? (street < 0 ? 180f : 0f) : (street < 0 ? 270f : 90f);
        Vector2 Out(float along, float off) => alongX ? new Vector2(c.X + along, c.Y + street * off) : new Vector2(c.X + street * off, c.Y + along);
        if (Awnings.Length > 0 && dressing.Next(3) > 0)
        {
            var at = Out(0f, face + Depth / 2f);
            dressings.Add((MeshShape.Wedge, new Vector3(at.X, 2.95f, at.Y), new Vector3(width * (0.6f + (float)dressing.NextDouble() * 0.3f), 0.5f, Depth), Awnings[dressing.Next(Awnings.Length)], yaw));
        }
        if (Signs.Length > 0 && dressing.Next(3) == 0)
        {
            var at = Out((dressing.Next(2) == 0 ? -1f : 1f) * (width / 2f - 1.2f), face + 0.55f);
            dressings.Add((MeshShape.Box, new Vector3(at.X, 4.7f, at.Y), new Vector3(0.12f, 0.9f, 0.9f), Signs[dressing.Next(Signs.Length)], alongX ? 0f : 90f));
        }
    }

    /// <summary>
    /// Makes a building solid up to the top of its roof and out to the roof's eaves, so that a view kept
    /// clear of solid things is never taken inside the roof or the plant on it.
    /// </summary>
    private static void SolidTo(GameObject walls, Vector2 size, float height, float top)
    {
        var solid = walls.AddComponent<BoxCollider>();
        solid.Size = new Vector3(size.X + 2f * Eaves, top, size.Y + 2f * Eaves);
        solid.Center = new Vector3(0f, (top - height) / 2f, 0f);
    }

    /// <summary>A narrower top of two to four storeys set back on a tall building; like every roof here, gives the height of its top.</summary>
    private float Tier(Vector2 c, Vector2 size, float height, Material wall)
    {
        pieces.Block(c.X, c.Y, new Vector3(size.X + 0.4f, 0.5f, size.Y + 0.4f), Pick(Roofs), baseY: height);
        var top = size * (0.55f + (float)random.NextDouble() * 0.2f);
        float rise = (2 + random.Next(3)) * Storey;
        pieces.Block(c.X, c.Y, new Vector3(top.X, rise, top.Y), wall, baseY: height + 0.5f);
        return FlatRoof(c, top, height + 0.5f + rise);
    }

    private float FlatRoof(Vector2 c, Vector2 size, float height)
    {
        pieces.Block(c.X, c.Y, new Vector3(size.X + 0.4f, 0.5f, size.Y + 0.4f), Pick(Roofs), baseY: height);
        if (Metal == null) return height + 0.5f;
        switch (random.Next(3))
        {
            case 0:
                pieces.Block(c.X + size.X * 0.2f, c.Y - size.Y * 0.15f, new Vector3(3f, 1.6f, 2.2f), Metal, baseY: height + 0.5f);
                return height + 2.1f;
            case 1:
                pieces.Add(MeshShape.Cylinder, new Vector3(c.X - size.X * 0.25f, height + 2f, c.Y + size.Y * 0.2f), new Vector3(2.4f, 3f, 2.4f), Metal);
                return height + 3.5f;
            default:
                return height + 0.5f;
        }
    }

    /// <summary>A pitched roof: two wedges back to back, the ridge along the longer side.</summary>
    private float Gable(Vector2 c, Vector2 size, float height, float rise)
    {
        var roof = Pick(Roofs);
        bool ridgeAlongX = size.X >= size.Y;
        float half = (ridgeAlongX ? size.Y : size.X) / 2f + 0.3f;
        float length = (ridgeAlongX ? size.X : size.Y) + 0.6f;
        float y = height + rise / 2f;
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? 1f : -1f;
            var centre = ridgeAlongX ? new Vector3(c.X, y, c.Y + sign * half / 2f) : new Vector3(c.X + sign * half / 2f, y, c.Y);
            float yaw = (ridgeAlongX ? 0f : 90f) + side * 180f;
            pieces.Add(MeshShape.Wedge, centre, new Vector3(length, rise, half), roof, yaw);
        }
        return height + rise;
    }

    private void OuterRows()
    {
        float x0 = Avenues.Min() - BuildingLine, x1 = Avenues.Max() + BuildingLine;
        float z0 = Streets.Min() - BuildingLine, z1 = Streets.Max() + BuildingLine;
        float d = 16f;
        Row(x0 - d, x1 + d, z0 - d, z0, alongX: true, street: 1);
        Row(x0 - d, x1 + d, z1, z1 + d, alongX: true, street: -1);
        Row(z0, z1, x0 - d, x0, alongX: false, street: 1);
        Row(z0, z1, x1, x1 + d, alongX: false, street: -1);
    }

    // ---- industrial

    /// <summary>The block cut into two to four yards, each with a shed, sometimes an office or tanks.</summary>
    private void Industrial(Area b)
    {
        float splitX = b.Min.X + b.Size.X * (0.4f + (float)random.NextDouble() * 0.2f);
        float splitZ = b.Min.Y + b.Size.Y * (0.4f + (float)random.NextDouble() * 0.2f);
        Yard(new Area(b.Min.X, b.Min.Y, splitX - 3f, splitZ - 3f));
        Yard(new Area(splitX + 3f, b.Min.Y, b.Max.X, splitZ - 3f));
        Yard(new Area(b.Min.X, splitZ + 3f, splitX - 3f, b.Max.Y));
        Yard(new Area(splitX + 3f, splitZ + 3f, b.Max.X, b.Max.Y));
    }

    private void Yard(Area y)
    {
        if (Area.AnyOverlaps(Free, y)) return;
        float fill = 0.55f + (float)random.NextDouble() * 0.3f;
        var size = y.Size * fill;
        var c = y.Centre + (y.Size - size) * new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
        float height = 7f + (float)random.NextDouble() * 7f;
        var shed = pieces.Block(c.X, c.Y, new Vector3(size.X, height, size.Y), Pick(Plain));
        ShedFronts(c, size, height);
        float top = random.Next(2) == 0 ? Gable(c, size, height, 2f + (float)random.NextDouble() * 2f) : FlatRoof(c, size, height);
        SolidTo(shed, size, height, top);

        switch (random.Next(3))
        {
            case 0:
                Office(y, c, size);
                break;
            case 1:
                Tanks(y, c, size);
                break;
        }
        Stock(y, c, size);
        Hedge(y);
    }

    /// <summary>Containers or crates in the open corner of the yard beside the shed.</summary>
    private void Stock(Area yard, Vector2 shed, Vector2 shedSize)
    {
        if (Crates.Length == 0) return;
        float x = shed.X - shedSize.X / 2f - 4f;
        if (x - 3f < yard.Min.X) return;
        int n = 2 + random.Next(4);
        for (int i = 0; i < n; i++)
        {
            float z = shed.Y + shedSize.Y / 2f - 7f - i * 3f;
            if (z - 6.5f < yard.Min.Y) break;
            int high = 1 + random.Next(2);
            for (int level = 0; level < high; level++)
            {
                var box = pieces.Block(x, z, new Vector3(2.45f, 2.6f, 12.2f), Pick(Crates), yaw: 90f, baseY: level * 2.6f);
                if (level == 0) Pieces.SolidStack(box, new Vector3(2.45f, 2.6f, 12.2f), high);
            }
        }
    }

    /// <summary>A line of trees along the yard's front edge.</summary>
    private void Hedge(Area yard)
    {
        if (trees == null || random.Next(2) == 0) return;
        for (float x = yard.Min.X + 4f; x < yard.Max.X - 4f; x += 9f)
            trees.Tree(new Vector2(x, yard.Min.Y + 2f), random);
    }

    /// <summary>A strip of high windows round the shed and loading doors on its two long sides.</summary>
    private void ShedFronts(Vector2 c, Vector2 size, float height)
    {
        pieces.Block(c.X, c.Y, new Vector3(size.X + 0.1f, 1.4f, size.Y + 0.1f), Pick(Walls), baseY: height - 2.6f);
        if (Metal == null) return;
        bool alongX = size.X >= size.Y;
        int doors = 1 + random.Next(3);
        for (int i = 0; i < doors; i++)
        {
            float t = (i + 1f) / (doors + 1f) - 0.5f;
            foreach (float side in stackalloc[] { -1f, 1f })
            {
                var at = alongX ? new Vector2(c.X + t * size.X, c.Y + side * size.Y / 2f) : new Vector2(c.X + side * size.X / 2f, c.Y + t * size.Y);
                var door = alongX ? new Vector3(5f, 5f, 0.3f) : new Vector3(0.3f, 5f, 5f);
                pieces.Block(at.X, at.Y, door, Metal);
            }
        }
    }

    /// <summary>A small office block against the shed's front.</summary>
    private void Office(Area yard, Vector2 shed, Vector2 shedSize)
    {
        var size = new Vector2(MathF.Min(18f, shedSize.X * 0.6f), 10f);
        float z = shed.Y - shedSize.Y / 2f - size.Y / 2f;
        if (z - size.Y / 2f < yard.Min.Y) return;
        float height = (2 + random.Next(3)) * Storey + 1f;
        var office = pieces.Block(shed.X, z, new Vector3(size.X, height, size.Y), Pick(Walls));
        SolidTo(office, size, height, FlatRoof(new Vector2(shed.X, z), size, height));
    }

    /// <summary>Two or three round tanks beside the shed.</summary>
    private void Tanks(Area yard, Vector2 shed, Vector2 shedSize)
    {
        if (Metal == null) return;
        float x = shed.X + shedSize.X / 2f + 6f;
        if (x + 5f > yard.Max.X) return;
        int n = 2 + random.Next(2);
        for (int i = 0; i < n; i++)
        {
            float z = shed.Y - shedSize.Y / 2f + 5f + i * 9f;
            if (z + 4f > yard.Max.Y) break;
            float h = 6f + random.Next(4) * 2f;
            var tank = pieces.Add(MeshShape.Cylinder, new Vector3(x, h / 2f, z), new Vector3(8f, h, 8f), Metal);
            Pieces.Solid(tank, new Vector3(7f, h, 7f));
        }
    }

    private Material Pick(Material[] set) => set[random.Next(set.Length)];
}
