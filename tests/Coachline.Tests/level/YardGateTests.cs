using Coachline.Driving;
using System.Numerics;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Level;

/// <summary>Level 6's yard gate stands open for a bus that comes up the street towards it.</summary>
public sealed class YardGateTests
{
    /// <summary>
    /// Street 22's lanes, as z, the yard side first: the kerb lane the route keeps to is -206; the inner
    /// lane beside it (-202) has the level's barrier at x 1300; the other two are the street's far half.
    /// </summary>
    [Theory]
    [InlineData(-206f, 45f)]
    [InlineData(-198f, 45f)]
    [InlineData(-194f, 45f)]
    [InlineData(-206f, 70f)]
    public void The_gate_is_open_before_the_bus_reaches_it_in_any_lane(float lane, float kmh)
    {
        if (InChild.Ran(this, [lane, kmh])) return;
        MainMenu.leveling = 5;
        VehicleSelection._index = 0;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        LevelDriveThroughTests.RemoveTrafficCars(world.Scene);
        world.Seconds(15); // the opening hands the bus over
        var bus = world.Scene.FindComponent<GamePlay>()!.Buses[0].GetComponent<BusController>()!;
        var leaves = new[] { "LeafL", "LeafR" }.Select(n => world.Scene.Find("Levels/Level6/bargate/" + n)!).ToArray();
        bus.PlaceAtRest(new Vector3(1400f, 0f, lane), 270f);
        float halfLength = bus.GameObject.GetComponent<BoxCollider>()!.Size.Z / 2f;

        // held at the speed along the lane up to where the turn into the gate begins
        for (int frame = 0; bus.Transform.Position.X - halfLength > 1215f; frame++)
        {
            Assert.True(frame < 60 * 30, $"the bus never came up to the gate: at {bus.Transform.Position}");
            bus.Body!.Velocity = new Vector3(-kmh / 3.6f, 0f, 0f);
            world.Frames(1);
        }

        foreach (var leaf in leaves)
            Assert.True(MathF.Abs(leaf.Transform.LocalPosition.X) > 29f, $"{leaf.Name} still at {leaf.Transform.LocalPosition.X:0.0} m of 30 as the bus turns in");
    }
}
