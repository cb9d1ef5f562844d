using Coachline.Driving;
using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

/// <summary>Small code-built yards for the physics and driving tests.</summary>
internal static class Yard
{
    public static GameObject Box(Scene scene, string name, Vector3 position, Vector3 size, bool trigger = false,
        BodyKind? body = null, float mass = 100f, GameObject? parent = null, float drag = 0.01f)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        if (body is { } kind)
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.Kind = kind;
            rb.Mass = mass;
            rb.Drag = drag;
        }
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public static ContactLog Log(GameObject o) => o.AddComponent<ContactLog>();

    /// <summary>A world holding one bus at the origin and the on-screen controls that let it drive.</summary>
    public static (TestWorld World, BusController Bus, VehicleControls Controls) BusWithControls()
    {
        BusController bus = null!;
        VehicleControls controls = null!;
        var world = TestWorld.With(s =>
        {
            bus = Bus(s, Vector3.Zero);
            controls = Controls(s);
        });
        return (world, bus, controls);
    }

    /// <summary>A bus root with its body, its collider, a Body child and the controller.</summary>
    public static BusController Bus(Scene scene, Vector3 position, float yawDegrees = 0f, string name = "Bus")
    {
        var o = scene.CreateObject(name);
        o.Tag = "Player";
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Angles.Yaw(yawDegrees);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 12000f;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(2.5f, 3f, 11f);
        c.Center = new Vector3(0f, 1.5f, 0f);
        scene.CreateObject("Body", o);
        return o.AddComponent<BusController>();
    }

    public static VehicleControls Controls(Scene scene)
    {
        var o = scene.CreateObject("Controls");
        return o.AddComponent<VehicleControls>();
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>Notes every contact moment with the other object's name and the physics step it came in.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Entries = new();
    public readonly List<long> Steps = new();

    private void Note(string what, GameObject other)
    {
        Entries.Add($"{what}:{other.Name}");
        Steps.Add(Scene.Physics.StepCount);
    }

    protected override void OnTriggerEnter(GameObject other) => Note("trigger", other);
    protected override void OnCollisionEnter(GameObject other) => Note("begin", other);
    protected override void OnCollisionExit(GameObject other) => Note("end", other);
}
