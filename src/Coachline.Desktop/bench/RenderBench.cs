/*
 * Runs levels one after another in the real window and turns what each frame cost into a table and
 * a list of targets. Run goes through the levels; Fly or Drive starts one with StartLevel and
 * hands Measure a function that picks the camera for each frame. Measure fills a LevelFigures,
 * which Print, Total and PrintTargets only read. Growth runs go to GrowthBench instead, which
 * calls back into Drive. A level that cannot be played gives null figures, and the whole run then
 * ends with 1.
 */
using System.Globalization;
using Coachline.Level;
using Coachline.Driving;
using System.Diagnostics;
using System.Numerics;
using Coachline.Menu;
using Coachline.Missions;
using Coachline.Progress;
using Coachline.Desktop.Render;
using Raylib_cs;

namespace Coachline.Desktop.Bench;

/// <summary>
/// `--bench`: every level started as the game starts it, then a fixed camera flight along its route
/// line in the real window, frame by frame with the game ticking at 1/60 s, so every run draws
/// the same frames. `--bench drive` plays each level with the career autopilot instead, seen from
/// the chase camera with the interface and the driving controls up, as a player sees it.
/// Prints frame times, draw calls, allocations and the game's own work, then the targets met or missed.
/// </summary>
internal sealed class RenderBench
{
    /// <summary>
    /// Ten seconds of game time at 1/60 s a frame, used for the camera flight when the options give
    /// no frame count.
    /// </summary>
    public const int FramesPerLevel = 600;
    /// <summary>Twenty seconds: the opening (sped up by the autopilot) and a stretch of driving.</summary>
    public const int DriveFramesPerLevel = 1200;
    /// <summary>
    /// The first second of a level (its opening, code compiled on first use) is left out of the
    /// allocation count and the game's work, which are about steady driving; frame times count it.
    /// </summary>
    private const int WarmFrames = 60;

    private readonly WindowHost host;
    private readonly GameEngine engine;
    private readonly Options options;
    private readonly TextWriter output;

    public RenderBench(WindowHost host, GameEngine engine, Options options, TextWriter output)
    {
        this.host = host;
        this.engine = engine;
        this.options = options;
        this.output = output;
    }

    /// <summary>
    /// What one level's run adds up to. The three time lists are sized for the whole run up front,
    /// so adding to them does not allocate while frames are measured.
    /// </summary>
    internal sealed class LevelFigures(int level, int frames)
    {
        public readonly int Level = level;
        public readonly FrameTimes Frames = new(frames);
        public readonly FrameTimes Work = new(frames);
        public readonly FrameTimes Tick = new(frames);
        /// <summary>
        /// MergeSeconds is a part of LoadSeconds, not an addition to it.
        /// </summary>
        public double LoadSeconds, MergeSeconds;
        /// <summary>
        /// Draw calls and triangles are sums over all frames, warm-up included; the Steady pair
        /// covers only the frames after it.
        /// </summary>
        public long DrawCalls, Triangles, MaxDrawCalls, SteadyBytes, SteadyFrames;
        public double StepMicroseconds;
        /// <summary>
        /// Counts frames in which physics stepped, each adding the time of its last step, so
        /// StepMicroseconds / Steps is a mean over those samples.
        /// </summary>
        public long Steps;
        public int Cars, Colliders;
    }

    /// <summary>
    /// Returns 1 as soon as a level cannot be run, without printing totals or targets. Missed
    /// targets are only printed and still give 0.
    /// </summary>
    public int Run()
    {
        // Every frame the machine can make is measured.
        Raylib.SetTargetFPS(0);
        // Read before the first scene starts, so that the load already on the machine can be told
        // from the load at the end.
        string loadBefore = SimBench.LoadAverage();
        // The loading scene is drawn once before anything else, so the start-up figure spans
        // process start to first frame and holds no level load.
        engine.StartScene(SceneNames.Loading);
        host.Frame(1f / 60f, null);
        var firstFrame = DateTime.Now - Process.GetCurrentProcess().StartTime;

        string view = options.Bench == BenchKind.Flight ? "camera flight along the route" : "autopilot in the chase view";
        output.WriteLine($"coachline render benchmark ({view}): {GlInfo.Renderer}, {Environment.ProcessorCount} cores, quality {engine.Quality.Level}, {WindowHost.Width}x{WindowHost.Height}, load average {loadBefore}");
        output.WriteLine($"start-up: first frame {firstFrame.TotalMilliseconds:0} ms after the process started");
        // Growth prints its own table and needs host.Growth to be set, because it swaps the
        // content folder between scene starts.
        if (options.Bench == BenchKind.Growth)
            return new GrowthBench(this, host.Growth!, System.IO.Path.Combine(host.DataDir, "bench-growth"), options.Frames ?? DriveFramesPerLevel, output).Run();
        int frames = options.Frames ?? (options.Bench == BenchKind.Drive ? DriveFramesPerLevel : FramesPerLevel);
        var results = new List<LevelFigures>();
        // A level given in the options is the only one run; otherwise the run covers 1 to
        // LevelCount.
        int first = options.Level ?? 1, last = options.Level ?? GamePlay.LevelCount;
        output.WriteLine("level   fps  median ms  p99 ms  slowest ms  draw calls (max)  triangles  bytes/frame  work p99 ms (tick)  load ms (merge)");
        for (int level = first; level <= last; level++)
        {
            var figures = options.Bench == BenchKind.Drive ? Drive(level, frames) : Fly(level, frames);
            if (figures == null) return 1;
            results.Add(figures);
            Print(figures.Level.ToString(CultureInfo.InvariantCulture).PadLeft(5), figures);
        }
        Print("total", Total(results));
        // The first result stands apart because its load is the first of this scene in the
        // process; the maximum is taken over all results, the first included.
        output.WriteLine($"start-up: \"{SceneNames.GamePlay}\" loaded in {results[0].LoadSeconds * 1000:0} ms the first time " +
            $"({results[0].MergeSeconds * 1000:0} ms of it merging the scenery and collecting the garbage), {results.Max(r => r.LoadSeconds) * 1000:0} ms at most");
        output.WriteLine($"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB, load average {SimBench.LoadAverage()}");
        PrintTargets(results);
        return 0;
    }

