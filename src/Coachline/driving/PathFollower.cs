using System.Numerics;

namespace Coachline.Driving;

/// <summary>An authored walk: points in the object's frame, walked at a pace in metres per second.</summary>
public sealed class Path : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();

    public Vector3 WorldPoint(int i) => Vector3.Transform(Points[i], Transform.WorldMatrix);
}

/// <summary>
/// Walks its character along a path once switched on: from where it stands to each point in turn at
/// <see cref="Pace"/>, facing where it walks, stopping at the last point. Switching it on again walks
/// the path set on it from the start. The character carries a kinematic trigger box (added when the
/// object has no collider of its own), so the trigger volumes on its way see it arrive.
/// </summary>
public sealed class PathFollower : Component, IWalker, IGroundShadow
{
    /// <summary>Degrees per second the walker turns towards its way.</summary>
    private const float TurnRate = 540f;

    public Path? Path;
    /// <summary>Metres per second.</summary>
    public float Pace = 1.4f;

    private int next;

    public bool IsWalking { get; internal set; }
    float IWalker.WalkPace => Pace;
    /// <summary>Index of the path point the character is walking to.</summary>
    public int NextPoint => next;

    /// <summary>Gives the character's follower the path held by <paramref name="point"/> and switches it on.</summary>
    public static void FollowPath(GameObject character, GameObject point)
    {
        var follower = character.GetComponent<PathFollower>()
            ?? throw new InvalidOperationException($"{character.Path} has no path follower");
        follower.Path = point.GetComponent<Path>()
            ?? throw new InvalidOperationException($"{point.Path} holds no path");
        follower.Enabled = false;
        follower.Enabled = true;
    }

    protected override void Start()
    {
        if (GameObject.GetComponent<BoxCollider>() != null) return;
        if (GameObject.GetComponent<Rigidbody>() == null) GameObject.AddComponent<Rigidbody>().Kind = BodyKind.Kinematic;
        var box = GameObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 1.8f, 0.5f);
        box.Center = new Vector3(0f, 0.9f, 0f);
        box.IsTrigger = true;
    }

    protected override void OnEnable()
    {
        next = 0;
        IsWalking = Path != null && Path.Points.Length > 0;
    }

    protected override void OnDisable() => IsWalking = false;

    protected override void Update()
    {
        if (!IsWalking || Path == null) return;
        float stride = Pace * Time.DeltaTime;
        var position = Transform.Position;
        while (stride > 0f && next < Path.Points.Length)
        {
            var target = Path.WorldPoint(next);
            var way = target - position;
            float distance = way.Length();
            if (distance > stride)
            {
                position += way * (stride / distance);
                Face(way);
                break;
            }
            position = target;
            stride -= distance;
            next++;
        }
        Transform.Position = position;
        if (next >= Path.Points.Length) IsWalking = false;
    }

    private void Face(Vector3 way)
    {
        if (way.X * way.X + way.Z * way.Z < 1e-6f) return;
        float wanted = MathF.Atan2(way.X, way.Z) * 180f / MathF.PI;
        float current = Transform.EulerAngles.Y;
        float turn = Angles.Wrap(wanted - current + 180f) - 180f;
        float step = TurnRate * Time.DeltaTime;
        Transform.Rotation = Angles.Yaw(current + Math.Clamp(turn, -step, step));
    }
}
