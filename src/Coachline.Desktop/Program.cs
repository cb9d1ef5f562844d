using Coachline.Desktop.Audio;
using Coachline.Driving;
using Coachline.Desktop.Bench;
using Coachline.Menu;
using Coachline.Missions;
using Coachline.Progress;
using Coachline.Maps;
using Coachline.Services;

namespace Coachline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) WindowsConsole.UseTheParents();
        return Run(args, Console.Out, Console.Error);
    }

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
            case RunMode.Help: return Print(output, CommandLine.Usage);
            case RunMode.Version: return Print(output, $"Coachline {GameVersion.Full}");
            case RunMode.Validate: return ContentValidator.Run(DesktopContent.Open(GameFolders.Content), output);
            case RunMode.BenchSim: return SimBench.Run(GameContent.Open(GameFolders.Content), output);
            case RunMode.Map: return DrawMap(options.Map!.Value, options.Out!, output, errors);
        }

        bool opensWindow = !options.Headless && options.Mode is RunMode.Play or RunMode.Bench;
        if (opensWindow && !Startup.HasDisplay())
        {
            errors.WriteLine($"coachline: {Startup.NoDisplay}");
            return 1;
        }
        var machine = Machine.Current();
        string? noFolder = null;
        string? dataDir = options.DataDir ?? DataFolder.Resolve(machine, out noFolder);
        if (dataDir == null)
        {
            errors.WriteLine($"coachline: {noFolder}");
            return 1;
        }
        using var folderLock = FolderLock.Take(dataDir, out var folderProblem);
        if (folderLock == null)
        {
            errors.WriteLine($"coachline: {folderProblem!.Line}");
            return folderProblem.InUse || options.DataDir == null ? 1 : 2;
        }
        Log.OpenFile(System.IO.Path.Combine(dataDir, "coachline.log"));
        Log.Info($"Coachline {GameVersion.Full} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        if (options.DataDir == null) EarlierPlace.MoveInto(dataDir, DataFolder.EarlierPlaces(machine));
        if (opensWindow && Startup.WindowLibraryProblem() is string noLibrary)
        {
            Log.Detail("error: " + noLibrary);
            errors.WriteLine($"coachline: {noLibrary}");
            return 1;
        }
        var contentErrors = Startup.ContentErrors();
        foreach (string line in contentErrors) errors.WriteLine($"coachline: {line}");
        if (contentErrors.Count > 0 && !opensWindow) return 2;
        ISceneSource content = GameContent.Open(GameFolders.Content);
        var growth = options is { Mode: RunMode.Bench, Bench: BenchKind.Growth } ? new SwitchableSource(content) : null;
        var engine = new GameEngine(growth ?? content)
        {
            // The benchmark plays levels the player may not have reached: it keeps the save out of it.
            Store = options.Mode == RunMode.Bench ? new ProgressStore() : new ProgressStore(System.IO.Path.Combine(dataDir, "progress.txt")),
        };
        if (options.Mode == RunMode.Bench) options.Fullscreen = false;
        if (options.Autopilot) engine.SceneStarted += scene => AddAutopilot(scene, options.Driver);
        if (options.Headless)
        {
            var settings = GameServices.InstallLocal(engine, dataDir, options.PreviewAds);
            return RunHeadless(engine, options, settings, errors);
        }
        var window = new WindowHost(engine, options, dataDir, contentErrors) { Growth = growth };
        if (options.Mode == RunMode.Bench) return window.InWindow(() => new RenderBench(window, engine, options, Console.Out).Run());
        return window.Run();
    }

    /// <summary>Prints the help or the version; a closed or full output ends the run quietly with 1.</summary>
    private static int Print(TextWriter output, string text)
    {
        try
        {
            output.WriteLine(text);
            output.Flush();
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 1; } // a full disk; a closed stdout
    }

    /// <summary>
    /// The autopilot drives whichever bus is live in a driving scene, through the player's keys if asked;
    /// in a level it also speeds up the cut-scenes and keeps the outcome.
    /// </summary>
    private static void AddAutopilot(Scene scene, DriverKind driver)
    {
        if (scene.Name == SceneNames.GamePlay) CareerAutopilot.Join(scene, driver);
        else if (scene.Name == SceneNames.TestDrive)
        {
            var crew = scene.CreateObject("Autopilot");
            crew.SetActive(false);
            crew.AddComponent<Autopilot>().DriveAs(driver);
            crew.SetActive(true);
        }
    }

    /// <summary>15 minutes of game time: far longer than any level takes, played out.</summary>
    private const long AutopilotFrameLimit = 60 * 60 * 15;

    /// <summary>Draws a level from above into a PNG, without a window.</summary>
    private static int DrawMap(int level, string outPath, TextWriter output, TextWriter errors)
    {
        MainMenu.leveling = level - 1;
        var engine = new GameEngine(GameContent.Open(GameFolders.Content));
        var scene = engine.StartScene(SceneNames.GamePlay);
        try
        {
            MapPicture.Render(scene, level - 1, outPath);
        }
        catch (Exception e) when (WriteState.IsWriteFailure(e))
        {
            errors.WriteLine($"coachline: the map could not be written to {outPath} ({e.Message})");
            return 1;
        }
        return Print(output, $"map of level {level} written to {outPath}");
    }

    private static int RunHeadless(GameEngine engine, Options options, GameSettings settings, TextWriter errors)
    {
        WavMixer? mixer = null;
        if (options.AudioOut != null && !TryOpenAudioOut(options.AudioOut, settings, errors, out mixer)) return 2;
        engine.Provide<IAudioBackend>(mixer != null ? mixer : new RecordingAudioBackend());
        if (mixer != null) engine.SceneUnloading += _ => mixer.StopAll();
        engine.Ui.Pressed += _ => mixer?.Mixer.PlayInterface(WindowHost.ClickClip, WindowHost.ClickVolume);
        DriveLogFile? driveLog = null;
        if (options.DriveLog != null && !TryOpenDriveLog(options.DriveLog, errors, out driveLog))
        {
            mixer?.Dispose();
            return 2;
        }
        if (driveLog != null) engine.SceneUnloading += _ => driveLog.Forget();
        try
        {
            CareerAutopilot? career = null;
            engine.SceneStarted += scene => career = scene.FindComponent<CareerAutopilot>();
            FirstScene.Start(engine, options);
            long frames = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            bool playsALevel = options.Autopilot && options.Level != null;
            long limit = options.Frames ?? (playsALevel ? AutopilotFrameLimit : long.MaxValue);
            while (!engine.QuitRequested && frames < limit && !(playsALevel && career?.Outcome != null))
            {
                engine.RunFrame(HeadlessFrame);
                driveLog?.Record(engine.ActiveScene, HeadlessFrame);
                frames++;
            }
            if (mixer != null && !FinishAudio(mixer, options.AudioOut!, errors)) return 1;
            Log.Info($"headless: {frames} frames in {clock.Elapsed.TotalSeconds:0.00} s, scene {engine.ActiveScene?.Name}");
            if (engine.ActiveScene is { } last)
                Console.WriteLine($"physics: {last.Physics.MedianStepMicroseconds:0} us per step (median of the last {PhysicsWorld.RecentSteps}), {last.Physics.StepCount} steps, " +
                    $"{last.Physics.BodyCount} bodies, {last.Physics.ColliderCount} colliders");
            if (!playsALevel) return 0;
            string outcome = career?.Outcome?.ToString() ?? $"level {options.Level} bus {options.Bus}: not finished after {frames} frames";
            Console.WriteLine(career?.Summary is { } summary ? $"{outcome}, {summary}" : outcome);
            if (engine.Store.WriteProblem is string problem)
            {
                Console.Error.WriteLine($"coachline: the result could not be stored in {problem}");
                return 1;
            }
            return career?.Outcome?.Completed == true ? 0 : 1;
        }
        catch (Exception e)
        {
            Log.Error("the game stopped: " + e);
            return 1;
        }
        finally
        {
            mixer?.Dispose();
            driveLog?.Dispose();
        }
    }

    private const float HeadlessFrame = 1f / 60f;

    private static bool TryOpenAudioOut(string path, GameSettings settings, TextWriter errors, out WavMixer? mixer)
    {
        try
        {
            mixer = WavMixer.Create(path);
            settings.ApplyVolumes(mixer.Mix);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"coachline: cannot write the sound to {path}: {e.Message}");
            mixer = null;
            return false;
        }
    }

    private static bool TryOpenDriveLog(string path, TextWriter errors, out DriveLogFile? log)
    {
        try
        {
            log = DriveLogFile.Create(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"coachline: cannot write the drive log to {path}: {e.Message}");
            log = null;
            return false;
        }
    }

    /// <summary>Closes the sound file and says what it holds, or, when it could not be written, why.</summary>
    private static bool FinishAudio(WavMixer mixer, string path, TextWriter errors)
    {
        mixer.Dispose();
        if (mixer.Problem is string problem)
        {
            errors.WriteLine($"coachline: the sound could not be written to {path} ({problem})");
            return false;
        }
        Console.WriteLine($"audio: {mixer.Seconds:0.00} s written to {path}, peak {mixer.Peak:0.000}, rms {mixer.Rms:0.0000}");
        return true;
    }
}
