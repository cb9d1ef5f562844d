/*
 * Builds small scenes through TestWorld and asks Camera.Current which camera draws. A camera
 * counts while it is enabled and its object and parents are active; the greatest depth wins, and
 * the first made wins a tie. The choice is asked for afresh after a switch or a destruction, so it
 * must follow the scene without a frame in between.
 */
using Coachline.Tests.Support;

namespace Coachline.Tests.Engine.Render;

/// <summary>The one choice of the camera that draws: the window draws from it and the shot checks judge by it.</summary>
public class CameraChoiceTests
{
    [Fact]
    public void HighestDepthAmongLiveCamerasDraws_AndTheChaseViewReturnsWhenTheShotGoesOff()
    {
        Camera chase = null!, shot = null!, disabled = null!, onInactive = null!;
        var world = TestWorld.With(scene =>
        {
            chase = scene.CreateObject("ChaseCam").AddComponent<Camera>();
            var rig = scene.CreateObject("DoorCam");
            shot = scene.CreateObject("Cam", rig).AddComponent<Camera>();
            shot.Depth = 10;
            disabled = scene.CreateObject("Off").AddComponent<Camera>();
            // At 50 and 40 the two cameras that are out of play outrank the shot at 10, so
            // ignoring either rule would change the answer.
            disabled.Depth = 50;
            disabled.Enabled = false;
            onInactive = scene.CreateObject("Held", active: false).AddComponent<Camera>();
            onInactive.Depth = 40;
        });

        Assert.Same(shot, Camera.Current(world.Scene));
        // Switches off the rig, not the camera's own object, so the shot must drop out through its
        // parent.
        world.Scene.Find("DoorCam")!.SetActive(false);
        Assert.Same(chase, Camera.Current(world.Scene));
        world.Scene.Find("Held")!.SetActive(true);
        Assert.Same(onInactive, Camera.Current(world.Scene));
    }

    [Fact]
    public void A_camera_made_during_play_takes_the_view_and_gives_it_back_when_destroyed()
    {
        Camera chase = null!;
        var world = TestWorld.With(scene => chase = scene.CreateObject("ChaseCam").AddComponent<Camera>());
        var twin = world.Scene.CreateObject("SameDepth").AddComponent<Camera>();
        Assert.Same(chase, Camera.Current(world.Scene)); // of equal depth, the first made draws

        var crash = world.Scene.CreateObject("CrashCam").AddComponent<Camera>();
        crash.Depth = 5;
        world.Frames(1);
        Assert.Same(crash, Camera.Current(world.Scene));

        // No frame runs before the next check: the destroyed cameras must be passed over even
        // before the sweep.
        crash.GameObject.Destroy();
        chase.GameObject.Destroy();
        Assert.Same(twin, Camera.Current(world.Scene));
        world.Frames(1); // the destroyed ones are swept out
        Assert.Same(twin, Camera.Current(world.Scene));
    }
}
