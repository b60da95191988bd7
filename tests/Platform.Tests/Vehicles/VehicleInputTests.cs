/*
 * Checks how keys, a controller, the on-screen controls and code-set input become the truck's
 * CurrentInput, and how the gauges, controls and wheel visuals follow the truck. Each test starts
 * from Scene, which builds a fresh engine, ground, truck and pointer and runs two frames. A test
 * then changes input or state, runs frames through the host and only then reads the result,
 * because a change shows after a frame has run. Tests of the on-screen controls find a control
 * with CentreOf and press it through the pointer driver.
 */
using System.Numerics;
using RidgeHaul.Platform;
using static RidgeHaul.Tests.Vehicles.VehicleFixtures;

namespace RidgeHaul.Tests.Vehicles;

/// <summary>
/// Steer runs from -1 (left) to 1 (right), throttle and brake from 0 to 1; the expected values
/// below rely on those signs and ranges.
/// </summary>
public class VehicleInputTests
{
    /// <summary>
    /// The controls type is set while the scene is still being built, so the first frame already
    /// runs with it. The pointer starts released, and tests press it by setting Down.
    /// </summary>
    private static (Engine e, HeadlessHost host, VehicleController truck, PointerDriver pointer) Scene(int controlsType = 1)
    {
        var e = NewEngine();
        VehicleController vc;
        using (e.Building())
        {
            // The ground box is 1 m thick and centred at -0.5, so its top is at y = 0 and
            // RideHeight puts the truck about at rest.
            Ground(e);
            vc = Truck(e, new Vector3(0, RideHeight, 0));
            vc.ControlsType = controlsType;
        }
        var host = Host(e);
        var pointer = new PointerDriver { Position = new Vector2(640, 100) };
        host.Drivers.Add(pointer);
        // These frames run before any test acts, so the controls that tests look up are already
        // shown.
        host.RunFrames(2);
        return (e, host, vc, pointer);
    }

    /// <summary>
    /// Fails at once when the control is hidden or missing, so a test can't go on to press an empty
    /// spot.
    /// </summary>
    private static Vector2 CentreOf(Engine e, string name)
    {
        var o = e.FindByName(name, activeOnly: true) ?? throw new InvalidOperationException(name + " is not shown");
        Assert.True(e.UI.TryGetScreenCenter(o, out var c));
        return c;
    }

    [Theory]
    [InlineData("W", 0f, 1f, 0f, false)]
    [InlineData("Up", 0f, 1f, 0f, false)]
    [InlineData("S", 0f, 0f, 1f, false)]
    [InlineData("D", 1f, 0f, 0f, false)]
    [InlineData("Left", -1f, 0f, 0f, false)]
    [InlineData("Space", 0f, 0f, 0f, true)]
    [InlineData("pad", -0.5f, 0.7f, 0.25f, false)]
    public void Keyboard_and_controller_drive_in_every_control_type(string device, float steer, float throttle, float brake, bool handbrake)
    {
        // A new scene for each type keeps a key held in one round from carrying into the next.
        for (int type = 1; type <= 3; type++)
        {
            var (e, host, vc, _) = Scene(type);
            // The "pad" row is split off here because Enum.Parse throws on a name that is not a
            // Key.
            if (device == "pad")
            {
                e.Input.ControllerConnected = true;
                e.Input.LeftStick = new Vector2(-0.5f, 0f);
                e.Input.RightTrigger = 0.7f;
                e.Input.LeftTrigger = 0.25f;
            }
            else e.Input.SetKey(Enum.Parse<Key>(device), true);
            // One frame must be enough for the full value: the input is expected to arrive without
            // ramping up.
            host.RunFrames(1);
            var i = vc.CurrentInput;
            Assert.Equal(steer, i.Steer, 3);
            Assert.Equal(throttle, i.Throttle, 3);
            Assert.Equal(brake, i.Brake, 3);
            Assert.Equal(handbrake, i.Handbrake);
        }
    }

    [Fact]
    public void A_key_pressed_in_a_frame_drives_that_frames_physics_steps()
    {
        // Two trucks settled the same way; only one gets the throttle key, and only one frame is run.
        var (idleEngine, idleHost, idle, _) = Scene();
        var (e, host, vc, _) = Scene();
        idleHost.RunFrames(30);
        host.RunFrames(30);
        // Exact equality shows both engines simulate alike, so any later difference in speed comes
        // from the key alone.
        Assert.Equal(idle.ForwardSpeed, vc.ForwardSpeed);
        e.Input.SetKey(Key.W, true);
        host.RunFrames(1);
        idleHost.RunFrames(1);
        Assert.True(vc.ForwardSpeed > idle.ForwardSpeed + 0.01f,
            $"one frame after W the truck moves at {vc.ForwardSpeed} m/s, the idle one at {idle.ForwardSpeed} m/s");
    }

