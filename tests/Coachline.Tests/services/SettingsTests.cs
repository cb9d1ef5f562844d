/*
 * Checks how settings and key bindings are stored, repaired, applied and shown. File tests change
 * a value or write a file by hand, load it anew and compare; damage is seen by the serial of the
 * latest PlayerNotice, which rises by one for each notice. World tests install settings in an
 * engine, or fetch them with GameSettings.Of, then work the panels and read their labels. Both
 * classes give each test a temporary folder and its own device services, so the notice counts are
 * not disturbed by other tests.
 */
using Coachline.Engine.Device;
using Coachline.Driving;
using Coachline.Hud;
using Coachline.Services;
using Coachline.Tests.Support;

namespace Coachline.Tests.Services;

public sealed class SettingsTests : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others

    /// <summary>
    /// xUnit creates a new instance for each test case, so the Guid gives each case a folder of its
    /// own.
    /// </summary>
    private readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"coachline-settings-{Guid.NewGuid():N}");

    private string SettingsFile => System.IO.Path.Combine(folder, "settings.txt");

    public SettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        services.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Settings_are_kept_in_a_file_beside_the_progress_file()
    {
        var store = new ProgressStore(System.IO.Path.Combine(folder, "progress.txt"));
        var settings = GameSettings.BesideStore(store);
        settings.SetMusicPercent(30);
        // Above the range on purpose: the setter brings 120 down to 100, the value expected below.
        settings.SetEffectsPercent(120);
        settings.SetControlMode(ControlMode.SteeringWheel);
        settings.SetFullscreen(true);
        settings.SetQualityLevel(1);
        settings.SetOnScreenControls(OnScreenControls.Never);

        // Loads again with no save in between, so the setters themselves must have written the
        // file.
        var read = GameSettings.BesideStore(store);

        Assert.Equal(SettingsFile, read.FilePath);
        Assert.Equal((30, 100, ControlMode.SteeringWheel, true, 1, OnScreenControls.Never),
            (read.MusicPercent, read.EffectsPercent, read.ControlMode, read.Fullscreen, read.QualityLevel, read.OnScreenControls));
        Assert.Contains("onscreen = never", File.ReadAllText(SettingsFile));
        Assert.False(File.Exists(SettingsFile + ".tmp"));
    }

    /// <summary>
    /// Each row spoils one line in its own way: a word for a number, a value out of range, an
    /// unknown choice, no equals sign, control characters. A number out of range is refused in the
    /// file, while the setter limits it: effects = -10 leaves the 20 of the line before.
    /// </summary>
    [Theory]
    [InlineData("music = loud\n")]
    [InlineData("quality = 9\n")]
    [InlineData("controls = Joystick\n")]
    [InlineData("fullscreen = maybe\n")]
    [InlineData("onscreen = sometimes\n")]
    [InlineData("effects = -10\n")]
    [InlineData("just some words\n")]
    [InlineData("\u0000\u0001\u0002garbage")]
    public void A_damaged_file_keeps_the_lines_that_read_and_is_set_aside(string damaged)
    {
        string text = "effects = 20\n" + damaged;
        File.WriteAllText(SettingsFile, text);
        // The serial counts notices, so comparing with before + 1 shows that the player is told
        // exactly once.
        var before = PlayerNotice.Latest.Serial;

        var settings = GameSettings.Load(SettingsFile);

        // Compared with a fresh instance instead of fixed numbers, so the test holds when a
        // default is changed.
        var defaults = new GameSettings();
        Assert.Equal(20, settings.EffectsPercent);
        Assert.Equal((defaults.MusicPercent, defaults.QualityLevel, defaults.ControlMode), (settings.MusicPercent, settings.QualityLevel, settings.ControlMode));
        string aside = Assert.Single(Directory.GetFiles(folder, "settings.txt.damaged-*"));
        // The copy set aside keeps the whole text, good line included, so nothing the player wrote
        // is lost.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(before + 1, PlayerNotice.Latest.Serial);
        Assert.Contains(aside, PlayerNotice.Latest.Text);
        // Written back at once: the next launch reads a sound file with the kept value.
        Assert.Equal(20, GameSettings.Load(SettingsFile).EffectsPercent);
        // Still the same serial: loading the repaired file raised no second notice.
        Assert.Equal(before + 1, PlayerNotice.Latest.Serial);
    }

    [Fact]
    public void Unknown_keys_and_comments_are_no_damage()
    {
        // A comment, an unknown key, an empty line and the word auto, which reads as AutoQuality,
        // in one file; the known values around them must still come through.
        File.WriteAllText(SettingsFile, "# mine\nmusic = 50\nsubtitles = on\n\nquality = auto\n");

        var settings = GameSettings.Load(SettingsFile);

        Assert.Equal((50, GameSettings.AutoQuality), (settings.MusicPercent, settings.QualityLevel));
        Assert.True(File.Exists(SettingsFile));
    }

    [Fact]
    public void A_chosen_quality_and_control_mode_are_applied_at_every_scene_start()
    {
        VehicleControls controls = null!;
        // Two scenes, so that Level starts after the settings are installed and changed.
        var world = new TestWorld(new CodeScenes()
            .Add("First", _ => { })
            .Add("Level", s => controls = s.CreateObject("Controls").AddComponent<VehicleControls>()));
        var settings = new GameSettings().Install(world.Engine);
        settings.SetControlMode(ControlMode.SteeringWheel);
        settings.SetQualityLevel(1);
        settings.SetOnScreenControls(OnScreenControls.Always);
        // Overwrites the level that the settings asked for, so the 1 found below has to come from
        // the start of the scene.
        world.Engine.Quality.Level = 3;

        world.Engine.StartScene("Level");

        Assert.Equal(ControlMode.SteeringWheel, controls.Mode);
        Assert.Equal(OnScreenControls.Always, controls.Showing);
        Assert.Equal(1, world.Engine.Quality.Level);
        Assert.Same(settings, world.Engine.Get<GameSettings>());
    }

    [Fact]
    public void The_settings_panel_steps_the_values_within_their_range_and_shows_them()
    {
        SettingsPanel panel = null!;
        var world = TestWorld.With(s =>
        {
            panel = s.CreateObject("Settings").AddComponent<SettingsPanel>();
            panel.musicText = s.CreateObject("Music").AddComponent<Text>();
            panel.qualityText = s.CreateObject("Quality").AddComponent<Text>();
            panel.fullscreenText = s.CreateObject("Fullscreen").AddComponent<Text>();
            panel.controlsText = s.CreateObject("Controls").AddComponent<Text>();
        });
        // The settings the panel works on, fetched so that the test can listen for their changes.
        var settings = GameSettings.Of(world.Engine);
        ((HeadlessDevice)world.Engine.Device).InstalledMemoryMb = 3000;
        var changes = new List<string>();
        settings.Changed += s => changes.Add(s.MusicPercent + " " + s.Fullscreen);

        // Five steps reach 100 percent, and steps beyond it must not raise the value further.
        for (int i = 0; i < 5; i++) panel.MusicUp();
        panel.ToggleFullscreen();
        panel.ToggleControls();
        Assert.Equal(("100%", "On", "Steering wheel"), (panel.musicText!.Value, panel.fullscreenText!.Value, panel.controlsText!.Value));
        Assert.Equal("100 True", changes[^1]);

        // Auto is the lowest step, so one up gives Low. Nine more run past the top and must stay
        // at Ultra.
        panel.QualityUp();
        Assert.Equal(("Low", 0), (panel.qualityText!.Value, world.Engine.Quality.Level));
        for (int i = 0; i < 9; i++) panel.QualityUp();
        Assert.Equal(("Ultra", 3), (panel.qualityText.Value, world.Engine.Quality.Level));
        // Runs past the bottom and must stay at Auto, where the level follows the memory again:
        // 3000 MB gives 1.
        for (int i = 0; i < 9; i++) panel.QualityDown();
        Assert.Equal(("Auto", 1), (panel.qualityText.Value, world.Engine.Quality.Level));
    }
}

