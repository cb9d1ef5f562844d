using System.Globalization;
using System.Diagnostics;
using Raylib_cs;

namespace Coachline.Desktop;

/// <summary>The machine the window runs on: its memory, the gamepad's rumble and the web browser.</summary>
internal sealed class DesktopDevice : IDevice
{
    public int InstalledMemoryMb { get; } = ReadMemoryMb();

    public void Vibrate()
    {
        if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0)) Raylib.SetGamepadVibration(0, 0.8f, 0.8f, 0.3f);
    }

    public bool OpenLink(string url)
    {
        if (!LinkPolicy.IsWebAddress(url))
        {
            Log.Warn($"refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"could not open {url}: {e.Message}");
            // a link button that silently does nothing leaves the player guessing: give them the address
            PlayerNotice.Show($"No web browser could be opened with {Opener}; the page is {url}");
            return false;
        }
    }

    /// <summary>The program that hands a web address to the player's browser.</summary>
    internal string Opener { get; init; } =
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static int ReadMemoryMb()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                    if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                        return (int)(long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024);
        }
        catch (IOException) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}