    [Fact]
    public void External_input_replaces_the_devices_until_cleared()
    {
        var (e, host, vc, _) = Scene();
        e.Input.SetKey(Key.W, true);
        // W stays down for the whole test, so a throttle of 0 shows the external input replaces
        // the keys and isn't added to them.
        vc.ExternalInput = new VehicleInput(-0.3f, 0f, 0.5f);
        host.RunFrames(1);
        Assert.Equal(0f, vc.CurrentInput.Throttle);
        Assert.Equal(0.5f, vc.CurrentInput.Brake);
        Assert.Equal(-0.3f, vc.CurrentInput.Steer);
        // Bad values are cleaned per axis: NaN steer becomes 0, throttle 3 is cut to 1 and brake
        // -1 is raised to 0.
        vc.ExternalInput = new VehicleInput(float.NaN, 3f, -1f);
        host.RunFrames(1);
        Assert.Equal(new VehicleInput(0f, 1f, 0f), vc.CurrentInput);
        vc.ExternalInput = null;
        host.RunFrames(1);
        // W was never released, so the throttle returns to 1 as soon as the external input is
        // null.
        Assert.Equal(1f, vc.CurrentInput.Throttle);
    }

    [Fact]
    public void The_type_set_before_the_first_frame_is_used_and_the_controls_button_cycles_it_and_reports_it()
    {
        var (e, host, vc, _) = Scene(controlsType: 3);
        Assert.NotNull(e.FindByName("SteeringWheel", activeOnly: true));
        Assert.Null(e.FindByName("SteerLeftButton", activeOnly: true));
        var reported = new List<int>();
        // Subscribed after the scene is set up, so the list holds only the changes made by the
        // four clicks.
        vc.ControlsTypeChanged += reported.Add;
        // Starting from type 3, the first click wraps round to 1; the fourth wraps again.
        foreach (int expected in new[] { 1, 2, 3, 1 })
        {
            var button = e.UI.FindShownButton("ControlsButton");
            Assert.NotNull(button);
            button!.Click();
            host.RunFrames(1);
            Assert.Equal(expected, vc.ControlsType);
            Assert.Equal(expected == 1, e.FindByName("SteerRightButton", activeOnly: true) != null);
            Assert.Equal(expected == 3, e.FindByName("SteeringWheel", activeOnly: true) != null);
        }
        Assert.Equal(new[] { 1, 2, 3, 1 }, reported);
        // Out of range: the type must still read 1, where the cycle ended.
        vc.ControlsType = 7;
        Assert.Equal(1, vc.ControlsType);
    }

    [Fact]
    public void The_on_screen_controls_can_be_hidden_hide_while_the_truck_is_frozen_and_follow_the_controller()
    {
        var (e, host, vc, _) = Scene();
        Assert.NotNull(e.UI.FindShownButton("AccelerateButton"));
        vc.ShowOnScreenControls = false;
        // Visibility is checked a frame after each change in this test, for hiding as well as for
        // coming back.
        host.RunFrames(1);
        Assert.Null(e.UI.FindShownButton("AccelerateButton"));
        vc.ShowOnScreenControls = true;
        host.RunFrames(1);
        Assert.NotNull(e.UI.FindShownButton("AccelerateButton"));
        vc.Body.IsKinematic = true; // frozen at the loading point: the joystick takes the corner
        host.RunFrames(1);
        Assert.Null(e.UI.FindShownButton("AccelerateButton"));
        vc.Body.IsKinematic = false;
        host.RunFrames(1);
        Assert.NotNull(e.UI.FindShownButton("AccelerateButton"));
        vc.Object.SetActive(false);
        host.RunFrames(1);
        Assert.Null(e.UI.FindShownButton("AccelerateButton"));
        vc.Object.SetActive(true);
        host.RunFrames(1);
        Assert.NotNull(e.UI.FindShownButton("AccelerateButton"));
    }

    [Fact]
    public void Holding_the_on_screen_pedal_and_arrow_drives_and_steers()
    {
        var (e, host, vc, pointer) = Scene(controlsType: 1);
        pointer.Position = CentreOf(e, "AccelerateButton");
        pointer.Down = true;
        host.RunSeconds(2);
        Assert.Equal(1f, vc.CurrentInput.Throttle);
        Assert.True(vc.SpeedKmh > 5f);
        pointer.Down = false;
        // The pointer is up for two frames before it moves, so the next press begins on the arrow
        // instead of sliding over from the pedal.
        host.RunFrames(2);
        pointer.Position = CentreOf(e, "SteerRightButton");
        pointer.Down = true;
        host.RunFrames(3);
        Assert.Equal(1f, vc.CurrentInput.Steer);
        Assert.Equal(0f, vc.CurrentInput.Throttle);
    }

