using System.Numerics;

namespace Coachline.Platform;

/// <summary>A box in the object's frame; a trigger reports entries, a solid box collides.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Size = Vector3.One;
    public Vector3 Center;
    public bool IsTrigger;
}
