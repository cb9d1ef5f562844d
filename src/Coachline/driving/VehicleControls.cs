using System.Numerics;

namespace Coachline.Driving;

public enum ControlMode { TouchButtons, SteeringWheel }

/// <summary>When the on-screen controls are drawn: once the pointer has used them, always, or never (they work all the same).</summary>
public enum OnScreenControls { Automatic, Always, Never }

/// <summary>Whether the mouse or a touch has pressed the on-screen controls since the game started; kept on the engine across scenes.</summary>
public sealed class OnScreenUse
{
    public bool Used;
}

/// <summary>
/// The on-screen driving controls. The bus takes input only while this object is switched on;
/// with it off (cut-scenes, a failed level, the end of the countdown) the bus brakes to rest.
/// In touch-button mode two steering buttons sit bottom left; in steering-wheel mode a wheel is
/// dragged round with the pointer there. The brake and accelerator pedals sit bottom right in both
/// modes (the brake held at rest engages reverse). Laid out on a 1280x720 reference screen and
/// scaled to the window; drawn as the shapes it lists, lit while held.
/// </summary>
public sealed class VehicleControls : Component, IArrowKeysOwner, ISelfDrawnWidget
{
    private static readonly Color Idle = new(255, 255, 255, 120);
    private static readonly Color Held = new(255, 200, 60, 220);
    private static readonly Color CaptionColor = new(20, 20, 20, 200);
    private static readonly Color WheelShade = new(0, 0, 0, 50);

    /// <summary>Wheel turn (degrees either way) that gives full lock.</summary>
    public const float WheelLock = 180f;
    /// <summary>Degrees per second the released wheel turns back to the middle.</summary>
    public const float WheelReturnRate = 400f;

    private static readonly UiRect LeftLayout = Corner(0f, new Vector2(40f, -40f), new Vector2(130f, 130f));
    private static readonly UiRect RightLayout = Corner(0f, new Vector2(195f, -40f), new Vector2(130f, 130f));
    private static readonly UiRect WheelLayout = Corner(0f, new Vector2(40f, -30f), new Vector2(250f, 250f));
    private static readonly UiRect BrakeLayout = Corner(1f, new Vector2(-195f, -40f), new Vector2(125f, 150f));
    private static readonly UiRect AcceleratorLayout = Corner(1f, new Vector2(-40f, -40f), new Vector2(125f, 200f));

    public ControlMode Mode = ControlMode.TouchButtons;
    public OnScreenControls Showing = OnScreenControls.Automatic;

    /// <summary>The mouse or a touch has pressed the controls since the game started: from then on they are drawn.</summary>
    public bool PointerUsedThem => Engine.Get<OnScreenUse>()?.Used == true;

    /// <summary>Whether the controls are drawn: a desktop player on the keys keeps the lower corners of the road in view.</summary>
    public bool IsShown => Showing switch
    {
        OnScreenControls.Always => true,
        OnScreenControls.Never => false,
        _ => PointerUsedThem,
    };

    private float lastPointerAngle;

    public ScreenRect LeftButton { get; private set; }
    public ScreenRect RightButton { get; private set; }
    public ScreenRect BrakePedal { get; private set; }
    public ScreenRect Accelerator { get; private set; }
    public ScreenRect WheelArea { get; private set; }
    public Vector2 WheelCenter => WheelArea.Center;
    public float WheelRadius => WheelArea.Width * 0.5f;
    /// <summary>Degrees the wheel is turned, positive clockwise (to the right).</summary>
    public float WheelAngle { get; private set; }

    public bool LeftHeld { get; private set; }
    public bool RightHeld { get; private set; }
    public bool BrakeHeld { get; private set; }
    public bool AcceleratorHeld { get; private set; }
    public bool WheelHeld { get; private set; }

    /// <summary>0 or 1 from the accelerator.</summary>
    public float Throttle => AcceleratorHeld ? 1f : 0f;
    /// <summary>0 or 1 from the brake pedal.</summary>
    public float Brake => BrakeHeld ? 1f : 0f;
    /// <summary>-1 full left to 1 full right, from the buttons or the wheel.</summary>
    public float Steer => Mode == ControlMode.SteeringWheel
        ? Math.Clamp(WheelAngle / WheelLock, -1f, 1f)
        : (RightHeld ? 1f : 0f) - (LeftHeld ? 1f : 0f);

