using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Coachline.Desktop;

/// <summary>
/// Keeps the native libraries' own messages out of the terminal: raylib's through its log callback,
/// and what the system's sound libraries print straight to stderr while the audio device opens.
/// Both end up in the log file, where a bug report can still show them.
/// </summary>
internal static unsafe class NativeChatter
{
    public static void RouteRaylibToLog() => Raylib.SetTraceLogCallback(&OnRaylibMessage);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibMessage(int level, sbyte* text, sbyte* args)
    {
        string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        Log.Detail($"raylib {(TraceLogLevel)level}: {message}");
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the process's stderr going into a temporary file, then
    /// writes what arrived there into the log. On Linux only: that is where the sound libraries print.
    /// </summary>
    public static void CaptureStderr(string source, Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        foreach (string line in Capture(action)) Log.Detail($"{source}: {line}");
    }

    internal static IReadOnlyList<string> Capture(Action action)
    {
        string path = System.IO.Path.GetTempFileName();
        try
        {
            int saved;
            using (var sink = new FileStream(path, FileMode.Truncate, FileAccess.Write))
            {
                saved = dup(StderrFd);
                if (saved < 0 || dup2((int)sink.SafeFileHandle.DangerousGetHandle(), StderrFd) < 0)
                {
                    if (saved >= 0) _ = close(saved); // a copy of a descriptor: nothing is lost if it cannot be closed
                    action();
                    return Array.Empty<string>();
                }
                try { action(); }
                finally
                {
                    if (dup2(saved, StderrFd) < 0) Log.Warn("the error output could not be given back to the terminal after a library's start-up; later errors are in the log only");
                    _ = close(saved);
                }
            }
            return File.ReadAllLines(path).Where(l => l.Length > 0).ToArray();
        }
        finally { File.Delete(path); }
    }

    private const int StderrFd = 2;

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
    [DllImport("libc")] private static extern int close(int fd);
}
