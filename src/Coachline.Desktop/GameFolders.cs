namespace Coachline.Desktop;

/// <summary>
/// Finds the game's read-only folders: beside the executable, or in Contents/Resources of the macOS
/// application bundle the executable sits in, else in the source tree.
/// </summary>
internal static class GameFolders
{
    public static string Content => Find("content");
    public static string Assets => Find("assets");

    private static string Find(string name)
    {
        TryFind(name, out string folder);
        return folder;
    }

    /// <summary>The folder, or false with the place beside the executable where it was looked for first.</summary>
    public static bool TryFind(string name, out string folder)
    {
        folder = Path.Combine(AppContext.BaseDirectory, name);
        if (Directory.Exists(folder)) return true;
        string inBundle = Path.Combine(AppContext.BaseDirectory, "..", "Resources", name);
        if (Directory.Exists(inBundle))
        {
            folder = Path.GetFullPath(inBundle);
            return true;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, name);
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Coachline.sln")))
            {
                folder = candidate;
                return true;
            }
        }
        return false;
    }
}
