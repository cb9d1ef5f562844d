namespace Coachline.Platform;

public enum ControlMode { TouchButtons, SteeringWheel }

/// <summary>
/// The on-screen driving controls. The bus takes input only while this object is switched on;
/// with it off (cut-scenes, a failed level, the end of the countdown) the bus brakes to rest.
/// </summary>
public sealed class VehicleControls : Component
{
    public ControlMode Mode = ControlMode.TouchButtons;

    public void SetControlMode(ControlMode mode) => Mode = mode;
}
