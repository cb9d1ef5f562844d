/*
 * Plays level 4 in the shipped content with each of the three buses until the driver stands before
 * the guard. The statics for level and bus are set before the scene starts, and an autopilot then
 * does the driving.
 */
using Coachline.Driving;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Missions;

/// <summary>Level 4's checkpoint in the real content: the driver of the bus in use steps out and meets the guard.</summary>
public sealed class CheckpointSceneTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheDriverOfTheBusInUseLeavesItsSeatAndStartsTheConversation(int bus)
    {
        // When Ran returns true this call ends here; the steps below run where it returns false.
        if (InChild.Ran(this, [bus])) return;
        MainMenu.leveling = 3;
        VehicleSelection._index = bus;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        // Subscribed before StartScene, so the autopilot is there to join the scene when it
        // starts.
        world.Engine.SceneStarted += scene => Coachline.Missions.CareerAutopilot.Join(scene);
        world.Engine.StartScene(SceneNames.GamePlay);
        var director = world.Scene.FindComponent<GamePlay>()!;
        var seated = director.Buses[bus].FindChild("Driver")!;
        var walker = director.standingDrivers[bus];

        // Checks once per game second and stops as soon as the driver appears, giving up after 300
        // seconds.
        for (int s = 0; s < 300 && !director.LastSceneDriver.ActiveSelf; s++) world.Seconds(1);

        Assert.True(director.LastSceneDriver.ActiveSelf, "the driver never reached the guard");
        Assert.True(director.L4midmsg.ActiveSelf && director.L4ConversationSound.ActiveSelf);
        Assert.False(walker.ActiveSelf, "the walking driver stays with the bus");
        Assert.False(seated.ActiveSelf, "the seated driver stays at the wheel");
    }
}
