using Coachline.Driving;
using System.Numerics;
using Coachline.Level;
using Coachline.Menu;
using Coachline.Progress;
using Coachline.Tests.Content;
using Coachline.Tests.Support;

namespace Coachline.Tests.Level;

/// <summary>
/// Along every level's route, in the chase view, the hazards the bus is coming up to are on the screen
/// and not behind the bus itself: the longest bus is driven along the line and every hazard 10-40 m
/// ahead of its front is checked from the eye the view really has then.
/// </summary>
public sealed class HazardViewTests
{
    private const int LongBus = 2;
    /// <summary>The narrower, vertical field of the chase camera and the window's shape.</summary>
    private const float Aspect = 16f / 9f;

    [Theory]
    [MemberData(nameof(LevelContentTests.LevelIndices), MemberType = typeof(LevelContentTests))]
    public void Hazards_ahead_are_in_the_chase_view_and_not_hidden_by_the_bus(int levelIndex)
    {
        if (InChild.Ran(this, [levelIndex])) return;
        MainMenu.leveling = levelIndex;
        VehicleSelection._index = LongBus;
        var world = new TestWorld(GameContent.Open(GameContentTests.ContentRoot()));
        world.Engine.StartScene(SceneNames.GamePlay);
        LevelDriveThroughTests.RemoveTrafficCars(world.Scene);
        var director = world.Scene.FindComponent<GamePlay>()!;
        var level = director.Levels[levelIndex];
        var route = level.GetComponentInChildren<RouteLine>()!;
        var hazards = new List<BoxCollider>();
        level.GetComponentsInChildren(hazards);
        hazards.RemoveAll(h => h.IsTrigger || h.GameObject.Tag is not (Tags.Hazard or Tags.Blade));
        Assert.NotEmpty(hazards);
        var bus = director.Buses[LongBus].GetComponent<BusController>()!;
        var busBox = bus.GameObject.GetComponent<BoxCollider>()!;
        var rig = world.Scene.FindComponent<DriveCamera>()!;
        var eye = director.DriveCamera.GetChild(0).GetChild(0);
        var camera = eye.GetComponent<Camera>()!;

        var faults = new List<string>();
        float length = new RouteProgress(route).Length;
        int checkedSightings = 0;
        // at about 40 km/h, a frame at a time, as the view would follow a bus driven along the line
        for (float s = 0f, frame = 0; s < length; s += 0.2f, frame++)
        {
            var (position, yaw) = route.PoseAt(s);
            if (route.Points[new RouteProgress(route).PointAfter(s)].Reverse) continue;
            bus.PlaceAtRest(position, yaw);
            world.Frames(1);
            if (frame % 15 != 0 || rig.View != DriveView.Chase) continue;
            foreach (var hazard in hazards)
            {
                if (!hazard.GameObject.ActiveInHierarchy) continue;
                var local = InFrame(bus.Transform, hazard.Transform.Position);
                float ahead = local.Z - busBox.Size.Z / 2f;
                if (ahead is < 10f or > 40f || MathF.Abs(local.X) > 10f) continue;
                checkedSightings++;
                var top = hazard.Transform.Position + Vector3.UnitY * hazard.Center.Y;
                if (!InView(eye.Transform, camera.FieldOfView, top))
                    faults.Add($"at {s:0} m: {hazard.GameObject.Path} {ahead:0} m ahead is off the screen");
                else if (Crosses(eye.Transform.Position, top, bus.Transform, busBox))
                    faults.Add($"at {s:0} m: {hazard.GameObject.Path} {ahead:0} m ahead is behind the bus");
            }
        }
        Assert.True(checkedSightings > 0, $"level {levelIndex + 1}: no hazard ever ahead of the bus");
        Assert.Empty(faults);
    }

    private static Vector3 InFrame(Transform t, Vector3 world)
    {
        Matrix4x4.Invert(t.WorldMatrix, out var toLocal);
        return Vector3.Transform(world, toLocal);
    }

    private static bool InView(Transform eye, float verticalFov, Vector3 point)
    {
        var local = InFrame(eye, point);
        if (local.Z <= 0.3f) return false;
        float halfV = MathF.Tan(verticalFov * MathF.PI / 360f);
        return MathF.Abs(local.Y / local.Z) < halfV && MathF.Abs(local.X / local.Z) < halfV * Aspect;
    }

    /// <summary>The sight line from the eye to the point passes through the bus's box.</summary>
    private static bool Crosses(Vector3 from, Vector3 to, Transform bus, BoxCollider box)
    {
        var a = InFrame(bus, from) - box.Center;
        var b = InFrame(bus, to) - box.Center;
        var half = box.Size / 2f;
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float p = a[axis], d = b[axis] - a[axis], h = half[axis];
            if (MathF.Abs(d) < 1e-6f) { if (MathF.Abs(p) > h) return false; continue; }
            float t1 = (-h - p) / d, t2 = (h - p) / d;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            leave = MathF.Min(leave, MathF.Max(t1, t2));
            if (enter > leave) return false;
        }
        return true;
    }
}
