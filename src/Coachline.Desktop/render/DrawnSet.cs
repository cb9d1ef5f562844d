using System.Numerics;

namespace Coachline.Desktop.Render;

/// <summary>
/// What the renderer takes from a scene besides the cameras: the static renderers (for the merged
/// scenery), the moving ones, the lights, the rain, the text plates and what casts a shadow on the ground. Collected
/// again when the scene's components change (<see cref="Scene.ComponentsVersion"/>), so a renderer
/// added and another destroyed in the same frame are both seen.
/// </summary>
internal sealed class DrawnSet
{
    private Scene? scene;
    private int seenVersion;

    public List<MeshRenderer> Statics { get; } = new();
    public List<MeshRenderer> Movers { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<Rain> Rains { get; } = new();
    public List<TextPlate> Plates { get; } = new();
    public List<(GameObject Object, Vector2 Extent, float Bottom)> ShadowCasters { get; } = new();

    public void Attach(Scene started)
    {
        scene = started;
        Collect();
    }

    /// <summary>Lets go of every reference into the scene that is going.</summary>
    public void Detach()
    {
        scene = null;
        Clear();
    }

    /// <summary>Collects the scene again if its components changed; true when it did.</summary>
    public bool Refresh()
    {
        if (scene == null || scene.ComponentsVersion == seenVersion) return false;
        Collect();
        return true;
    }

    private void Clear()
    {
        Statics.Clear(); Movers.Clear(); Lights.Clear(); Rains.Clear(); Plates.Clear(); ShadowCasters.Clear();
    }

    private void Collect()
    {
        Clear();
        seenVersion = scene!.ComponentsVersion;
        foreach (var c in scene.AllComponents)
        {
            if (c.GameObject.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer { Static: true } s: Statics.Add(s); break;
                case MeshRenderer r: Movers.Add(r); break;
                case Light l: Lights.Add(l); break;
                case Rain rain: Rains.Add(rain); break;
                case TextPlate plate: Plates.Add(plate); break;
                case Rigidbody rb: AddShadowCaster(rb.GameObject); break;
                case IGroundShadow: AddShadowCaster(c.GameObject); break;
            }
        }
    }

    private void AddShadowCaster(GameObject obj)
    {
        var box = obj.GetComponent<BoxCollider>();
        var extent = box != null ? new Vector2(box.Size.X * 1.35f, box.Size.Z * 1.15f) : new Vector2(1.1f, 1.1f);
        float bottom = box != null ? box.Center.Y - box.Size.Y / 2f : 0f;
        ShadowCasters.Add((obj, extent, bottom));
    }
}
