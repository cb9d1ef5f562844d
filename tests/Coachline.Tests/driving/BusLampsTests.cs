/*
 * Checks how RouteLine foresees turns and how BusLamps turns driving, darkness, doors and the
 * player's keys into lamp materials. Build sets up a bus with a sun, doors, a beam and named lamp
 * objects, and gives each lamp material the name of its field. The tests run the world and then
 * compare the material name a lamp shows with the field expected for that state.
 */
using System.Numerics;
using Coachline.Driving;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

public class BusLampsTests
{
    private static RoutePoint P(float x, float z, bool reverse = false) => new() { Position = new Vector3(x, 0f, z), Reverse = reverse };

    // The frame's +x is the bus's left: heading +z, a turn toward -x is a right turn.
    public static TheoryData<string, float, int> Turns => new()
    {
        { "right turn 40 m ahead", 10f, 1 },
        { "left turn 40 m ahead", 10f, -1 },
        { "right turn 90 m ahead: too far to signal", -40f, 0 },
        { "straight on", 10f, 0 },
        { "a stretch driven backwards", 10f, 0 },
    };

    /// <summary>
    /// The bend lies at z 50, so a position of 10 is 40 m before it and -40 is 90 m before it,
    /// beyond the 45 m asked for. The result is 1 for right, -1 for left and 0 for no signal. The
    /// reversing route bends towards -x like the right turn, yet must give 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void The_route_tells_which_way_it_turns_within_the_distance_ahead(string route, float at, int expected)
    {
        var line = new RouteLine
        {
            Points = route switch
            {
                "left turn 40 m ahead" => new[] { P(0, 0), P(0, 50), P(50, 50) },
                "straight on" => new[] { P(0, 0), P(0, 50), P(0, 100) },
                "a stretch driven backwards" => new[] { P(0, 0), P(0, 50, reverse: true), P(-50, 50, reverse: true) },
                _ => new[] { P(0, -50), P(0, 50), P(-50, 50) },
            },
        };
        Assert.Equal(expected, line.TurnAhead(new Vector3(0f, 0f, at), 45f));
    }

    private sealed record Rig(TestWorld World, BusController Bus, BusLamps Lamps, Light Sun, Animator Doors, GameObject Beam)
    {
        /// <summary>
        /// Looked up afresh on each call, because a lamp changes by getting another material on its
        /// renderer.
        /// </summary>
        public Material Lamp(string name) => Bus.GameObject.FindChild("Body")!.FindChild(name)!.GetComponent<MeshRenderer>()!.Material!;
    }

    private static Rig Build()
    {
        BusController bus = null!;
        BusLamps lamps = null!;
        Light sun = null!;
        Animator doors = null!;
        GameObject beam = null!;
        var world = TestWorld.With(s =>
        {
            sun = s.CreateObject("Sun").AddComponent<Light>();
            sun.Kind = LightKind.Directional;
            bus = Yard.Bus(s, Vector3.Zero);
            Yard.Controls(s);
            var body = bus.GameObject.FindChild("Body")!;
            // The lamps are found by object name under Body, so these names have to match what
            // BusLamps looks for.
            foreach (var name in new[] { "HeadL", "TailL", "ReverseL", "IndicatorFL", "IndicatorFR" })
                s.CreateObject(name, body).AddComponent<MeshRenderer>();
            beam = s.CreateObject("Beam", bus.GameObject);
            beam.SetActive(false);
            doors = s.CreateObject("Doors", bus.GameObject).AddComponent<Animator>();
            // The doors are attached through RunningGear before BusLamps is added, so they are in
            // place from its start.
            bus.GameObject.AddComponent<RunningGear>().Doors = doors;
            lamps = bus.GameObject.AddComponent<BusLamps>();
            // Fills the public Material fields by reflection, each named after itself, so the
            // field TailBrake holds a material called "TailBrake". A field added later gets its
            // material without a change here.
            foreach (var f in typeof(BusLamps).GetFields().Where(f => f.FieldType == typeof(Material)))
                f.SetValue(lamps, new Material(f.Name));
        });
        return new Rig(world, bus, lamps, sun, doors, beam);
    }

