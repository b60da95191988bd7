using System.Numerics;
using System.Text;

namespace RidgeHaul.Platform;

/// <summary>A picture made in code: RGBA pixels, row by row from the top. The desktop host uploads it once.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "Sprite sizes cannot be negative.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Sprite pixel data does not match its size.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Set by the renderer when it uploaded the pixels.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>The RGBA bytes of one pixel (x from the left, y from the top).</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>
/// The root of a UI hierarchy, laid out on the 1280x720 reference canvas and scaled to the window.
/// <para>
/// Scaling rule: the scale is s = min(W/1280, H/720), so the whole reference canvas always fits the window
/// with its proportions kept. The canvas then spans the whole window, W/s by H/s reference units (at least
/// 1280x720, wider on wide windows, taller on tall ones): anchors stretch to the real window edges, so
/// corner widgets stay in the corners and centred widgets stay centred. A window of zero size is treated as
/// one pixel, so nothing divides by zero.
/// </para>
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Canvases of greater order draw on top and take the pointer first.</summary>
    public int SortOrder { get; set; }

    protected internal override void OnEnabled() => Engine.UI.Register(this);
    protected internal override void OnDisabled() => Engine.UI.Unregister(this);
}

/// <summary>
/// The 2D layout of a UI object inside its parent's rectangle: anchors and pivot in 0..1 of the parent,
/// a size in reference pixels; the object's local position (x, y) offsets the pivot from the anchor point
/// (y up), its local rotation about z turns it and its local scale scales it (tweens drive these three).
/// <para>
/// The rectangle is: width and height = (AnchorMax − AnchorMin) × parent size + Size; the pivot sits at the
/// point between the two anchors weighted by Pivot, moved by the local position. With both anchors at the
/// same point, Size is simply the size; with anchors (0,0)–(1,1) and Size zero the rectangle fills its parent.
/// </para>
/// A UI object without a layout rectangle fills its parent.
/// </summary>
public sealed class LayoutRect : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Size in reference pixels, added to the anchors' span.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Both anchors at one point of the parent (0..1).</summary>
    public Vector2 Anchor
    {
        set { AnchorMin = value; AnchorMax = value; }
    }

    /// <summary>Anchors at the parent's corners: the rectangle stretches with it, inset by the negative size.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>The offset of the pivot from its anchor point, in reference pixels, y up (the local position's x and y).</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text label. Setting the text it already shows costs nothing: no allocation and no change is marked.
/// <see cref="SetNumber"/> shows an integer, formatting it only when it differs from the one shown. The text
/// is encoded to UTF-8 into the label's own buffer when it is next drawn, so a change allocates nothing unless
/// the text is longer than any the label has shown before.
/// </summary>
public sealed class Label : Behaviour
{
    private const int CachedNumbers = 10000;
    private const int MinimumBuffer = 64;
    private static readonly string?[] numberText = new string?[CachedNumbers];

