using System.Globalization;
using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>What the player can do with a key or a controller; each action has two keyboard and two controller slots.</summary>
public enum GameAction
{
    Accelerate,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    ResetTruck,
    CameraView,
    Pause,
    WalkForward,
    WalkBack,
    WalkLeft,
    WalkRight,
    /// <summary>Climbs out of the cab to walk about (a free ride), and back in beside the truck.</summary>
    GetInOut,
    Count,
}

/// <summary>When an action is listened to: actions of groups that are heard at the same time may not share a key.</summary>
public enum ActionGroup { Driving, Walking, Always }

/// <summary>The device the player touched last.</summary>
public enum InputDevice { Pointer, Keyboard, Controller }

/// <summary>A controller input that can be bound: a button, one direction of a stick, or a trigger.</summary>
public enum PadControl
{
    None,
    South, East, West, North, LeftShoulder, RightShoulder, Start, Select,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight,
    RightStickUp, RightStickDown, RightStickLeft, RightStickRight,
    LeftTrigger, RightTrigger,
    Count,
}

/// <summary>Why a binding was refused.</summary>
public enum BindRefusal { None, Reserved, Conflict }

/// <summary>
/// The keys and controller inputs bound to every <see cref="GameAction"/>. Driving, walking, the camera and the
/// pause read their input through here, so a rebinding takes effect everywhere at once. A key or control
/// that another action heard at the same time already uses is refused, never taken over quietly. Prompt
/// texts (<see cref="Prompt(GameAction, InputDevice)"/>) name the binding for the device the player used last;
/// they are made once and cost nothing per frame.
/// </summary>
public sealed class InputBindings
{
    public const int Slots = 2;

    /// <summary>Keys the game keeps for itself: the frames counter, fullscreen, the screenshot; Esc only pauses.</summary>
    public static bool IsReserved(Key key, GameAction forAction) =>
        key is Key.F3 or Key.F11 or Key.F12 || (key == Key.Escape && forAction != GameAction.Pause);

    private readonly Key[] keys = new Key[(int)GameAction.Count * Slots];
    private readonly PadControl[] pads = new PadControl[(int)GameAction.Count * Slots];

    public InputBindings() => ResetToDefaults();

    /// <summary>Grows by one with every change (prompts and the options screen refresh on it).</summary>
    public int Version { get; private set; }

    public static ActionGroup GroupOf(GameAction a) => a switch
    {
        GameAction.WalkForward or GameAction.WalkBack or GameAction.WalkLeft or GameAction.WalkRight => ActionGroup.Walking,
        GameAction.CameraView or GameAction.Pause or GameAction.GetInOut => ActionGroup.Always,
        _ => ActionGroup.Driving,
    };

    private static bool HeardTogether(GameAction a, GameAction b)
    {
        var ga = GroupOf(a);
        var gb = GroupOf(b);
        return ga == gb || ga == ActionGroup.Always || gb == ActionGroup.Always;
    }

    private static readonly (GameAction Action, Key K1, Key K2, PadControl P1, PadControl P2)[] Defaults =
    {
        (GameAction.Accelerate, Key.W, Key.Up, PadControl.RightTrigger, PadControl.LeftStickUp),
        (GameAction.Brake, Key.S, Key.Down, PadControl.LeftTrigger, PadControl.LeftStickDown),
        (GameAction.SteerLeft, Key.A, Key.Left, PadControl.LeftStickLeft, PadControl.DPadLeft),
        (GameAction.SteerRight, Key.D, Key.Right, PadControl.LeftStickRight, PadControl.DPadRight),
        (GameAction.Handbrake, Key.Space, Key.None, PadControl.West, PadControl.None),
        (GameAction.ResetTruck, Key.R, Key.None, PadControl.Select, PadControl.None),
        (GameAction.CameraView, Key.C, Key.None, PadControl.North, PadControl.None),
        (GameAction.Pause, Key.Escape, Key.P, PadControl.Start, PadControl.None),
        (GameAction.WalkForward, Key.W, Key.Up, PadControl.LeftStickUp, PadControl.DPadUp),
        (GameAction.WalkBack, Key.S, Key.Down, PadControl.LeftStickDown, PadControl.DPadDown),
        (GameAction.WalkLeft, Key.A, Key.Left, PadControl.LeftStickLeft, PadControl.DPadLeft),
        (GameAction.WalkRight, Key.D, Key.Right, PadControl.LeftStickRight, PadControl.DPadRight),
        (GameAction.GetInOut, Key.F, Key.None, PadControl.RightShoulder, PadControl.None),
    };

