using Coachline.Tests.Support;

namespace Coachline.Tests.Engine.Audio;

public class AudioTests
{
    [Fact]
    public void ASourcePlaysWhenSwitchedOnAndStopsWhenSwitchedOff()
    {
        var audio = new RecordingAudioBackend();
        var world = new TestWorld(new CodeScenes().Add("Test", scene =>
        {
            var door = scene.CreateObject("BusDoorSound", active: false);
            door.AddComponent<AudioSource>().Clip = "door";
            scene.CreateObject("Rain").AddComponent<AudioSource>().Clip = "rain";
        }));
        world.Engine.Provide<IAudioBackend>(audio);
        world.Engine.StartScene("Test");
        Assert.Equal(new[] { "play rain at Rain" }, audio.Journal);

        var door = world.Scene.Find("BusDoorSound")!;
        door.SetActive(true);
        Assert.True(audio.IsPlaying("door"));
        door.SetActive(false);
        Assert.False(audio.IsPlaying("door"));
        Assert.Equal(new[] { "play rain at Rain", "play door at BusDoorSound", "stop door at BusDoorSound" }, audio.Journal);
    }

    [Fact]
    public void EverySoundTheContentMayNameIsSynthesised()
    {
        var clips = Coachline.Desktop.Audio.Synth.All();
        foreach (var name in new[] { "engine", "horn", "door", "coin", "cheer", "rain", "siren", "fire", "screech", "thud", "rumble", "chatter", "click", "beep", "music_downtown", "music_edge", "music_night", "music_menu" })
        {
            Assert.True(clips.TryGetValue(name, out var samples), name);
            Assert.True(samples!.Length > 0 && samples.Any(s => Math.Abs((int)s) > 1000), $"{name} is silent");
        }
    }
}
