using System.Globalization;
using Coachline.Services;

namespace Coachline.Hud;

/// <summary>A level's countdown in whole seconds: a minutes:seconds label and a filling bar; at the end a panel.</summary>
public sealed class Timer : Component, IValidatedComponent
{
    public GameObject paneltodisplay = null!;
    public GameObject controls = null!;
    public Image uiFill = null!;
    public Text uiText = null!;
    public int Duration;
    public int remainingDuration;

    /// <summary>True once the countdown has begun this level.</summary>
    public bool Started { get; private set; }

    public void Validate(ContentProblems problems)
    {
        problems.RequireSet(nameof(paneltodisplay), paneltodisplay);
        problems.RequireSet(nameof(controls), controls);
        problems.RequireSet(nameof(uiFill), uiFill);
        problems.RequireSet(nameof(uiText), uiText);
    }

    protected override void Start()
    {
        Duration = PlayerOptions.Of(Engine).Countdown(Duration);
        remainingDuration = Duration;
        StartSequence(UpdateTimer());
    }

    public void Being(int Second)
    {
        remainingDuration = Second;
        StartSequence(UpdateTimer());
    }

    public void OnEnd()
    {
        paneltodisplay.SetActive(true);
        controls.SetActive(false);
        Log.Info("End");
    }

    internal static string Format(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);

    private IEnumerator<Wait> UpdateTimer()
    {
        Started = true;
        while (remainingDuration >= 0)
        {
            uiText.Value = Format(remainingDuration);
            uiFill.FillAmount = Duration == 0 ? 0f : Math.Clamp((float)remainingDuration / Duration, 0f, 1f);
            remainingDuration--;
            yield return Wait.ForSeconds(1f);
            yield return Wait.NextFrame;
        }
        OnEnd();
    }
}
