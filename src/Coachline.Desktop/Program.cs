using Coachline.Desktop.Bench;
using Coachline.Menu;
using Coachline.Platform;
using Coachline.Platform.Content;
using Coachline.Progress;
using Coachline.Services;

namespace Coachline.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program; exit code 2 for a bad command line or invalid content.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = CommandLine.Parse(args, out string? error);
        if (options == null)
        {
            errors.WriteLine($"coachline: {error}");
            return 2;
        }
        switch (options.Mode)
        {
            case RunMode.Help: output.WriteLine(CommandLine.Usage); return 0;
            case RunMode.Validate: return ContentValidator.Run(GameFolders.Content, output);
            case RunMode.BenchSim: return SimBench.Run(new ContentSceneSource(GameFolders.Content), output);
            case RunMode.Map: output.WriteLine("not yet"); return 0;
        }

        string dataDir = options.DataDir ?? DataFolder.Default();
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(System.IO.Path.Combine(dataDir, "coachline.log"));
        var engine = new Engine(new ContentSceneSource(GameFolders.Content))
        {
            // The benchmark plays levels the player may not have reached: it keeps the save out of it.
            Store = options.Mode == RunMode.Bench ? new ProgressStore() : new ProgressStore(System.IO.Path.Combine(dataDir, "progress.txt")),
        };
        if (options.Mode == RunMode.Bench) options.Fullscreen = false;
        if (options.Autopilot) engine.SceneStarted += AddAutopilot;
        if (options.Headless)
        {
            GameServices.InstallLocal(engine, dataDir, options.PreviewAds);
            return RunHeadless(engine, options);
        }
        return new WindowHost(engine, options, dataDir).Run();
    }

    /// <summary>The autopilot drives whichever bus is live in a driving scene.</summary>
    private static void AddAutopilot(Scene scene)
    {
        if (scene.Name is SceneNames.GamePlay or ContentSceneSource.TestDrive)
            scene.CreateObject("Autopilot").AddComponent<Autopilot>();
    }

    /// <summary>The scene to open: the test yard, a level straight away, or the boot sequence.</summary>
    internal static void StartFirstScene(Engine engine, Options options)
    {
        if (options.TestDrive) { engine.StartScene(ContentSceneSource.TestDrive); return; }
        if (options.Level is int level)
        {
            MainMenu.leveling = level - 1;
            VehicleSelection._index = options.Bus - 1;
            engine.StartScene(SceneNames.GamePlay);
            return;
        }
        engine.StartScene(SceneNames.Loading);
    }

    private static int RunHeadless(Engine engine, Options options)
    {
        var audio = new RecordingAudioBackend();
        engine.Provide<IAudioBackend>(audio);
        var ui = new UiSystem();
        try
        {
            StartFirstScene(engine, options);
            long frames = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!engine.QuitRequested && (options.Frames == null || frames < options.Frames))
            {
                if (engine.ActiveScene != null) ui.Route(engine.ActiveScene, engine.Input);
                engine.Tick(1f / 60f);
                engine.Input.EndFrame();
                frames++;
            }
            Log.Info($"headless: {frames} frames in {clock.Elapsed.TotalSeconds:0.00} s, scene {engine.ActiveScene?.Name}");
            return 0;
        }
        catch (Exception e)
        {
            Log.Error("the game stopped: " + e);
            return 1;
        }
    }
}
