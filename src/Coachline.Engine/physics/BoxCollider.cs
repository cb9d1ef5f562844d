using System.Numerics;
using Coachline.Engine.Content;
using nkast.Aether.Physics2D.Dynamics;

namespace Coachline.Engine.Physics;

/// <summary>
/// A box in the object's frame. A solid box collides; a trigger reports the colliders that enter it.
/// It belongs to the rigid body on its object or its nearest ancestor, and is static without one.
/// Size, Center and IsTrigger are read when the collider joins the world (when it is switched on).
/// </summary>
public sealed class BoxCollider : Component, IValidatedComponent
{
    /// <summary>The largest side the physics is tuned for, in metres: the town is a few kilometres across.</summary>
    public const float MaxSide = 20_000f;

    public Vector3 Size = Vector3.One;
    public Vector3 Center;
    public bool IsTrigger;

    internal Rigidbody? owner;
    internal Fixture? fixture;
    internal Body? staticBody;
    /// <summary>New at every join, so overlaps remembered from an earlier stay never carry over.</summary>
    internal int joinId;
    internal int slot = -1;
    internal int moverSlot = -1;
    internal int staticSlot = -1;
    internal int poseVersion = -1;
    internal Obb box;

    /// <summary>True while the collider takes part in the physics.</summary>
    public bool InWorld => slot >= 0;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => owner;

    internal bool Moves => owner != null && owner.Kind != BodyKind.Static;

    public void Validate(ContentProblems problems)
    {
        if (!(Size.X > 0f && Size.X <= MaxSide && Size.Y > 0f && Size.Y <= MaxSide && Size.Z > 0f && Size.Z <= MaxSide))
            problems.Add(nameof(Size), $"each side must be more than 0 and at most {MaxSide:0} m, is [{Size.X}, {Size.Y}, {Size.Z}]");
    }

    protected override void OnEnable() => Scene.Physics.AddCollider(this);
    protected override void OnDisable() => Scene.Physics.RemoveCollider(this);
}
