using System.Numerics;

namespace RidgeHaul.Platform;

public enum UiDrawKind { Image, Label }

/// <summary>
/// One thing the renderer draws for the canvases, in order. <see cref="Matrix"/> maps the unit rectangle
/// (0,0 = top-left of the picture or text box, 1,1 = bottom-right) to window pixels with y down; the corners,
/// the size in pixels and the turn are derived from it.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public SceneObject Object;
    public Matrix3x2 Matrix;
    /// <summary>Image: colour × tint. Label: the text colour.</summary>
    public Color Color;
    public Sprite? Sprite;
    public ImageFill FillMode;
    public float FillAmount;
    public string? Text;
    /// <summary>
    /// The label's text as UTF-8: <see cref="Utf8Length"/> bytes, then a zero byte. It is the label's own
    /// buffer, good for the frame the list was collected in.
    /// </summary>
    public byte[]? Utf8;
    public int Utf8Length;
    /// <summary>The text height in window pixels.</summary>
    public float FontSize;
    public TextAlign Align;
    public bool Outline;
    public Color OutlineColor;
    /// <summary>The canvas sort order the item belongs to.</summary>
    public int SortOrder;

    public readonly Vector2 TopLeft => new(Matrix.M31, Matrix.M32);
    public readonly Vector2 TopRight => new(Matrix.M31 + Matrix.M11, Matrix.M32 + Matrix.M12);
    public readonly Vector2 BottomLeft => new(Matrix.M31 + Matrix.M21, Matrix.M32 + Matrix.M22);
    public readonly Vector2 BottomRight => new(Matrix.M31 + Matrix.M11 + Matrix.M21, Matrix.M32 + Matrix.M12 + Matrix.M22);
    public readonly Vector2 Center => new(Matrix.M31 + 0.5f * (Matrix.M11 + Matrix.M21), Matrix.M32 + 0.5f * (Matrix.M12 + Matrix.M22));

    /// <summary>Width of the box in window pixels.</summary>
    public readonly float Width => MathF.Sqrt(Matrix.M11 * Matrix.M11 + Matrix.M12 * Matrix.M12);
    /// <summary>Height of the box in window pixels.</summary>
    public readonly float Height => MathF.Sqrt(Matrix.M21 * Matrix.M21 + Matrix.M22 * Matrix.M22);
    /// <summary>The turn of the box on screen, degrees, positive clockwise (y down).</summary>
    public readonly float RotationDegrees => MathF.Atan2(Matrix.M12, Matrix.M11) * MathUtil.Rad2Deg;
    /// <summary>True when the box is an upright rectangle (no turn, no mirror).</summary>
    public readonly bool IsAxisAligned => Matrix.M12 == 0f && Matrix.M21 == 0f && Matrix.M11 >= 0f && Matrix.M22 >= 0f;
}

