
namespace Coachline.Hud;

/// <summary>The fast-forward control: double speed during cut-scenes, normal speed again once it is hidden.</summary>
public sealed class GameSpeedController : Component
{
    public const float FastForwardScale = 2f;

    /// <summary>The control's two faces: the fast-forward button at normal speed, the normal-speed button at double speed.</summary>
    public GameObject? fastButton;
    public GameObject? normalButton;

    private float originalTimeScale = 1f;

    protected override void Start() => originalTimeScale = Time.TimeScale;

    protected override void OnEnable() => ShowFace();

    protected override void OnDisable() => ResetTimeScale();

    /// <summary>The pause panel sets the time scale too: the face follows whatever speed the game runs at.</summary>
    protected override void Update()
    {
        if (Time.TimeScale > 0f && ShowsFast != (Time.TimeScale == FastForwardScale)) ShowFace();
    }

    private bool ShowsFast => normalButton != null ? normalButton.ActiveSelf : fastButton is { ActiveSelf: false };

    public void SetFastForwardSpeed() => SetScale(FastForwardScale);

    public void SetNormalSpeed() => SetScale(originalTimeScale);

    public void ResetTimeScale() => SetScale(originalTimeScale);

    /// <summary>The physics step follows the time scale, so the same number of steps run per real second.</summary>
    private void SetScale(float scale)
    {
        Time.TimeScale = scale;
        Time.FixedDeltaTime = Time.TimeScale * GameTime.DefaultFixedStep;
        ShowFace();
    }

    private void ShowFace()
    {
        bool fast = Time.TimeScale == FastForwardScale;
        fastButton?.SetActive(!fast);
        normalButton?.SetActive(fast);
    }
}
