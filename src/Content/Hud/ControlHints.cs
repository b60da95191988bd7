using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The devices a hint can name: the pointer (the on-screen controls), the keyboard or a controller.</summary>
public enum HintDevice { Pointer, Keyboard, Controller }

/// <summary>
/// The words the HUD uses for the controls, for the device the player used last. Every hint text is made
/// once; the device is followed by <see cref="HintDeviceTracker"/>, and labels re-read their text only when
/// <see cref="Version"/> moves.
/// </summary>
public static class ControlHints
{
    private static HintDevice device = HintDevice.Keyboard;

    /// <summary>The device used last (the keyboard until something else is touched).</summary>
    public static HintDevice Device => device;

    /// <summary>Grows by one whenever <see cref="Device"/> changes.</summary>
    public static int Version { get; private set; }

    public static void Use(HintDevice d)
    {
        if (d == device) return;
        device = d;
        Version++;
    }

    /// <summary>Back to the keyboard, as at the start of the game (tests start each run from there).</summary>
    public static void Reset() => Use(HintDevice.Keyboard);

    /// <summary>
    /// The device the player turned to this frame, if any: a key, controller button, stick or trigger, or a
    /// pointer press that went down now; failing those, a device still held while another one is named.
    /// </summary>
    public static HintDevice? TouchedNow(InputState input)
    {
        for (int k = 1; k < (int)Key.Count; k++)
            if (input.WentDown((Key)k)) return HintDevice.Keyboard;
        for (int b = 0; b < (int)PadButton.Count; b++)
            if (input.PadWentDown((PadButton)b)) return HintDevice.Controller;
        if (input.MouseWentDown(0)) return HintDevice.Pointer;

        bool pad = input.LeftStick.LengthSquared() > 0.25f || input.RightStick.LengthSquared() > 0.25f
            || input.LeftTrigger > 0.5f || input.RightTrigger > 0.5f;
        for (int b = 0; b < (int)PadButton.Count && !pad; b++) pad = input.IsPadDown((PadButton)b);
        bool keys = false;
        for (int k = 1; k < (int)Key.Count && !keys; k++) keys = input.IsDown((Key)k);
        if ((device == HintDevice.Controller && pad) || (device == HintDevice.Keyboard && keys)) return null;
        if (pad) return HintDevice.Controller;
        if (keys) return HintDevice.Keyboard;
        return null;
    }

    /// <summary>How the animal is walked in, for the loading instructions.</summary>
    public static string Walk(HintDevice d) => d switch
    {
        HintDevice.Controller => "Walk the animal up the ramp with the left stick",
        HintDevice.Pointer => "Drag the stick to walk the animal up the ramp",
        _ => "Walk the animal up the ramp: WASD or the arrows",
    };

    /// <summary>The driving keys, two short lines for the instructions card.</summary>
    public static string DriveLine1(HintDevice d) => d switch
    {
        HintDevice.Controller => "RT gas   LT brake   left stick steers",
        HintDevice.Pointer => "GAS and BRAKE pedals, steer on the left",
        _ => "W gas   S brake   A / D steer",
    };

    public static string DriveLine2(HintDevice d) => d switch
    {
        HintDevice.Controller => "X handbrake   Y camera   START pause",
        HintDevice.Pointer => "HAND holds the truck   II pauses",
        _ => "SPACE handbrake   C camera   ESC pause",
    };
}

/// <summary>Follows the device the player used last for <see cref="ControlHints"/>; one on the HUD canvas.</summary>
public sealed class HintDeviceTracker : Behaviour
{
    protected override void EveryFrame()
    {
        var d = ControlHints.TouchedNow(Engine.Input);
        if (d.HasValue) ControlHints.Use(d.Value);
    }
}

/// <summary>A label that shows one of the control hints for the device used last, re-read only when the device changes.</summary>
public sealed class HintLabel : Behaviour
{
    public Func<HintDevice, string>? Text;
    private Label? label;
    private int shown = -1;

    protected override void OnEnabled() => Refresh();

    protected override void EveryFrame() => Refresh();

    private void Refresh()
    {
        if (shown == ControlHints.Version || Text is null) return;
        label ??= Get<Label>();
        if (label is null) return;
        shown = ControlHints.Version;
        label.Text = Text(ControlHints.Device);
    }
}
