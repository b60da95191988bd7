using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The pictures of the menus, made once and shared by every scene and every load. White shapes take their
/// image's colour, so one rounded panel serves every button of that size.
/// </summary>
public static class Sprites
{
    private static readonly object gate = new();
    private static readonly Dictionary<(int, int, int), Sprite> rounded = new();
    private static Sprite? star, padlock, tick, speakerOn, speakerOff, noteOn, noteOff, circle, medal, levelGreen, levelBlue, arrowLeft, arrowRight, barFrame;

    /// <summary>A white rounded rectangle of that size in reference pixels.</summary>
    public static Sprite Rounded(int width, int height, int radius = 18)
    {
        lock (gate)
        {
            var key = (width, height, radius);
            if (!rounded.TryGetValue(key, out var s))
            {
                s = SpriteFactory.RoundedRect(Math.Max(1, width), Math.Max(1, height), radius, Color.White, new Color(1, 1, 1, 0.55f), 3f);
                rounded[key] = s;
            }
            return s;
        }
    }

    private static readonly Dictionary<(int, int, int), Sprite> outlines = new();

    /// <summary>A white rounded outline of that size, for the keyboard focus ring.</summary>
    public static Sprite Outline(int width, int height, int radius)
    {
        lock (gate)
        {
            var key = (width, height, radius);
            if (!outlines.TryGetValue(key, out var s))
            {
                s = SpriteFactory.RoundedRect(Math.Max(8, width), Math.Max(8, height), radius, Color.Clear, Color.White, 5f);
                outlines[key] = s;
            }
            return s;
        }
    }

    public static Sprite Star => Once(ref star, () => SpriteFactory.Star(64, Color.White));
    public static Sprite Padlock => Once(ref padlock, () => SpriteFactory.Padlock(64, Color.White));
    public static Sprite Tick => Once(ref tick, () => SpriteFactory.Check(64, Color.White));
    public static Sprite Circle => Once(ref circle, () => SpriteFactory.Circle(64, Color.White));
    public static Sprite ArrowLeft => Once(ref arrowLeft, () => SpriteFactory.Arrow(64, 64, Color.White, ArrowDirection.Left));
    public static Sprite ArrowRight => Once(ref arrowRight, () => SpriteFactory.Arrow(64, 64, Color.White, ArrowDirection.Right));

    /// <summary>The on and off icons of the settings toggles: a speaker with waves, and one struck through.</summary>
    public static Sprite SoundOn => Once(ref speakerOn, () => SpriteFactory.Speaker(64, true, Color.White));
    public static Sprite SoundOff => Once(ref speakerOff, () => SpriteFactory.Speaker(64, false, Color.White));

    /// <summary>The on and off marks of a toggle: a tick in a green disc, a cross in a red one.</summary>
    public static Sprite ToggleOn => Once(ref noteOn, () => Badge(Palette.Go, SpriteFactory.Check(48, Color.White)));
    public static Sprite ToggleOff => Once(ref noteOff, () => Badge(Palette.Danger, SpriteFactory.Cross(48, Color.White)));

    /// <summary>The badge of a level finished with three stars.</summary>
    public static Sprite Medal => Once(ref medal, () => Badge(Palette.Gold, SpriteFactory.Star(44, Color.White)));

    /// <summary>The look of an open level's button.</summary>
    public static Sprite LevelOpen => Once(ref levelGreen, () => SpriteFactory.GradientPanel(150, 150, Color.Hex(0x5BC46A), Color.Hex(0x2E8A3D), 22f, Color.Hex(0xDFF5E2), 4f));

    /// <summary>The look of a locked level's button, with its padlock in the corner.</summary>
    public static Sprite LevelLocked => Once(ref levelBlue, () => Overlay(
        SpriteFactory.GradientPanel(150, 150, Color.Hex(0x4A8AD0), Color.Hex(0x24578F), 22f, Color.Hex(0xD8E7F7), 4f),
        SpriteFactory.Padlock(40, Color.Hex(0xFFFFFF, 0.9f)), 104, 6));

    public static Sprite BarFrame => Once(ref barFrame, () => SpriteFactory.RoundedRect(640, 36, 18f, Color.Hex(0x0B1118, 0.8f), Color.Hex(0xFFFFFF, 0.7f), 3f));

    private static Sprite Once(ref Sprite? slot, Func<Sprite> make)
    {
        lock (gate) return slot ??= make();
    }

    /// <summary>A coloured disc with a white picture in its middle.</summary>
    private static Sprite Badge(Color disc, Sprite mark)
    {
        var baseDisc = SpriteFactory.Circle(64, disc);
        return Overlay(baseDisc, mark, (64 - mark.Width) / 2, (64 - mark.Height) / 2);
    }

    /// <summary>Draws one sprite over another at a pixel offset (from the top-left), blending by alpha.</summary>
    private static Sprite Overlay(Sprite under, Sprite over, int ox, int oy)
    {
        var px = (byte[])under.Pixels.Clone();
        for (int y = 0; y < over.Height; y++)
        {
            int ty = y + oy;
            if (ty < 0 || ty >= under.Height) continue;
            for (int x = 0; x < over.Width; x++)
            {
                int tx = x + ox;
                if (tx < 0 || tx >= under.Width) continue;
                int s = (y * over.Width + x) * 4, d = (ty * under.Width + tx) * 4;
                float a = over.Pixels[s + 3] / 255f;
                if (a <= 0f) continue;
                for (int k = 0; k < 3; k++) px[d + k] = (byte)(over.Pixels[s + k] * a + px[d + k] * (1f - a));
                px[d + 3] = (byte)Math.Max(px[d + 3], over.Pixels[s + 3]);
            }
        }
        return new Sprite(under.Name + "+" + over.Name, under.Width, under.Height, px);
    }
}
