/*
 * Builds a small gameplay scene in code, so that tests can run the GamePlay director and its buses
 * without the level content. Start sets the chosen level and bus, registers Build as the scene,
 * provides one ServiceLog for ads and analytics, and starts the engine. Build goes through the
 * director's public fields by reflection, lets Fill make a value for each by its type, then adds
 * the buses and runs the test's own preparation. The finished wrapper steps time, finds objects by
 * field name and reports contacts to the player. Level and bus are held in statics, so a later
 * Start also changes which bus an earlier wrapper returns.
 */
using Coachline.Driving;
using System.Numerics;
using System.Reflection;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Missions;
using Path = Coachline.Driving.Path;
using Coachline.Services;
using Coachline.Tests.Support;

namespace Coachline.Tests.Level;

/// <summary>Records every ad and analytics request in order.</summary>
public sealed class ServiceLog : IAdService, IAnalytics
{
    /// <summary>
    /// Both services write to this one list, so the order between an ad and an event can be
    /// checked. Ads are entered by method name, while TrackEvent("x") adds "event: x".
    /// </summary>
    public List<string> Calls { get; } = new();
    public void HideAllBanners() => Calls.Add(nameof(HideAllBanners));
    public void ShowBannerTopLeft() => Calls.Add(nameof(ShowBannerTopLeft));
    public void ShowBannerTopRight() => Calls.Add(nameof(ShowBannerTopRight));
    public void ShowRectangleBottomLeft() => Calls.Add(nameof(ShowRectangleBottomLeft));
    public void ShowAdaptiveBannerTop() => Calls.Add(nameof(ShowAdaptiveBannerTop));
    public void ShowInterstitial() => Calls.Add(nameof(ShowInterstitial));
    public void TrackEvent(string name) => Calls.Add("event: " + name);
}

/// <summary>
/// A minimal gameplay scene: a level director whose every catalogue field holds a plain object
/// (an Animator on each, a switched-off PathFollower on every array entry, a Path on every boarding
/// and alighting point), three buses with their Player, and a vehicle rig with its chase camera.
/// </summary>
public sealed class GamePlayScene
{
    /// <summary>Catalogue objects the fixture holds switched on before the set-up; all others start off.</summary>
    private static readonly HashSet<string> InitiallyOn = new()
    {
        "city", "city2", "traffic", "buildingin", "DirectionalLight", "uibuttons", "DriveCamera", "BusDriver",
        "TrafficSystem", "fire", "Bar1", "Bar2", "Bar3", "Bar4", "L3pickpointM", "L4pickpointS", "L5PickPointS",
    };

    /// <summary>
    /// Lengths of the director's GameObject arrays, keyed by exact field name. A name missing here
    /// gets two entries, so a renamed field quietly falls back to that.
    /// </summary>
    private static readonly Dictionary<string, int> ArraySizes = new()
    {
        ["Levels"] = 15, ["positioningbus"] = 16, ["BusPositionsMode2"] = 20, ["Cam360"] = 3,
        ["pick_characters"] = 8, ["pickchrL3"] = 6, ["pickchrL4"] = 8, ["pickchrL5"] = 10,
        ["sitting_characters"] = 16, ["sitting_charactersB2"] = 16, ["sitting_charactersB3"] = 16,
        ["standchr"] = 8, ["standchrB2"] = 8, ["standchrB3"] = 8,
        ["end_level_pop"] = 4, ["end_level_pop1"] = 4, ["DropBusStop"] = 4, ["DropBusStop1"] = 4,
        ["DropBusStop5"] = 4, ["DropBus1Stop5"] = 4,
        ["cutsceneCameras"] = 3, ["lastCameras"] = 3, ["allLevelcameras"] = 3, ["busDoors"] = 3,
        ["Sparkles"] = 3, ["standingDrivers"] = 3,
    };

    /// <summary>
    /// Runs after the scene has started, because the director and its buses exist only once Build
    /// has run. Players keeps the order of Buses, so a bus index fits both.
    /// </summary>
    private GamePlayScene(TestWorld world, ServiceLog services)
    {
        World = world;
        Services = services;
        Director = world.Scene.FindComponent<GamePlay>()!;
        Players = Director.Buses.Select(b => b.GetComponent<Player>()!).ToArray();
    }

    public TestWorld World { get; }
    public ServiceLog Services { get; }
    public GamePlay Director { get; }
    public Player[] Players { get; }
    public GameEngine Engine => World.Engine;
    public Scene Scene => World.Scene;
    /// <summary>
    /// Looked up by the static index at each read, so Bus and Drag follow a change of the selected
    /// bus.
    /// </summary>
    public Player Player => Players[VehicleSelection._index];
    public GameObject Bus => Player.GameObject;
    public float Drag => Bus.GetComponent<Rigidbody>()!.Drag;
    /// <summary>
    /// Relies on the nesting made in Plain: DriveCamera, then Pivot, then ChaseCam. Another level
    /// in between would break this lookup.
    /// </summary>
    public Camera ChaseCamera => Director.DriveCamera.GetChild(0).GetChild(0).GetComponent<Camera>()!;
    public Text Label(string name) => Scene.Find("HUD/" + name)!.GetComponent<Text>()!;

