using Coachline.Engine.Store;

namespace Coachline.Progress;

/// <summary>Every key of the progress store, in one place.</summary>
public static class StoredKeys
{
    /// <summary>The total score, also the garage's money.</summary>
    public const string Score = "Sco";
    public const string UnlockAllCars = "UnlockAllCars";
    /// <summary>The last chosen on-screen controls: 0 touch buttons, 1 steering wheel.</summary>
    public const string MobileControl = "MobileControl";

    private static readonly string[] LevelKeys = Enumerable.Range(0, 16).Select(i => "Levels" + i).ToArray();
    /// <summary>How many buses the store keeps keys for.</summary>
    public const int BusSlots = 8;

    private static readonly string[] VehicleKeys = Enumerable.Range(0, BusSlots).Select(i => "Vehicle" + i).ToArray();

    /// <summary>"Levels" + level index: 1 once that level was completed.</summary>
    public static string Level(int index) => (uint)index < LevelKeys.Length ? LevelKeys[index] : "Levels" + index;

    /// <summary>"Vehicle" + bus index: 1 once that bus is owned.</summary>
    public static string Vehicle(int index) => (uint)index < VehicleKeys.Length ? VehicleKeys[index] : "Vehicle" + index;

    /// <summary>The stored total; a negative total, which the game never writes, reads as 0.</summary>
    public static int Total(ProgressStore store) => Math.Max(0, store.GetInt(Score));

    /// <summary>Adds to the stored total, stopping at 0 and at the largest total instead of wrapping round.</summary>
    public static void AddToTotal(ProgressStore store, int amount) =>
        store.SetInt(Score, (int)Math.Clamp((long)Total(store) + amount, 0, int.MaxValue));

    /// <summary>
    /// The best stars (1 to 3) earned at a level with a bus; relaxed mode's are kept apart, so the level's
    /// own rules are never outdone by the easier ones. 0: none yet.
    /// </summary>
    public static string Stars(int level, int bus, bool relaxed) =>
        (relaxed ? "RelaxedStars" : "Stars") + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Bus" + bus.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The shortest time a level was driven in with a bus, tenths of a second; 0: none yet.</summary>
    public static string BestTime(int level, int bus) =>
        "BestTime" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Bus" + bus.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stars of one finished attempt kept if they beat the best; the best over every bus returned by <see cref="BestStars"/>.</summary>
    public static void KeepStars(ProgressStore store, int level, int bus, bool relaxed, int stars)
    {
        string key = Stars(level, bus, relaxed);
        if (stars > store.GetInt(key)) store.SetInt(key, stars);
    }

    /// <summary>The best stars of a level over every bus, and whether they came only in relaxed mode.</summary>
    public static (int Stars, bool Relaxed) BestStars(ProgressStore store, int level, int buses)
    {
        int normal = 0, relaxed = 0;
        for (int b = 0; b < buses; b++)
        {
            normal = Math.Max(normal, store.GetInt(Stars(level, b, false)));
            relaxed = Math.Max(relaxed, store.GetInt(Stars(level, b, true)));
        }
        return normal >= relaxed ? (normal, false) : (relaxed, true);
    }

    /// <summary>Keeps a driven time if it is the level's shortest yet.</summary>
    public static void KeepTime(ProgressStore store, int level, int bus, float seconds)
    {
        int tenths = (int)Math.Clamp(MathF.Round(seconds * 10f), 1f, int.MaxValue / 2);
        string key = BestTime(level, bus);
        int best = store.GetInt(key);
        if (best <= 0 || tenths < best) store.SetInt(key, tenths);
    }
}
