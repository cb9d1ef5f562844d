using Coachline.Driving;
using Coachline.Hud;
using Coachline.Level;
using Coachline.Progress;
using Coachline.Tests.EndToEnd;
using Coachline.Tests.Support;

namespace Coachline.Tests.Hud;

/// <summary>How the screen looks while the level's scenes hold it: the fade's ramps, and the driving interface out of the way.</summary>
public class SceneInterfaceTests
{
    private static (TestWorld World, GameObject Card, ScreenFade Fade, Panel Veil) FadeFixture()
    {
        GameObject card = null!;
        ScreenFade fade = null!;
        var world = TestWorld.With(s =>
        {
            card = s.CreateObject("screenfade");
            card.AddComponent<Panel>().Color = Color.Black;
            card.SetActive(false);
            var veil = s.CreateObject("FadeVeil");
            veil.AddComponent<Panel>().Color = Color.Clear;
            fade = veil.AddComponent<ScreenFade>();
            fade.Card = card;
        });
        return (world, card, fade, fade.GameObject.GetComponent<Panel>()!);
    }

    [Fact]
    public void The_fade_darkens_when_the_card_goes_up_and_lifts_when_it_comes_down()
    {
        if (InChild.Ran(this)) return;
        var (world, card, fade, veil) = FadeFixture();

        card.SetActive(true);
        world.Seconds(fade.FadeIn / 2f);
        Assert.InRange(fade.Darkness, 0.3f, 0.7f);
        Assert.Equal(0, card.GetComponent<Panel>()!.Color.A);
        world.Seconds(fade.FadeIn);
        Assert.Equal(1f, fade.Darkness);
        Assert.Equal(255, veil.Color.A);

        card.SetActive(false);
        world.Seconds(fade.FadeOut / 2f);
        Assert.InRange(fade.Darkness, 0.3f, 0.7f);
        world.Seconds(fade.FadeOut);
        Assert.Equal(0f, fade.Darkness);
        Assert.Equal(0, veil.Color.A);
    }

    /// <summary>
    /// Level 1 played by the autopilot: every cut under the fade (the bus set on its stop marker, the
    /// camera switched) happens on a black screen, the screen is black no longer than the card is up, and
    /// the driving interface is on the screen while the player drives and off it while a stop's scene
    /// holds the camera and under the level-complete panel.
    /// </summary>
    [Fact]
    public void Cuts_happen_in_the_dark_and_the_driving_interface_keeps_out_of_the_scenes()
    {
        if (InChild.Ran(this)) return;
        var layout = new UiLayout();
        GamePlay? g = null;
        ScreenFade? fade = null;
        bool cardWasUp = false;
        int cuts = 0, driving = 0, scenes = 0, mapMissing = 0;
        var problems = new List<string>();
        var (outcome, engine) = CareerRun.Play(1, 1, new ProgressStore(), DriverKind.Route, out _, e =>
        {
            g ??= e.ActiveScene!.FindComponent<GamePlay>();
            fade ??= e.ActiveScene!.FindComponent<ScreenFade>();
            bool cardUp = g!.screenfade.ActiveSelf;
            if (cardWasUp && !cardUp)
            {
                cuts++;
                if (fade!.Darkness < 1f) problems.Add($"{e.Time.Now:0.0} s: a cut at darkness {fade.Darkness:0.00}");
            }
            cardWasUp = cardUp;

            layout.Build(e.ActiveScene!, 1280, 720);
            bool mapShown = layout.Nodes.Any(n => n.Object.Path == "HUD/uibuttons/Map");
            bool chipsShown = layout.Nodes.Any(n => n.Object.Path.StartsWith("HUD/end_level_pop/Pop", StringComparison.Ordinal));
            if (g.ChaseCamera.Enabled && g.uibuttons.ActiveSelf && !g.levelcomplete.ActiveSelf)
            {
                driving++;
                // the route guide puts the map back in the frame after the hand-over
                if (!mapShown) mapMissing++;
            }
            else if (!g.ChaseCamera.Enabled || g.levelcomplete.ActiveSelf)
            {
                scenes++;
                if (mapShown || chipsShown) problems.Add($"{e.Time.Now:0.0} s: the driving interface over a scene or the end panel");
            }
            return false;
        });

        Assert.True(outcome?.Completed, outcome?.ToString());
        Assert.True(cuts >= 2, $"only {cuts} cuts");
        Assert.True(driving > 1000 && scenes > 300, $"{driving} driving frames, {scenes} scene frames");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(10)));
        Assert.True(mapMissing < driving / 100, $"no map in {mapMissing} of {driving} driving frames");
        // the last frames stand under the end panel, the checklist ticked but not on the screen
        Assert.True(g!.levelcomplete.ActiveSelf);
        Assert.True(g.end_level_pop[1].ActiveSelf);
        Assert.NotNull(engine);
    }

    /// <summary>While level 8's start message is up, the burning warehouse it speaks of stays in sight beside it.</summary>
    [Fact]
    public void Level_8s_start_message_leaves_the_burning_building_in_sight()
    {
        if (InChild.Ran(this)) return;
        var layout = new UiLayout();
        int upFrames = 0, covered = 0, inSight = 0;
        CareerRun.Play(8, 1, new ProgressStore(), DriverKind.Route, out _, e =>
        {
            var g = e.ActiveScene!.FindComponent<GamePlay>()!;
            if (!g.startmsgL8.ActiveInHierarchy) return upFrames > 0;
            upFrames++;
            layout.Build(e.ActiveScene!, 1280, 720);
            var card = layout.Nodes.First(n => n.Object == g.startmsgL8).Rect;
            var building = e.ActiveScene!.Find("World/city2/FireBuilding/Warehouse")!.Transform.Position;
            if (OnScreen(g.ChaseCamera, building, 1280, 720) is not { } at) return false;
            inSight++;
            if (card.Contains(at)) covered++;
            return false;
        });

        Assert.True(upFrames > 60, $"the message was up for {upFrames} frames");
        Assert.True(inSight > upFrames / 2, $"the building was on the screen in {inSight} of {upFrames} frames");
        Assert.True(covered == 0, $"the message covered the building in {covered} of {upFrames} frames");
    }

    /// <summary>Where a point appears on a screen of this size, or null when it is behind the camera or off the screen.</summary>
    private static System.Numerics.Vector2? OnScreen(Camera camera, System.Numerics.Vector3 point, float width, float height)
    {
        var t = camera.Transform;
        var to = point - t.Position;
        float ahead = System.Numerics.Vector3.Dot(to, t.Forward);
        if (ahead <= camera.NearClipPlane) return null;
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float x = System.Numerics.Vector3.Dot(to, t.Right) / (ahead * tanHalf * width / height);
        float y = System.Numerics.Vector3.Dot(to, t.Up) / (ahead * tanHalf);
        if (MathF.Abs(x) > 1f || MathF.Abs(y) > 1f) return null;
        return new System.Numerics.Vector2((1f + x) * width / 2f, (1f - y) * height / 2f);
    }
}
