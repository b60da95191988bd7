using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// A place on the screen for something drawn outside the canvases (the host's own lines, pictures of the GUI
/// pass): a rectangle on the 1280x720 reference screen (y down) and the point of the screen it hangs from
/// (0..1 each way, y down). On another window it keeps its distance from that point at the canvases' scale,
/// so it moves with the canvas elements anchored there and never runs into them.
/// </summary>
public readonly record struct HudSlot(Vector2 Anchor, Rect Reference)
{
    /// <summary>The slot in window pixels for a window of <paramref name="screen"/> pixels.</summary>
    public Rect On(Vector2 screen)
    {
        float s = HudLayout.Scale(screen);
        var canvas = new Vector2(MathF.Max(1f, screen.X), MathF.Max(1f, screen.Y)) / s;
        var at = Anchor * canvas + (Reference.Position - Anchor * HudLayout.ReferenceSize);
        return new Rect(at.X * s, at.Y * s, Reference.Width * s, Reference.Height * s);
    }
}

/// <summary>
/// Where the HUD's pieces that are not canvas elements go, and the helpers that keep every piece apart. The
/// canvas elements themselves are anchored to the screen's corners and edges on the reference screen; since
/// the canvas never gets narrower than 1280 or shorter than 720 reference pixels (the scale is the smaller of
/// the two ratios), pieces that are apart on the reference screen only move further apart on any other.
/// </summary>
public static class HudLayout
{
    public static readonly Vector2 ReferenceSize = new(1280f, 720f);

    /// <summary>The frames counter in play: low in the middle, above the speed and gear and between the two pedal clusters.</summary>
    public static readonly HudSlot FrameCounter = new(new Vector2(0.5f, 1f), new Rect(350f, 564f, 580f, 34f));

    /// <summary>The host's notices in play (a saved screenshot): just above the frames counter.</summary>
    public static readonly HudSlot Notice = new(new Vector2(0.5f, 1f), new Rect(350f, 522f, 580f, 34f));

    /// <summary>The frames counter and notices elsewhere (the menus keep their top-left corner free).</summary>
    public static readonly HudSlot MenuFrameCounter = new(Vector2.Zero, new Rect(12f, 8f, 580f, 34f));
    public static readonly HudSlot MenuNotice = new(Vector2.Zero, new Rect(12f, 46f, 580f, 34f));

    /// <summary>The text size of the host's lines on the reference screen.</summary>
    public const float OverlayTextSize = 20f;

    /// <summary>Window pixels per reference pixel: the smaller of the two ratios, as the canvases use.</summary>
    public static float Scale(Vector2 screen)
    {
        float w = screen.X >= 1f && float.IsFinite(screen.X) ? screen.X : 1f;
        float h = screen.Y >= 1f && float.IsFinite(screen.Y) ? screen.Y : 1f;
        return MathF.Min(w / ReferenceSize.X, h / ReferenceSize.Y);
    }

    /// <summary>True when the two rectangles share more than a line.</summary>
    public static bool Overlap(in Rect a, in Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

/// <summary>
/// While enabled, the host's frames counter and notices take the HUD's slots for them (<see cref="HudLayout.FrameCounter"/>,
/// <see cref="HudLayout.Notice"/>); otherwise they keep to the menus' top-left corner.
/// </summary>
public sealed class HudOverlaySlots : Behaviour
{
    protected internal override void OnEnabled()
    {
        Engine.UI.FrameCounterSlot = HudLayout.FrameCounter;
        Engine.UI.NoticeSlot = HudLayout.Notice;
    }

    protected internal override void OnDisabled() => ToMenus();

    protected internal override void OnDestroyed() => ToMenus();

    private void ToMenus()
    {
        Engine.UI.FrameCounterSlot = HudLayout.MenuFrameCounter;
        Engine.UI.NoticeSlot = HudLayout.MenuNotice;
    }
}
