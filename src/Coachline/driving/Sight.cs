using System.Numerics;

namespace Coachline.Driving;

/// <summary>
/// What a player can make out in the frame a camera draws: a thing inside the view, judged on a 16:9
/// window and no further than the shortest draw distance, not hidden behind a wall (a static box at
/// least 2 m tall) nor behind the bus itself. Walls are indexed by 32 m square once, when the scene
/// is looked at first; a wall switched off later hides nothing.
/// </summary>
public sealed class Sight
{
    /// <summary>The shortest draw distance of the lowest quality on a software renderer: beyond it nothing shows.</summary>
    public const float LegibleDistance = 140f;
    private const float Aspect = 16f / 9f;
    /// <summary>Walls lower than this can be looked over.</summary>
    private const float LowestWall = 2f;
    private const float Cell = 32f;

    private readonly record struct Wall(GameObject Owner, Matrix4x4 ToLocal, Vector3 Half);

    private readonly Dictionary<(int, int), List<Wall>> cells = new();
    private readonly HashSet<(int, int)> crossed = new();

    public Sight(Scene scene)
    {
        var renderers = new List<MeshRenderer>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
            if (r.Static && r.Shape == MeshShape.Box && r.Size.Y * r.Transform.LocalScale.Y >= LowestWall)
                Add(r.GameObject, Matrix4x4.CreateTranslation(r.Offset) * r.Transform.WorldMatrix, r.Size / 2f);
    }

    /// <summary>
    /// Whether the camera shows a thing whose middle is <paramref name="centre"/> and whose top is
    /// <paramref name="top"/>: the middle inside the view, and the middle or the top with nothing between
    /// the eye and it (the walls of <paramref name="subject"/> itself aside).
    /// </summary>
    public bool Shows(Camera camera, Vector3 centre, Vector3 top, GameObject? subject, BoxCollider? bus)
    {
        if (!InView(camera, centre)) return false;
        var eye = camera.Transform.Position;
        return !Hidden(eye, centre, subject, bus) || !Hidden(eye, top, subject, bus);
    }

    /// <summary>Whether a point falls inside the camera's view and its draw distance.</summary>
    public static bool InView(Camera camera, Vector3 point)
    {
        var t = camera.Transform;
        var to = point - t.Position;
        float ahead = Vector3.Dot(to, t.Forward);
        if (ahead <= camera.NearClipPlane || to.Length() > MathF.Min(LegibleDistance, camera.FarClipPlane)) return false;
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return MathF.Abs(Vector3.Dot(to, t.Up)) <= ahead * tanHalf && MathF.Abs(Vector3.Dot(to, t.Right)) <= ahead * tanHalf * Aspect;
    }

    /// <summary>A wall or the bus stands on the sight line, stopped a quarter metre short of the point.</summary>
    private bool Hidden(Vector3 eye, Vector3 point, GameObject? subject, BoxCollider? bus)
    {
        var to = point - eye;
        float length = to.Length();
        point = eye + to * MathF.Max(0f, 1f - 0.25f / MathF.Max(length, 1e-3f));
        if (bus != null && bus.IsLive && Crosses(InverseOf(Matrix4x4.CreateTranslation(bus.Center) * bus.Transform.WorldMatrix), bus.Size / 2f, eye, point))
            return true;
        crossed.Clear();
        for (float along = 0f; along < length + Cell / 2f; along += Cell / 2f)
        {
            var p = Vector3.Lerp(eye, point, MathF.Min(along / MathF.Max(length, 1e-3f), 1f));
            crossed.Add((Key(p.X), Key(p.Z)));
        }
        foreach (var cell in crossed)
        {
            if (!cells.TryGetValue(cell, out var list)) continue;
            foreach (var wall in list)
                if (wall.Owner.ActiveInHierarchy && !IsPartOf(wall.Owner, subject) && Crosses(wall.ToLocal, wall.Half, eye, point))
                    return true;
        }
        return false;
    }

    private static bool IsPartOf(GameObject o, GameObject? subject)
    {
        if (subject == null) return false;
        for (var p = o; p != null; p = p.Parent)
            if (p == subject) return true;
        return false;
    }

    private void Add(GameObject owner, Matrix4x4 local, Vector3 half)
    {
        var toLocal = InverseOf(local);
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var c = Vector3.Transform(new Vector3((i & 1) == 0 ? -half.X : half.X, 0f, (i & 2) == 0 ? -half.Z : half.Z), local);
            (x0, x1, z0, z1) = (MathF.Min(x0, c.X), MathF.Max(x1, c.X), MathF.Min(z0, c.Z), MathF.Max(z1, c.Z));
        }
        for (int x = Key(x0); x <= Key(x1); x++)
            for (int z = Key(z0); z <= Key(z1); z++)
            {
                if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new();
                list.Add(new Wall(owner, toLocal, half));
            }
    }

    private static Matrix4x4 InverseOf(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inverse);
        return inverse;
    }

    private static int Key(float v) => (int)MathF.Floor(v / Cell);

    /// <summary>Whether the segment meets the box, by its entry and exit along each local axis.</summary>
    private static bool Crosses(Matrix4x4 toLocal, Vector3 half, Vector3 from, Vector3 to)
    {
        var a = Vector3.Transform(from, toLocal);
        var d = Vector3.Transform(to, toLocal) - a;
        float enter = 0f, exit = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = a[axis], step = d[axis], h = half[axis];
            if (MathF.Abs(step) < 1e-6f)
            {
                if (MathF.Abs(start) > h) return false;
                continue;
            }
            float t0 = (-h - start) / step, t1 = (h - start) / step;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }
}
