namespace Coachline.Engine.Render;

/// <summary>
/// A camera on an object. The enabled camera of highest depth on an active object draws the frame.
/// </summary>
public sealed class Camera : Component
{
    public float Depth;
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;

    /// <summary>
    /// The camera that draws the frame: highest depth among enabled cameras on active objects, the
    /// first added of equal depth. The window draws from it and the tests judge the shots by it.
    /// </summary>
    public static Camera? Current(Scene scene)
    {
        Camera? best = null;
        var cameras = scene.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.IsLive && (best == null || cam.Depth > best.Depth)) best = cam;
        }
        return best;
    }
}
