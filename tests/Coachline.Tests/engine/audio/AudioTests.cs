/*
 * Checks that audio sources follow the active state of their objects, and that the synthesiser
 * covers the sounds named by the game's content. The first test reads the journal of a recording
 * backend; the second loads the scenes in the content's build list and looks up each clip name
 * found there.
 */
using Coachline.Progress;
using Coachline.Tests.Content;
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
        // The backend has to be in place before the scene starts, because the rain begins to play
        // at that moment.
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

    /// <summary>Every clip a scene of the game names, in any field that names one, is made and is not silent.</summary>
    [Fact]
    public void EverySoundTheContentMayNameIsSynthesised()
    {
        var clips = Coachline.Desktop.Audio.Synth.All();
        var named = ClipsNamedBy(GameContent.Open(GameContentTests.ContentRoot()));

        // An empty set would pass the check below, so one known name proves that the search found
        // clips.
        Assert.Contains("thud", named);
        Assert.All(named, name =>
        {
            Assert.True(clips.TryGetValue(name, out var samples), $"the content names \"{name}\", which the game does not make");
            // A clip made only of samples close to zero counts as silent, so at least one must
            // exceed 1000 in size.
            Assert.True(samples!.Any(s => Math.Abs((int)s) > 1000), $"{name} is silent");
        });
    }

    /// <summary>
    /// Collects names by reflection from public fields marked as naming a clip, so a new component
    /// is covered once its field carries the attribute. Null and empty names are skipped.
    /// </summary>
    private static SortedSet<string> ClipsNamedBy(ContentSceneSource source)
    {
        var named = new SortedSet<string>(StringComparer.Ordinal);
        var engine = new GameEngine(source);
        for (int i = 0; i < source.BuildList.Count; i++)
        {
            var scene = new Scene(source.BuildList[i], i, engine);
            source.Load(scene);
            foreach (var component in scene.AllComponents)
                foreach (var field in component.GetType().GetFields())
                    if (field.GetCustomAttributes(typeof(ShellNameAttribute), true) is [ShellNameAttribute { Kind: ShellCatalogue.Clip }]
                        && field.GetValue(component) is string { Length: > 0 } name)
                        named.Add(name);
        }
        return named;
    }
}
