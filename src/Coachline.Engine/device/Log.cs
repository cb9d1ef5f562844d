namespace Coachline.Engine.Device;

/// <summary>
/// The debug log: every line to the console and, once opened, to the log file. The logs of the last
/// few runs are kept beside it (coachline.1.log is the run before). A line that cannot be written to
/// the file is told once; the file is opened again for the next line. The lines go to the
/// <see cref="LogBook"/> of the <see cref="DeviceServices"/> provided: the game's one, or a test's own.
/// </summary>
public static class Log
{
    /// <summary>How many earlier runs' logs are kept.</summary>
    public const int KeptRuns = 4;

    private static LogBook Book => DeviceServices.Current.Log;

    /// <summary>Lines written since the last <see cref="ClearRecent"/>, for tests.</summary>
    public static IReadOnlyList<string> Recent => Book.Recent;
    public static bool ToConsole { get => Book.ToConsole; set => Book.ToConsole = value; }
    public static string? FilePath => Book.FilePath;

    /// <summary>Starts a new log file, keeping the previous runs' logs; false when the file cannot be made.</summary>
    public static bool OpenFile(string path) => Book.OpenFile(path);

    /// <summary>Stops writing to the file; the console goes on.</summary>
    public static void CloseFile() => Book.CloseFile();

    public static void Info(string line) => Book.Write(line);
    public static void Warn(string line) => Book.Write("warning: " + line);
    public static void Error(string line) => Book.Write("error: " + line);
    /// <summary>A line for the log file only: the libraries' own chatter, kept out of the terminal.</summary>
    public static void Detail(string line) => Book.Write(line, toConsole: false);

    public static void ClearRecent() => Book.ClearRecent();

    /// <summary>The name of the log of the run <paramref name="runsAgo"/> runs before this one.</summary>
    public static string EarlierRun(string path, int runsAgo) =>
        System.IO.Path.ChangeExtension(path, null) + "." + runsAgo + System.IO.Path.GetExtension(path);
}

/// <summary>One log: its file, its console switch and its recent lines (see <see cref="Log"/>).</summary>
public sealed class LogBook
{
    private readonly object gate = new();
    private readonly NoticeBoard notices;
    private StreamWriter? file;
    private string? failure;
    private readonly List<string> recent = new();

    public LogBook(NoticeBoard notices) => this.notices = notices;

    public IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }
    public bool ToConsole { get; set; } = true;
    public string? FilePath { get; private set; }

    public bool OpenFile(string path)
    {
        lock (gate)
        {
            Close();
            FilePath = path;
            failure = null;
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                KeepEarlierRuns(path);
                file = Open(path, FileMode.Create);
                return true;
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                WriteFailed(e);
                return false;
            }
        }
    }

    public void CloseFile()
    {
        lock (gate)
        {
            Close();
            FilePath = null;
            failure = null;
        }
    }

    public void ClearRecent() { lock (gate) recent.Clear(); }

    private static void KeepEarlierRuns(string path)
    {
        File.Delete(Log.EarlierRun(path, Log.KeptRuns));
        for (int n = Log.KeptRuns - 1; n >= 1; n--)
            if (File.Exists(Log.EarlierRun(path, n))) File.Move(Log.EarlierRun(path, n), Log.EarlierRun(path, n + 1));
        if (File.Exists(path)) File.Move(path, Log.EarlierRun(path, 1));
    }

    private static StreamWriter Open(string path, FileMode mode) =>
        new(new FileStream(path, mode, FileAccess.Write, FileShare.Read)) { AutoFlush = true };

    public void Write(string line, bool toConsole = true)
    {
        lock (gate)
        {
            if (recent.Count < 10_000) recent.Add(line);
            if (toConsole && ToConsole) Console.Error.WriteLine(line);
            WriteToFile($"{DateTime.Now:HH:mm:ss.fff} {line}");
        }
    }

    private void WriteToFile(string line)
    {
        if (FilePath == null) return;
        try
        {
            file ??= Open(FilePath, FileMode.Append);
            file.WriteLine(line);
            if (failure == null) return;
            failure = null;
            file.WriteLine("(some lines before this one could not be written to the log)");
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            Close();
            WriteFailed(e);
        }
    }

    /// <summary>Told once per failure, on the console and to the player; never through the file that failed.</summary>
    private void WriteFailed(Exception e)
    {
        if (failure != null) return;
        failure = $"The log could not be written to {FilePath} ({e.Message}); the game goes on without it.";
        if (ToConsole) Console.Error.WriteLine("warning: " + failure);
        if (recent.Count < 10_000) recent.Add("warning: " + failure);
        notices.Show(failure);
    }

    private void Close()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (IsFileFailure(e)) { }
        file = null;
    }

    private static bool IsFileFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;
}
