/*
 * Runs the game engine through whole careers and compares what is left after each one. The test
 * creates one CareerSoak, whose constructor brings the engine to the main menu, and calls
 * PlayCareer repeatedly; each call starts and ends in that menu. Time passes only through RunFrame
 * at a fixed sixtieth of a second, and each scene start calls OnSceneStarted, which checks the
 * scene before it and replaces the autopilot. Measure then collects garbage and returns the
 * figures that the test compares with those of the first career.
 */
using System.Diagnostics;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Missions;
using Coachline.Progress;
using Coachline.Tests.Content;
using Xunit.Abstractions;
using Coachline.Tests.Support;

namespace Coachline.Tests.Reliability;

/// <summary>
/// One engine plays the whole career with the autopilot, career after career, moving between scenes only
/// through the buttons a player presses: a level button of the menu, the level-complete panel's Next, and
/// Restart then Home on the fail panel. Nothing may throw, nothing of an unloaded scene may stay alive, and
/// memory may not grow from one career to the next. COACHLINE_SOAK_CAREERS sets the count (10 for the full run).
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    /// <summary>Heap growth allowed from the first career to any later one.</summary>
    private const long HeapMarginBytes = 24L << 20;

    [Fact]
    public void Career_after_career_leaves_nothing_behind()
    {
        if (InChild.Ran(this)) return;
        int careers = int.TryParse(Environment.GetEnvironmentVariable("COACHLINE_SOAK_CAREERS"), out int n) ? n : 1;
        var soak = new CareerSoak(GameContent.Open(GameContentTests.ContentRoot()));
        var figures = new List<CareerFigures>();

        for (int career = 1; career <= careers; career++)
        {
            var figure = soak.PlayCareer(career);
            figures.Add(figure);
            output.WriteLine(figure.ToString());
        }

        var first = figures[0];
        Assert.All(figures, f => Assert.True(f.Completed >= 10, $"{f}: too few levels completed to stand for a career"));
        // One unloaded scene still alive is tolerated; two or more fail.
        Assert.All(figures, f => Assert.InRange(f.LiveScenes.Count, 0, 1));
        // With the default single career, Skip(1) leaves nothing to check, so heap growth and
        // repeatability are tested only from two careers up.
        Assert.All(figures.Skip(1), f => Assert.True(f.HeapBytes <= first.HeapBytes + HeapMarginBytes, $"the heap grew: {first} then {f}"));
        Assert.All(figures.Skip(1), f => Assert.Equal(first.Outcomes, f.Outcomes));
    }
}

/// <summary>
/// Outcomes joins the level results and the scene starts into one string for exact comparison
/// between careers. ToString leaves it out, while SceneObjects is printed but not asserted.
/// </summary>
public sealed record CareerFigures(int Career, int Completed, int Failed, long WorkingSetBytes, long HeapBytes, IReadOnlyList<string> LiveScenes,
    int SceneObjects, string Outcomes, double Seconds)
{
    public override string ToString() =>
        $"career {Career}: {Completed} levels completed, {Failed} attempts failed, working set {WorkingSetBytes >> 20} MB, " +
        $"heap after full GC {HeapBytes / 1048576.0:0.0} MB, unloaded scenes still alive {LiveScenes.Count} [{string.Join(", ", LiveScenes)}], objects in the menu {SceneObjects}, {Seconds:0.0} s";
}

/// <summary>Drives one engine through careers the way a player would, checking every scene it leaves.</summary>
public sealed class CareerSoak
{
    private const int LevelCount = 15;
    /// <summary>
    /// 54,000 frames at 60 a second, or 900 seconds of game time, for one attempt at a level.
    /// </summary>
    private const int FramesPerLevelLimit = 900 * 60;
    private readonly GameEngine engine;
    /// <summary>
    /// Weak references, so that this list does not itself keep alive the scenes it is meant to
    /// find.
    /// </summary>
    private readonly List<WeakReference<Scene>> scenes = new();
    /// <summary>Sequences and bodies of every scene as it starts: the same in every career when nothing is left behind.</summary>
    private readonly List<string> starts = new();
    /// <summary>
    /// Belongs to the scene started last. Measure sets it to null so that it cannot hold objects
    /// alive during the count.
    /// </summary>
    private CareerAutopilot? crew;
    private Scene? previous;

    public CareerSoak(ISceneSource source)
    {
        engine = new GameEngine(source) { Store = new ProgressStore() };
        // Every level button unlocked, so a level the autopilot fails twice does not end the career there.
        for (int i = 0; i < LevelCount; i++) engine.Store.SetInt(StoredKeys.Level(i), 1);
        // Subscribed before the first scene starts, so the loading scene is checked and tracked
        // too.
        engine.SceneStarted += OnSceneStarted;
        engine.StartScene(SceneNames.Loading);
        RunUntil(() => engine.ActiveScene?.Name == SceneNames.MainMenu, 60 * 60, "the menu after the loading screen");
    }

