using Coachline.Engine.Device;
using System.Diagnostics;
using Xunit.Abstractions;
using Path = System.IO.Path;

namespace Coachline.Tests.Reliability;

/// <summary>
/// A child process plays levels and buys buses against one progress file and is killed (SIGKILL) at
/// random moments, again and again. After every kill the file loads whole and holds exactly the values
/// of the last write the store reported as on disk, or, when the kill landed inside a write, exactly
/// those of that write. COACHLINE_KILL_RUNS sets the number of kills (tools/reliability/full-runs.sh runs 100).
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others

    public void Dispose() => services.Dispose();

    private const int Seed = 4242;

    [Fact]
    public void Progress_survives_being_killed_at_random_moments()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable("COACHLINE_KILL_RUNS"), out int n) ? n : 15;
        var random = new Random(Seed);
        using var dir = new TempFolder();
        string progress = Path.Combine(dir.Path, "progress.txt");
        var onDisk = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int writes = 0, killedInsideWrite = 0, levelsCompleted = 0;
        var clock = Stopwatch.StartNew();

        for (int run = 0; run < runs; run++)
        {
            // Every fifth child lives long enough to finish a level or two, so the game's own writes get killed too.
            int delay = run % 5 == 4 ? random.Next(3000, 7000) : random.Next(100, 2200);
            var report = Report.Read(RunAndKill(progress, run, TimeSpan.FromMilliseconds(delay)), onDisk);
            writes += report.Saved;
            levelsCompleted += report.LevelsUnlocked;
            if (report.Pending != null) killedInsideWrite++;
            onDisk = Check(progress, run, report);
        }
        output.WriteLine($"{runs} kills in {clock.Elapsed.TotalSeconds:0.0} s, {writes} writes confirmed on disk ({levelsCompleted} of them unlocking a level), {killedInsideWrite} kills inside a write; final: {Show(onDisk)}");
        Assert.True(writes > runs, $"the child confirmed only {writes} writes in {runs} runs");
    }

    private static List<string> RunAndKill(string progress, int run, TimeSpan after)
    {
        var lines = ChildProcess.RunUntilReady([ChildProgram.KillChild, progress, (Seed + run).ToString(System.Globalization.CultureInfo.InvariantCulture)], out var child);
        using (child)
        {
            Assert.False(child.HasExited, $"run {run}: the child stopped by itself: {string.Join(" / ", lines)}");
            Thread.Sleep(after);
            child.Kill();
            child.WaitForExit();
            lock (lines) return lines.ToList();
        }
    }

    /// <summary>The file must hold the confirmed write, or the one under way, whole; that is what the next child starts from.</summary>
    private static SortedDictionary<string, int> Check(string progress, int run, Report report)
    {
        Assert.DoesNotContain(report.Lines, l => l.StartsWith("STDERR", StringComparison.Ordinal));
        var text = File.Exists(progress) ? File.ReadAllText(progress) : "";
        SortedDictionary<string, int> stored;
        try { stored = new(ProgressStore.Parse(text), StringComparer.Ordinal); }
        catch (FormatException e) { throw new Xunit.Sdk.XunitException($"run {run}: the progress file is half-written ({e.Message}):\n{text}"); }
        bool confirmed = stored.SequenceEqual(report.Confirmed);
        bool underWay = report.Pending != null && stored.SequenceEqual(report.Pending);
        Assert.True(confirmed || underWay,
            $"run {run}: the file holds {Show(stored)}; the last write on disk was {Show(report.Confirmed)}, the one under way {(report.Pending == null ? "none" : Show(report.Pending))}");
        int notices = PlayerNotice.Latest.Serial;
        _ = new ProgressStore(progress);
        Assert.Equal(notices, PlayerNotice.Latest.Serial);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(progress)!, "*.damaged-*"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(progress)!, "*.tmp"));
        return stored;
    }

    private static string Show(IEnumerable<KeyValuePair<string, int>> values) => "{" + string.Join(", ", values.Select(kv => $"{kv.Key}={kv.Value}")) + "}";

    /// <summary>What the child's store reported: the values of its last write on disk, and of a write it was killed in.</summary>
    private sealed record Report(List<string> Lines, int Saved, int LevelsUnlocked, SortedDictionary<string, int> Confirmed, SortedDictionary<string, int>? Pending)
    {
        public static Report Read(List<string> lines, SortedDictionary<string, int> start)
        {
            var confirmed = start;
            SortedDictionary<string, int>? pending = null;
            int saved = 0, unlocked = 0;
            foreach (string line in lines)
            {
                if (line.StartsWith("WILL", StringComparison.Ordinal)) pending = Values(line);
                else if (line == "SAVED" && pending != null)
                {
                    unlocked += pending.Keys.Count(k => k.StartsWith("Levels", StringComparison.Ordinal) && !confirmed.ContainsKey(k));
                    confirmed = pending;
                    pending = null;
                    saved++;
                }
            }
            return new Report(lines, saved, unlocked, confirmed, pending);
        }

        private static SortedDictionary<string, int> Values(string line)
        {
            var values = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (string pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1))
            {
                var kv = pair.Split('=');
                values[kv[0]] = int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            return values;
        }
    }
}

/// <summary>Starts the test assembly as a child process and waits for its "READY" line.</summary>
internal static class ChildProcess
{
    public static List<string> RunUntilReady(IEnumerable<string> args, out Process child)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No diagnostics socket: a killed child could not take its /tmp/dotnet-diagnostic-* file away.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        var lines = new List<string>();
        child = Process.Start(start)!;
        child.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add("STDERR " + e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // The caller's clock starts once the child is up, so every kill lands in its work rather than its start-up.
        var ready = Stopwatch.StartNew();
        while (!HasLine(lines, "READY") && !child.HasExited && ready.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        return lines;
    }

    private static bool HasLine(List<string> lines, string line) { lock (lines) return lines.Contains(line); }
}
