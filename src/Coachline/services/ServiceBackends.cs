using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Coachline.Services;

/// <summary>The banner places of the ad service.</summary>
public enum BannerSlot { TopLeft, TopRight, RectangleBottomLeft, AdaptiveTop }

/// <summary>
/// Stands in for an ad network so the screens can be checked with their ads: it records which banners
/// are up and whether an interstitial was asked for; the desktop draws labelled frames in their places.
/// </summary>
public sealed class PreviewAdService : IAdService
{
    private readonly HashSet<BannerSlot> visible = new();

    public IReadOnlyCollection<BannerSlot> Visible => visible;
    public bool IsShowing(BannerSlot slot) => visible.Contains(slot);
    /// <summary>True from an interstitial request until the desktop closes the placeholder.</summary>
    public bool InterstitialShowing { get; private set; }

    public void HideAllBanners() => visible.Clear();
    public void ShowBannerTopLeft() => visible.Add(BannerSlot.TopLeft);
    public void ShowBannerTopRight() => visible.Add(BannerSlot.TopRight);
    public void ShowRectangleBottomLeft() => visible.Add(BannerSlot.RectangleBottomLeft);
    public void ShowAdaptiveBannerTop() => visible.Add(BannerSlot.AdaptiveTop);
    public void ShowInterstitial() => InterstitialShowing = true;
    public void CloseInterstitial() => InterstitialShowing = false;

    /// <summary>
    /// Where a banner sits: the point of the screen (0,0 top left, 1,1 bottom right) that the banner's
    /// matching point is pinned to, its size in reference pixels of the 1280x720 screen, and its label.
    /// </summary>
    public static (Vector2 Anchor, Vector2 Size, string Label) Placement(BannerSlot slot) => slot switch
    {
        BannerSlot.TopLeft => (new Vector2(0f, 0f), new Vector2(320f, 50f), "banner 320x50"),
        BannerSlot.TopRight => (new Vector2(1f, 0f), new Vector2(320f, 50f), "banner 320x50"),
        BannerSlot.RectangleBottomLeft => (new Vector2(0f, 1f), new Vector2(300f, 250f), "medium rectangle 300x250"),
        _ => (new Vector2(0.5f, 0f), new Vector2(728f, 60f), "adaptive banner"),
    };
}

/// <summary>Records every ad call by its operation name, in order; a journal may be shared with <see cref="RecordingAnalytics"/>.</summary>
public sealed class RecordingAdService : IAdService
{
    public RecordingAdService(List<string>? journal = null) => Calls = journal ?? new List<string>();

    public List<string> Calls { get; }

    public void HideAllBanners() => Calls.Add(nameof(HideAllBanners));
    public void ShowBannerTopLeft() => Calls.Add(nameof(ShowBannerTopLeft));
    public void ShowBannerTopRight() => Calls.Add(nameof(ShowBannerTopRight));
    public void ShowRectangleBottomLeft() => Calls.Add(nameof(ShowRectangleBottomLeft));
    public void ShowAdaptiveBannerTop() => Calls.Add(nameof(ShowAdaptiveBannerTop));
    public void ShowInterstitial() => Calls.Add(nameof(ShowInterstitial));
}

/// <summary>Records every event name, in order.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public RecordingAnalytics(List<string>? journal = null) => Events = journal ?? new List<string>();

    public List<string> Events { get; }

    public void TrackEvent(string name) => Events.Add(name);
}

/// <summary>
/// Analytics that stay on the machine: each event is appended to analytics.jsonl in the data folder
/// as one JSON line with its time and name. A failed write is told once and tried again with the next event.
/// The file is kept within <see cref="MaxBytes"/>: a full one rolls over as the logs do, to
/// analytics.1.jsonl (the one before) up to analytics.4.jsonl, and older events go.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    // JSON Lines readers take the first line as JSON: a byte-order mark in front of it breaks them.
    private static readonly Encoding Utf8WithoutMark = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private readonly WriteState writes;

    /// <summary>About ten thousand events: a long evening of play, or hours of a player hammering the buttons.</summary>
    public const int DefaultMaxBytes = 1 << 20;

    public LocalAnalytics(string dataFolder, int maxBytes = DefaultMaxBytes)
    {
        MaxBytes = maxBytes;
        FilePath = System.IO.Path.Combine(dataFolder, FileName);
        writes = new WriteState(FilePath, "An analytics event", "the next events are tried again");
    }

    public string FilePath { get; }
    public int MaxBytes { get; }

    public void TrackEvent(string name)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
            string line = Line(DateTime.UtcNow, name);
            var file = new FileInfo(FilePath);
            if (file.Exists && file.Length + line.Length > MaxBytes) RollOver();
            File.AppendAllText(FilePath, line, Utf8WithoutMark);
            writes.Succeeded();
        }
        catch (Exception e) when (WriteState.IsWriteFailure(e))
        {
            writes.Failed(e);
        }
    }

    private void RollOver()
    {
        File.Delete(Log.EarlierRun(FilePath, Log.KeptRuns));
        for (int n = Log.KeptRuns - 1; n >= 1; n--)
            if (File.Exists(Log.EarlierRun(FilePath, n))) File.Move(Log.EarlierRun(FilePath, n), Log.EarlierRun(FilePath, n + 1));
        File.Move(FilePath, Log.EarlierRun(FilePath, 1));
    }

    internal static string Line(DateTime utc, string name) =>
        "{\"time\":" + JsonSerializer.Serialize(utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture))
        + ",\"name\":" + JsonSerializer.Serialize(name) + "}\n";
}
