using System.Numerics;
using System.Runtime.CompilerServices;
using Coachline.Tests.Support;

namespace Coachline.Tests.Engine.Scenes;

/// <summary>
/// The window collects the old scene between scenes, before the next is built: by then the old scene
/// must be garbage, or every collection carries two scenes and the old one's memory stays with the game.
/// </summary>
public class SceneReleaseTests
{
    [Fact]
    public void The_scene_before_is_collectable_before_the_next_is_built()
    {
        var engine = new GameEngine(new CodeScenes().Add("Menu", BuildMenu).Add("Next", _ => { }));
        var menu = PlayMenu(engine);
        bool? menuAliveBetween = null;
        engine.SceneUnloaded += () =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            menuAliveBetween = menu.IsAlive;
        };
        engine.StartScene("Next");
        Assert.False(menuAliveBetween);
    }

    /// <summary>The menu shown, its button focused and under the pointer, a sequence of its own running; out of line, so no reference to it stays here.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayMenu(GameEngine engine)
    {
        var scene = engine.StartScene("Menu");
        engine.Input.Pointer = new Vector2(640f, 360f);
        engine.Input.Pressed.Add("Tab");
        engine.RunFrame(TestWorld.Frame);
        Assert.NotNull(engine.Ui.Focused);
        return new WeakReference(scene);
    }

    private static void BuildMenu(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Size = new Vector2(1280f, 720f);
        var play = scene.CreateObject("Play", canvas);
        play.AddComponent<UiRect>().Size = new Vector2(200f, 80f);
        play.AddComponent<Button>().StartSequence(Forever());
    }

    private static IEnumerator<Wait> Forever()
    {
        while (true) yield return Wait.ForSeconds(1f);
    }
}
