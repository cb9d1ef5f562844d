using Coachline.Menu;

namespace Coachline.Level;

/// <summary>
/// The level director of the gameplay scene: the catalogue of every scene object the game's logic
/// touches, the set-up of the chosen level and the level openings. Every other component of the
/// scene reaches the scene through these fields; nothing assigns them at run time.
/// </summary>
public sealed partial class GamePlay : Component
{
    // Rendering, ground and sky; the menu
    public Camera? CamDrive;
    public MeshRenderer floor2 = null!;
    public Material sky = null!;
    public Material floormat = null!;
    public MainMenu? menu;

    // One entry per bus index
    public GameObject[] Buses = Array.Empty<GameObject>();
    public GameObject[] cutsceneCameras = Array.Empty<GameObject>();
    public GameObject[] lastCameras = Array.Empty<GameObject>();
    public GameObject[] allLevelcameras = Array.Empty<GameObject>();
    public GameObject[] busDoors = Array.Empty<GameObject>();
    public GameObject[] Sparkles = Array.Empty<GameObject>();
    public GameObject[] standingDrivers = Array.Empty<GameObject>();

    // Shared arrays and sounds
    public GameObject[] driverWaypoint = Array.Empty<GameObject>();
    public GameObject[] standPass = Array.Empty<GameObject>();
    public GameObject[] Cam360 = Array.Empty<GameObject>();
    public AudioSource DriftSound = null!;
    public AudioSource CheerSound = null!;
    public AudioSource firesound = null!;
    public AudioSource RainSound = null!;
    public AudioSource VibrateSound = null!;
    /// <summary>The chime of a coin taken.</summary>
    public AudioSource? CoinSound;
    /// <summary>The level's music player and its tracks by setting: downtown by day, the edge of town, the night.</summary>
    public Coachline.Hud.RandomMusic? levelMusic;
    public AudioSource[] settingMusic = Array.Empty<AudioSource>();

    // Shared scene objects
    public GameObject BusDriver = null!;
    public GameObject TrafficSystem = null!;
    public GameObject DirectionalLight = null!;
    public GameObject FastForward = null!;
    public GameObject? DigitalMeterM1;

    // Passengers, markers, seat sets and level roots
    public GameObject[] pick_characters = Array.Empty<GameObject>();
    public GameObject[] positioningbus = Array.Empty<GameObject>();
    public GameObject[] sitting_characters = Array.Empty<GameObject>();
    public GameObject[] sitting_charactersB2 = Array.Empty<GameObject>();
    public GameObject[] sitting_charactersB3 = Array.Empty<GameObject>();
    public GameObject[] standchr = Array.Empty<GameObject>();
    public GameObject[] standchrB2 = Array.Empty<GameObject>();
    public GameObject[] standchrB3 = Array.Empty<GameObject>();
    public GameObject[] Levels = Array.Empty<GameObject>();
    public GameObject[] end_level_pop = Array.Empty<GameObject>();
    public GameObject[] end_level_pop1 = Array.Empty<GameObject>();

    // Level 1 and the in-level screen
    public GameObject startanimL1 = null!;
    public GameObject startmsgL1 = null!;
    public GameObject DriveCamera = null!;
    public GameObject? DriveCanvas;
    public GameObject screenfade = null!;
    public GameObject parkinganim = null!;
    public GameObject parkinganim2 = null!;
    public GameObject standch = null!;
    public GameObject sitch = null!;
    public GameObject levelcomplete = null!;
    public GameObject uibuttons = null!;
    public GameObject Cube2 = null!;
    public GameObject? Sparkle;

    // Level 2
    public GameObject Level2StartAnim = null!;
    public GameObject startmsgL2 = null!;
    public GameObject Level2EndAnim = null!;
    public GameObject fuelfiller = null!;
    public GameObject lowfuelmsg = null!;
    public GameObject L2EPoint = null!;
    public GameObject EndmsgL2 = null!;
    public GameObject lowfuel = null!;
    public GameObject fuelfillanim = null!;
    public GameObject timer = null!;
    public GameObject BusDoorSound = null!;

    // Level 3
    public GameObject[] pickchrL3 = Array.Empty<GameObject>();
    public GameObject Level3StartAnimC1 = null!;
    public GameObject Level3StartAnimC2 = null!;
    public GameObject startmsgL3 = null!;
    public GameObject L3pickpointM = null!;
    public GameObject pickscenearrowsL3 = null!;
    public GameObject endarrowsL3 = null!;
    public GameObject L3pickpointE = null!;
    public GameObject L3ECam1 = null!;
    public GameObject L3ECam = null!;
    public GameObject ParkSong = null!;

