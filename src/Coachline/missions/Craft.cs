using System.Globalization;

namespace Coachline.Missions;

/// <summary>
/// How the passengers feel the ride: 100 for a smooth one, less for every hard brake, fast corner and hit.
/// </summary>
public sealed class RideComfort
{
    /// <summary>Acceleration, m/s², that a standing passenger takes without noticing.</summary>
    public const float Comfortable = 3f;
    /// <summary>Comfort lost per second for each m/s² beyond the comfortable.</summary>
    public const float LossPerExcess = 3f;
    /// <summary>Comfort lost at each counted hit.</summary>
    public const float HitLoss = 10f;

    /// <summary>Seconds over which a passenger feels the acceleration build: a single jolt of the physics is not a hard brake.</summary>
    public const float FeltSeconds = 0.25f;

    public float Value { get; private set; } = 100f;
    private float feltLongitudinal, feltLateral;

    /// <summary>One step of driving: the bus's acceleration along and across its heading.</summary>
    public void Feel(float longitudinal, float lateral, float dt)
    {
        float blend = 1f - MathF.Exp(-dt / FeltSeconds);
        feltLongitudinal += (longitudinal - feltLongitudinal) * blend;
        feltLateral += (lateral - feltLateral) * blend;
        float excess = MathF.Sqrt(feltLongitudinal * feltLongitudinal + feltLateral * feltLateral) - Comfortable;
        if (excess > 0f) Value = MathF.Max(0f, Value - excess * LossPerExcess * dt);
    }

    public void Hit() => Value = MathF.Max(0f, Value - HitLoss);
}

/// <summary>
/// One bus stop: how far the front door came to rest past the kerb mark, whether the bus had come to
/// rest before the doors opened, and whether the indicator was on pulling in and pulling out (null when
/// the level ended at the stop, so there was no pulling out).
/// </summary>
public readonly record struct StopGrade(float DoorMetres, bool AtRest, bool SignalledIn, bool? SignalledOut)
{
    /// <summary>Full marks for the placing within this distance of the mark.</summary>
    public const float Exact = 1f;
    /// <summary>No marks for the placing from this distance on.</summary>
    public const float Missed = 8f;
    /// <summary>Points of each indicator use; the placing earns the rest.</summary>
    public const float SignalPoints = 15f;

    /// <summary>0 to 100; a bus still rolling when the doors open earns half the placing.</summary>
    public float Points
    {
        get
        {
            float near = Math.Clamp((Missed - DoorMetres) / (Missed - Exact), 0f, 1f);
            float placing = (100f - 2f * SignalPoints) * near * (AtRest ? 1f : 0.5f);
            return placing + (SignalledIn ? SignalPoints : 0f) + (SignalledOut != false ? SignalPoints : 0f);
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

    /// <summary>Points lost at each hit: one costs the third star of an otherwise clean run.</summary>
    public const float PointsPerHit = 40f;

    private static float HitPoints(int hits, int hitLimit) =>
        hits >= hitLimit ? 0f : Math.Clamp(100f - PointsPerHit * hits, 0f, 100f);

    /// <param name="hits">Counted hits of the attempt; <paramref name="hitLimit"/> of them fail the level.</param>
    /// <param name="timeLeft">The share of the countdown left, 0 to 1; null where the level has none.</param>
    public static CraftScore Grade(int hits, int hitLimit, IReadOnlyList<StopGrade> stops, float comfort, float? timeLeft, bool relaxed)
    {
        var parts = new List<CraftPart>
        {
            new("Hits", hits.ToString(CultureInfo.InvariantCulture), HitPoints(hits, hitLimit)),
        };
        if (stops.Count > 0)
        {
            float metres = stops.Average(s => s.DoorMetres);
            int rolling = stops.Count(s => !s.AtRest);
            int signals = stops.Count(s => s.SignalledIn) + stops.Count(s => s.SignalledOut == true);
            int uses = stops.Count + stops.Count(s => s.SignalledOut != null);
            string measured = string.Format(CultureInfo.InvariantCulture, "door {0:0.0} m from the mark, indicator {1}/{2}", metres, signals, uses)
                + (rolling > 0 ? string.Format(CultureInfo.InvariantCulture, ", {0} still rolling", rolling) : "");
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

    /// <summary>"★★☆": the stars as filled and hollow shapes, so they read without their colour.</summary>
    public static string StarShapes(int stars) => new string('\u2605', stars) + new string('\u2606', 3 - stars);

    /// <summary>The lines of the level-complete panel: the stars, then each part with what was measured and its points.</summary>
    public string Describe()
    {
        var parts = Parts.Select(p => string.Format(CultureInfo.InvariantCulture, "{0}: {1} ({2:0})", p.Name, p.Measured, p.Points)).ToList();
        string stars = StarShapes(Stars) + "  " + (Stars == 1 ? "1 star" : $"{Stars} stars") + (Relaxed ? " in relaxed mode" : "");
        var lines = new List<string> { stars };
        for (int i = 0; i < parts.Count; i += 2) lines.Add(string.Join("    ", parts.Skip(i).Take(2)));
        return string.Join("\n", lines);
    }
}
