using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>Keys by physical position (a US layout names them).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>Controller buttons in a common layout.</summary>
public enum PadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DPadUp, DPadDown, DPadLeft, DPadRight, Count }

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger (or the pointer as the primary touch), in window pixels with y down.</summary>
public struct Touch
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;
    public TouchPhase Phase;
}

/// <summary>
/// The input of the current frame, sampled by the host (devices or an input script) before the frame runs.
/// Positions are window pixels with y down; <see cref="ScreenSize"/> tells the window's size.
/// </summary>
public sealed class InputState
{
    private readonly bool[] down = new bool[(int)Key.Count];
    private readonly bool[] wentDown = new bool[(int)Key.Count];
    private readonly bool[] wentUp = new bool[(int)Key.Count];
    private readonly bool[] mouse = new bool[3];
    private readonly bool[] mouseDownNow = new bool[3];
    private readonly bool[] mouseUpNow = new bool[3];
    private readonly bool[] pad = new bool[(int)PadButton.Count];
    private readonly bool[] padDownNow = new bool[(int)PadButton.Count];
    private readonly bool[] padBefore = new bool[(int)PadButton.Count];
    private Vector2 leftStick, rightStick;
    private float leftTrigger, rightTrigger;
    private readonly Touch[] touches = new Touch[10];
    private readonly Dictionary<string, float> virtualAxes = new(8); // room from the start: the first axis set may be in play

    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; set; }
    public int TouchCount { get; private set; }
    public bool ControllerConnected { get; set; }

    /// <summary>The name of the controller that drives, as the window library knows it ("" when none).</summary>
    public string ControllerName { get; set; } = "";

    /// <summary>Set for one frame when the controller that was driving went away (the game pauses on it).</summary>
    public bool ControllerLost { get; set; }

    /// <summary>The keys and controller inputs of every game action.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>The device the player used last: a key, a controller input, or a press of the pointer.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Pointer;

    /// <summary>The name of the action's key or button on the device used last ("W", "RT"): for on-screen hints.</summary>
    public string Prompt(GameAction action) => Bindings.Prompt(action, LastDevice);

    /// <summary>Left stick of a connected controller, x right and y up, in −1..1.</summary>
    public Vector2 LeftStick { get => leftStick; set { leftStick = value; NoteAnalog(value.LengthSquared() > 0.25f); } }
    public Vector2 RightStick { get => rightStick; set { rightStick = value; NoteAnalog(value.LengthSquared() > 0.25f); } }
    public float LeftTrigger { get => leftTrigger; set { leftTrigger = value; NoteAnalog(value > 0.5f); } }
    public float RightTrigger { get => rightTrigger; set { rightTrigger = value; NoteAnalog(value > 0.5f); } }

    /// <summary>The sticks, triggers and buttons as they were on the frame before (for "went down" of analog inputs).</summary>
    public Vector2 PreviousLeftStick { get; private set; }
    public Vector2 PreviousRightStick { get; private set; }
    public float PreviousLeftTrigger { get; private set; }
    public float PreviousRightTrigger { get; private set; }

    public bool WasPadDown(PadButton b) => padBefore[(int)b];

    private void NoteAnalog(bool pushed)
    {
        if (pushed) LastDevice = InputDevice.Controller;
    }

    /// <summary>Set when the frame's key presses were taken by the host (F11, Alt+Enter) and must not reach the game.</summary>
    public bool KeyboardSuppressed { get; set; }

    public Touch GetTouch(int index) => touches[index];

    public bool IsDown(Key k) => down[(int)k];
    public bool WentDown(Key k) => wentDown[(int)k];
    public bool WentUp(Key k) => wentUp[(int)k];
    public bool IsMouseDown(int button) => mouse[button];
    public bool MouseWentDown(int button) => mouseDownNow[button];
    public bool MouseWentUp(int button) => mouseUpNow[button];
    public bool IsPadDown(PadButton b) => pad[(int)b];
    public bool PadWentDown(PadButton b) => padDownNow[(int)b];

    /// <summary>
    /// Named axes: "Horizontal" and "Vertical" from WASD, the arrows and the controller's left stick;
    /// "Mouse X" and "Mouse Y" from the pointer's movement since the last frame (y up).
    /// </summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal":
                return Combine(Digital(Key.D, Key.Right) - Digital(Key.A, Key.Left), LeftStick.X);
            case "Vertical":
                return Combine(Digital(Key.W, Key.Up) - Digital(Key.S, Key.Down), LeftStick.Y);
            case "Mouse X":
                return PointerDelta.X * 0.1f;
            case "Mouse Y":
                return -PointerDelta.Y * 0.1f;
            default:
                return 0f;
        }
    }

    /// <summary>Axes reported by on-screen controls (the virtual joystick), exactly 0 when untouched.</summary>
    public float GetVirtualAxis(string name) => virtualAxes.TryGetValue(name, out var v) ? v : 0f;

    public void SetVirtualAxis(string name, float value) => virtualAxes[name] = Math.Clamp(value, -1f, 1f);

    private float Digital(Key a, Key b) => down[(int)a] || down[(int)b] ? 1f : 0f;

    private static float Combine(float keys, float stick) => Math.Clamp(MathF.Abs(keys) > MathF.Abs(stick) ? keys : stick, -1f, 1f);

    // ---- written by hosts and input scripts --------------------------------------------------

    /// <summary>Clears the one-frame flags; call before sampling a new frame.</summary>
    public void BeginFrame()
    {
        Array.Clear(wentDown);
        Array.Clear(wentUp);
        Array.Clear(mouseDownNow);
        Array.Clear(mouseUpNow);
        Array.Clear(padDownNow);
        Array.Copy(pad, padBefore, pad.Length);
        PreviousLeftStick = leftStick;
        PreviousRightStick = rightStick;
        PreviousLeftTrigger = leftTrigger;
        PreviousRightTrigger = rightTrigger;
        ControllerLost = false;
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0;
        KeyboardSuppressed = false;
        for (int i = 0; i < TouchCount; i++)
        {
            touches[i].Delta = Vector2.Zero;
            if (touches[i].Phase == TouchPhase.Began || touches[i].Phase == TouchPhase.Moved) touches[i].Phase = TouchPhase.Stationary;
        }
    }

    public void SetKey(Key k, bool isDown)
    {
        int i = (int)k;
        if (down[i] == isDown) return;
        down[i] = isDown;
        if (isDown)
        {
            wentDown[i] = true;
            // The frames counter, fullscreen and screenshot keys are no sign of driving by keyboard: a player
            // on the pointer keeps the on-screen controls (and their hints) through them, in the picture too.
            if (k is not (Key.F3 or Key.F11 or Key.F12)) LastDevice = InputDevice.Keyboard;
        }
        else wentUp[i] = true;
    }

    /// <summary>Drops this frame's key presses (a host shortcut took them).</summary>
    public void SuppressKeyPresses()
    {
        Array.Clear(wentDown);
        KeyboardSuppressed = true;
    }

    public void SetPadButton(PadButton b, bool isDown)
    {
        int i = (int)b;
        if (pad[i] == isDown) return;
        pad[i] = isDown;
        if (isDown) { padDownNow[i] = true; LastDevice = InputDevice.Controller; }
    }

    /// <summary>Moves the pointer and sets mouse button 0; the pointer is the primary touch while the button is held.</summary>
    public void SetPointer(Vector2 position, bool primaryDown)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
        SetMouseButton(0, primaryDown);
        if (primaryDown)
        {
            if (TouchCount == 0)
            {
                touches[0] = new Touch { Id = 0, Position = position, Delta = Vector2.Zero, Phase = TouchPhase.Began };
                TouchCount = 1;
            }
            else
            {
                var d = position - touches[0].Position;
                touches[0].Delta += d;
                touches[0].Position = position;
                if (d != Vector2.Zero && touches[0].Phase != TouchPhase.Began) touches[0].Phase = TouchPhase.Moved;
            }
        }
        else if (TouchCount > 0 && touches[0].Id == 0)
        {
            TouchCount = 0;
        }
    }

    public void SetMouseButton(int button, bool isDown)
    {
        if (mouse[button] == isDown) return;
        mouse[button] = isDown;
        if (isDown) LastDevice = InputDevice.Pointer;
        if (isDown) mouseDownNow[button] = true; else mouseUpNow[button] = true;
    }

    /// <summary>Replaces the touch list with device-reported touches (several fingers).</summary>
    public void SetTouches(ReadOnlySpan<Touch> list)
    {
        if (list.Length > 0) LastDevice = InputDevice.Pointer;
        int n = Math.Min(list.Length, touches.Length);
        for (int i = 0; i < n; i++) touches[i] = list[i];
        TouchCount = n;
    }

    // ---- a frame's input as bytes (replays) ----------------------------------------------------

    /// <summary>The bytes of one frame's input in <see cref="WriteSnapshot"/>: a whole number of eight-byte words.</summary>
    public const int SnapshotBytes = 360;

    /// <summary>
    /// Everything the frame reads of the input, as bytes: keys, buttons and their edges, the pointer and the touches,
    /// the sticks and triggers (now and on the frame before), the window size, the on-screen stick's axes and the
    /// device used last. <see cref="ReadSnapshot"/> puts it back exactly.
    /// </summary>
    public void WriteSnapshot(Span<byte> into)
    {
        if (into.Length < SnapshotBytes) throw new ArgumentException("too small for a snapshot", nameof(into));
        into[..SnapshotBytes].Clear();
        var w = new SnapshotWriter(into);
        w.Bits(down); w.Bits(wentDown); w.Bits(wentUp);
        ulong small = 0;
        for (int i = 0; i < 3; i++)
        {
            if (mouse[i]) small |= 1UL << i;
            if (mouseDownNow[i]) small |= 1UL << (3 + i);
            if (mouseUpNow[i]) small |= 1UL << (6 + i);
        }
        for (int i = 0; i < pad.Length; i++)
        {
            if (pad[i]) small |= 1UL << (9 + i);
            if (padDownNow[i]) small |= 1UL << (21 + i);
            if (padBefore[i]) small |= 1UL << (33 + i);
        }
        if (ControllerConnected) small |= 1UL << 45;
        if (ControllerLost) small |= 1UL << 46;
        if (KeyboardSuppressed) small |= 1UL << 47;
        small |= (ulong)((int)LastDevice & 0xFF) << 48;
        small |= (ulong)(TouchCount & 0xFF) << 56;
        w.Long(small);
        w.Vec(leftStick); w.Vec(rightStick); w.Float(leftTrigger); w.Float(rightTrigger);
        w.Vec(PreviousLeftStick); w.Vec(PreviousRightStick); w.Float(PreviousLeftTrigger); w.Float(PreviousRightTrigger);
        w.Vec(ScreenSize); w.Vec(PointerPosition); w.Vec(PointerDelta); w.Float(ScrollDelta);
        w.Float(GetVirtualAxis("Horizontal")); w.Float(GetVirtualAxis("Vertical"));
        for (int i = 0; i < touches.Length; i++)
        {
            w.Int(touches[i].Id); w.Vec(touches[i].Position); w.Vec(touches[i].Delta); w.Int((int)touches[i].Phase);
        }
    }

    /// <summary>
    /// Puts back a frame's input written by <see cref="WriteSnapshot"/>. The bytes may come from a file: numbers
    /// that are not finite read as 0 and counts and kinds are kept in their ranges.
    /// </summary>
    public void ReadSnapshot(ReadOnlySpan<byte> from)
    {
        if (from.Length < SnapshotBytes) throw new ArgumentException("too small for a snapshot", nameof(from));
        var r = new SnapshotReader(from);
        r.Bits(down); r.Bits(wentDown); r.Bits(wentUp);
        ulong small = r.Long();
        for (int i = 0; i < 3; i++)
        {
            mouse[i] = (small >> i & 1) != 0;
            mouseDownNow[i] = (small >> (3 + i) & 1) != 0;
            mouseUpNow[i] = (small >> (6 + i) & 1) != 0;
        }
        for (int i = 0; i < pad.Length; i++)
        {
            pad[i] = (small >> (9 + i) & 1) != 0;
            padDownNow[i] = (small >> (21 + i) & 1) != 0;
            padBefore[i] = (small >> (33 + i) & 1) != 0;
        }
        ControllerConnected = (small >> 45 & 1) != 0;
        ControllerLost = (small >> 46 & 1) != 0;
        KeyboardSuppressed = (small >> 47 & 1) != 0;
        int device = (int)(small >> 48 & 0xFF);
        LastDevice = device is >= (int)InputDevice.Pointer and <= (int)InputDevice.Controller ? (InputDevice)device : InputDevice.Pointer;
        int touchCount = Math.Min((int)(small >> 56 & 0xFF), touches.Length);
        leftStick = Clamp1(r.Vec()); rightStick = Clamp1(r.Vec()); leftTrigger = Math.Clamp(r.Float(), 0f, 1f); rightTrigger = Math.Clamp(r.Float(), 0f, 1f);
        PreviousLeftStick = Clamp1(r.Vec()); PreviousRightStick = Clamp1(r.Vec());
        PreviousLeftTrigger = Math.Clamp(r.Float(), 0f, 1f); PreviousRightTrigger = Math.Clamp(r.Float(), 0f, 1f);
        var size = r.Vec();
        ScreenSize = new Vector2(Math.Clamp(size.X, 1f, 16384f), Math.Clamp(size.Y, 1f, 16384f));
        PointerPosition = r.Vec(); PointerDelta = r.Vec(); ScrollDelta = r.Float();
        SetVirtualAxis("Horizontal", r.Float());
        SetVirtualAxis("Vertical", r.Float());
        for (int i = 0; i < touches.Length; i++)
        {
            touches[i].Id = r.Int(); touches[i].Position = r.Vec(); touches[i].Delta = r.Vec();
            int phase = r.Int();
            touches[i].Phase = phase is >= 0 and <= (int)TouchPhase.Ended ? (TouchPhase)phase : TouchPhase.Ended;
        }
        TouchCount = touchCount;
    }

    private static Vector2 Clamp1(Vector2 v) => new(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));

    private ref struct SnapshotWriter(Span<byte> into)
    {
        private readonly Span<byte> b = into;
        private int at;

        public void Long(ulong v) { System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(b[at..], v); at += 8; }
        public void Int(int v) { System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[at..], v); at += 4; }
        public void Float(float v) { System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b[at..], v); at += 4; }
        public void Vec(Vector2 v) { Float(v.X); Float(v.Y); }

        public void Bits(bool[] flags)
        {
            ulong v = 0;
            for (int i = 0; i < flags.Length && i < 64; i++) if (flags[i]) v |= 1UL << i;
            Long(v);
        }
    }

    private ref struct SnapshotReader(ReadOnlySpan<byte> from)
    {
        private readonly ReadOnlySpan<byte> b = from;
        private int at;

        public ulong Long() { var v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]); at += 8; return v; }
        public int Int() { var v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(b[at..]); at += 4; return v; }

        public float Float()
        {
            float v = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(b[at..]);
            at += 4;
            return float.IsFinite(v) ? Math.Clamp(v, -1e6f, 1e6f) : 0f;
        }

        public Vector2 Vec() => new(Float(), Float());

        public void Bits(bool[] flags)
        {
            ulong v = Long();
            for (int i = 0; i < flags.Length && i < 64; i++) flags[i] = (v >> i & 1) != 0;
        }
    }

    /// <summary>Releases everything (focus lost, script end).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < down.Length; i++) if (down[i]) SetKey((Key)i, false);
        for (int i = 0; i < mouse.Length; i++) SetMouseButton(i, false);
        Array.Clear(pad);
        TouchCount = 0;
        leftStick = rightStick = Vector2.Zero;
        leftTrigger = rightTrigger = 0;
    }
}
