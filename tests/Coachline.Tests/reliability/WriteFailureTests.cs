/*
 * Makes the game's file writers fail on a real temporary folder and checks what the player and the
 * next start would find. The writes are broken by an exception thrown from the
 * AtomicFile.AfterStep hook, by a folder standing under the file's name, by links planted at
 * temporary names, and by several stores writing at once. Results are judged by reading the file,
 * opening a second store on the same path, listing the folder and comparing
 * PlayerNotice.Latest.Serial with its earlier value. The test framework builds a new instance per
 * case, so each case gets its own services and folder, but the hook is static and has to be
 * cleared after use.
 */
using Coachline.Engine.Device;
using Coachline.Engine.Store;
using Coachline.Progress;
using Coachline.Services;
using Path = System.IO.Path;

namespace Coachline.Tests.Reliability;

/// <summary>
/// Writes that cannot reach the disk, or are cut short, never end the game and are never taken for done:
/// the values stay in memory, the player is told once, and the next write puts everything on disk.
/// </summary>
public sealed class WriteFailureTests : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others

    private readonly TempFolder dir = new();
    private string Progress => Path.Combine(dir.Path, "progress.txt");

    public void Dispose()
    {
        services.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Assert.Throws accepts only this exact type, so a genuine I/O error cannot pass for the
    /// planned stop.
    /// </summary>
    private sealed class CutShort(string step) : Exception($"the write was stopped after '{step}'");

    /// <summary>
    /// The names must match what AtomicFile passes to its hook: a step that is never reported
    /// throws nothing, and its case fails at Assert.Throws.
    /// </summary>
    public static TheoryData<string> WriteSteps() => new() { "created", "written", "flushed", "closed", "renamed", "synced" };

    /// <summary>A kill at any step leaves the old file or the new one whole, and the next start clears what was left over.</summary>
    [Theory]
    [MemberData(nameof(WriteSteps))]
    public void A_write_stopped_after_any_step_leaves_the_old_file_or_the_new_whole(string step)
    {
        var store = new ProgressStore(Progress);
        store.SetInt("Sco", 100);
        store.SetInt("Levels0", 1);
        var old = new Dictionary<string, int> { ["Sco"] = 100, ["Levels0"] = 1 };
        // Hooked in only after the two writes above, so that a complete old file exists to fall
        // back on.
        AtomicFile.AfterStep = s => { if (s == step) throw new CutShort(s); };

        // Together makes the two values one change: a file with Sco at 700 but no Levels1 would
        // match neither dictionary below.
        Assert.Throws<CutShort>(() => { using (store.Together()) { store.SetInt("Sco", 700); store.SetInt("Levels1", 1); } });
        AtomicFile.AfterStep = null;

        var found = ProgressStore.Parse(File.ReadAllText(Progress));
        var updated = new Dictionary<string, int> { ["Sco"] = 700, ["Levels0"] = 1, ["Levels1"] = 1 };
        Assert.True(Same(found, old) || Same(found, updated), $"after '{step}' the file holds {string.Join(", ", found)}");
        // The rename is the turning point: stopped after "closed" the file still holds Sco = 100,
        // stopped after "renamed" it holds 700.
        Assert.Equal(step is "renamed" or "synced", Same(found, updated));
        // Opened only for its side effect, since the listing below expects leftovers to be gone
        // without another write.
        _ = new ProgressStore(Progress);
        Assert.Equal(["progress.txt"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// The count is needed because the pair check alone would accept a dictionary that is merely a
    /// subset of b.
    /// </summary>
    private static bool Same(Dictionary<string, int> a, Dictionary<string, int> b) => a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out int v) && v == kv.Value);

    /// <summary>Each of the game's files, written once while a folder stands in its place, then once more after it is gone.</summary>
    public static TheoryData<string> Writers() => new() { "progress", "settings", "analytics" };

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_failed_write_is_told_once_keeps_the_values_and_is_retried_with_the_next(string writer)
    {
        // The writer is opened before the folder is put in place, so the write meets the obstacle,
        // not the load.
        var (file, write, problem) = Writer(writer);
        Directory.CreateDirectory(Path.Combine(dir.Path, file));
        int before = PlayerNotice.Latest.Serial;

        write(1);
        write(2);

        Assert.Equal(before + 1, PlayerNotice.Latest.Serial);
        Assert.Contains(Path.Combine(dir.Path, file), PlayerNotice.Latest.Text);
        Assert.Matches(@"\(.+\)", PlayerNotice.Latest.Text); // the reason the system gave
        if (problem != null) Assert.NotNull(problem());
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

        // This overload deletes only an empty folder, so it also fails if a writer left anything
        // inside.
        Directory.Delete(Path.Combine(dir.Path, file));
        write(3);

        Assert.Equal(before + 2, PlayerNotice.Latest.Serial);
        Assert.StartsWith("Saving works again", PlayerNotice.Latest.Text);
        if (problem != null) Assert.Null(problem());
        Assert.Contains(writer == "analytics" ? "event3" : "3", File.ReadAllText(Path.Combine(dir.Path, file)));
    }

    /// <summary>
    /// Problem is null for analytics, which is then judged by the notices and its file alone.
    /// </summary>
    private (string File, Action<int> Write, Func<string?>? Problem) Writer(string name)
    {
        switch (name)
        {
            case "progress":
                var store = new ProgressStore(Progress);
                return ("progress.txt", v => { store.SetInt("Levels0", 1); store.SetInt("Sco", v); }, () => store.WriteProblem);
            case "settings":
                var settings = GameSettings.Load(Path.Combine(dir.Path, GameSettings.FileName));
                return (GameSettings.FileName, v => settings.SetMusicPercent(v), () => settings.WriteProblem);
            default:
                var analytics = new LocalAnalytics(dir.Path);
                return (LocalAnalytics.FileName, v => analytics.TrackEvent("event" + v), null);
        }
    }

    [Fact]
    public void The_values_of_a_failed_write_are_all_on_disk_after_the_next_write()
    {
        var store = new ProgressStore(Progress);
        Directory.CreateDirectory(Progress);
        store.SetInt("Levels3", 1);
        store.SetInt("Sco", 900);
        Assert.Equal(900, store.GetInt("Sco"));
        Directory.Delete(Progress);

        // Sets only Vehicle1, yet the two values that failed earlier must reach the disk with it.
        store.SetInt("Vehicle1", 1);

        var again = new ProgressStore(Progress);
        Assert.Equal((1, 900, 1), (again.GetInt("Levels3"), again.GetInt("Sco"), again.GetInt("Vehicle1")));
    }

    [Fact]
    public void A_link_planted_where_a_temporary_file_could_be_is_never_followed_and_is_cleared()
    {
        string victim = Path.Combine(dir.Path, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var store = new ProgressStore(Progress);
        // Planted after the store is opened, so the write itself meets both links; writing through
        // either would change the victim's text.
        File.CreateSymbolicLink(Progress + ".tmp", victim);
        File.CreateSymbolicLink($"{Progress}.{Environment.ProcessId}-0123456789abcdef0123456789abcdef.tmp", victim);

        store.SetInt("Sco", 5);

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(5, new ProgressStore(Progress).GetInt("Sco"));
        Assert.Equal(["progress.txt", "victim.txt"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Stores_writing_one_file_at_once_never_fail_and_the_file_stays_whole()
    {
        var stores = Enumerable.Range(0, 4).Select(_ => new ProgressStore(Progress)).ToArray();
        int before = PlayerNotice.Latest.Serial;

        // Each store sets its own key 50 times. The check below asks for some Writer key, not all
        // four, as one store's write may replace another's.
        Parallel.For(0, stores.Length, i => { for (int n = 0; n < 50; n++) stores[i].SetInt("Writer" + i, n); });

        Assert.All(stores, s => Assert.Null(s.WriteProblem));
        Assert.Equal(before, PlayerNotice.Latest.Serial);
        Assert.Contains(ProgressStore.Parse(File.ReadAllText(Progress)).Keys, k => k.StartsWith("Writer", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    /// <summary>
    /// Worked cases: 2147483000 + 1000 would pass int.MaxValue by 353, so it stops there; -500
    /// counts as 0 before 300 is added, giving 300 and not -200; 1000 - 1500 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(2147483000, 1000, int.MaxValue)]
    [InlineData(int.MaxValue, 300, int.MaxValue)]
    [InlineData(-500, 300, 300)]
    [InlineData(1000, -1500, 0)]
    [InlineData(1000, 300, 1300)]
    public void The_total_stops_at_its_limits_and_a_negative_total_reads_as_zero(int stored, int added, int expected)
    {
        File.WriteAllText(Progress, $"Sco = {stored}\n");
        var store = new ProgressStore(Progress);
        Assert.Equal(Math.Max(0, stored), StoredKeys.Total(store));

        StoredKeys.AddToTotal(store, added);

        // Read with plain GetInt from a new store, so the limit must hold in the saved value, not
        // just in what Total returns.
        Assert.Equal(expected, new ProgressStore(Progress).GetInt(StoredKeys.Score));
    }
}
