using System.Runtime.InteropServices;

namespace Coachline.Desktop;

/// <summary>The OpenGL driver's own description of itself, read once the window's context exists.</summary>
internal static partial class GlInfo
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(uint name);

    public static string Renderer => Read(GlRenderer);
    public static string Version => Read(GlVersion);
    public static string Vendor => Read(GlVendor);

    /// <summary>Mesa's software rasterisers: multisampling costs them too much.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);

    private static string Read(uint name)
    {
        try
        {
            var p = OperatingSystem.IsWindows() ? GetStringWindows(name) : GetStringLinux(name);
            return Marshal.PtrToStringAnsi(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }
}
