using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The words the HUD uses for the controls: the bound keys or controller inputs of the device the player
/// used last, by the input bindings' own names. The pointer's hints name the on-screen controls with the
/// keys beside them. <see cref="HintLabel"/> remakes a text only when the device or a binding changes.
/// </summary>
public static class ControlHints
{
    private static string Key(InputState input, GameAction a) => input.Bindings.Prompt(a, InputDevice.Keyboard);

    private static string Pad(InputState input, GameAction a) => input.Bindings.Prompt(a, InputDevice.Controller);

    private static bool OnLeftStick(InputState input, GameAction left, GameAction right) =>
        input.Bindings.GetPad(left, 0) == PadControl.LeftStickLeft && input.Bindings.GetPad(right, 0) == PadControl.LeftStickRight;

    /// <summary>
    /// How the animal is walked in, for the loading instructions: the one key (or push) that walks it along the
    /// arrows on the ground up the ramp, then the ones that turn it aside or back.
    /// </summary>
    public static string Walk(InputState input) => input.LastDevice switch
    {
        InputDevice.Controller => OnLeftStick(input, GameAction.WalkLeft, GameAction.WalkRight)
            && input.Bindings.GetPad(GameAction.WalkForward, 0) == PadControl.LeftStickUp
            ? "Push the left stick up: the animal follows the arrows up the ramp\nleft and right turn it aside, down walks it back"
            : Hold(input, InputDevice.Controller),
        InputDevice.Keyboard => Hold(input, InputDevice.Keyboard),
        _ => "Drag the stick up (or hold " + Pad(input, GameAction.WalkForward, InputDevice.Keyboard)
            + "): the animal follows the arrows\nup the ramp into the truck",
    };

    private static string Pad(InputState input, GameAction a, InputDevice d) => input.Bindings.Prompt(a, d);

    private static string Hold(InputState input, InputDevice d) =>
        "Hold " + Pad(input, GameAction.WalkForward, d) + ": the animal follows the arrows up the ramp\n"
        + Pad(input, GameAction.WalkLeft, d) + " / " + Pad(input, GameAction.WalkRight, d) + " turn it aside, "
        + Pad(input, GameAction.WalkBack, d) + " walks it back";

    /// <summary>
    /// The driving controls, the first of two short lines on the instructions card; each line keeps well
    /// inside the card's width, with the on-screen controls' names too.
    /// </summary>
    public static string DriveLine1(InputState input) => input.LastDevice switch
    {
        InputDevice.Controller => Pad(input, GameAction.Accelerate) + " gas   " + Pad(input, GameAction.Brake) + " brake   "
            + (OnLeftStick(input, GameAction.SteerLeft, GameAction.SteerRight) ? "left stick steers"
                : Pad(input, GameAction.SteerLeft) + " / " + Pad(input, GameAction.SteerRight) + " steer"),
        InputDevice.Keyboard => Key(input, GameAction.Accelerate) + " gas   " + Key(input, GameAction.Brake) + " brake   "
            + Key(input, GameAction.SteerLeft) + " / " + Key(input, GameAction.SteerRight) + " steer",
        _ => "GAS / BRAKE pedals or " + Key(input, GameAction.Accelerate) + " / " + Key(input, GameAction.Brake)
            + ", steer " + Key(input, GameAction.SteerLeft) + " / " + Key(input, GameAction.SteerRight),
    };

    /// <summary>The second line: handbrake, camera and pause.</summary>
    public static string DriveLine2(InputState input) => input.LastDevice switch
    {
        InputDevice.Controller => Pad(input, GameAction.Handbrake) + " handbrake   " + Pad(input, GameAction.CameraView) + " camera   "
            + Pad(input, GameAction.Pause) + " pause",
        InputDevice.Keyboard => Key(input, GameAction.Handbrake) + " handbrake   " + Key(input, GameAction.CameraView) + " camera   "
            + Key(input, GameAction.Pause) + " pause",
        _ => "HAND / " + Key(input, GameAction.Handbrake) + " handbrake   II / " + Key(input, GameAction.Pause) + " pause",
    };
}

/// <summary>
/// A label showing one of the control hints: its text is made again only when the device used last or the
/// bindings change, so a shown hint costs nothing per frame.
/// </summary>
public sealed class HintLabel : Behaviour
{
    public Func<InputState, string>? Text;
    private Label? label;
    private InputDevice shownDevice;
    private int shownVersion = -1;

    protected override void OnEnabled() => Refresh();

    protected override void EveryFrame() => Refresh();

    private void Refresh()
    {
        var input = Engine.Input;
        if (Text is null || (shownVersion == input.Bindings.Version && shownDevice == input.LastDevice)) return;
        label ??= Get<Label>();
        if (label is null) return;
        shownVersion = input.Bindings.Version;
        shownDevice = input.LastDevice;
        label.Text = Text(input);
    }
}
