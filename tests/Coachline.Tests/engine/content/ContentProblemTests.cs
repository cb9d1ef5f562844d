
/*
 * Checks what the loader reports when content is wrong: which file, object path and field a
 * problem names, and that a faulty scene is never started. The tests write the faulty content
 * through the fixture and call StartBroken, which expects a ContentException and hands back both
 * the error and the half-built scene. BrokenScenes feeds a theory that looks for one expected
 * problem among those reported, while SingleProblems feeds one that demands exactly one problem
 * with the full text. The last two tests cover several mistakes in one scene and a prefab that
 * contains itself.
 */
namespace Coachline.Tests.Engine.Content;

public sealed class ContentProblemTests : IDisposable
{
    /// <summary>
    /// Problems name files from the content folder down, not by their full temporary path, so the
    /// expected texts are the same on each run.
    /// </summary>
    private const string SceneFile = "content/scenes/Loading.scene.json";
    /// <summary>
    /// Each theory row gets a new instance of the class, and with it a folder of its own, so a
    /// prefab or scene written for one row cannot leak into the next.
    /// </summary>
    private readonly ContentFixture content = new();

    /// <summary>
    /// Puts broken files in place before each test. They matter just to the rows that refer to
    /// them: tests that expect an exact list of problems pass with these files lying unused in the
    /// folder.
    /// </summary>
    public ContentProblemTests()
    {
        // The prefab misspells Total and the part holds an unknown mood, so the problems they
        // cause must name these files rather than the scene that uses them.
        content.Write("prefabs/seat.prefab.json", """{ "name": "Seat", "components": [ { "type": "TestTally", "Totl": 1 } ] }""")
            .Write("scenes/parts/bad.part.json", """{ "objects": [ { "name": "P", "components": [ { "type": "TestProbe", "mood": "Sleepy" } ] } ] }""");
        // The link leads to a device that yields bytes without end, so the loader must turn it
        // down before trying to read it through. The Write calls above come first because they
        // create scenes/parts, which making a link does not do.
        File.CreateSymbolicLink(System.IO.Path.Combine(content.Root, "scenes/parts/zero.part.json"), "/dev/zero");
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
        { OneObject("""{ "type": "TestTally", "Totl": 3 }"""), $"{SceneFile}: /A: TestTally.Totl: TestTally has no field or settable property \"Totl\"" },
        { OneObject("""{ "type": "TestTally", "total": 3 }"""), $"{SceneFile}: /A: TestTally.total: TestTally has no field \"total\"; did you mean \"Total\"?" },
        { OneObject("""{ "type": "TestTally", "Total": "three" }"""), $"{SceneFile}: /A: TestTally.Total: expected a whole number" },
        { OneObject("""{ "type": "TestTally", "Total": 2.5 }"""), $"{SceneFile}: /A: TestTally.Total: expected a whole number" },
        { OneObject("""{ "type": "TestProbe", "offset": [1, 2] }"""), $"{SceneFile}: /A: TestProbe.offset: expected [x, y, z]" },
        { OneObject("""{ "type": "TestProbe", "tint": "orange" }"""), $"{SceneFile}: /A: TestProbe.tint: expected a colour" },
        { OneObject("""{ "type": "TestProbe", "mood": "Sleepy" }"""), $"{SceneFile}: /A: TestProbe.mood: expected one of Calm, Busy, Late" },
        { OneObject("""{ "type": "TestProbe", "mat": "chrome" }"""), $"{SceneFile}: /A: TestProbe.mat: no material named \"chrome\"" },
        { OneObject("""{ "type": "TestProbe", "target": "/Nowhere" }"""), $"{SceneFile}: /A: TestProbe.target: \"/Nowhere\" resolves to no object" },
        { OneObject("""{ "type": "TestProbe", "targets": [".", "Ghost"] }"""), $"{SceneFile}: /A: TestProbe.targets[1]: \"Ghost\" resolves to no object" },
        { OneObject("""{ "type": "TestProbe", "cam": "." }"""), $"{SceneFile}: /A: TestProbe.cam: \".\" has no Camera" },
        { OneObject("""{ "type": "TestProbe", "pickup_points": [ { "Pick_Point": [".", 4] } ] }"""), $"{SceneFile}: /A: TestProbe.pickup_points[0].Pick_Point[1]: expected an object path" },
        { OneObject("""{ "type": "TestProbe", "pickup_points": [ { "Drop_Point": [] } ] }"""), $"{SceneFile}: /A: TestProbe.pickup_points[0].Drop_Point: Pick has no field" },
        { OneObject("""{ "type": "TestProbe", "clips": { "Open": { "Length": "long" } } }"""), $"{SceneFile}: /A: TestProbe.clips[\"Open\"].Length: expected a number" },
        { OneObject("""{ "type": "TestProbe", "curve": [[0, 1], [2]] }"""), $"{SceneFile}: /A: TestProbe.curve[1]: expected [[time, value], ...]" },
        { OneObject("""{ "type": "Button", "OnClick": { "target": ".", "component": "TestTally", "method": "Bump" } }"""), $"{SceneFile}: /A: Button.OnClick.component: \".\" has no TestTally" },
        { OneObject("""{ "type": "Button", "OnClick": { "target": "/C", "component": "TestTally", "method": "Jump" } }""", """, { "name": "C", "components": [ { "type": "TestTally" } ] }"""), $"{SceneFile}: /A: Button.OnClick.method: TestTally has no public method Jump" },
        { OneObject("""{ "type": "Button", "OnClick": { "target": "/C", "component": "TestTally", "method": "Add", "arg": "ten" } }""", """, { "name": "C", "components": [ { "type": "TestTally" } ] }"""), $"{SceneFile}: /A: Button.OnClick.arg: TestTally.Add has no overload taking one string argument" },
        { OneObject("""{ "type": "TestNeedsThree", "Items": [".", "."], "Marker": "." }"""), $"{SceneFile}: /A: TestNeedsThree.Items: needs at least 3 entries, has 2" },
        { OneObject("""{ "type": "TestNeedsThree", "Items": [".", null, "."], "Marker": "." }"""), $"{SceneFile}: /A: TestNeedsThree.Items[1]: must be set" },
        { OneObject("""{ "type": "TestNeedsThree", "Items": [".", ".", "."] }"""), $"{SceneFile}: /A: TestNeedsThree.Marker: must be set" },
        { """{ "objects": [ { "name": "A" }, { "name": "A" } ] }""", $"{SceneFile}: /A: name: another child of the scene root has the same name" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B" }, { "name": "B" } ] } ] }""", $"{SceneFile}: /A/B: name: another child of /A has the same name" },
        { """{ "objects": [ { "name": "A", "colour": "red" } ] }""", $"{SceneFile}: /A: colour: unknown key" },
        { """{ "objects": [ { "tag": "Coin" } ] }""", $"{SceneFile}: /?: name: an object needs a name" },
        { """{ "objects": [ { "prefab": "sofa", "name": "S" } ] }""", $"{SceneFile}: /S: prefab: no prefab \"sofa\" (content/prefabs/sofa.prefab.json)" },
        { """{ "objects": [ { "name": "Row", "children": [ { "prefab": "seat", "name": "Seat4" } ] } ] }""", "content/prefabs/seat.prefab.json: /Row/Seat4: TestTally.Totl: TestTally has no field" },
        { """{ "objects": [ { "prefab": "seat", "name": "S", "set": { "Cushion:TestTally.Total": 1 } } ] }""", $"{SceneFile}: /S: set.Cushion:TestTally.Total: the instance has no child \"Cushion\"" },
        { """{ "objects": [ { "prefab": "seat", "name": "S", "set": { ":TestTally.Total": "x" } } ] }""", $"{SceneFile}: /S: TestTally.Total: expected a whole number" },
        { """{ "objects": [ { "prefab": "seat", "name": "S", "remove": ["Cushion"] } ] }""", $"{SceneFile}: /S: remove: the prefab gave no child \"Cushion\"" },
        { """{ "objects": [ { "name": "Row", "set": { ":TestTally.Total": 1 } } ] }""", $"{SceneFile}: /Row: set: only a prefab instance, or a child its prefab gave, changes what the prefab gave" },
        { """{ "objects": [ { "name": "Row", "remove": ["Seat"], "children": [ { "name": "Seat" } ] } ] }""", $"{SceneFile}: /Row: remove: only a prefab instance" },
        { """{ "include": ["parts/bad.part.json"], "objects": [] }""", "content/scenes/parts/bad.part.json: /P: TestProbe.mood: expected one of" },
        { """{ "include": ["parts/none.part.json"], "objects": [] }""", $"{SceneFile}: include: no part file content/scenes/parts/none.part.json" },
        { """{ "include": ["parts/zero.part.json"], "objects": [] }""", "content/scenes/parts/zero.part.json: the file cannot be read: it is not a regular file" },
        // The ranges the physics needs: beyond them a step goes NaN or crawls.
        { OneObject("""{ "type": "BoxCollider", "Size": [1e30, 1, 1] }"""), $"{SceneFile}: /A: BoxCollider.Size: each side must be more than 0 and at most 20000 m" },
        { OneObject("""{ "type": "BoxCollider", "Size": [2, 0, 2] }"""), $"{SceneFile}: /A: BoxCollider.Size: each side must be more than 0" },
        { OneObject("""{ "type": "BoxCollider", "Size": [2, 1, -3] }"""), $"{SceneFile}: /A: BoxCollider.Size: each side must be more than 0" },
        { OneObject("""{ "type": "Rigidbody", "Mass": 0 }"""), $"{SceneFile}: /A: Rigidbody.Mass: must be more than 0 and at most 1000000 kg" },
        { OneObject("""{ "type": "Rigidbody", "Mass": -5 }"""), $"{SceneFile}: /A: Rigidbody.Mass: must be more than 0" },
        { OneObject("""{ "type": "Rigidbody", "Mass": 1e12 }"""), $"{SceneFile}: /A: Rigidbody.Mass: must be more than 0" },
        { """{ "objects": [ { "name": "A", "scale": -1e30 } ] }""", $"{SceneFile}: /A: scale: each part must be between 0.001 and 1000" },
        { """{ "objects": [ { "name": "A", "scale": [1, 0, 1] } ] }""", $"{SceneFile}: /A: scale: each part must be between 0.001 and 1000" },
        { """{ "render": { "skybox": "night" }, "objects": [] }""", $"{SceneFile}: render.skybox: no material named \"night\"" },
        { """{ "materials": "../nope.json", "objects": [] }""", $"{SceneFile}: materials: no materials file content/nope.json" },
        { """{ "object": [] }""", $"{SceneFile}: object: unknown key" },
    };

