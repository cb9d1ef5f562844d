using System.Numerics;
using System.Runtime.CompilerServices;
using Coachline.Tests.Support;

namespace Coachline.Tests.Engine.Scenes;

/// <summary>
/// The window collects the loading's garbage when a scene starts: the scene before must be garbage by
/// then, or every collection carries two scenes and the old one's memory stays with the game.
/// </summary>
public class SceneReleaseTests
{
    [Fact]
    public void The_scene_before_is_collectable_when_the_next_one_starts()
    {
        var ui = new UiSystem();
        var engine = new GameEngine(new CodeScenes().Add("Menu", BuildMenu).Add("Next", _ => { }));
        engine.SceneUnloading += _ => ui.Forget();
        var menu = PlayMenu(engine, ui);
        bool? menuAliveAtStart = null;
        engine.SceneStarted += _ =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            menuAliveAtStart = menu.IsAlive;
        };
        engine.StartScene("Next");
        Assert.False(menuAliveAtStart);
    }

    /// <summary>The menu shown, its button focused and under the pointer; out of line, so no reference to it stays here.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayMenu(GameEngine engine, UiSystem ui)
    {
        var scene = engine.StartScene("Menu");
        engine.Input.Pointer = new Vector2(640f, 360f);
        engine.Input.Pressed.Add("Tab");
        ui.Route(scene, engine.Input);
        engine.Tick(TestWorld.Frame);
        engine.Input.EndFrame();
        Assert.NotNull(ui.Focused);
        return new WeakReference(scene);
    }

    private static void BuildMenu(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Size = new Vector2(1280f, 720f);
        var play = scene.CreateObject("Play", canvas);
        play.AddComponent<UiRect>().Size = new Vector2(200f, 80f);
        play.AddComponent<Button>();
    }
}
