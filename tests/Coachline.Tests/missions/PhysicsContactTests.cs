/*
 * Checks what the bus's contacts with triggers and hazards do to score, hit count and controls.
 * Tests start a level with GamePlayScene and let it run for 12 or 17 seconds before they disturb
 * it. Some then lay tagged boxes ahead with Place and give the bus a speed, and one reports hits
 * directly. The scrape and cone tests hand rows of hazards to DriveThrough, which drives over them
 * under throttle and returns the player whose collisionCount they check.
 */
using Coachline.Driving;
using System.Numerics;
using Coachline.Tests.Level;
using Coachline.Missions;

namespace Coachline.Tests.Missions;

/// <summary>The bus meets the route's boxes and hazards through the physics, as in play.</summary>
[Collection(CrossSceneState.Name)]
public class PhysicsContactTests
{
    /// <summary>
    /// Distances run from where the bus stands at the moment of the call, so place everything
    /// before stepping the scene again. The box takes the bus's rotation and is 8 wide and 2 deep,
    /// so it lies square across the path.
    /// </summary>
    private static GameObject Place(GamePlayScene game, string tag, float ahead, bool trigger)
    {
        var o = game.Scene.CreateObject(tag);
        o.Tag = tag;
        o.Transform.Position = game.Bus.Transform.Position + game.Bus.Transform.Forward * ahead;
        o.Transform.Rotation = game.Bus.Transform.Rotation;
        o.AddComponent(new BoxCollider { Size = new Vector3(8f, 3f, 2f), IsTrigger = trigger });
        return o;
    }

    [Fact]
    public void A_box_driven_through_fires_once_and_a_hazard_driven_into_counts_once()
    {
        var game = GamePlayScene.Start(8);
        game.Seconds(17);
        var box = Place(game, "CubeL9S", 12f, trigger: true);
        var coin = Place(game, "Coin", 18f, trigger: true);
        Place(game, "Vibrate", 30f, trigger: false);
        // At 12 m/s for the 3 seconds below the bus could cover 36 m, enough to pass the triggers
        // at 12 and 18 and reach the solid box at 30.
        game.Bus.GetComponent<Rigidbody>()!.Velocity = game.Bus.Transform.Forward * 12f;

        game.Seconds(3);

        Assert.False(box.ActiveSelf);
        Assert.True(game.Director.lamplights.ActiveSelf);
        Assert.True(coin.IsDestroyed);
        Assert.Equal("100", game.Label("checkpoint_score").Value);
        Assert.Equal(1, game.Player.collisionCount);
        Assert.Equal("1 / 5 ", game.Label("collisionText").Value);
    }

