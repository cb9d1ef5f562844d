using System.Numerics;
using Coachline.Platform;
using Coachline.Tests.Level;

namespace Coachline.Tests.Missions;

/// <summary>The bus meets the route's boxes and hazards through the physics, as in play.</summary>
public class PhysicsContactTests
{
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
        game.Bus.GetComponent<Rigidbody>()!.Velocity = game.Bus.Transform.Forward * 12f;

        game.Seconds(3);

        Assert.False(box.ActiveSelf);
        Assert.True(game.Director.lamplights.ActiveSelf);
        Assert.True(coin.IsDestroyed);
        Assert.Equal("100", game.Label("checkpoint_score").Value);
        Assert.Equal(1, game.Player.collisionCount);
        Assert.Equal("1 / 5 ", game.Label("collisionText").Value);
    }
}
