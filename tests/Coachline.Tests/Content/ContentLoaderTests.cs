using System.Numerics;
using Coachline.Platform;
using Coachline.Platform.Content;

namespace Coachline.Tests.Content;

public sealed class ContentLoaderTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void SmokeLoadsAnObject()
    {
        content.Scene("""{ "objects": [ { "name": "A", "components": [ { "type": "Counter", "Total": 3 } ] } ] }""");
        var world = content.Start();
        Assert.Equal(3, world.Scene.Find("A")!.GetComponent<Counter>()!.Total);
    }
}
