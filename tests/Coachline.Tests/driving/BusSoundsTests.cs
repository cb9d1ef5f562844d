/*
 * Checks the bus's sounds against its driving through a recording audio backend that notes what is
 * played. Drive builds a yard bus with hand-made sources for the engine, warning and horn tests.
 * The last test starts the game's own scene instead and looks at the sounds that the content gives
 * each bus. In both setups the backend is provided before the sources come to life, so their first
 * sounds are recorded too.
 */
using System.Numerics;
using Coachline.Driving;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

/// <summary>The bus sounds like what it does: the engine's pitch follows the drive, the warnings their moments.</summary>
public class BusSoundsTests
{
    private static (TestWorld World, BusController Bus, BusSounds Sounds, RecordingAudioBackend Audio) Drive()
    {
        var audio = new RecordingAudioBackend();
        BusController bus = null!;
        BusSounds sounds = null!;
        var world = TestWorld.With(s =>
        {
            s.Engine.Provide<IAudioBackend>(audio);
            bus = Yard.Bus(s, Vector3.Zero);
            Yard.Controls(s);
            var holder = s.CreateObject("Sounds", bus.GameObject);
            // The settings are made before the source is attached, so they hold from its first
            // moment. Only the two engine voices ask to play on enable; the others wait for their
            // occasion.
            AudioSource Source(string name, bool loop, bool onEnable) =>
                (AudioSource)s.CreateObject(name, holder).AddComponent(new AudioSource { Clip = name, Loop = loop, PlayOnEnable = onEnable });
            // The sources are created while this initializer runs, so BusSounds has them all when
            // it is attached. The cast guards against getting back some other component.
            sounds = holder.AddComponent(new BusSounds
            {
                EnginePull = Source("pull", true, true),
                EngineCoast = Source("coast", true, true),
                Beeper = Source("beeper", true, false),
                AirBrake = Source("airbrake", false, false),
                Indicator = Source("tick", true, false),
                Horn = Source("horn", false, false),
            }) as BusSounds ?? throw new InvalidOperationException();
        });
        return (world, bus, sounds, audio);
    }

    /// <summary>
    /// The space after the clip name keeps a clip from matching a longer name that begins the same
    /// way.
    /// </summary>
    private static int Plays(RecordingAudioBackend audio, string clip) => audio.Journal.Count(l => l.StartsWith($"play {clip} ", StringComparison.Ordinal));

    [Fact]
    public void The_engine_idles_rises_with_the_speed_dips_at_each_upshift_and_sinks_back_when_the_bus_stops()
    {
        var (world, bus, sounds, audio) = Drive();
        world.Seconds(1);
        float idle = sounds.EnginePitch;
        Assert.Equal(sounds.IdlePitch, idle, 0.01f);
        Assert.True(audio.IsPlaying("pull") && audio.IsPlaying("coast"));

        world.Engine.Input.Down.Add("W");
        // One sample per frame for 12 s, 720 in all. At each upshift the pitch of the frame before
        // is compared with the lowest of the next 20 frames, a third of a second; the last 20
        // samples are left out so that the window is always full.
        var pitches = new List<(float Kmh, float Pitch, int Gear)>();
        for (int i = 0; i < 60 * 12; i++)
        {
            world.Frames(1);
            pitches.Add((bus.SpeedKmh, sounds.EnginePitch, bus.Gear));
        }
        Assert.True(bus.Gear >= 3, $"the bus only reached gear {bus.Gear}");
        // over the pull away the pitch climbs with the speed ...
        Assert.True(pitches[^1].Pitch > idle + 0.8f, $"pitch {pitches[^1].Pitch} at {pitches[^1].Kmh:0} km/h");
        // ... and just after each upshift it falls a little before climbing on
        for (int i = 1; i < pitches.Count - 20; i++)
            if (pitches[i].Gear > pitches[i - 1].Gear)
                Assert.True(pitches.Skip(i).Take(20).Min(p => p.Pitch) < pitches[i - 1].Pitch, $"no dip at the shift into gear {pitches[i].Gear}");
        // Both voices must carry the same pitch exactly; throttle and coasting differ only in
        // which is louder.
        Assert.Equal(sounds.EnginePitch, sounds.EnginePull!.Pitch);
        Assert.Equal(sounds.EnginePitch, sounds.EngineCoast!.Pitch);
        Assert.True(sounds.EnginePull.Volume > sounds.EngineCoast.Volume, "under throttle the pulling voice leads");

        world.Engine.Input.Down.Remove("W");
        world.Engine.Input.Down.Add("Space");
        world.Seconds(8);
        Assert.True(bus.SpeedKmh < 0.5f);
        // The tolerance is wider than at the first idle check, as the pitch has just sunk back
        // from driving.
        Assert.Equal(idle, sounds.EnginePitch, 0.05f);
        Assert.True(sounds.EngineCoast.Volume > sounds.EnginePull.Volume, "off the throttle the coasting voice leads");
        Assert.Equal(1, Plays(audio, "airbrake"));   // once, as the bus came to rest
        world.Seconds(3);
        Assert.Equal(1, Plays(audio, "airbrake"));   // and not again while it stands
    }