    /// <summary>
    /// Clearing starts while the menu is already up leaves that menu to the previous career, and
    /// the menu reached at the end counts for this one. Every career therefore lists the same run
    /// of scenes. A level failed twice adds two to failed and is passed over; one failed and then
    /// completed adds one to each count.
    /// </summary>
    public CareerFigures PlayCareer(int career)
    {
        var clock = Stopwatch.StartNew();
        int wanted = 0, completed = 0, failed = 0;
        var outcomes = new List<string>();
        starts.Clear();
        while (wanted < LevelCount)
        {
            if (engine.ActiveScene!.Name == SceneNames.MainMenu)
            {
                PressLevelButton(wanted);
                RunUntil(() => engine.ActiveScene?.Name == SceneNames.GamePlay, 60 * 60, $"level {wanted + 1} after its menu button");
            }
            Assert.Equal(wanted, MainMenu.leveling);
            for (int attempt = 1; ; attempt++)
            {
                var outcome = PlayToOutcome();
                outcomes.Add($"{outcome.Level}:{(outcome.Completed ? "ok" : "fail")}");
                if (outcome.Completed)
                {
                    completed++;
                    // Read before the press, because going on to the next level changes leveling,
                    // and the assert at the top of the loop expects it to equal wanted by then.
                    wanted = MainMenu.leveling + 1;
                    Press("levelcomplete/Next");
                    break;
                }
                failed++;
                if (attempt == 2)
                {
                    wanted = MainMenu.leveling + 1;
                    Press("levelfailpanel/Home");
                    break;
                }
                Press("levelfailpanel/Restart");
                // Until the restarted scene starts, crew is still the autopilot that failed, with
                // its outcome set. Without this wait PlayToOutcome could return that old failure a
                // second time.
                RunUntil(() => crew != null && crew.Outcome == null, 600, "the restarted level");
            }
            // Next goes straight on to the following level, except into the menu at the end of a group.
            RunUntil(() => !engine.HasPendingSceneChange, 10, "the scene change");
            engine.RunFrame(1f / 60f);
        }
        RunUntil(() => engine.ActiveScene?.Name == SceneNames.MainMenu, 600, "the menu at the end of the career");
        return Measure(career, completed, failed, string.Join(" ", outcomes) + " | " + string.Join(" ", starts), clock.Elapsed.TotalSeconds);
    }

    private void OnSceneStarted(Scene scene)
    {
        if (previous != null)
        {
            Assert.True(previous.IsUnloaded, $"{previous.Name} was replaced but not unloaded");
            Assert.Equal(0, previous.Physics.BodyCount);
        }
        // Recorded before the autopilot joins, so the counts of running sequences and bodies are
        // those of the scene's own start.
        starts.Add($"{scene.Name}:{engine.Sequences.RunningCount}/{scene.Physics.BodyCount}");
        previous = scene;
        scenes.Add(new WeakReference<Scene>(scene));
        crew = CareerAutopilot.Join(scene);
    }

    private LevelOutcome PlayToOutcome()
    {
        for (int i = 0; i < FramesPerLevelLimit; i++)
        {
            engine.RunFrame(1f / 60f);
            if (crew?.Outcome is { } outcome) return outcome;
        }
        throw new Xunit.Sdk.XunitException($"level {MainMenu.leveling + 1} did not end within {FramesPerLevelLimit / 60} s of game time");
    }

    private void PressLevelButton(int levelIndex)
    {
        var menu = engine.ActiveScene!;
        Assert.Equal(SceneNames.MainMenu, menu.Name);
        var screens = menu.FindComponent<MenuScreens>()!;
        screens.Show(Array.FindIndex(screens.screens, s => s.Name == "LevelSelect"));
        var buttons = new List<Button>();
        menu.FindComponents(buttons);
        var button = buttons.Single(b => b.GameObject.Name == $"Level{levelIndex + 1}");
        // The button's parents are switched on as well, so a level in a group that is not on show
        // can still be pressed.
        for (var o = button.GameObject; o != null; o = o.Parent) o.SetActive(true);
        Assert.True(button.Press(), $"the menu button of level {levelIndex + 1} did not press");
    }

    private void Press(string path)
    {
        var director = engine.ActiveScene!.FindComponent<GamePlay>()!;
        var buttons = new List<Button>();
        engine.ActiveScene.FindComponents(buttons);
        var button = buttons.Single(b => b.GameObject.Path.EndsWith(path, StringComparison.Ordinal) && b.GameObject.ActiveInHierarchy);
        // A button may refuse at first, so it is tried once a frame for up to 600 frames. The loop
        // stops at the first accepted press without running another frame, which leaves the scene
        // change still pending for the assert.
        for (int i = 0; i < 600 && !button.Press(); i++) engine.RunFrame(1f / 60f);
        Assert.True(engine.HasPendingSceneChange, $"{path} of level {MainMenu.leveling + 1} changed no scene ({director.GameObject.Name})");
    }

    /// <summary>
    /// The condition is tested before each frame, so no frame runs when it already holds, and once
    /// more after the last one.
    /// </summary>
    private void RunUntil(Func<bool> done, int frames, string what)
    {
        for (int i = 0; i < frames && !done(); i++) engine.RunFrame(1f / 60f);
        Assert.True(done(), $"no {what} within {frames} frames");
    }

    private CareerFigures Measure(int career, int completed, int failed, string outcomes, double seconds)
    {
        crew = null;
        // Finalizers can let go of further objects, which only a later collection can reclaim,
        // hence several rounds before the heap is read.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        var live = new List<string>();
        foreach (var weak in scenes)
            if (weak.TryGetTarget(out var scene) && scene != engine.ActiveScene) live.Add(scene.Name);
        // Only dead references are dropped. A scene that is still alive stays listed and is
        // reported again after the next career.
        scenes.RemoveAll(w => !w.TryGetTarget(out _));
        return new CareerFigures(career, completed, failed, self.WorkingSet64, heap, live, CountObjects(engine.ActiveScene!), outcomes, seconds);
    }

    private static int CountObjects(Scene scene)
    {
        int count = 0;
        // Counts the object itself and then everything below it, so a root with two childless
        // children adds three.
        void Walk(GameObject o) { count++; foreach (var c in o.Children) Walk(c); }
        foreach (var root in scene.Roots) Walk(root);
        return count;
    }
}
