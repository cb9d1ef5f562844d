using System.Numerics;

namespace Coachline.Platform;

/// <summary>An authored walk: points in the object's frame, walked at a pace in metres per second.</summary>
public sealed class Path : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();

    public Vector3 WorldPoint(int i) => Vector3.Transform(Points[i], Transform.WorldMatrix);
}

/// <summary>Walks its character along a path once switched on, facing where it walks, stopping at the end.</summary>
public sealed class PathFollower : Component
{
    public Path? Path;
    /// <summary>Metres per second.</summary>
    public float Pace = 1.4f;

    public bool IsWalking { get; internal set; }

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
}
