namespace Coachline.Driving;

/// <summary>
/// The player's own choices for steering, throttle, camera, interface and rules, kept with the other
/// settings. Every default keeps the game as it is designed; the game reads them where they act.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>Exponents of the stick's response, by <see cref="PadCurve"/>.</summary>
    private static readonly float[] CurveExponents = { 1f, 1.5f, 2f };

    public int KeySteerPercent = 100;
    public int PadDeadZonePercent = 12;
    /// <summary>0 linear, 1 gentle, 2 soft.</summary>
    public int PadCurve;
    public bool LaneAssist;
    public bool ThrottleToggle;
    public bool Cruise;
    public int FieldOfView = 60;
    public int ChaseDistancePercent = 100;
    public int ChaseHeightPercent = 100;
    public bool CameraShake = true;
    public bool Rumble = true;
    public int TextPercent = 100;
    public bool HighContrast;
    public bool Relaxed;

    /// <summary>The options of a game without a settings file.</summary>
    public static readonly PlayerOptions Designed = new();

    /// <summary>The options provided on the engine, or the designed ones.</summary>
    public static PlayerOptions Of(GameEngine engine) => engine.Get<PlayerOptions>() ?? Designed;

    /// <summary>The stick's steering after the dead zone and the response curve: -1 to 1.</summary>
    public float ShapeStick(float raw)
    {
        float size = MathF.Abs(raw);
        if (size < PadDeadZonePercent / 100f) return 0f;
        return MathF.Sign(raw) * MathF.Pow(Math.Clamp(size, 0f, 1f), CurveExponents[Math.Clamp(PadCurve, 0, CurveExponents.Length - 1)]);
    }

    /// <summary>How many counted hits fail a level: more in relaxed mode.</summary>
    public int HitLimit(int designed) => Relaxed ? designed + RelaxedExtraHits : designed;

    /// <summary>A countdown's seconds: half as long again in relaxed mode.</summary>
    public int Countdown(int designed) => Relaxed ? designed * 3 / 2 : designed;

    public const int RelaxedExtraHits = 3;

    /// <summary>The player's text size as a factor of the designed one.</summary>
    public float TextScale => TextPercent / 100f;

    /// <summary>A panel as drawn: in high contrast solid, black behind light-on-dark text and white behind dark.</summary>
    public Color Panel(Color designed) =>
        !HighContrast || designed.A == 0 ? designed : IsLight(designed) ? new Color(255, 255, 255) : new Color(0, 0, 0, Math.Max(designed.A, (byte)235));

    /// <summary>Text as drawn: in high contrast pure white or pure black, whichever it was nearer.</summary>
    public Color Text(Color designed) =>
        !HighContrast ? designed : IsLight(designed) ? new Color(255, 255, 255, 255) : new Color(0, 0, 0, 255);

    /// <summary>A button as drawn: in high contrast fully opaque, so the town never shows through it.</summary>
    public Color Button(Color designed) => !HighContrast || designed.A == 0 ? designed : designed with { A = 255 };

    /// <summary>A button's label: white as designed; in high contrast black on a light button.</summary>
    public Color ButtonLabel(Color button) => HighContrast && IsLight(button) ? new Color(0, 0, 0) : new Color(255, 255, 255);

    private static bool IsLight(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B >= 128f;
}

