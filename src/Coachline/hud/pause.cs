using Coachline.Level;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Services;

namespace Coachline.Hud;

/// <summary>The in-level navigation: pause, resume, restart, home and next level.</summary>
public sealed class pause : Component, IValidatedComponent
{
    public GameObject Pausepannel = null!;
    /// <summary>The panels that end the level (out of time, failed, complete): the pause key and focus loss leave them be.</summary>
    public GameObject[] levelEndPanels = Array.Empty<GameObject>();

    private bool IsPaused => Pausepannel.ActiveSelf;

    /// <summary>While the level is played, cut-scenes included; not once a panel has ended it.</summary>
    private bool IsPlaying
    {
        get
        {
            foreach (var panel in levelEndPanels)
                if (panel.ActiveInHierarchy) return false;
            return true;
        }
    }

    public void Validate(ContentProblems problems) => problems.RequireSet(nameof(Pausepannel), Pausepannel);

    /// <summary>A window that loses the focus pauses; the pause key opens the panel and closes it again.</summary>
    protected override void Update()
    {
        var input = Engine.Input;
        if (IsPaused)
        {
            if (input.WasActionPressed(PlayerActions.Pause)) Resume();
        }
        else if (IsPlaying && (input.FocusLost || input.WasActionPressed(PlayerActions.Pause))) Pause();
    }

    public void Pause()
    {
        Pausepannel.SetActive(true);
        Time.TimeScale = 0f;
        this.TrackEvent("LEVEL PAUSE FUNCTION CALLED");
    }

    public void Resume()
    {
        Pausepannel.SetActive(false);
        Time.TimeScale = 1f;
        // a fast forward paused is over: the physics steps at its normal rate and the control offers ">>" again
        Time.FixedDeltaTime = GameTime.DefaultFixedStep;
        if (this.Ads() is { } ads)
        {
            ads.HideAllBanners();
            ads.ShowBannerTopRight();
        }
        this.TrackEvent("USER CLICKED RESUME BUTTON");
    }

    public void Restart()
    {
        Engine.LoadScene(Engine.ActiveSceneBuildIndex);
        Time.TimeScale = 1f;
        this.TrackEvent("USER CLICKED RESTART BUTTON");
    }

    public void Home()
    {
        Engine.LoadScene(SceneNames.MainMenu);
        Time.TimeScale = 1f;
        this.TrackEvent("USER CLICKED HOME BUTTON");
    }

    public void NextLevel()
    {
        MainMenu.leveling++;
        Engine.LoadScene(SceneNames.GamePlay);
        // Going on from the last level of either group leads home.
        if (MainMenu.leveling == GamePlay.FirstGroupLevels || MainMenu.leveling >= GamePlay.LevelCount)
        {
            Engine.LoadScene(SceneNames.MainMenu);
            MainMenu.finishedGroup = MainMenu.leveling == GamePlay.FirstGroupLevels ? 0 : 1;
        }
        this.TrackEvent("USER CLICKED NEXT LEVEL BUTTON");
    }
}
