using System.Numerics;

namespace Coachline.Driving;

public enum DriveView { Chase, HighChase, Cab }

/// <summary>
/// The chase camera rig: this object follows the live bus, its first child (the pivot) holds the height
/// and the downward look, and the pivot's first child carries the chase camera at the view's distance.
/// The heading trails the bus's a little, so a drift off the line shows, and swings round to look back
/// once the bus has been backing a moment (not when it merely brakes to rest); the camera stays further
/// from the bus than its corners, so it never passes through it, and high enough to see the road from
/// a few metres past the bus's leading end over its roof. Where scenery stands between the bus and the chase view's eye, the eye comes in
/// in front of it or rises to look down over the bus. Key C cycles chase, high chase and cab views;
/// in reverse the cab view looks out of the back.
/// Moves in LateUpdate, after the bus has taken its drawing pose for the frame.
/// </summary>
public sealed class DriveCamera : Component, IScreenShake
{
    private const float ShakeSeconds = 0.45f;

    public DriveView View = DriveView.Chase;
    /// <summary>Metres from the back of the bus to the chase view.</summary>
    public float ChaseDistance = 8f;
    /// <summary>Height of the point the view turns about and aims at, above the bus's root.</summary>
    public float ChaseHeight = 2.5f;
    /// <summary>Degrees the chase view looks down.</summary>
    public float ChasePitch = 9f;
    public float HighDistance = 14f;
    public float HighHeight = 2.5f;
    public float HighPitch = 24f;
    /// <summary>Eye height of the cab view; the eye sits at the windscreen, so the glass never hides the road.</summary>
    public float CabHeight = 2.3f;
    /// <summary>Metres the cab view sits ahead of the bus's front face.</summary>
    public float CabAhead = 0.1f;
    public float CabPitch = 4f;
    /// <summary>How far ahead of the bus the chase views aim, metres.</summary>
    public float AimAhead = 3f;
    /// <summary>How quickly the heading catches up with the bus, per second.</summary>
    public float FollowRate = 2.5f;
    public float MaxLag = 40f;
    /// <summary>Seconds the bus must have been backing before the view swings round to look back.</summary>
    public float SwingAfter = 0.6f;
    /// <summary>Metres past the bus's leading end from which the chase views see the road over its roof.</summary>
    public float SeeAhead = 9f;
    /// <summary>Height of the things on the road (a cone, a barricade's boards) that must show over the roof.</summary>
    public float SeeHeight = 0.5f;
    /// <summary>Degrees per second the view swings round when the bus goes into or out of reverse.</summary>
    public float SwingRate = 300f;
    /// <summary>Metres the eye keeps in front of scenery it was pulled in for.</summary>
    public float EyeMargin = 0.6f;

    /// <summary>Degrees added to the pitch, in turn, while looking for a view over the scenery.</summary>
    private static readonly float[] Lifts = { 0f, 15f, 30f, 45f };

    private readonly LiveSearch<BusController> buses = new();
    private Transform? pivot;
    private Transform? eye;
    private BusController? target;
    private float yaw;
    private Vector3 lastBusPosition;
    private float shakeLeft;
    private float shakeStrength;
    private float turnedBack;
    private float backingFor;
    private bool lookingBack;
    private float pitchNow;
    private float distanceNow = float.PositiveInfinity;

    public Camera? ChaseCamera { get; private set; }
    public BusController? Target => target;
    /// <summary>Scenery stands between the chase view's eye and the bus this frame.</summary>
    public bool IsBlocked { get; private set; }
    /// <summary>The view has swung round to look out behind the bus.</summary>
    public bool LooksBack => lookingBack;

    /// <summary>A short jolt of the view, as after a collision.</summary>
    public void Shake(float strength = 1f)
    {
        if (!PlayerOptions.Of(Engine).CameraShake) return;
        shakeLeft = ShakeSeconds;
        shakeStrength = MathF.Max(shakeStrength * (shakeLeft / ShakeSeconds), strength);
    }

    public void CycleView() => View = View == DriveView.Cab ? DriveView.Chase : View + 1;

    protected override void Awake()
    {
        if (GameObject.ChildCount == 0) return;
        var p = GameObject.GetChild(0);
        pivot = p.Transform;
        if (p.ChildCount == 0) return;
        eye = p.GetChild(0).Transform;
        ChaseCamera = p.GetChild(0).GetComponent<Camera>();
    }

