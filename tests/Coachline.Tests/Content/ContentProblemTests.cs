using Coachline.Platform.Content;

namespace Coachline.Tests.Content;

public sealed class ContentProblemTests : IDisposable
{
    private const string SceneFile = "content/scenes/Loading.scene.json";
    private readonly ContentFixture content = new();

    public ContentProblemTests()
    {
        content.Write("prefabs/seat.prefab.json", """{ "name": "Seat", "components": [ { "type": "Counter", "Totl": 1 } ] }""")
            .Write("scenes/parts/bad.part.json", """{ "objects": [ { "name": "P", "components": [ { "type": "Holder", "mood": "Sleepy" } ] } ] }""");
    }

    public void Dispose() => content.Dispose();

    /// <summary>One object "A" with the given components (and extra root objects after it).</summary>
    private static string OneObject(string components, string more = "") =>
        $$"""{ "objects": [ { "name": "A", "components": [ {{components}} ] } {{more}} ] }""";

    public static TheoryData<string, string> BrokenScenes => new()
    {
        { """{ "objects": [ { "name": "A" ] }""", $"{SceneFile}: line 1, column 30:" },
        { "{ \"objects\": [\n  { \"name\": \"A\", \"name\": \"B\" }\n] }", $"{SceneFile}: line 2, column 18: the key \"name\" is given twice" },
        { OneObject("""{ "type": "Flywheel" }"""), $"{SceneFile}: /A: Flywheel: no component class named \"Flywheel\"" },
        { OneObject("""{ "type": "Panel" }"""), $"{SceneFile}: /A: Panel: \"Panel\" is ambiguous: " },
        { OneObject("""{ "type": "Counter", "Totl": 3 }"""), $"{SceneFile}: /A: Counter.Totl: Counter has no field or settable property \"Totl\"" },
        { OneObject("""{ "type": "Counter", "total": 3 }"""), $"{SceneFile}: /A: Counter.total: Counter has no field \"total\"; did you mean \"Total\"?" },
        { OneObject("""{ "type": "Counter", "Total": "three" }"""), $"{SceneFile}: /A: Counter.Total: expected a whole number" },
        { OneObject("""{ "type": "Counter", "Total": 2.5 }"""), $"{SceneFile}: /A: Counter.Total: expected a whole number" },
        { OneObject("""{ "type": "Holder", "offset": [1, 2] }"""), $"{SceneFile}: /A: Holder.offset: expected [x, y, z]" },
        { OneObject("""{ "type": "Holder", "tint": "orange" }"""), $"{SceneFile}: /A: Holder.tint: expected a colour" },
        { OneObject("""{ "type": "Holder", "mood": "Sleepy" }"""), $"{SceneFile}: /A: Holder.mood: expected one of Calm, Busy, Late" },
        { OneObject("""{ "type": "Holder", "mat": "chrome" }"""), $"{SceneFile}: /A: Holder.mat: no material named \"chrome\"" },
        { OneObject("""{ "type": "Holder", "target": "/Nowhere" }"""), $"{SceneFile}: /A: Holder.target: \"/Nowhere\" resolves to no object" },
        { OneObject("""{ "type": "Holder", "targets": [".", "Ghost"] }"""), $"{SceneFile}: /A: Holder.targets[1]: \"Ghost\" resolves to no object" },
        { OneObject("""{ "type": "Holder", "cam": "." }"""), $"{SceneFile}: /A: Holder.cam: \".\" has no Camera" },
        { OneObject("""{ "type": "Holder", "pickup_points": [ { "Pick_Point": [".", 4] } ] }"""), $"{SceneFile}: /A: Holder.pickup_points[0].Pick_Point[1]: expected an object path" },
        { OneObject("""{ "type": "Holder", "pickup_points": [ { "Drop_Point": [] } ] }"""), $"{SceneFile}: /A: Holder.pickup_points[0].Drop_Point: Pick has no field" },
        { OneObject("""{ "type": "Holder", "clips": { "Open": { "Length": "long" } } }"""), $"{SceneFile}: /A: Holder.clips[\"Open\"].Length: expected a number" },
        { OneObject("""{ "type": "Holder", "curve": [[0, 1], [2]] }"""), $"{SceneFile}: /A: Holder.curve[1]: expected [[time, value], ...]" },
        { OneObject("""{ "type": "Button", "OnClick": { "target": ".", "component": "Counter", "method": "Bump" } }"""), $"{SceneFile}: /A: Button.OnClick.component: \".\" has no Counter" },
        { OneObject("""{ "type": "Button", "OnClick": { "target": "/C", "component": "Counter", "method": "Jump" } }""", """, { "name": "C", "components": [ { "type": "Counter" } ] }"""), $"{SceneFile}: /A: Button.OnClick.method: Counter has no public method Jump" },
        { OneObject("""{ "type": "Button", "OnClick": { "target": "/C", "component": "Counter", "method": "Add", "arg": "ten" } }""", """, { "name": "C", "components": [ { "type": "Counter" } ] }"""), $"{SceneFile}: /A: Button.OnClick.arg: Counter.Add has no overload taking one string argument" },
        { OneObject("""{ "type": "NeedsThree", "Items": [".", "."] }"""), $"{SceneFile}: /A: NeedsThree.Items: needs at least 3 entries, has 2" },
        { """{ "objects": [ { "name": "A" }, { "name": "A" } ] }""", $"{SceneFile}: /A: name: another child of the scene root has the same name" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B" }, { "name": "B" } ] } ] }""", $"{SceneFile}: /A/B: name: another child of /A has the same name" },
        { """{ "objects": [ { "name": "A", "colour": "red" } ] }""", $"{SceneFile}: /A: colour: unknown key" },
        { """{ "objects": [ { "tag": "Coin" } ] }""", $"{SceneFile}: /?: name: an object needs a name" },
        { """{ "objects": [ { "prefab": "sofa", "name": "S" } ] }""", $"{SceneFile}: /S: prefab: no prefab \"sofa\" (content/prefabs/sofa.prefab.json)" },
        { """{ "objects": [ { "name": "Row", "children": [ { "prefab": "seat", "name": "Seat4" } ] } ] }""", "content/prefabs/seat.prefab.json: /Row/Seat4: Counter.Totl: Counter has no field" },
        { """{ "objects": [ { "prefab": "seat", "name": "S", "set": { "Cushion:Counter.Total": 1 } } ] }""", $"{SceneFile}: /S: set.Cushion:Counter.Total: the instance has no child \"Cushion\"" },
        { """{ "objects": [ { "prefab": "seat", "name": "S", "set": { ":Counter.Total": "x" } } ] }""", $"{SceneFile}: /S: Counter.Total: expected a whole number" },
        { """{ "include": ["parts/bad.part.json"], "objects": [] }""", "content/scenes/parts/bad.part.json: /P: Holder.mood: expected one of" },
        { """{ "include": ["parts/none.part.json"], "objects": [] }""", $"{SceneFile}: include: no part file content/scenes/parts/none.part.json" },
        { """{ "render": { "skybox": "night" }, "objects": [] }""", $"{SceneFile}: render.skybox: no material named \"night\"" },
        { """{ "materials": "../nope.json", "objects": [] }""", $"{SceneFile}: materials: no materials file content/nope.json" },
        { """{ "object": [] }""", $"{SceneFile}: object: unknown key" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void ABrokenSceneNamesFileObjectAndFieldAndIsNotStarted(string scene, string expected)
    {
        content.Scene(scene);
        Counter.Woken.Clear();

        var (error, built) = content.StartBroken();

        Assert.Contains(error.Problems, p => p.ToString().StartsWith(expected, StringComparison.Ordinal));
        Assert.Contains(expected, error.Message);
        Assert.Empty(Counter.Woken);
        Assert.All(built.AllComponents, c => Assert.False(c.IsLive));
    }

    [Fact]
    public void EveryProblemIsListedOnItsOwnLine()
    {
        content.Scene("""
            { "objects": [
              { "name": "A", "components": [ { "type": "Counter", "Total": true }, { "type": "Nope" } ] },
              { "name": "B", "components": [ { "type": "Holder", "target": "/Gone", "speed": "fast" } ] },
            ] }
            """);

        var (error, _) = content.StartBroken();

        var lines = error.Message.Split(Environment.NewLine).Skip(1).ToArray();
        Assert.Equal(new[]
        {
            $"{SceneFile}: /A: Counter.Total: expected a whole number",
            $"{SceneFile}: /A: Nope: no component class named \"Nope\"",
            $"{SceneFile}: /B: Holder.speed: expected a number",
            $"{SceneFile}: /B: Holder.target: \"/Gone\" resolves to no object",
        }, lines);
    }

    [Fact]
    public void APrefabThatContainsItselfIsReportedNotRecursedForever()
    {
        content.Write("prefabs/loop.prefab.json", """{ "name": "Loop", "children": [ { "prefab": "loop", "name": "Inner" } ] }""")
            .Scene("""{ "objects": [ { "prefab": "loop", "name": "L" } ] }""");

        var (error, _) = content.StartBroken();

        Assert.Contains(error.Problems, p => p.ToString() == "content/prefabs/loop.prefab.json: /L/Inner: prefab: prefab \"loop\" contains itself");
    }
}
