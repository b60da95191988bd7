/*
 * Checks the on-screen joystick, which turns pointer drags and keys into the engine's "Horizontal"
 * and "Vertical" virtual axes. Scene puts one stick on a canvas with a pointer resting away from
 * it; tests move the pointer or set keys, run frames and read the result through Axes. The axes
 * are shared with other writers, so the tests also fix when the stick may write them: while it is
 * pushed, and once more when it is let go.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Vehicles;

public class VirtualJoystickTests
{
    // The stick's centre at canvas (200, 200) is window (200, 520) at the reference size; full push at 80 px.
    private static readonly Vector2 Centre = new(200, 520);

    private static (Engine e, HeadlessHost host, VirtualJoystick stick, PointerDriver pointer) Scene(bool shown = true)
    {
        var e = new Engine { RethrowFaults = true };
        VirtualJoystick stick;
        using (e.Building())
        {
            var canvas = new SceneObject(e, "Canvas");
            canvas.Add<Canvas>();
            stick = VirtualJoystick.Create(e, canvas, "JoystickImage", "JoystickImage1", Vector2.Zero, new Vector2(200, 200), 200);
        }
        if (!shown) stick.ShowImages(false);
        var host = new HeadlessHost(e);
        var pointer = new PointerDriver { Position = new Vector2(900, 100) };
        host.Drivers.Add(pointer);
        host.RunFrames(1);
        return (e, host, stick, pointer);
    }

    private static (float h, float v) Axes(Engine e) => (e.Input.GetVirtualAxis("Horizontal"), e.Input.GetVirtualAxis("Vertical"));

    [Fact]
    public void Dragging_the_stick_reports_both_axes_within_the_unit_circle_and_exactly_zero_when_let_go()
    {
        var (e, host, stick, pointer) = Scene();
        Assert.Equal((0f, 0f), Axes(e));
        pointer.Position = Centre;
        pointer.Down = true;
        host.RunFrames(1);
        // A drag of 40 px out of the full 80 gives 0.5.
        pointer.Position = Centre + new Vector2(40, 0);
        host.RunFrames(1);
        Assert.Equal(0.5f, Axes(e).h, 3);
        Assert.Equal(0f, Axes(e).v, 3);
        // Window y grows downwards while the vertical axis grows upwards, so -200 px means a
        // positive push, cut from 2.5 to 1.
        pointer.Position = Centre + new Vector2(0, -200); // up on the screen, far past the rim
        host.RunFrames(1);
        Assert.Equal(0f, Axes(e).h, 3);
        Assert.Equal(1f, Axes(e).v, 3);
        // Past the rim the direction is kept and the length cut to 1, so this drag gives about
        // -0.707 on both axes.
        pointer.Position = Centre + new Vector2(-300, 300);
        host.RunFrames(1);
        var (h, v) = Axes(e);
        Assert.Equal(1f, MathF.Sqrt(h * h + v * v), 3);
        Assert.True(h < 0 && v < 0);
        Assert.Equal(new Vector2(h, v) * 80f, stick.Knob!.Get<LayoutRect>()!.AnchoredPosition);
        pointer.Down = false;
        host.RunFrames(1);
        Assert.Equal((0f, 0f), Axes(e));
        Assert.Equal(Vector2.Zero, stick.Knob!.Get<LayoutRect>()!.AnchoredPosition);
    }

    [Fact]
    public void A_press_that_does_not_start_on_the_stick_moves_nothing()
    {
        var (e, host, _, pointer) = Scene();
        // The press begins off the stick and only then slides onto its centre: what counts is
        // where the press started, not where the pointer is now.
        pointer.Position = new Vector2(640, 360);
        pointer.Down = true;
        host.RunFrames(1);
        pointer.Position = Centre;
        host.RunFrames(2);
        Assert.Equal((0f, 0f), Axes(e));
    }

    [Fact]
    public void Keys_move_it_while_it_is_shown_and_not_while_its_images_are_off()
    {
        var (e, host, stick, _) = Scene();
        e.Input.SetKey(Key.W, true);
        e.Input.SetKey(Key.D, true);
        host.RunFrames(1);
        // Two keys together would give (1, 1), of length 1.41, so each axis is scaled down to
        // about 0.707 to stay within the unit circle.
        Assert.Equal(MathF.Sqrt(0.5f), Axes(e).h, 3);
        Assert.Equal(MathF.Sqrt(0.5f), Axes(e).v, 3);
        e.Input.SetKey(Key.W, false);
        e.Input.SetKey(Key.D, false);
        e.Input.SetKey(Key.Down, true);
        host.RunFrames(1);
        Assert.Equal((0f, -1f), Axes(e));
        stick.ShowImages(false);
        host.RunFrames(1);
        Assert.False(stick.IsShown);
        Assert.Equal((0f, 0f), Axes(e)); // hidden mid-push: let go
        // The Down key is still held during these frames, so a hidden stick must go on ignoring
        // it.
        host.RunFrames(3);
        Assert.Equal((0f, 0f), Axes(e));
    }

    [Fact]
    public void Axes_set_by_an_input_script_are_not_overwritten_while_the_stick_is_untouched()
    {
        var (e, host, _, pointer) = Scene();
        pointer.ScriptHorizontal = 0.7f;
        host.RunFrames(5);
        Assert.Equal(0.7f, Axes(e).h, 3);
        // The script has to let go of the axis first, so that the key's -1 and the zero after its
        // release can come only from the stick.
        pointer.ScriptHorizontal = null;
        e.Input.SetKey(Key.A, true);
        host.RunFrames(1);
        Assert.Equal(-1f, Axes(e).h, 3);
        e.Input.SetKey(Key.A, false);
        host.RunFrames(1);
        Assert.Equal(0f, Axes(e).h);
        e.Input.SetVirtualAxis("Horizontal", 0.4f);
        host.RunFrames(3);
        Assert.Equal(0.4f, Axes(e).h, 3); // released once, then left alone
    }
}
