using System.Reflection;
using Coachline.Platform;
using Path = Coachline.Platform.Path;

namespace Coachline.Level;

/// <summary>What the levels need of the scene: every catalogue entry they address, with the parts they use.</summary>
public sealed partial class GamePlay
{
    public const int BusCount = 3;

    /// <summary>Catalogue fields that no level uses; the scene may leave them empty.</summary>
    private static readonly HashSet<string> Unused = new()
    {
        nameof(CamDrive), nameof(menu), nameof(driverWaypoint), nameof(standPass),
        nameof(DigitalMeterM1), nameof(DriveCanvas), nameof(Sparkle), nameof(AllLevelCam),
    };

    /// <summary>Every way the scene falls short of what the levels address, one line each; empty when it is complete.</summary>
    public IReadOnlyList<string> FindContentProblems()
    {
        var problems = new List<string>();
        RequireReferences(problems);

        Require(problems, nameof(Levels), Levels, LevelCount);
        Require(problems, nameof(positioningbus), positioningbus, 16);
        Require(problems, nameof(BusPositionsMode2), BusPositionsMode2, 20);
        foreach (var (name, perBus) in PerBusArrays()) Require(problems, name, perBus, BusCount, typeof(Animator));
        Require(problems, nameof(Buses), Buses, BusCount);
        Require(problems, nameof(Sparkles), Sparkles, BusCount);
        Require(problems, nameof(standingDrivers), standingDrivers, BusCount, typeof(Animator), typeof(PathFollower));
        RequirePaths(problems);

        Require(problems, nameof(pick_characters), pick_characters, 8, typeof(Animator), typeof(PathFollower));
        Require(problems, nameof(pickchrL3), pickchrL3, 6, typeof(Animator), typeof(PathFollower));
        Require(problems, nameof(pickchrL4), pickchrL4, 8, typeof(Animator), typeof(PathFollower));
        Require(problems, nameof(pickchrL5), pickchrL5, 10, typeof(Animator), typeof(PathFollower));
        Require(problems, nameof(sitting_characters), sitting_characters, 14);
        Require(problems, nameof(sitting_charactersB2), sitting_charactersB2, 14);
        Require(problems, nameof(sitting_charactersB3), sitting_charactersB3, 14);
        Require(problems, nameof(standchr), standchr, 8, typeof(Animator), typeof(PathFollower));
        Require(problems, nameof(standchrB2), standchrB2, 8, typeof(Animator), typeof(PathFollower));
        Require(problems, nameof(standchrB3), standchrB3, 8, typeof(Animator), typeof(PathFollower));
        RequireAnimators(problems);

        if (DriveCamera != null && (DriveCamera.ChildCount == 0 || DriveCamera.GetChild(0).ChildCount == 0
            || DriveCamera.GetChild(0).GetChild(0).GetComponent<Camera>() == null))
            problems.Add($"{nameof(DriveCamera)}: its first child's first child must carry the chase Camera");
        return problems;
    }

    private IEnumerable<(string, GameObject[])> PerBusArrays()
    {
        yield return (nameof(cutsceneCameras), cutsceneCameras);
        yield return (nameof(lastCameras), lastCameras);
        yield return (nameof(allLevelcameras), allLevelcameras);
        yield return (nameof(busDoors), busDoors);
    }

    private void RequireReferences(List<string> problems)
    {
        foreach (var field in typeof(GamePlay).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (Unused.Contains(field.Name) || field.FieldType.IsArray) continue;
            if (field.GetValue(this) == null) problems.Add($"{field.Name}: no object is set");
        }
    }

    private void RequirePaths(List<string> problems)
    {
        Require(problems, nameof(pickup_points), pickup_points, BusCount);
        Require(problems, nameof(drop_points), drop_points, BusCount);
        for (int bus = 0; bus < Math.Min(BusCount, pickup_points.Length); bus++)
            if (pickup_points[bus] != null)
                Require(problems, $"{nameof(pickup_points)}[{bus}].Pick_Point", pickup_points[bus].Pick_Point, 2, typeof(Path));
        for (int bus = 0; bus < Math.Min(BusCount, drop_points.Length); bus++)
            if (drop_points[bus] != null)
                Require(problems, $"{nameof(drop_points)}[{bus}].Drop_Point", drop_points[bus].Drop_Point, 2, typeof(Path));
    }

    /// <summary>Objects whose animation flags the openings and missions set.</summary>
    private void RequireAnimators(List<string> problems)
    {
        (string Name, GameObject? Object)[] animated =
        {
            (nameof(Barrier), Barrier), (nameof(BarrierL10), BarrierL10), (nameof(bargate), bargate), (nameof(MuscleCar), MuscleCar),
        };
        foreach (var (name, o) in animated)
            if (o != null && o.GetComponent<Animator>() == null) problems.Add($"{name}: {o.Path} needs an Animator for its flags");
        if (Doctor != null && Doctor.GetComponent<PathFollower>() == null) problems.Add($"{nameof(Doctor)}: {Doctor.Path} needs a PathFollower");
    }

    private static void Require<T>(List<string> problems, string name, T[]? entries, int count, params Type[] parts) where T : class
    {
        int length = entries?.Length ?? 0;
        if (length < count)
        {
            problems.Add($"{name}: holds {length} entries; the levels use {count}");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (entries![i] == null) { problems.Add($"{name}[{i}]: no object is set"); continue; }
            if (entries[i] is not GameObject o) continue;
            foreach (var part in parts)
                if (!o.Components.Any(part.IsInstanceOfType)) problems.Add($"{name}[{i}]: {o.Path} needs the component {part.Name}");
        }
    }
}
