/*
 * Calls the trigger and collision handlers of small scene components directly, without physics,
 * and checks what they switch on or off in the level. Prop and Pop put a component on a new
 * object, and tests wire it to game.Director where it needs the level's objects. Boxes made with a
 * given tag then stand in for whatever arrives, including wrong ones that must change nothing. The
 * tests of timed components step frames or seconds instead, since their result depends on game
 * time or on the number of frames.
 */
using Coachline.Engine.Device;
using Coachline.Hud.Props;
using Coachline.Tests.Level;

namespace Coachline.Tests.Missions;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps tests that touch the same
/// static state apart.
/// </summary>
[Collection(CrossSceneState.Name)]
public sealed class PropTests : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others

    public void Dispose() => services.Dispose();

    private static T Prop<T>(GamePlayScene game) where T : Component, new() => game.Scene.CreateObject(typeof(T).Name).AddComponent<T>();

    /// <summary>
    /// The type arrives as test data, so it is built by reflection; it needs a parameterless
    /// constructor and must derive from BusStopPop, or the cast fails. The director is set before
    /// any trigger is invoked.
    /// </summary>
    private static BusStopPop Pop(GamePlayScene game, Type member)
    {
        var pop = (BusStopPop)game.Scene.CreateObject(member.Name).AddComponent((Component)Activator.CreateInstance(member)!);
        pop.gameplay = game.Director;
        return pop;
    }

    /// <summary>
    /// Looks up a public field of GamePlay by name, so renaming one there breaks the test data at
    /// run time and not at compile time.
    /// </summary>
    private static GameObject[] Array(GamePlayScene game, string field) =>
        (GameObject[])typeof(Coachline.Level.GamePlay).GetField(field)!.GetValue(game.Director)!;

    [Theory]
    [InlineData(typeof(L1PopDestoryE), "end_level_pop")]
    [InlineData(typeof(L1PopDestoryE1), "end_level_pop")]
    [InlineData(typeof(L1PopDestoryE2), "end_level_pop1")]
    [InlineData(typeof(L4BusStopPop), "DropBusStop")]
    [InlineData(typeof(L4BusStopPop1), "DropBusStop1")]
    [InlineData(typeof(L5PopDes), "DropBusStop5")]
    [InlineData(typeof(L5PopDes1), "DropBus1Stop5")]
    public void Each_stop_passed_shows_the_next_pop_up_and_fires_once(Type member, string field)
    {
        var game = GamePlayScene.Start(3);
        var pop = Pop(game, member);
        var pops = Array(game, field);
        var stops = Enumerable.Range(0, 4).Select(_ => game.Box("busstop")).ToArray();

        // Stop i raises the count to i + 1 and shows that element, while earlier ones stay on:
        // after the third stop elements 1, 2 and 3 show and 0 does not.
        for (int i = 0; i < 3; i++)
        {
            pop.InvokeTriggerEnter(stops[i]);
            Assert.False(stops[i].ActiveSelf);
            for (int e = 0; e < pops.Length; e++) Assert.Equal(e >= 1 && e <= i + 1, pops[e].ActiveSelf);
        }
        pop.InvokeTriggerEnter(stops[3]);
        Assert.False(stops[3].ActiveSelf);
        Assert.Equal(4, pop.count);
        Assert.False(pops[0].ActiveSelf);

        // Tags are matched by case, so "Busstop" is left standing and uncounted.
        var other = game.Box("Busstop");
        pop.InvokeTriggerEnter(other);
        Assert.True(other.ActiveSelf);
        Assert.Equal(4, pop.count);
    }

    [Fact]
    public void Pop_up_members_count_their_own_stops_and_a_count_of_minus_one_shows_element_zero()
    {
        var game = GamePlayScene.Start(0);
        var first = Pop(game, typeof(L1PopDestoryE));
        var second = Pop(game, typeof(L1PopDestoryE1));
        // The count goes up before it is used as an index, so from -1 the next stop shows element
        // 0. The first member, counting from 0 on its own, shows 1 and 2 in the same array.
        second.count = -1;

        first.InvokeTriggerEnter(game.Box("busstop"));
        first.InvokeTriggerEnter(game.Box("busstop"));
        second.InvokeTriggerEnter(game.Box("busstop"));

        Assert.Equal(new[] { true, true, true, false }, game.Director.end_level_pop.Select(p => p.ActiveSelf));
        Assert.Equal(2, first.count);
        Assert.Equal(0, second.count);
    }

    [Fact]
    public void An_arriving_passenger_becomes_the_next_seated_one_in_every_seat_set()
    {
        var game = GamePlayScene.Start(0, 1);
        var seat = Prop<characterdestroy>(game);
        seat.gameplay = game.Director;
        // Empties the recent log so that the comparison below sees only lines written by these
        // arrivals.
        Log.ClearRecent();

        var walker = game.Box("characterdestroy");
        seat.InvokeTriggerEnter(walker);
        seat.InvokeTriggerEnter(game.Box("characterdestroy"));
        // The wrong arrival must add neither a log line nor a third seated passenger.
        seat.InvokeTriggerEnter(game.Box("Player"));

        Assert.False(walker.ActiveSelf);
        Assert.Equal(new[] { "triggered", "triggered" }, Log.Recent);
        // Two arrivals fill seats 1 and 2 in all three sets alike; seat 0 stays off.
        foreach (var seats in new[] { game.Director.sitting_characters, game.Director.sitting_charactersB2, game.Director.sitting_charactersB3 })
            for (int i = 0; i < seats.Length; i++) Assert.Equal(i == 1 || i == 2, seats[i].ActiveSelf);
    }

    [Fact]
    public void The_doctor_sits_down_and_the_driver_starts_the_conversation_when_they_arrive()
    {
        var game = GamePlayScene.Start(3);
        var g = game.Director;
        var doctorSeat = Prop<DoctorDestroy>(game);
        doctorSeat.gameplay = g;
        var guard = Prop<DriverDestory>(game);
        guard.gameplay = g;
        Log.ClearRecent();

        // The two arrivals are swapped first, to show that each component answers only to its own
        // tag.
        doctorSeat.InvokeTriggerEnter(game.Box("driverdestroy"));
        guard.InvokeTriggerEnter(game.Box("doctor"));
        Assert.False(g.DoctorSitting.ActiveSelf);
        Assert.False(g.LastSceneDriver.ActiveSelf);

        var doctor = game.Box("doctor");
        doctorSeat.InvokeTriggerEnter(doctor);
        Assert.False(doctor.ActiveSelf);
        Assert.True(g.DoctorSitting.ActiveSelf);

        var driver = game.Box("driverdestroy");
        guard.InvokeTriggerEnter(driver);
        Assert.False(driver.ActiveSelf);
        Assert.True(g.LastSceneDriver.ActiveSelf && g.L4midmsg.ActiveSelf && g.L4ConversationSound.ActiveSelf);
        Assert.Equal(new[] { "triggered0" }, Log.Recent);
    }

    [Fact]
    public void A_place_marker_shows_its_screen_on_every_arrival_of_the_bus()
    {
        var game = GamePlayScene.Start(0);
        var point = Prop<PickUpPoint>(game);
        point.ReachingPointScreen = game.Scene.CreateObject("screen", active: false);

        // The lower-case "player" is not taken for the bus.
        point.InvokeTriggerEnter(game.Box("player"));
        Assert.False(point.ReachingPointScreen.ActiveSelf);
        point.InvokeTriggerEnter(game.Bus);
        Assert.True(point.ReachingPointScreen.ActiveSelf);
        // Hidden by hand so that the second arrival has to show it again, which a marker that
        // fires once would fail.
        point.ReachingPointScreen.SetActive(false);
        point.InvokeTriggerEnter(game.Bus);
        Assert.True(point.ReachingPointScreen.ActiveSelf);
    }

    [Fact]
    public void The_blade_lets_itself_be_hit_again_only_after_eight_seconds()
    {
        var game = GamePlayScene.Start(5);
        var blade = game.Scene.CreateObject("blade");
        blade.Tag = "Blade";
        var box = blade.AddComponent<BoxCollider>();
        var hazard = blade.AddComponent<BladeCollision>();

        hazard.InvokeCollisionEnter(game.Box("Vibrate"));
        Assert.True(box.Enabled);
        hazard.InvokeCollisionEnter(game.Bus);
        Assert.False(box.Enabled);

        // At 60 frames a second the wait is 480 frames: the collider is still off after 479 and on
        // after one more.
        game.Frames(8 * 60 - 1);
        Assert.False(box.Enabled);
        game.Frames(1);
        Assert.True(box.Enabled);
    }

    [Fact]
    public void A_blade_switched_off_while_it_waits_keeps_its_collider_off()
    {
        var game = GamePlayScene.Start(5);
        var blade = game.Scene.CreateObject("blade");
        var box = blade.AddComponent<BoxCollider>();
        blade.AddComponent<BladeCollision>().InvokeCollisionEnter(game.Bus);

        // Nine seconds outlast the eight-second wait, yet the collider is still off on return, so
        // the wait does not finish while the object is inactive.
        blade.SetActive(false);
        game.Seconds(9);
        blade.SetActive(true);
        Assert.False(box.Enabled);
    }

    [Fact]
    public void The_camera_turns_at_its_speed_in_game_time_and_stands_still_in_a_pause()
    {
        var game = GamePlayScene.Start(5);
        var turning = Prop<CameraRotation>(game);
        turning.speed = 30;

        game.Seconds(1);
        // The turn runs towards negative yaw: 30 degrees a second for one second from 0 gives -30,
        // read back as 330.
        Assert.Equal(330f, turning.Transform.EulerAngles.Y, 2);
        game.Engine.Time.TimeScale = 0;
        game.Seconds(1);
        Assert.Equal(330f, turning.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_rotator_stands_its_object_upright_and_turns_it_a_step_per_frame()
    {
        var game = GamePlayScene.Start(5);
        var rotator = Prop<Rotator>(game);
        // A curve with one key has the value 1 everywhere, so the step is the speed alone, 2
        // degrees a frame.
        rotator.curve = new AnimationCurve((0f, 1f));
        rotator.speed = 2;
        rotator.Transform.EulerAngles = new(20f, 10f, 15f);

        game.Frames(1);
        var angles = rotator.Transform.EulerAngles;
        // An angle a hair below zero reads as nearly 360, so the distance to the nearer of 0 and
        // 360 is compared.
        Assert.Equal(0f, MathF.Min(angles.X, 360f - angles.X), 3);
        Assert.Equal(0f, MathF.Min(angles.Z, 360f - angles.Z), 3);
        float yaw = angles.Y;

        game.Frames(60);
        // Sixty frames of 2 degrees add 120; the remainder keeps the expected yaw below 360 when
        // the start is past 240.
        Assert.Equal((yaw + 120f) % 360f, rotator.Transform.EulerAngles.Y, 2);
    }
}
