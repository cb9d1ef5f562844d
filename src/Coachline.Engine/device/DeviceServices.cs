namespace Coachline.Engine.Device;

/// <summary>
/// What the game's code reaches without a scene at hand: the log, the notices to the player and the
/// hook called after each step of a file write. The game has one set for its process; a test provides
/// a set of its own for the code it runs (its thread and the tasks it starts), so tests that read the
/// log or the notices, or cut writes short, run side by side without seeing each other's.
/// </summary>
public sealed class DeviceServices
{
    private static readonly DeviceServices ProcessWide = new();
    private static readonly AsyncLocal<DeviceServices?> Provided = new();

    public DeviceServices() => Log = new LogBook(Notices);

    /// <summary>The set in force here: the one provided to this flow of code, else the process's.</summary>
    public static DeviceServices Current => Provided.Value ?? ProcessWide;

    public NoticeBoard Notices { get; } = new();
    public LogBook Log { get; }
    /// <summary>Called after each step of a write with the step's name; fault-injection tests stop the write there.</summary>
    public Action<string>? AfterWriteStep { get; set; }

    /// <summary>Gives the calling flow of code a fresh set until the result is disposed.</summary>
    public static IDisposable Provide(DeviceServices? services = null)
    {
        var previous = Provided.Value;
        var fresh = services ?? new DeviceServices();
        Provided.Value = fresh;
        return new Restore(previous, fresh);
    }

    private sealed class Restore(DeviceServices? previous, DeviceServices provided) : IDisposable
    {
        public void Dispose()
        {
            provided.Log.CloseFile();
            Provided.Value = previous;
        }
    }
}
