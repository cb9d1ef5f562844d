namespace Coachline.Engine.Render;

/// <summary>
/// Marks a component whose object casts a soft shadow on the ground under it, sized by the object's
/// box collider; a <see cref="Physics.Rigidbody"/> casts one without it.
/// </summary>
public interface IGroundShadow;
