using System.Numerics;

namespace Coachline.Desktop.Bench;

/// <summary>
/// A camera flight along a level's route line at the height of the chase view, looking a little
/// ahead along the line; the pose depends only on how far along the flight is, so every run
/// draws the same frames.
/// </summary>
public sealed class FlightPath
{
    public const float EyeHeight = 3.8f;
    public const float AimHeight = 2.5f;
    public const float AimAhead = 8f;

    private readonly Vector3[] points;
    private readonly float[] along;

    public FlightPath(IReadOnlyList<Vector3> route)
    {
        var kept = new List<Vector3>();
        foreach (var p in route)
            if (kept.Count == 0 || Vector3.DistanceSquared(kept[^1], p) > 1e-4f) kept.Add(p);
        if (kept.Count < 2) throw new ArgumentException("a flight needs a route of at least two distinct points", nameof(route));
        points = kept.ToArray();
        along = new float[points.Length];
        for (int i = 1; i < points.Length; i++) along[i] = along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    public float Length => along[^1];

    /// <summary>The eye and the point it looks at, <paramref name="fraction"/> (0..1) of the way along.</summary>
    public (Vector3 Eye, Vector3 Target) PoseAt(float fraction)
    {
        float s = Math.Clamp(fraction, 0f, 1f) * Length;
        return (PointAt(s) + Vector3.UnitY * EyeHeight, PointAt(s + AimAhead) + Vector3.UnitY * AimHeight);
    }

    /// <summary>The point <paramref name="s"/> metres along; beyond the end the last leg carries on straight.</summary>
    private Vector3 PointAt(float s)
    {
        int i = Array.BinarySearch(along, s);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, points.Length - 1);
        var a = points[i - 1];
        var b = points[i];
        float t = (s - along[i - 1]) / (along[i] - along[i - 1]);
        return Vector3.Lerp(a, b, t);
    }
}
