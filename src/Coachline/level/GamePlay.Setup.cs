using Coachline.Menu;
using Coachline.Services;

namespace Coachline.Level;

public sealed partial class GamePlay
{
    /// <summary>Levels 1 to 5 (indices 0 to 4) play in the downtown scenery; 6 to 15 at the edge of town.</summary>
    public const int FirstGroupLevels = 5;
    public const int LevelCount = 15;

    /// <summary>The vehicle rig's own camera, first child of its first child; only this component is switched.</summary>
    public Camera ChaseCamera => DriveCamera.GetChild(0).GetChild(0).GetComponent<Camera>()
        ?? throw new InvalidOperationException($"{DriveCamera.Path}: the chase camera has no Camera");

    public void ChaseCameraOn() => ChaseCamera.Enabled = true;
    public void ChaseCameraOff() => ChaseCamera.Enabled = false;

    /// <summary>The start marker of a level: its own entry of <see cref="positioningbus"/>, or entry 2 × (i − 5) of <see cref="BusPositionsMode2"/>.</summary>
    public GameObject StartMarker(int level) => level < FirstGroupLevels
        ? positioningbus[FirstGroupStartMarkers[level]]
        : BusPositionsMode2[2 * (level - FirstGroupLevels)];

    /// <summary>The end marker of levels 6 to 15: the entry right after the level's start marker.</summary>
    public GameObject EndMarker(int level) => BusPositionsMode2[2 * (level - FirstGroupLevels) + 1];

    private static readonly int[] FirstGroupStartMarkers = { 0, 3, 5, 8, 12 };

    protected override void Awake() => Time.TargetFrameRate = 60;

    protected override void Start()
    {
        var ads = this.Ads();
        ads?.HideAllBanners();
        ads?.ShowBannerTopRight();
        // No explicit target while a level plays: the display's own rate applies.
        Time.TargetFrameRate = 0;

        int level = MainMenu.leveling;
        if ((uint)level >= LevelCount) return;

        Levels[level].On();
        Scenery[level](this);
        ChooseMusic(level);
        var bus = Buses[VehicleSelection._index];
        bus.On();
        bus.MoveOnto(StartMarker(level));
        StartSequence(Opening(level));
        this.TrackEvent("USER ENTERED IN GAMEPLAY");
    }

    /// <summary>The scenery operations of each level, in order, by level index.</summary>
    private static readonly Action<GamePlay>[] Scenery =
    {
        /* 1 */ g => g.city2.Off(),
        /* 2 */ g => { g.city2.Off(); g.DirectionalLight.On(); },
        /* 3 */ g => g.city2.Off(),
        /* 4 */ g => { g.city2.Off(); g.DirectionalLight.On(); },
        /* 5 */ g => { g.city2.Off(); g.DirectionalLight.On(); },
        /* 6 */ g => { g.traffic.Off(); g.city.Off(); },
        /* 7 */ g => { g.traffic.Off(); g.city.Off(); g.RainSound.Play(); g.ReverseMsg.On(); },
        /* 8 */ g => g.AmbienceSwitch(),
        /* 9 */ g => g.AmbienceSwitch(),
        /* 10 */ g => { g.traffic.Off(); g.city.Off(); },
        /* 11 */ g => { g.traffic.Off(); g.city.Off(); },
        /* 12 */ g => { g.traffic.Off(); g.city.Off(); g.ReverseMsg.On(); g.NightLook(); },
        /* 13 */ g => { g.traffic.Off(); g.city.Off(); },
        /* 14 */ g => { g.AmbienceSwitch(); g.Bar1.Off(); g.Bar4.Off(); g.D1.On(); },
        /* 15 */ g => { g.B1.On(); g.AmbienceSwitch(); },
    };

    /// <summary>The night at the edge of town: no traffic, no downtown, then the night look.</summary>
    private void AmbienceSwitch()
    {
        traffic.Off();
        city.Off();
        NightLook();
    }

    /// <summary>The music of the level's setting: downtown by day, the edge of town, or the night.</summary>
    private void ChooseMusic(int level)
    {
        int setting = level < FirstGroupLevels ? 0 : night ? 2 : 1;
        if (levelMusic == null || setting >= settingMusic.Length) return;
        levelMusic.bgmusics = new[] { settingMusic[setting] };
        levelMusic.PlayRandomMusic();
    }

    private bool night;

    /// <summary>The last four operations of the ambience switch: night ground, night sky, no sun, no lit interiors.</summary>
    private void NightLook()
    {
        night = true;
        floor2.SetMaterial(floormat);
        Scene.RenderSettings.Skybox = sky;
        DirectionalLight.Off();
        buildingin.Off();
    }
}