    /// <summary>
    /// The rows fit offset / 384 from the centre at x = 640: 704 gives 64 / 384 = 0.1667, and 1024
    /// and 256 lie 384 to either side, at full steer.
    /// </summary>
    [Theory]
    [InlineData(1024f, 1f)]
    [InlineData(704f, 0.1667f)]
    [InlineData(256f, -1f)]
    public void Tilt_follows_the_held_pointer_offset_from_the_screen_centre(float x, float expected)
    {
        var (_, host, vc, pointer) = Scene(controlsType: 2);
        pointer.Position = new Vector2(x, 150);
        pointer.Down = true;
        host.RunFrames(3);
        Assert.Equal(expected, vc.CurrentInput.Steer, 3);
        pointer.Down = false;
        host.RunFrames(1);
        Assert.Equal(0f, vc.CurrentInput.Steer);
    }

    [Fact]
    public void A_press_on_a_pedal_does_not_count_as_tilt()
    {
        var (e, host, vc, pointer) = Scene(controlsType: 2);
        pointer.Position = CentreOf(e, "AccelerateButton");
        pointer.Down = true;
        host.RunFrames(3);
        // In this type a held pointer normally steers, but one that went down on the pedal must
        // give throttle only.
        Assert.Equal(0f, vc.CurrentInput.Steer);
        Assert.Equal(1f, vc.CurrentInput.Throttle);
    }

    [Fact]
    public void The_on_screen_wheel_turns_by_dragging_it_and_springs_back_when_let_go()
    {
        var (e, host, vc, pointer) = Scene(controlsType: 3);
        var c = CentreOf(e, "SteeringWheel");
        pointer.Position = c + new Vector2(100, 0);
        pointer.Down = true;
        host.RunFrames(1);
        // Drags a quarter circle in nine steps of 10°, one per frame, from the right of the hub to
        // straight below it.
        for (int k = 1; k <= 9; k++)
        {
            float a = k * 10f * MathUtil.Deg2Rad; // clockwise on the screen (y down)
            pointer.Position = c + 100f * new Vector2(MathF.Cos(a), MathF.Sin(a));
            host.RunFrames(1);
        }
        host.RunFrames(1);
        // The wheel reaches full steer at 220°, so a 90° turn gives about 0.41.
        Assert.Equal(90f / 220f, vc.CurrentInput.Steer, 2);
        var wheel = e.FindByName("SteeringWheel")!;
        // A clockwise turn is negative about z, so -90° reads back as 270°.
        Assert.Equal(270f, wheel.Transform.LocalEulerAngles.Z, 1); // drawn turned clockwise
        pointer.Down = false;
        host.RunSeconds(1);
        Assert.Equal(0f, vc.CurrentInput.Steer);
    }

    [Fact]
    public void The_gauges_show_speed_in_kmh_and_the_gear()
    {
        var (e, host, vc, _) = Scene();
        vc.ExternalInput = new VehicleInput(0, 1);
        host.RunSeconds(6);
        var speed = e.FindByName("SpeedGauge")!.Get<Label>()!;
        var gear = e.FindByName("GearGauge")!.Get<Label>()!;
        // MathF.Round takes an exact half to the even number, so 12.5 km/h would show as 12; the
        // expected text is rounded that way.
        Assert.Equal(((int)MathF.Round(vc.SpeedKmh)).ToString(), speed.Text);
        Assert.Equal(vc.GearText, gear.Text);
        Assert.True(vc.Gear >= 3);
    }

    [Fact]
    public void Wheel_visuals_ride_the_suspension_steer_and_spin()
    {
        var (e, host, vc, _) = Scene();
        var visual = new SceneObject(e, "WheelFL", vc.Object);
        vc.SetWheelVisual(0, visual);
        // Full right steer turns the wheel while half throttle makes it roll, so a single rotation
        // shows both.
        vc.ExternalInput = new VehicleInput(1, 0.5f);
        host.RunFrames(30);
        var a = visual.Transform.LocalRotation;
        host.RunFrames(1);
        var b = visual.Transform.LocalRotation;
        Assert.NotEqual(a, b); // spinning
        var wheel = vc.Tuning.Wheels[0];
        Assert.Equal(wheel.Mount.X, visual.Transform.LocalPosition.X, 3);
        // The visual hangs below its mount by at most the suspension travel and never rises above
        // the mount.
        Assert.InRange(visual.Transform.LocalPosition.Y, wheel.Mount.Y - vc.Tuning.SuspensionTravel, wheel.Mount.Y);
        // The wheel's own +z axis in the truck's space; a positive X means it points to the right.
        var forward = Vector3.Transform(Vector3.UnitZ, b);
        Assert.True(forward.X > 0.1f, "turned right with the steering");
    }
}