    /// <summary>
    /// Runs each row through the engine and through a direct Build, then checks both the report and
    /// that nothing in the scene came to life.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void ABrokenSceneNamesFileObjectAndFieldAndIsNotStarted(string scene, string expected)
    {
        content.Scene(scene);
        // The list is static per thread and outlives a test, so names left by an earlier test on
        // this thread would otherwise spoil the check below.
        TestTally.Woken.Clear();

        // StartBroken has already checked that the engine has no active scene after the failure;
        // the scene it returns comes from a second, direct Build that fails as well.
        var (error, built) = content.StartBroken();

        // A row gives the start of the text, and other problems may stand beside the expected one:
        // rows that place the seat prefab with a mistake of their own can also report the prefab's
        // "Totl".
        Assert.Contains(error.Problems, p => p.ToString().StartsWith(expected, StringComparison.Ordinal));
        // The exception's message has to carry the problem too, since that is what a reader of the
        // failure sees.
        Assert.Contains(expected, error.Message);
        // TestTally adds its path in Awake, so an empty list means that no tally woke, even where
        // its own object was correct.
        Assert.Empty(TestTally.Woken);
        // This holds trivially for rows that leave no components behind, such as a file that does
        // not parse.
        Assert.All(built.AllComponents, c => Assert.False(c.IsLive));
    }

