namespace Coachline.Desktop;

/// <summary>Finds the game's read-only folders: beside the executable, else in the source tree.</summary>
internal static class GameFolders
{
    public static string Content => Find("content");
    public static string Assets => Find("assets");

    private static string Find(string name)
    {
        string beside = Path.Combine(AppContext.BaseDirectory, name);
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, name);
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Coachline.sln"))) return candidate;
        }
        return beside;
    }
}
