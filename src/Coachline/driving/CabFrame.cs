using System.Numerics;

namespace Coachline.Driving;

/// <summary>
/// The cab around the cab view: the bus's "Cab" child (dashboard, steering wheel, pillars, mirrors) is
/// shown while the drive camera looks out of this bus's windscreen, and kept where the camera's eye is,
/// so the parts sit in the view as they would around a driver. Hidden in the chase views, in reverse
/// (the eye is then at the back window) and while a scene's camera holds the view.
/// </summary>
public sealed class CabFrame : Component
{
    private readonly LiveSearch<DriveCamera> cameras = new();
    private BusController? bus;
    private BoxCollider? box;
    private GameObject? cab;

    public bool Showing => cab != null && cab.ActiveSelf;

    protected override void Awake()
    {
        bus = GameObject.GetComponent<BusController>();
        box = GameObject.GetComponent<BoxCollider>();
        cab = GameObject.FindChild("Cab");
    }

    protected override void LateUpdate()
    {
        if (cab == null || bus == null) return;
        var cam = cameras.Find(Scene);
        bool show = cam != null && cam.View == DriveView.Cab && cam.Target == bus && !bus.InReverse && cam.ChaseCamera is { IsLive: true };
        if (cab.ActiveSelf != show) cab.SetActive(show);
        if (!show) return;
        float half = box != null ? box.Size.Z * 0.5f : 6f;
        cab.Transform.LocalPosition = new Vector3(0f, cam!.CabHeight, half + cam.CabAhead);
        cab.Transform.LocalRotation = Angles.FromEuler(new Vector3(cam.CabPitch, 0f, 0f));
    }
}
