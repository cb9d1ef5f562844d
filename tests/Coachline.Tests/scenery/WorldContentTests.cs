/*
 * Loads the preview scene with its world and buses, then checks the objects, components and
 * starting states that the tests name, and that the solid geometry leaves room for the bus and the
 * traffic lanes. The tests share one lazily loaded scene through World and only read it; a test
 * that changed it would alter what the others see. The geometry tests flatten box colliders to Obb
 * rectangles on the ground plane through SolidsUnder and look for the first one that Overlaps a
 * footprint. The repeatability test goes round the shared scene and calls Load again, to compare
 * two separate results.
 */
using Coachline.Progress;
using Coachline.Driving;
using System.Numerics;
using Coachline.Hud.Props;
using Coachline.Missions;
using Coachline.Tests.Content;
using Coachline.Tests.Support;
using Path = Coachline.Driving.Path;

namespace Coachline.Tests.Scenery;

/// <summary>The world and bus files load cleanly and hold what the levels rely on.</summary>
public sealed class WorldContentTests
{
    private const string Preview = "gameplay/world-preview";
    /// <summary>
    /// Lazy runs Load at the first use and then hands out the same scene and problem list, so the
    /// cost of loading is paid once for the whole class.
    /// </summary>
    private static readonly Lazy<(Scene Scene, ContentProblems Problems)> Loaded = new(Load);

    private static (Scene, ContentProblems) Load()
    {
        var source = GameContent.Open(GameContentTests.ContentRoot());
        var scene = new Scene(Preview, 0, new GameEngine(new CodeScenes()));
        return (scene, source.Load(scene));
    }

    private static Scene World => Loaded.Value.Scene;

    /// <summary>
    /// The preview's stand-in director is incomplete on purpose, and it holds no levels for the buses'
    /// trigger tags to meet; everything else must be clean.
    /// </summary>
    [Fact]
    public void WorldAndBusesLoadWithoutProblems()
    {
        // The path is compared as a whole, so a problem on a child of /GamePlay still fails the
        // test.
        var ours = Loaded.Value.Problems.All.Where(p => !p.IsWarning && p.ObjectPath != "/GamePlay" && !p.Message.StartsWith("listens for the tag", StringComparison.Ordinal));
        // Turned into text so that a failure prints the problems themselves.
        Assert.Empty(ours.Select(p => p.ToString()));
    }

