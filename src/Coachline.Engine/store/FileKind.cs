using System.Runtime.InteropServices;
using System.Text;

namespace Coachline.Engine.Store;

/// <summary>
/// Whether a name (followed through links) is a regular file, asked without opening it: opening a
/// named pipe waits for a writer, and a device such as /dev/zero never ends.
/// </summary>
public static class FileKind
{
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>True for a regular file; false for a folder, a pipe, a device, a socket or nothing at all.</summary>
    public static bool IsRegular(string path)
    {
        if (!File.Exists(path)) return false;
        int? mode = ModeOf(path);
        return mode == null || (mode & TypeMask) == RegularType;
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>, or null with why it cannot be
    /// read as one: not a regular file, too large, or the system's reason.
    /// </summary>
    public static byte[]? ReadSmall(string path, int maxBytes, out string? problem)
    {
        problem = null;
        if (!IsRegular(path))
        {
            problem = "it is not a regular file";
            return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var bytes = new MemoryStream();
            var chunk = new byte[64 * 1024];
            for (int n; (n = stream.Read(chunk, 0, chunk.Length)) > 0;)
            {
                bytes.Write(chunk, 0, n);
                if (bytes.Length <= maxBytes) continue;
                problem = $"it is larger than {Size(maxBytes)}";
                return null;
            }
            return bytes.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Like <see cref="ReadSmall"/>, as UTF-8 text without a byte-order mark.</summary>
    public static string? ReadSmallText(string path, int maxBytes, out string? problem)
    {
        var bytes = ReadSmall(path, maxBytes, out problem);
        if (bytes == null) return null;
        int skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    private static string Size(int bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";

    /// <summary>The file's type and mode bits, or null where the system cannot be asked (then only File.Exists counts).</summary>
    private static int? ModeOf(string path)
    {
        try
        {
            if (OperatingSystem.IsLinux()) return LinuxMode(path);
            if (OperatingSystem.IsMacOS()) return MacMode(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    private const int AtCurrentFolder = -100;
    private const uint TypeField = 1; // STATX_TYPE

    /// <summary>statx has one layout on every Linux architecture: the mode is the 16 bits at byte 28.</summary>
    private static int? LinuxMode(string path)
    {
        var buffer = new byte[256];
        if (Statx(AtCurrentFolder, path, 0, TypeField, buffer) != 0) return null;
        return BitConverter.ToUInt16(buffer, 28);
    }

    /// <summary>The 64-bit-inode struct stat of macOS: the mode is the 16 bits at byte 4.</summary>
    private static int? MacMode(string path)
    {
        var buffer = new byte[256];
        int result = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? MacStat(path, buffer) : MacStatIntel(path, buffer);
        if (result != 0) return null;
        return BitConverter.ToUInt16(buffer, 4);
    }

#pragma warning disable CA2101 // each path is marshalled as UTF-8 by its own attribute, which the rule does not read
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int MacStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int MacStatIntel([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);
#pragma warning restore CA2101
}
