using System.Numerics;
using Coachline.Driving;
using Coachline.Tests.Level;

namespace Coachline.Tests.Missions;

/// <summary>An impact is heard once: the bus's own knock and a counted hazard's sound do not both play.</summary>
[Collection(CrossSceneState.Name)]
public class ImpactSoundTests
{
    [Theory]
    [InlineData("Vibrate", 1)]     // a counted hazard: its sound, and not the knock as well
    [InlineData("Untagged", 0)]    // a plain wall: the bus's knock alone, nothing counted
    public void Driving_into_something_plays_one_thud(string tag, int counted)
    {
        var game = GamePlayScene.Start(5);
        var audio = new RecordingAudioBackend();
        game.Engine.Provide<IAudioBackend>(audio);
        game.Director.VibrateSound.Clip = "thud";
        game.Scene.CreateObject("Controls", game.Director.uibuttons).AddComponent<VehicleControls>();
        var knock = game.Scene.CreateObject("KnockSound", game.Bus).AddComponent<AudioSource>();
        (knock.Clip, knock.PlayOnEnable) = ("thud", false);
        game.Bus.AddComponent(new BusController { KnockSound = knock });
        game.Seconds(12);
        var t = game.Bus.Transform;
        var wall = game.Scene.CreateObject("Wall");
        wall.Tag = tag;
        wall.Transform.Position = t.Position + t.Forward * 14f + Vector3.UnitY * 1f;
        wall.Transform.Rotation = t.Rotation;
        wall.AddComponent(new BoxCollider { Size = new Vector3(10f, 2f, 1f) });
        audio.Journal.Clear();

        game.Engine.Input.Down.Add("W");
        game.Seconds(5);

        Assert.Equal(counted, game.Player.collisionCount);
        Assert.Single(audio.Journal, line => line.StartsWith("play thud", StringComparison.Ordinal));
    }
}