    /// <summary>The pedals and the steering buttons or wheel, each lit while held, the pedals captioned.</summary>
    public void AddShapes(List<WidgetShape> into, float scale)
    {
        if (!IsShown) return;
        if (Mode == ControlMode.SteeringWheel)
        {
            var wheel = WheelArea with { Height = WheelArea.Width };
            into.Add(WidgetShape.Sprite("circle", wheel, WheelShade));
            into.Add(WidgetShape.Turned("wheel", wheel, WheelAngle, WheelHeld ? Held : Idle));
        }
        else
        {
            into.Add(WidgetShape.Sprite("arrowleft", LeftButton, LeftHeld ? Held : Idle));
            into.Add(WidgetShape.Sprite("arrow", RightButton, RightHeld ? Held : Idle));
        }
        into.Add(WidgetShape.Sprite("pedal", BrakePedal, BrakeHeld ? Held : Idle));
        into.Add(WidgetShape.Sprite("pedal", Accelerator, AcceleratorHeld ? Held : Idle));
        into.Add(WidgetShape.Caption("BRAKE", 16f * scale, BrakePedal with { Height = BrakePedal.Height * 0.3f }, CaptionColor));
        into.Add(WidgetShape.Caption("GO", 16f * scale, Accelerator with { Height = Accelerator.Height * 0.3f }, CaptionColor));
    }

    public void SetControlMode(ControlMode mode)
    {
        Mode = mode;
        WheelAngle = 0f;
        WheelHeld = false;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        Layout(input.ScreenWidth, input.ScreenHeight);
        var p = input.Pointer;
        bool down = input.PointerDown;
        if (input.PointerPressed && PressesAControl(p)) NoteUse();
        AcceleratorHeld = down && Accelerator.Contains(p);
        BrakeHeld = down && BrakePedal.Contains(p);
        if (Mode == ControlMode.TouchButtons)
        {
            LeftHeld = down && LeftButton.Contains(p);
            RightHeld = down && RightButton.Contains(p);
        }
        else
        {
            LeftHeld = RightHeld = false;
            TurnWheel(input);
        }
    }

    private void NoteUse()
    {
        var use = Engine.Get<OnScreenUse>();
        if (use == null) Engine.Provide(use = new OnScreenUse());
        use.Used = true;
    }

    private bool PressesAControl(Vector2 p) =>
        Accelerator.Contains(p) || BrakePedal.Contains(p) ||
        (Mode == ControlMode.TouchButtons ? LeftButton.Contains(p) || RightButton.Contains(p) : WheelArea.Contains(p));

    protected override void OnDisable()
    {
        LeftHeld = RightHeld = BrakeHeld = AcceleratorHeld = WheelHeld = false;
        WheelAngle = 0f;
    }

    /// <summary>Places the controls for a window of the given size in pixels.</summary>
    public void Layout(float screenWidth, float screenHeight)
    {
        var screen = new ScreenRect(0f, 0f, screenWidth, screenHeight);
        float scale = UiRect.ScaleFor(screenWidth, screenHeight);
        LeftButton = LeftLayout.Layout(screen, scale);
        RightButton = RightLayout.Layout(screen, scale);
        WheelArea = WheelLayout.Layout(screen, scale);
        BrakePedal = BrakeLayout.Layout(screen, scale);
        Accelerator = AcceleratorLayout.Layout(screen, scale);
    }

    private void TurnWheel(InputState input)
    {
        var offset = input.Pointer - WheelCenter;
        float pointerAngle = MathF.Atan2(offset.Y, offset.X) * 180f / MathF.PI; // screen y points down: clockwise is positive
        if (input.PointerPressed && offset.Length() <= WheelRadius)
        {
            WheelHeld = true;
            lastPointerAngle = pointerAngle;
        }
        if (!input.PointerDown) WheelHeld = false;

        if (WheelHeld)
        {
            if (offset.Length() > WheelRadius * 0.15f) // near the hub the angle means nothing
            {
                float delta = Angles.Wrap(pointerAngle - lastPointerAngle + 180f) - 180f;
                WheelAngle = Math.Clamp(WheelAngle + delta, -WheelLock, WheelLock);
                lastPointerAngle = pointerAngle;
            }
            return;
        }
        float back = WheelReturnRate * Time.UnscaledDeltaTime;
        WheelAngle = MathF.Abs(WheelAngle) <= back ? 0f : WheelAngle - MathF.Sign(WheelAngle) * back;
    }

    private static UiRect Corner(float anchorX, Vector2 offset, Vector2 size) => new()
    {
        AnchorMin = new Vector2(anchorX, 1f),
        AnchorMax = new Vector2(anchorX, 1f),
        Pivot = new Vector2(anchorX, 1f),
        Offset = offset,
        Size = size,
    };
}
