/*
 * Holds the shared colours as read-only values and the text sizes as constants; UiKit sets them on
 * images and labels, while Sprites paints a few into badge pictures it keeps.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The colours of the menus and the HUD: dusk-blue panels, warm orange actions, gold stars.</summary>
public static class Palette
{
    /// <summary>
    /// Opaque here; UiKit thins it with WithAlpha, to 0.7 for the title's shadow and 0.85 behind
    /// progress bars.
    /// </summary>
    public static readonly Color Ink = Color.Hex(0x16202B);
    public static readonly Color Panel = Color.Hex(0x1F2E3E, 0.92f);
    public static readonly Color PanelLight = Color.Hex(0x2C4258, 0.95f);
    public static readonly Color Scrim = Color.Hex(0x0B1118, 0.6f);
    public static readonly Color Accent = Color.Hex(0xF28C28);
    public static readonly Color AccentDark = Color.Hex(0xB8611A);
    /// <summary>
    /// Painted into the cached ToggleOn disc, so it must be set before that sprite is first made.
    /// </summary>
    public static readonly Color Go = Color.Hex(0x3FA34D);
    public static readonly Color Locked = Color.Hex(0x2F6FB5);
    public static readonly Color Danger = Color.Hex(0xD6453D);
    public static readonly Color Neutral = Color.Hex(0x5C6B7F);
    public static readonly Color Gold = Color.Hex(0xFFC83D);
    public static readonly Color StarEmpty = Color.Hex(0x0E151D, 0.55f);
    public static readonly Color Text = Color.Hex(0xFFF6E5);
    public static readonly Color TextDim = Color.Hex(0xC9D3DE);
    public static readonly Color Sky = Color.Hex(0x6FA8DC);
}

/// <summary>Text sizes on the 1280x720 reference canvas.</summary>
public static class FontSizes
{
    public const float Title = 104f;
    public const float Heading = 52f;
    /// <summary>
    /// Must stay const, because UiKit.Button uses it as a default parameter value.
    /// </summary>
    public const float Button = 34f;
    public const float Body = 26f;
    public const float Small = 20f;
}
