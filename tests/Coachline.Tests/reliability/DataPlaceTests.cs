/*
 * Checks how DataFolder.Resolve picks a folder from a description of the machine, and how
 * EarlierPlace.MoveInto brings files there from older places. Each Machine is built from paths
 * under one temporary folder, so the rules of all three desktops run on any of them without
 * touching real user folders. The move tests resolve the folder first, prepare both ends on disk,
 * then pass MoveInto the list from DataFolder.EarlierPlaces. Its result is the folder moved from,
 * or null when nothing was moved.
 */
using Path = System.IO.Path;

namespace Coachline.Tests.Reliability;

/// <summary>Where each desktop keeps the player's files, and a save moved once from where earlier versions kept it.</summary>
public sealed class DataPlaceTests : IDisposable
{
    private readonly TempFolder dir = new();
    private string Home => Path.Combine(dir.Path, "home");
    private string Account => Path.Combine(dir.Path, "account");
    private string Xdg => Path.Combine(dir.Path, "xdg");
    private string Local => Path.Combine(dir.Path, "local");
    private string Roaming => Path.Combine(dir.Path, "roaming");

    /// <summary>
    /// Only these three folders are created. Local and Roaming stay bare paths, so the Windows case
    /// that expects local/Coachline also shows that Resolve accepts a LOCALAPPDATA folder that is
    /// not there yet.
    /// </summary>
    public DataPlaceTests()
    {
        foreach (string folder in new[] { Home, Account, Xdg }) Directory.CreateDirectory(folder);
    }

    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others

    public void Dispose()
    {
        services.Dispose();
        dir.Dispose();
    }

