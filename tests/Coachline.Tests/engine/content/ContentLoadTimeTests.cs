/*
 * Measures how long a 5000-object scene takes to build from content files, and fails when a repeat
 * build needs a second or more. The fact writes one materials file, one prefab and a scene that
 * places the prefab 1250 times, then calls Time twice: the first run is reported only, the second
 * is judged. Time makes a new source, engine and scene for each run and checks the object count,
 * so a build that dropped objects cannot pass as a fast one.
 */
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Coachline.Tests.Engine.Content;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another, which keeps them
/// from disturbing each other's timings.
/// </summary>
[Collection(Timed.Name)]
public sealed class ContentLoadTimeTests(ITestOutputHelper output) : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void AFiveThousandObjectSceneLoadsQuickly()
    {
        // The four are the prefab's root with its Sign, Bench and Roof.
        const int Stops = 1250; // four objects each
        content.Write("materials.json", """{ "kerb": { "color": "#9a9a9a" }, "glass": { "color": "#88aacc80" } }""")
            .Write("prefabs/stop.prefab.json", """
                { "name": "Stop", "tag": "busstop",
                  "components": [ { "type": "BoxCollider", "Size": [6, 3, 14], "IsTrigger": true },
                                  { "type": "TestProbe", "target": "Sign", "targets": ["Sign", "Bench", "Roof", "."], "cam": "Roof", "speed": 1.5, "mood": "Busy" } ],
                  "children": [
                    { "name": "Sign", "position": [0, 2, 0], "components": [ { "type": "MeshRenderer", "Shape": "Box", "Size": [0.2, 2, 0.2], "Material": "kerb", "Static": true } ] },
                    { "name": "Bench", "position": [1, 0, 0], "components": [ { "type": "MeshRenderer", "Size": [2, 0.5, 0.6], "Material": "kerb", "Static": true } ] },
                    { "name": "Roof", "position": [0, 3, 0], "components": [ { "type": "MeshRenderer", "Size": [3, 0.1, 2], "Material": "glass" }, { "type": "Camera" } ] } ] }
                """);
        var objects = new StringBuilder();
        for (int i = 0; i < Stops; i++)
        {
            if (i > 0) objects.Append(",\n");
            // Double braces are the holes here and single ones stay JSON. Stop 57 lands in column
            // 7, row 1: position [140, 0, 20], rotation 90.
            objects.Append(System.Globalization.CultureInfo.InvariantCulture, $$"""{ "prefab": "stop", "name": "Stop{{i}}", "position": [{{i % 50 * 20}}, 0, {{i / 50 * 20}}], "rotation": {{i % 4 * 90}}, "set": { "Sign:MeshRenderer.Material": "glass" } }""");
        }
        content.Scene($$"""{ "materials": "../materials.json", "objects": [ { "name": "Stops", "children": [ {{objects}} ] } ] }""");

        var first = Time();
        var second = Time();
        output.WriteLine($"{Stops * 4} objects: first load {first.TotalMilliseconds:F0} ms (files read), then {second.TotalMilliseconds:F0} ms (files cached)");

        Assert.True(second < TimeSpan.FromSeconds(1), $"a cached load of {Stops * 4} objects took {second.TotalMilliseconds:F0} ms");
    }

    /// <summary>
    /// The clock covers Build alone; making the source and the engine, and counting the objects,
    /// stay outside it.
    /// </summary>
    private TimeSpan Time()
    {
        var source = content.Source();
        var scene = new Scene("Loading", 0, new GameEngine(source));
        var clock = Stopwatch.StartNew();
        source.Build(scene);
        clock.Stop();
        // The extra one is the "Stops" parent that holds the instances.
        Assert.Equal(1 + 5000, CountObjects(scene.Roots));
        return clock.Elapsed;
    }

    private static int CountObjects(IEnumerable<GameObject> objects) => objects.Sum(o => 1 + CountObjects(o.Children));
}
