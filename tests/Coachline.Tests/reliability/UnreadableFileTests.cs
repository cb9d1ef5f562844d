using Coachline.Engine.Device;
using System.Diagnostics;
using Coachline.Services;
using Path = System.IO.Path;

namespace Coachline.Tests.Reliability;

/// <summary>
/// The save and the settings when something other than a small file stands under their names, and when
/// a damaged one cannot be set aside: start-up never hangs or runs out of memory, and nothing the
/// player has is written over.
/// </summary>
public sealed class UnreadableFileTests : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others
    private readonly TempFolder dir = new();

    public void Dispose()
    {
        services.Dispose();
        dir.Dispose();
    }

    public static TheoryData<string, string> Planted() => new()
    {
        { "progress.txt", "a named pipe" }, { "progress.txt", "a link to /dev/zero" }, { "progress.txt", "a file of 2 MB" },
        { GameSettings.FileName, "a named pipe" }, { GameSettings.FileName, "a link to /dev/zero" }, { GameSettings.FileName, "a file of 2 MB" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public async Task Anything_but_a_small_regular_file_is_set_aside_and_the_game_starts_fresh(string name, string planted)
    {
        string path = Path.Combine(dir.Path, name);
        Plant(path, planted);
        int notices = PlayerNotice.Latest.Serial;

        var opening = Task.Run(() => Open(path));
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))) == opening, $"opening {planted} as {name} did not end");
        (await opening).Write();

        Assert.Equal(notices + 1, PlayerNotice.Latest.Serial);
        Assert.Matches($"was damaged \\((it is not a regular file|it is larger than 1 MB)\\); it was set aside as {path}.damaged-", PlayerNotice.Latest.Text);
        Assert.InRange(new FileInfo(path).Length, 1, 4096); // a fresh save under the name, not the pipe, device or big file
        Assert.Single(Directory.GetFileSystemEntries(dir.Path, "*.damaged-*"));
    }

    public static TheoryData<string, string, string> DamagedFiles() => new()
    {
        { "progress.txt", "Sco = 12abc\nLevels0 = 1\n", "your progress is kept in memory only" },
        { GameSettings.FileName, "music = loud\neffects = 40\n", "your settings are kept in memory only" },
    };

    /// <summary>The dated names the damaged file would be moved to are taken by folders, so the move fails.</summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_that_cannot_be_set_aside_is_kept_as_it_is_and_the_run_says_so(string name, string text, string told)
    {
        string path = Path.Combine(dir.Path, name);
        File.WriteAllText(path, text);
        for (int s = 0; s < 10; s++) Directory.CreateDirectory($"{path}.damaged-{DateTime.UtcNow.AddSeconds(s):yyyyMMdd-HHmmss}");

        var opened = Open(path);
        Assert.Equal(text, File.ReadAllText(path));
        Assert.Contains("is damaged", PlayerNotice.Latest.Text);
        Assert.Contains($"could not be set aside", PlayerNotice.Latest.Text);
        Assert.Contains(told, PlayerNotice.Latest.Text);
        Assert.DoesNotContain("could not be moved", PlayerNotice.Latest.Text);
        Assert.Equal(1, opened.ReadKept());
        opened.Write();

        Assert.Equal(text, File.ReadAllText(path));
        Assert.Contains("could not be set aside", opened.Problem());
    }

    private sealed record Opened(Action Write, Func<int> ReadKept, Func<string?> Problem);

    private static Opened Open(string path)
    {
        if (Path.GetFileName(path) == GameSettings.FileName)
        {
            var settings = GameSettings.Load(path);
            return new Opened(() => settings.SetMusicPercent(20), () => settings.EffectsPercent == 40 ? 1 : 0, () => settings.WriteProblem);
        }
        var store = new ProgressStore(path);
        return new Opened(() => store.SetInt("Sco", 5), () => store.GetInt("Levels0"), () => store.WriteProblem);
    }

    private static void Plant(string path, string what)
    {
        switch (what)
        {
            case "a named pipe":
                using (var mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                using (var big = File.Create(path)) big.SetLength(2 << 20);
                break;
        }
    }
}
