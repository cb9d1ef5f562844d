namespace Coachline.Level;

/// <summary>One trigger box of a level's route: its tag and the mission sequence it starts, if any.</summary>
public sealed record LevelStage(string Tag, string? Sequence);

/// <summary>A level's trigger boxes in the order the bus reaches them; group 1 is downtown, group 2 the edge of town.</summary>
public sealed record LevelPlan(int Index, int Group, IReadOnlyList<LevelStage> Stages)
{
    public int Number => Index + 1;
    /// <summary>The box whose sequence completes the level.</summary>
    public LevelStage Finish => Stages[^1];
}

/// <summary>The route of every level as the missions expect it, for level authors, checks and the autopilot.</summary>
public static class LevelStages
{
    public static readonly IReadOnlyList<LevelPlan> All = new LevelPlan[]
    {
        Plan(0, ("CubeLevel1", "picklevel1"), ("CubeLevel", "EndLevel1")),
        Plan(1, ("Cubelevel2E", "EndLevel2")),
        Plan(2, ("CubeLevel3M", "EndLevel3M"), ("CubeLevel3E", "EndLevel3E")),
        Plan(3, ("CubeLevel4S", "Level4S"), ("CubeLevel4M", "Level4M"), ("CubeLevel4E", "Level4E")),
        Plan(4, ("CubeLevel5S", "Level5S"), ("CubeLevel5M", "Level5M"), ("CubeLevel5E", "Level5E")),
        Plan(5, ("CubeL6S", null), ("CubeL6E", "Level6E")),
        Plan(6, ("CubeL7S", "Level7S"), ("CubeL7E", "Level7E")),
        Plan(7, ("CubeL8S", null), ("CubeL8E", "Level8E")),
        Plan(8, ("CubeL9S", null), ("CubeL9E", "Level9E")),
        Plan(9, ("CubeL10S", null), ("CubeL10M", "Level10M"), ("CubeL10E", "Level10E")),
        Plan(10, ("CubeL11E", "Level11E")),
        Plan(11, ("CubeL12E", "Level12E")),
        Plan(12, ("CubeL13E", "Level13E")),
        Plan(13, ("1CubeL14", "Level14M1"), ("2CubeL14", "Level14M2"), ("CubeL14E", "Level14E")),
        Plan(14, ("CubeL15M1", "Level15M1"), ("CubeL15M2", "Level15M2"), ("CubeL15E", "Level15E")),
    };

    private static LevelPlan Plan(int index, params (string Tag, string? Sequence)[] stages) =>
        new(index, index < GamePlay.FirstGroupLevels ? 1 : 2, stages.Select(s => new LevelStage(s.Tag, s.Sequence)).ToArray());
}
