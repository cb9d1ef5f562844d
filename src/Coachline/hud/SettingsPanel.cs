using System.Globalization;
using Coachline.Services;

namespace Coachline.Hud;

/// <summary>The settings screen of the menu and the pause panel: operations for its buttons and the labels that show the values.</summary>
public sealed class SettingsPanel : Component
{
    private static readonly string[] QualityNames = { "Auto", "Low", "Medium", "High", "Ultra" };

    public Text? musicText;
    public Text? effectsText;
    public Text? engineText;
    public Text? fullscreenText;
    public Text? qualityText;
    public Text? controlsText;

    private GameSettings Settings => GameSettings.Of(Engine);

    protected override void OnEnable() => Refresh();

    public void Open() => GameObject.SetActive(true);
    public void Close() => GameObject.SetActive(false);

    public void MusicUp() => Change(() => Settings.SetMusicPercent(Settings.MusicPercent + GameSettings.VolumeStep));
    public void MusicDown() => Change(() => Settings.SetMusicPercent(Settings.MusicPercent - GameSettings.VolumeStep));
    public void EffectsUp() => Change(() => Settings.SetEffectsPercent(Settings.EffectsPercent + GameSettings.VolumeStep));
    public void EffectsDown() => Change(() => Settings.SetEffectsPercent(Settings.EffectsPercent - GameSettings.VolumeStep));
    public void EngineUp() => Change(() => Settings.SetEnginePercent(Settings.EnginePercent + GameSettings.VolumeStep));
    public void EngineDown() => Change(() => Settings.SetEnginePercent(Settings.EnginePercent - GameSettings.VolumeStep));
    public void ToggleFullscreen() => Change(() => Settings.SetFullscreen(!Settings.Fullscreen));
    public void QualityUp() => Change(() => Settings.SetQualityLevel(Settings.QualityLevel + 1));
    public void QualityDown() => Change(() => Settings.SetQualityLevel(Settings.QualityLevel - 1));
    public void Touch() => Change(() => changecontrols.Choose(this, ControlMode.TouchButtons));
    public void Steering() => Change(() => changecontrols.Choose(this, ControlMode.SteeringWheel));

    public void ToggleControls() => Change(() => changecontrols.Choose(this,
        Settings.ControlMode == ControlMode.TouchButtons ? ControlMode.SteeringWheel : ControlMode.TouchButtons));

    private void Change(Action change)
    {
        change();
        Refresh();
    }

    private void Refresh()
    {
        var s = Settings;
        if (musicText != null) musicText.Value = s.MusicPercent.ToString(CultureInfo.InvariantCulture) + "%";
        if (effectsText != null) effectsText.Value = s.EffectsPercent.ToString(CultureInfo.InvariantCulture) + "%";
        if (engineText != null) engineText.Value = s.EnginePercent.ToString(CultureInfo.InvariantCulture) + "%";
        if (fullscreenText != null) fullscreenText.Value = s.Fullscreen ? "On" : "Off";
        if (qualityText != null) qualityText.Value = QualityNames[s.QualityLevel + 1];
        if (controlsText != null) controlsText.Value = s.ControlMode == ControlMode.SteeringWheel ? "Steering wheel" : "Buttons";
    }
}
