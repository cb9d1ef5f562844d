using System.Globalization;
using System.Text;

namespace Coachline.Engine.Store;

/// <summary>
/// The persistent store of integers by key, kept as a small "key = value" text file. Every write
/// reaches the disk at once through a temporary file, fsync and rename, so a crash or a kill loses
/// nothing the player has seen; of a damaged file every line that reads well is kept.
/// </summary>
public sealed class ProgressStore
{
    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly WriteState? writes;

    /// <summary>A store that lives in memory only (tests, tools).</summary>
    public ProgressStore() { }

    public ProgressStore(string path)
    {
        this.path = path;
        writes = new WriteState(path, "Your progress");
        Load();
    }

    public string? FilePath => path;

    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ValidateKey(key);
        values[key] = value;
        if (openBatches == 0) Save();
    }

    /// <summary>
    /// Holds the writes made until the scope is disposed and puts them on disk in one go, so values that
    /// belong together (money paid and the bus it bought) are never stored one without the other.
    /// </summary>
    public IDisposable Together()
    {
        openBatches++;
        return new Batch(this);
    }

    private int openBatches;

    private sealed class Batch(ProgressStore store) : IDisposable
    {
        private bool closed;

        public void Dispose()
        {
            if (closed) return;
            closed = true;
            if (--store.openBatches == 0) store.Save();
        }
    }

    /// <summary>Why the last write did not reach the disk, or null when everything is saved.</summary>
    public string? WriteProblem => heldBack ?? writes?.Problem;

    /// <summary>
    /// Puts every value on disk. A write that fails keeps the values in memory, tells the player once
    /// and is tried again with the next change.
    /// </summary>
    public void Save()
    {
        if (path == null || heldBack != null) return;
        var text = new StringBuilder("# Coachline progress: one key = value per line\n");
        foreach (var (k, v) in values) text.Append(k).Append(" = ").Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        try
        {
            AtomicFile.Write(path, text.ToString());
            writes!.Succeeded();
        }
        catch (Exception e) when (WriteState.IsWriteFailure(e))
        {
            writes!.Failed(e);
        }
    }

    /// <summary>Parses "key = value" lines; anything else, or a value that is not a 32-bit integer, is damage.</summary>
    public static Dictionary<string, int> Parse(string text)
    {
        var damaged = new List<string>();
        var result = ParseReadable(text, damaged);
        if (damaged.Count > 0) throw new FormatException(damaged[0]);
        return result;
    }

    /// <summary>Every line that reads well; what is wrong with each of the others goes to <paramref name="damaged"/>.</summary>
    public static Dictionary<string, int> ParseReadable(string text, List<string> damaged)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            string? problem = ReadLine(line, out string key, out int value);
            if (problem == null) result[key] = value;
            else damaged.Add($"line {lineNo}: {problem}");
        }
        return result;
    }

    private static string? ReadLine(string line, out string key, out int value)
    {
        value = 0;
        key = "";
        int eq = line.IndexOf('=');
        if (eq <= 0) return "expected \"key = value\"";
        key = line[..eq].Trim();
        string text = line[(eq + 1)..].Trim();
        string? keyProblem = KeyProblem(key);
        if (keyProblem != null) return keyProblem;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return $"the value of \"{key}\" is not a 32-bit integer: \"{text}\"";
        return null;
    }

    private static void ValidateKey(string key)
    {
        if (KeyProblem(key) is string problem) throw new FormatException(problem);
    }

    private static string? KeyProblem(string key)
    {
        if (key.Length == 0 || key.Length > 64) return $"key \"{key}\" must have 1 to 64 characters";
        foreach (char ch in key)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_') return $"key \"{key}\" may hold only letters, digits and '_'";
        return null;
    }

    /// <summary>A save is a few hundred bytes; anything near this is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Reads the file, keeping every line that reads well. A damaged file (or anything but a small
    /// regular file under its name) is set aside for the player to look at, the good lines are written
    /// back at once, and the player is told what was set aside where. A damaged file that cannot be set
    /// aside is left as it is and nothing is written over it: this run keeps its progress in memory.
    /// </summary>
    private void Load()
    {
        if (path == null) return;
        AtomicFile.RemoveLeftovers(path);
        if (!File.Exists(path)) return;
        string? damage = ReadInto(values, path);
        if (damage == null) return;
        if (AtomicFile.SetAside(path, out string? notMoved) is not string aside)
        {
            heldBack = $"{path} (it is damaged and could not be set aside: {notMoved})";
            PlayerNotice.Tell($"The progress file {path} is damaged ({damage}) and could not be set aside ({notMoved}); it is left as it is, and this time your progress is kept in memory only.", isProblem: true);
            return;
        }
        Save();
        string kept = values.Count == 1 ? "the 1 value" : $"the {values.Count} values";
        PlayerNotice.Tell($"The progress file {path} was damaged ({damage}); it was set aside as {aside} and {kept} that read well {(values.Count == 1 ? "is" : "are")} kept.", isProblem: true);
    }

    /// <summary>Why the file is not written this run: it is damaged and could not be set aside.</summary>
    private string? heldBack;

    /// <summary>Every line that reads well into <paramref name="into"/>; what is wrong with the file, or null.</summary>
    private static string? ReadInto(SortedDictionary<string, int> into, string path)
    {
        if (FileKind.ReadSmallText(path, MaxFileBytes, out string? unreadable) is not string text) return unreadable;
        var damaged = new List<string>();
        foreach (var (k, v) in ParseReadable(text, damaged)) into[k] = v;
        if (damaged.Count == 0) return null;
        return $"{(damaged.Count == 1 ? "1 line" : $"{damaged.Count} lines")} could not be read, {damaged[0]}";
    }
}

