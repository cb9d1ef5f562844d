using Coachline.Progress;
using Coachline.Services;

namespace Coachline.Tests.Support;

/// <summary>
/// The game's three scene names, one of them built by the test, with recording ad and analytics
/// services that write into one journal, so the order of ad calls and events can be read off.
/// </summary>
internal sealed class FrontWorld
{
    public readonly List<string> Journal = new();
    public readonly TestWorld World;
    public readonly RecordingAdService? Ads;

    private FrontWorld(string sceneName, Action<Scene> build, bool withAds, ProgressStore? store)
    {
        var source = new CodeScenes();
        foreach (var name in SceneNames.BuildList) source.Add(name, name == sceneName ? build : _ => { });
        World = new TestWorld(source);
        if (store != null) World.Engine.Store = store;
        if (withAds) World.Engine.Provide<IAdService>(Ads = new RecordingAdService(Journal));
        World.Engine.Provide<IAnalytics>(new RecordingAnalytics(Journal));
        World.Engine.StartScene(sceneName);
    }

    public static FrontWorld Start(string sceneName, Action<Scene> build, bool withAds = true, ProgressStore? store = null) =>
        new(sceneName, build, withAds, store);

    public GameEngine Engine => World.Engine;
    public Scene Scene => World.Scene;
    public ProgressStore Store => World.Engine.Store;
}
