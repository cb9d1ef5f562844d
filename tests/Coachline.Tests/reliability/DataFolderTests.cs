/*
 * Exercises the folder lock and the log files against a real folder that each test gets to itself,
 * since xUnit builds a new instance per case. The lock tests call FolderLock.Take and read either
 * the lock it returns or the problem it hands out, with a child process as the rival holder. The
 * log tests open and write through the static Log, then read back the files or the player's
 * notice. Dispose closes the log before the services and the folder go.
 */
using Coachline.Engine.Device;
using Coachline.Engine.Store;
using Path = System.IO.Path;

namespace Coachline.Tests.Reliability;

/// <summary>The data folder: one copy of the game at a time, and the logs of earlier runs kept.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others

    private readonly TempFolder dir = new();

    public void Dispose()
    {
        Log.CloseFile();
        services.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void A_second_copy_is_told_which_process_holds_the_folder_and_a_killed_holder_leaves_it_free()
    {
        // RunUntilReady also returns when the child exits early or 30 seconds pass, so READY has
        // to be checked before the lock result means anything.
        var lines = ChildProcess.RunUntilReady([ChildProgram.HoldLock, dir.Path], out var holder);
        try
        {
            Assert.Contains("READY", lines);

            Assert.Null(FolderLock.Take(dir.Path, out var problem));
            Assert.True(problem!.InUse);
            Assert.Contains($"in use by another copy of the game (process {holder.Id})", problem.Line);
        }
        finally
        {
            holder.Kill();
            holder.WaitForExit();
            holder.Dispose();
        }
        // The holder was killed and waited for above, so it had no chance to release the lock
        // itself; this take succeeds only if the lock ends with its process.
        using var taken = FolderLock.Take(dir.Path, out var none);
        Assert.NotNull(taken);
        Assert.Null(none);
    }

    [Fact]
    public void A_link_planted_at_the_process_id_file_is_replaced_not_followed()
    {
        string victim = Path.Combine(dir.Path, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(Path.Combine(dir.Path, FolderLock.PidName), victim);

        // The lock is already released when the process id file is read below, so the file must
        // outlive the lock.
        using (var taken = FolderLock.Take(dir.Path, out _)) Assert.NotNull(taken);

        Assert.Equal("keep me", File.ReadAllText(victim));
        var pid = new FileInfo(Path.Combine(dir.Path, FolderLock.PidName));
        Assert.Null(pid.LinkTarget);
        Assert.Equal($"{Environment.ProcessId}\n", File.ReadAllText(pid.FullName));
    }

    [Theory]
    [InlineData("/dev/null")]
    [InlineData("/proc")]
    [InlineData("/proc/self/status/x")]
    public void A_folder_that_cannot_be_used_is_named_with_the_reason(string folder)
    {
        Assert.Null(FolderLock.Take(folder, out var problem));
        Assert.False(problem!.InUse);
        Assert.Matches($"^the data folder {folder} cannot be used: .+", problem.Line);
    }

    [Fact]
    public void The_logs_of_the_last_runs_are_kept_and_older_ones_dropped()
    {
        string log = Path.Combine(dir.Path, "coachline.log");
        // Two runs more than are kept. If KeptRuns were 3, runs 1 to 5 would leave run 5 in the
        // current file, runs 4, 3 and 2 as earlier ones, and four files in all.
        for (int run = 1; run <= Log.KeptRuns + 2; run++)
        {
            Assert.True(Log.OpenFile(log));
            Log.Info($"run {run}");
        }
        Log.CloseFile();

        Assert.EndsWith($"run {Log.KeptRuns + 2}\n", File.ReadAllText(log));
        for (int ago = 1; ago <= Log.KeptRuns; ago++)
            Assert.EndsWith($"run {Log.KeptRuns + 2 - ago}\n", File.ReadAllText(Log.EarlierRun(log, ago)));
        Assert.Equal(Log.KeptRuns + 1, Directory.GetFiles(dir.Path, "coachline*.log").Length);
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_told_once_and_the_game_goes_on()
    {
        File.WriteAllText(Path.Combine(dir.Path, "logs"), "a file where the log's folder should be");
        // The serial is compared before and after, so the failed open and both writes together
        // must raise exactly one notice.
        int notices = PlayerNotice.Latest.Serial;

        Assert.False(Log.OpenFile(Path.Combine(dir.Path, "logs", "coachline.log")));
        Log.Info("one");
        Log.Warn("two");

        Assert.Equal(notices + 1, PlayerNotice.Latest.Serial);
        Assert.Contains("The log could not be written to", PlayerNotice.Latest.Text);
    }
}
