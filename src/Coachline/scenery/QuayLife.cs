using System.Numerics;

namespace Coachline.Scenery;

/// <summary>
/// Slides its object to and fro from where it stands to <see cref="Travel"/> metres away (its parent's
/// frame) and back, easing at both ends, once every <see cref="Period"/> seconds: a crane's trolley running
/// along the boom with its load. Where it is follows from the time alone.
/// </summary>
public sealed class ToAndFro : Component
{
    public Vector3 Travel;
    public float Period = 40f;
    /// <summary>Share of a period already gone at time 0, so neighbours do not move in step.</summary>
    public float Phase;

    private Vector3 home;

    protected override void Awake() => home = Transform.LocalPosition;

    protected override void Update()
    {
        if (Period <= 0f) return;
        float turn = ((float)Time.Now / Period + Phase) * 2f * MathF.PI;
        Transform.LocalPosition = home + Travel * (0.5f - 0.5f * MathF.Cos(turn));
    }
}

/// <summary>
/// A bird wheeling round a circle of <see cref="Radius"/> metres about where it was placed, at
/// <see cref="Speed"/> m/s, its children "WingL" and "WingR" beating now and then between glides.
/// </summary>
public sealed class Wheeling : Component
{
    public float Radius = 20f;
    /// <summary>m/s; below zero it circles the other way.</summary>
    public float Speed = 7f;
    /// <summary>Metres the bird rises and sinks as it goes round.</summary>
    public float Bob = 2f;
    /// <summary>Radians round the circle at time 0.</summary>
    public float From;

    private Vector3 centre;
    private Transform? left, right;

    protected override void Awake()
    {
        centre = Transform.LocalPosition;
        left = GameObject.FindChild("WingL")?.Transform;
        right = GameObject.FindChild("WingR")?.Transform;
    }

    protected override void Update()
    {
        if (Radius <= 0f) return;
        float t = (float)Time.Now;
        float angle = From + Speed / Radius * t;
        var offset = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * Radius;
        Transform.LocalPosition = centre + offset + new Vector3(0f, Bob * MathF.Sin(angle * 2f), 0f);
        // heading along the circle, banked into the turn
        float heading = angle * 180f / MathF.PI + (Speed >= 0f ? 90f : -90f);
        Transform.LocalRotation = Angles.Yaw(heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Speed >= 0f ? -0.35f : 0.35f);
        // a few beats, then a glide with the wings held level
        float beat = MathF.Sin(t * 11f + From * 5f);
        float gliding = MathF.Sin(t * 0.9f + From) > 0.2f ? 0.15f : 1f;
        float lift = beat * 0.6f * gliding;
        if (left != null) left.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -lift);
        if (right != null) right.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lift);
    }
}