    /// <summary>Mistakes that used to slip past the check (a clip the shell cannot play) or out of it (a throw while adding).</summary>
    public static TheoryData<string, string, string> SingleProblems => new()
    {
        { """{ "name": "Bus", "children": [ { "name": "Knock", "components": [ { "type": "AudioSource", "Clip": "thudd" } ] } ] }""",
          """{ "objects": [ { "prefab": "bus", "name": "Bus0" } ] }""",
          "content/prefabs/bus.prefab.json: /Bus0/Knock: AudioSource.Clip: no clip named \"thudd\"; did you mean \"thud\"?" },
        { """{ "name": "Bus", "children": [ { "name": "Knock", "components": [ { "type": "AudioSource", "Clip": "thud" } ] } ] }""",
          """{ "objects": [ { "prefab": "bus", "name": "Bus0", "set": { "Knock:AudioSource.Clip": "klaxon" } } ] }""",
          $"{SceneFile}: /Bus0/Knock: AudioSource.Clip: no clip named \"klaxon\"" },
        { """{ "name": "Bus", "components": [ { "type": "TestTwoUpdates" } ] }""",
          """{ "objects": [ { "prefab": "bus", "name": "Bus0" } ] }""",
          "content/prefabs/bus.prefab.json: /Bus0: TestTwoUpdates: Update(Single) is never called: the engine calls only an override of Update()" },
        // a variant that means to change the prefab's sound would add a second one that nothing refers to
        { """{ "name": "Bus", "children": [ { "name": "Knock", "components": [ { "type": "AudioSource", "Clip": "thud" } ] } ] }""",
          """{ "objects": [ { "prefab": "bus", "name": "Bus0", "children": [ { "name": "Knock", "components": [ { "type": "AudioSource", "Clip": "horn" } ] } ] } ] }""",
          $"{SceneFile}: /Bus0/Knock: AudioSource: the prefab gave this object one already: change it with \"set\" instead of adding a second" },
        // A scale out of range names the file of the entry that gave it: the instance's, or the prefab's.
        { """{ "name": "Bus", "scale": 2 }""",
          """{ "objects": [ { "prefab": "bus", "name": "Bus0", "scale": -1e30 } ] }""",
          $"{SceneFile}: /Bus0: scale: each part must be between 0.001 and 1000 (or as much below 0), is [-1E+30, -1E+30, -1E+30]" },
        { """{ "name": "Bus", "scale": [1, 0, 1] }""",
          """{ "objects": [ { "prefab": "bus", "name": "Bus0" } ] }""",
          "content/prefabs/bus.prefab.json: /Bus0: scale: each part must be between 0.001 and 1000 (or as much below 0), is [1, 0, 1]" },
    };