    /// <summary>Builds and starts the scene for a level and a bus; <paramref name="prepare"/> runs before the set-up.</summary>
    public static GamePlayScene Start(int level, int bus = 0, Action<GamePlay>? prepare = null)
    {
        // The level counts from 0, so Start(0) runs level 1. Both statics are set before the scene
        // starts, so that its set-up can read them.
        MainMenu.leveling = level;
        VehicleSelection._index = bus;
        var services = new ServiceLog();
        // The empty "MainMenu" gives a test that leaves the level a scene to arrive in.
        var world = new TestWorld(new CodeScenes().Add("GamePlay", scene => Build(scene, prepare)).Add("MainMenu", _ => { }));
        // Provided before StartScene, so requests made during the set-up are recorded as well.
        world.Engine.Provide<IAdService>(services);
        world.Engine.Provide<IAnalytics>(services);
        world.Engine.StartScene("GamePlay");
        return new GamePlayScene(world, services);
    }

    public void Seconds(float seconds) => World.Seconds(seconds);
    public void Frames(int frames) => World.Frames(frames);

    /// <summary>
    /// The name must be that of a public field holding a single GameObject: an unknown name throws
    /// on the missing field, and an array fails the cast.
    /// </summary>
    public GameObject Object(string field) => (GameObject)typeof(GamePlay).GetField(field)!.GetValue(Director)!;

    /// <summary>A live volume with the tag, as the level content would hold it.</summary>
    public GameObject Box(string tag)
    {
        var box = Scene.CreateObject("Box " + tag);
        box.Tag = tag;
        return box;
    }

    /// <summary>The bus enters the volume: the moment the physics would report.</summary>
    public void Enter(string tag) => Player.InvokeTriggerEnter(Box(tag));
    /// <summary>A knock against an object with the tag: the contact begins and, unless <paramref name="stays"/>, ends in the same step.</summary>
    public GameObject Hit(string tag, bool stays = false)
    {
        var box = Box(tag);
        // Calls the player's handlers directly, with no physical contact involved. When the
        // contact stays, the caller must end it with the returned object.
        Player.InvokeCollisionEnter(box);
        if (!stays) Player.InvokeCollisionExit(box);
        return box;
    }

    /// <summary>Long enough clear of every hazard for the next contact to be a new impact.</summary>
    public void Clear() => Seconds(Player.ImpactClearSeconds + 0.1f);