    private void PrintTargets(List<LevelFigures> results)
    {
        // The first load has its own, looser limit. When only one level was run this list is empty
        // and the later-loads target is left out.
        var later = results.Skip(1).ToList();
        Target("mean 60 fps or more on every level", results, r => r.Frames.MeanFramesPerSecond >= 60, r => $"{r.Frames.MeanFramesPerSecond:0.0}");
        if (options.Bench == BenchKind.Drive)
            Target("p99 frame 16.7 ms or less on every level", results, r => r.Frames.Percentile(99) <= 0.0167, r => $"{r.Frames.Percentile(99) * 1000:0.0} ms");
        Target("the game's own work p99 1.5 ms or less on every level", results, r => r.Work.Percentile(99) <= 0.0015, r => $"{r.Work.Percentile(99) * 1000:0.00} ms");
        Target("0 bytes allocated per frame on every level", results, r => r.SteadyBytes == 0, r => $"{(double)r.SteadyBytes / Math.Max(r.SteadyFrames, 1):0.#} bytes");
        Target($"first \"{SceneNames.GamePlay}\" load 300 ms or less", results.Take(1).ToList(), r => r.LoadSeconds <= 0.300, r => $"{r.LoadSeconds * 1000:0} ms");
        if (later.Count > 0) Target("later loads 150 ms or less", later, r => r.LoadSeconds <= 0.150, r => $"{r.LoadSeconds * 1000:0} ms");
    }

    /// <summary>
    /// Prints one line per target: met when no level fails the test, otherwise each failing level
    /// with its figure.
    /// </summary>
    private void Target(string what, List<LevelFigures> results, Func<LevelFigures, bool> met, Func<LevelFigures, string> figure)
    {
        var missed = results.Where(r => !met(r)).ToList();
        output.WriteLine(missed.Count == 0
            ? $"target met: {what}"
            : $"target missed: {what}: " + string.Join(", ", missed.Select(r => $"level {r.Level} {figure(r)}")));
    }

    /// <summary>
    /// Plays the level with the camera on its route line. Returns null, with a message on the error
    /// stream, when the line is missing or has fewer than two points.
    /// </summary>
    private LevelFigures? Fly(int level, int frames)
    {
        var (scene, figures) = StartLevel(level, frames);
        var route = scene.Find($"Levels/Level{level}/Route")?.GetComponent<RouteLine>();
        if (route == null || route.Count < 2)
        {
            Console.Error.WriteLine($"coachline: level {level} has no route line to fly along");
            return null;
        }
        var flight = new FlightPath(route.Points.Select(p => p.Position).ToArray());
        return Measure(scene, figures, frames, f =>
        {
            // The first frame sits at 0 and the last at exactly 1: with 600 frames, f = 599 gives
            // 599/599. A single frame stays at the start, which avoids dividing by zero.
            var (eye, target) = flight.PoseAt(frames > 1 ? f / (float)(frames - 1) : 0f);
            return new SceneRenderer.ViewOverride(eye, target);
        });
    }

    /// <summary>The level played by the career autopilot, seen as the game shows it.</summary>
    internal LevelFigures? Drive(int level, int frames)
    {
        var (scene, figures) = StartLevel(level, frames);
        // Joined after StartLevel has taken its times, so the autopilot's set-up does not count as
        // loading.
        if (CareerAutopilot.Join(scene) == null)
        {
            Console.Error.WriteLine($"coachline: level {level} has no director for the autopilot");
            return null;
        }
        return Measure(scene, figures, frames, _ => null);
    }