/// <summary>
/// The UI toolkit's engine side: canvases, layout, the draw list, pointer events and clicks.
/// <para>
/// Layout works in reference pixels with y up inside each canvas (see <see cref="Canvas"/> for the scaling
/// rule); every shown UI object gets a matrix from its rectangle to window pixels (y down). Drawing order is
/// the canvas sort order (ties: creation order), then depth first through the hierarchy, parents before
/// children and siblings in order. The pointer goes to the front-most (last drawn) element that takes it:
/// a shown, enabled, interactable button, or an enabled image with <see cref="Image.BlocksPointer"/> which
/// shields whatever lies behind it.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private struct Element
    {
        public SceneObject Obj;
        /// <summary>From the element's own frame (reference pixels, y up, origin at its pivot) to window pixels.</summary>
        public Matrix3x2 ToScreen;
        public Vector2 Min;
        public Vector2 Size;
        public Image? Image;
        public Label? Label;
        public Button? Button;
        public int SortOrder;
    }

    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> roots = new();
    private Element[] elements = new Element[64];
    private int count;
    private long layoutFrame = -1;
    private Vector2 layoutScreen;
    private Button? pressed;
    private Button? hovered;
    private bool prevTouchHeld;
    private Vector2 lastTouchPos;
    private Button? focused;
    private (int Index, Vector2 Center)[] candidates = new (int, Vector2)[32];

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>Where the host draws its frames counter and its notices this frame (see <see cref="HudOverlaySlots"/>).</summary>
    public HudSlot FrameCounterSlot { get; set; } = HudLayout.MenuFrameCounter;
    public HudSlot NoticeSlot { get; set; } = HudLayout.MenuNotice;

    /// <summary>Played on every click of every button when set.</summary>
    public AudioSource? ClickSound { get; set; }

    /// <summary>Window pixels per reference pixel, min(W/1280, H/720) (see <see cref="Canvas"/>).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas size in reference pixels: the window divided by the scale.</summary>
    public Vector2 CanvasSize { get; private set; } = Canvas.ReferenceSize;

    /// <summary>The window size the last layout used (at least one pixel each way).</summary>
    public Vector2 ScreenSize { get; private set; } = Canvas.ReferenceSize;

    /// <summary>True when the pointer was over an element that takes it at the last pointer step.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The button under the pointer at the last pointer step, if any.</summary>
    public Button? HoveredButton => hovered;

    /// <summary>
    /// Keyboard and controller navigation of buttons: Tab (Shift+Tab back) or the pad's D-pad gives the focus
    /// to a shown button, the arrow keys and the D-pad move it to the nearest button that way, Enter or the
    /// pad's south button clicks it. Moving or pressing the pointer drops the focus. On by default.
    /// </summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>
    /// While set, keys and controller buttons do not move the focus or click (a screen is waiting for the key to
    /// bind); the focus stays where it is.
    /// </summary>
    public bool NavigationPaused { get; set; }

    /// <summary>The button holding the keyboard focus, if any.</summary>
    public Button? FocusedButton => focused;

    /// <summary>Gives the focus to a button (or none).</summary>
    public void Focus(Button? button)
    {
        if (focused == button) return;
        if (focused != null) focused.IsFocused = false;
        focused = button;
        if (button != null) button.IsFocused = true;
    }

    /// <summary>The number of laid-out UI objects (after the last layout).</summary>
    public int ElementCount => count;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        layoutFrame = -1;
    }

    internal void Unregister(Canvas c)
    {
        canvases.Remove(c);
        layoutFrame = -1;
    }

    // ---- coordinates --------------------------------------------------------------------------

    /// <summary>
    /// Window pixels (y down) to reference-canvas coordinates: the 1280x720 reference area, centred in the
    /// window and scaled by <see cref="Scale"/>, origin at its top-left, y down.
    /// </summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        Measure(out float w, out float h, out float s);
        var offset = new Vector2((w - Canvas.ReferenceSize.X * s) * 0.5f, (h - Canvas.ReferenceSize.Y * s) * 0.5f);
        return (screen - offset) / s;
    }

    /// <summary>Reference-canvas coordinates (1280x720, top-left origin, y down) to window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        Measure(out float w, out float h, out float s);
        var offset = new Vector2((w - Canvas.ReferenceSize.X * s) * 0.5f, (h - Canvas.ReferenceSize.Y * s) * 0.5f);
        return canvas * s + offset;
    }

    private void Measure(out float w, out float h, out float s)
    {
        var size = engine.Input.ScreenSize;
        w = size.X >= 1f && float.IsFinite(size.X) ? size.X : 1f;
        h = size.Y >= 1f && float.IsFinite(size.Y) ? size.Y : 1f;
        s = MathF.Min(w / Canvas.ReferenceSize.X, h / Canvas.ReferenceSize.Y);
    }

    // ---- layout ---------------------------------------------------------------------------------

    /// <summary>Lays out every shown UI object for the current window size and transforms.</summary>
    public void Layout()
    {
        Measure(out float w, out float h, out float s);
        Scale = s;
        ScreenSize = new Vector2(w, h);
        var canvasSize = new Vector2(w / s, h / s);
        CanvasSize = canvasSize;
        layoutFrame = engine.FrameCount;
        layoutScreen = engine.Input.ScreenSize;

        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.Object.Parent?.GetInParents<Canvas>() != null) continue; // nested: laid out as part of its root
            // Stable insertion by sort order, then creation order.
            int at = roots.Count;
            while (at > 0 && (roots[at - 1].SortOrder > c.SortOrder ||
                              (roots[at - 1].SortOrder == c.SortOrder && roots[at - 1].Order > c.Order))) at--;
            roots.Insert(at, c);
        }

        count = 0;
        var canvasToScreen = new Matrix3x2(s, 0f, 0f, -s, 0f, h);
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            var o = c.Object;
            ref var e = ref NewElement();
            e.Obj = o;
            e.ToScreen = canvasToScreen;
            e.Min = Vector2.Zero;
            e.Size = canvasSize;
            e.SortOrder = c.SortOrder;
            FillWidgets(ref e, o);
            for (int k = 0; k < o.ChildCount; k++) Visit(o.GetChild(k), Vector2.Zero, canvasSize, canvasToScreen, c.SortOrder);
        }
    }

    private void Visit(SceneObject o, Vector2 parentMin, Vector2 parentSize, Matrix3x2 parentToScreen, int sortOrder)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var lr = o.Get<LayoutRect>();
        Vector2 aMin, aMax, pivot, extra;
        if (lr != null)
        {
            aMin = lr.AnchorMin; aMax = lr.AnchorMax; pivot = lr.Pivot; extra = lr.Size;
        }
        else
        {
            aMin = Vector2.Zero; aMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f); extra = Vector2.Zero;
        }
        var a0 = parentMin + aMin * parentSize;
        var a1 = parentMin + aMax * parentSize;
        var size = a1 - a0 + extra;
        var t = o.Transform;
        var lp = t.LocalPosition;
        var pivotPoint = a0 + (a1 - a0) * pivot + new Vector2(lp.X, lp.Y);
        var sc = t.LocalScale;
        var q = t.LocalRotation;
        Matrix3x2 local;
        if (q.X == 0f && q.Y == 0f && q.Z == 0f)
        {
            local = new Matrix3x2(sc.X, 0f, 0f, sc.Y, pivotPoint.X, pivotPoint.Y);
        }
        else
        {
            // The turned axes seen straight on: a turn about z spins, a turn about x or y foreshortens.
            var ax = Vector3.Transform(new Vector3(sc.X, 0f, 0f), q);
            var ay = Vector3.Transform(new Vector3(0f, sc.Y, 0f), q);
            local = new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, pivotPoint.X, pivotPoint.Y);
        }
        var toScreen = local * parentToScreen;
        var min = -pivot * size;
        if (!IsFinite(toScreen) || !float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(size.X) || !float.IsFinite(size.Y)) return;

        ref var e = ref NewElement();
        e.Obj = o;
        e.ToScreen = toScreen;
        e.Min = min;
        e.Size = size;
        e.SortOrder = sortOrder;
        FillWidgets(ref e, o);
        for (int k = 0; k < o.ChildCount; k++) Visit(o.GetChild(k), min, size, toScreen, sortOrder);
    }

    private static bool IsFinite(in Matrix3x2 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M21) &&
        float.IsFinite(m.M22) && float.IsFinite(m.M31) && float.IsFinite(m.M32);

    private static void FillWidgets(ref Element e, SceneObject o)
    {
        e.Image = o.Get<Image>();
        e.Label = o.Get<Label>();
        e.Button = o.Get<Button>();
    }

    private ref Element NewElement()
    {
        if (count == elements.Length) Array.Resize(ref elements, elements.Length * 2);
        ref var e = ref elements[count++];
        e = default;
        return ref e;
    }

    private void LayoutIfStale()
    {
        if (layoutFrame != engine.FrameCount || layoutScreen != engine.Input.ScreenSize) Layout();
    }

    private static Matrix3x2 UnitToScreen(in Element e) =>
        new Matrix3x2(e.Size.X, 0f, 0f, -e.Size.Y, e.Min.X, e.Min.Y + e.Size.Y) * e.ToScreen;

    private static bool Contains(in Element e, Vector2 screen)
    {
        if (!Matrix3x2.Invert(e.ToScreen, out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        float x0 = MathF.Min(e.Min.X, e.Min.X + e.Size.X), x1 = MathF.Max(e.Min.X, e.Min.X + e.Size.X);
        float y0 = MathF.Min(e.Min.Y, e.Min.Y + e.Size.Y), y1 = MathF.Max(e.Min.Y, e.Min.Y + e.Size.Y);
        return p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
    }

    private static bool TakesPointer(in Element e) =>
        (e.Button != null && e.Button.Interactable && e.Button.IsActiveAndEnabled) ||
        (e.Image != null && e.Image.BlocksPointer && e.Image.IsActiveAndEnabled);

    private int HitIndex(Vector2 screen)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            ref var e = ref elements[i];
            if (TakesPointer(e) && Contains(e, screen)) return i;
        }
        return -1;
    }

    private int IndexOf(SceneObject o)
    {
        for (int i = 0; i < count; i++) if (elements[i].Obj == o) return i;
        return -1;
    }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>The front-most shown UI object under a window point that takes the pointer, or null.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        Layout();
        int i = HitIndex(screen);
        return i < 0 ? null : elements[i].Obj;
    }

    /// <summary>The interactable button that a press at that window point would reach, or null (also when an image shields it).</summary>
    public Button? ButtonAt(Vector2 screen)
    {
        Layout();
        int i = HitIndex(screen);
        if (i < 0) return null;
        var b = elements[i].Button;
        return b != null && b.Interactable && b.IsActiveAndEnabled ? b : null;
    }

    /// <summary>
    /// The front-most shown, interactable button whose object has that name, or null. Shown means: on an
    /// active canvas, active in the hierarchy, switched on, and with its centre inside the window.
    /// </summary>
    public Button? FindShownButton(string objectName)
    {
        Layout();
        for (int i = count - 1; i >= 0; i--)
        {
            ref var e = ref elements[i];
            var b = e.Button;
            if (b == null || !b.Interactable || !b.IsActiveAndEnabled || e.Obj.Name != objectName) continue;
            var c = CenterOf(e);
            if (c.X < 0f || c.Y < 0f || c.X > ScreenSize.X || c.Y > ScreenSize.Y) continue;
            if (ScreenArea(e) < 1f) continue; // scaled or squashed to nothing
            return b;
        }
        return null;
    }

    private static float ScreenArea(in Element e)
    {
        var m = UnitToScreen(e);
        return MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21);
    }

    private static Vector2 CenterOf(in Element e) => Vector2.Transform(e.Min + e.Size * 0.5f, e.ToScreen);

    /// <summary>The matrix from the object's unit rectangle (top-left 0,0) to window pixels, if it is laid out.</summary>
    public bool TryGetScreenMatrix(SceneObject o, out Matrix3x2 unitToScreen)
    {
        LayoutIfStale();
        int i = IndexOf(o);
        unitToScreen = i < 0 ? default : UnitToScreen(elements[i]);
        return i >= 0;
    }

    /// <summary>The centre of the object's rectangle in window pixels, if it is laid out.</summary>
    public bool TryGetScreenCenter(SceneObject o, out Vector2 center)
    {
        LayoutIfStale();
        int i = IndexOf(o);
        center = i < 0 ? default : CenterOf(elements[i]);
        return i >= 0;
    }

    /// <summary>The upright bounds of the object's rectangle in window pixels, if it is laid out.</summary>
    public bool TryGetScreenBounds(SceneObject o, out Rect bounds)
    {
        LayoutIfStale();
        int i = IndexOf(o);
        if (i < 0) { bounds = default; return false; }
        var m = UnitToScreen(elements[i]);
        var a = new Vector2(m.M31, m.M32);
        var b = a + new Vector2(m.M11, m.M12);
        var c = a + new Vector2(m.M21, m.M22);
        var d = b + new Vector2(m.M21, m.M22);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        bounds = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>
    /// A window point in the object's own frame: reference pixels from its pivot, y up (as its local position
    /// offsets are). False when the object is not laid out or is squashed flat.
    /// </summary>
    public bool ScreenToLocal(SceneObject o, Vector2 screen, out Vector2 local)
    {
        LayoutIfStale();
        int i = IndexOf(o);
        local = default;
        if (i < 0 || !Matrix3x2.Invert(elements[i].ToScreen, out var inv)) return false;
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>The size of the object's rectangle in reference pixels, if it is laid out.</summary>
    public bool TryGetLayoutSize(SceneObject o, out Vector2 size)
    {
        LayoutIfStale();
        int i = IndexOf(o);
        size = i < 0 ? default : elements[i].Size;
        return i >= 0;
    }

    // ---- drawing --------------------------------------------------------------------------------

    /// <summary>Fills the list (cleared first) with what the canvases draw, back to front. Allocates nothing once the list has grown.</summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        Layout();
        for (int i = 0; i < count; i++)
        {
            ref var e = ref elements[i];
            e.Button?.ApplyTint();
            var img = e.Image;
            var lbl = e.Label;
            bool drawImage = img != null && img.IsActiveAndEnabled;
            bool drawLabel = lbl != null && lbl.IsActiveAndEnabled && lbl.Text.Length > 0 && lbl.Color.A > 0f;
            if (!drawImage && !drawLabel) continue;
            var m = UnitToScreen(e);
            if (MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21) < 1e-9f) continue; // squashed flat: nothing to see
            if (drawImage)
            {
                var color = img!.DrawColor;
                if (color.A > 0f && !(img.FillMode != ImageFill.Simple && img.FillAmount <= 0f))
                {
                    into.Add(new UiDrawItem
                    {
                        Kind = UiDrawKind.Image,
                        Object = e.Obj,
                        Matrix = m,
                        Color = color,
                        Sprite = img.Sprite,
                        FillMode = img.FillMode,
                        FillAmount = img.FillMode == ImageFill.Simple ? 1f : img.FillAmount,
                        SortOrder = e.SortOrder,
                    });
                }
            }
            if (drawLabel)
            {
                float unit = MathF.Sqrt(e.ToScreen.M21 * e.ToScreen.M21 + e.ToScreen.M22 * e.ToScreen.M22);
                var utf8 = lbl!.EncodedText(out int utf8Length);
                into.Add(new UiDrawItem
                {
                    Kind = UiDrawKind.Label,
                    Object = e.Obj,
                    Matrix = m,
                    Color = lbl.Color,
                    Text = lbl.Text,
                    Utf8 = utf8,
                    Utf8Length = utf8Length,
                    FontSize = lbl.FontSize * unit,
                    Align = lbl.Align,
                    Outline = lbl.Outline,
                    OutlineColor = lbl.OutlineColor,
                    FillAmount = 1f,
                    SortOrder = e.SortOrder,
                });
            }
        }
    }

    // ---- the pointer ------------------------------------------------------------------------------

    /// <summary>Runs at the start of the every-frame step: pointer presses and releases reach buttons.</summary>
    internal void ProcessPointer()
    {
        Layout();
        var input = engine.Input;
        bool down = input.IsMouseDown(0);
        bool wentDown = input.MouseWentDown(0);
        bool wentUp = input.MouseWentUp(0);
        var pos = input.PointerPosition;
        bool touchHeld = input.TouchCount > 0 && input.GetTouch(0).Phase != TouchPhase.Ended;
        if (!down && !wentDown && !wentUp && (touchHeld || prevTouchHeld))
        {
            // A touch screen reporting fingers only: the first finger is the pointer.
            if (touchHeld) lastTouchPos = input.GetTouch(0).Position;
            pos = lastTouchPos;
            down = touchHeld;
            wentDown = touchHeld && !prevTouchHeld;
            wentUp = !touchHeld && prevTouchHeld;
        }
        else if (touchHeld) lastTouchPos = input.GetTouch(0).Position;
        prevTouchHeld = touchHeld;

        int hit = HitIndex(pos);
        IsPointerOverUi = hit >= 0;
        Button? over = null;
        if (hit >= 0)
        {
            var b = elements[hit].Button;
            if (b != null && b.Interactable && b.IsActiveAndEnabled) over = b;
        }

        if (pressed != null && (!pressed.IsActiveAndEnabled || !pressed.Interactable))
        {
            pressed.IsPressed = false;
            pressed = null;
        }

        if (hovered != over)
        {
            if (hovered != null) hovered.IsHovered = false;
            hovered = over;
        }
        if (over != null) over.IsHovered = true;

        if (wentDown && wentUp)
        {
            // Both edges in one frame: the order follows where the button ended up.
            if (down) { Release(over); Press(over); }
            else { Press(over); Release(over); }
        }
        else if (wentDown) Press(over);
        else if (wentUp) Release(over);
        else if (pressed != null) pressed.IsPressed = over == pressed;

        if (input.PointerDelta != Vector2.Zero || wentDown) Focus(null);
        if (KeyboardNavigation) { if (!NavigationPaused) Navigate(input); }
        else Focus(null);

        for (int i = 0; i < count; i++) elements[i].Button?.ApplyTint();
    }

    // ---- keyboard and controller navigation ---------------------------------------------------------

    private void Navigate(InputState input)
    {
        if (focused != null && ReachableIndex(focused) < 0) Focus(null);
        bool keys = !input.KeyboardSuppressed;
        if (keys && input.WentDown(Key.Tab))
        {
            bool back = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
            FocusInOrder(back ? -1 : 1);
            return;
        }
        Vector2 dir = Vector2.Zero;
        bool fromPad = false;
        if (input.PadWentDown(PadButton.DPadUp)) { dir = new(0, -1); fromPad = true; }
        else if (input.PadWentDown(PadButton.DPadDown)) { dir = new(0, 1); fromPad = true; }
        else if (input.PadWentDown(PadButton.DPadLeft)) { dir = new(-1, 0); fromPad = true; }
        else if (input.PadWentDown(PadButton.DPadRight)) { dir = new(1, 0); fromPad = true; }
        else if (focused != null && keys)
        {
            // The arrow keys drive the truck: they move the focus only once a button has it.
            if (input.WentDown(Key.Up)) dir = new(0, -1);
            else if (input.WentDown(Key.Down)) dir = new(0, 1);
            else if (input.WentDown(Key.Left)) dir = new(-1, 0);
            else if (input.WentDown(Key.Right)) dir = new(1, 0);
        }
        if (dir != Vector2.Zero)
        {
            if (focused == null) { if (fromPad) FocusInOrder(1); }
            else FocusToward(dir);
            return;
        }
        if (focused != null && ((keys && input.WentDown(Key.Enter)) || input.PadWentDown(PadButton.South)))
            engine.Guard(focused, "click", static x => ((Button)x).Click());
    }

    /// <summary>The element index of a button that is shown, interactable and not covered at its centre; −1 otherwise.</summary>
    private int ReachableIndex(Button b)
    {
        if (!b.Interactable || !b.IsActiveAndEnabled) return -1;
        int i = IndexOf(b.Object);
        if (i < 0) return -1;
        var c = CenterOf(elements[i]);
        if (c.X < 0f || c.Y < 0f || c.X > ScreenSize.X || c.Y > ScreenSize.Y) return -1;
        return HitIndex(c) == i ? i : -1;
    }

    /// <summary>The reachable buttons in reading order (rows top to bottom, then left to right).</summary>
    private int GatherCandidates()
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var b = elements[i].Button;
            if (b == null || ReachableIndex(b) != i) continue;
            if (n == candidates.Length) Array.Resize(ref candidates, n * 2);
            candidates[n++] = (i, CenterOf(elements[i]));
        }
        float band = 8f * Scale;
        for (int i = 1; i < n; i++)
        {
            var c = candidates[i];
            int j = i - 1;
            while (j >= 0 && ReadsAfter(candidates[j].Center, c.Center, band)) { candidates[j + 1] = candidates[j]; j--; }
            candidates[j + 1] = c;
        }
        return n;
    }

    private static bool ReadsAfter(Vector2 a, Vector2 b, float band) =>
        a.Y > b.Y + band || (MathF.Abs(a.Y - b.Y) <= band && a.X > b.X);

    private void FocusInOrder(int step)
    {
        int n = GatherCandidates();
        if (n == 0) { Focus(null); return; }
        int at = -1;
        if (focused != null)
            for (int i = 0; i < n; i++) if (elements[candidates[i].Index].Button == focused) { at = i; break; }
        int next = at < 0 ? (step > 0 ? 0 : n - 1) : ((at + step) % n + n) % n;
        Focus(elements[candidates[next].Index].Button);
    }

    private void FocusToward(Vector2 dir)
    {
        int n = GatherCandidates();
        int from = IndexOf(focused!.Object);
        if (from < 0) return;
        var origin = CenterOf(elements[from]);
        float best = float.MaxValue;
        Button? pick = null;
        for (int i = 0; i < n; i++)
        {
            if (candidates[i].Index == from) continue;
            var d = candidates[i].Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < best) { best = score; pick = elements[candidates[i].Index].Button; }
        }
        if (pick != null) Focus(pick);
    }

    private void Press(Button? over)
    {
        if (pressed != null) pressed.IsPressed = false;
        pressed = over;
        if (over != null) over.IsPressed = true;
    }

    private void Release(Button? over)
    {
        var b = pressed;
        pressed = null;
        if (b == null) return;
        b.IsPressed = false;
        if (b == over && b.Interactable && b.IsActiveAndEnabled)
            engine.Guard(b, "click", static x => ((Button)x).Click());
    }
}
