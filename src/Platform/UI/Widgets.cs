using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>A picture made in code: RGBA pixels, row by row from the top. The desktop host uploads it once.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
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
}

/// <summary>The root of a UI hierarchy, laid out on the 1280x720 reference canvas and scaled to the window.</summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Canvases of greater order draw on top and take the pointer first.</summary>
    public int SortOrder { get; set; }
}

/// <summary>
/// The 2D layout of a UI object inside its parent's rectangle: anchors and pivot in 0..1 of the parent,
/// a size in reference pixels; the object's local position (x, y) offsets the pivot from the anchor point
/// (y up), its local rotation about z turns it and its local scale scales it (tweens drive these three).
/// </summary>
public sealed class LayoutRect : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Size in reference pixels, added to the anchors' span.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label.</summary>
public sealed class Label : Behaviour
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>A dark outline keeps text legible over the 3D view.</summary>
    public bool Outline { get; set; } = true;
}

public enum ImageFill { Simple, Horizontal, Vertical, Radial }

/// <summary>An image: a colour or a sprite with a tint; in a filled mode its fill amount is held within 0..1.</summary>
public sealed class Image : Behaviour
{
    private float fill = 1f;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public ImageFill FillMode { get; set; } = ImageFill.Simple;

    public float FillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>Whether a pointer press on this image is taken by it (stops clicks reaching what is behind).</summary>
    public bool BlocksPointer { get; set; } = true;
}

/// <summary>A button: looks for normal, hover, pressed and disabled; click handlers; the front-most
/// interactable button under the pointer takes the click.</summary>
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

    public void AddClickHandler(Action handler) => handlers.Add(handler);

    /// <summary>Runs the click handlers, as a completed press and release does.</summary>
    public void Click()
    {
        for (int i = 0; i < handlers.Count; i++) handlers[i]();
    }
}
