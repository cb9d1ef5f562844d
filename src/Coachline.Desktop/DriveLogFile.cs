using System.Globalization;
using Coachline.Driving;

namespace Coachline.Desktop;

/// <summary>
/// The headless run's drive log (--drive-log): a CSV line per frame with the time on the sound's clock,
/// the live bus's speed, pedals and gear, whether the player has it (1) or a scene does (0), and how far
/// the camera that is heard from stands from it, so the sound can be compared with what the bus did.
/// </summary>
internal sealed class DriveLogFile : IDisposable
{
    public const string Header = "seconds,speed_kmh,throttle,brake,gear,driving,camera_m";

    private readonly StreamWriter writer;
    private readonly LiveSearch<BusController> buses = new();
    private double seconds;

    private DriveLogFile(StreamWriter writer)
    {
        this.writer = writer;
        writer.WriteLine(Header);
    }

    /// <summary>A new file at <paramref name="path"/>; throws when it cannot be written.</summary>
    public static DriveLogFile Create(string path) => new(new StreamWriter(path));

    /// <summary>One line for the frame that has just run; <paramref name="frameSeconds"/> of real time.</summary>
    public void Record(Scene? scene, float frameSeconds)
    {
        seconds += frameSeconds;
        var bus = scene == null ? null : buses.Find(scene);
        if (bus == null)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seconds:0.000},,,,,,"));
            return;
        }
        var applied = bus.Applied;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{seconds:0.000},{bus.SpeedKmh:0.00},{applied.Throttle:0.00},{applied.Brake:0.00},{bus.Gear},{(bus.CanDrive ? 1 : 0)},{CameraDistance(scene!, bus):0.0}"));
    }

    /// <summary>Metres from the camera that is heard from to the bus: the chase view's few, or a cut-scene's many.</summary>
    private static float CameraDistance(Scene scene, BusController bus) =>
        Listener.AtCamera(scene) is { } at ? System.Numerics.Vector3.Distance(at.Position, bus.Transform.Position) : -1f;

    public void Forget()
    {
        buses.Reset();
    }

    public void Dispose() => writer.Dispose();
}
