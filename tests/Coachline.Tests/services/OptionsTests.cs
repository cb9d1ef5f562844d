/*
 * Checks the player's options by their effect: Measure builds a fresh yard through Build, acts on
 * the one thing an option governs and returns a number, and the test compares the designed number
 * with the one under a stored value. Further tests take the options through the settings file and
 * feed it values that must be refused. The last class checks relaxed mode where it counts, in the
 * hit limit of a running level and in the countdown. In Build the option is set before the first
 * frame runs, so that the measured time passes wholly under it.
 */
using System.Numerics;
using Coachline.Driving;
using Coachline.Engine.Device;
using Coachline.Services;
using Coachline.Tests.Driving;
using Coachline.Tests.Level;
using Coachline.Tests.Support;

namespace Coachline.Tests.Services;

/// <summary>Each of the player's options does what its line says, read as settings.txt keeps it.</summary>
public sealed class OptionsTests
{
    private sealed record Rig(TestWorld World, BusController Bus, GameSettings Settings)
    {
        public InputState Input => World.Engine.Input;
    }

    /// <summary>A yard with a bus, its controls, a straight route along z and the drive camera; the option set as stored.</summary>
    private static Rig Build(string key, string? stored)
    {
        // Filled in by the scene callback below, which has to run before With returns for the Rig
        // to get a bus.
        BusController bus = null!;
        var world = TestWorld.With(s =>
        {
            // The bus starts 2.5 units beside the route's line at x = 0, which gives lane assist
            // an offset to reduce.
            bus = Yard.Bus(s, new Vector3(2.5f, 0f, 0f));
            Yard.Controls(s);
            var route = s.CreateObject("Route").AddComponent<RouteLine>();
            route.Points = new[] { new RoutePoint { Position = new Vector3(0f, 0f, -50f) }, new RoutePoint { Position = new Vector3(0f, 0f, 800f) } };
            var camera = s.CreateObject("DriveCamera");
            camera.AddComponent<DriveCamera>();
            s.CreateObject("ChaseCam", s.CreateObject("Pivot", camera)).AddComponent<Camera>();
        });
        var settings = new GameSettings().Install(world.Engine);
        // Null leaves the options as designed. Single throws on an unknown or doubled key, and a
        // value that does not read fails here; otherwise the design would be measured twice.
        if (stored != null) Assert.True(OptionSetting.All.Single(o => o.Key == key).TryRead(settings.Options, stored), $"{key} = {stored} does not read");
        world.Frames(1);
        return new Rig(world, bus, settings);
    }

    private static Transform Eye(Rig rig) => rig.World.Scene.Find("DriveCamera/Pivot/ChaseCam")!.Transform;

    /// <summary>
    /// Returns the steering that reaches the bus, not the raw stick, so dead zone and curve have
    /// already had their effect.
    /// </summary>
    private static float Pad(Rig rig, float stick)
    {
        rig.Input.PadConnected = true;
        rig.Input.PadSteer = stick;
        rig.World.Frames(2);
        return rig.Bus.Applied.Steer;
    }

    /// <summary>
    /// Enters the key as pressed, which is separate from holding it: a caller that needs the key
    /// held as well puts it into Down first.
    /// </summary>
    private static void Tap(Rig rig, string key)
    {
        rig.Input.Pressed.Add(key);
        rig.World.Frames(1);
    }

