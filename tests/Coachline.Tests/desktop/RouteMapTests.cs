using System.Numerics;
using Coachline.Desktop.Ui;

namespace Coachline.Tests.Desktop;

/// <summary>The bus on the small map: a dart whose point is unmistakable, the way the bus faces.</summary>
public sealed class RouteMapTests
{
    /// <summary>The map is drawn north (+z) up with +x to the left, as seen from above; screen y grows downwards.</summary>
    [Theory]
    [InlineData(0f, 1f, 0f, -1f)]   // north: up
    [InlineData(0f, -1f, 0f, 1f)]   // south: down
    [InlineData(1f, 0f, -1f, 0f)]   // +x: left
    [InlineData(-1f, 0f, 1f, 0f)]   // -x: right
    public void The_dart_points_the_way_the_bus_faces_and_its_tail_is_notched(float forwardX, float forwardZ, float screenX, float screenY)
    {
        var at = new Vector2(100f, 100f);
        Span<Vector2> dart = stackalloc Vector2[4];
        Assert.True(RouteMap.Dart(at, new Vector3(forwardX, 0f, forwardZ), 10f, dart));

        var pointing = new Vector2(screenX, screenY);
        float Along(Vector2 p) => Vector2.Dot(p - at, pointing);
        Assert.True(Along(dart[0]) > 8f, $"the tip at {dart[0]} is not out ahead");
        Assert.True(Along(dart[1]) < -5f && Along(dart[3]) < -5f, "the back corners are not behind");
        Assert.True(Along(dart[2]) > Along(dart[1]) + 3f, "no notch in the tail: it reads as a second point");
    }
}
