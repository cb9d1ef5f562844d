using System.Globalization;

namespace Coachline.Missions;

/// <summary>
/// How the passengers feel the ride: 100 for a smooth one, less for every hard brake, fast corner and hit.
/// </summary>
public sealed class RideComfort
{
    /// <summary>Acceleration, m/s², that a standing passenger takes without noticing.</summary>
    public const float Comfortable = 2f;
    /// <summary>Comfort lost per second for each m/s² beyond the comfortable.</summary>
    public const float LossPerExcess = 4f;
    /// <summary>Comfort lost at each counted hit.</summary>
    public const float HitLoss = 10f;

    public float Value { get; private set; } = 100f;

    /// <summary>One step of driving: the bus's acceleration along and across its heading.</summary>
    public void Feel(float longitudinal, float lateral, float dt)
    {
        float excess = MathF.Sqrt(longitudinal * longitudinal + lateral * lateral) - Comfortable;
        if (excess > 0f) Value = MathF.Max(0f, Value - excess * LossPerExcess * dt);
    }

    public void Hit() => Value = MathF.Max(0f, Value - HitLoss);
}

/// <summary>One bus stop as the bus pulled in: how far the doors stood from the stop's mark, and whether it had come to rest.</summary>
public readonly record struct StopGrade(float DoorMetres, bool AtRest)
{
    /// <summary>Full marks within this distance of the mark.</summary>
    public const float Exact = 1f;
    /// <summary>No marks from this distance on.</summary>
    public const float Missed = 8f;

    /// <summary>0 to 100; a bus still rolling when the doors open earns half.</summary>
    public float Points
    {
        get
        {
            float near = Math.Clamp((Missed - DoorMetres) / (Missed - Exact), 0f, 1f);
            return 100f * near * (AtRest ? 1f : 0.5f);
        }
    }
}

/// <summary>One line of the craft's reckoning: what it is, what was measured, and the points it earned (0 to 100).</summary>
public readonly record struct CraftPart(string Name, string Measured, float Points);

/// <summary>The driving graded at the end of a level: each part and the one to three stars they give.</summary>
public sealed record CraftScore(IReadOnlyList<CraftPart> Parts, bool Relaxed)
{
    /// <summary>Mean points for three stars, and for two.</summary>
    public const float ThreeStars = 85f, TwoStars = 60f;

    public float Points => Parts.Count == 0 ? 100f : Parts.Average(p => p.Points);

    public int Stars => Points >= ThreeStars ? 3 : Points >= TwoStars ? 2 : 1;

    /// <param name="hits">Counted hits of the attempt; <paramref name="hitLimit"/> of them fail the level.</param>
    /// <param name="timeLeft">The share of the countdown left, 0 to 1; null where the level has none.</param>
    public static CraftScore Grade(int hits, int hitLimit, IReadOnlyList<StopGrade> stops, float comfort, float? timeLeft, bool relaxed)
    {
        var parts = new List<CraftPart>
        {
            new("Hits", hits.ToString(CultureInfo.InvariantCulture), 100f * Math.Clamp(1f - hits / (float)Math.Max(1, hitLimit - 1), 0f, 1f)),
        };
        if (stops.Count > 0)
        {
            float metres = stops.Average(s => s.DoorMetres);
            int rolling = stops.Count(s => !s.AtRest);
            string measured = string.Format(CultureInfo.InvariantCulture, "{0:0.0} m", metres) + (rolling > 0 ? $", {rolling} rolling" : "");
            parts.Add(new("Stops", measured, stops.Average(s => s.Points)));
        }
        parts.Add(new("Comfort", string.Format(CultureInfo.InvariantCulture, "{0:0}%", comfort), Math.Clamp(comfort, 0f, 100f)));
        if (timeLeft is float left)
        {
            // half the countdown left is a well-kept time
            float points = 100f * Math.Clamp(left * 2f, 0f, 1f);
            parts.Add(new("Time left", string.Format(CultureInfo.InvariantCulture, "{0:0}%", 100f * left), points));
        }
        return new CraftScore(parts, relaxed);
    }

    /// <summary>The lines of the level-complete panel, one part a line, then the stars.</summary>
    public string Describe()
    {
        var lines = Parts.Select(p => string.Format(CultureInfo.InvariantCulture, "{0}: {1}  ({2:0})", p.Name, p.Measured, p.Points));
        string stars = Stars == 1 ? "1 star" : $"{Stars} stars";
        return string.Join("   ", lines) + "\n" + stars + (Relaxed ? "  (relaxed mode)" : "");
    }
}
