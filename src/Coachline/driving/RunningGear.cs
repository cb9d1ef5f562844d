using System.Numerics;

namespace Coachline.Driving;

/// <summary>
/// What moves on a bus beside the bus itself: the wheels under its "Wheels" child roll with the distance
/// driven (those named "Front..." also steer with the road wheels' angle), the steering wheels (the
/// driver's, "Body/Wheel", and the cab view's, "Cab/Steering") turn with them, and while the doors stand open at a stop the body kneels toward the kerb.
/// Runs in LateUpdate, after the controller has set the body's lean for the frame.
/// </summary>
public sealed class RunningGear : Component
{
    public float WheelRadius = 0.5f;
    /// <summary>Turns of the steering wheel per turn of the road wheels.</summary>
    public float SteeringRatio = 12f;
    /// <summary>Metres the body comes down while kneeling, and degrees it leans to the door side.</summary>
    public float KneelDrop = 0.1f;
    public float KneelLean = 1.6f;
    /// <summary>Seconds to kneel fully, and to rise.</summary>
    public float KneelSeconds = 0.7f;
    /// <summary>The doors' animator; kneels while its "Open" flag is up.</summary>
    public Animator? Doors;

    private readonly List<(Transform Wheel, Quaternion Resting, bool Steers)> wheels = new();
    private BusController? bus;
    private Transform? body;
    private readonly List<(Transform Wheel, Quaternion Resting)> steeringWheels = new();
    private Vector3 bodyRest;
    private Vector3 lastPosition;

    /// <summary>Metres rolled, forward less backward.</summary>
    public float Distance { get; private set; }
    /// <summary>How far down the body is, 0 standing to 1 knelt.</summary>
    public float Kneel { get; private set; }
    /// <summary>Radians each wheel has turned, kept within one turn.</summary>
    public float WheelTurn => WrapTurn(Distance / MathF.Max(WheelRadius, 0.01f));

    protected override void Awake()
    {
        bus = GameObject.GetComponent<BusController>();
        body = GameObject.FindChild("Body")?.Transform;
        if (body != null) bodyRest = body.LocalPosition;
        AddSteeringWheel(GameObject.FindChild("Body")?.FindChild("Wheel"));
        AddSteeringWheel(GameObject.FindChild("Cab")?.FindChild("Steering"));
        lastPosition = Transform.Position;
        var set = GameObject.FindChild("Wheels");
        if (set == null) return;
        for (int i = 0; i < set.ChildCount; i++)
        {
            var w = set.GetChild(i);
            wheels.Add((w.Transform, w.Transform.LocalRotation, w.Name.StartsWith("Front", StringComparison.Ordinal)));
        }
    }

    protected override void LateUpdate()
    {
        if (bus == null) return;
        // the distance the drawn bus moved, so the tyres never slip against the road in the picture
        var position = Transform.Position;
        Distance += Vector3.Dot(position - lastPosition, Transform.Forward);
        lastPosition = position;
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, WheelTurn);
        // the frame's +x is the bus's left, so a turn to the right is a negative yaw; a wheel's rest
        // turn (half round on the right side) comes first, so every wheel rolls the same way
        var steer = Angles.Yaw(-bus.SteerAngle) * roll;
        foreach (var (wheel, rest, steers) in wheels) wheel.LocalRotation = (steers ? steer : roll) * rest;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -bus.SteerAngle * SteeringRatio * MathF.PI / 180f);
        foreach (var (wheel, resting) in steeringWheels) wheel.LocalRotation = resting * turned;
        KneelBody();
    }

    /// <summary>A steering wheel turns about its own up axis, the axis of its column.</summary>
    private void AddSteeringWheel(GameObject? wheel)
    {
        if (wheel != null) steeringWheels.Add((wheel.Transform, wheel.Transform.LocalRotation));
    }

    private void KneelBody()
    {
        bool open = Doors != null && Doors.GetBool("Open");
        float step = Time.DeltaTime / MathF.Max(KneelSeconds, 0.01f);
        Kneel = Math.Clamp(Kneel + (open ? step : -step), 0f, 1f);
        if (body == null) return;
        float k = Kneel * Kneel * (3f - 2f * Kneel);
        body.LocalPosition = bodyRest - new Vector3(0f, KneelDrop * k, 0f);
        // the doors are on the right (-x): lean that way about the bus's length
        if (k > 0f) body.LocalRotation = Angles.FromEuler(new Vector3(0f, 0f, KneelLean * k)) * body.LocalRotation;
    }

    private static float WrapTurn(float radians)
    {
        float r = radians % MathF.Tau;
        return r < 0f ? r + MathF.Tau : r;
    }
}
