using Coachline.Menu;
using Coachline.Missions;
using Coachline.Progress;
using Coachline.Tests.Content;

namespace Coachline.Tests.Reliability;

/// <summary>
/// The child processes of the reliability tests. "kill-child" plays levels with the autopilot and buys and
/// sells buses in bursts against a progress file until it is killed; the store's own writes report
/// themselves: "WILL k=v ..." with every value as the write begins, "SAVED" once the write is on disk.
/// "hold-lock" takes a data folder and waits to be killed. "checks" runs the checks the child pool hands it.
/// </summary>
public static class ChildProgram
{
    public const string KillChild = "kill-child";
    public const string HoldLock = "hold-lock";
    public const string Checks = "checks";

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == KillChild) return PlayUntilKilled(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length == 2 && args[0] == HoldLock) return HoldUntilKilled(args[1]);
        if (args.Length == 1 && args[0] == Checks) return Support.ChildWorker.Serve();
        Console.Error.WriteLine($"usage: Coachline.Tests {KillChild} PROGRESS_FILE SEED | {HoldLock} FOLDER | {Checks}");
        return 2;
    }

    private static int HoldUntilKilled(string folder)
    {
        using var held = FolderLock.Take(folder, out var problem);
        Console.WriteLine(held != null ? "READY" : problem!.Line);
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private static int PlayUntilKilled(string progressFile, int seed)
    {
        Log.ToConsole = false;
        var random = new Random(seed);
        var store = new ProgressStore(progressFile);
        AtomicFile.AfterStep = step =>
        {
            if (step == "created") Console.WriteLine("WILL " + string.Join(' ', Snapshot(store).Select(kv => $"{kv.Key}={kv.Value}")));
            else if (step == "synced") Console.WriteLine("SAVED");
        };
        var source = GameContent.Open(GameContentTests.ContentRoot());
        Console.WriteLine("READY");
        while (true)
        {
            for (int i = random.Next(20, 200); i > 0; i--) BuyOrSell(store, random.Next(1, 3));
            PlayLevel(source, store, random.Next(1, 16), random.Next(1, 4));
        }
    }

    /// <summary>The garage's two writes: the money, then the bus; a bus owned is given back for its price.</summary>
    private static void BuyOrSell(ProgressStore store, int bus)
    {
        const int price = 1500;
        bool owned = store.GetInt(StoredKeys.Vehicle(bus)) == 1;
        store.SetInt(StoredKeys.Score, store.GetInt(StoredKeys.Score) + (owned ? price : -price));
        store.SetInt(StoredKeys.Vehicle(bus), owned ? 0 : 1);
    }

    /// <summary>Plays a level to its end; the game's own writes report themselves through the store.</summary>
    private static void PlayLevel(ContentSceneSource source, ProgressStore store, int level, int bus)
    {
        MainMenu.leveling = level - 1;
        VehicleSelection._index = bus - 1;
        var engine = new GameEngine(source) { Store = store };
        engine.StartScene(SceneNames.GamePlay);
        var crew = CareerAutopilot.Join(engine.ActiveScene!)!;
        for (int i = 0; i < 900 * 60 && crew.Outcome == null; i++) engine.RunFrame(1f / 60f);
    }

    /// <summary>Every value the store holds of the keys the game writes.</summary>
    public static SortedDictionary<string, int> Snapshot(ProgressStore store)
    {
        var values = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (string key in Keys) if (store.HasKey(key)) values[key] = store.GetInt(key);
        return values;
    }

    private static readonly string[] Keys =
        [StoredKeys.Score, .. Enumerable.Range(0, 16).Select(StoredKeys.Level), .. Enumerable.Range(0, 4).Select(StoredKeys.Vehicle), StoredKeys.MobileControl,
         .. from level in Enumerable.Range(0, 16) from bus in Enumerable.Range(0, 4)
            from key in new[] { StoredKeys.Stars(level, bus, false), StoredKeys.Stars(level, bus, true), StoredKeys.BestTime(level, bus) } select key];
}
