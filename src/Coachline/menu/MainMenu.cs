using System.Globalization;
using Coachline.Progress;
using Coachline.Services;

namespace Coachline.Menu;

/// <summary>The main menu: score labels, level unlocks, level choice, links and quit.</summary>
public sealed class MainMenu : Component, IValidatedComponent
{
    /// <summary>Seconds between choosing a level and the gameplay scene loading.</summary>
    public const float LoadingSeconds = 5f;
    /// <summary>The level select among the menu's screens.</summary>
    private const int LevelSelectScreen = 1;

    /// <summary>Level index 0 to 14 of the level to play; lives across scenes, never stored.</summary>
    public static int leveling;
    /// <summary>The stored total as read when the menu started.</summary>
    public static int gameScore;
    /// <summary>The level group (0 or 1) whose last level the player has just gone on from; -1 otherwise.</summary>
    public static int finishedGroup = -1;

    /// <summary>The loading screen, switched on when a level is chosen.</summary>
    public GameObject loading = null!;
    /// <summary>Lockable level buttons: entry i is the button of level index i + 1; its first child is the lock overlay.</summary>
    public GameObject[] levels = Array.Empty<GameObject>();
    /// <summary>The best stars of each level by index, on its level button; empty entries are skipped.</summary>
    public Text?[] starTexts = Array.Empty<Text?>();
    /// <summary>Every label that shows the total; empty entries are skipped.</summary>
    public Text?[] scoreTexts = Array.Empty<Text?>();
    /// <summary>A line on the level select that tells why a level is locked or what has just opened.</summary>
    public Text? note;
    /// <summary>Shown when a locked level is pressed: {0} is the level to finish, {1} the locked one.</summary>
    public string lockedText = "Finish level {0} to open level {1}";
    /// <summary>Shown on the level select after the last level of each group.</summary>
    public string[] groupDoneTexts = Array.Empty<string>();

    public void Validate(ContentProblems problems)
    {
        problems.RequireSet(nameof(loading), loading);
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i] == null) problems.Add($"{nameof(levels)}[{i}]", "must be set");
            else if (levels[i].GetComponent<Button>() == null || levels[i].ChildCount == 0)
                problems.Add($"{nameof(levels)}[{i}]", "must be a button whose first child is its lock overlay");
        }
    }

    protected override void Start()
    {
        ShowStoredScore();
        if (this.Ads() is { } ads)
        {
            ads.HideAllBanners();
            ads.ShowBannerTopLeft();
            ads.ShowBannerTopRight();
        }
        UnlockCompletedLevels();
        ShowStars();
        AnnounceFinishedGroup();
        this.TrackEvent("USER ENTERED IN MAIN MENU");
    }

    /// <summary>Bound to the lock over a level button: says which level opens it.</summary>
    public void ExplainLock(int level)
    {
        if (note != null) note.Value = string.Format(CultureInfo.InvariantCulture, lockedText, level, level + 1);
    }

    public void selectlevel(int level)
    {
        leveling = level;
        StartSequence(waittime());
        this.TrackEvent("USER CLICKED LEVEL BUTTON");
    }

    /// <summary>Opens a web address from a link button; anything but an absolute http or https address is refused.</summary>
    public void LINKS(string S)
    {
        if (!LinkPolicy.IsWebAddress(S))
        {
            Log.Warn($"Refused to open \"{S}\": only http and https addresses are opened.");
            return;
        }
        Engine.Device.OpenLink(S);
    }

    public void QuitGame()
    {
        Engine.RequestQuit();
        this.TrackEvent("USER CLICKED EXIT BUTTON");
    }

    /// <summary>Reads the stored total again (the garage spends it) and shows it on every score label.</summary>
    public void ShowStoredScore()
    {
        gameScore = StoredKeys.Total(Engine.Store);
        UpdateAllScoreUI();
    }

    public void UpdateAllScoreUI()
    {
        string shown = gameScore.ToString(CultureInfo.InvariantCulture);
        foreach (var label in scoreTexts)
            if (label != null) label.Value = shown;
    }

    private void UnlockCompletedLevels()
    {
        for (int i = 0; i < levels.Length; i++)
        {
            if (Engine.Store.GetInt(StoredKeys.Level(i)) != 1) continue;
            var button = levels[i].GetComponent<Button>();
            if (button != null) button.Interactable = true;
            levels[i].GetChild(0).SetActive(false);
        }
    }

    /// <summary>Each level's best stars over every bus; those won only in relaxed mode say so.</summary>
    private void ShowStars()
    {
        for (int i = 0; i < starTexts.Length; i++)
        {
            if (starTexts[i] is not { } label) continue;
            var (stars, relaxed) = StoredKeys.BestStars(Engine.Store, i, StoredKeys.BusSlots);
            label.Value = stars == 0 ? "" : Missions.CraftScore.StarShapes(stars) + (relaxed ? " relaxed" : "");
        }
    }

    /// <summary>Coming home from the last level of a group, the player lands on the level select with a word on what is open.</summary>
    private void AnnounceFinishedGroup()
    {
        int group = finishedGroup;
        finishedGroup = -1;
        if (group < 0 || group >= groupDoneTexts.Length) return;
        GameObject.GetComponent<MenuScreens>()?.Show(LevelSelectScreen);
        if (note != null) note.Value = groupDoneTexts[group];
    }

    private IEnumerator<Wait> waittime()
    {
        loading.SetActive(true);
        if (this.Ads() is { } ads)
        {
            ads.HideAllBanners();
            ads.ShowAdaptiveBannerTop();
            ads.ShowInterstitial();
            ads.ShowRectangleBottomLeft();
        }
        yield return Wait.ForSeconds(LoadingSeconds);

        Engine.LoadScene(SceneNames.GamePlay);
    }
}
