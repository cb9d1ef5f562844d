using System.Numerics;
using Coachline.Engine.Content;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Coachline.Engine.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>
/// A body in the scene's physics world while its object is switched on. A dynamic body is moved by
/// the physics and writes its pose back to the transform; a kinematic body follows its transform
/// (whoever moves it) and pushes dynamic bodies out of its way; a static body never moves.
/// Drag slows it in proportion to its speed, as a fraction per second.
/// </summary>
public sealed class Rigidbody : Component, IValidatedComponent
{
    /// <summary>The heaviest body the physics is tuned for, in kilograms (a loaded bus is about 17 t).</summary>
    public const float MaxMass = 1_000_000f;

    public BodyKind Kind = BodyKind.Dynamic;
    /// <summary>Kilograms.</summary>
    public float Mass = 1000f;
    /// <summary>Linear drag: each physics step multiplies the velocity by 1 / (1 + Drag * step).</summary>
    public float Drag = 0.01f;
    public float AngularDrag = 0.5f;

    internal AetherBody? body;
    internal readonly List<BoxCollider> colliders = new();
    internal Vector3 pendingForce;
    /// <summary>Transform version after the world last wrote it; any other version means a script moved the body.</summary>
    internal int writtenVersion = -1;
    internal Vector2 previousPlanePosition;
    internal float previousPlaneAngle;
    internal Vector2 placedPosition = new(float.NaN);
    internal float placedAngle = float.NaN;
    internal int slot = -1;
    private Vector3 velocity;
    private float angularVelocity;

    public void Validate(ContentProblems problems)
    {
        if (!(Mass > 0f && Mass <= MaxMass)) problems.Add(nameof(Mass), $"must be more than 0 and at most {MaxMass:0} kg, is {Mass}");
    }

    /// <summary>Metres per second in the scene frame (y is always 0: the world is flat).</summary>
    public Vector3 Velocity
    {
        get => body == null ? velocity : Plane.ToScene(body.LinearVelocity);
        set
        {
            velocity = value with { Y = 0f };
            if (body != null) body.LinearVelocity = Plane.ToPlane(value);
        }
    }

    /// <summary>Yaw rate in radians per second (positive turns to the left, counter-clockwise seen from above).</summary>
    public float AngularVelocity
    {
        get => body == null ? angularVelocity : -body.AngularVelocity;
        set
        {
            angularVelocity = value;
            if (body != null) body.AngularVelocity = -value;
        }
    }

    /// <summary>
    /// The body's heading in the physics, flat and of unit length. Between steps the transform of a
    /// dynamic body shows a pose drawn between the last two steps; this is the step's own.
    /// </summary>
    public Vector3 PhysicsForward
    {
        get
        {
            if (body == null) return Vector3.Normalize(Transform.Forward with { Y = 0f });
            float angle = body.Rotation;
            return new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle));
        }
    }

    /// <summary>True while the body takes part in the physics.</summary>
    public bool InWorld => body != null;

    /// <summary>
    /// Where the static solids that touched the body in the last step push it: the sum of the contact
    /// normals, flat, each pointing from the solid towards this body. Zero when nothing static touches it.
    /// </summary>
    public Vector3 StaticContactNormal()
    {
        if (body == null) return Vector3.Zero;
        var sum = Vector3.Zero;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching || !contact.Enabled || edge.Other.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) continue;
            contact.GetWorldManifold(out var normal, out _);
            // the manifold's normal points from fixture A to fixture B
            var towardsUs = contact.FixtureB.Body == body ? normal : -normal;
            sum += Plane.ToScene(towardsUs);
        }
        return sum;
    }

    /// <summary>Pushes the body during the next physics step, in newtons (the height part is ignored).</summary>
    public void AddForce(Vector3 force) => pendingForce += force with { Y = 0f };

    protected override void OnEnable() => Scene.Physics.AddBody(this);
    protected override void OnDisable() => Scene.Physics.RemoveBody(this);

    internal void ResetMotion()
    {
        velocity = Vector3.Zero;
        angularVelocity = 0f;
        pendingForce = Vector3.Zero;
    }

    internal Vector3 StoredVelocity => velocity;
    internal float StoredAngularVelocity => angularVelocity;
}