    /// <summary>What the option acts on, measured with it as designed (null) or as stored.</summary>
    private static float Measure(string key, string? stored)
    {
        // A new world for each measurement, so the designed and the changed run share no state.
        var rig = Build(key, stored);
        switch (key)
        {
            case "steer.keys":
                rig.Input.Down.Add("D");
                rig.World.Seconds(0.1f);
                return rig.Bus.KeyWheel;
            case "pad.deadzone": return Pad(rig, 0.1f);
            case "pad.curve": return Pad(rig, 0.5f);
            // Drives for 12 seconds without steering and returns the distance from the route's
            // line at x = 0. Lane assist should make it smaller, hence false in Changes.
            case "assist.lane":
                rig.Input.Down.Add("W");
                rig.World.Seconds(12f);
                return MathF.Abs(rig.Bus.Transform.Position.X);
            // W is pressed for a frame and let go. Three seconds later a toggled throttle should
            // still be driving the bus, so its speed is the higher one.
            case "throttle.mode":
                rig.Input.Down.Add("W");
                Tap(rig, "W");
                rig.Input.Down.Clear();
                rig.World.Seconds(3f);
                return rig.Bus.SpeedKmh;
            // Gets up to speed, presses K and lets go of the throttle. After 8 seconds the speed
            // tells a held cruise from a bus that has been coasting.
            case "throttle.cruise":
                rig.Input.Down.Add("W");
                rig.World.Seconds(6f);
                Tap(rig, "K");
                rig.Input.Down.Clear();
                rig.World.Seconds(8f);
                return rig.Bus.SpeedKmh;
            case "camera.fov":
                rig.World.Seconds(0.5f);
                return rig.World.Scene.Find("DriveCamera/Pivot/ChaseCam")!.GetComponent<Camera>()!.FieldOfView;
            case "camera.distance":
            case "camera.height":
                rig.World.Seconds(3f);
                // Offset of the eye from the bus once the camera has had 3 seconds to settle.
                // Height is its Y; distance is measured on the ground plane, so a change of height
                // does not count as distance.
                var eye = Eye(rig).Position - rig.Bus.Transform.Position;
                return key == "camera.height" ? eye.Y : new Vector2(eye.X, eye.Z).Length();
            case "camera.shake":
                rig.World.Seconds(3f);
                // Taken after the settling time, so that the movement measured over the next three
                // frames comes from the jolt.
                var before = Eye(rig).Position;
                rig.Bus.Jolt();
                rig.World.Frames(3);
                return Vector3.Distance(before, Eye(rig).Position);
            case "pad.rumble":
                rig.Bus.Jolt();
                return ((HeadlessDevice)rig.World.Engine.Device).Vibrations;
            case "ui.text": return rig.Settings.Options.TextScale;
            // Adds the panel's opacity to the red of the text colour, so a denser panel and a
            // lighter text both raise the measure.
            case "ui.contrast": return rig.Settings.Options.Panel(new Color(20, 32, 46, 200)).A + rig.Settings.Options.Text(new Color(201, 216, 234)).R;
            // The factor keeps the two limits apart in one number: 5 hits and 150 seconds, left
            // unaltered, give 5150.
            case "rules.relaxed": return rig.Settings.Options.HitLimit(5) * 1000 + rig.Settings.Options.Countdown(150);
            // An option added to Changes without a case here fails instead of passing unmeasured.
            default: throw new ArgumentException(key);
        }
    }