/// <summary>Writes files so that a reader sees the old content or the new, never a mix.</summary>
public static class AtomicFile
{
    private const string TempEnding = ".tmp";

    /// <summary>Called after each step of a write with the step's name (<see cref="DeviceServices.AfterWriteStep"/>).</summary>
    public static Action<string>? AfterStep
    {
        get => DeviceServices.Current.AfterWriteStep;
        set => DeviceServices.Current.AfterWriteStep = value;
    }

    /// <summary>
    /// Writes a new file under a name of its own, puts it on disk, renames it over <paramref name="path"/>
    /// and syncs the folder so that the rename is on disk too. A failure throws and leaves no temporary file.
    /// </summary>
    public static void Write(string path, string content) => Write(path, Encoding.UTF8.GetBytes(content));

    /// <inheritdoc cref="Write(string, string)"/>
    public static void Write(string path, byte[] content)
    {
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // A name of its own, created new: two writers never share it, and a file or link planted there is never followed.
        string temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}{TempEnding}";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Step("created");
                stream.Write(content);
                Step("written");
                stream.Flush(flushToDisk: true);
                Step("flushed");
            }
            Step("closed");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (WriteState.IsWriteFailure(e))
        {
            TryDelete(temp);
            throw;
        }
        Step("renamed");
        FolderSync.Sync(folder);
        Step("synced");
    }

    /// <summary>Removes the temporary files of writes that a crash or a kill cut short.</summary>
    public static void RemoveLeftovers(string path)
    {
        string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (folder == null || !Directory.Exists(folder)) return;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, System.IO.Path.GetFileName(path) + ".*"))
                if (file.EndsWith(TempEnding, StringComparison.Ordinal)) TryDelete(file);
        }
        catch (Exception e) when (WriteState.IsWriteFailure(e)) { }
    }

    private static void Step(string name) => AfterStep?.Invoke(name);

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (WriteState.IsWriteFailure(e)) { }
    }
    /// <summary>
    /// Moves a damaged file out of the way under a new, dated name and returns that name; null, with the
    /// system's reason, when it cannot be moved.
    /// </summary>
    public static string? SetAside(string path, out string? problem)
    {
        problem = null;
        string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (WriteState.IsWriteFailure(e))
        {
            problem = e.Message;
            return null;
        }
    }
}

/// <summary>
/// A file written bit by bit under a temporary name of its own and renamed into place only when it is
/// complete (<see cref="Commit"/>): a failed or abandoned write leaves no half file under the name.
/// </summary>
public sealed class PendingFileStream : Stream
{
    private readonly FileStream temp;
    private readonly string path;
    private bool committed;

    private PendingFileStream(string path, FileStream temp)
    {
        this.path = path;
        this.temp = temp;
    }

    /// <summary>Opens the temporary file beside <paramref name="path"/>; throws when it cannot be made.</summary>
    public static PendingFileStream Create(string path)
    {
        string name = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        return new PendingFileStream(path, new FileStream(name, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None));
    }

    /// <summary>Puts the file on disk and renames it over the name; throws when that fails (the temporary file then goes).</summary>
    public void Commit()
    {
        temp.Flush(flushToDisk: true);
        temp.Dispose();
        File.Move(temp.Name, path, overwrite: true);
        committed = true;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !committed)
        {
            try { temp.Dispose(); }
            catch (Exception e) when (WriteState.IsWriteFailure(e)) { }
            try { File.Delete(temp.Name); }
            catch (Exception e) when (WriteState.IsWriteFailure(e)) { }
        }
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => true;
    public override bool CanWrite => true;
    public override long Length => temp.Length;
    public override long Position { get => temp.Position; set => temp.Position = value; }
    public override void Flush() => temp.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => temp.Seek(offset, origin);
    public override void SetLength(long value) => temp.SetLength(value);
    public override void Write(byte[] buffer, int offset, int count) => temp.Write(buffer, offset, count);
    public override void Write(ReadOnlySpan<byte> buffer) => temp.Write(buffer);
}
