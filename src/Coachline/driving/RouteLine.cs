using System.Numerics;

namespace Coachline.Driving;

/// <summary>One point of a route: where it is (world space), how fast to pass it and how to reach it.</summary>
public sealed class RoutePoint
{
    public Vector3 Position;
    /// <summary>km/h on the way to this point.</summary>
    public float Speed = 30f;
    /// <summary>The way from the previous point to this one is driven backwards.</summary>
    public bool Reverse;
    /// <summary>Come up to this point at a crawl (a stop box, a tight gate).</summary>
    public bool Slow;
}

/// <summary>The line an autopilot drives through a level, in world space.</summary>
public sealed class RouteLine : Component
{
    public RoutePoint[] Points = Array.Empty<RoutePoint>();

    public int Count => Points.Length;

    /// <summary>The bus must stop at point i: the end of the line, or where the direction changes.</summary>
    public bool IsStop(int i) => i >= Points.Length - 1 || Points[i + 1].Reverse != Points[i].Reverse;

    /// <summary>
    /// The point of the line nearest to <paramref name="position"/>, moved <paramref name="back"/> metres
    /// back along the line (not before its start), and the yaw (degrees) of a bus standing there ready to
    /// drive on: along the line, or against it where that stretch is driven backwards.
    /// </summary>
    public (Vector3 Position, float Yaw) PointBehind(Vector3 position, float back)
    {
        if (Points.Length < 2) return (Points.Length == 1 ? Points[0].Position : position, 0f);
        var (segment, t) = Nearest(position);
        return Pose(segment, t * Length(segment) - back);
    }

    /// <summary>The pose of a bus standing <paramref name="along"/> metres along the line (held to its ends), as <see cref="PointBehind"/> gives it.</summary>
    public (Vector3 Position, float Yaw) PoseAt(float along)
    {
        if (Points.Length < 2) return (Points.Length == 1 ? Points[0].Position : Vector3.Zero, 0f);
        int segment = 1;
        while (segment < Points.Length - 1 && along > Length(segment))
        {
            along -= Length(segment);
            segment++;
        }
        return Pose(segment, MathF.Min(along, Length(segment)));
    }

    /// <summary><paramref name="along"/> metres into the stretch ending at point <paramref name="segment"/>; back into earlier stretches when negative.</summary>
    private (Vector3 Position, float Yaw) Pose(int segment, float along)
    {
        while (along < 0f && segment > 1)
        {
            segment--;
            along += Length(segment);
        }
        along = MathF.Max(0f, along);
        var a = Points[segment - 1].Position;
        var b = Points[segment].Position;
        var direction = Vector3.Normalize((b - a) with { Y = 0f });
        if (Points[segment].Reverse) direction = -direction;
        float yaw = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
        return (a + Vector3.Normalize(b - a) * along, yaw);
    }

    /// <summary>The stretch (by its end point) and the fraction of it nearest to the position, on the ground.</summary>
    private (int Segment, float T) Nearest(Vector3 position)
    {
        var p = new Vector2(position.X, position.Z);
        int best = 1;
        float bestT = 0f, bestDistance = float.PositiveInfinity;
        for (int k = 1; k < Points.Length; k++)
        {
            var a = new Vector2(Points[k - 1].Position.X, Points[k - 1].Position.Z);
            var ab = new Vector2(Points[k].Position.X, Points[k].Position.Z) - a;
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            float d = Vector2.Distance(p, a + ab * t);
            if (d < bestDistance) { best = k; bestT = t; bestDistance = d; }
        }
        return (best, bestT);
    }

    /// <summary>
    /// Which way the line turns within <paramref name="ahead"/> metres of the point nearest to
    /// <paramref name="position"/>: -1 left, 1 right, 0 on straight line or where the stretch is driven backwards.
    /// </summary>
    public int TurnAhead(Vector3 position, float ahead, float minDegrees = 35f)
    {
        if (Points.Length < 2) return 0;
        var (segment, t) = Nearest(position);
        if (Points[segment].Reverse) return 0;
        float left = (1f - t) * Length(segment);
        int k = segment;
        while (left < ahead && k + 1 < Points.Length && !Points[k + 1].Reverse) left += Length(++k);
        float turn = Yaw(segment) - Yaw(k);
        turn = (turn + 540f) % 360f - 180f;
        // the frame's +x is the left: a turn to the right lowers the yaw
        return turn > minDegrees ? 1 : turn < -minDegrees ? -1 : 0;
    }

    private float Yaw(int segment)
    {
        var d = Points[segment].Position - Points[segment - 1].Position;
        return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    }

    private float Length(int segment) => Vector3.Distance(Points[segment - 1].Position, Points[segment].Position);
}
