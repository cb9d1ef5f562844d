using System.Numerics;
using Coachline.Desktop.Bench;

namespace Coachline.Tests.Desktop;

public class FlightPathTests
{
    // An L: 100 m along +X, then 50 m along +Z; the second point is repeated, as routes sometimes do.
    private static readonly FlightPath Route = new(new[]
    {
        Vector3.Zero, new Vector3(100, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 0, 50),
    });

    [Theory]
    [InlineData(0f, 0f, 0f, 8f, 0f)]
    [InlineData(0.5f, 75f, 0f, 83f, 0f)]
    [InlineData(0.65f, 97.5f, 0f, 100f, 5.5f)]   // the aim turns the corner before the eye does
    [InlineData(1f, 100f, 50f, 100f, 58f)]       // past the end the last leg carries on straight
    [InlineData(2f, 100f, 50f, 100f, 58f)]       // fractions are clamped
    public void Flies_along_the_line_at_chase_height_looking_ahead(float fraction, float eyeX, float eyeZ, float aimX, float aimZ)
    {
        var (eye, target) = Route.PoseAt(fraction);
        Assert.Equal(150f, Route.Length, 3);
        AssertNear(new Vector3(eyeX, FlightPath.EyeHeight, eyeZ), eye);
        AssertNear(new Vector3(aimX, FlightPath.AimHeight, aimZ), target);
    }

    [Fact]
    public void A_route_without_two_distinct_points_cannot_be_flown()
    {
        Assert.Throws<ArgumentException>(() => new FlightPath(new[] { Vector3.One, Vector3.One }));
        Assert.Throws<ArgumentException>(() => new FlightPath(Array.Empty<Vector3>()));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

public class FrameTimesTests
{
    [Fact]
    public void Percentiles_are_nearest_rank_and_the_mean_rate_counts_every_frame()
    {
        // 1..200 ms in shuffled order, more than the starting capacity.
        var times = new FrameTimes(16);
        var rng = new Random(7);
        foreach (int ms in Enumerable.Range(1, 200).OrderBy(_ => rng.Next())) times.Add(ms / 1000.0);

        Assert.Equal(200, times.Count);
        Assert.Equal(0.100, times.Percentile(50), 9);
        Assert.Equal(0.198, times.Percentile(99), 9);
        Assert.Equal(0.200, times.Slowest, 9);
        Assert.Equal(200 / (200 * 201 / 2 / 1000.0), times.MeanFramesPerSecond, 6);
    }

    [Fact]
    public void No_frames_give_zero_figures()
    {
        var times = new FrameTimes(4);
        Assert.Equal(0, times.Percentile(99));
        Assert.Equal(0, times.MeanFramesPerSecond);
    }
}
