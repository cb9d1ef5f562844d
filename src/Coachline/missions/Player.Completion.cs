using Coachline.Level;
using Coachline.Menu;
using Coachline.Platform;
using Coachline.Progress;

namespace Coachline.Missions;

/// <summary>The last step of every end sequence: the level-complete panel and the stored progress.</summary>
public sealed partial class Player
{
    /// <summary>How one end sequence completes its level; the rest of the step is the same for all.</summary>
    internal sealed record CompletionForm(Action<Player>? Before, bool FastForwardOff, bool WritesUnlockKey, Action<Player>? After);

    private static readonly Action<Player> CourseCamerasOff = p => { p.gamePlay.Cam360.SwitchAll(false); p.gamePlay.uibuttons.Off(); };

    internal static readonly CompletionForm EndLevel1Form = new(null, true, true, p =>
    {
        p.gamePlay.lastCameras[BusIndex].Off(); p.gamePlay.ChaseCameraOn(); p.gamePlay.BusDoorSound.Off();
    });
    internal static readonly CompletionForm EndLevel2Form = new(p => { p.gamePlay.EndmsgL2.Off(); p.gamePlay.Level2EndAnim.Off(); }, true, true, null);
    internal static readonly CompletionForm EndLevel3EForm = new(null, true, true, p => { p.gamePlay.ParkSong.Off(); p.gamePlay.BusDoorSound.Off(); });
    internal static readonly CompletionForm Level4EForm = new(null, true, true, null);
    /// <summary>The last level of the first group unlocks nothing: the next group's first level is open from the start.</summary>
    internal static readonly CompletionForm Level5EForm = new(null, true, false, null);
    internal static readonly CompletionForm CourseForm = new(CourseCamerasOff, false, true, null);
    internal static readonly CompletionForm Level7EForm = new(CourseCamerasOff, false, true, p => p.gamePlay.RainSound.Stop());
    internal static readonly CompletionForm Level15EForm = new(CourseCamerasOff, false, false, null);

    private void Complete(CompletionForm form)
    {
        form.Before?.Invoke(this);
        gamePlay.levelcomplete.On();
        if (form.FastForwardOff) gamePlay.FastForward.Off();
        var store = Engine.Store;
        if (form.WritesUnlockKey) store.SetInt(StoredKeys.Level(MainMenu.leveling), 1);
        // The panel shows coins plus the level bonus, so that is what the stored total earns at every level.
        store.SetInt(StoredKeys.Score, store.GetInt(StoredKeys.Score) + score + lvl_score);
        checkpoint_score.Value = score.ToString();
        level_score.Value = lvl_score.ToString();
        totalScore.Value = (score + lvl_score).ToString();
        form.After?.Invoke(this);
    }
}