    /// <summary>
    /// Loads the level and records what is known before its first frame: load and merge time, and
    /// the colliders and traffic cars present at the start.
    /// </summary>
    private (Scene Scene, LevelFigures Figures) StartLevel(int level, int frames)
    {
        // These statics and the time scale outlive a scene, so they are set before StartScene to
        // give each level the same start whatever the previous one left. The level index counts
        // from 0: level 1 is 0.
        MainMenu.leveling = level - 1;
        VehicleSelection._index = 0;
        engine.Time.TimeScale = 1f;
        var figures = new LevelFigures(level, frames);
        long loadStart = Stopwatch.GetTimestamp();
        var scene = engine.StartScene(SceneNames.GamePlay);
        figures.LoadSeconds = Stopwatch.GetElapsedTime(loadStart).TotalSeconds;
        figures.MergeSeconds = host.LastMergeSeconds;
        figures.Colliders = scene.Physics.ColliderCount;
        var cars = new List<TrafficCar>();
        scene.FindComponents(cars);
        figures.Cars = cars.Count;
        return (scene, figures);
    }

    /// <summary>
    /// Drives up to the given number of frames and adds their costs to the figures. It stops early
    /// when the game leaves the scene, so readers must divide by Frames.Count, not by the number
    /// asked for. Null when the host reports a failure.
    /// </summary>
    private LevelFigures? Measure(Scene scene, LevelFigures figures, int frames, Func<int, SceneRenderer.ViewOverride?> viewAt)
    {
        long last = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames && engine.ActiveScene == scene; f++)
        {
            var view = viewAt(f);
            // The middle frame, for instance f = 300 of 600, is the only one that gets a file
            // name.
            string? shot = f == frames / 2 ? ShotFor(figures.Level) : null;
            // The counter is read right around host.Frame, so only what this thread allocates
            // inside the frame is counted, not the view or the bookkeeping here.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            double work = host.Frame(1f / 60f, view, shot);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            long now = Stopwatch.GetTimestamp();
            // Times run from the end of one frame to the end of the next, with no gap, so this
            // loop's own small work is part of them.
            figures.Frames.Add(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            // Frame 60 is the first that counts: a run of 600 gives 540 samples, and one of 60 or
            // fewer leaves these lists empty, which read as 0.
            if (f >= WarmFrames)
            {
                figures.Work.Add(work);
                figures.Tick.Add(host.LastTickSeconds);
                // A frame may pass without a physics step; adding the last step's time again would
                // then count it twice.
                if (engine.PhysicsStepsLastFrame > 0)
                {
                    figures.StepMicroseconds += scene.Physics.LastStepMicroseconds;
                    figures.Steps++;
                }
            }
            figures.DrawCalls += host.Renderer.DrawCalls;
            figures.MaxDrawCalls = Math.Max(figures.MaxDrawCalls, host.Renderer.DrawCalls);
            figures.Triangles += host.Renderer.Triangles;
            if (f < WarmFrames) continue;
            figures.SteadyBytes += bytes;
            figures.SteadyFrames++;
        }
        if (host.Failed) return null;
        return figures;
    }

    /// <summary>With --screenshot FILE.png, the middle frame of level N goes to FILE-N.png.</summary>
    private string? ShotFor(int level) =>
        options.Screenshot == null ? null : System.IO.Path.ChangeExtension(options.Screenshot, null) + $"-{level}.png";

    /// <summary>
    /// Pools the frames of all levels, so the total's percentiles are taken over every frame rather
    /// than averaged from the levels. Load and merge times keep the worst level instead of a sum.
    /// Cars, colliders and step times are left at 0, as Print does not show them.
    /// </summary>
    private static LevelFigures Total(List<LevelFigures> results)
    {
        var total = new LevelFigures(0, results.Sum(r => r.Frames.Count));
        foreach (var r in results)
        {
            total.Frames.AddAll(r.Frames);
            total.Work.AddAll(r.Work);
            total.Tick.AddAll(r.Tick);
            total.DrawCalls += r.DrawCalls;
            total.Triangles += r.Triangles;
            total.MaxDrawCalls = Math.Max(total.MaxDrawCalls, r.MaxDrawCalls);
            total.SteadyBytes += r.SteadyBytes;
            total.SteadyFrames += r.SteadyFrames;
            total.LoadSeconds = Math.Max(total.LoadSeconds, r.LoadSeconds);
            total.MergeSeconds = Math.Max(total.MergeSeconds, r.MergeSeconds);
        }
        return total;
    }

    private void Print(string label, LevelFigures f)
    {
        // Keeps the averages below from dividing by zero when no frame was measured.
        int n = Math.Max(f.Frames.Count, 1);
        // Averages use whole-number division, so small amounts vanish: 300 bytes over 540 steady
        // frames prints 0 here, while the target line, which tests the sum, reports 0.6 bytes.
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{label} {f.Frames.MeanFramesPerSecond,5:0.0} {f.Frames.Percentile(50) * 1000,10:0.0} {f.Frames.Percentile(99) * 1000,7:0.0} {f.Frames.Slowest * 1000,11:0.0} " +
            $"{f.DrawCalls / n,11} ({f.MaxDrawCalls,4}) {f.Triangles / n / 1000,9}k {(f.SteadyFrames > 0 ? f.SteadyBytes / f.SteadyFrames : 0),12} {f.Work.Percentile(99) * 1000,11:0.00} ({f.Tick.Percentile(99) * 1000,4:0.00}) {f.LoadSeconds * 1000,8:0} ({f.MergeSeconds * 1000,3:0})"));
    }
}
