using System.Numerics;
using Raylib_cs;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// Samples the keyboard (by physical position), the mouse, touches and the controllers into the input state.
/// Keys, the pointer and mouse buttons are passed on when the device reports a change, so an input script
/// that holds a key or the pointer keeps holding it until the player touches that key or the mouse.
/// </summary>
internal sealed class DeviceInput
{
    /// <summary>
    /// Runs parallel to Keys: entry i is the last state passed on for Keys[i].
    /// </summary>
    private readonly bool[] keyWasDown = new bool[Keys.Length];
    /// <summary>
    /// Indexed as 0 left, 1 right, 2 middle. The left entry is maintained together with the pointer
    /// in Sample, the other two by Button.
    /// </summary>
    private readonly bool[] buttonWasDown = new bool[3];
    /// <summary>
    /// NaN compares unequal to every position, so the first focused mouse sample is passed on even
    /// if the mouse has not moved.
    /// </summary>
    private Vector2 lastMouse = new(float.NaN);
    private static readonly (Key Key, KeyboardKey Device)[] Keys = BuildKeyTable();
    private readonly Touch[] touches = new Touch[10];
    private readonly Vector2[] lastTouch = new Vector2[10];
    private int lastTouchCount;
    /// <summary>
    /// Measured on the stick's length, not on each axis, with full deflection as 1.
    /// </summary>
    private const float StickDeadZone = 0.15f;

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        // The three loops add an offset to the first member, so letters, digits and function keys
        // must be consecutive in both enums. A key left out of this table is not polled by Sample.
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl));
        list.Add((Key.RightControl, KeyboardKey.RightControl));
        list.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((Key.RightAlt, KeyboardKey.RightAlt));
        return list.ToArray();
    }

    /// <summary>The device key for a game key (KeyboardKey.Null when it has none).</summary>
    public static KeyboardKey DeviceKey(Key key)
    {
        foreach (var (k, d) in Keys)
            if (k == key) return d;
        return KeyboardKey.Null;
    }

    /// <summary>Whether the mouse moved or a mouse button went down in the last sample.</summary>
    public bool PointerUsed { get; private set; }

    /// <summary>Whether a key (other than the host's F keys and the modifiers) went down, or the driving controller moved, in the last sample.</summary>
    public bool KeysOrPadUsed { get; private set; }

    public void Sample(InputState input, bool focused, int width, int height, Log? log = null)
    {
        input.ScreenSize = new Vector2(width, height);
        PointerUsed = KeysOrPadUsed = false;
        if (!focused)
        {
            // Key releases are not reported to an unfocused window: let go of everything.
            input.ReleaseAll();
            lastTouchCount = 0;
            Array.Clear(keyWasDown);
            Array.Clear(buttonWasDown);
            return;
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            bool isDown = Raylib.IsKeyDown(Keys[i].Device);
            if (isDown == keyWasDown[i]) continue;
            keyWasDown[i] = isDown;
            input.SetKey(Keys[i].Key, isDown);
            if (isDown && Keys[i].Key is not (>= Key.F1 and <= Key.F12 or Key.LeftShift or Key.RightShift or Key.LeftControl
                    or Key.RightControl or Key.LeftAlt or Key.RightAlt))
                KeysOrPadUsed = true;
        }

        // Window coordinates are the surface's pixels (the window has no high-DPI scaling).
        int touchCount = Raylib.GetTouchPointCount();
        if (touchCount > 1)
        {
            // Several fingers on a touch screen.
            int n = Math.Min(touchCount, touches.Length);
            for (int i = 0; i < n; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                bool known = i < lastTouchCount;
                var d = known ? p - lastTouch[i] : Vector2.Zero;
                touches[i] = new Touch
                {
                    Id = Raylib.GetTouchPointId(i),
                    Position = p,
                    Delta = d,
                    Phase = !known ? TouchPhase.Began : d != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary,
                };
                lastTouch[i] = p;
            }
            lastTouchCount = n;
            input.SetTouches(touches.AsSpan(0, n));
        }
        else
        {
            lastTouchCount = 0;
            var mouse = Raylib.GetMousePosition();
            bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (mouse != lastMouse || left != buttonWasDown[0])
            {
                PointerUsed = true;
                lastMouse = mouse;
                buttonWasDown[0] = left;
                input.SetPointer(mouse, left);
            }
        }
        Button(input, 1, MouseButton.Right);
        Button(input, 2, MouseButton.Middle);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.ScrollDelta += wheel;

        SampleControllers(input, log);
    }

    private const int PadSlots = 4;
    private readonly bool[] padSeen = new bool[PadSlots];
    private readonly bool[] padPresent = new bool[PadSlots];
    private readonly string[] padNames = { "", "", "", "" };
    /// <summary>
    /// Slot of the driving controller, or -1 for none.
    /// </summary>
    private int activePad = -1;

    /// <summary>The mappings the window library was given, to tell a device without one (null: every device counts).</summary>
    public ControllerSetup? Controllers { get; set; }

    /// <summary>
    /// Controllers come and go while the game runs: each one found or lost is one log line. A device without
    /// a mapping is named as such and not used (it would read as a controller at rest). The first that moves
    /// drives, until another moves; when the driving one goes away, the input says so for one frame.
    /// </summary>
    private void SampleControllers(InputState input, Log? log)
    {
        for (int i = 0; i < PadSlots; i++)
        {
            bool present = Raylib.IsGamepadAvailable(i);
            if (present == padSeen[i]) continue;
            padSeen[i] = present;
            if (present)
            {
                padNames[i] = PadName(i);
                if (Controllers?.HasMapping(padNames[i], out var guid) == false)
                {
                    log?.Warning($"Controller without a mapping: {padNames[i]} (slot {i + 1}, GUID {guid}); it is not used. " +
                                 $"Add a mapping line for it to {ControllerSetup.FileName} in the config folder or to {ControllerSetup.Variable} (see the README).");
                    continue;
                }
                padPresent[i] = true;
                log?.Info($"Controller found: {padNames[i]} (slot {i + 1}).");
            }
            else if (padPresent[i])
            {
                padPresent[i] = false;
                log?.Info($"Controller gone: {padNames[i]} (slot {i + 1}).");
                if (activePad == i)
                {
                    activePad = -1;
                    input.ControllerLost = true;
                }
            }
        }
        for (int i = 0; i < PadSlots; i++)
            if (padPresent[i] && i != activePad && Moved(i))
            {
                activePad = i;
                input.ControllerName = padNames[i];
                break;
            }
        if (activePad < 0)
            for (int i = 0; i < PadSlots; i++)
                if (padPresent[i]) { activePad = i; input.ControllerName = padNames[i]; break; }

        bool pad = activePad >= 0;
        input.ControllerConnected = pad;
        if (!pad)
        {
            input.ControllerName = "";
            if (input.LeftStick != Vector2.Zero) input.LeftStick = Vector2.Zero;
            if (input.RightStick != Vector2.Zero) input.RightStick = Vector2.Zero;
            if (input.LeftTrigger != 0f) input.LeftTrigger = 0f;
            if (input.RightTrigger != 0f) input.RightTrigger = 0f;
            for (int i = 0; i < (int)PadButton.Count; i++) input.SetPadButton((PadButton)i, false);
            return;
        }
        int p = activePad;
        if (Moved(p)) KeysOrPadUsed = true;
        input.LeftStick = Stick(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY));
        input.RightStick = Stick(Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightY));
        input.LeftTrigger = Trigger(p, GamepadAxis.LeftTrigger);
        input.RightTrigger = Trigger(p, GamepadAxis.RightTrigger);
        for (int b = 0; b < PadMap.Length; b++) input.SetPadButton((PadButton)b, Raylib.IsGamepadButtonDown(p, PadMap[b]));
    }

    // In the order of PadButton.
    private static readonly GamepadButton[] PadMap =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleRight, GamepadButton.MiddleLeft,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    };

    // Triggers rest at −1 and are fully pulled at +1; one never touched reads 0, which counts as at rest.
    private static float Trigger(int pad, GamepadAxis axis)
    {
        float raw = Raylib.GetGamepadAxisMovement(pad, axis);
        // -1 gives 0, 0.5 gives 0.75 and 1 gives 1. Without the special case, an untouched
        // trigger's 0 would read as half pulled.
        return raw == 0f ? 0f : MathUtil.Clamp01((raw + 1f) * 0.5f);
    }

    private static bool Moved(int pad)
    {
        for (int b = 0; b < PadMap.Length; b++)
            if (Raylib.IsGamepadButtonDown(pad, PadMap[b])) return true;
        // The squared length 0.25 means half deflection after the dead zone, a raw length of about
        // 0.575, so drift does not take over control. Y needs no flip because only the length
        // counts.
        if (Stick(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)).LengthSquared() > 0.25f) return true;
        return Trigger(pad, GamepadAxis.RightTrigger) > 0.5f || Trigger(pad, GamepadAxis.LeftTrigger) > 0.5f;
    }

    private static unsafe string PadName(int pad)
    {
        var p = Raylib.GetGamepadName(pad);
        // The name is a native UTF-8 pointer that may be null; null or blank falls back to a
        // generic name.
        var name = p == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)p);
        return string.IsNullOrWhiteSpace(name) ? "a controller" : name.Trim();
    }

    private void Button(InputState input, int index, MouseButton device)
    {
        bool isDown = Raylib.IsMouseButtonDown(device);
        if (isDown == buttonWasDown[index]) return;
        buttonWasDown[index] = isDown;
        input.SetMouseButton(index, isDown);
    }

    /// <summary>A stick with its dead zone removed and rescaled, so small drift reads as exactly 0.</summary>
    internal static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        float len = v.Length();
        // Returning here also keeps a centred stick, of length 0, from reaching the division
        // below.
        if (len < StickDeadZone) return Vector2.Zero;
        // Rescaling makes the output grow from 0 at the edge of the dead zone instead of jumping
        // to 0.15: a length of 0.575 gives 0.5. The cap at 1 turns a corner reading of (1, 1),
        // length 1.41, into about (0.71, 0.71), keeping its direction.
        float scaled = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * scaled;
    }
}