    [Fact]
    public void A_bus_whose_seat_trigger_also_meets_the_box_and_the_coin_fires_each_once()
    {
        var game = GamePlayScene.Start(5);
        game.Seconds(12);
        // The child trigger reaches out 4 ahead of the bus, so two colliders of one bus meet the
        // same coin and box. A handler that fired for each collider would score the coin twice and
        // show more than 100.
        var seat = game.Scene.CreateObject("SeatTrigger", game.Bus);
        seat.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 1f), Center = new Vector3(0f, 0f, 4f), IsTrigger = true });
        Place(game, "Coin", 10f, trigger: true);
        Place(game, "CubeL6E", 20f, trigger: true);
        game.Bus.GetComponent<Rigidbody>()!.Velocity = game.Bus.Transform.Forward * 12f;

        game.Seconds(12f);

        Assert.Equal("100", game.Label("checkpoint_score").Value);
        Assert.True(game.Director.levelcomplete.ActiveSelf);
        Assert.Equal(400, game.Engine.Store.GetInt(Coachline.Progress.StoredKeys.Score));
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_fifth_hazard_takes_the_controls_away_and_the_bus_brakes_to_rest(int contacts, bool atRest)
    {
        var game = GamePlayScene.Start(5);
        game.Scene.CreateObject("Controls", game.Director.uibuttons).AddComponent<VehicleControls>();
        var bus = game.Bus.AddComponent<BusController>();
        game.Seconds(12);
        game.Bus.GetComponent<Rigidbody>()!.Velocity = game.Bus.Transform.Forward * 12f;
        game.Frames(2);
        // Shows the controls worked before the hits, so losing them later can only come from the
        // contacts.
        Assert.True(bus.CanDrive);

        for (int i = 0; i < contacts; i++) { game.Hit("Vibrate"); game.Clear(); }
        game.Seconds(4);

        // Four contacts leave the bus drivable and moving at 0.5 km/h or more; the fifth ends
        // control and it must be slower than that within 4 seconds.
        Assert.Equal(!atRest, bus.CanDrive);
        Assert.Equal(atRest, bus.SpeedKmh < 0.5f);
    }

    /// <summary>
    /// The bus driven with the throttle held past hazards set out ahead of it, relative to its heading:
    /// (metres to the right, metres ahead, size across, size along, yaw) each.
    /// </summary>
    private static Player DriveThrough(params (float Right, float Ahead, float Across, float Along, float Yaw)[] hazards)
    {
        var game = GamePlayScene.Start(5);
        game.Scene.CreateObject("Controls", game.Director.uibuttons).AddComponent<VehicleControls>();
        game.Bus.AddComponent<BusController>();
        var log = game.Bus.AddComponent<Coachline.Tests.Driving.ContactLog>();
        game.Seconds(12);
        var t = game.Bus.Transform;
        // The cross product of forward and up points left here, hence the minus: forward (0,0,1)
        // gives right (1,0,0).
        var right = -Vector3.Cross(t.Forward, Vector3.UnitY);
        foreach (var h in hazards)
        {
            var o = game.Scene.CreateObject("Hazard");
            o.Tag = Tags.Hazard;
            // Lifting by 0.6, half the box's height of 1.2, puts its underside level with the
            // bus's position.
            o.Transform.Position = t.Position + right * h.Right + t.Forward * h.Ahead + Vector3.UnitY * 0.6f;
            o.Transform.Rotation = Angles.Yaw(h.Yaw) * t.Rotation;
            o.AddComponent(new BoxCollider { Size = new Vector3(h.Across, 1.2f, h.Along) });
        }
        game.Engine.Input.Down.Add("W");
        game.Seconds(8);
        // One physical contact would make a count of one hit prove nothing, so the log must show
        // at least two beginnings.
        int contacts = log.Entries.Count(e => e == "begin:Hazard");
        Assert.True(contacts > 1, $"the bus met the hazards in {contacts} contact(s): nothing to tell apart");
        return game.Player;
    }

    [Fact]
    public void A_scrape_along_a_barricade_is_one_hit()
    {
        // three 8 m barricade sections end to end, angled 8 degrees into the bus's path from its right side
        var sections = Enumerable.Range(0, 3)
            .Select(i => (Right: 2.2f - i * 8f * MathF.Sin(8f * MathF.PI / 180f), Ahead: 15f + i * 8f, Across: 0.6f, Along: 8f, Yaw: -8f))
            .ToArray();
        // Each section's centre lies 8 × sin 8°, about 1.11 m, further left than the last: 2.2,
        // 1.09 and -0.03 m, at 15, 23 and 31 m ahead.
        Assert.Equal(1, DriveThrough(sections).collisionCount);
    }

    [Fact]
    public void A_run_through_a_row_of_cones_is_one_hit()
    {
        // a taper of cones across the lane, 3 m apart, stepping across the bus's line
        var cones = Enumerable.Range(0, 6).Select(i => (Right: 2.5f - i * 1f, Ahead: 15f + i * 3f, Across: 0.5f, Along: 0.5f, Yaw: 0f)).ToArray();
        // The cones stand from 2.5 m right to 2.5 m left in steps of 1 m, between 15 and 30 m
        // ahead.
        Assert.Equal(1, DriveThrough(cones).collisionCount);
    }
}
