namespace Coachline.Engine.Device;

/// <summary>
/// One-sentence messages for the player about their files (a save that failed, a save that works
/// again, a damaged file set aside). The window shows the latest for a while; every one is also logged.
/// They go to the <see cref="NoticeBoard"/> of the <see cref="DeviceServices"/> provided.
/// </summary>
public static class PlayerNotice
{
    /// <summary>The latest message, and a count that changes with every new one so the window can tell.</summary>
    public static (string? Text, int Serial) Latest => DeviceServices.Current.Notices.Latest;

    /// <summary>Logs the sentence and shows it to the player.</summary>
    public static void Tell(string sentence, bool isProblem)
    {
        if (isProblem) Log.Warn(sentence);
        else Log.Info(sentence);
        Show(sentence);
    }

    /// <summary>Shows the sentence without logging it (the log's own failures).</summary>
    public static void Show(string sentence) => DeviceServices.Current.Notices.Show(sentence);
}

/// <summary>The latest notice for the player and its serial number (see <see cref="PlayerNotice"/>).</summary>
public sealed class NoticeBoard
{
    private readonly object gate = new();
    private string? latest;
    private int serial;

    public (string? Text, int Serial) Latest { get { lock (gate) return (latest, serial); } }

    public void Show(string sentence)
    {
        lock (gate)
        {
            latest = sentence;
            serial++;
        }
    }
}
