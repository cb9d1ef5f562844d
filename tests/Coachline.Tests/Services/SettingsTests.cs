/*
 * Exercises the player's settings from three sides: the file they are kept in, the engine they are
 * installed in, and the panels that change them. The file tests write through one GameSettings and
 * read through a second, so a value passes only if it reached the disk. The engine tests build a
 * small TestWorld and check what a scene start, an input query or a hint text makes of the
 * settings. Both classes give each test case a temporary folder of its own.
 */
using Coachline.Driving;
using Coachline.Hud;
using Coachline.Services;
using Coachline.Tests.Support;

namespace Coachline.Tests.Services;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the Guid keeps
    /// cases from seeing each other's files.
    /// </summary>
    private readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"coachline-settings-{Guid.NewGuid():N}");

    private string SettingsFile => System.IO.Path.Combine(folder, "settings.txt");

    /// <summary>
    /// The folder must exist before a test writes into it with File.WriteAllText, which creates
    /// files but not folders.
    /// </summary>
    public SettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Settings_are_kept_in_a_file_beside_the_progress_file()
    {
        // Only the folder of this path matters to the settings: progress.txt here leads to
        // settings.txt next to it.
        var store = new ProgressStore(System.IO.Path.Combine(folder, "progress.txt"));
        var settings = GameSettings.BesideStore(store);
        settings.SetMusicPercent(30);
        // Above the range on purpose: the setter holds it to 100, which is the value read back
        // below.
        settings.SetEffectsPercent(120);
        settings.SetControlMode(ControlMode.SteeringWheel);
        settings.SetFullscreen(true);
        settings.SetQualityLevel(1);
        settings.SetOnScreenControls(OnScreenControls.Never);

        // No save call comes before this second read, so each setter must have written the file by
        // itself.
        var read = GameSettings.BesideStore(store);

        Assert.Equal(SettingsFile, read.FilePath);
        Assert.Equal((30, 100, ControlMode.SteeringWheel, true, 1, OnScreenControls.Never),
            (read.MusicPercent, read.EffectsPercent, read.ControlMode, read.Fullscreen, read.QualityLevel, read.OnScreenControls));
        Assert.Contains("onscreen = never", File.ReadAllText(SettingsFile));
        // A leftover .tmp file beside the settings would mean that a write had not been finished.
        Assert.False(File.Exists(SettingsFile + ".tmp"));
    }

    /// <summary>
    /// Each row is a line that cannot be used: a word for a number, a number out of range, an
    /// unknown choice, a line without a key and value, or control characters. The effects row
    /// repeats a key already read, and its -10 must not replace the 20 from the line before.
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
        // The sound line comes first, so the test can tell keeping what reads from falling back to
        // defaults altogether.
        string text = "effects = 20\n" + damaged;
        File.WriteAllText(SettingsFile, text);
        // The latest notice is static and outlives a test, so the check is on the step from this
        // serial and not on a fixed number.
        var before = PlayerNotice.Latest.Serial;

        var settings = GameSettings.Load(SettingsFile);

        // A fresh instance supplies the expected defaults, so this test need not change when a
        // default does. Effects is left out of the comparison because the file sets it.
        var defaults = new GameSettings();
        Assert.Equal(20, settings.EffectsPercent);
        Assert.Equal((defaults.MusicPercent, defaults.QualityLevel, defaults.ControlMode), (settings.MusicPercent, settings.QualityLevel, settings.ControlMode));
        // Exactly one copy is set aside, and it holds the whole text as it was, the readable line
        // included.
        string aside = Assert.Single(Directory.GetFiles(folder, "settings.txt.damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(before + 1, PlayerNotice.Latest.Serial);
        // The notice names the copy's full path, so the player can find it.
        Assert.Contains(aside, PlayerNotice.Latest.Text);
        // Written back at once: the next launch reads a sound file with the kept value.
        Assert.Equal(20, GameSettings.Load(SettingsFile).EffectsPercent);
        // The serial has not moved after the second load, so the rewritten file raised no new
        // notice.
        Assert.Equal(before + 1, PlayerNotice.Latest.Serial);
    }

    [Fact]
    public void Unknown_keys_and_comments_are_no_damage()
    {
        // Holds a comment, a key the settings do not know, a blank line and the word auto, which
        // reads as GameSettings.AutoQuality and not as a level number.
        File.WriteAllText(SettingsFile, "# mine\nmusic = 50\nsubtitles = on\n\nquality = auto\n");

        var settings = GameSettings.Load(SettingsFile);

        Assert.Equal((50, GameSettings.AutoQuality), (settings.MusicPercent, settings.QualityLevel));
        Assert.True(File.Exists(SettingsFile));
    }

    [Fact]
    public void A_chosen_quality_and_control_mode_are_applied_at_every_scene_start()
    {
        // Filled in when the Level scene is built, so it may be read only after StartScene below.
        VehicleControls controls = null!;
        var world = new TestWorld(new CodeScenes()
            .Add("First", _ => { })
            .Add("Level", s => controls = s.CreateObject("Controls").AddComponent<VehicleControls>()));
        // Install returns the settings it was called on and makes the same instance available
        // through the engine's Get, as the last assertion shows.
        var settings = new GameSettings().Install(world.Engine);
        settings.SetControlMode(ControlMode.SteeringWheel);
        settings.SetQualityLevel(1);
        settings.SetOnScreenControls(OnScreenControls.Always);
        // Moves the engine away from the chosen level 1, so that finding 1 again afterwards proves
        // the scene start applied the settings anew.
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
        // Assigned inside the scene callback, where the panel also gets the text components it
        // writes its values to.
        SettingsPanel panel = null!;
        var world = TestWorld.With(s =>
        {
            panel = s.CreateObject("Settings").AddComponent<SettingsPanel>();
            panel.musicText = s.CreateObject("Music").AddComponent<Text>();
            panel.qualityText = s.CreateObject("Quality").AddComponent<Text>();
            panel.fullscreenText = s.CreateObject("Fullscreen").AddComponent<Text>();
            panel.controlsText = s.CreateObject("Controls").AddComponent<Text>();
        });
        // With the 3000 MB set on the next line, Auto settles on quality level 1, which the last
        // assertion relies on.
        var settings = GameSettings.Of(world.Engine);
        ((HeadlessDevice)world.Engine.Device).InstalledMemoryMb = 3000;
        var changes = new List<string>();
        // The handler reads the settings at the moment of the event, so the last entry shows the
        // music and fullscreen values together.
        settings.Changed += s => changes.Add(s.MusicPercent + " " + s.Fullscreen);

        // Five steps bring the music to its upper end, shown as 100%.
        for (int i = 0; i < 5; i++) panel.MusicUp();
        panel.ToggleFullscreen();
        panel.ToggleControls();
        Assert.Equal(("100%", "On", "Steering wheel"), (panel.musicText!.Value, panel.fullscreenText!.Value, panel.controlsText!.Value));
        Assert.Equal("100 True", changes[^1]);

        // Auto lies one step below Low: the first step up from it gives Low, level 0.
        panel.QualityUp();
        Assert.Equal(("Low", 0), (panel.qualityText!.Value, world.Engine.Quality.Level));
        // Nine steps are more than the scale has, so this and the loop down show that the panel
        // stops at Ultra and at Auto instead of wrapping round.
        for (int i = 0; i < 9; i++) panel.QualityUp();
        Assert.Equal(("Ultra", 3), (panel.qualityText.Value, world.Engine.Quality.Level));
        for (int i = 0; i < 9; i++) panel.QualityDown();
        Assert.Equal(("Auto", 1), (panel.qualityText.Value, world.Engine.Quality.Level));
    }
}

