/*
 * Feeds made-up touches to a TouchRotation component in a headless engine and measures how far the
 * display turns, the camera tilts and the view zooms. Rig builds the display and a tagged main
 * camera, then hands its current touch array to the engine's input through a driver. A test sets
 * the touches, runs frames, and reads the angles or the camera's zoom. The expected numbers rest
 * on the host stepping sixty frames a second.
 */
using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Menu;

public sealed class TouchRotationTests
{
    private sealed class Rig
    {
        public readonly Engine Engine;
        public readonly HeadlessHost Host;
        public readonly TouchRotation Turn;
        public readonly Camera Camera;
        public Touch[] Touches = Array.Empty<Touch>();

        public Rig(float pitch = 10f, bool orthographic = false)
        {
            Engine = new Engine { RethrowFaults = true };
            Engine.Log.WriteToStandardError = false;
            using (Engine.Building())
            {
                Turn = new SceneObject(Engine, "Display").Add<TouchRotation>();
                var cam = new SceneObject(Engine, "MainCamera") { Tag = "MainCamera" };
                Camera = cam.Add<Camera>();
                Camera.Orthographic = orthographic;
                cam.Transform.LocalEulerAngles = new Vector3(pitch, 30f, 0f);
            }
            Host = new HeadlessHost(Engine);
            // The lambda reads the Touches field whenever it is called, so a test can assign a new
            // array between frames and the input follows it. An array that is left in place
            // repeats the same movement on later frames.
            Host.Drivers.Add(new Menu.InputDriver(e => e.Input.SetTouches(Touches)));
        }

        public float Yaw => Turn.Transform.LocalEulerAngles.Y;
        public float Pitch => Camera.Transform.LocalEulerAngles.X;
    }

    /// <summary>
    /// Position and movement are set independently. A finger can therefore stay at one point and
    /// still report the same drag each frame, which gives a steady speed to calculate with.
    /// </summary>
    private static Touch Finger(int id, float x, float y, float dx = 0, float dy = 0) =>
        new() { Id = id, Position = new Vector2(x, y), Delta = new Vector2(dx, dy), Phase = TouchPhase.Moved };

    [Fact]
    public void Without_input_the_display_spins_ten_degrees_a_second_whatever_the_speed()
    {
        var rig = new Rig();
        // A speed far from the expected rate shows that the idle spin does not use it: one second
        // still gives 10 degrees.
        rig.Turn.speed = 55f;
        rig.Host.RunSeconds(1);
        Assert.Equal(10f, rig.Yaw, 1);
        Assert.Equal(10f, rig.Pitch, 3);
    }

    [Fact]
    public void A_horizontal_drag_turns_the_display_against_the_idle_spin()
    {
        var rig = new Rig();
        rig.Touches = new[] { Finger(0, 600, 300, dx: 3) };
        // The result is -30 and not -20, so the drag replaces the idle spin of 10 degrees instead
        // of being added to it. DeltaAngle makes the comparison work whether the yaw reads as -30
        // or as 330.
        rig.Host.RunSeconds(1);
        // −x × speed × frame time each frame: −3 × 10 degrees over a second.
        Assert.Equal(-30f, MathUtil.DeltaAngle(0f, rig.Yaw), 1);
    }

    [Fact]
    public void A_vertical_drag_tilts_the_camera_within_its_band_while_the_display_keeps_spinning()
    {
        var rig = new Rig(pitch: 10f);
        // Fingers move up the screen: window y falls.
        rig.Touches = new[] { Finger(0, 600, 300, dy: -2) };
        rig.Host.RunFrames(30);
        // Thirty frames of 2 pixels at a tilt factor of 5 and 1/60 second give 30 × 2 × 5 / 60 = 5
        // degrees, so the pitch goes from 10 to 15. The same half second of idle spin gives the 5
        // degrees of yaw.
        Assert.Equal(10f + 30 * 2f * 5f / 60f, rig.Pitch, 2);
        Assert.Equal(5f, rig.Yaw, 1);
    }

    /// <summary>
    /// Unhindered, twenty frames would tilt by 20 × 2 × 5 / 60, about 3.3 degrees, well beyond the
    /// tolerance. The two rows at 355 show that a camera already outside the band stays where it is
    /// for either drag direction and is not pulled back to the nearest edge.
    /// </summary>
    [Theory]
    [InlineData(24f, -2f)]
    [InlineData(355f, -2f)]
    [InlineData(355f, 2f)]
    public void The_camera_does_not_tilt_out_of_its_band(float pitch, float windowDy)
    {
        var rig = new Rig(pitch);
        rig.Touches = new[] { Finger(0, 600, 300, dy: windowDy) };
        rig.Host.RunFrames(20);
        Assert.Equal(pitch, rig.Pitch, 2);
    }

    [Theory]
    [InlineData(false, 4f, 70f)]
    [InlineData(false, -4f, 35f)]
    [InlineData(true, -4f, 0.1f)]
    public void A_pinch_zooms_within_its_limits(bool orthographic, float apartPerFrame, float limit)
    {
        var rig = new Rig(orthographic: orthographic);
        // Moving together (positive change) zooms out; apart zooms in.
        float gap = 400f;
        for (int i = 0; i < 40; i++)
        {
            // A positive apartPerFrame makes the gap smaller: with 4, it shrinks by 8 pixels a
            // frame, from 400 to 80 after forty frames, so the fingers never cross. With -4 it
            // grows to 720.
            float next = gap - apartPerFrame * 2f;
            // The fingers lie mirrored about x = 640, and each delta is half the change of the
            // gap, so the reported movement agrees with the change in position.
            rig.Touches = new[] { Finger(0, 640 - next / 2, 360, dx: (gap - next) / 2), Finger(1, 640 + next / 2, 360, dx: -(gap - next) / 2) };
            rig.Host.RunFrame();
            gap = next;
        }
        Assert.True(rig.Turn.isZoom);
        if (orthographic) Assert.Equal(limit, rig.Camera.OrthographicSize, 3);
        else Assert.Equal(limit, rig.Camera.FieldOfView, 3);
    }

    [Fact]
    public void An_orthographic_view_has_no_upper_limit()
    {
        var rig = new Rig(orthographic: true);
        float gap = 600f;
        for (int i = 0; i < 50; i++)
        {
            float next = gap - 8f;
            rig.Touches = new[] { Finger(0, 640 - next / 2, 360, dx: 4), Finger(1, 640 + next / 2, 360, dx: -4) };
            rig.Host.RunFrame();
            gap = next;
        }
        // The size starts at 5 and grows by half of the 8 pixels the gap closes each frame: 5 + 50
        // × 8 × 0.5 = 205.
        Assert.Equal(5f + 50 * 8f * 0.5f, rig.Camera.OrthographicSize, 2);
    }

    [Fact]
    public void Three_fingers_do_not_zoom_and_turning_follows_the_first()
    {
        var rig = new Rig();
        // The second and third fingers part by 40 pixels a frame, so picking any pair out of the
        // three would change the field of view. The expected turn of -30 comes from the first
        // finger's 3 pixels alone.
        rig.Touches = new[] { Finger(0, 100, 300, dx: 3), Finger(1, 500, 300, dx: -20), Finger(2, 900, 300, dx: 20) };
        rig.Host.RunSeconds(1);
        Assert.False(rig.Turn.isZoom);
        Assert.Equal(60f, rig.Camera.FieldOfView);
        Assert.Equal(-30f, MathUtil.DeltaAngle(0f, rig.Yaw), 1);
    }
}
