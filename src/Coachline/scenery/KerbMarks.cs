using System.Numerics;
using Coachline.Hud;

namespace Coachline.Scenery;

/// <summary>
/// A mark at the kerb of every bus stop of every level under the owner: a painted bar across the kerb
/// side of the lane and a short post beside it, where the route enters the stop's box. The box fires as
/// the bus's front reaches that edge, so the mark shows where the front door should come to rest.
/// </summary>
public sealed class KerbMarks : Component, IContentGenerator
{
    /// <summary>Metres from the route line to the kerb side, where the mark stands.</summary>
    public float Side = 3.2f;
    public Material? Paint;
    public Material? Post;

    public void Generate(GameObject owner)
    {
        var paint = Require.Set(Paint, nameof(Paint));
        var post = Require.Set(Post, nameof(Post));
        for (int i = 0; i < owner.ChildCount; i++)
        {
            var level = owner.GetChild(i);
            var route = level.FindChild("Route")?.GetComponent<RouteLine>();
            if (route == null) continue;
            var line = new RouteProgress(route);
            var boxes = new List<BoxCollider>();
            level.GetComponentsInChildren(boxes);
            foreach (var box in boxes)
                if (box.IsTrigger && box.GameObject.GetComponent<Waypoint>() is { Kerb: true } && line.Entry(box) is float along)
                    Mark(level, box.GameObject.Name + "Mark", line, along, paint, post);
        }
    }

    private void Mark(GameObject level, string name, RouteProgress line, float along, Material paint, Material post)
    {
        var at = line.PointAt(along);
        var way = line.PointAt(along + 2f) - line.PointAt(along - 2f);
        if (way.LengthSquared() < 1e-4f) return;
        way = Vector2.Normalize(way);
        var right = new Vector2(-way.Y, way.X);
        var kerb = at + right * Side;
        Matrix4x4.Invert(level.Transform.WorldMatrix, out var toLocal);
        var mark = level.Scene.CreateObject(name, level);
        mark.Transform.LocalPosition = Vector3.Transform(new Vector3(kerb.X, 0f, kerb.Y), toLocal);
        mark.Transform.LocalRotation = Angles.Yaw(MathF.Atan2(way.X, way.Y) * 180f / MathF.PI);
        // the mark's +x points back across the lane, away from the kerb
        var pieces = new Pieces(mark, "P");
        pieces.Box(new Vector3(0.9f, 0.04f, 0f), new Vector3(2.2f, 0.04f, 0.35f), paint).GetComponent<MeshRenderer>()!.CastShadow = false;
        pieces.Block(-0.4f, 0f, new Vector3(0.12f, 1.3f, 0.12f), post);
        pieces.Block(-0.4f, 0f, new Vector3(0.3f, 0.3f, 0.06f), paint, 0f, 1.3f);
    }
}