    /// <summary>
    /// Rows are a bus prefab, a scene that uses it and the full text of the problem. The file named
    /// is the one whose entry gave the bad value: a clip written in the prefab blames the prefab,
    /// and one given by the instance's "set" blames the scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(SingleProblems))]
    public void AMistakeIsOneProblemNamingItsFileAndPath(string prefab, string scene, string expected)
    {
        // Clip names are checked against this catalogue, which the fixture leaves null by default.
        // "thudd" is close enough to "thud" to earn a suggestion, while "klaxon" gets none.
        content.Catalogue = new ShellCatalogue().With(ShellCatalogue.Clip, ["thud", "door", "horn"]);
        // The prefab has to be called bus, as the scenes in the rows refer to it by that name.
        content.Write("prefabs/bus.prefab.json", prefab).Scene(scene);

        var (error, _) = content.StartBroken();

        // The whole text must match and there must be no second problem, so a mistake that is
        // reported twice, or that sets off a follow-on complaint, fails here.
        Assert.Equal(expected, Assert.Single(error.Problems).ToString());
    }

    /// <summary>
    /// Four mistakes on two objects must all come back from one attempt, so the loader may not stop
    /// at the first.
    /// </summary>
    [Fact]
    public void EveryProblemIsListedOnItsOwnLine()
    {
        // The trailing commas are allowed and add no problems of their own.
        content.Scene("""
            { "objects": [
              { "name": "A", "components": [ { "type": "TestTally", "Total": true }, { "type": "Nope" } ] },
              { "name": "B", "components": [ { "type": "TestProbe", "target": "/Gone", "speed": "fast" } ] },
            ] }
            """);

        var (error, _) = content.StartBroken();

        // The first line of the message is a heading and is dropped; what remains must be one line
        // for each problem.
        var lines = error.Message.Split(Environment.NewLine).Skip(1).ToArray();
        // The order counts. On B the target is written before the speed but is reported after it,
        // because references are resolved in a later step than plain values.
        Assert.Equal(new[]
        {
            $"{SceneFile}: /A: TestTally.Total: expected a whole number",
            $"{SceneFile}: /A: Nope: no component class named \"Nope\"",
            $"{SceneFile}: /B: TestProbe.speed: expected a number",
            $"{SceneFile}: /B: TestProbe.target: \"/Gone\" resolves to no object",
        }, lines);
    }

    /// <summary>
    /// The prefab places itself as its own child, so expanding it without a check would never end.
    /// </summary>
    [Fact]
    public void APrefabThatContainsItselfIsReportedNotRecursedForever()
    {
        // L is the first instance of loop, and its child Inner asks for loop again while the first
        // is still being expanded.
        content.Write("prefabs/loop.prefab.json", """{ "name": "Loop", "children": [ { "prefab": "loop", "name": "Inner" } ] }""")
            .Scene("""{ "objects": [ { "prefab": "loop", "name": "L" } ] }""");

        var (error, _) = content.StartBroken();

        // The problem sits at /L/Inner, where the repeat occurs, and names the prefab's file,
        // because the entry that asks for the repeat is written there and not in the scene.
        Assert.Contains(error.Problems, p => p.ToString() == "content/prefabs/loop.prefab.json: /L/Inner: prefab: prefab \"loop\" contains itself");
    }
}
