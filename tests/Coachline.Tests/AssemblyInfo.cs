// Test classes run side by side. The menu's and the garage's cross-scene fields are process-wide statics,
// as the game keeps them; every class that starts one of the game's scenes (which read them) or sets them
// is in the CrossSceneState collection, whose tests run one at a time (beside the other classes).

namespace Coachline.Tests;

[CollectionDefinition(Name)]
public sealed class CrossSceneState
{
    public const string Name = "Cross-scene state";
}

/// <summary>Tests that time the game's own work: they run alone, after the others, so the figure is the game's.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Timed
{
    public const string Name = "Timed";
}
