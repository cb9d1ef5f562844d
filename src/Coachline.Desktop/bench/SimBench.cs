/*
 * Runs every career level through one shared engine, times each and prints a table, totals and two
 * speed targets. Run calls Play per level and adds up its figures; Play selects the level through
 * static fields, starts the scene, joins the autopilot and steps fixed frames until the level
 * ends. Wall time includes loading throughout, so the play-only figures subtract it.
 */
using Coachline.Level;
using System.Diagnostics;
using System.Globalization;
using Coachline.Menu;
using Coachline.Missions;
using Coachline.Progress;

namespace Coachline.Desktop.Bench;

/// <summary>
/// `--bench-sim`: the whole career, levels 1 to 15 in one process, driven by the career autopilot
/// headless at 1/60 s frames as fast as the machine goes. Prints game seconds per real second,
/// physics steps per second and the peak working set.
/// </summary>
public static class SimBench
{
    /// <summary>No level takes this long, even with every scene played out.</summary>
    public const float GameSecondsLimit = 900f;
    private const float FrameSeconds = 1f / 60f;
    /// <summary>
    /// Multiples of real time: the first is compared with loading included, the second without.
    /// </summary>
    private const double CareerTarget = 300, PlayTarget = 600;

    /// <summary>
    /// Returns 0 only if all levels completed; a missed speed target is printed but does not change
    /// the result.
    /// </summary>
    public static int Run(ISceneSource source, TextWriter output)
    {
        var engine = new GameEngine(source);
        engine.Provide<IAudioBackend>(new RecordingAudioBackend());
        output.WriteLine($"coachline simulation benchmark: {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        output.WriteLine("level  outcome     game s   wall s  (loading)  game s per s  physics steps per s");
        double totalGame = 0, totalWall = 0, totalLoad = 0;
        long totalSteps = 0;
        bool allCompleted = true;
        for (int level = 1; level <= GamePlay.LevelCount; level++)
        {
            var (outcome, game, wall, load, steps) = Play(engine, level);
            // A null outcome compares as false here, so an unfinished level counts against the
            // career as a failed one does.
            allCompleted &= outcome?.Completed == true;
            totalGame += game; totalWall += wall; totalLoad += load; totalSteps += steps;
            output.WriteLine(Row(level.ToString(CultureInfo.InvariantCulture).PadLeft(5), outcome == null ? "unfinished" : outcome.Completed ? "completed" : "failed", game, wall, load, steps));
        }
        output.WriteLine(Row("total", allCompleted ? "completed" : "not all", totalGame, totalWall, totalLoad, totalSteps));
        // For example, 3000 game seconds in 12 s of wall time, 2 s of it loading, gives 300 per
        // second.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"without the loading: {totalGame / (totalWall - totalLoad):0} game s per s, {totalSteps / (totalWall - totalLoad):0} physics steps per s"));
        output.WriteLine($"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB, load average {LoadAverage()}");
        output.WriteLine(Target($"the career at {CareerTarget:0}x real time or more, loading included", totalGame / totalWall, CareerTarget));
        output.WriteLine(Target($"the play phase at {PlayTarget:0}x or more", totalGame / (totalWall - totalLoad), PlayTarget));
        return allCompleted ? 0 : 1;
    }

    /// <summary>
    /// Compares the unrounded figure, so 299.6 against 300 prints as 300x and is still missed.
    /// </summary>
    internal static string Target(string what, double figure, double atLeast) =>
        string.Create(CultureInfo.InvariantCulture, $"target {(figure >= atLeast ? "met" : "missed")}: {what}: {figure:0}x");

    /// <summary>One level as the game starts it, played by the autopilot until it ends.</summary>
    private static (LevelOutcome? Outcome, double GameSeconds, double WallSeconds, double LoadSeconds, long Steps) Play(GameEngine engine, int level)
    {
        // Zero-based, so level 1 is stored as 0. StartScene gets only the scene name, so the
        // choice has to be in place before it.
        MainMenu.leveling = level - 1;
        VehicleSelection._index = 0;
        engine.Time.TimeScale = 1f;
        var clock = Stopwatch.StartNew();
        var scene = engine.StartScene(SceneNames.GamePlay);
        // Read without stopping the clock, so the wall time returned below contains the load.
        double load = clock.Elapsed.TotalSeconds;
        var crew = CareerAutopilot.Join(scene) ?? throw new InvalidOperationException($"level {level} has no director");
        double startedAt = engine.Time.Now;
        long steps = 0;
        // Roughly 54,000 frames. Running out of them, or a change of scene, leaves the outcome
        // null, shown as "unfinished".
        int frames = (int)(GameSecondsLimit / FrameSeconds);
        for (int i = 0; i < frames && crew.Outcome == null && engine.ActiveScene == scene; i++)
        {
            engine.RunFrame(FrameSeconds);
            steps += engine.PhysicsStepsLastFrame;
        }
        return (crew.Outcome, engine.Time.Now - startedAt, clock.Elapsed.TotalSeconds, load, steps);
    }

    private static string Row(string label, string outcome, double game, double wall, double load, long steps) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{label}  {outcome,-10} {game,7:0.0} {wall,8:0.00} {"(" + load.ToString("0.00", CultureInfo.InvariantCulture) + ")",10} {game / wall,13:0} {steps / wall,20:0}");

    /// <summary>
    /// Takes the 1, 5 and 15 minute averages; where the file does not exist, the IOException branch
    /// answers.
    /// </summary>
    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