/// <summary>
/// Covers key bindings from the file to the engine's input, the hint texts and the keys panel.
/// Keyboard keys and pad buttons of an action are kept apart, so binding one leaves the other
/// alone.
/// </summary>
public sealed class KeyBindingSettingsTests : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others
    private readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"coachline-keys-{Guid.NewGuid():N}");

    public KeyBindingSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        services.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Rebound_keys_are_kept_in_the_settings_file_and_a_key_serves_one_action()
    {
        string file = System.IO.Path.Combine(folder, "settings.txt");
        var settings = GameSettings.Load(file);
        // C is the camera's key by default. Binding it to Pause replaces Esc and P and takes C
        // from Camera, which is left with no keyboard key, while the pad button of Pause stays.
        settings.Bindings.Bind(PlayerActions.Pause, "C");
        settings.Bindings.Bind(PlayerActions.Camera, "PadA");

        var read = GameSettings.Load(file).Bindings;

        Assert.Equal(new[] { "C" }, read.KeysOf(PlayerActions.Pause));
        Assert.Equal(new[] { "PadStart" }, read.PadOf(PlayerActions.Pause));
        Assert.Empty(read.KeysOf(PlayerActions.Camera));
        Assert.Equal(new[] { "PadA" }, read.PadOf(PlayerActions.Camera));
        // An action that was not touched keeps its default keys through the round trip.
        Assert.Equal(new[] { "Up", "W" }, read.KeysOf(PlayerActions.Throttle));
    }

    [Fact]
    public void Installed_settings_drive_the_engine_input_with_the_players_keys()
    {
        var world = TestWorld.With(_ => { });
        var settings = new GameSettings().Install(world.Engine);
        // Bound after Install, so the engine has to follow later changes. The new key replaces the
        // defaults, which is why Up no longer works below.
        settings.Bindings.Bind(PlayerActions.Throttle, "I");
        world.Engine.Input.Down.Add("I");

        Assert.True(world.Engine.Input.IsActionDown(PlayerActions.Throttle));
        world.Engine.Input.Down.Clear();
        world.Engine.Input.Down.Add("Up");
        Assert.False(world.Engine.Input.IsActionDown(PlayerActions.Throttle));
    }

    [Fact]
    public void A_key_hint_names_the_keys_as_bound_and_follows_a_rebinding()
    {
        Text text = null!;
        var world = TestWorld.With(s =>
        {
            var hint = s.CreateObject("Hint");
            text = hint.AddComponent<Text>();
            // A plain name is filled with the keyboard keys and Pad: with the pad's. The unknown
            // name and the lone brace at the end must stay as written instead of failing.
            hint.AddComponent<KeyHint>().template = "Pause {Pause} ({Pad:Pause}), steer {SteerLeft} / {SteerRight} ({Pad:SteerLeft}), {Unknown} {";
        });
        // a driving action with no pad button still has the stick the game names for it
        Assert.Equal("Pause Esc or P (pad Start), steer Left or A / Right or D (left stick), {Unknown} {", text.Value);

        // No frame runs before the text is read again, so the hint has to react to the change
        // itself. The second binding is for the other device and leaves PadY in place.
        GameSettings.Of(world.Engine).Bindings.Bind(PlayerActions.Pause, "PadY");
        GameSettings.Of(world.Engine).Bindings.Bind(PlayerActions.Pause, "K");

        Assert.Equal("Pause K (pad Y), steer Left or A / Right or D (left stick), {Unknown} {", text.Value);
    }

    [Fact]
    public void The_keys_panel_takes_the_next_key_of_the_device_pressed_for()
    {
        KeysPanel panel = null!;
        var world = TestWorld.With(s =>
        {
            panel = s.CreateObject("Keys").AddComponent<KeysPanel>();
            panel.rows = s.CreateObject("Rows", panel.GameObject);
        });
        world.Frames(1);
        var bindings = GameSettings.Of(world.Engine).Bindings;
        // Finds the button by its path at each call, so no button is kept across a change of the
        // bindings.
        Button Row(string action, string device) => panel.rows.Find($"{action}/{device}")!.GetComponent<Button>()!;
        // Presses the keys together in one frame, then ends the input frame so that they do not
        // count again in the next call.
        void PressKeys(params string[] keys)
        {
            foreach (var key in keys) world.Engine.Input.Pressed.Add(key);
            world.Frames(1);
            world.Engine.Input.EndFrame();
        }
        Assert.Equal("Esc or P", Row(PlayerActions.Pause, "Keys").Label);

        Row(PlayerActions.Pause, "Keys").Press();
        Assert.Equal("Press a key...", Row(PlayerActions.Pause, "Keys").Label);
        // The row waits for a keyboard key, so the pad button is passed over and the panel goes on
        // waiting until K comes.
        PressKeys("PadA");
        PressKeys("K");
        Row(PlayerActions.Camera, "Pad").Press();
        // Both devices in the same frame: the pad row takes PadB and leaves J alone, and the
        // camera's keyboard key is still C at the end.
        PressKeys("J", "PadB");

        Assert.Equal(new[] { "K" }, bindings.KeysOf(PlayerActions.Pause));
        Assert.Equal(("K", "pad B", "not set"), (Row(PlayerActions.Pause, "Keys").Label, Row(PlayerActions.Camera, "Pad").Label, Row(PlayerActions.Handbrake, "Pad").Label));
        Assert.Equal(new[] { "C" }, bindings.KeysOf(PlayerActions.Camera));
    }
    /// <summary>A hand-edited key line: what the action ends with, and what the player is told.</summary>
    public static TheoryData<string, string, string, string> HandEditedKeys() => new()
    {
        { "bind.Throttle = Up Banana", PlayerActions.Throttle, "Up W", "(line 1: \"Banana\" is not a key, so Drive keeps Up or W)" },
        { "bind.Pause = PadStart", PlayerActions.Pause, "Escape P", "(line 1: Pause needs a key, so Pause keeps Esc or P)" },
        { "bind.Camera = F11", PlayerActions.Camera, "C", "(line 1: F11 is kept for the window, so Camera view keeps C)" },
        { "bind.Camera = Enter", PlayerActions.Camera, "C", "(line 1: Enter is kept for the menus, so Camera view keeps C)" },
        { "bind.Camera = P", PlayerActions.Camera, "P", "a key serves two actions: P (Camera view, Pause)" },
        { "bind.Camera = P\nmusic = loud", PlayerActions.Camera, "P", "back to their defaults; a key serves two actions: P (Camera view, Pause)" },
    };

    /// <summary>
    /// A line with one bad key is refused as a whole: "Up Banana" leaves Up and W, not Up alone. A
    /// shared key is accepted with a warning, so P then serves Camera and Pause, whereas Bind takes
    /// the key from its former action. The last row has damage and a shared key, and both are told
    /// in one notice.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandEditedKeys))]
    public void A_hand_edited_key_that_cannot_serve_is_refused_and_a_shared_key_is_warned_about(string line, string action, string keys, string told)
    {
        string file = System.IO.Path.Combine(folder, "settings.txt");
        File.WriteAllText(file, line + "\n");
        int notices = PlayerNotice.Latest.Serial;

        var bindings = GameSettings.Load(file).Bindings;

        Assert.Equal(keys, string.Join(' ', bindings.KeysOf(action)));
        Assert.Equal(notices + 1, PlayerNotice.Latest.Serial);
        Assert.Contains(told, PlayerNotice.Latest.Text);
    }

    /// <summary>Keys pressed while the panel waits for Drive's key, with Pause on P alone: the label then, and Drive's keys.</summary>
    public static TheoryData<string, string, string> KeysTheMenusKeep() => new()
    {
        { "Enter", "Enter is kept for the menus: press another", "Up W" },
        { "Tab", "Tab is kept for the menus: press another", "Up W" },
        { "F11", "F11 is kept for the window: press another", "Up W" },
        { "F12", "F12 is kept for the window: press another", "Up W" },
        { "P", "P is the only key of Pause: press another", "Up W" },
        { "Escape", "Up or W", "Up W" },
        { "I", "I", "I" },
    };

    [Theory]
    [MemberData(nameof(KeysTheMenusKeep))]
    public void The_keys_panel_keeps_the_menus_and_windows_keys_and_pause_on_a_key(string pressed, string label, string keys)
    {
        KeysPanel panel = null!;
        var world = TestWorld.With(s =>
        {
            panel = s.CreateObject("Keys").AddComponent<KeysPanel>();
            panel.rows = s.CreateObject("Rows", panel.GameObject);
        });
        world.Frames(1);
        var bindings = GameSettings.Of(world.Engine).Bindings;
        // Leaves P as the one keyboard key of Pause; with Esc still bound, the row for P would not
        // test the last key. Set takes the keys of both devices in one list.
        bindings.Set(PlayerActions.Pause, ["P", "PadStart"]);
        var drive = panel.rows.Find($"{PlayerActions.Throttle}/Keys")!.GetComponent<Button>()!;

        drive.Press();
        world.Engine.Input.Pressed.Add(pressed);
        world.Frames(1);
        world.Engine.Input.EndFrame();

        Assert.Equal(label, drive.Label);
        Assert.Equal(keys, string.Join(' ', bindings.KeysOf(PlayerActions.Throttle)));
        // Holds in each row: whatever is pressed for Drive, Pause keeps its key.
        Assert.Equal("P", string.Join(' ', bindings.KeysOf(PlayerActions.Pause)));
    }
}
