namespace Coachline.Platform;

/// <summary>
/// The scene's rigid-body world in the ground plane (scene x and z). Bodies join it while their
/// object is switched on; contacts reach the components of both objects during <see cref="Step"/>.
/// </summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Step(float dt) { }

    internal void Clear() { }
}
