using System.Diagnostics;
using System.Runtime;
using Coachline.Desktop.Audio;
using Coachline.Desktop.Render;
using Coachline.Desktop.Ui;
using Coachline.Services;
using Raylib_cs;
using PColor = Coachline.Engine.Render.Color;
using RColor = Raylib_cs.Color;

namespace Coachline.Desktop;

/// <summary>The game in a window: reads input, ticks the engine with the real frame time, draws, plays sound.</summary>
internal sealed class WindowHost : IDisposable
{
    private readonly GameEngine engine;
    private readonly Options options;
    private readonly string dataDir;
    /// <summary>The content's errors found at start-up: shown instead of the game, which then exits with 2.</summary>
    private readonly IReadOnlyList<string> contentErrors;
    private readonly InputReader input = new();
    private readonly DesktopDevice device = new();
    private SceneRenderer renderer = null!;
    private UiPainter painter = null!;
    private RaylibAudio? audio;
    /// <summary>The click of a pressed button.</summary>
    internal const string ClickClip = "click";
    internal const float ClickVolume = 0.6f;
    private AdPreview? adPreview;
    private GameSettings settings = null!;
    private bool showStats;
    /// <summary>F12 was pressed this frame: the frame drawn is saved.</summary>
    private bool screenshotAsked;
    private string? failure;
    private int appliedFrameRate = -1;
    private double frameSeconds, slowestFrame;
    private long frames;
    private bool screenshotFailed;
    private readonly NoticeBanner notice = new();

    public WindowHost(GameEngine engine, Options options, string dataDir, IReadOnlyList<string> contentErrors)
    {
        this.engine = engine;
        this.options = options;
        this.dataDir = dataDir;
        this.contentErrors = contentErrors;
    }

    /// <summary>Opens the window and plays the game in it until the player closes it.</summary>
    public int Run() => InWindow(Play);

