using Coachline.Driving;
using Coachline.Menu;
using Coachline.Missions;
using Coachline.Progress;
using Coachline.Tests.Content;

namespace Coachline.Tests.EndToEnd;

/// <summary>Plays one level of the real content headless with the autopilot, as `--autopilot --headless` does.</summary>
public static class CareerRun
{
    /// <summary>No level takes this long, even with every scene played out.</summary>
    public const float GameSecondsLimit = 900f;

    private static readonly ContentSceneSource Source = GameContent.Open(GameContentTests.ContentRoot());

    public static (LevelOutcome? Outcome, GameEngine Engine) Play(int level, int bus, ProgressStore? store = null) =>
        Play(level, bus, store, DriverKind.Route, out _);

    /// <summary>As above; through keys the autopilot drives as a player and the log says how the drive went.</summary>
    public static (LevelOutcome? Outcome, GameEngine Engine) Play(int level, int bus, ProgressStore? store, DriverKind driver, out CareerAutopilot crew,
        Func<GameEngine, bool>? stopWhen = null)
    {
        MainMenu.leveling = level - 1;
        VehicleSelection._index = bus - 1;
        var engine = new GameEngine(Source);
        if (store != null) engine.Store = store;
        engine.Time.TimeScale = 1f;
        engine.StartScene(SceneNames.GamePlay);
        crew = CareerAutopilot.Join(engine.ActiveScene!, driver)!;
        int frames = (int)(GameSecondsLimit * 60f);
        for (int i = 0; i < frames && crew.Outcome == null; i++)
        {
            engine.RunFrame(1f / 60f);
            if (stopWhen?.Invoke(engine) == true) break;
        }
        return (crew.Outcome, engine);
    }
}
