/*
 * Exercises the desktop host's dealings with the outside: reading its command line, judging which
 * addresses count as web links, and falling back to a player notice when a link cannot be opened.
 * xUnit builds a new instance for each test case, so the device services are provided before it
 * and disposed after it.
 */
using Coachline.Engine.Device;
using Coachline.Desktop;

namespace Coachline.Tests.Desktop;

public sealed class HostTests : IDisposable
{
    private readonly IDisposable services = DeviceServices.Provide(); // its own log and notices, so it runs beside others

    public void Dispose() => services.Dispose();

    [Fact]
    public void GoodCommandLinesAreRead()
    {
        var o = CommandLine.Parse(new[] { "--level", "15", "--bus", "3", "--headless", "--frames", "10", "--data-dir", "/tmp/x", "--autopilot", "--ads", "preview" }, out var error);
        Assert.Null(error);
        Assert.Equal((15, 3, true, 10, "/tmp/x", true, true), (o!.Level, o.Bus, o.Headless, o.Frames, o.DataDir, o.Autopilot, o.PreviewAds));
        Assert.Equal(RunMode.Map, CommandLine.Parse(new[] { "--map", "4", "--out", "m.png" }, out _)!.Mode);
    }

    /// <summary>
    /// The refused rows include a space inside or before a web address and a scheme with no host,
    /// so matching the prefix alone would fail.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData(" https://example.org", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    public void OnlyAbsoluteWebAddressesAreOpened(string url, bool allowed) =>
        Assert.Equal(allowed, LinkPolicy.IsWebAddress(url));

    [Fact]
    public void A_link_that_no_browser_opens_gives_the_player_its_address()
    {
        var device = new DesktopDevice { Opener = "/nonexistent/coachline-browser" };
        // Taken before the call, so a changed serial proves that a new notice was posted.
        int before = PlayerNotice.Latest.Serial;

        Assert.False(device.OpenLink("https://example.org/page"));

        var (text, serial) = PlayerNotice.Latest;
        Assert.NotEqual(before, serial);
        Assert.Contains("https://example.org/page", text);
    }
}