    // Level 4
    public GameObject[] pickchrL4 = Array.Empty<GameObject>();
    public GameObject[] DropBusStop = Array.Empty<GameObject>();
    public GameObject[] DropBusStop1 = Array.Empty<GameObject>();
    public GameObject Level4StartAnimC1 = null!;
    public GameObject Level4StartAnimC2 = null!;
    public GameObject startmsgL4 = null!;
    public GameObject L4pickpointS = null!;
    public GameObject? AllLevelCam;
    public GameObject Barrier = null!;
    public GameObject MidCamL4 = null!;
    public GameObject LastSceneDriver = null!;
    public GameObject L4ConversationSound = null!;
    public GameObject L4midmsg = null!;
    public GameObject arrowmidL4 = null!;
    public GameObject L4endpoint = null!;

    // Level 5
    public GameObject[] pickchrL5 = Array.Empty<GameObject>();
    public GameObject[] DropBusStop5 = Array.Empty<GameObject>();
    public GameObject[] DropBus1Stop5 = Array.Empty<GameObject>();
    public GameObject L5StartCam = null!;
    public GameObject startmsgL5 = null!;
    public GameObject StartArrows = null!;
    public GameObject L5PickPointS = null!;
    public GameObject EndArrowsL5 = null!;
    public GameObject L5MCam1 = null!;
    public GameObject L5MCam2 = null!;
    public GameObject Ambulance1 = null!;
    public GameObject Ambulance2 = null!;
    public GameObject L5MPop = null!;
    public GameObject AmbulanceSound = null!;
    public GameObject MsgMidL5 = null!;
    public GameObject L5PickPointE = null!;
    public GameObject L5BusStationCam = null!;
    public GameObject Doctor = null!;
    public GameObject DoctorSitting = null!;
    public GameObject MidScenePop = null!;
    public GameObject midscenepopmain = null!;

    // Levels 6 to 15: markers and scenery
    public GameObject[] BusPositionsMode2 = Array.Empty<GameObject>();
    public GameObject buildingin = null!;

    // Level 6
    public GameObject bargate = null!;
    public GameObject startmsgL6 = null!;
    public GameObject camL6 = null!;

    // Level 7
    public GameObject camL7 = null!;
    public GameObject startmsgL7 = null!;
    public GameObject DriftDust = null!;
    public GameObject MuscleCar = null!;

    // Level 8
    public GameObject camL8 = null!;
    public GameObject startmsgL8 = null!;
    public GameObject fire = null!;

    // Level 9
    public GameObject camL9 = null!;
    public GameObject startmsgL9 = null!;
    public GameObject lamplights = null!;

    // Level 10
    public GameObject camL10S = null!;
    public GameObject camL10M = null!;
    public GameObject startmsgL10 = null!;
    public GameObject BarrierL10 = null!;

    // Levels 11 to 13
    public GameObject cam11S = null!;
    public GameObject startmsgL11 = null!;
    public GameObject cam12S = null!;
    public GameObject startmsgL12 = null!;
    public GameObject camL13 = null!;
    public GameObject startmsgL13 = null!;

    // Level 14
    public GameObject camL14S = null!;
    public GameObject startmsgL14 = null!;
    public GameObject Bar1 = null!;
    public GameObject Bar2 = null!;
    public GameObject Bar3 = null!;
    public GameObject Bar4 = null!;
    public GameObject FireL14 = null!;
    public GameObject CamL14M1 = null!;
    public GameObject CamL14M2 = null!;
    public GameObject D1 = null!;
    public GameObject D2 = null!;
    public GameObject D3 = null!;

    // Shared by levels 6 to 15
    public GameObject ReverseMsg = null!;
    public GameObject city = null!;
    public GameObject city2 = null!;
    public GameObject traffic = null!;

    // Level 15
    public GameObject camL15S = null!;
    public GameObject camL15M1 = null!;
    public GameObject camL15M2 = null!;
    public GameObject startmsgL15 = null!;
    public GameObject B1 = null!;
    public GameObject B2 = null!;
    public GameObject B3 = null!;
    public GameObject B4 = null!;

    // Messages of the in-level screen
    public GameObject VibratePanel = null!;
    public GameObject CollisionMsg = null!;

    // Boarding and alighting paths, one entry per bus index
    public Pick[] pickup_points = Array.Empty<Pick>();
    public Drop[] drop_points = Array.Empty<Drop>();
}

/// <summary>The boarding paths of one bus: objects that each carry a <see cref="Path"/>.</summary>
public sealed class Pick
{
    public GameObject[] Pick_Point = Array.Empty<GameObject>();
}

/// <summary>The alighting paths of one bus.</summary>
public sealed class Drop
{
    public GameObject[] Drop_Point = Array.Empty<GameObject>();
}
