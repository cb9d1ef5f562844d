using System.Runtime.InteropServices;
using Coachline.Engine.Content;
using Coachline.Engine.Device;
using Coachline.Progress;

namespace Coachline.Desktop;

/// <summary>What is checked before the game starts: a display to open the window on, and the content.</summary>
internal static class Startup
{
    public const string NoDisplay = "no display was found to open the window on; run with --headless to play without one";

    /// <summary>Asks the X server before the window library is touched, which would crash without one.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException) { return false; }
    }

    /// <summary>
    /// Null when the window library loads (the first call into it loads it); else one line naming it and
    /// the system's reason: a damaged file, or a system older than the one it was built for.
    /// </summary>
    public static string? WindowLibraryProblem()
    {
        try
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return $"the window library {WindowLibraryFile} could not be loaded: {Reason(e.Message)}";
        }
    }

    private static string WindowLibraryFile =>
        OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    /// <summary>The loader's own words for the library beside the game, else the first line of the message.</summary>
    private static string Reason(string message)
    {
        var lines = message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        string? own = lines.FirstOrDefault(l => l.Contains(WindowLibraryFile, StringComparison.Ordinal) && l.Contains(": ", StringComparison.Ordinal)
            && !l.Contains("cannot open shared object file", StringComparison.Ordinal));
        return own ?? lines.FirstOrDefault() ?? message;
    }

    /// <summary>The content's errors, one line each; empty when the game can start.</summary>
    public static List<string> ContentErrors()
    {
        if (!GameFolders.TryFind("content", out string content))
            return [$"the content folder was not found: looked for {content} and for content/ beside Coachline.sln above it"];
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var errors = ContentValidator.ValidateAll(DesktopContent.Open(content)).Where(static p => !p.IsWarning).Select(static p => p.ToString()).ToList();
        Log.Info($"content checked in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms: {errors.Count} error(s)");
        return errors;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