    /// <summary>Every option, a stored value other than the designed one, and whether it makes the measure larger.</summary>
    public static TheoryData<string, string, bool> Changes => new()
    {
        { "steer.keys", "200", true },
        { "steer.keys", "50", false },
        { "pad.deadzone", "0", true },
        { "pad.curve", "soft", false },
        { "assist.lane", "on", false },
        { "throttle.mode", "toggle", true },
        { "throttle.cruise", "on", true },
        { "camera.fov", "80", true },
        { "camera.distance", "150", true },
        { "camera.height", "200", true },
        { "camera.shake", "off", false },
        { "pad.rumble", "off", false },
        { "ui.text", "150", true },
        { "ui.contrast", "on", true },
        { "rules.relaxed", "on", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_option_changes_what_it_says(string key, string stored, bool larger)
    {
        float designed = Measure(key, null), changed = Measure(key, stored);
        // Asks for a clear difference: from a designed 100, more than 105.01 or less than 94.99.
        // The fixed 0.01 matters when the designed measure is 0, where 5 percent would be nothing.
        Assert.True(larger ? changed > designed * 1.05f + 0.01f : changed < designed * 0.95f - 0.01f,
            $"{key} = {stored}: {changed} against {designed} as designed");
    }

    [Fact]
    public void Every_option_is_on_the_list_has_its_line_and_reads_back_from_the_file()
    {
        Assert.All(OptionSetting.All, o => Assert.True(o.Explanation.Length is > 20 and < 110, $"{o.Key}: {o.Explanation}"));
        // Ties the list to the table: a new option without a row in Changes makes the counts
        // differ. Several rows for one key, such as steer.keys, count once.
        Assert.Equal(OptionSetting.All.Select(o => o.Key).Distinct().Count(), Changes.Select(row => (string)row[0]).Distinct().Count());

        string path = System.IO.Path.Combine(Directory.CreateTempSubdirectory("coachline-options").FullName, GameSettings.FileName);
        var settings = GameSettings.Load(path);
        // Moves each option one step. No save is called, so ChangeOption itself has to write the
        // file that is loaded next.
        foreach (var option in OptionSetting.All) settings.ChangeOption(option, 1);
        var read = GameSettings.Load(path);
        foreach (var option in OptionSetting.All) Assert.Equal(option.Shown(settings.Options), option.Shown(read.Options));
        // Guards the round trip above, which would also pass if the steps had changed nothing.
        Assert.NotEqual(OptionSetting.All.Select(o => o.Shown(PlayerOptions.Designed)), OptionSetting.All.Select(o => o.Shown(read.Options)));
        Directory.Delete(System.IO.Path.GetDirectoryName(path)!, recursive: true);
    }

    [Theory]
    [InlineData("steer.keys = 55")]
    [InlineData("steer.keys = 300")]
    [InlineData("assist.lane = maybe")]
    [InlineData("ui.text = 99")]
    public void A_value_the_option_does_not_have_is_damage_and_the_option_keeps_its_design(string line)
    {
        using var services = DeviceServices.Provide();
        string folder = Directory.CreateTempSubdirectory("coachline-options").FullName;
        string path = System.IO.Path.Combine(folder, GameSettings.FileName);
        // The sound line in front shows that one bad value does not cost the player the other
        // settings.
        File.WriteAllText(path, "music = 40\n" + line + "\n");
        var read = GameSettings.Load(path);
        Assert.Equal(40, read.MusicPercent);
        // The space after the key keeps an option whose key merely begins another one from
        // matching.
        var option = OptionSetting.All.Single(o => line.StartsWith(o.Key + " ", StringComparison.Ordinal));
        Assert.Equal(option.Shown(PlayerOptions.Designed), option.Shown(read.Options));
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>Relaxed mode's limits in a level: three more hits before it fails, and the stars marked relaxed.</summary>
[Collection(CrossSceneState.Name)]
public sealed class RelaxedModeTests
{
    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 8)]
    public void The_level_fails_at_its_hit_limit(bool relaxed, int limit)
    {
        var game = GamePlayScene.Start(5, 0, _ => { });
        GameSettings.Of(game.Engine).Options.Relaxed = relaxed;
        game.Seconds(12);
        // Stops one hit short: with a limit of 5 these are four hits, and the fail panel must
        // still be hidden. The next hit reaches the limit.
        for (int i = 1; i < limit; i++) { game.Hit("Vibrate"); game.Clear(); }
        Assert.False(game.Player.levelfailpanel.ActiveSelf);
        game.Hit("Vibrate");
        Assert.Equal($"{limit} / {limit} ", game.Label("collisionText").Value);
        Assert.True(game.Player.levelfailpanel.ActiveSelf);
    }

    [Theory]
    [InlineData(false, "00:20")]
    [InlineData(true, "00:30")]
    public void The_countdown_is_half_as_long_again(bool relaxed, string first)
    {
        Coachline.Hud.Timer timer = null!;
        var world = TestWorld.With(s =>
        {
            // The option is set before the timer is created, so the timer starts under it: 20
            // seconds become 30.
            new GameSettings().Install(s.Engine).Options.Relaxed = relaxed;
            timer = s.CreateObject("Timer").AddComponent<Coachline.Hud.Timer>();
            timer.Duration = 20;
            timer.paneltodisplay = s.CreateObject("TimeUp", active: false);
            timer.controls = s.CreateObject("Controls");
            timer.uiText = s.CreateObject("Clock").AddComponent<Text>();
            timer.uiFill = s.CreateObject("Bar").AddComponent<Image>();
        });
        world.Frames(2);
        Assert.Equal(first, timer.uiText.Value);
        // The bar is full at the start in relaxed mode too, so it has to be measured against the
        // lengthened time and not against Duration.
        Assert.Equal(1f, timer.uiFill.FillAmount);
    }
}
