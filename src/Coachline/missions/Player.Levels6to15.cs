using Coachline.Level;

namespace Coachline.Missions;

/// <summary>Levels 6 to 15: the mid-course scenes and the finish under the 360 cameras.</summary>
public sealed partial class Player
{
    // The ten finishes differ only in their level, the first wait and their completion form.
    private IEnumerator<Wait> Level6E() => CourseEnd(6, 3, CourseForm);
    private IEnumerator<Wait> Level7E() => CourseEnd(7, 3, Level7EForm);
    private IEnumerator<Wait> Level8E() => CourseEnd(8, 3, CourseForm);
    private IEnumerator<Wait> Level9E() => CourseEnd(9, 3, CourseForm);
    private IEnumerator<Wait> Level10E() => CourseEnd(10, 3, CourseForm);
    private IEnumerator<Wait> Level11E() => CourseEnd(11, 3, CourseForm);
    private IEnumerator<Wait> Level12E() => CourseEnd(12, 3, CourseForm);
    private IEnumerator<Wait> Level13E() => CourseEnd(13, 3, CourseForm);
    private IEnumerator<Wait> Level14E() => CourseEnd(14, 3, CourseForm);
    private IEnumerator<Wait> Level15E() => CourseEnd(15, 6.5f, Level15EForm);

    /// <param name="level">The level number, 6 to 15; its end marker follows its start marker.</param>
    private IEnumerator<Wait> CourseEnd(int level, float fadeSeconds, CompletionForm form)
    {
        var g = gamePlay;
        g.screenfade.On();
        yield return Wait.ForSeconds(fadeSeconds);

        g.uibuttons.Off();
        GradeStop();
        Bus.MoveOnto(g.EndMarker(level - 1));
        g.screenfade.Off();
        g.Cam360.SwitchAll(true);
        g.CheerSound.Play();
        yield return Wait.ForSeconds(3);

        Complete(form);
    }

    private IEnumerator<Wait> Level7S()
    {
        var g = gamePlay;
        g.MuscleCar.Flag("Front", true);
        g.DriftDust.On();
        g.DriftSound.Play();
        yield return Wait.ForSeconds(1);

        g.DriftDust.Off();
    }

    private IEnumerator<Wait> Level10M()
    {
        var g = gamePlay;
        g.uibuttons.Off();
        g.screenfade.On();
        yield return Wait.ForSeconds(3);

        g.screenfade.Off();
        g.camL10M.On();
        g.ChaseCameraOff();
        g.BarrierL10.Flag("close", false).Flag("open", true);
        yield return Wait.ForSeconds(3);

        Drag = DrivingDrag;
        g.camL10M.Off();
        g.ChaseCameraOn();
        g.uibuttons.On();
    }

    private IEnumerator<Wait> Level14M1()
    {
        var g = gamePlay;
        g.Bar1.On();
        g.Bar2.Off();
        g.Bar4.Off();
        g.CamL14M1.On();
        g.uibuttons.Off();
        yield return Wait.ForSeconds(6);

        g.CamL14M1.Off();
        g.uibuttons.On();
        Drag = DrivingDrag;
    }

    private IEnumerator<Wait> Level14M2()
    {
        var g = gamePlay;
        g.Bar1.On();
        g.Bar2.Off();
        g.Bar4.On();
        g.Bar3.Off();
        g.CamL14M2.On();
        g.uibuttons.Off();
        yield return Wait.ForSeconds(6);

        g.CamL14M2.Off();
        g.uibuttons.On();
        Drag = DrivingDrag;
    }

    private IEnumerator<Wait> Level15M1()
    {
        var g = gamePlay;
        g.B2.On();
        g.uibuttons.Off();
        g.camL15M1.On();
        yield return Wait.ForSeconds(4.5f);

        g.uibuttons.On();
        g.camL15M1.Off();
        Drag = DrivingDrag;
    }

    private IEnumerator<Wait> Level15M2()
    {
        var g = gamePlay;
        g.B4.On();
        g.uibuttons.Off();
        g.camL15M2.On();
        yield return Wait.ForSeconds(2);

        g.uibuttons.On();
        g.camL15M2.Off();
        Drag = DrivingDrag;
    }
}
