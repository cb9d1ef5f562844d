using System.Numerics;
using Coachline.Desktop.Ui;
using Coachline.Driving;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Desktop;

/// <summary>What covers what on screen: the driving controls, the fades and panels over them, the statistics.</summary>
public class OverlayOrderTests
{
    /// <summary>
    /// With every one of the driving scene's elements switched on, each panel that covers the whole
    /// screen (a fade, the pause dimming, the end panels) is drawn after the on-screen controls.
    /// </summary>
    [Fact]
    public void Full_screen_panels_cover_the_driving_controls()
    {
        if (InChild.Ran(this)) return;
        MainMenu.leveling = 0;
        VehicleSelection._index = 0;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        var hud = world.Scene.Find("HUD")!;
        SwitchOnAll(hud);
        // the start cards hold the bus by switching the controls off: bring them back, as when the cards go
        var controls = world.Scene.FindComponent<VehicleControls>()!;
        controls.GameObject.SetActive(true);
        controls.Showing = OnScreenControls.Always;
        // with the end panels up the driving interface keeps off the screen: here its drawing order is wanted
        world.Scene.FindComponent<Coachline.Hud.DrivingInterface>()!.Enabled = false;

        var layout = new UiLayout();
        layout.Build(world.Scene, 1280f, 720f);
        var list = new UiDrawList();
        list.Build(layout, null);

        int controlsAt = list.IndexOf(controls);
        Assert.True(controlsAt >= 0, "the controls are not drawn");
        var covering = list.Parts
            .Select((p, i) => (p, i))
            .Where(x => x.p.Part is Panel { Color.A: > 0 } && x.p.Rect == new ScreenRect(0f, 0f, 1280f, 720f))
            .ToList();
        Assert.True(covering.Count >= 3, "the fades and the pause panel were not found");
        Assert.All(covering, x => Assert.True(x.i > controlsAt, $"{x.p.Part!.GameObject.Name} is drawn under the controls"));
    }

    private static void SwitchOnAll(GameObject obj)
    {
        obj.SetActive(true);
        foreach (var c in obj.Components) c.Enabled = true;
        foreach (var child in obj.Children) SwitchOnAll(child);
    }

    [Theory]
    [InlineData(false, 8f)]   // nothing at the top left: where it always was
    [InlineData(true, 104f)]  // the pause button there: just past it
    public void The_statistics_box_moves_past_the_buttons_of_its_row(bool withPause, float expectedX)
    {
        if (InChild.Ran(this, [withPause, expectedX])) return;
        var layout = LayoutOf(scene =>
        {
            var root = scene.CreateObject("Canvas");
            root.AddComponent<Canvas>();
            Stretch(root);
            if (withPause) Place(scene, root, "Pause", new(24f, 24f), new(72f, 72f)).AddComponent<Button>();
            // A button lower down and one far right of the row leave the box where it is.
            Place(scene, root, "Play", new(24f, 300f), new(300f, 60f)).AddComponent<Button>();
            Place(scene, root, "Coins", new(1000f, 24f), new(200f, 56f)).AddComponent<Panel>();
        });
        var box = new ScreenRect(8f, 8f, 330f, 84f);
        Assert.Equal(box with { X = expectedX }, layout.BesideButtons(box, 1280f, 8f));
    }

    [Fact]
    public void A_row_with_no_room_past_its_buttons_keeps_the_box_where_it_was()
    {
        if (InChild.Ran(this)) return;
        var layout = LayoutOf(scene =>
        {
            var root = scene.CreateObject("Canvas");
            Stretch(root);
            Place(scene, root, "Wide", new(0f, 0f), new(1100f, 40f)).AddComponent<Button>();
        });
        var box = new ScreenRect(8f, 8f, 330f, 84f);
        Assert.Equal(box, layout.BesideButtons(box, 1280f, 8f));
    }

    private static UiDrawList LayoutOf(Action<Scene> build)
    {
        var world = TestWorld.With(build);
        var layout = new UiLayout();
        layout.Build(world.Scene, 1280f, 720f);
        var list = new UiDrawList();
        list.Build(layout, null);
        return list;
    }

    private static GameObject Place(Scene scene, GameObject parent, string name, Vector2 topLeft, Vector2 size)
    {
        var obj = scene.CreateObject(name, parent);
        var r = obj.AddComponent<UiRect>();
        (r.AnchorMin, r.AnchorMax, r.Pivot, r.Offset, r.Size) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, topLeft, size);
        return obj;
    }

    private static void Stretch(GameObject obj)
    {
        var r = obj.AddComponent<UiRect>();
        (r.AnchorMin, r.AnchorMax, r.Size) = (Vector2.Zero, Vector2.One, Vector2.Zero);
    }
}