    /// <summary>Opens the window, runs <paramref name="inside"/> in it and closes it; the exit code is the one it returns.</summary>
    public int InWindow(Func<int> inside)
    {
        // Settings first: the quality level they choose decides whether the window multisamples.
        engine.Device = device;
        settings = GameServices.InstallLocal(engine, dataDir, options.PreviewAds);
        if (engine.Get<IAdService>() is PreviewAdService previewAds) adPreview = new AdPreview(previewAds);
        engine.Quality.Level = settings.EffectiveQuality(engine);
        if (!OpenWindow()) return 1;
        try
        {
            renderer = new SceneRenderer(GlInfo.IsSoftware(GlInfo.Renderer));
            if (!renderer.ShaderCompiled)
            {
                Console.Error.WriteLine("coachline: the graphics driver could not compile the game's shader (OpenGL 3.3 is needed)");
                return 1;
            }
            painter = new UiPainter(GameFolders.Assets);
            audio = RaylibAudio.Open();
            engine.Provide<IAudioBackend>(audio != null ? audio : new RecordingAudioBackend());
            engine.Ui.Pressed += _ => audio?.Mixer.PlayInterface(ClickClip, ClickVolume);
            ApplySettings(settings);
            settings.Changed += ApplySettings;
            if (options.Fullscreen is bool wanted && wanted != IsFullscreen) Raylib.ToggleBorderlessWindowed();
            engine.SceneStarted += AttachRenderer;
            engine.SceneUnloading += _ => LetGoOfScene();
            engine.SceneUnloaded += CollectOldScene;
            return contentErrors.Count > 0 ? ShowContentErrors() : inside();
        }
        finally
        {
            Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Lets go of what the window drew and played with; the window itself closes after.</summary>
    public void Dispose()
    {
        renderer?.Dispose();
        renderer = null!;
        painter?.Dispose();
        painter = null!;
        audio?.Dispose();
        audio = null;
    }

    private int Play()
    {
        Guard(() => FirstScene.Start(engine, options));
        Loop();
        ReportFrameRate();
        return (failure != null && options.Frames != null) || screenshotFailed ? 1 : 0;
    }

    private bool OpenWindow()
    {
        NativeChatter.RouteRaylibToLog();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The benchmark measures every frame the machine can make: no vsync, no resizing. The loop keeps
        // running while the window is minimised (raylib would otherwise wait there for the window to
        // come back), so the game sees the minimising and pauses the level.
        var flags = options.Mode == RunMode.Bench ? 0 : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, "Coachline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("coachline: could not open a window with OpenGL 3.3; install or update the graphics driver (Mesa on Linux)");
            return false;
        }
        string renderer = GlInfo.Renderer, version = GlInfo.Version;
        Log.Info($"graphics: {renderer} ({GlInfo.Vendor}), OpenGL {version}");
        if (!SupportsGl33(version))
        {
            Raylib.CloseWindow();
            Console.Error.WriteLine($"coachline: the graphics driver offers OpenGL {version}; the game needs 3.3 or newer");
            return false;
        }
        if (GlInfo.IsSoftware(renderer)) Log.Info("software renderer: multisampling stays off and the draw distances are shorter at every quality level");
        else if (engine.Quality.Level >= 3) ReopenWithMultisampling(flags);
        MouseButtonEvents.Install();
        Raylib.SetExitKey(KeyboardKey.Null);
        SetWindowIcon();
        return true;
    }

    private static void SetWindowIcon()
    {
        string path = System.IO.Path.Combine(GameFolders.Assets, "icons", "coachline.png");
        if (!File.Exists(path))
        {
            Log.Warn($"the window icon {path} is missing");
            return;
        }
        var icon = Raylib.LoadImage(path);
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8); // the only format the window takes
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Multisampling is fixed when the window is made, and the driver is known only afterwards.</summary>
    private static void ReopenWithMultisampling(ConfigFlags flags)
    {
        Raylib.CloseWindow();
        Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Coachline");
    }

    private static bool SupportsGl33(string version)
    {
        if (version.Length == 0) return true; // the driver would not say; the shader check still guards
        var parts = version.Split(' ')[0].Split('.');
        return parts.Length >= 2 && int.TryParse(parts[0], out int major) && int.TryParse(parts[1], out int minor)
            && (major > 3 || (major == 3 && minor >= 3));
    }

    /// <summary>A minimised window is not seen: a few frames a second keep the game responsive at little cost.</summary>
    private const int MinimisedFrameMilliseconds = 100;

    private void Loop()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            ApplyFrameRate();
            input.Read(engine.Input);
            HandleWindowKeys();
            adPreview?.TakeInput(engine.Input);
            GuardedFrame(dt);
            Present(PrepareFrame(null));
            CountFrame(dt);
            if (options.Frames != null && frames >= options.Frames) break;
            if (Raylib.IsWindowMinimized()) Thread.Sleep(MinimisedFrameMilliseconds);
        }
    }

    /// <summary>The engine's frame; once the game has stopped, only the window's own keys are read.</summary>
    private void GuardedFrame(float dt)
    {
        if (failure != null)
        {
            engine.Input.EndFrame();
            return;
        }
        try { engine.RunFrame(dt); }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>Runs game code; a fault is logged with its stack and shown, and the window stays.</summary>
    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Fail(e); }
    }

    private void Fail(Exception e)
    {
        Log.Error("the game stopped: " + e);
        string progress = engine.Store.WriteProblem == null ? "Your progress is saved." : "Your progress could not be saved.";
        failure = $"Something went wrong and the game had to stop.\n{progress} Details are in the log:\n{Log.FilePath}";
    }

    /// <summary>The content cannot be played: its errors stay on screen until the window is closed.</summary>
    private int ShowContentErrors()
    {
        const int shown = 12;
        var lines = new List<string> { "The game's content is damaged and the game cannot start:" };
        foreach (string error in contentErrors.Take(shown)) lines.AddRange(NoticeBanner.Wrap(error));
        if (contentErrors.Count > shown) lines.Add($"... and {contentErrors.Count - shown} more, printed on the console.");
        failure = string.Join('\n', lines);
        Loop();
        return 2;
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Follows the player's settings: sound volumes, and full screen unless the command line chose.</summary>
    private void ApplySettings(GameSettings s)
    {
        if (audio != null)
        {
            s.ApplyVolumes(audio.Mix);
        }
        if (options.Fullscreen == null && s.Fullscreen != IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    private void ApplyFrameRate()
    {
        int wanted = engine.Time.TargetFrameRate;
        if (wanted == appliedFrameRate) return;
        appliedFrameRate = wanted;
        // Vsync paces the loop on real displays; the cap also keeps a display without vsync from spinning.
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        int cap = wanted > 0 ? wanted : refresh > 0 ? refresh : 60;
        Raylib.SetTargetFPS(cap);
        Log.Info($"frame rate capped at {cap} per second");
    }

    private void HandleWindowKeys()
    {
        var i = engine.Input;
        if (i.WasPressed("F11") || (i.WasPressed("Enter") && i.IsDown("Alt")))
        {
            Raylib.ToggleBorderlessWindowed();
            settings.SetFullscreen(IsFullscreen);
            i.Pressed.Remove("Enter");
        }
        if (i.WasPressed("F3")) showStats = !showStats;
        if (failure != null && (i.WasPressed("Escape") || i.WasPressed("Enter"))) engine.RequestQuit();
        screenshotAsked = i.WasPressed("F12");
    }

    internal SceneRenderer Renderer => renderer;
    internal string DataDir => dataDir;
    /// <summary>The engine's scene source when `--bench growth` swaps the content between runs.</summary>
    internal Bench.SwitchableSource? Growth { get; init; }
    /// <summary>Seconds the last scene start took in the window: merging its scenery, collecting the garbage.</summary>
    internal double LastMergeSeconds { get; private set; }

    /// <summary>Everything the window holds of the scene that is going, but the merged meshes the next may take over.</summary>
    private void LetGoOfScene()
    {
        audio?.StopAll();
        painter.Forget();
        renderer.Detach();
    }

    /// <summary>
    /// The old scene is collected between scenes, when little else is alive, so that the collection is
    /// short and none falls in the middle of a drive.
    /// </summary>
    private static void CollectOldScene()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private void AttachRenderer(Scene scene)
    {
        long start = Stopwatch.GetTimestamp();
        renderer.Attach(scene);
        painter.Map.Follow(scene);
        // The loading's own garbage is young: collected now, with the new scene's objects moved out of
        // the way of the drive's short collections.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        LastMergeSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    }
    internal bool Failed => failure != null;
    /// <summary>Of the last benchmark frame's work, the seconds spent in the interface routing and the tick.</summary>
    internal double LastTickSeconds { get; private set; }

    /// <summary>
    /// One frame of the benchmark: a fixed tick, drawn from <paramref name="view"/>. Returns the
    /// seconds of the game's own work in it (interface, tick, draw list), the driver's left out.
    /// </summary>
    internal double Frame(float dt, SceneRenderer.ViewOverride? view, string? screenshot = null)
    {
        long start = Stopwatch.GetTimestamp();
        GuardedFrame(dt);
        long ticked = Stopwatch.GetTimestamp();
        bool prepared = PrepareFrame(view);
        long end = Stopwatch.GetTimestamp();
        LastTickSeconds = Stopwatch.GetElapsedTime(start, ticked).TotalSeconds;
        double work = Stopwatch.GetElapsedTime(start, end).TotalSeconds;
        Present(prepared, screenshot);
        frames++;
        return work;
    }

    /// <summary>The game-side half of drawing: the renderer's draw list and the interface layout.</summary>
    private bool PrepareFrame(SceneRenderer.ViewOverride? view)
    {
        var scene = engine.ActiveScene;
        if (failure != null || scene == null) return false;
        try
        {
            renderer.Prepare(engine.Quality.Level, Width, Height, view);
            engine.Ui.Layout.Build(scene, Width, Height);
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    internal static int Width => Raylib.GetScreenWidth();
    internal static int Height => Raylib.GetScreenHeight();

    private void Present(bool prepared, string? screenshot = null)
    {
        Raylib.BeginDrawing();
        int w = Width, h = Height;
        var scene = engine.ActiveScene;
        bool drewInterface = false;
        if (prepared && failure == null && scene != null)
        {
            try { SubmitScene(); drewInterface = true; }
            catch (Exception e) { Fail(e); }
        }
        else Raylib.ClearBackground(new RColor(24, 30, 40, 255));
        Rlgl.DisableBackfaceCulling();
        if (failure != null) DrawFailure(w, h);
        if (showStats) DrawStats(drewInterface);
        notice.Draw(painter, w, h);
        Rlgl.EnableBackfaceCulling();
        bool lastFrame = options.Mode != RunMode.Bench && options.Frames != null && frames + 1 >= options.Frames;
        if (screenshotAsked) SaveScreenshot(System.IO.Path.Combine(dataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}.png"));
        if (lastFrame && options.Screenshot != null) screenshot = options.Screenshot;
        if (screenshot != null) SaveScreenshot(System.IO.Path.GetFullPath(screenshot));
        Raylib.EndDrawing();
    }

    private void SubmitScene()
    {
        renderer.Submit();
        Rlgl.DisableBackfaceCulling();
        painter.Map.Follow(engine.ActiveScene);
        painter.Look = Coachline.Driving.PlayerOptions.Of(engine);
        painter.Draw(engine.Ui.Layout);
        adPreview?.Draw(painter, Width, Height);
    }

    private void DrawFailure(int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, new RColor(20, 24, 32, 230));
        var lines = failure!.Split('\n');
        float y = Math.Max(30f, h / 2f - lines.Length * 18f - 30f);
        foreach (var line in lines)
        {
            painter.DrawOverlayText(line, 60f, y, 26f, PColor.White);
            y += 36f;
        }
        painter.DrawOverlayText("Press Enter to close.", 60f, y + 20f, 22f, new PColor(255, 200, 90));
    }

    private static readonly ScreenRect StatsBox = new(8f, 8f, 330f, 84f);

    /// <summary>The frame statistics, top left, moved along past the buttons there (the pause button) so they stay usable.</summary>
    private void DrawStats(bool overInterface)
    {
        var box = overInterface ? painter.DrawList.BesideButtons(StatsBox, Width, 8f) : StatsBox;
        int x = (int)box.X, y = (int)box.Y;
        Raylib.DrawRectangle(x, y, (int)box.Width, (int)box.Height, new RColor(0, 0, 0, 160));
        painter.DrawOverlayText($"{Raylib.GetFPS()} fps   quality {engine.Quality.Level}", x + 8, y + 6, 20, PColor.White);
        painter.DrawOverlayText($"{renderer.DrawCalls} draw calls   {renderer.Triangles / 1000}k triangles", x + 8, y + 32, 20, PColor.White);
        painter.DrawOverlayText($"{engine.ActiveScene?.Name}  {engine.Time.TimeScale:0.#}x", x + 8, y + 58, 20, PColor.White);
    }

    private void SaveScreenshot(string path)
    {
        string? problem = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            if (Directory.Exists(path)) problem = "it is a folder";
        }
        catch (Exception e) when (WriteState.IsWriteFailure(e)) { problem = e.Message; }
        if (problem == null)
        {
            Rlgl.DrawRenderBatchActive(); // the interface is still queued until the frame ends
            var image = Raylib.LoadImageFromScreen();
            if (!Raylib.ExportImage(image, path)) problem = "the file could not be written";
            Raylib.UnloadImage(image);
        }
        if (problem == null)
        {
            Log.Info($"screenshot saved to {path}");
            return;
        }
        screenshotFailed = true;
        PlayerNotice.Tell($"The screenshot could not be saved to {path} ({problem}).", isProblem: true);
    }

    private void CountFrame(float dt)
    {
        frames++;
        if (frames == 1)
        {
            // the first frame includes start-up, so it is logged rather than counted
            Log.Info($"first frame {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
            return;
        }
        frameSeconds += dt;
        slowestFrame = Math.Max(slowestFrame, dt);
    }

    private void ReportFrameRate()
    {
        long measured = frames - 1;
        if (measured <= 0) return;
        Console.WriteLine($"frames: {frames}, mean {measured / frameSeconds:0.0} fps, slowest frame {slowestFrame * 1000:0.0} ms");
    }
}