    private string text = "";
    // Made with the label, so a label first shown in play (a message, a hint) allocates nothing then.
    private byte[] utf8 = new byte[MinimumBuffer];
    // The bytes of the text in the buffer, before its closing zero; -1 when the text changed since.
    private int utf8Length = -1;
    private int number;
    private bool showsNumber;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, text) || string.Equals(value, text, StringComparison.Ordinal)) return;
            text = value;
            utf8Length = -1;
            showsNumber = false;
            Version++;
        }
    }

    /// <summary>Counts the changes of the text (renderers re-measure only when it moves).</summary>
    public int Version { get; private set; }

    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>A dark outline keeps text legible over the 3D view.</summary>
    public bool Outline { get; set; } = true;
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>Shows an integer; nothing is formatted or allocated when it is the one already shown.</summary>
    public void SetNumber(int value)
    {
        if (showsNumber && value == number) return;
        string s = NumberText(value);
        Text = s;
        number = value;
        showsNumber = true;
    }

    /// <summary>Shows the characters, making a string only when they differ from the text shown.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(text.AsSpan())) return;
        Text = new string(chars);
    }

    /// <summary>The text as UTF-8 bytes followed by a zero byte; valid until the text changes.</summary>
    public ReadOnlySpan<byte> Utf8 => new(EncodedText(out int length), 0, length + 1);

    /// <summary>
    /// The label's buffer holding the text as UTF-8 in its first <paramref name="length"/> bytes, then a zero
    /// byte. The buffer is the label's own and is rewritten when the text changes.
    /// </summary>
    public byte[] EncodedText(out int length)
    {
        if (utf8Length < 0)
        {
            int n = Encoding.UTF8.GetByteCount(text);
            // Room for a line or two from the start, then grown in steps: a label whose texts vary in length
            // grows at most once or twice.
            if (utf8.Length < n + 1) utf8 = new byte[Math.Max(MinimumBuffer, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(n + 1)))];
            Encoding.UTF8.GetBytes(text, utf8);
            utf8[n] = 0;
            utf8Length = n;
        }
        length = utf8Length;
        return utf8;
    }

    /// <summary>The shared text of an integer: 0..9999 are made once and kept.</summary>
    public static string NumberText(int value)
    {
        if ((uint)value < CachedNumbers) return numberText[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the texts of the integers in a range a label will show (a gauge's), once.</summary>
    public static void PrepareNumbers(int from, int to)
    {
        for (int i = Math.Max(0, from); i <= Math.Min(to, CachedNumbers - 1); i++) NumberText(i);
    }
}

/// <summary>
/// How an image is cut by its fill amount: Horizontal fills from the left edge, Vertical from the bottom edge,
/// Radial clockwise from the top (twelve o'clock) around the centre. Simple ignores the amount.
/// </summary>
public enum ImageFill { Simple, Horizontal, Vertical, Radial }

/// <summary>
/// An image: a colour or a sprite with a tint; in a filled mode its fill amount is held within 0..1.
/// Switching the behaviour off (<see cref="Behaviour.Enabled"/>) stops drawing it, and it then takes no pointer.
/// The colour drawn is <see cref="Color"/> × <see cref="Tint"/>; a button on the same object sets the tint.
/// </summary>
public sealed class Image : Behaviour
{
    private float fill = 1f;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Multiplied with the colour; buttons drive it with their state colours.</summary>
    public Color Tint { get; set; } = Color.White;
    public ImageFill FillMode { get; set; } = ImageFill.Simple;

    public float FillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>Whether a pointer press on this image is taken by it (stops clicks reaching what is behind).</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>The colour this image is drawn in.</summary>
    public Color DrawColor => Color * Tint;
}

/// <summary>A button: looks for normal, hover, pressed and disabled; click handlers; the front-most
/// interactable button under the pointer takes the click.
/// The state colour becomes the tint of the <see cref="Image"/> on the same object.
/// </summary>
public sealed class Button : Behaviour
{
    private readonly List<Action> handlers = new();

    public bool Interactable { get; set; } = true;
    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.55f, 0.55f, 0.55f, 0.8f);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>Holds the keyboard or controller focus (shown in the hover colour).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Completed clicks (tests and scripts check it).</summary>
    public int ClickCount { get; private set; }

    /// <summary>The colour of the button's present state.</summary>
    public Color StateColor =>
        !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered || IsFocused ? HoverColor : NormalColor;

    public void AddClickHandler(Action handler) => handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveClickHandler(Action handler) => handlers.Remove(handler);

    public void ClearClickHandlers() => handlers.Clear();

    public int HandlerCount => handlers.Count;

    /// <summary>
    /// Runs the click handlers, as a completed press and release does: the click sound of the UI plays first.
    /// A button that is not interactable, switched off or on an inactive object does nothing.
    /// </summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        ClickCount++;
        var sound = Engine.UI.ClickSound;
        if (sound != null && !sound.IsDestroyed) sound.Play();
        // A handler may add or remove handlers; those take effect from the next click.
        int n = handlers.Count;
        for (int i = 0; i < n && i < handlers.Count; i++) handlers[i]();
    }

    /// <summary>Applies the state colour to the image on the same object.</summary>
    internal void ApplyTint()
    {
        var img = Object.Get<Image>();
        if (img != null) img.Tint = StateColor;
    }

    protected internal override void OnDisabled()
    {
        IsHovered = false;
        IsPressed = false;
        IsFocused = false;
        ApplyTint();
    }
}
