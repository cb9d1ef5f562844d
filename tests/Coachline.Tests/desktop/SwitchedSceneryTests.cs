/*
 * Checks that StaticBatches need not merge again when scenery that was off at scene start is
 * switched on. Both tests build a small Levels/Level tree with Paint and switch groups off while
 * the scene is set up. They call Collect on the finished scene, then compare what StartParts
 * chooses with what CountLive reports.
 */
using System.Numerics;
using Coachline.Desktop.Render;
using Coachline.Tests.Support;

namespace Coachline.Tests.Desktop;

/// <summary>Scenery switched on during a drive (detour arrows, end markers) is merged at scene start, not when it appears.</summary>
public class SwitchedSceneryTests
{
    /// <summary>
    /// The x offset is local to the parent. A new Material is made on each call, so the pieces
    /// share a material name but not an instance.
    /// </summary>
    private static MeshRenderer Paint(Scene scene, string name, GameObject parent, float x)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.Static = true;
        r.Material = new Material("paint");
        r.Size = new Vector3(0.5f, 0.05f, 2.6f);
        return r;
    }

    [Fact]
    public void Switching_on_a_group_held_off_at_the_start_needs_no_merge()
    {
        GameObject detour = null!, spare = null!;
        var world = TestWorld.With(scene =>
        {
            var level = scene.CreateObject("Level", scene.CreateObject("Levels"));
            Paint(scene, "Kerb", scene.CreateObject("Always", level), 0f);
            detour = scene.CreateObject("Detour", level);
            Paint(scene, "Arrow0", detour, 3f);
            Paint(scene, "Arrow1", detour, 6f);
            spare = scene.CreateObject("Spare", detour);
            Paint(scene, "Arrow2", spare, 9f); // stays off when the detour comes on
            spare.SetActive(false);
            detour.SetActive(false);
        });
        var batches = new StaticBatches(null!); // sorting and choosing parts touch no textures
        batches.Collect(world.Scene);
        // Counted before Detour comes on, so the numbers describe what is merged while the group
        // is still off.
        var atStart = batches.All.ToDictionary(b => b, b => StaticBatches.StartParts(b).Count);

        detour.SetActive(true);

        // a batch whose live members differ in number from what it merged is merged again
        Assert.All(batches.All, b => Assert.True(StaticBatches.CountLive(b) is 0 || StaticBatches.CountLive(b) == atStart[b],
            $"{string.Join(",", b.Members.Select(m => m.GameObject.Name))}: {StaticBatches.CountLive(b)} live, {atStart[b]} merged"));
        // Kerb, Arrow0 and Arrow1 make 3; Arrow2 stays out because Spare is off itself. The sum is
        // needed because the check above also accepts batches with 0 live members.
        Assert.Equal(3, batches.All.Sum(b => StaticBatches.CountLive(b)));
    }

    [Fact]
    public void A_group_under_a_level_switched_off_is_not_merged_at_the_start()
    {
        var world = TestWorld.With(scene =>
        {
            var level = scene.CreateObject("Level", scene.CreateObject("Levels"));
            var detour = scene.CreateObject("Detour", level);
            Paint(scene, "Arrow0", detour, 3f);
            detour.SetActive(false);
            // Here the level above the group is off too, which is what sets this case apart from
            // the first test.
            level.SetActive(false);
        });
        var batches = new StaticBatches(null!);
        batches.Collect(world.Scene);

        Assert.All(batches.All, b => Assert.Empty(StaticBatches.StartParts(b)));
    }
}