    protected override void LateUpdate()
    {
        var bus = FindBus();
        if (bus == null || pivot == null || eye == null) return;
        var busTransform = bus.Transform;
        var busPosition = busTransform.Position;
        float busYaw = busTransform.EulerAngles.Y;
        if (bus != target || Vector3.DistanceSquared(busPosition, lastBusPosition) > 15f * 15f)
        {
            target = bus;
            yaw = busYaw;
        }
        lastBusPosition = busPosition;
        if (ChaseCamera != null && ChaseCamera.IsLive && Engine.Input.WasActionPressed(PlayerActions.Camera)) CycleView();

        float dt = Time.DeltaTime;
        WatchBacking(bus, dt);
        float lookBack = lookingBack ? 180f : 0f;
        turnedBack += Math.Clamp(lookBack - turnedBack, -SwingRate * dt, SwingRate * dt);
        if (View == DriveView.Cab) yaw = busYaw;
        else Follow(Angles.Wrap(busYaw + turnedBack), dt);
        Transform.Position = busPosition;
        Transform.Rotation = Angles.Yaw(yaw);
        var size = bus.GameObject.GetComponent<BoxCollider>()?.Size ?? new Vector3(2.5f, 3f, 12f);
        Place(size, lookingBack, dt);
        ApplyShake(dt);
        IsBlocked = View != DriveView.Cab && Scene.Physics.StaticRayFraction(eye.Position, busPosition + Vector3.UnitY * (size.Y * 0.5f)) < 1f;
    }

    /// <summary>
    /// Holding the back pedal first brakes and then backs at walking pace: the view looks back only once
    /// the bus has really been backing a moment, and forward again as soon as it drives forward.
    /// </summary>
    private void WatchBacking(BusController bus, float dt)
    {
        if (!bus.InReverse)
        {
            backingFor = 0f;
            lookingBack = false;
            return;
        }
        if (bus.ForwardSpeed < -0.3f) backingFor += dt;
        if (backingFor >= SwingAfter) lookingBack = true;
    }

    private void Follow(float heading, float dt)
    {
        yaw += Difference(heading, yaw) * (1f - MathF.Exp(-FollowRate * dt));
        float lag = Math.Clamp(Difference(yaw, heading), -MaxLag, MaxLag);
        yaw = Angles.Wrap(heading + lag);
    }

