using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Builders for the menus' UI objects on the 1280x720 reference canvas: anchored rectangles, panels, text,
/// buttons with hover and press feedback, icons and bars. Positions offset the object's centre from its
/// anchor point, in reference pixels with y up.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A root canvas object of that draw order.</summary>
    public static SceneObject Canvas(Engine engine, string name, int sortOrder = 0)
    {
        var o = new SceneObject(engine, name);
        o.Add<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty rectangle anchored at one point of its parent.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        var r = o.Add<LayoutRect>();
        r.Anchor = anchor;
        r.Size = size;
        r.AnchoredPosition = position;
        return o;
    }

    /// <summary>A rectangle filling its parent, inset on every side.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0f)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        o.Add<LayoutRect>().Stretch(inset);
        return o;
    }

    /// <summary>A rounded panel of one colour; it takes pointer presses so nothing behind it is clicked.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, int radius = 22)
    {
        var o = Node(parent, name, anchor, size, position);
        var img = o.Add<Image>();
        img.Sprite = radius > 0 ? Sprites.Rounded((int)size.X, (int)size.Y, radius) : null;
        img.Color = color;
        return o;
    }

    /// <summary>A full-size image of one colour behind everything of its parent.</summary>
    public static Image Backdrop(SceneObject parent, string name, Color color, bool blocksPointer = true)
    {
        var o = Fill(parent, name);
        var img = o.Add<Image>();
        img.Color = color;
        img.BlocksPointer = blocksPointer;
        return img;
    }

    public static Label Text(SceneObject parent, string name, string text, float fontSize, Color color,
        Vector2 anchor, Vector2 size, Vector2 position = default, TextAlign align = TextAlign.Center)
    {
        var o = Node(parent, name, anchor, size, position);
        var l = o.Add<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Align = align;
        return l;
    }

    /// <summary>A text filling its parent.</summary>
    public static Label Caption(SceneObject parent, string name, string text, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var o = Fill(parent, name);
        var l = o.Add<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Align = align;
        return l;
    }

    public static Image Icon(SceneObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Vector2 position, Color color)
    {
        var o = Node(parent, name, anchor, size, position);
        var img = o.Add<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.BlocksPointer = false;
        return img;
    }

    /// <summary>
    /// A rounded button named after its handler, with a caption. It brightens under the pointer and darkens
    /// while pressed; the handler plays the click sound itself.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
        Color color, Action onClick, float fontSize = FontSizes.Button)
    {
        var o = Panel(parent, name, anchor, size, position, color, (int)MathF.Min(24f, size.Y * 0.3f));
        var b = o.Add<Button>();
        StyleButton(b);
        b.AddClickHandler(onClick);
        if (caption.Length > 0) Caption(o, "Text", caption, fontSize, Palette.Text);
        return b;
    }

    /// <summary>A round button carrying an icon.</summary>
    public static Button IconButton(SceneObject parent, string name, Sprite icon, Vector2 anchor, float size, Vector2 position, Color color, Action onClick)
    {
        var o = Node(parent, name, anchor, new Vector2(size), position);
        var img = o.Add<Image>();
        img.Sprite = Sprites.Circle;
        img.Color = color;
        var b = o.Add<Button>();
        StyleButton(b);
        b.AddClickHandler(onClick);
        Icon(o, "Icon", icon, Center, new Vector2(size * 0.6f), Vector2.Zero, Palette.Text);
        return b;
    }

    public static void StyleButton(Button b)
    {
        b.NormalColor = new Color(0.9f, 0.9f, 0.9f);
        b.HoverColor = Color.White;
        b.PressedColor = new Color(0.68f, 0.68f, 0.68f);
        b.DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.7f);
        b.Object.Get<Image>()!.Tint = b.NormalColor;
    }

    /// <summary>Margin of the focus ring around its button, reference pixels.</summary>
    public const float FocusMargin = 7f;

    /// <summary>
    /// Gives every button under <paramref name="root"/> a gold ring, drawn round it while it holds the
    /// keyboard or controller focus. The ring is the button's last child, so no child index changes.
    /// </summary>
    public static void AddFocusRings(SceneObject root)
    {
        var buttons = new List<Button>();
        root.GetAllInChildren(buttons, includeInactive: true);
        foreach (var b in buttons)
        {
            if (b.Object.Find("FocusRing") != null) continue;
            var size = b.Object.Get<LayoutRect>()?.Size ?? Vector2.Zero;
            if (size.X <= 0f || size.Y <= 0f) continue;
            bool round = b.Object.Get<Image>()?.Sprite == Sprites.Circle;
            var o = Fill(b.Object, "FocusRing", -FocusMargin);
            var img = o.Add<Image>();
            int w = (int)(size.X + 2f * FocusMargin), h = (int)(size.Y + 2f * FocusMargin);
            img.Sprite = Sprites.Outline(w, h, round ? Math.Min(w, h) / 2 : (int)MathF.Min(30f, h * 0.35f));
            img.Color = Palette.Gold;
            img.BlocksPointer = false;
            img.Enabled = false;
            o.Add<FocusRing>().Button = b;
        }
    }

    /// <summary>A horizontal progress bar filling from the left; returns the filling image (fill amount 0).</summary>
    public static Image Bar(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color fill)
    {
        var frame = Node(parent, name, anchor, size, position);
        var bg = frame.Add<Image>();
        bg.Sprite = Sprites.Rounded((int)size.X, (int)size.Y, (int)(size.Y * 0.5f));
        bg.Color = Palette.Ink.WithAlpha(0.85f);
        bg.BlocksPointer = false;
        var inner = Fill(frame, "Fill", 5f);
        var img = inner.Add<Image>();
        img.Sprite = Sprites.Rounded((int)size.X - 10, (int)size.Y - 10, (int)(size.Y * 0.5f) - 5);
        img.Color = fill;
        img.FillMode = ImageFill.Horizontal;
        img.FillAmount = 0f;
        img.BlocksPointer = false;
        return img;
    }

    /// <summary>The game's title, drawn as text: a shadowed word over an orange stripe with the tagline.</summary>
    public static SceneObject Title(SceneObject parent, string name, Vector2 anchor, Vector2 position, float scale = 1f)
    {
        var o = Node(parent, name, anchor, new Vector2(760, 230) * scale, position);
        Text(o, "Shadow", "RIDGEHAUL", FontSizes.Title * scale, Palette.Ink.WithAlpha(0.7f), Center, new Vector2(760, 130) * scale, new Vector2(6, 34) * scale);
        Text(o, "Word", "RIDGEHAUL", FontSizes.Title * scale, Palette.Gold, Center, new Vector2(760, 130) * scale, new Vector2(0, 40) * scale);
        var stripe = Panel(o, "Stripe", Center, new Vector2(520, 52) * scale, new Vector2(0, -52) * scale, Palette.Accent, (int)(14 * scale));
        stripe.Get<Image>()!.BlocksPointer = false;
        Caption(stripe, "Tagline", "OFF-ROAD DELIVERY", FontSizes.Body * scale, Palette.Text);
        return o;
    }
}

/// <summary>Shows its image (the ring round a button) while that button holds the keyboard or controller focus.</summary>
public sealed class FocusRing : Behaviour
{
    public Button? Button;
    private Image? image;

    protected override void EveryFrame()
    {
        image ??= Get<Image>();
        if (image is null || Button is null) return;
        bool on = Button.IsFocused && Button.Interactable;
        if (image.Enabled != on) image.Enabled = on;
    }
}
