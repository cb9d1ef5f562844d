using Coachline.Platform;

namespace Coachline.Hud;

/// <summary>A level's start message: it hides itself after a few seconds, or when the player clicks or presses Enter.</summary>
public sealed class StartMessage : Component
{
    /// <summary>Seconds of game time the message stays up on its own.</summary>
    public float showSeconds = 6f;

    private long shownFrame;

    protected override void OnEnable()
    {
        shownFrame = Time.FrameCount;
        StartSequence(HideLater());
    }

    /// <summary>Input of the frame that showed the message belongs to whatever showed it; clicks on the pause panel are its own.</summary>
    protected override void Update()
    {
        if (Time.FrameCount <= shownFrame || Time.TimeScale == 0f) return;
        var input = Engine.Input;
        if (input.PointerPressed || input.WasPressed("Enter")) Dismiss();
    }

    public void Dismiss() => GameObject.SetActive(false);

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.ForSeconds(showSeconds);
        Dismiss();
    }
}