    private void Place(Vector3 size, bool reversing, float dt)
    {
        var options = PlayerOptions.Of(Engine);
        float far = options.ChaseDistancePercent / 100f, high = options.ChaseHeightPercent / 100f;
        if (ChaseCamera != null) ChaseCamera.FieldOfView = options.FieldOfView;
        // the eye stays outside the bus's corners whatever the lag
        float clearance = MathF.Sqrt(size.X * size.X + size.Z * size.Z) * 0.5f + 1.5f;
        float behind = AimAhead + size.Z * 0.5f;
        switch (View)
        {
            case DriveView.Cab:
                // in reverse the eye moves to the back window and looks out of it
                float end = (size.Z * 0.5f + CabAhead) * (reversing ? -1f : 1f);
                pivot!.LocalPosition = new Vector3(0f, CabHeight, end);
                pivot.LocalRotation = Angles.FromEuler(new Vector3(CabPitch, reversing ? 180f : 0f, 0f));
                eye!.LocalPosition = Vector3.Zero;
                distanceNow = float.PositiveInfinity;
                break;
            case DriveView.HighChase:
                Orbit(size, clearance, HighHeight * high, HighPitch * high, MathF.Max(behind + HighDistance * far, clearance + AimAhead), dt);
                break;
            default:
                Orbit(size, clearance, ChaseHeight * high, ChasePitch * high, MathF.Max(behind + ChaseDistance * far, clearance + AimAhead), dt);
                break;
        }
        eye!.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Places the eye <paramref name="distance"/> behind the pivot, or as far as the scenery leaves room;
    /// if that would put it in the bus, it rises and looks down more steeply until it is clear. It comes in
    /// at once and eases back out.
    /// </summary>
    private void Orbit(Vector3 size, float clearance, float height, float pitch, float distance, float dt)
    {
        pivot!.LocalPosition = new Vector3(0f, height, AimAhead);
        var pivotWorld = Transform.Position + Vector3.Transform(pivot.LocalPosition, Transform.Rotation);
        pitch = SeeingAhead(size, height, pitch, distance);
        float wantedPitch = pitch, wantedDistance = distance;
        foreach (float lift in Lifts)
        {
            wantedPitch = pitch + lift;
            float least = LeastDistance(size, clearance, height, wantedPitch);
            wantedDistance = MathF.Max(least, MathF.Min(distance, FreeDistance(pivotWorld, wantedPitch, distance)));
            if (wantedDistance > least) break;
        }
        float ease = 1f - MathF.Exp(-2f * dt);
        pitchNow = wantedPitch >= pitchNow ? wantedPitch : pitchNow + (wantedPitch - pitchNow) * ease;
        distanceNow = wantedDistance <= distanceNow ? wantedDistance : distanceNow + (wantedDistance - distanceNow) * ease;
        // easing back out must not take the eye into what it came in for
        float free = FreeDistance(pivotWorld, pitchNow, distanceNow);
        if (free < distanceNow)
        {
            pitchNow = wantedPitch;
            distanceNow = wantedDistance;
        }
        pivot.LocalRotation = Angles.FromEuler(new Vector3(pitchNow, 0f, 0f));
        eye!.LocalPosition = new Vector3(0f, 0f, -distanceNow);
    }

    /// <summary>
    /// The least pitch, from <paramref name="pitch"/> up, at which the eye <paramref name="distance"/> behind
    /// the pivot sees <see cref="SeeHeight"/> above the road <see cref="SeeAhead"/> metres past the bus's
    /// leading end over the roof's leading edge: what the bus is about to meet is never hidden by the bus.
    /// </summary>
    private float SeeingAhead(Vector3 size, float height, float pitch, float distance)
    {
        float edge = size.Z * 0.5f, roof = size.Y + 0.2f, target = edge + SeeAhead;
        for (float p = pitch; p < 60f; p += 1f)
        {
            float radians = p * MathF.PI / 180f;
            float eyeAlong = AimAhead - distance * MathF.Cos(radians);
            float eyeUp = height + distance * MathF.Sin(radians);
            float share = (edge - eyeAlong) / (target - eyeAlong);
            if (eyeUp + (SeeHeight - eyeUp) * share >= roof) return p;
        }
        return 60f;
    }

    /// <summary>Metres from the pivot, along the view at this pitch, to the first scenery less the margin.</summary>
    private float FreeDistance(Vector3 pivotWorld, float pitch, float distance)
    {
        var back = Vector3.Transform(Vector3.Transform(-Vector3.UnitZ, Angles.FromEuler(new Vector3(pitch, 0f, 0f))), Transform.Rotation);
        float reach = distance + EyeMargin;
        return Scene.Physics.StaticRayFraction(pivotWorld, pivotWorld + back * reach) * reach - EyeMargin;
    }

    /// <summary>The nearest the eye may come at this pitch: clear of the bus's corners or a metre over its roof.</summary>
    private float LeastDistance(Vector3 size, float clearance, float height, float pitch)
    {
        float radians = pitch * MathF.PI / 180f;
        float pastCorners = (clearance + AimAhead) / MathF.Cos(radians);
        float overRoof = (size.Y + 1f - height) / MathF.Sin(radians);
        return MathF.Max(MathF.Min(pastCorners, overRoof), clearance * 0.5f);
    }

    private void ApplyShake(float dt)
    {
        if (shakeLeft <= 0f) return;
        shakeLeft = MathF.Max(0f, shakeLeft - dt);
        float fade = shakeLeft / ShakeSeconds;
        float t = (float)Time.Now;
        float amount = 0.25f * shakeStrength * fade;
        eye!.LocalPosition += new Vector3(MathF.Sin(t * 57f) * amount, MathF.Sin(t * 73f + 1.3f) * amount * 0.7f, 0f);
        if (shakeLeft == 0f) shakeStrength = 0f;
    }

    private BusController? FindBus() => target != null && target.IsLive ? target : buses.Find(Scene);

    private static float Difference(float a, float b) => Angles.Wrap(a - b + 180f) - 180f;
}
