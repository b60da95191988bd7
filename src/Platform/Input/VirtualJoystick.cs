using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// An on-screen stick: a base image on this object and a knob image on a child. While its base image is
/// switched on, dragging from the stick with the pointer, or the keys and controller inputs bound to the walking actions, moves the knob and
/// reports the axes "Horizontal" and "Vertical" in −1..1 through the input state's virtual axes. Untouched it
/// reports exactly 0 (written once when let go), so axes set by other means, such as an input script's
/// stick lines, are left alone. The axes follow on the frame after the pointer or keys move.
/// </summary>
public sealed class VirtualJoystick : Behaviour
{
    private Image? baseImage;
    private Image? knobImage;
    private LayoutRect? knobRect;
    private bool dragging;
    private bool writing;
    private Vector2 value;

    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>How far the knob travels from the centre for a full push, reference pixels (0: 40 % of the base's size).</summary>
    public float Radius { get; set; }

    /// <summary>The knob's object; the first child when not set.</summary>
    public SceneObject? Knob { get; set; }

    /// <summary>Whether the walking actions' keys and controller inputs move the stick while it is shown.</summary>
    public bool KeysMoveIt { get; set; } = true;

    /// <summary>The stick's deflection, x right and y up, within the unit circle.</summary>
    public Vector2 Value => value;

    public float Horizontal => value.X;
    public float Vertical => value.Y;

    public bool IsDragging => dragging;

    /// <summary>Shown while its base image is switched on and its object is active.</summary>
    public bool IsShown
    {
        get
        {
            Resolve();
            return baseImage != null && baseImage.IsActiveAndEnabled;
        }
    }

    /// <summary>Switches the drawing of both images on or off.</summary>
    public void ShowImages(bool on)
    {
        Resolve();
        if (baseImage != null) baseImage.Enabled = on;
        if (knobImage != null) knobImage.Enabled = on;
    }

    /// <summary>
    /// Makes a stick under a UI parent: a base object of that name with a round image and a knob child named
    /// <paramref name="knobName"/>, anchored at a point of the parent and offset from it.
    /// </summary>
    public static VirtualJoystick Create(Engine engine, SceneObject parent, string name, string knobName, Vector2 anchor, Vector2 position, float size)
    {
        var o = new SceneObject(engine, name, parent);
        var lr = o.Add<LayoutRect>();
        lr.Anchor = anchor;
        lr.Pivot = new Vector2(0.5f, 0.5f);
        lr.Size = new Vector2(size, size);
        lr.AnchoredPosition = position;
        var bi = o.Add<Image>();
        bi.Sprite = JoystickSprites.Base;
        var knob = new SceneObject(engine, knobName, o);
        var kr = knob.Add<LayoutRect>();
        kr.Anchor = new Vector2(0.5f, 0.5f);
        kr.Size = new Vector2(size * 0.45f, size * 0.45f);
        var ki = knob.Add<Image>();
        ki.Sprite = JoystickSprites.Knob;
        ki.BlocksPointer = false;
        var j = o.Add<VirtualJoystick>();
        j.Knob = knob;
        return j;
    }

    private void Resolve()
    {
        baseImage ??= Object.Get<Image>();
        if (Knob == null && Object.ChildCount > 0) Knob = Object.GetChild(0);
        if (Knob != null && (knobRect == null || knobRect.Object != Knob))
        {
            knobRect = Knob.Get<LayoutRect>() ?? Knob.Add<LayoutRect>();
            knobImage = Knob.Get<Image>();
        }
    }

    protected internal override void OnCreated()
    {
        Resolve();
        if (baseImage == null) throw new InvalidOperationException($"The virtual joystick on '{Object.Path}' needs an Image for its base.");
    }

    protected internal override void EveryFrame()
    {
        Resolve();
        var input = Engine.Input;
        if (!IsShown)
        {
            dragging = false;
            if (writing) Release();
            return;
        }
        var ui = Engine.UI;
        var pointer = input.PointerPosition;
        if (input.MouseWentDown(0))
        {
            var hit = ui.HitTest(pointer);
            dragging = hit != null && (hit == Object || hit == Knob);
        }
        if (!input.IsMouseDown(0)) dragging = false;

        var v = Vector2.Zero;
        bool touched = false;
        if (dragging && ui.ScreenToLocal(Object, pointer, out var local))
        {
            v = local / EffectiveRadius();
            touched = true;
        }
        if (KeysMoveIt)
        {
            var b = input.Bindings;
            float kx = b.Value(GameAction.WalkRight, input) - b.Value(GameAction.WalkLeft, input);
            float ky = b.Value(GameAction.WalkForward, input) - b.Value(GameAction.WalkBack, input);
            if (kx != 0f || ky != 0f)
            {
                if (!dragging) v = Vector2.Zero;
                v += new Vector2(kx, ky);
                touched = true;
            }
        }
        if (touched)
        {
            float len = v.Length();
            if (len > 1f) v /= len;
            SetValue(v);
            writing = true;
        }
        else if (writing) Release();
    }

    protected internal override void OnDisabled()
    {
        dragging = false;
        if (writing) Release();
    }

    private float EffectiveRadius()
    {
        if (Radius > 0f) return Radius;
        var lr = Object.Get<LayoutRect>();
        float size = lr != null ? MathF.Min(lr.Size.X, lr.Size.Y) : 100f;
        return MathF.Max(1f, size * 0.4f);
    }

    private void SetValue(Vector2 v)
    {
        value = v;
        Engine.Input.SetVirtualAxis(HorizontalAxis, v.X);
        Engine.Input.SetVirtualAxis(VerticalAxis, v.Y);
        if (knobRect != null) knobRect.AnchoredPosition = v * EffectiveRadius();
    }

    private void Release()
    {
        writing = false;
        SetValue(Vector2.Zero);
    }

    private static class JoystickSprites
    {
        public static readonly Sprite Base = SpriteFactory.Ring(128, 10f, new Color(1f, 1f, 1f, 0.6f));
        public static readonly Sprite Knob = SpriteFactory.Circle(96, new Color(1f, 1f, 1f, 0.85f));
    }
}
