using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Coachline.Desktop;

/// <summary>
/// On Windows the game is a window program, so a double-click opens no console beside it; started from
/// a console, it has none of its own either. It then writes its help, its version and its one-line errors
/// to the console it was started from. Output sent to a file or a pipe is left as it is.
/// </summary>
internal static class WindowsConsole
{
    private const int ParentProcess = -1;
    private const int StandardOutput = -11;
    private const int StandardError = -12;
    private const uint GenericWrite = 0x40000000;
    private const uint ShareReadWrite = 0x3;
    private const uint OpenExisting = 3;

    public static void UseTheParents()
    {
        bool noOutput = !Usable(GetStdHandle(StandardOutput));
        bool noErrors = !Usable(GetStdHandle(StandardError));
        if (!noOutput && !noErrors) return;
        if (!AttachConsole(ParentProcess)) return; // double-clicked: there is no console to write to
        if (noOutput && OpenConsole() is { } output) Console.SetOut(output);
        if (noErrors && OpenConsole() is { } errors) Console.SetError(errors);
    }

    private static bool Usable(nint handle) => handle != 0 && handle != -1;

    private static StreamWriter? OpenConsole()
    {
        var handle = CreateFile("CONOUT$", GenericWrite, ShareReadWrite, 0, OpenExisting, 0, 0);
        if (handle.IsInvalid) return null;
        return new StreamWriter(new FileStream(handle, FileAccess.Write)) { AutoFlush = true };
    }

    [DllImport("kernel32.dll")]
    private static extern nint GetStdHandle(int which);

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, EntryPoint = "CreateFileW")]
    private static extern SafeFileHandle CreateFile(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