    /// <summary>"home", "account", "xdg", "local", "roaming" are folders that exist; "missing" does not; "relative" is not rooted.</summary>
    public static TheoryData<string, string?, string?, string?, string?, string> Places() => new()
    {
        // desktop, XDG_DATA_HOME, HOME, account home, LOCALAPPDATA: the folder, or the problem's words
        { "Linux", "xdg", "home", "account", null, "xdg/coachline" },
        { "Linux", "relative", "home", "account", null, "home/.local/share/coachline" },
        { "Linux", null, null, "account", null, "account/.local/share/coachline" },
        { "Linux", null, "missing", "account", null, "account/.local/share/coachline" },
        { "Linux", null, "relative", "account", null, "account/.local/share/coachline" },
        { "Linux", null, "missing", null, null, "no folder for your progress was found: HOME names no folder" },
        { "Linux", null, "missing", "missing", null, "no folder for your progress was found: HOME names no folder" },
        { "MacOS", "xdg", "home", "account", null, "home/Library/Application Support/Coachline" },
        { "MacOS", null, "missing", "account", null, "account/Library/Application Support/Coachline" },
        { "Windows", "xdg", null, null, "local", "local/Coachline" },
        { "Windows", null, null, null, null, "no folder for your progress was found: %LOCALAPPDATA% is not set" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_desktop_has_its_own_absolute_folder_or_one_line_saying_why_none_was_found(
        string desktop, string? xdg, string? home, string? account, string? local, string expected)
    {
        // Roaming is given in every case, though the table has no column for it. The Windows case
        // without LOCALAPPDATA must therefore report a problem rather than fall back to it.
        var machine = new Machine(Enum.Parse<Platform>(desktop), Place(xdg), Place(home), Place(account), Place(local), Roaming);

        string? folder = DataFolder.Resolve(machine, out string? problem);

        // The expected text serves two purposes: words starting with "no folder" mean a null
        // result and a problem line, anything else is a path below the temporary folder.
        if (expected.StartsWith("no folder", StringComparison.Ordinal))
        {
            Assert.Null(folder);
            Assert.StartsWith(expected, problem);
            Assert.EndsWith("; choose one with --data-dir", problem);
            return;
        }
        Assert.Null(problem);
        Assert.Equal(Path.Combine(dir.Path, expected), folder);
    }

    /// <summary>
    /// Turns a table word into a machine value: null stands for a variable that is not set,
    /// "relative" becomes a path without a root, and other words become paths in the temporary
    /// folder. "missing" needs no case of its own, because no folder of that name is created.
    /// </summary>
    private string? Place(string? name) => name switch
    {
        null => null,
        "relative" => "some/where",
        _ => Path.Combine(dir.Path, name),
    };

    /// <summary>Every place an earlier version kept the files, on the desktops whose place has changed.</summary>
    public static TheoryData<string, string> EarlierPlaces() => new()
    {
        { "MacOS", "home/.local/share/coachline" },
        { "MacOS", "xdg/coachline" },
        { "Windows", "roaming/Coachline" },
        { "Windows", "xdg/coachline" },
    };

    [Theory]
    [MemberData(nameof(EarlierPlaces))]
    public void A_save_in_an_earlier_place_is_moved_once_with_nothing_lost(string desktop, string earlier)
    {
        // XDG_DATA_HOME is set only when the earlier place lies under it. For "xdg/coachline" the
        // machine carries the Xdg path; for "home/.local/share/coachline" it carries null, so the
        // save has to be found through Home.
        bool xdgSet = earlier.StartsWith("xdg", StringComparison.Ordinal);
        var machine = new Machine(Enum.Parse<Platform>(desktop), xdgSet ? Xdg : null, Home, Account, Local, Roaming);
        string old = Path.Combine(dir.Path, earlier);
        var files = new Dictionary<string, string>
        {
            ["progress.txt"] = "# Coachline progress\nLevels0 = 1\nSco = 4200\nVehicle1 = 1\n",
            ["settings.txt"] = "music = 30\n",
            ["analytics.jsonl"] = "{\"time\":\"2026-12-01T10:00:00.000Z\",\"name\":\"MAIN MENU\"}\n",
            ["screenshot-20261201-100000.png"] = "not really a picture",
        };
        foreach (var (name, text) in files)
        {
            Directory.CreateDirectory(old);
            File.WriteAllText(Path.Combine(old, name), text);
        }
        // Kept out of the files dictionary because the log must not travel: the new folder has a
        // log of its own by then. It must not hold the old folder back from being removed either.
        File.WriteAllText(Path.Combine(old, "coachline.log"), "an earlier run's log");
        // The new folder exists and already contains a log before the move, so MoveInto has to
        // merge into it and cannot simply rename the old folder into place.
        string folder = DataFolder.Resolve(machine, out _)!;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "coachline.log"), "this run's log");

        Assert.Equal(old, EarlierPlace.MoveInto(folder, DataFolder.EarlierPlaces(machine)));

        foreach (var (name, text) in files) Assert.Equal(text, File.ReadAllText(Path.Combine(folder, name)));
        Assert.Equal("this run's log", File.ReadAllText(Path.Combine(folder, "coachline.log")));
        Assert.False(Directory.Exists(old), "the earlier folder is gone once everything is across");
        Assert.Contains($"moved from {old} to {folder}", PlayerNotice.Latest.Text);

        // Once: a save made since in the earlier place is not moved over the one here.
        Directory.CreateDirectory(old);
        // The two saves differ, so an overwrite would show: the new folder must still have Sco =
        // 4200 and the old one must keep its file with Sco = 1.
        File.WriteAllText(Path.Combine(old, "progress.txt"), "Sco = 1\n");
        Assert.Null(EarlierPlace.MoveInto(folder, DataFolder.EarlierPlaces(machine)));
        Assert.Equal(files["progress.txt"], File.ReadAllText(Path.Combine(folder, "progress.txt")));
        Assert.True(File.Exists(Path.Combine(old, "progress.txt")));
    }

    [Fact]
    public void A_move_that_cannot_finish_leaves_the_earlier_folder_whole_and_is_made_again()
    {
        var machine = new Machine(Platform.MacOS, null, Home, Account, null, null);
        string old = Path.Combine(Home, ".local", "share", "coachline");
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, "progress.txt"), "Sco = 900\n");
        // Resolve only names the folder. Had it created one, the File.Move below would throw
        // instead of putting a file at that path.
        string folder = DataFolder.Resolve(machine, out _)!;
        File.WriteAllText(Path.Combine(dir.Path, "in-the-way"), "");
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.Move(Path.Combine(dir.Path, "in-the-way"), folder); // a file where the new folder should be

        // Null is also the answer when there was nothing to move, so the notice checked below is
        // what tells a failed move from an idle one.
        Assert.Null(EarlierPlace.MoveInto(folder, DataFolder.EarlierPlaces(machine)));
        Assert.Equal("Sco = 900\n", File.ReadAllText(Path.Combine(old, "progress.txt")));
        Assert.Contains("could not be moved", PlayerNotice.Latest.Text);

        // With the obstacle gone, the same call must succeed, which shows that the failed attempt
        // left nothing behind that marks the move as done.
        File.Delete(folder);
        Directory.CreateDirectory(folder);
        Assert.Equal(old, EarlierPlace.MoveInto(folder, DataFolder.EarlierPlaces(machine)));
        Assert.Equal("Sco = 900\n", File.ReadAllText(Path.Combine(folder, "progress.txt")));
    }
}
