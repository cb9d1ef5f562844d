/*
 * Checks what a correct content folder turns into: each test writes scene, part, prefab or
 * materials text through the fixture, starts the scene and compares the resulting objects and
 * components with what the text asked for. The first test also calls Build by itself, to see the
 * tree before the engine starts it. Together the tests pin the order the loader has to keep:
 * objects, prefab children and generated children exist before references are bound to them.
 * TestProbe, TestTally and TestPostRow, from the fixture's file, receive the values.
 */
using System.Numerics;

namespace Coachline.Tests.Engine.Content;

public sealed class ContentLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a folder.
    /// </summary>
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Root objects from an include come after the scene's own, though "include" is written first;
    /// an include inside an object hangs its objects under that object, in the order of the list.
    /// </summary>
    [Fact]
    public void BuildsTheTreeFromSceneAndPartFilesHeldOffUntilStarted()
    {
        content.Scene("""
            // comments and trailing commas are fine
            {
              "include": ["parts/world.part.json"],
              "objects": [
                { "name": "Levels", "include": ["parts/level1.part.json", "parts/level2.part.json"] },
                { "name": "Bus", "tag": "Player", "position": [1, 2, 3], "rotation": 90, "scale": 2,
                  "children": [ { "name": "Doors", "active": false, "rotation": [10, 20, 0], "scale": [1, 2, 3],
                                  "children": [ { "name": "Cam", "components": [ { "type": "Camera", "Depth": 10 } ] } ] } ] },
              ],
            }
            """)
            .Write("scenes/parts/world.part.json", """{ "objects": [ { "name": "World" } ] }""")
            .Write("scenes/parts/level1.part.json", """{ "objects": [ { "name": "Level1", "active": false } ] }""")
            .Write("scenes/parts/level2.part.json", """{ "objects": [ { "name": "Level2", "active": false } ] }""");

        // Build alone makes the tree and leaves its components not live; StartScene, called by
        // content.Start below, is what brings them to life.
        var source = content.Source();
        var scene = new Scene("Loading", 0, new GameEngine(source));
        source.Build(scene);
        Assert.Equal(new[] { "Levels", "Bus", "World" }, scene.Roots.Select(r => r.Name));
        Assert.Equal(new[] { "Level1", "Level2" }, scene.Find("Levels")!.Children.Select(c => c.Name));
        Assert.All(scene.AllComponents, c => Assert.False(c.IsLive));

        var world = content.Start();
        var bus = world.Scene.Find("Bus")!;
        Assert.Equal("Player", bus.Tag);
        Assert.Equal(new Vector3(1, 2, 3), bus.Transform.LocalPosition);
        // A single number for rotation is the turn about Y, in degrees; three numbers, as on
        // Doors, give X, Y and Z.
        Assert.Equal(90f, bus.Transform.LocalEulerAngles.Y, 3);
        // A single number for scale applies to the three axes alike.
        Assert.Equal(new Vector3(2), bus.Transform.LocalScale);
        var doors = world.Scene.Find("Bus/Doors")!;
        Assert.False(doors.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), doors.Transform.LocalScale);
        Assert.Equal(10f, doors.Transform.LocalEulerAngles.X, 3);
        // Cam is not switched off itself, but its parent Doors is, so its camera is built with
        // Depth set and still does not go live.
        Assert.False(world.Scene.Find("Bus/Doors/Cam")!.GetComponent<Camera>()!.IsLive);
        Assert.Equal(10f, world.Scene.Find("Bus/Doors/Cam")!.GetComponent<Camera>()!.Depth);
        Assert.False(world.Scene.Find("Levels/Level2")!.ActiveInHierarchy);
    }

    /// <summary>
    /// One object carries a value for each plain kind of field, written in the JSON shape the
    /// loader expects for it. The materials path starts from the scene file's folder, so
    /// "../materials.json" is content/materials.json, and the inline materials join the same table
    /// as those from the file.
    /// </summary>
    [Fact]
    public void FieldValuesOfEveryKindAreSet()
    {
        content.Write("materials.json", """{ "road": { "color": "#404040", "texture": "road" }, "sky": { "color": "#3366cc", "horizon": "#ddeeff" } }""")
            .Scene("""
            {
              "materials": "../materials.json",
              "materialsInline": { "lamp": { "color": "#ffee88", "emissive": true } },
              "render": { "skybox": "sky", "ambient": "#9aa4b8", "fogEnd": 450 },
              "objects": [ { "name": "H", "components": [ {
                "type": "TestProbe",
                "count": 7, "speed": 2.5, "on": true, "label": "Hello", "mood": "Late",
                "size2": [1, 2], "offset": [1.5, 0, -3], "tint": "#ff800040", "mat": "lamp",
                "curve": [[0, 0], [1, 10]],
                "clips": { "Open": { "Length": 0.8, "To": [0, 90, 0] }, "Close": { "Length": 0.5, "Loop": true } },
                "Settable": 4,
              }, { "type": "Camera", "Enabled": false } ] } ]
            }
            """);

        var scene = content.Start().Scene;
        var h = scene.Find("H")!.GetComponent<TestProbe>()!;
        Assert.Equal((7, 2.5f, true, "Hello", Mood.Late), (h.count, h.speed, h.on, h.label, h.mood));
        Assert.Equal(new Vector2(1, 2), h.size2);
        Assert.Equal(new Vector3(1.5f, 0, -3), h.offset);
        // The colour text is red, green, blue, alpha in hex pairs: ff is 255, 80 is 128, 00 is 0
        // and 40 is 64.
        Assert.Equal(new Color(255, 128, 0, 64), h.tint);
        // A material is referred to by name, and the component holds the very object in the
        // scene's table, not a copy of it.
        Assert.Same(scene.Materials["lamp"], h.mat);
        Assert.True(h.mat!.Emissive);
        Assert.Equal("road", scene.Materials["road"].Texture);
        // Halfway between the keys (0, 0) and (1, 10) the curve gives 5.
        Assert.Equal(5f, h.curve!.Evaluate(0.5f));
        Assert.Equal(new Vector3(0, 90, 0), h.clips["Open"].To);
        Assert.True(h.clips["Close"].Loop);
        // Settable is a property rather than a field; the loader fills both.
        Assert.Equal(4f, h.Settable);
        Assert.True(h.IsLive);
        // "Enabled": false holds back this one component, while the probe on the same object is
        // live.
        Assert.False(scene.Find("H")!.GetComponent<Camera>()!.IsLive);
        Assert.Same(scene.Materials["sky"], scene.RenderSettings.Skybox);
        Assert.Equal(new Color(0xdd, 0xee, 0xff), scene.RenderSettings.Skybox!.Horizon);
        Assert.Equal(new Color(0x9a, 0xa4, 0xb8), scene.RenderSettings.Ambient);
        Assert.Equal(450f, scene.RenderSettings.FogEnd);
    }

    /// <summary>
    /// A path with a leading slash starts at the scene root; other paths start at the object that
    /// owns the component, where "." is that object and ".." its parent. Bus names HUD and Stops,
    /// which stand later in the file, so binding has to wait until the whole tree exists.
    /// </summary>
    [Fact]
    public void ReferencesResolveByAbsoluteAndRelativePathIncludingForwardOnes()
    {
        content.Scene("""
            { "objects": [
              { "name": "Bus", "children": [
                  { "name": "Seat", "children": [ { "name": "Cushion" } ] },
                  { "name": "Brain", "components": [ {
                      "type": "TestProbe",
                      "target": "/HUD/Label",
                      "targets": ["../Seat", "./Eye", "Eye/Lens", ".", "..", null, "/Bus/Seat/Cushion"],
                      "list": ["Eye"],
                      "cam": "Eye",
                      "marker": "/Stops/P0",
                      "texts": ["/HUD/Label"],
                      "pickup_points": [ { "Pick_Point": ["/Stops/P0", null] }, { "Pick_Point": [] } ],
                  } ],
                    "children": [ { "name": "Eye", "components": [ { "type": "Camera" } ], "children": [ { "name": "Lens" } ] } ] },
              ] },
              { "name": "HUD", "children": [ { "name": "Label", "components": [ { "type": "Text" } ] } ] },
              { "name": "Stops", "children": [ { "name": "P0" } ] },
            ] }
            """);

        var scene = content.Start().Scene;
        var h = scene.Find("Bus/Brain")!.GetComponent<TestProbe>()!;
        Assert.Equal("HUD/Label", h.target!.Path);
        // The null entry keeps its place in the array, so the entries after it do not shift to a
        // lower index.
        Assert.Equal(new[] { "Bus/Seat", "Bus/Brain/Eye", "Bus/Brain/Eye/Lens", "Bus/Brain", "Bus", null, "Bus/Seat/Cushion" },
            h.targets.Select(t => t?.Path));
        Assert.Equal("Bus/Brain/Eye", Assert.Single(h.list).Path);
        // The path names an object and the type of the field decides what is taken from it: here
        // the Camera on Eye, below the Transform of P0 and the Text on Label.
        Assert.Same(scene.Find("Bus/Brain/Eye")!.GetComponent<Camera>(), h.cam);
        Assert.Same(scene.Find("Stops/P0")!.Transform, h.marker);
        Assert.Same(scene.Find("HUD/Label")!.GetComponent<Text>(), Assert.Single(h.texts));
        // References inside nested records are bound as well, and an empty list gives an empty
        // array rather than null.
        Assert.Equal(2, h.pickup_points.Length);
        Assert.Equal("Stops/P0", h.pickup_points[0].Pick_Point[0]!.Path);
        Assert.Null(h.pickup_points[0].Pick_Point[1]);
        Assert.Empty(h.pickup_points[1].Pick_Point);
    }

    /// <summary>
    /// Bus0 replaces header values and Bus1 keeps them, adds a component and a child, and changes
    /// fields through "set". A key there reads child path, colon, component, dot, field; nothing
    /// before the colon means the root of the instance.
    /// </summary>
    [Fact]
    public void PrefabInstancesTakeTheirOwnHeaderAppendAndOverride()
    {
        content.Write("prefabs/bus.prefab.json", """
            { "name": "Bus", "tag": "Vehicle", "active": true, "position": [9, 9, 9],
              "components": [ { "type": "TestProbe", "label": "prefab", "count": 1, "target": "Doors" } ],
              "children": [ { "name": "Doors", "components": [ { "type": "TestTally", "Total": 1 } ] },
                            { "name": "Seats", "children": [ { "name": "Seat0" } ] } ] }
            """)
            .Write("prefabs/people/rider.prefab.json", """{ "components": [ { "type": "TestTally" } ] }""")
            .Scene("""
            { "objects": [
              { "name": "Buses", "children": [
                { "prefab": "bus", "name": "Bus0", "tag": "Player", "active": false, "position": [1, 0, 0] },
                { "prefab": "people/rider" },
                { "prefab": "bus", "name": "Bus1",
                  "components": [ { "type": "Camera" } ],
                  "children": [ { "prefab": "people/rider", "name": "Driver" } ],
                  "set": { ":TestProbe.label": "bus one", ":TestProbe.target": "Seats/Seat0", "Doors:TestTally.Total": 5, "Driver:TestTally.Last": "hi" } },
              ] },
            ] }
            """);

        var scene = content.Start().Scene;
        var bus0 = scene.Find("Buses/Bus0")!;
        Assert.Equal(("Player", false, new Vector3(1, 0, 0)), (bus0.Tag, bus0.ActiveSelf, bus0.Transform.LocalPosition));
        // "Doors" in the prefab is looked up from the instance, so the probe on Bus0 gets the
        // doors of Bus0 and not those of Bus1.
        Assert.Equal("Buses/Bus0/Doors", bus0.GetComponent<TestProbe>()!.target!.Path);
        Assert.Equal("prefab", bus0.GetComponent<TestProbe>()!.label);
        Assert.Equal(1, scene.Find("Buses/Bus0/Doors")!.GetComponent<TestTally>()!.Total);

        // Neither the rider prefab nor this entry gives a name, so the object takes the last part
        // of the prefab's path.
        Assert.NotNull(scene.Find("Buses/rider")!.GetComponent<TestTally>());

        var bus1 = scene.Find("Buses/Bus1")!;
        // Bus1 gives no tag, active flag or position of its own, so the prefab's values stand.
        Assert.Equal(("Vehicle", true, new Vector3(9, 9, 9)), (bus1.Tag, bus1.ActiveSelf, bus1.Transform.LocalPosition));
        Assert.NotNull(bus1.GetComponent<Camera>());
        // An override touches just the field it names: label changes and count keeps the prefab's
        // 1.
        Assert.Equal(("bus one", 1), (bus1.GetComponent<TestProbe>()!.label, bus1.GetComponent<TestProbe>()!.count));
        Assert.Equal("Buses/Bus1/Seats/Seat0", bus1.GetComponent<TestProbe>()!.target!.Path);
        Assert.Equal(5, scene.Find("Buses/Bus1/Doors")!.GetComponent<TestTally>()!.Total);
        // Driver is added by the instance itself, so "set" has to be applied after the instance's
        // own children are in place.
        Assert.Equal("hi", scene.Find("Buses/Bus1/Driver")!.GetComponent<TestTally>()!.Last);
        // Added children follow those the prefab gave.
        Assert.Equal(new[] { "Doors", "Seats", "Driver" }, bus1.Children.Select(c => c.Name));
    }

    /// <summary>A prefab whose root is an instance of another: it changes, drops and adds children at any depth.</summary>
    [Fact]
    public void AVariantChangesDropsAndAddsWhatItsBaseGave()
    {
        // Three layers meet here: the base bus, the variant long and the scene's instance of long.
        // A child entry whose name the base already has changes that child; a new name adds one.
        content.Write("prefabs/bus.prefab.json", """
            { "name": "Bus", "components": [ { "type": "TestTally", "Total": 1, "Last": "base" } ],
              "children": [ { "name": "Body", "children": [
                  { "name": "Roof", "position": [0, 3, 0], "components": [ { "type": "TestTally", "Total": 2 } ] },
                  { "name": "Pillar0" }, { "name": "Pillar1" } ] },
                { "name": "Seat", "components": [ { "type": "TestProbe", "target": "../Body/Roof" } ] } ] }
            """)
            .Write("prefabs/long.prefab.json", """
            { "prefab": "bus", "name": "Long", "set": { ":TestTally.Total": 7 },
              "children": [ { "name": "Body", "remove": ["Pillar1"],
                  "children": [ { "name": "Roof", "position": [0, 4, 0], "set": { ":TestTally.Last": "long" } },
                                { "name": "Pillar2", "components": [ { "type": "TestTally", "Total": 9 } ] } ] } ] }
            """)
            .Scene("""{ "objects": [ { "prefab": "long", "name": "Bus2", "set": { "Body/Roof:TestTally.Total": 5 } } ] }""");

        var scene = content.Start().Scene;
        var bus = scene.Find("Bus2")!;
        // The variant raises Total from 1 to 7 and leaves the base's Last alone.
        Assert.Equal((7, "base"), (bus.GetComponent<TestTally>()!.Total, bus.GetComponent<TestTally>()!.Last));
        var roof = scene.Find("Bus2/Body/Roof")!;
        Assert.Equal(new Vector3(0, 4, 0), roof.Transform.LocalPosition);
        // Total goes from 2 to 5 by the scene, and Last becomes "long" by the variant, so changes
        // from two layers meet on one component.
        Assert.Equal((5, "long"), (roof.GetComponent<TestTally>()!.Total, roof.GetComponent<TestTally>()!.Last));
        // A second tally here would mean that an override had added a component instead of
        // changing the one the base gave.
        Assert.Single(roof.Components);
        Assert.Equal(new[] { "Roof", "Pillar0", "Pillar2" }, scene.Find("Bus2/Body")!.Children.Select(c => c.Name));
        Assert.Equal(9, scene.Find("Bus2/Body/Pillar2")!.GetComponent<TestTally>()!.Total);
        // The reference written in the base reaches the roof as the variant left it, which shows
        // that the roof was changed in place and not replaced beside the old one.
        Assert.Same(roof, scene.Find("Bus2/Seat")!.GetComponent<TestProbe>()!.target);
    }

    /// <summary>
    /// Each button names a target object, a component on it, a public method and at most one
    /// argument, whose JSON type has to suit the parameter. Say takes the relative route: two steps
    /// up from /B/Say is the scene root, then Menu.
    /// </summary>
    [Fact]
    public void ButtonActionsAreBoundOnceWithTheirArgument()
    {
        content.Scene("""
            { "objects": [
              { "name": "Menu", "components": [ { "type": "TestTally" } ] },
              { "name": "B", "children": [
                { "name": "Bump", "components": [ { "type": "Button", "OnClick": { "target": "/Menu", "component": "TestTally", "method": "Bump" } } ] },
                { "name": "Add", "components": [ { "type": "Button", "OnClick": { "target": "/Menu", "component": "TestTally", "method": "Add", "arg": 10 } } ] },
                { "name": "Scale", "components": [ { "type": "Button", "OnClick": { "target": "/Menu", "component": "TestTally", "method": "Scale", "arg": 1.5 } } ] },
                { "name": "Say", "components": [ { "type": "Button", "OnClick": { "target": "../../Menu", "component": "TestTally", "method": "Say", "arg": "link" } } ] },
                { "name": "Toggle", "components": [ { "type": "Button", "OnClick": { "target": "/Menu", "component": "TestTally", "method": "Toggle", "arg": true } } ] },
              ] },
            ] }
            """);

        var world = content.Start();
        var counter = world.Scene.Find("Menu")!.GetComponent<TestTally>()!;
        // The order of the presses matters to the total: Bump gives 1, Add makes it 11, and Scale
        // makes 16.5, cut to 16. An action bound twice would run twice on one press and end in
        // another number.
        foreach (var name in new[] { "Bump", "Add", "Scale", "Say", "Toggle" })
            Assert.True(world.Scene.Find("B/" + name)!.GetComponent<Button>()!.Press());
        Assert.Equal(((int)(11 * 1.5f), "link", true), (counter.Total, counter.Last, counter.Flag));
    }

    /// <summary>
    /// Watcher stands before Street and points at a post that no file mentions; the post exists
    /// only once TestPostRow.Generate has run. Bound any earlier, the path would resolve to nothing
    /// and the scene would fail.
    /// </summary>
    [Fact]
    public void GeneratorsAddTheirChildrenBeforeReferencesAreBound()
    {
        content.Scene("""
            { "materialsInline": { "pole": { "color": "#888888" } },
              "objects": [
              { "name": "Watcher", "components": [ { "type": "TestProbe", "target": "/Street/Post3" } ] },
              { "name": "Street", "components": [ { "type": "TestPostRow", "Count": 4, "Spacing": 2.5, "Material": "pole" } ] },
            ] }
            """);

        var scene = content.Start().Scene;
        var street = scene.Find("Street")!;
        Assert.Equal(4, street.ChildCount);
        // Posts count from 0, so the fourth stands at 3 * 2.5 = 7.5 along x.
        Assert.Equal(new Vector3(7.5f, 0, 0), street.GetChild(3).Transform.LocalPosition);
        // Generate hands its own Material on to each post, so the row's plain fields have to be
        // filled before it runs.
        Assert.Same(scene.Materials["pole"], street.GetChild(0).GetComponent<MeshRenderer>()!.Material);
        Assert.Same(street.GetChild(3), scene.Find("Watcher")!.GetComponent<TestProbe>()!.target);
        Assert.True(street.GetChild(0).ActiveInHierarchy);
    }

    /// <summary>
    /// Guards against stale content: both starts use the same path, and the second must show the
    /// new text even if the first left something cached. The new text is one character longer, so
    /// the two differ in length too.
    /// </summary>
    [Fact]
    public void AChangedFileIsReadAgain()
    {
        content.Scene("""{ "objects": [ { "name": "A", "components": [ { "type": "TestTally", "Total": 1 } ] } ] }""");
        Assert.Equal(1, content.Start().Scene.Find("A")!.GetComponent<TestTally>()!.Total);
        content.Scene("""{ "objects": [ { "name": "A", "components": [ { "type": "TestTally", "Total": 22 } ] } ] }""");
        Assert.Equal(22, content.Start().Scene.Find("A")!.GetComponent<TestTally>()!.Total);
    }
}
