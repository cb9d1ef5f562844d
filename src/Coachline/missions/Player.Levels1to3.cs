using Coachline.Level;

namespace Coachline.Missions;

/// <summary>Levels 1 to 3: the first stop and the station, the fuel station, the park.</summary>
public sealed partial class Player
{
    /// <summary>Row i: the boarding path and flag of waiting passenger i, and the wait after.</summary>
    private static readonly BoardingStep[] Picklevel1Boarding =
    {
        new(Path: 0, "idle", 1),
        new(Path: 0, "idle", 1.5f),
        new(Path: 0, "idle", 1),
        new(Path: 0, "idle", 1.5f, DoorSoundOff: true),
        new(Path: 1, "idle", 1),
        new(Path: 1, "idle", 1.5f),
        new(Path: 1, "idle", 2),
        new(Path: 1, "idle", 4),
    };

    private IEnumerator<Wait> picklevel1()
    {
        var g = gamePlay;
        var camera = g.cutsceneCameras[BusIndex];
        // The fade shown by the trigger stays.
        yield return Wait.ForSeconds(3);

        CutToStop(g.positioningbus[1]);
        g.parkinganim.Off();
        camera.On();
        camera.Flag("Forward", true);
        yield return Wait.ForSeconds(2);

        // The doors stay open while the last passengers find their seats.
        var boarding = BoardInTurn(g.pick_characters, Picklevel1Boarding).Append(Wait.ForSeconds(15));
        foreach (var wait in DoorsOpenFor(boarding)) yield return wait;

        camera.Flag("Reverse", true).Flag("Forward", false);
        yield return Wait.ForSeconds(2);

        camera.Off();
        HandBack();
        g.BusDoorSound.Off();
        g.Cube2.On();
    }

    private IEnumerator<Wait> EndLevel1()
    {
        var g = gamePlay;
        var camera = g.lastCameras[BusIndex];
        // The fade shown by the trigger stays.
        yield return Wait.ForSeconds(2);

        g.screenfade.On();
        yield return Wait.ForSeconds(3);

        CutToStop(g.positioningbus[2]);
        g.parkinganim2.Off();
        g.sitch.Off();
        g.standch.On();
        camera.On();
        camera.Flag("CamOn", true);
        yield return Wait.ForSeconds(2);

        g.BusDoorSound.On();
        Doors.Flag("Open", true).Flag("Close", false);
        StandUp(seated: 14, standing: 8);
        yield return Wait.ForSeconds(2);

        foreach (var wait in AlightInTurn()) yield return wait;

        SwitchStanding(8, on: false);
        Doors.Flag("Close", true).Flag("Open", false);
        g.BusDoorSound.On();
        yield return Wait.ForSeconds(2);

        camera.Flag("CamOff", true).Flag("CamOn", false);
        yield return Wait.ForSeconds(2);

        Complete(EndLevel1Form);
    }

    private IEnumerator<Wait> EndLevel2()
    {
        var g = gamePlay;
        g.lowfuelmsg.Off();
        g.lowfuel.Off();
        yield return Wait.ForSeconds(2);

        g.L2EPoint.Off();
        g.screenfade.On();
        g.timer.Off();
        yield return Wait.ForSeconds(3);

        CutToStop(g.positioningbus[4]);
        g.fuelfiller.On();
        g.Level2EndAnim.On();
        yield return Wait.ForSeconds(3.5f);

        g.fuelfillanim.On();
        yield return Wait.ForSeconds(5.5f);

        g.fuelfillanim.Off();
        g.EndmsgL2.On();
        yield return Wait.ForSeconds(3);

        Complete(EndLevel2Form);
    }

    /// <summary>Row i: the boarding path and flag of waiting passenger i, and the wait after.</summary>
    private static readonly BoardingStep[] EndLevel3MBoarding =
    {
        new(Path: 0, "talk", 1),
        new(Path: 0, "talk", 2),
        new(Path: 0, "talk", 1, DoorSoundOff: true),
        new(Path: 1, "talk", 2),
        new(Path: 1, "talk", 1),
        new(Path: 1, "talk", 7),
    };

    private IEnumerator<Wait> EndLevel3M()
    {
        var g = gamePlay;
        var camera = g.lastCameras[BusIndex];
        g.screenfade.On();
        yield return Wait.ForSeconds(3);

        GradeStop();
        Bus.MoveOnto(g.positioningbus[6]);
        g.pickscenearrowsL3.Off();
        g.screenfade.Off();
        g.uibuttons.Off();
        g.FastForward.On();
        g.ChaseCameraOff();
        g.L3pickpointM.Off();
        camera.On();
        camera.Flag("CamOn", true);
        yield return Wait.ForSeconds(2);

        var boarding = BoardInTurn(g.pickchrL3, EndLevel3MBoarding);
        foreach (var wait in DoorsOpenFor(boarding, openSeconds: 1, closeSeconds: 3)) yield return wait;

        camera.Flag("CamOff", true).Flag("CamOn", false);
        HandBack();
        g.endarrowsL3.On();
        g.BusDoorSound.Off();
    }

    private IEnumerator<Wait> EndLevel3E()
    {
        var g = gamePlay;
        g.lastCameras[BusIndex].Off();
        g.uibuttons.Off();
        g.FastForward.On();
        g.ChaseCameraOff();
        g.L3pickpointE.Off();
        Bus.MoveOnto(g.positioningbus[7]);
        g.L3ECam1.On();
        StandUp(seated: 14, standing: 7);
        yield return Wait.ForSeconds(5);

        Doors.Flag("Close", false).Flag("Open", true);
        g.BusDoorSound.On();
        yield return Wait.ForSeconds(2);

        Alight(0, 1);
        yield return Wait.ForSeconds(2);

        g.endarrowsL3.Off();
        Alight(1, 1);
        g.screenfade.On();
        yield return Wait.ForSeconds(3);

        g.L3ECam1.Off();
        g.screenfade.Off();
        g.L3ECam.On();
        yield return Wait.ForSeconds(34);

        Complete(EndLevel3EForm);
    }
}
