/*
 * Checks the timed scenes that follow a trigger box: when they give the bus back, where it stands,
 * and which objects, passengers and paths they leave behind. The tables name scene fields and
 * array entries as text, which the tests resolve by reflection or through the scene checks, so
 * renaming such a field breaks them at run time and not at compile time. Most tests enter a box,
 * run the listed time and then inspect the scene. Drag serves as the sign of who has the bus: 0.01
 * means it can be driven, and a higher value means a scene still holds it.
 */
using Coachline.Driving;
using Coachline.Tests.Level;

namespace Coachline.Tests.Missions;

[Collection(CrossSceneState.Name)]
public class MissionSequenceTests
{
    /// <summary>
    /// The sequences that hand the bus back: level index, tag, seconds to the end, the marker the
    /// bus stops on ("" for none), and what the scene is left with ("B" stands for the bus index).
    /// </summary>
    public static TheoryData<int, string, float, string, string> HandBacks => new()
    {
        { 0, "CubeLevel1", 39.5f, "positioningbus#1", "Cube2=on cutsceneCameras#B=off parkinganim=off BusDoorSound=off screenfade=off busDoors#B.Close=true busDoors#B.Open=false" },
        { 2, "CubeLevel3M", 23, "positioningbus#6", "lastCameras#B=on lastCameras#B.CamOff=true lastCameras#B.CamOn=false endarrowsL3=on L3pickpointM=off pickscenearrowsL3=off BusDoorSound=off" },
        { 3, "CubeLevel4S", 25, "positioningbus#9", "Barrier=on Barrier.open=true arrowmidL4=on allLevelcameras#B=off L4pickpointS=off BusDoorSound=off" },
        { 3, "CubeLevel4M", 42, "positioningbus#10", "MidCamL4=on standingDrivers#B=on standingDrivers#B.idle=true L4endpoint=on BusDriver=off LastSceneDriver=off L4midmsg=off L4ConversationSound=off screenfade=off Barrier.open=true Barrier.close=false busDoors#B.Close=true" },
        { 4, "CubeLevel5S", 35.5f, "positioningbus#13", "EndArrowsL5=on BusDoorSound=on L5BusStationCam=off StartArrows=off L5PickPointS=off busDoors#B.Close=true" },
        { 4, "CubeLevel5M", 45, "positioningbus#14", "L5MCam2=on MidScenePop=on L5PickPointE=on TrafficSystem=on Doctor=on MsgMidL5=off Ambulance1=off Ambulance2=off L5MCam1=off L5MPop=off midscenepopmain=off AmbulanceSound=off screenfade=off" },
        { 9, "CubeL10M", 6, "", "camL10M=off BarrierL10.open=true BarrierL10.close=false screenfade=off" },
        { 13, "1CubeL14", 6, "", "Bar1=on Bar2=off Bar4=off CamL14M1=off D2=on" },
        { 13, "2CubeL14", 6, "", "Bar1=on Bar4=on Bar2=off Bar3=off CamL14M2=off D3=on" },
        { 14, "CubeL15M1", 4.5f, "", "B2=on B3=on camL15M1=off" },
        { 14, "CubeL15M2", 2, "", "B4=on B3=off camL15M2=off" },
    };

    [Theory]
    [MemberData(nameof(HandBacks))]
    public void A_stop_scene_hands_the_bus_back_at_its_end_and_leaves_its_scene_behind(int level, string tag, float seconds, string marker, string leaves)
    {
        // Chooses a bus by level so that the rows cover all three: level 0 gives bus 2, level 4
        // gives bus 1 and level 14 gives bus 0.
        int bus = 2 - level % 3;
        var game = GamePlayScene.Start(level, bus);
        game.Seconds(20);
        // Only a B directly after # is replaced, so names such as Barrier, B2 and BarrierL10 stay
        // whole.
        var checks = SceneCheck.ParseAll(leaves.Replace("#B", "#" + bus));
        foreach (var check in checks) check.SetOpposite(game);

        game.Enter(tag);
        // Stops one frame early: 39.5 seconds are 2370 frames, so 2369 run here and the bus must
        // still be held. The next frame alone has to release it.
        game.Frames((int)MathF.Round(seconds * 60) - 1);
        Assert.NotEqual(0.01f, game.Drag);

        game.Frames(1);
        Assert.Equal(0.01f, game.Drag);
        Assert.True(game.ChaseCamera.Enabled);
        Assert.True(game.Director.uibuttons.ActiveSelf);
        Assert.False(game.Director.FastForward.ActiveSelf);
        foreach (var check in checks) check.Verify(game);
        if (marker != "") game.AssertBusOn(Marker(game, marker));
        Assert.Equal(0, game.Engine.Sequences.RunningCount);
        // Only the driven bus may open or close its doors. A scene that used a fixed bus index
        // would show up here.
        for (int other = 0; other < 3; other++)
        {
            if (other == bus) continue;
            var doors = game.Director.busDoors[other].GetComponent<Animator>()!;
            Assert.False(doors.GetBool("Open") || doors.GetBool("Close"), $"the doors of bus {other} should stay untouched");
        }
    }

