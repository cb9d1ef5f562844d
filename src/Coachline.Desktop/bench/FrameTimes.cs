namespace Coachline.Desktop.Bench;

/// <summary>Frame times of a run, kept without allocating while frames are being measured.</summary>
public sealed class FrameTimes
{
    private double[] seconds;

    public FrameTimes(int capacity) => seconds = new double[Math.Max(capacity, 1)];

    public int Count { get; private set; }
    public double Total { get; private set; }

    public void Add(double frameSeconds)
    {
        if (Count == seconds.Length) Array.Resize(ref seconds, seconds.Length * 2);
        seconds[Count++] = frameSeconds;
        Total += frameSeconds;
    }

    public void AddAll(FrameTimes other)
    {
        for (int i = 0; i < other.Count; i++) Add(other.seconds[i]);
    }

    public double MeanFramesPerSecond => Total > 0 ? Count / Total : 0;

    /// <summary>The time at or below which <paramref name="percent"/> of the frames took (nearest rank).</summary>
    public double Percentile(double percent)
    {
        if (Count == 0) return 0;
        var sorted = seconds[..Count];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(percent / 100.0 * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }

    public double Slowest => Count == 0 ? 0 : Percentile(100);
}
