/*
 * Covers the speedometer, the choice of controls and the background music, each in a small
 * TestWorld scene. The speedometer tests set a Rigidbody's velocity, run a frame and read the
 * label. The control choice is checked in the store, the settings and the live controls, straight
 * after the call. The music tests call PlayRandomMusic directly and look at which AudioSource is
 * playing.
 */
using Coachline.Driving;
using System.Numerics;
using Coachline.Hud;
using Coachline.Services;
using Coachline.Tests.Support;

namespace Coachline.Tests.Hud;

public class DrivingAidTests
{
    /// <summary>
    /// Metres per second times 3.6 gives km/h: 12.5 is 45. The divided values land on halves, where
    /// 1.5 shows 2 and 2.5 also shows 2; rounding halves up would give 3.
    /// </summary>
    [Theory]
    [InlineData(12.5f, " 45 km/h")]
    [InlineData(0.1f, " 0 km/h")]
    [InlineData(0.5f / 3.6f, " 0 km/h")]
    [InlineData(1.5f / 3.6f, " 2 km/h")]
    [InlineData(2.5f / 3.6f, " 2 km/h")]
    [InlineData(3.5f / 3.6f, " 4 km/h")]
    [InlineData(0f, " 0 km/h")]
    public void The_speedometer_shows_whole_km_h_with_halves_to_even(float metresPerSecond, string shown)
    {
        Rigidbody bus = null!;
        speed meter = null!;
        var world = TestWorld.With(s =>
        {
            bus = s.CreateObject("Bus").AddComponent<Rigidbody>();
            meter = s.CreateObject("Speedometer").AddComponent<speed>();
            meter.carRigidbodies = new Rigidbody?[] { bus };
            meter.speedText = s.CreateObject("Label").AddComponent<Text>();
        });
        bus.Velocity = new Vector3(0f, 0f, metresPerSecond);

        world.Frames(1);

        Assert.Equal(shown, meter.speedText!.Value);
    }

    [Fact]
    public void The_speedometer_follows_the_first_bus_switched_on_by_its_own_flag()
    {
        Rigidbody[] buses = null!;
        speed meter = null!;
        var world = TestWorld.With(s =>
        {
            var parked = s.CreateObject("Buses", active: false);
            // Bus0 is off by its own flag, Bus1 is on but under an inactive parent, and Bus2 is
            // fully active. Judging by the whole hierarchy would therefore pick Bus2 instead of
            // Bus1.
            buses = new[] { s.CreateObject("Bus0", active: false), s.CreateObject("Bus1", parked), s.CreateObject("Bus2") }
                .Select(o => o.AddComponent<Rigidbody>()).ToArray();
            meter = s.CreateObject("Speedometer").AddComponent<speed>();
            // The leading null stands for an empty slot, which the search must step over.
            meter.carRigidbodies = new Rigidbody?[] { null, buses[0], buses[1], buses[2] };
            meter.speedText = s.CreateObject("Label").AddComponent<Text>();
        });
        for (int i = 0; i < 3; i++) buses[i].Velocity = new Vector3(10f * (i + 1), 0f, 0f);

        world.Frames(1);
        // Bus1 moves at 20 m/s, and 20 * 3.6 = 72; Bus2 would show 108.
        Assert.Equal(" 72 km/h", meter.speedText!.Value);

        // With no bus left on by its own flag, the label keeps its last text instead of going to
        // zero.
        buses[1].GameObject.SetActive(false);
        buses[2].GameObject.SetActive(false);
        world.Frames(1);
        Assert.Equal(" 72 km/h", meter.speedText.Value);
    }

    [Fact]
    public void A_speedometer_going_through_speeds_it_has_shown_before_allocates_nothing()
    {
        Rigidbody bus = null!;
        speed meter = null!;
        var world = TestWorld.With(s =>
        {
            bus = s.CreateObject("Bus").AddComponent<Rigidbody>();
            meter = s.CreateObject("Speedometer").AddComponent<speed>();
            meter.carRigidbodies = new Rigidbody?[] { bus };
            meter.speedText = s.CreateObject("Label").AddComponent<Text>();
        });
        void Sweep()
        {
            for (int kmh = 0; kmh <= 60; kmh++)
            {
                bus.Velocity = new Vector3(kmh / 3.6f, 0f, 0f);
                world.Frames(1);
            }
        }
        // The first sweep may allocate a text for each speed from 0 to 60; the second must reuse
        // them.
        Sweep();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(" 60 km/h", meter.speedText!.Value);
    }

    [Theory]
    [InlineData("Touch", 0, ControlMode.TouchButtons)]
    [InlineData("Steering", 1, ControlMode.SteeringWheel)]
    public void The_control_choice_is_stored_and_handed_to_the_driving_controls(string choice, int stored, ControlMode mode)
    {
        changecontrols chooser = null!;
        VehicleControls controls = null!;
        var world = TestWorld.With(s =>
        {
            chooser = s.CreateObject("Choice").AddComponent<changecontrols>();
            controls = s.CreateObject("Controls", active: false).AddComponent<VehicleControls>();
            // Starts from the opposite mode, so the check below fails unless the choice really
            // reaches the controls, even though their object is inactive.
            controls.Mode = mode == ControlMode.TouchButtons ? ControlMode.SteeringWheel : ControlMode.TouchButtons;
        });

        if (choice == "Touch") chooser.Touch(); else chooser.Steering();

        Assert.Equal(stored, world.Engine.Store.GetInt("MobileControl"));
        Assert.Equal(mode, controls.Mode);
        Assert.Equal(mode, GameSettings.Of(world.Engine).ControlMode);
    }

    private static (RandomMusic Music, AudioSource[] Tracks) Music(int tracks)
    {
        RandomMusic music = null!;
        TestWorld.With(s =>
        {
            music = s.CreateObject("Music").AddComponent<RandomMusic>();
            music.bgmusics = Enumerable.Range(0, tracks).Select(i =>
            {
                var track = s.CreateObject("Track" + i).AddComponent<AudioSource>();
                // Keeps the sources from starting by themselves, so a playing track was started by
                // RandomMusic.
                track.PlayOnEnable = false;
                return track;
            }).ToArray();
        });
        return (music, music.bgmusics);
    }

    /// <summary>
    /// Returns the index of the playing track and fails the test if none or more than one is
    /// playing.
    /// </summary>
    private static int Playing(AudioSource[] tracks) => Assert.Single(Enumerable.Range(0, tracks.Length), i => tracks[i].IsPlaying);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void Music_starts_one_track_and_never_repeats_the_track_just_played(int count)
    {
        var (music, tracks) = Music(count);
        int last = Playing(tracks);
        var heard = new HashSet<int> { last };

        for (int i = 0; i < 200; i++)
        {
            music.PlayRandomMusic();
            int now = Playing(tracks);
            // With a single track a repeat cannot be avoided, so the rule applies from two
            // upwards.
            if (count > 1) Assert.NotEqual(last, now);
            heard.Add(now);
            last = now;
        }

        // Picks are random, so this relies on 200 draws being plenty to hear up to five tracks.
        Assert.Equal(count, heard.Count);
    }

    [Fact]
    public void No_tracks_means_no_music()
    {
        // Playing cannot be used here as it demands one playing track; the point is that neither
        // the start nor the call throws on an empty array.
        var (music, tracks) = Music(0);
        music.PlayRandomMusic();
        Assert.Empty(tracks);
    }
}
