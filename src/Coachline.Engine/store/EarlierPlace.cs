using Coachline.Engine.Device;

namespace Coachline.Engine.Store;

/// <summary>
/// Moves the player's files from the folder an earlier version kept them in to today's, once: only while
/// today's folder holds no save, every file copied (none of today's replaced), the save last, so a run
/// cut short leaves the earlier folder whole and the move is made again; the earlier folder goes after.
/// </summary>
public static class EarlierPlace
{
    public const string SaveName = "progress.txt";
    private const string SettingsName = "settings.txt";

    /// <summary>Moves the first earlier folder that holds a save or settings into <paramref name="folder"/>; the folder it came from, or null.</summary>
    public static string? MoveInto(string folder, IEnumerable<string> earlier)
    {
        if (File.Exists(Path.Combine(folder, SaveName))) return null;
        foreach (string old in earlier)
        {
            if (SameFolder(old, folder) || !(File.Exists(Path.Combine(old, SaveName)) || File.Exists(Path.Combine(old, SettingsName)))) continue;
            return Move(old, folder) ? old : null;
        }
        return null;
    }

    private static bool Move(string old, string folder)
    {
        using (var held = FolderLock.Take(old, out var problem))
        {
            if (held == null)
            {
                PlayerNotice.Tell($"Your progress in {old} could not be moved to {folder} ({problem!.Line}); it is tried again at the next start.", isProblem: true);
                return false;
            }
            try
            {
                var files = Directory.EnumerateFiles(old, "*", SearchOption.AllDirectories).Where(Kept)
                    .OrderBy(f => Path.GetFileName(f) == SaveName).ToList();
                foreach (string file in files)
                {
                    string into = Path.Combine(folder, Path.GetRelativePath(old, file));
                    if (File.Exists(into)) continue;

                    // A file that cannot be read stops the move: the earlier folder is removed only once everything is across.
                    AtomicFile.Write(into, FileKind.ReadSmall(file, MaxFileBytes, out string? unreadable) ?? throw new IOException($"{file}: {unreadable}"));
                }
            }
            catch (Exception e) when (WriteState.IsWriteFailure(e))
            {
                PlayerNotice.Tell($"Your progress in {old} could not be moved to {folder} ({e.Message}); it stays there and is tried again at the next start.", isProblem: true);
                return false;
            }
        }
        try { Directory.Delete(old, recursive: true); }
        catch (Exception e) when (WriteState.IsWriteFailure(e))
        {
            Log.Warn($"the earlier data folder {old} could not be removed after the move: {e.Message}");
        }
        PlayerNotice.Tell($"Your progress was moved from {old} to {folder}, where this version keeps it.", isProblem: false);
        return true;
    }

    /// <summary>Screenshots are the largest files a data folder holds.</summary>
    private const int MaxFileBytes = 64 << 20;

    private static bool Kept(string file)
    {
        string name = Path.GetFileName(file);
        return name is not (FolderLock.LockName or FolderLock.PidName) && !name.EndsWith(".tmp", StringComparison.Ordinal);
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
