using System.Globalization;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Progress;

namespace Coachline.Missions;

/// <summary>The last step of every end sequence: the level-complete panel and the stored progress.</summary>
public sealed partial class Player
{
    /// <summary>How one end sequence completes its level; the rest of the step is the same for all.</summary>
    private sealed record CompletionForm(Action<Player>? Before, bool FastForwardOff, bool WritesUnlockKey, Action<Player>? After);

    //                                                   actions before             fast-forward off, unlock key, actions after
    private static readonly CompletionForm EndLevel1Form  = new(null,                      true,  true,  p => p.CloseLastCamera());
    private static readonly CompletionForm EndLevel2Form  = new(p => p.ClearFuelScene(),   true,  true,  null);
    private static readonly CompletionForm EndLevel3EForm = new(null,                      true,  true,  p => p.ClosePark());
    private static readonly CompletionForm Level4EForm    = new(null,                      true,  true,  null);
    // The last level of each group unlocks nothing: the next group's first level is open from the start.
    private static readonly CompletionForm Level5EForm    = new(null,                      true,  false, null);
    private static readonly CompletionForm CourseForm     = new(p => p.Close360Cameras(),  false, true,  null);
    private static readonly CompletionForm Level7EForm    = new(p => p.Close360Cameras(),  false, true,  p => p.gamePlay.RainSound.Stop());
    private static readonly CompletionForm Level15EForm   = new(p => p.Close360Cameras(),  false, false, null);

    private void CloseLastCamera()
    {
        gamePlay.lastCameras[BusIndex].Off();
        gamePlay.ChaseCameraOn();
        gamePlay.BusDoorSound.Off();
    }

    private void ClearFuelScene()
    {
        gamePlay.EndmsgL2.Off();
        gamePlay.Level2EndAnim.Off();
    }

    private void ClosePark()
    {
        gamePlay.ParkSong.Off();
        gamePlay.BusDoorSound.Off();
    }

    private void Close360Cameras()
    {
        gamePlay.Cam360.SwitchAll(false);
        gamePlay.uibuttons.Off();
    }

    private void Complete(CompletionForm form)
    {
        form.Before?.Invoke(this);
        gamePlay.levelcomplete.On();
        if (form.FastForwardOff) gamePlay.FastForward.Off();
        var store = Engine.Store;
        using (store.Together())
        {
            if (form.WritesUnlockKey) store.SetInt(StoredKeys.Level(MainMenu.leveling), 1);
            // The panel shows coins plus the level bonus, so that is what the stored total earns at every level.
            StoredKeys.AddToTotal(store, score + lvl_score);
            GradeCraft(store);
        }
        checkpoint_score.Value = score.ToString(CultureInfo.InvariantCulture);
        level_score.Value = lvl_score.ToString(CultureInfo.InvariantCulture);
        totalScore.Value = (score + lvl_score).ToString(CultureInfo.InvariantCulture);
        form.After?.Invoke(this);
    }
}
