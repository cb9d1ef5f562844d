using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Hud;

/// <summary>The fast-forward control of the real gameplay scene, as the player presses it.</summary>
[Collection(CrossSceneState.Name)]
public sealed class FastForwardControlTests
{
    [Fact]
    public void TheControlTurnsToOneTimesWhileFastAndBackToFastForwardAtNormalSpeed()
    {
        MainMenu.leveling = 0;
        VehicleSelection._index = 0;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        var fast = world.Scene.Find("HUD/FastForward/Button")!;
        var normal = world.Scene.Find("HUD/FastForward/NormalButton")!;
        Assert.True(fast.ActiveInHierarchy && !normal.ActiveInHierarchy);

        fast.GetComponent<Button>()!.Press();
        world.Frames(1);
        Assert.Equal(2f, world.Engine.Time.TimeScale);
        Assert.True(normal.ActiveInHierarchy && !fast.ActiveInHierarchy);
        Assert.Equal("1x", normal.GetComponent<Button>()!.Label);

        normal.GetComponent<Button>()!.Press();
        world.Frames(1);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.Equal(0.02f, world.Engine.Time.FixedDeltaTime, 5);
        Assert.True(fast.ActiveInHierarchy && !normal.ActiveInHierarchy);

        // Hidden while fast, as at the end of a cut-scene: the next cut-scene starts at normal speed with ">>".
        fast.GetComponent<Button>()!.Press();
        world.Scene.Find("HUD/FastForward")!.SetActive(false);
        world.Scene.Find("HUD/FastForward")!.SetActive(true);
        Assert.Equal(1f, world.Engine.Time.TimeScale);
        Assert.True(fast.ActiveInHierarchy && !normal.ActiveInHierarchy);
    }
}