    /// <summary>The bus stands on the marker: its position and its heading, to within the physics' rounding.</summary>
    public void AssertBusOn(GameObject marker)
    {
        Assert.True(Vector3.Distance(marker.Transform.Position, Bus.Transform.Position) < 1e-3f,
            $"the bus stands at {Bus.Transform.Position}, not on {marker.Path} at {marker.Transform.Position}");
        // A quaternion and its negative are the same rotation, so the sign is dropped. The limit
        // allows a turn of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(marker.Transform.Rotation, Bus.Transform.Rotation)) > 0.99999f,
            $"the bus does not face the way {marker.Path} does");
    }

    public static Path PathOf(GameObject point) => point.GetComponent<Path>()!;

    private static void Build(Scene scene, Action<GamePlay>? prepare)
    {
        var root = scene.CreateObject("GamePlay");
        var director = root.AddComponent<GamePlay>();
        var catalogue = scene.CreateObject("Catalogue");
        var hud = scene.CreateObject("HUD");
        // A field newly added to GamePlay is filled without any change here, as long as Fill knows
        // its type.
        foreach (var field in typeof(GamePlay).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object? value = Fill(scene, catalogue, field.Name, field.FieldType);
            // Null means Fill has nothing for the type, and the field then keeps the value
            // GamePlay itself gave it.
            if (value != null) field.SetValue(director, value);
        }
        // Done after the loop, which has only put an empty array in Buses. The preparation comes
        // last so that it can override anything built here.
        director.Buses = Enumerable.Range(0, 3).Select(i => MakeBus(scene, director, hud, i)).ToArray();
        prepare?.Invoke(director);
    }

    private static object? Fill(Scene scene, GameObject catalogue, string name, Type type)
    {
        // Among the single objects only "Doctor" gets a path follower; array entries all get one.
        if (type == typeof(GameObject)) return Plain(scene, catalogue, name, InitiallyOn.Contains(name), follower: name == "Doctor");
        if (type == typeof(GameObject[])) return Entries(scene, catalogue, name);
        if (type == typeof(AudioSource))
        {
            var o = scene.CreateObject(name, catalogue);
            // PlayOnEnable is turned off before the source is attached, so attaching it to a live
            // object does not start the sound.
            var source = new AudioSource { PlayOnEnable = false };
            o.AddComponent(source);
            return source;
        }
        if (type == typeof(Coachline.Hud.RandomMusic)) return scene.CreateObject(name, catalogue).AddComponent<Coachline.Hud.RandomMusic>();
        if (type == typeof(MeshRenderer)) return scene.CreateObject(name, catalogue).AddComponent<MeshRenderer>();
        if (type == typeof(Material)) return new Material(name);
        if (type == typeof(Camera)) return scene.CreateObject(name, catalogue).AddComponent<Camera>();
        // One element for each of the three buses, as in Drop below, so a bus index fits these
        // arrays too.
        if (type == typeof(Pick[])) return Enumerable.Range(0, 3).Select(b => new Pick { Pick_Point = Points(scene, catalogue, $"Pick{b}") }).ToArray();
        if (type == typeof(Drop[])) return Enumerable.Range(0, 3).Select(b => new Drop { Drop_Point = Points(scene, catalogue, $"Drop{b}") }).ToArray();
        return null;
    }

    private static GameObject Plain(Scene scene, GameObject parent, string name, bool on, bool follower)
    {
        var o = scene.CreateObject(name, parent, on);
        o.AddComponent<Animator>();
        // Disabled before it is attached, so it does not begin to move its object until something
        // enables it.
        if (follower) o.AddComponent(new PathFollower { Enabled = false });
        if (name == "DriveCamera")
        {
            var pivot = scene.CreateObject("Pivot", o);
            scene.CreateObject("ChaseCam", pivot).AddComponent<Camera>();
        }
        return o;
    }

    private static GameObject[] Entries(Scene scene, GameObject catalogue, string name)
    {
        // Buses need more than plain objects, so this placeholder stands until Build puts the real
        // ones in.
        if (name == "Buses") return Array.Empty<GameObject>();
        var holder = scene.CreateObject(name, catalogue);
        int count = ArraySizes.TryGetValue(name, out int n) ? n : 2;
        var entries = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            entries[i] = Plain(scene, holder, $"{name}{i}", on: false, follower: true);
            // Markers stand apart and face different ways, so a move onto the wrong one shows.
            entries[i].Transform.LocalPosition = new Vector3(10 * i + name.Length, 0, 5 * i);
            // Entry 2 of "Levels", a name of six letters, stands at (26, 0, 10) and is turned by
            // 20 degrees. The name's length shifts the whole row, which sets apart arrays with
            // names of different length.
            entries[i].Transform.LocalRotation = Angles.Yaw(7 * i + name.Length);
        }
        return entries;
    }

    private static GameObject[] Points(Scene scene, GameObject catalogue, string name)
    {
        var holder = scene.CreateObject(name, catalogue);
        // ToArray creates the two points once; a bare Select would create new ones each time it
        // was read.
        return Enumerable.Range(0, 2).Select(i =>
        {
            var point = scene.CreateObject($"{name}_{i}", holder);
            point.AddComponent<Path>();
            return point;
        }).ToArray();
    }

    private static GameObject MakeBus(Scene scene, GamePlay director, GameObject hud, int index)
    {
        // The bus is created switched off, and the player's fields below are filled in while it is
        // still off.
        var bus = scene.CreateObject("Bus" + index, active: false);
        bus.Tag = "Player";
        bus.AddComponent<Rigidbody>();
        // The bus is 11 m long along Z, its forward axis, and 2.5 m wide.
        bus.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 3f, 11f) });
        var player = bus.AddComponent<Player>();
        player.gamePlay = director;
        // The three buses share these labels: the first creates each one and the others find it by
        // name.
        player.level_score = Label(scene, hud, "level_score");
        player.checkpoint_score = Label(scene, hud, "checkpoint_score");
        player.totalScore = Label(scene, hud, "totalScore");
        player.collisionText = Label(scene, hud, "collisionText");
        player.craftText = Label(scene, hud, "craftText");
        // One fail panel also serves all three buses, whichever of them is being driven.
        player.levelfailpanel = hud.FindChild("levelfailpanel") ?? scene.CreateObject("levelfailpanel", hud, active: false);
        return bus;
    }

    /// <summary>
    /// Creates the object or its Text only where missing, so a repeated call with the same name
    /// returns the same Text.
    /// </summary>
    private static Text Label(Scene scene, GameObject hud, string name) =>
        (hud.FindChild(name) ?? scene.CreateObject(name, hud)).GetComponent<Text>() ?? hud.FindChild(name)!.AddComponent<Text>();
}