    [Fact]
    public void Brake_and_reversing_lamps_follow_the_pedals_and_the_headlamps_the_dark()
    {
        var rig = Build();
        var keys = rig.World.Engine.Input.Down;
        keys.Add("W");
        rig.World.Seconds(3f);
        Assert.Equal("TailOff", rig.Lamp("TailL").Name);
        Assert.Equal("HeadOff", rig.Lamp("HeadL").Name);
        Assert.False(rig.Beam.ActiveSelf);

        keys.Clear();
        keys.Add("S");
        // After half a second the bus still rolls forwards, so the brake lamp is lit and the
        // reversing lamp is not; the 8 s that follow bring it into reverse.
        rig.World.Seconds(0.5f);
        Assert.Equal("TailBrake", rig.Lamp("TailL").Name);
        Assert.Equal("ReverseOff", rig.Lamp("ReverseL").Name);
        rig.World.Seconds(8f);
        Assert.True(rig.Bus.InReverse);
        Assert.Equal("ReverseOn", rig.Lamp("ReverseL").Name);

        // Switching the sun's object off is what makes it dark for the lamps.
        rig.Sun.GameObject.SetActive(false);
        keys.Clear();
        keys.Add("W");
        // Gives the bus time to leave reverse and pull away, so the tail lamp shows its night
        // state rather than the brake.
        rig.World.Seconds(4f);
        Assert.Equal("HeadOn", rig.Lamp("HeadL").Name);
        Assert.Equal("TailNight", rig.Lamp("TailL").Name);
        Assert.True(rig.Beam.ActiveSelf, "the pool of light ahead is on after dark");
    }

    [Fact]
    public void At_a_stop_with_the_doors_open_the_kerb_side_indicators_blink()
    {
        var rig = Build();
        rig.Doors.SetBool("Open", true);
        var seen = new HashSet<string>();
        // Two seconds of frames, long enough to catch the lamp both on and off. The left lamp is
        // checked in each frame, since a single flash there would be wrong.
        for (int i = 0; i < 120; i++)
        {
            rig.World.Frames(1);
            seen.Add(rig.Lamp("IndicatorFR").Name);
            Assert.Equal("IndicatorOff", rig.Lamp("IndicatorFL").Name);
        }
        Assert.Equal(1, rig.Lamps.Signal);
        // Exactly these two names may have appeared; sorting makes the set's own order irrelevant.
        Assert.Equal(new[] { "IndicatorOff", "IndicatorOn" }, seen.Order());
    }

    [Fact]
    public void The_players_indicator_drives_the_lamps_and_cancels_itself_after_the_turn()
    {
        var rig = Build();
        var input = rig.World.Engine.Input;
        input.Down.Add("W");
        rig.World.Seconds(3f);
        input.Pressed.Add("E");
        rig.World.Frames(1);
        Assert.Equal(1, rig.Lamps.PlayerSignal);
        // The player's choice is read after one frame, the signal on the lamps only after half a
        // second.
        rig.World.Seconds(0.5f);
        Assert.Equal(1, rig.Lamps.Signal);

        input.Down.Add("D");
        rig.World.Seconds(1f);
        // Steering into the turn must not cancel the signal; that happens only once the wheel has
        // come back after the key is let go.
        Assert.Equal(1, rig.Lamps.PlayerSignal);
        input.Down.Remove("D");
        rig.World.Seconds(1f);
        Assert.Equal(0, rig.Lamps.PlayerSignal);
        // The argument is the side. The signal went out at some point in the last second, so the
        // time since must be short but not zero.
        Assert.InRange(rig.Lamps.SinceSignalled(1), 0.1, 2.0);

        input.Pressed.Add("Q");
        rig.World.Frames(1);
        Assert.Equal(-1, rig.Lamps.PlayerSignal);
        // The same key again takes the signal back from -1 to 0 instead of setting it anew.
        input.Pressed.Add("Q");
        rig.World.Frames(1);
        Assert.Equal(0, rig.Lamps.PlayerSignal);
        rig.World.Seconds(0.5f);
        Assert.Equal(0, rig.Lamps.Signal);
    }
}