    public static Key DefaultKey(GameAction a, int slot) => slot == 0 ? Defaults[(int)a].K1 : Defaults[(int)a].K2;

    public static PadControl DefaultPad(GameAction a, int slot) => slot == 0 ? Defaults[(int)a].P1 : Defaults[(int)a].P2;

    public void ResetToDefaults()
    {
        for (int a = 0; a < (int)GameAction.Count; a++)
            for (int s = 0; s < Slots; s++)
            {
                keys[a * Slots + s] = DefaultKey((GameAction)a, s);
                pads[a * Slots + s] = DefaultPad((GameAction)a, s);
            }
        Version++;
    }

    public Key GetKey(GameAction a, int slot) => keys[Index(a, slot)];

    public PadControl GetPad(GameAction a, int slot) => pads[Index(a, slot)];

    private static int Index(GameAction a, int slot)
    {
        if ((uint)a >= (uint)GameAction.Count) throw new ArgumentOutOfRangeException(nameof(a));
        if ((uint)slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot));
        return (int)a * Slots + slot;
    }

    /// <summary>The action other than <paramref name="a"/> heard together with it that already uses the key, if any.</summary>
    public GameAction? KeyConflict(GameAction a, int slot, Key key)
    {
        if (key == Key.None) return null;
        for (int b = 0; b < (int)GameAction.Count; b++)
            for (int s = 0; s < Slots; s++)
            {
                if (b == (int)a && s == slot) continue;
                if (keys[b * Slots + s] != key) continue;
                if (b == (int)a || HeardTogether(a, (GameAction)b)) return (GameAction)b;
            }
        return null;
    }

    public GameAction? PadConflict(GameAction a, int slot, PadControl pad)
    {
        if (pad == PadControl.None) return null;
        for (int b = 0; b < (int)GameAction.Count; b++)
            for (int s = 0; s < Slots; s++)
            {
                if (b == (int)a && s == slot) continue;
                if (pads[b * Slots + s] != pad) continue;
                if (b == (int)a || HeardTogether(a, (GameAction)b)) return (GameAction)b;
            }
        return null;
    }

    /// <summary>Binds a key to a slot unless it is reserved or heard together with another action that has it.</summary>
    public BindRefusal TryBindKey(GameAction a, int slot, Key key, out GameAction? conflict)
    {
        int i = Index(a, slot);
        conflict = null;
        if (key == Key.Count) throw new ArgumentOutOfRangeException(nameof(key));
        if (IsReserved(key, a)) return BindRefusal.Reserved;
        conflict = KeyConflict(a, slot, key);
        if (conflict != null) return BindRefusal.Conflict;
        keys[i] = key;
        Version++;
        return BindRefusal.None;
    }

    public BindRefusal TryBindPad(GameAction a, int slot, PadControl pad, out GameAction? conflict)
    {
        int i = Index(a, slot);
        if (pad == PadControl.Count) throw new ArgumentOutOfRangeException(nameof(pad));
        conflict = PadConflict(a, slot, pad);
        if (conflict != null) return BindRefusal.Conflict;
        pads[i] = pad;
        Version++;
        return BindRefusal.None;
    }

    /// <summary>Copies every binding of another set (loading the options).</summary>
    public void CopyFrom(InputBindings other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        Array.Copy(other.pads, pads, pads.Length);
        Version++;
    }

    /// <summary>The bytes of every binding: for each action and slot its key and its controller input (a replay keeps them).</summary>
    public byte[] ToBytes()
    {
        var b = new byte[keys.Length * 2];
        for (int i = 0; i < keys.Length; i++)
        {
            b[2 * i] = (byte)keys[i];
            b[2 * i + 1] = (byte)pads[i];
        }
        return b;
    }

    /// <summary>Takes every binding from bytes made by <see cref="ToBytes"/>; false, changing nothing, when they are not such bytes.</summary>
    public bool TryFromBytes(ReadOnlySpan<byte> b)
    {
        if (b.Length != keys.Length * 2) return false;
        for (int i = 0; i < keys.Length; i++)
            if (b[2 * i] >= (int)Key.Count || b[2 * i + 1] >= (int)PadControl.Count) return false;
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = (Key)b[2 * i];
            pads[i] = (PadControl)b[2 * i + 1];
        }
        Version++;
        return true;
    }

    /// <summary>Whether every binding equals the other set's.</summary>
    public bool SameAs(InputBindings other) => keys.AsSpan().SequenceEqual(other.keys) && pads.AsSpan().SequenceEqual(other.pads);

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>How hard the action is asked for, 0..1: 1 for a held key, the deflection of a stick or trigger.</summary>
    public float Value(GameAction a, InputState input)
    {
        int i = (int)a * Slots;
        float v = 0f;
        bool keysOn = !input.KeyboardSuppressed;
        for (int s = 0; s < Slots; s++)
        {
            var k = keys[i + s];
            if (keysOn && k != Key.None && input.IsDown(k)) return 1f;
            v = MathF.Max(v, PadValue(pads[i + s], input, current: true));
        }
        return v;
    }

    public bool IsDown(GameAction a, InputState input) => Value(a, input) >= 0.5f;

    /// <summary>True on the frame the action was asked for: a bound key or button went down, or a stick or trigger crossed half way.</summary>
    public bool WentDown(GameAction a, InputState input)
    {
        int i = (int)a * Slots;
        for (int s = 0; s < Slots; s++)
        {
            var k = keys[i + s];
            if (k != Key.None && !input.KeyboardSuppressed && input.WentDown(k)) return true;
            var p = pads[i + s];
            if (p == PadControl.None) continue;
            if (PadValue(p, input, current: true) >= 0.5f && PadValue(p, input, current: false) < 0.5f) return true;
        }
        return false;
    }

    /// <summary>The value of one controller input now, or on the frame before.</summary>
    public static float PadValue(PadControl p, InputState input, bool current)
    {
        if (p == PadControl.None || !input.ControllerConnected && current) return 0f;
        if (p <= PadControl.DPadRight)
        {
            var b = ButtonOf(p);
            return (current ? input.IsPadDown(b) : input.WasPadDown(b)) ? 1f : 0f;
        }
        Vector2 l = current ? input.LeftStick : input.PreviousLeftStick;
        Vector2 r = current ? input.RightStick : input.PreviousRightStick;
        return p switch
        {
            PadControl.LeftStickUp => MathF.Max(0f, l.Y),
            PadControl.LeftStickDown => MathF.Max(0f, -l.Y),
            PadControl.LeftStickLeft => MathF.Max(0f, -l.X),
            PadControl.LeftStickRight => MathF.Max(0f, l.X),
            PadControl.RightStickUp => MathF.Max(0f, r.Y),
            PadControl.RightStickDown => MathF.Max(0f, -r.Y),
            PadControl.RightStickLeft => MathF.Max(0f, -r.X),
            PadControl.RightStickRight => MathF.Max(0f, r.X),
            PadControl.LeftTrigger => current ? input.LeftTrigger : input.PreviousLeftTrigger,
            PadControl.RightTrigger => current ? input.RightTrigger : input.PreviousRightTrigger,
            _ => 0f,
        };
    }

    private static PadButton ButtonOf(PadControl p) => (PadButton)((int)p - (int)PadControl.South);

    /// <summary>The first controller input pushed past half way this frame (for binding by pressing), or None.</summary>
    public static PadControl FirstPressed(InputState input)
    {
        for (var p = PadControl.South; p < PadControl.Count; p++)
            if (PadValue(p, input, current: true) >= 0.5f && PadValue(p, input, current: false) < 0.5f) return p;
        return PadControl.None;
    }

    // ---- names and prompts --------------------------------------------------------------------

    private static readonly string[] actionNames =
    {
        "ACCELERATE", "BRAKE / REVERSE", "STEER LEFT", "STEER RIGHT", "HANDBRAKE", "RESET TRUCK", "CAMERA VIEW", "PAUSE",
        "WALK FORWARD", "WALK BACK", "WALK LEFT", "WALK RIGHT", "GET OUT / IN",
    };

    public static string ActionName(GameAction a) => (uint)a < (uint)actionNames.Length ? actionNames[(int)a] : a.ToString();

    private static readonly string[] keyNames = MakeKeyNames();
    private static readonly string[] padNames =
    {
        "-", "A", "B", "X", "Y", "LB", "RB", "START", "BACK", "D-PAD UP", "D-PAD DOWN", "D-PAD LEFT", "D-PAD RIGHT",
        "L STICK UP", "L STICK DOWN", "L STICK LEFT", "L STICK RIGHT", "R STICK UP", "R STICK DOWN", "R STICK LEFT", "R STICK RIGHT",
        "LT", "RT",
    };

    private static string[] MakeKeyNames()
    {
        var n = new string[(int)Key.Count];
        for (int i = 0; i < n.Length; i++)
        {
            var k = (Key)i;
            n[i] = k switch
            {
                Key.None => "-",
                >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
                Key.Escape => "ESC",
                Key.Backspace => "BACKSPACE",
                Key.LeftShift => "L SHIFT",
                Key.RightShift => "R SHIFT",
                Key.LeftControl => "L CTRL",
                Key.RightControl => "R CTRL",
                Key.LeftAlt => "L ALT",
                Key.RightAlt => "R ALT",
                _ => k.ToString().ToUpperInvariant(),
            };
        }
        return n;
    }

    /// <summary>The key's name on screen ("W", "SPACE", "L SHIFT"); "-" for none.</summary>
    public static string KeyName(Key k) => (uint)k < (uint)keyNames.Length ? keyNames[(int)k] : "-";

    /// <summary>The controller input's name on screen, by the usual letters of the four face buttons ("A", "RT").</summary>
    public static string PadName(PadControl p) => (uint)p < (uint)padNames.Length ? padNames[(int)p] : "-";

    /// <summary>The name of the key or controller input of the action on that device: its first bound slot.</summary>
    public string Prompt(GameAction a, InputDevice device)
    {
        int i = (int)a * Slots;
        if (device == InputDevice.Controller)
        {
            for (int s = 0; s < Slots; s++) if (pads[i + s] != PadControl.None) return PadName(pads[i + s]);
            return PadName(PadControl.None);
        }
        for (int s = 0; s < Slots; s++) if (keys[i + s] != Key.None) return KeyName(keys[i + s]);
        return KeyName(Key.None);
    }

    // ---- text form (the options file) ------------------------------------------------------------

    /// <summary>"W Up" for the action's keys (the names of <see cref="Key"/>, "None" for an empty slot).</summary>
    public string KeysText(GameAction a) => string.Join(' ', KeySlotName(a, 0), KeySlotName(a, 1));

    public string PadsText(GameAction a) => string.Join(' ', pads[Index(a, 0)].ToString(), pads[Index(a, 1)].ToString());

    private string KeySlotName(GameAction a, int slot) => keys[Index(a, slot)].ToString();

    /// <summary>Reads a key name as the options file writes it (any case); false for a name no key has.</summary>
    public static bool TryParseKey(string text, out Key key)
    {
        if (Enum.TryParse(text, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.Count && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return true;
        key = Key.None;
        return false;
    }

    public static bool TryParsePad(string text, out PadControl pad)
    {
        if (Enum.TryParse(text, ignoreCase: true, out pad) && Enum.IsDefined(pad) && pad != PadControl.Count && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return true;
        pad = PadControl.None;
        return false;
    }

    /// <summary>Sets a slot without the conflict check (loading; the loader checks conflicts itself).</summary>
    internal void SetRaw(GameAction a, int slot, Key key)
    {
        keys[Index(a, slot)] = key;
        Version++;
    }

    internal void SetRaw(GameAction a, int slot, PadControl pad)
    {
        pads[Index(a, slot)] = pad;
        Version++;
    }
}
