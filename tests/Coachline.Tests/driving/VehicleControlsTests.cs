/*
 * Checks the on-screen driving controls with a simulated pointer: pedals and buttons, when they
 * are shown, the steering wheel and the layout. Most tests take a world from Yard1 and feed it
 * pointer states through Touch, one frame per call, then read the controls, the bus or the shapes
 * to be drawn. The layout test needs no world and calls Layout directly.
 */
using Coachline.Driving;
using System.Numerics;
using Coachline.Tests.Support;

namespace Coachline.Tests.Driving;

public class VehicleControlsTests
{
    /// <summary>
    /// A method called plain Yard would hide the helper class used in its body. The frame run here
    /// comes before the tests read any button centre.
    /// </summary>
    private static (TestWorld World, BusController Bus, VehicleControls Controls) Yard1()
    {
        var yard = Yard.BusWithControls();
        yard.World.Frames(1);
        return yard;
    }

    /// <summary>What the window draws of the controls this frame.</summary>
    private static List<WidgetShape> Shapes(VehicleControls controls)
    {
        var shapes = new List<WidgetShape>();
        controls.AddShapes(shapes, 1f);
        return shapes;
    }

    /// <summary>
    /// Runs one frame with the pointer down. Pass pressed as true only on the first frame of a
    /// hold. Touch never lets go, so a test that needs a release must clear PointerDown itself.
    /// </summary>
    private static void Touch(TestWorld world, Vector2 at, bool pressed)
    {
        var input = world.Engine.Input;
        input.Pointer = at;
        input.PointerPressed = pressed;
        input.PointerDown = true;
        world.Frames(1);
        input.EndFrame();
    }

    [Fact]
    public void Holding_the_on_screen_accelerator_and_a_steering_button_drives_and_turns()
    {
        var (world, bus, controls) = Yard1();
        Touch(world, controls.Accelerator.Center, pressed: true);
        for (int i = 0; i < 300; i++) Touch(world, controls.Accelerator.Center, pressed: false);
        Assert.True(controls.AcceleratorHeld);
        Assert.True(bus.SpeedKmh > 15f);

        // There is a single pointer, so moving it to the steering button must also let go of the
        // accelerator.
        for (int i = 0; i < 120; i++) Touch(world, controls.LeftButton.Center, pressed: i == 0);
        Assert.True(controls.LeftHeld && !controls.AcceleratorHeld);
        Assert.Equal(-1f, controls.Steer);
        var shapes = Shapes(controls);
        Assert.NotEqual(shapes.Single(s => s.Name == "arrowleft").Color, shapes.Single(s => s.Name == "arrow").Color); // the held one is lit
        Assert.True(bus.SteerAngle < -5f, $"wheels at {bus.SteerAngle}");
    }

    /// <summary>Drawn automatically once the pointer presses one of them (a click on the road does not count), or as the setting says.</summary>
    [Fact]
    public void The_controls_show_once_the_pointer_uses_them_or_as_set()
    {
        var (world, _, controls) = Yard1();
        Assert.False(controls.IsShown);
        Touch(world, new Vector2(640f, 300f), pressed: true);
        Assert.False(controls.IsShown);
        Touch(world, controls.BrakePedal.Center, pressed: true);
        Assert.True(controls.IsShown);

        controls.Showing = OnScreenControls.Never;
        Assert.False(controls.IsShown);
        // The brake press above has already marked the controls as used. Clearing that leaves the
        // Always setting as the only reason for them to show.
        world.Engine.Get<OnScreenUse>()!.Used = false;
        controls.Showing = OnScreenControls.Always;
        Assert.True(controls.IsShown);
    }

    [Fact]
    public void The_wheel_follows_the_pointer_round_and_springs_back_when_let_go()
    {
        var (world, bus, controls) = Yard1();
        controls.SetControlMode(ControlMode.SteeringWheel);
        world.Frames(1);
        var centre = controls.WheelCenter;
        float r = controls.WheelRadius * 0.8f;
        // grab at the top and drag a quarter turn clockwise (screen y points down)
        for (int step = 0; step <= 9; step++)
        {
            // Starts at -90 degrees, the top, and adds 10 degrees a step, reaching 0, the
            // right-hand side, at step 9. With y pointing down, a growing angle runs clockwise.
            float a = -MathF.PI / 2f + step * MathF.PI / 18f;
            Touch(world, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, pressed: step == 0);
        }
        Assert.True(controls.WheelHeld);
        Assert.Equal(90f, controls.WheelAngle, 1);
        Assert.Equal(0.5f, controls.Steer, 2);
        var shapes = Shapes(controls);
        var wheel = Assert.Single(shapes, s => s.Kind == WidgetShapeKind.TurnedSprite);
        // Rounded because the angle is summed from float steps and may miss 90 by a hair.
        Assert.Equal(("wheel", 90f), (wheel.Name, MathF.Round(wheel.Value)));
        Assert.DoesNotContain(shapes, s => s.Name is "arrowleft" or "arrow");

        world.Engine.Input.PointerDown = false;
        world.Frames(30);
        Assert.False(controls.WheelHeld);
        // No tolerance here: the spring has to land on zero within the 30 frames, not just come
        // near it.
        Assert.Equal(0f, controls.WheelAngle);
    }

    [Theory]
    [InlineData(1280f, 720f, 1f)]
    [InlineData(2560f, 1440f, 2f)]
    [InlineData(1920f, 720f, 1f)] // wider than the reference: the height sets the scale
    public void The_controls_scale_with_the_window_and_keep_to_its_corners(float width, float height, float scale)
    {
        var controls = new VehicleControls();
        controls.Layout(width, height);
        // At 1920 by 720 the width alone would give a scale of 1.5, but 1 is expected: the pedal
        // stays 125 wide with its right edge at 1880. At 2560 by 1440 everything doubles, margins
        // included, so that edge is at 2480.
        Assert.Equal(125f * scale, controls.Accelerator.Width, 2);
        Assert.Equal(width - 40f * scale, controls.Accelerator.X + controls.Accelerator.Width, 2);
        Assert.Equal(height - 40f * scale, controls.LeftButton.Y + controls.LeftButton.Height, 2);
        Assert.Equal(40f * scale, controls.LeftButton.X, 2);
    }
}
