using System.Numerics;

namespace Coachline.Platform;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>A body that moves under physics. Drag slows it in proportion to its speed, as a fraction per second.</summary>
public sealed class Rigidbody : Component
{
    public BodyKind Kind = BodyKind.Dynamic;
    /// <summary>Kilograms.</summary>
    public float Mass = 1000f;
    /// <summary>Linear drag: 5 brings a bus to rest within a few metres, 0.01 barely slows it.</summary>
    public float Drag = 0.01f;
    public float AngularDrag = 0.5f;

    /// <summary>Metres per second in the scene frame (y is always 0: the world is flat).</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>Yaw rate in radians per second.</summary>
    public float AngularVelocity { get; set; }

    public void AddForce(Vector3 force) { }
}
