using Coachline.Tests.Support;

namespace Coachline.Tests.Desktop;

/// <summary>
/// The merged scenery is looked at again only when its scene's versions move, so they must move for
/// every switch and swap of that scene's renderers, and for nothing of another scene.
/// </summary>
public class StaticSwitchTests
{
    [Fact]
    public void Switching_static_renderers_moves_their_scenes_version_and_moving_ones_do_not()
    {
        GameObject wall = null!, bus = null!;
        MeshRenderer sign = null!;
        var world = TestWorld.With(scene =>
        {
            wall = scene.CreateObject("Wall");
            wall.AddComponent<MeshRenderer>().Static = true;
            sign = scene.CreateObject("Sign", wall).AddComponent<MeshRenderer>();
            sign.Static = true;
            bus = scene.CreateObject("Bus");
            bus.AddComponent<MeshRenderer>();
        });
        var (other, otherWall) = SceneWithAStaticRenderer();
        int before = world.Scene.StaticSwitchVersion, otherBefore = other.StaticSwitchVersion;

        bus.SetActive(false);
        bus.SetActive(true);
        world.Frames(1);
        Assert.Equal(before, world.Scene.StaticSwitchVersion);

        wall.SetActive(false); // the wall and the sign on it
        Assert.Equal(before + 2, world.Scene.StaticSwitchVersion);
        sign.Enabled = false;  // already off with its parent: nothing switches
        wall.SetActive(true);
        Assert.Equal(before + 3, world.Scene.StaticSwitchVersion);
        Assert.Equal(otherBefore, other.StaticSwitchVersion);

        otherWall.SetActive(false);
        Assert.Equal(before + 3, world.Scene.StaticSwitchVersion);
        Assert.Equal(otherBefore + 1, other.StaticSwitchVersion);
    }

    [Fact]
    public void A_new_material_moves_the_swap_version_of_its_own_scene_alone()
    {
        MeshRenderer sign = null!;
        var world = TestWorld.With(scene => sign = scene.CreateObject("Sign").AddComponent<MeshRenderer>());
        var (other, otherWall) = SceneWithAStaticRenderer();
        int before = world.Scene.MaterialSwapVersion, otherBefore = other.MaterialSwapVersion;

        sign.SetMaterial(new Material("lit"));
        Assert.Equal(before + 1, world.Scene.MaterialSwapVersion);
        Assert.Equal(otherBefore, other.MaterialSwapVersion);

        otherWall.GetComponent<MeshRenderer>()!.SetMaterial(new Material("dark"));
        Assert.Equal(before + 1, world.Scene.MaterialSwapVersion);
        Assert.Equal(otherBefore + 1, other.MaterialSwapVersion);
    }

    /// <summary>A second engine in the same process, as the tests and the benchmarks run them.</summary>
    private static (Scene Scene, GameObject Wall) SceneWithAStaticRenderer()
    {
        GameObject wall = null!;
        var world = TestWorld.With(scene =>
        {
            wall = scene.CreateObject("Wall");
            wall.AddComponent<MeshRenderer>().Static = true;
        });
        return (world.Scene, wall);
    }
}
