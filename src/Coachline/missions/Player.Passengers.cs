using Coachline.Level;

namespace Coachline.Missions;

/// <summary>The boarding and alighting shorthands of the bus-stop scenes, and the helpers they share.</summary>
public sealed partial class Player
{
    private GameObject Doors => gamePlay.busDoors[BusIndex];

    /// <summary>One step of a boarding run; the door sound may stop as it starts.</summary>
    private sealed record BoardingStep(int Path, string Flag, float Seconds, bool DoorSoundOff = false);

    /// <summary>One step of an alighting run; the door sound may stop as it starts.</summary>
    private sealed record AlightingStep(int Path, float Seconds, bool DoorSoundOff = false);

    /// <summary>Row k: the alighting path of standing passenger k, and the wait after; the same at every drop-off of eight.</summary>
    private static readonly AlightingStep[] EightAlighting =
    {
        new(Path: 1, 1),
        new(Path: 1, 1),
        new(Path: 1, 1),
        new(Path: 1, 1, DoorSoundOff: true),
        new(Path: 0, 1),
        new(Path: 0, 1),
        new(Path: 0, 1),
        new(Path: 0, 10),
    };

    /// <summary>The waiting passengers board one a step, passenger i by row i.</summary>
    private IEnumerable<Wait> BoardInTurn(GameObject[] waiting, BoardingStep[] steps)
    {
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i].DoorSoundOff) gamePlay.BusDoorSound.Off();
            Board(waiting[i], steps[i].Path, steps[i].Flag);
            yield return Wait.ForSeconds(steps[i].Seconds);
        }
    }

    /// <summary>At a stop: the doors open, the run plays while they stand open, and they close behind it.</summary>
    private IEnumerable<Wait> DoorsOpenFor(IEnumerable<Wait> run, float openSeconds = 2, float closeSeconds = 2)
    {
        Doors.Flag("Close", false).Flag("Open", true);
        gamePlay.BusDoorSound.On();
        yield return Wait.ForSeconds(openSeconds);

        foreach (var wait in run) yield return wait;

        Doors.Flag("Open", false).Flag("Close", true);
        gamePlay.BusDoorSound.On();
        yield return Wait.ForSeconds(closeSeconds);
    }

    /// <summary>The eight standing passengers alight one a step.</summary>
    private IEnumerable<Wait> AlightInTurn()
    {
        for (int k = 0; k < EightAlighting.Length; k++)
        {
            if (EightAlighting[k].DoorSoundOff) gamePlay.BusDoorSound.Off();
            Alight(k, EightAlighting[k].Path);
            yield return Wait.ForSeconds(EightAlighting[k].Seconds);
        }
    }

    /// <summary>Boarding of a waiting passenger along boarding path p of the driven bus, with the passenger's flag set first.</summary>
    private void Board(GameObject passenger, int path, string flag)
    {
        passenger.Flag(flag, true);
        passenger.FollowPath(gamePlay.pickup_points[BusIndex].Pick_Point[path]);
    }

    /// <summary>Alighting of standing passenger k of all three standing sets along alighting path p of the driven bus.</summary>
    private void Alight(int k, int path)
    {
        var drop = gamePlay.drop_points[BusIndex].Drop_Point[path];
        WalkOut(gamePlay.standchr[k], drop);
        WalkOut(gamePlay.standchrB2[k], drop);
        WalkOut(gamePlay.standchrB3[k], drop);
    }

    private static void WalkOut(GameObject passenger, GameObject drop)
    {
        passenger.Flag("idle", true);
        passenger.FollowPath(drop);
    }

    /// <summary>The seated passengers 0 to seated − 1 leave their seats and standing passengers 0 to standing − 1 appear, in every bus.</summary>
    private void StandUp(int seated, int standing)
    {
        for (int i = 0; i < seated; i++)
        {
            gamePlay.sitting_characters[i].Off();
            gamePlay.sitting_charactersB2[i].Off();
            gamePlay.sitting_charactersB3[i].Off();
        }
        SwitchStanding(standing, on: true);
    }

    private void SwitchStanding(int count, bool on)
    {
        for (int i = 0; i < count; i++)
        {
            gamePlay.standchr[i].SetActive(on);
            gamePlay.standchrB2[i].SetActive(on);
            gamePlay.standchrB3[i].SetActive(on);
        }
    }

    /// <summary>The cut under the fade at a stop: the bus on its marker, the player's view and buttons away.</summary>
    private void CutToStop(GameObject marker)
    {
        GradeStop();
        Bus.MoveOnto(marker);
        gamePlay.screenfade.Off();
        gamePlay.uibuttons.Off();
        gamePlay.FastForward.On();
        gamePlay.ChaseCameraOff();
    }

    /// <summary>The player drives again: chase view, buttons, normal speed and the driving drag.</summary>
    private void HandBack()
    {
        gamePlay.ChaseCameraOn();
        gamePlay.uibuttons.On();
        gamePlay.FastForward.Off();
        Drag = DrivingDrag;
    }
}