    /// <summary>
    /// Turns text such as positioningbus#1 into entry 1 of that array on the director. The lookup
    /// finds public fields only, and an unknown name gives null and fails the test.
    /// </summary>
    private static GameObject Marker(GamePlayScene game, string text)
    {
        var parts = text.Split('#');
        return ((GameObject[])typeof(Coachline.Level.GamePlay).GetField(parts[0])!.GetValue(game.Director)!)[int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)];
    }

    [Fact]
    public void The_drift_of_level_7_neither_slows_the_bus_nor_takes_the_buttons()
    {
        var game = GamePlayScene.Start(6);
        game.Seconds(20);
        game.Enter("CubeL7S");
        Assert.True(game.Director.DriftDust.ActiveSelf);
        Assert.True(game.Director.DriftSound.IsPlaying);
        Assert.True(game.Director.uibuttons.ActiveSelf);

        // The dust lasts one second, or 60 frames: still there after 59 and gone with the next.
        game.Frames(59);
        Assert.True(game.Director.DriftDust.ActiveSelf);
        game.Frames(1);
        Assert.False(game.Director.DriftDust.ActiveSelf);
        Assert.Equal(0.01f, game.Drag);
        Assert.True(game.Director.MuscleCar.GetComponent<Animator>()!.GetBool("Front"));
    }

    /// <summary>Level index, tag, seconds, the waiting passengers, each one's boarding path and flag.</summary>
    public static TheoryData<int, string, float, string, string, string, int> Boardings()
    {
        var data = new TheoryData<int, string, float, string, string, string, int>();
        // Bus 0 is left out, since a scene that wrongly used the first bus's paths would pass with
        // it.
        foreach (int bus in new[] { 1, 2 })
        {
            data.Add(0, "CubeLevel1", 39.5f, "pick_characters", "00001111", "idle idle idle idle idle idle idle idle", bus);
            data.Add(2, "CubeLevel3M", 23, "pickchrL3", "000111", "talk talk talk talk talk talk", bus);
            data.Add(3, "CubeLevel4S", 25, "pickchrL4", "00001111", "talk talk idle idle sit sit sit sit", bus);
            data.Add(4, "CubeLevel5S", 35.5f, "pickchrL5", "0000011111", "idle idle idle idle idle idle idle idle idle idle", bus);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Boardings))]
    public void Waiting_passengers_board_along_the_driven_bus_paths_with_their_flags(int level, string tag, float seconds, string waiting, string paths, string flags, int bus)
    {
        var game = GamePlayScene.Start(level, bus);
        // Entered straight after the start, without waiting for the opening as the hand-back test
        // does.
        game.Enter(tag);
        game.Seconds(seconds);

        var passengers = (GameObject[])typeof(Coachline.Level.GamePlay).GetField(waiting)!.GetValue(game.Director)!;
        var flagOf = flags.Split(' ');
        for (int k = 0; k < paths.Length; k++)
        {
            var follower = passengers[k].GetComponent<PathFollower>()!;
            // Each digit is the path number of the passenger at that position. In 00001111,
            // passengers 0 to 3 take the bus's path 0 and passengers 4 to 7 its path 1.
            var expected = game.Director.pickup_points[bus].Pick_Point[paths[k] - '0'];
            Assert.True(follower.Enabled, $"{waiting}[{k}] should walk");
            Assert.Same(GamePlayScene.PathOf(expected), follower.Path);
            var animator = passengers[k].GetComponent<Animator>()!;
            // Exactly one of the three flags may be set, so a leftover flag from an earlier pose
            // fails as well.
            foreach (var flag in new[] { "idle", "talk", "sit" })
                Assert.Equal(flag == flagOf[k], animator.GetBool(flag));
        }
    }

    /// <summary>Level index, tag, seconds, seated entries cleared, standing entries shown, each walker's alighting path ('-' stays).</summary>
    public static TheoryData<int, string, float, int, int, string, int> Alightings()
    {
        var data = new TheoryData<int, string, float, int, int, string, int>();
        foreach (int bus in new[] { 1, 2 })
        {
            data.Add(0, "CubeLevel", 30, 14, 0, "11110000", bus);
            data.Add(2, "CubeLevel3E", 46, 14, 7, "11-----", bus);
            data.Add(3, "CubeLevel4E", 26, 14, 8, "11110000", bus);
            data.Add(4, "CubeLevel5E", 26, 11, 8, "11110000", bus);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Alightings))]
    public void Standing_passengers_alight_along_the_driven_bus_paths_in_every_standing_set(int level, string tag, float seconds, int seatsCleared, int standingLeft, string paths, int bus)
    {
        // All seats in all three sets are filled before the scene starts, so that an emptied seat
        // is the work of the finish.
        var game = GamePlayScene.Start(level, bus, g =>
        {
            foreach (var seats in new[] { g.sitting_characters, g.sitting_charactersB2, g.sitting_charactersB3 })
                foreach (var seat in seats) seat.SetActive(true);
        });
        var g = game.Director;
        game.Enter(tag);
        game.Seconds(seconds);

        // The finish clears the same seats in each of the three sets, not only in that of the
        // driven bus. With 14 cleared, entries 0 to 13 are off and any later ones stay on.
        foreach (var seats in new[] { g.sitting_characters, g.sitting_charactersB2, g.sitting_charactersB3 })
            for (int i = 0; i < seats.Length; i++) Assert.Equal(i >= seatsCleared, seats[i].ActiveSelf);
        foreach (var standing in new[] { g.standchr, g.standchrB2, g.standchrB3 })
        {
            for (int k = 0; k < standing.Length; k++)
            {
                Assert.Equal(k < standingLeft, standing[k].ActiveSelf);
                var follower = standing[k].GetComponent<PathFollower>()!;
                // Passengers beyond the end of the text stay put, just like those marked with a
                // dash. In 11-----, passengers 0 and 1 take path 1 and the rest do not walk.
                bool walks = k < paths.Length && paths[k] != '-';
                // Checked for hidden passengers too: in level 0 all of them are switched off by
                // the end, yet the walkers keep their follower enabled and their path set.
                Assert.Equal(walks, follower.Enabled);
                if (!walks) continue;
                Assert.Same(GamePlayScene.PathOf(g.drop_points[bus].Drop_Point[paths[k] - '0']), follower.Path);
                // Switching a passenger off clears its animation flags.
                if (standing[k].ActiveSelf) Assert.True(standing[k].GetComponent<Animator>()!.GetBool("idle"));
            }
        }
        Assert.True(g.levelcomplete.ActiveSelf);
    }

    [Fact]
    public void The_walking_driver_and_the_doctor_take_the_paths_the_scene_gave_them()
    {
        var level4 = GamePlayScene.Start(3, 2);
        var driverPath = level4.Director.standingDrivers[2].GetComponent<PathFollower>()!;
        // This path belongs to bus 0 while bus 2 is driven. Finding it unchanged later shows that
        // the scene starts the walk without choosing a path for the driver.
        driverPath.Path = GamePlayScene.PathOf(level4.Director.pickup_points[0].Pick_Point[0]);
        level4.Enter("CubeLevel4M");
        level4.Seconds(12.9f);
        Assert.False(driverPath.Enabled);
        // The walk begins 13 seconds into the scene, so the two checks stand on either side of
        // that moment.
        level4.Seconds(0.1f);
        Assert.True(driverPath.Enabled);
        Assert.Same(GamePlayScene.PathOf(level4.Director.pickup_points[0].Pick_Point[0]), driverPath.Path);
        Assert.False(level4.Director.standingDrivers[0].ActiveSelf);

        var level5 = GamePlayScene.Start(4, 1);
        var doctor = level5.Director.Doctor.GetComponent<PathFollower>()!;
        level5.Enter("CubeLevel5M");
        level5.Seconds(17);
        Assert.True(level5.Director.Doctor.ActiveSelf);
        Assert.True(doctor.Enabled);
        // The doctor was given no path, and the scene must not supply one even though it switches
        // the follower on.
        Assert.Null(doctor.Path);
    }

    [Fact]
    public void Fast_forward_halves_a_stop_scene_and_a_pause_holds_it()
    {
        var game = GamePlayScene.Start(4);
        game.Seconds(20);
        game.Enter("CubeLevel5S");
        game.Engine.Time.TimeScale = 2;
        // The scene lasts 35.5 seconds of game time. Ten seconds at double speed use 20 of them,
        // and the 60 seconds at scale zero use none.
        game.Seconds(10);
        game.Engine.Time.TimeScale = 0;
        game.Seconds(60);
        Assert.Equal(5f, game.Drag);

        game.Engine.Time.TimeScale = 2;
        // 7.7 seconds at double speed bring the total to 35.4, just short of the end. The last
        // 0.05 seconds add the missing 0.1, so 17.75 unpaused seconds have passed in all, half of
        // 35.5.
        game.Seconds(7.7f);
        Assert.Equal(5f, game.Drag);
        game.Seconds(0.05f);
        Assert.Equal(0.01f, game.Drag);
    }
}