    [Fact]
    public void The_beeper_sounds_while_reversing_and_the_horn_on_its_key()
    {
        var (world, _, _, audio) = Drive();
        world.Seconds(1);
        Assert.False(audio.IsPlaying("beeper"));

        world.Engine.Input.Down.Add("S");
        // From rest the back pedal goes to reverse without a braking phase, so two seconds are
        // enough for the beeper.
        world.Seconds(2);
        Assert.True(audio.IsPlaying("beeper"));
        world.Engine.Input.Down.Remove("S");
        world.Engine.Input.Down.Add("W");
        // Time for the bus to stop backing and leave reverse, which must silence the looping
        // beeper.
        world.Seconds(3);
        Assert.False(audio.IsPlaying("beeper"));

        world.Engine.Input.Pressed.Add("H");
        world.Frames(1);
        Assert.Equal(1, Plays(audio, "horn"));
    }

    /// <summary>
    /// Each bus of the garage as the content builds it (two are variants of the first): one set of sounds,
    /// one source on each of its objects, and once it drives, its own two engine loops and no others.
    /// </summary>
    [Theory]
    [InlineData(0, "engine_city")]
    [InlineData(1, "engine_coach")]
    [InlineData(2, "engine_long")]
    public void Each_bus_plays_its_own_engine_voice_and_only_that(int busIndex, string voice)
    {
        // When this returns true the test is done here; the rest runs only where it returns false.
        // The arguments are passed on so that the same case is run. The lines below write static
        // fields, which other tests in the same process would see.
        if (InChild.Ran(this, [busIndex, voice])) return;
        MainMenu.leveling = 0;
        VehicleSelection._index = busIndex;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        var audio = new RecordingAudioBackend();
        // Has to come before StartScene, or sources that start with the scene would miss the
        // recording.
        world.Engine.Provide<IAudioBackend>(audio);
        world.Engine.StartScene(SceneNames.GamePlay);
        var holder = world.Scene.FindComponent<GamePlay>()!.Buses[busIndex].FindChild("Sounds")!;

        // Exactly one: a second set would play the bus's sounds twice.
        var sounds = Assert.Single(holder.Components.OfType<BusSounds>());
        Assert.All(holder.Children, child => Assert.Single(child.Components.OfType<AudioSource>()));
        Assert.Equal(voice, sounds.EnginePull!.Clip);
        Assert.Equal(voice + "_coast", sounds.EngineCoast!.Clip);
        world.Seconds(15);   // the opening hands the bus over
        var engines = audio.Playing.Where(s => s.IsEngine).ToList();
        // Sorting by clip length puts the pulling voice before its "_coast" partner whatever order
        // they started in. Comparing the whole list also fails if another bus's engine is heard.
        Assert.Equal([sounds.EnginePull, sounds.EngineCoast], engines.OrderBy(e => e.Clip.Length));
    }
}
