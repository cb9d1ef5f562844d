using System.Numerics;

namespace Coachline.Engine.Render;

public enum MeshShape { Box, Cylinder, Sphere, Plane, Cone, Wedge }

/// <summary>Draws one primitive shape of the given size with a material; static ones are merged at load.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Box;
    /// <summary>Size in metres before the object's scale (box edges; cylinder diameter, height, diameter).</summary>
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Material? Material;
    /// <summary>Never moves after load: merged with the rest of the static scenery.</summary>
    public bool Static;
    /// <summary>Drawn without the directional light and shadows (signs, arrows, effects).</summary>
    public bool CastShadow = true;
    /// <summary>A small moving thing (a walker's limb) drawn only within the quality level's detail distance.</summary>
    public bool Detail;

    /// <summary>Bumped when the material changes at run time, so merged batches are rebuilt.</summary>
    public int MaterialVersion { get; private set; }

    protected override void OnEnable() { if (Static) Scene.NoteStaticSwitch(); }
    protected override void OnDisable() { if (Static) Scene.NoteStaticSwitch(); }

    public void SetMaterial(Material material)
    {
        Material = material;
        MaterialVersion++;
        Scene.NoteMaterialSwap();
    }
}