/// <summary>
/// Covers the key bindings inside the settings: their place in the file, their effect on the input,
/// the hint text and the panel that rebinds them. Keyboard keys and pad buttons are kept apart for
/// each action, so binding one leaves the other as it was.
/// </summary>
public sealed class KeyBindingSettingsTests : IDisposable
{
    private readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"coachline-keys-{Guid.NewGuid():N}");

    public KeyBindingSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Rebound_keys_are_kept_in_the_settings_file_and_a_key_serves_one_action()
    {
        string file = System.IO.Path.Combine(folder, "settings.txt");
        var settings = GameSettings.Load(file);
        // C is the camera's default key. Binding it to Pause replaces the keys Pause had and takes
        // C from the camera, whose keyboard list is then empty.
        settings.Bindings.Bind(KeyBindings.Pause, "C");
        settings.Bindings.Bind(KeyBindings.Camera, "PadA");

        var read = GameSettings.Load(file).Bindings;

        Assert.Equal(new[] { "C" }, read.KeysOf(KeyBindings.Pause));
        Assert.Equal(new[] { "PadStart" }, read.PadOf(KeyBindings.Pause));
        Assert.Empty(read.KeysOf(KeyBindings.Camera));
        Assert.Equal(new[] { "PadA" }, read.PadOf(KeyBindings.Camera));
        // An action that no binding touched keeps its default keys, in order.
        Assert.Equal(new[] { "Up", "W" }, read.KeysOf(KeyBindings.Throttle));
    }

    [Fact]
    public void Installed_settings_drive_the_engine_input_with_the_players_keys()
    {
        var world = TestWorld.With(_ => { });
        var settings = new GameSettings().Install(world.Engine);
        settings.Bindings.Bind(KeyBindings.Throttle, "I");
        world.Engine.Input.Down.Add("I");

        Assert.True(world.Engine.Input.IsActionDown(KeyBindings.Throttle));
        world.Engine.Input.Down.Clear();
        world.Engine.Input.Down.Add("Up");
        Assert.False(world.Engine.Input.IsActionDown(KeyBindings.Throttle));
    }

    [Fact]
    public void A_key_hint_names_the_keys_as_bound_and_follows_a_rebinding()
    {
        Text text = null!;
        var world = TestWorld.With(s =>
        {
            // The hint and the text share one object, and KeyHint writes its result into that
            // Text.
            var hint = s.CreateObject("Hint");
            text = hint.AddComponent<Text>();
            // An unknown name in braces and a lone opening brace must come through unchanged,
            // without an exception.
            hint.AddComponent<KeyHint>().template = "Pause {Pause}, steer {SteerLeft} / {SteerRight}, {Unknown} {";
        });
        Assert.Equal("Pause Esc or P, steer Left or A / Right or D, {Unknown} {", text.Value);

        // The pad button does not appear in the text afterwards: the hint names keyboard keys
        // only, so just the second binding shows.
        GameSettings.Of(world.Engine).Bindings.Bind(KeyBindings.Pause, "PadY");
        GameSettings.Of(world.Engine).Bindings.Bind(KeyBindings.Pause, "K");

        Assert.Equal("Pause K, steer Left or A / Right or D, {Unknown} {", text.Value);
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
        // Looks the button up afresh on each call, by a path of action and device below the rows
        // object, so a label is read as it stands at that moment.
        Button Row(string action, string device) => panel.rows.Find($"{action}/{device}")!.GetComponent<Button>()!;
        // Puts the given keys into one frame as pressed, runs that frame and then ends the input
        // frame, so two calls stand for presses in two successive frames.
        void PressKeys(params string[] keys)
        {
            foreach (var key in keys) world.Engine.Input.Pressed.Add(key);
            world.Frames(1);
            world.Engine.Input.EndFrame();
        }
        Assert.Equal("Esc or P", Row(KeyBindings.Pause, "Keys").Label);

        Row(KeyBindings.Pause, "Keys").Press();
        Assert.Equal("Press a key...", Row(KeyBindings.Pause, "Keys").Label);
        // The row waits for a keyboard key, so the pad button is passed over and the row goes on
        // waiting until K arrives in the next frame.
        PressKeys("PadA");
        PressKeys("K");
        Row(KeyBindings.Camera, "Pad").Press();
        // Here the pad is asked for: of two presses in the same frame, J is ignored and PadB
        // taken.
        PressKeys("J", "PadB");

        Assert.Equal(new[] { "K" }, bindings.KeysOf(KeyBindings.Pause));
        Assert.Equal(("K", "pad B", "not set"), (Row(KeyBindings.Pause, "Keys").Label, Row(KeyBindings.Camera, "Pad").Label, Row(KeyBindings.Handbrake, "Pad").Label));
        // The camera's keyboard key is still C, since only its pad button was rebound.
        Assert.Equal(new[] { "C" }, bindings.KeysOf(KeyBindings.Camera));
    }
}
