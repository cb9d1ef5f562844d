using System.Globalization;

namespace Coachline.Engine.Store;

/// <summary>
/// One running copy of the game per data folder: an exclusive lock on coachline.lock, which the system
/// drops when the process ends however it ends, so a killed game leaves nothing stale. The holder's
/// process id is written to coachline.pid for the copy that is turned away.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string LockName = "coachline.lock";
    public const string PidName = "coachline.pid";
    private const int WouldBlock = 11; // EWOULDBLOCK: another process holds the lock
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream stream;

    private FolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder, or returns null with <paramref name="problem"/> set: the folder is in use (and by
    /// which process) or it cannot be used (and why), in one line.
    /// </summary>
    public static FolderLock? Take(string folder, out FolderProblem? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(System.IO.Path.Combine(folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            WritePid(folder);
            return new FolderLock(stream);
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            problem = new($"the data folder {folder} is in use by another copy of the game{Holder(folder)}; close that one first, or choose another folder with --data-dir", InUse: true);
        }
        catch (Exception e) when (WriteState.IsWriteFailure(e))
        {
            problem = new($"the data folder {folder} cannot be used: {Reason(folder, e)}", InUse: false);
        }
        return null;
    }

    public void Dispose() => stream.Dispose();

    private static string Reason(string folder, Exception e) =>
        File.Exists(folder) ? "it is a file, not a folder"
        : e is FileNotFoundException or DirectoryNotFoundException ? "no file can be made in it"
        : e.Message;

    /// <summary>
    /// Only a help for the message: a full disk must not keep the game from starting. Written as the save
    /// is, through a new file renamed into place, so a link planted under the name is replaced, not followed.
    /// </summary>
    private static void WritePid(string folder)
    {
        string path = System.IO.Path.Combine(folder, PidName);
        AtomicFile.RemoveLeftovers(path);
        try { AtomicFile.Write(path, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"); }
        catch (Exception e) when (WriteState.IsWriteFailure(e)) { }
    }

    private static string Holder(string folder)
    {
        try
        {
            string pid = (FileKind.ReadSmallText(System.IO.Path.Combine(folder, PidName), 64, out _) ?? "").Trim();
            return int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? $" (process {pid})" : "";
        }
        catch (Exception e) when (WriteState.IsWriteFailure(e)) { return ""; }
    }
}

/// <summary>Why a data folder could not be taken, in one line.</summary>
public sealed record FolderProblem(string Line, bool InUse);
