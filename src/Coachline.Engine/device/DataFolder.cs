using System.Runtime.InteropServices;

namespace Coachline.Engine.Device;

public enum Platform { Linux, Windows, MacOS }

/// <summary>What decides where the player's files live: the desktop, its variables and the user's home.</summary>
/// <param name="AccountHome">The home folder in the system's account records (the user's passwd entry).</param>
public sealed record Machine(Platform Platform, string? XdgDataHome, string? Home, string? AccountHome, string? LocalAppData, string? AppData)
{
    /// <summary>The machine the game runs on.</summary>
    public static Machine Current()
    {
        var platform = OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;
        string? Variable(string name) => Environment.GetEnvironmentVariable(name);
        return platform == Platform.Windows
            ? new Machine(platform, Variable("XDG_DATA_HOME"), null, null,
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
                Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify))
            : new Machine(platform, Variable("XDG_DATA_HOME"), Variable("HOME"), AccountRecords.Home(), null, null);
    }
}

/// <summary>
/// Where the player's files live: on Linux $XDG_DATA_HOME/coachline, else ~/.local/share/coachline; on
/// Windows %LOCALAPPDATA%\Coachline; on macOS ~/Library/Application Support/Coachline. The home folder is
/// $HOME when that names a folder, else the one in the system's account records; a path is always absolute.
/// </summary>
public static class DataFolder
{
    /// <summary>The folder, or null with the line to print when none can be found.</summary>
    public static string? Default(out string? problem) => Resolve(Machine.Current(), out problem);

    public static string? Resolve(Machine m, out string? problem)
    {
        problem = null;
        if (m.Platform == Platform.Windows)
        {
            if (Absolute(m.LocalAppData) is string local) return Path.Combine(local, "Coachline");
            problem = "no folder for your progress was found: %LOCALAPPDATA% is not set; choose one with --data-dir";
            return null;
        }
        if (m.Platform == Platform.Linux && Absolute(m.XdgDataHome) is string xdg) return Path.Combine(xdg, "coachline");
        if (HomeOf(m) is not string home)
        {
            problem = "no folder for your progress was found: HOME names no folder and the system's account records give none; choose one with --data-dir";
            return null;
        }
        return m.Platform == Platform.MacOS
            ? Path.Combine(home, "Library", "Application Support", "Coachline")
            : Path.Combine(home, ".local", "share", "coachline");
    }

    /// <summary>
    /// Where earlier versions of the game kept the player's files on this desktop (the XDG rules everywhere,
    /// and %APPDATA% on Windows), most recent first; a save found there is moved to <see cref="Resolve"/>'s folder.
    /// </summary>
    public static IReadOnlyList<string> EarlierPlaces(Machine m)
    {
        var places = new List<string>();
        if (m.Platform == Platform.Linux) return places;
        if (Absolute(m.XdgDataHome) is string xdg) places.Add(Path.Combine(xdg, "coachline"));
        if (m.Platform == Platform.Windows)
        {
            if (Absolute(m.AppData) is string roaming) places.Add(Path.Combine(roaming, "Coachline"));
        }
        else if (HomeOf(m) is string home) places.Add(Path.Combine(home, ".local", "share", "coachline"));
        return places;
    }

    private static string? HomeOf(Machine m) => Existing(m.Home) ?? Existing(m.AccountHome);

    private static string? Absolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path) ? path : null;

    private static string? Existing(string? path) => Absolute(path) is string p && Directory.Exists(p) ? p : null;
}

/// <summary>The user's entry in the system's account records (Linux and macOS).</summary>
internal static class AccountRecords
{
    public static string? Home()
    {
        try
        {
            nint entry = GetPasswordEntry(GetUserId());
            if (entry == 0) return null;
            // struct passwd: name, password, uid, gid, then on macOS change time and class, then gecos and the home folder.
            int offset = OperatingSystem.IsMacOS() ? 6 * IntPtr.Size : 4 * IntPtr.Size;
            return Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(entry, offset));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("libc", EntryPoint = "getuid")]
    private static extern uint GetUserId();

    [DllImport("libc", EntryPoint = "getpwuid")]
    private static extern nint GetPasswordEntry(uint uid);
}