    [Fact]
    public void WorldHoldsTheObjectsTheDirectorSwitches()
    {
        Assert.NotNull(World.Find("World/Ground")!.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(LightKind.Directional, World.Find("World/Sun")!.GetComponent<Light>()!.Kind);
        // A missing object gives null here, which fails Assert.True just as an inactive one does,
        // and the message names it.
        foreach (var name in new[] { "city", "city2", "traffic", "TrafficSystem", "buildingin" })
            Assert.True(World.Find("World/" + name)?.ActiveSelf, name);
        Assert.Contains("sky", World.Materials.Keys);
        Assert.Contains("floormat", World.Materials.Keys);
        Assert.False(World.Find("World/city2/NightRoad/lamplights")!.ActiveSelf);
    }

    public static TheoryData<string> Buses => new() { "Bus0", "Bus1", "Bus2" };

    [Theory]
    [MemberData(nameof(Buses))]
    public void EveryBusCarriesTheWholePerBusSubtree(string name)
    {
        var bus = World.Find("Buses/" + name)!;
        // The bus itself starts switched off, yet Find still has to reach its children below.
        Assert.False(bus.ActiveSelf);
        Assert.Equal("Player", bus.Tag);
        Assert.NotNull(bus.GetComponent<Rigidbody>());
        Assert.False(bus.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(bus.GetComponent<BusController>());
        Assert.NotNull(bus.GetComponent<Player>()!.gamePlay);

        Assert.True(HasClips(bus.Find("Doors")!, "Open", "Close"));
        Assert.NotNull(bus.Find("Driver"));
        for (int i = 0; i < 16; i++) Assert.False(bus.Find($"Seats/Seat{i}")!.ActiveSelf);
        for (int i = 0; i < 8; i++)
        {
            var stand = bus.Find($"Standing/Stand{i}")!;
            Assert.False(stand.ActiveSelf);
            Assert.NotNull(stand.GetComponent<PathFollower>());
            Assert.NotNull(stand.GetComponent<Animator>());
            Assert.NotEqual("characterdestroy", stand.Tag);
        }
        Assert.False(bus.Find("Sparkle")!.ActiveSelf);
        var seat = bus.Find("SeatTrigger")!;
        Assert.True(seat.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(seat.GetComponent<characterdestroy>()!.gameplay);

        // One row per camera rig: the child's name and the two clips its Animator must hold. The
        // rig starts inactive, with the Camera component on its child Cam.
        foreach (var (rig, on, off) in new[] { ("DoorCam", "Forward", "Reverse"), ("LastCam", "CamOn", "CamOff"), ("AllCam", "AllOn", "Alloff") })
        {
            var camera = bus.Find(rig)!;
            Assert.False(camera.ActiveSelf);
            Assert.True(HasClips(camera, on, off), rig);
            Assert.NotNull(camera.Find("Cam")!.GetComponent<Camera>());
        }
        var driver = bus.Find("StandingDriver")!;
        Assert.False(driver.ActiveSelf);
        Assert.NotNull(driver.GetComponent<PathFollower>()!.Path);
        Assert.True(HasClips(driver, "idle"));
    }

    /// <summary>Walkers who board must reach the seat trigger; those who alight must end outside the bus, on the door side.</summary>
    [Theory]
    [MemberData(nameof(Buses))]
    public void BoardingPathsEndInTheSeatTriggerAndAlightingPathsOnTheKerb(string name)
    {
        var bus = World.Find("Buses/" + name)!;
        var trigger = bus.Find("SeatTrigger")!;
        var box = trigger.GetComponent<BoxCollider>()!;
        var halfBus = bus.GetComponent<BoxCollider>()!.Size / 2f;
        foreach (var pick in new[] { "Pick0", "Pick1" })
        {
            var last = bus.Find("PickPaths/" + pick)!.GetComponent<Path>()!.Points[^1];
            // Offset of the path's last point from the middle of the trigger box. The subtraction
            // treats the point as lying in the same frame as the trigger's local position and
            // takes no account of a turned or scaled trigger. Height is ignored: X and Z alone
            // decide.
            var inTrigger = last - trigger.Transform.LocalPosition - box.Center;
            Assert.True(MathF.Abs(inTrigger.X) < box.Size.X / 2f && MathF.Abs(inTrigger.Z) < box.Size.Z / 2f, $"{name} {pick} ends at {last}");
        }
        foreach (var drop in new[] { "Drop0", "Drop1" })
        {
            var last = bus.Find("DropPaths/" + drop)!.GetComponent<Path>()!.Points[^1];
            // The kerb lies towards negative X. With a collider 2.5 wide, half is 1.25, so the
            // path must end at an X below -2.25, more than one unit clear of the bus's side.
            Assert.True(last.X < -halfBus.X - 1f, $"{name} {drop} ends at {last}, not on the kerb side");
        }
    }

    private static bool HasClips(GameObject go, params string[] names)
    {
        // Without an Animator the set is null and the answer is false, so callers need no separate
        // check for the component.
        var clips = go.GetComponent<Animator>()?.Clips.Select(c => c.Name).ToHashSet();
        return clips != null && names.All(clips.Contains);
    }

    /// <summary>Bus poses of docs/world-map.md: the longest bus (15 m) fits there without touching anything solid.</summary>
    public static TheoryData<string, float, float, float> Places => new()
    {
        { "depot bay 3", 60, -412, 0 }, { "Avenue C South stop", -126, -290, 0 }, { "central station", -126, 60, 0 },
        { "fuel pumps", 88, 180, 0 }, { "park gate stop", -190, 126, 90 }, { "park far side stop", -170, 234, 270 },
        { "Street 2 stop", 200, -234, 90 }, { "checkpoint stop line", 354, -184, 0 }, { "Avenue G North stop", 354, -40, 0 },
        { "Street 6 stop", 60, 246, 90 }, { "behind the ambulance", 114, 285, 0 }, { "hospital drop-off", 180, 366, 90 },
        { "yard gate approach", 1260, -206, 270 }, { "garage bay 3", 1470, -120, 270 }, { "harbour barrier stop", 1494, 282, 0 },
        { "ferry bay 3", 1582, 440, 180 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void NamedPlacesLeaveRoomForTheBus(string place, float x, float z, float yaw)
    {
        // Width goes with X and length with Z at yaw 0; at yaw 90 the 15 m lie along world X.
        var footprint = Obb.Of(new Vector3(x, 0, z), yaw, new Vector2(2.55f, 15f));
        var solids = SolidsUnder(World.Find("World")!);
        // With no overlap, FirstOrDefault returns a default tuple whose Path is null, so a null
        // Path below means that the place is free.
        var hit = solids.FirstOrDefault(s => s.Box.Overlaps(footprint));
        Assert.True(hit.Path == null, $"{place}: {hit.Path} stands in the bus's way");
    }

    /// <summary>Traffic lanes run on open road: no car is sent through a building, a lamp or a tree.</summary>
    [Fact]
    public void TrafficLanesCrossNothingSolid()
    {
        // Leaves out whatever sits below the three traffic groups, so the lanes are tested against
        // the rest of the world. ToList fixes the result once, as it is scanned again for each
        // sample point.
        var solids = SolidsUnder(World.Find("World")!).Where(s => !s.Path.Contains("/traffic/") && !s.Path.Contains("/TrafficSystem/") && !s.Path.Contains("/EdgeTraffic/")).ToList();
        var lanes = new List<TrafficLane>();
        World.Find("World")!.GetComponentsInChildren(lanes);
        // Without this, a world with no lanes would pass, since the loops below would have nothing
        // to test.
        Assert.NotEmpty(lanes);
        foreach (var lane in lanes)
            for (int i = 0; i < lane.Points.Length; i++)
            {
                var a = lane.Points[i];
                // The modulo joins the last point to the first: with four points, index 3 leads
                // back to 0. Lanes are thus tested as closed loops.
                var b = lane.Points[(i + 1) % lane.Points.Length];
                // Steps by a twentieth of the segment, so a segment of 20 units is tested at every
                // unit. The end point is left to the next segment, which starts there.
                for (float t = 0; t < 1f; t += 0.05f)
                {
                    // A square at yaw 0 stands for the car, so the segment's heading need not be
                    // worked out.
                    var car = Obb.Of(Vector3.Lerp(a, b, t), 0, new Vector2(1.9f, 1.9f));
                    var hit = solids.FirstOrDefault(s => s.Box.Overlaps(car));
                    Assert.True(hit.Path == null, $"{lane.GameObject.Path} point {i}: {hit.Path} in the way");
                }
            }
    }

    [Fact]
    public void GeneratedSceneryIsTheSameEveryLoad()
    {
        // Calls Load directly, because World would return the scene already loaded and compare it
        // with itself.
        var again = Load().Item1;
        Assert.Equal(Fingerprint(World), Fingerprint(again));
    }

    /// <summary>
    /// Joins path, position, size and material name in the order the renderers are found, so a
    /// changed order shows up as a difference too.
    /// </summary>
    private static string Fingerprint(Scene scene)
    {
        var meshes = new List<MeshRenderer>();
        scene.Find("World")!.GetComponentsInChildren(meshes);
        return string.Join(";", meshes.Select(m => $"{m.GameObject.Path}@{m.Transform.Position}{m.Size}{m.Material?.Name}"));
    }

    private static List<(string Path, Obb Box)> SolidsUnder(GameObject root)
    {
        var boxes = new List<BoxCollider>();
        root.GetComponentsInChildren(boxes);
        return boxes.Where(b => !b.IsTrigger).Select(b => (b.GameObject.Path, Obb.Of(b))).ToList();
    }
}

/// <summary>A box on the ground plane: centre, two half sizes and its axes; overlap by separating axes.</summary>
internal readonly record struct Obb(Vector2 Centre, Vector2 Half, Vector2 AxisX, Vector2 AxisZ)
{
    /// <summary>
    /// Takes yaw in degrees and full sizes, with size.Y running along Z. At yaw 90 AxisX becomes
    /// (0, -1) and AxisZ (1, 0).
    /// </summary>
    public static Obb Of(Vector3 centre, float yaw, Vector2 size)
    {
        float r = yaw * MathF.PI / 180f;
        return new Obb(new Vector2(centre.X, centre.Z), size / 2f, new Vector2(MathF.Cos(r), -MathF.Sin(r)), new Vector2(MathF.Sin(r), MathF.Cos(r)));
    }

    /// <summary>
    /// Reads the turn and the scale out of the world matrix: the length of a transformed unit axis
    /// is its scale, so a size of 3 under a scale of 2 gives a half size of 3. The box has to stand
    /// upright, since an axis pointing straight up would flatten to zero length and could not be
    /// normalised.
    /// </summary>
    public static Obb Of(BoxCollider box)
    {
        var m = box.Transform.WorldMatrix;
        var c = Vector3.Transform(box.Center, m);
        var x = Vector3.TransformNormal(Vector3.UnitX, m);
        var z = Vector3.TransformNormal(Vector3.UnitZ, m);
        var ax = new Vector2(x.X, x.Z);
        var az = new Vector2(z.X, z.Z);
        return new Obb(new Vector2(c.X, c.Z), new Vector2(box.Size.X * ax.Length(), box.Size.Z * az.Length()) / 2f,
            Vector2.Normalize(ax), Vector2.Normalize(az));
    }

    /// <summary>
    /// Two rectangles are apart if, along one of their four axes, the distance of the centres
    /// reaches the sum of the radii. Half sizes 1 and 0.95 with centres 2 apart give 2 &gt;= 1.95,
    /// so no overlap. Boxes that exactly touch count as apart.
    /// </summary>
    public bool Overlaps(Obb o)
    {
        foreach (var axis in new[] { AxisX, AxisZ, o.AxisX, o.AxisZ })
        {
            float distance = MathF.Abs(Vector2.Dot(o.Centre - Centre, axis));
            if (distance >= Radius(axis) + o.Radius(axis)) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, which must be a unit vector. For the bus at
    /// yaw 0 that is 7.5 along Z and 1.275 along X.
    /// </summary>
    private float Radius(Vector2 axis) => Half.X * MathF.Abs(Vector2.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector2.Dot(AxisZ, axis));
}
