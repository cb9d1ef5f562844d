using System.Numerics;
using Coachline.Progress;
using Coachline.Scenery;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Scenery;

/// <summary>
/// The streets of both sceneries leave a bus room to go wrong: nothing solid stands on a carriageway,
/// within 2 m behind a kerb, or on the sidewalks round a junction where a bus that turns too wide or too
/// tight runs up the kerb.
/// </summary>
public sealed class StreetClearanceTests
{
    /// <summary>Metres behind the kerb line kept free of posts, trees, lamps and shelters (whose fronts stand 2 m back).</summary>
    private const float KerbBand = 1.95f;
    /// <summary>The sidewalk round a junction, less its back edge, where fences and walls may stand.</summary>
    private const float SwingDepth = 3.5f;
    /// <summary>Metres from a junction's centre, along every arm, kept free on the sidewalks.</summary>
    private const float SwingReach = 28f;
    /// <summary>What stands at the kerb on purpose: a barrier's post and its guard's booth.</summary>
    private static readonly string[] AtTheKerbByDesign = { "/Checkpoint/", "/HarbourBarrier/" };
    /// <summary>Cars parked in the kerb lanes, held to their own rules below.</summary>
    private const string KerbCars = "/KerbCars/";
    /// <summary>Metres off the centre line where the kerb lane's parking begins: the inner lane and half the kerb lane stay open.</summary>
    private const float ParkingFrom = 5.5f;
    /// <summary>Metres from a junction's centre, along every arm, where no car stands parked: room for a bus to swing through the turn.</summary>
    private const float ParkingReach = 25f;

    private static readonly Lazy<Scene> World = new(() =>
    {
        var source = GameContent.Open(GameContentTests.ContentRoot());
        var scene = new Scene("gameplay/world-preview", 0, new GameEngine(new CodeScenes()));
        source.Load(scene);
        return scene;
    });

    public static TheoryData<string> Sceneries => new() { "city", "city2" };

    [Theory]
    [MemberData(nameof(Sceneries))]
    public void NothingSolidStandsOnTheRoadNearTheKerbOrRoundAJunction(string scenery)
    {
        var root = World.Value.Find("World/" + scenery)!;
        var grid = root.GetComponentInChildren<RoadGrid>()!;
        var solids = new List<BoxCollider>();
        root.GetComponentsInChildren(solids);
        var boxes = solids.Where(b => !b.IsTrigger && !AtTheKerbByDesign.Any(b.GameObject.Path.Contains) && !b.GameObject.Path.Contains(KerbCars))
            .Select(b => (b.GameObject.Path, Box: Obb.Of(b))).ToList();

        var zones = Zones(grid).ToList();
        var hits = new List<string>();
        foreach (var (name, zone) in zones)
            foreach (var (path, box) in boxes)
                if (box.Overlaps(zone)) hits.Add($"{path} {name}");
        Assert.True(hits.Count == 0, string.Join("\n", hits.Take(30)) + $"\n({hits.Count} in all)");
    }

    [Theory]
    [MemberData(nameof(Sceneries))]
    public void ParkedCarsKeepToTheKerbLanesClearOfTheJunctions(string scenery)
    {
        var root = World.Value.Find("World/" + scenery)!;
        var grid = root.GetComponentInChildren<RoadGrid>()!;
        var solids = new List<BoxCollider>();
        root.GetComponentsInChildren(solids);
        var cars = solids.Where(b => b.GameObject.Path.Contains(KerbCars)).Select(b => (b.GameObject.Path, Box: Obb.Of(b))).ToList();
        Assert.NotEmpty(cars);

        var open = Zones(grid).Where(z => !z.Name.StartsWith("on ", StringComparison.Ordinal)).Concat(OpenLanes(grid)).ToList();
        var hits = new List<string>();
        foreach (var (name, zone) in open)
            foreach (var (path, box) in cars)
                if (box.Overlaps(zone)) hits.Add($"{path} {name}");
        Assert.True(hits.Count == 0, string.Join("\n", hits.Take(30)) + $"\n({hits.Count} in all)");
    }

    /// <summary>The inner lanes and the inner half of the kerb lanes of every road, and the carriageways round every junction.</summary>
    private static IEnumerable<(string Name, Obb Zone)> OpenLanes(RoadGrid grid)
    {
        float x0 = grid.Avenues.Min(), x1 = grid.Avenues.Max(), z0 = grid.Streets.Min(), z1 = grid.Streets.Max();
        foreach (float x in grid.Avenues)
            yield return ($"in the open lanes of Avenue x {x}", Box(x, (z0 + z1) / 2f, 2f * ParkingFrom, z1 - z0 + 2f * RoadGrid.HalfWidth));
        foreach (float z in grid.Streets)
            yield return ($"in the open lanes of Street z {z}", Box((x0 + x1) / 2f, z, x1 - x0 + 2f * RoadGrid.HalfWidth, 2f * ParkingFrom));
        foreach (float x in grid.Avenues)
            foreach (float z in grid.Streets)
                yield return ($"near the junction ({x}, {z})", Box(x, z, 2f * ParkingReach, 2f * ParkingReach));
    }

    /// <summary>The carriageways, the bands behind the kerbs and the sidewalks round every junction.</summary>
    private static IEnumerable<(string Name, Obb Zone)> Zones(RoadGrid grid)
    {
        float x0 = grid.Avenues.Min(), x1 = grid.Avenues.Max(), z0 = grid.Streets.Min(), z1 = grid.Streets.Max();
        const float kerb = RoadGrid.HalfWidth;
        foreach (float x in grid.Avenues)
        {
            yield return ($"on Avenue x {x}", Box(x, (z0 + z1) / 2f, 2f * kerb, z1 - z0 + 2f * kerb));
            foreach (float side in new[] { -1f, 1f })
                yield return ($"by the kerb of Avenue x {x}", Box(x + side * (kerb + KerbBand / 2f), (z0 + z1) / 2f, KerbBand, z1 - z0));
        }
        foreach (float z in grid.Streets)
        {
            yield return ($"on Street z {z}", Box((x0 + x1) / 2f, z, x1 - x0 + 2f * kerb, 2f * kerb));
            foreach (float side in new[] { -1f, 1f })
                yield return ($"by the kerb of Street z {z}", Box((x0 + x1) / 2f, z + side * (kerb + KerbBand / 2f), x1 - x0, KerbBand));
        }
        const float walk = SwingDepth;
        float reach = SwingReach - kerb;
        // the sidewalks beside each arm (where the grid has one) and at the corners
        foreach (float x in grid.Avenues)
            foreach (float z in grid.Streets)
                foreach (float along in new[] { -1f, 1f })
                    foreach (float across in new[] { -1f, 1f })
                    {
                        string at = $"round the junction ({x}, {z})";
                        if (z + along * SwingReach >= z0 && z + along * SwingReach <= z1)
                            yield return (at, Box(x + across * (kerb + walk / 2f), z + along * (kerb + reach / 2f), walk, reach));
                        if (x + along * SwingReach >= x0 && x + along * SwingReach <= x1)
                            yield return (at, Box(x + along * (kerb + reach / 2f), z + across * (kerb + walk / 2f), reach, walk));
                        bool inside = x + across * kerb > x0 && x + across * kerb < x1 && z + along * kerb > z0 && z + along * kerb < z1;
                        if (inside) yield return (at, Box(x + across * (kerb + walk / 2f), z + along * (kerb + walk / 2f), walk, walk));
                    }
    }

    private static Obb Box(float x, float z, float sizeX, float sizeZ) => Obb.Of(new Vector3(x, 0, z), 0, new Vector2(sizeX, sizeZ));
}
