/*
 * Checks that NativeChatter.Capture returns the lines written to stderr while its action runs, and
 * that captures can nest. Text is written through libc to descriptor 2, because Console.Error
 * could be redirected without touching that descriptor.
 */
using System.Runtime.InteropServices;
using System.Text;
using Coachline.Desktop;

namespace Coachline.Tests.Desktop;

/// <summary>What native libraries print straight to stderr is caught, and stderr is given back afterwards.</summary>
public class NativeChatterTests
{
    [DllImport("libc")] private static extern nint write(int fd, byte[] data, nint count);

    private static void NativeStderr(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        write(2, bytes, bytes.Length);
    }

    [Fact]
    public void Native_stderr_lines_are_caught_and_the_previous_stderr_comes_back()
    {
        if (!OperatingSystem.IsLinux()) return;
        IReadOnlyList<string> inner = Array.Empty<string>();

        var outer = NativeChatter.Capture(() =>
        {
            NativeStderr("before\n");
            // The inner capture drops the blank line. "after" can reach the outer list only if the
            // inner one restored the stderr it found.
            inner = NativeChatter.Capture(() => NativeStderr("ALSA lib pcm.c: Unknown PCM default\n\nsecond\n"));
            NativeStderr("after\n");
        });

        Assert.Equal(new[] { "ALSA lib pcm.c: Unknown PCM default", "second" }, inner);
        Assert.Equal(new[] { "before", "after" }, outer);
    }
}
