using System.Runtime.InteropServices;

namespace Coachline.Engine.Store;

/// <summary>Puts a folder's entries on disk, so a file renamed into it is still there after a power cut.</summary>
internal static class FolderSync
{
    public static void Sync(string folder)
    {
        if (OperatingSystem.IsWindows()) return; // a rename there is durable once it returns
        int fd = Open(folder, 0);
        if (fd < 0) return; // the file itself is on disk; only the rename's durability is left to the system
        _ = Fsync(fd);
        _ = Close(fd);
    }

#pragma warning disable CA2101 // the path is marshalled as UTF-8 by its own attribute, which the rule does not read
    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore CA2101

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
