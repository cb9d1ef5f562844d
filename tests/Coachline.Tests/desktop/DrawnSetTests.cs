using Coachline.Desktop.Render;
using Coachline.Tests.Support;

namespace Coachline.Tests.Desktop;

/// <summary>What the window draws of a scene follows every component that comes and goes, however many at once.</summary>
public class DrawnSetTests
{
    [Fact]
    public void A_renderer_destroyed_and_another_added_in_one_frame_are_both_seen()
    {
        GameObject coin = null!;
        var world = TestWorld.With(scene => coin = scene.CreateObject("Coin"));
        var first = coin.AddComponent<MeshRenderer>();
        var drawn = new DrawnSet();
        drawn.Attach(world.Scene);
        Assert.Equal(new[] { first }, drawn.Movers);

        // the coin taken and the next one put out: the scene holds as many components as before
        coin.Destroy();
        var next = world.Scene.CreateObject("NextCoin").AddComponent<MeshRenderer>();
        var lamp = world.Scene.CreateObject("Lamp").AddComponent<Light>();
        var kerb = world.Scene.CreateObject("Kerb").AddComponent<MeshRenderer>();
        kerb.Static = true;
        world.Frames(1);

        Assert.True(drawn.Refresh());
        Assert.Equal(new[] { next }, drawn.Movers);
        Assert.Equal(new[] { lamp }, drawn.Lights);
        Assert.Equal(new[] { kerb }, drawn.Statics);
        Assert.False(drawn.Refresh()); // nothing changed since
    }

    [Fact]
    public void A_swap_within_one_frame_that_leaves_the_count_as_it_was_is_seen()
    {
        GameObject coin = null!;
        var world = TestWorld.With(scene => coin = scene.CreateObject("Coin"));
        coin.AddComponent<MeshRenderer>();
        var drawn = new DrawnSet();
        drawn.Attach(world.Scene);
        int count = world.Scene.AllComponents.Count;

        coin.Destroy();
        var next = world.Scene.CreateObject("NextCoin").AddComponent<MeshRenderer>();
        world.Frames(1); // the destroyed one is swept out of the scene's list
        Assert.Equal(count, world.Scene.AllComponents.Count);

        drawn.Refresh();
        Assert.Equal(new[] { next }, drawn.Movers);
    }
}
