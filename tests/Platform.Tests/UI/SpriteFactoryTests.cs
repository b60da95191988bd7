/*
 * Checks generated sprites by reading their pixels back, with no stored reference pictures. The
 * Shapes table feeds one theory, which samples a filled and an empty point through Alpha and looks
 * for partly transparent pixels through HasSoftEdge. Panels are probed at chosen pixels, bad sizes
 * by their exception, and rounded rectangles by comparing two painting methods that must agree
 * exactly.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.UI;

public class SpriteFactoryTests
{
    /// <summary>
    /// Fractions keep the sample points independent of sprite size: 0.5 of 64 gives pixel 32, and
    /// 0.02 gives 1.28, cut to 1. The Min keeps a fraction of 1 on the last pixel instead of one
    /// past it.
    /// </summary>
    private static float Alpha(Sprite s, float fx, float fy) =>
        s.GetPixel(Math.Min(s.Width - 1, (int)(fx * s.Width)), Math.Min(s.Height - 1, (int)(fy * s.Height))).A;

    private static bool HasSoftEdge(Sprite s)
    {
        // Pixels holds four entries per pixel with alpha last, so starting at 3 and stepping by 4
        // visits alpha alone. One value from 21 to 234 is enough to pass.
        for (int i = 3; i < s.Pixels.Length; i += 4)
            if (s.Pixels[i] is > 20 and < 235) return true;
        return false;
    }

    public static TheoryData<string, Func<Sprite>, float, float, float, float> Shapes => new()
    {
        // name, maker, a point that is filled, a point that is empty (fractions of width and height)
        { "circle", () => SpriteFactory.Circle(64, Color.White), 0.5f, 0.5f, 0.02f, 0.02f },
        { "ring", () => SpriteFactory.Ring(64, 8, Color.White), 0.5f, 0.04f, 0.5f, 0.5f },
        { "star", () => SpriteFactory.Star(64, Color.White), 0.5f, 0.5f, 0.1f, 0.9f },
        { "rounded", () => SpriteFactory.RoundedRect(80, 40, 16, Color.White), 0.5f, 0.5f, 0.01f, 0.02f },
        { "arrow right", () => SpriteFactory.Arrow(64, 64, Color.White), 0.9f, 0.5f, 0.1f, 0.15f },
        { "arrow up", () => SpriteFactory.Arrow(64, 64, Color.White, ArrowDirection.Up), 0.5f, 0.1f, 0.5f, 0.97f },
        { "padlock", () => SpriteFactory.Padlock(64, Color.White), 0.2f, 0.7f, 0.5f, 0.66f },
        { "check", () => SpriteFactory.Check(64, Color.White), 0.41f, 0.74f, 0.2f, 0.2f },
        { "cross", () => SpriteFactory.Cross(64, Color.White), 0.5f, 0.5f, 0.5f, 0.2f },
        { "speaker on", () => SpriteFactory.Speaker(64, true, Color.White), 0.3f, 0.5f, 0.575f, 0.5f },
        { "speaker off", () => SpriteFactory.Speaker(64, false, Color.White), 0.74f, 0.5f, 0.575f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesAreFilledInsideEmptyOutsideAndSoftAtTheEdge(string name, Func<Sprite> make, float ix, float iy, float ox, float oy)
    {
        var s = make();
        Assert.True(Alpha(s, ix, iy) > 0.9f, $"{name}: not filled at ({ix}, {iy})");
        Assert.True(Alpha(s, ox, oy) < 0.1f, $"{name}: not empty at ({ox}, {oy})");
        Assert.True(HasSoftEdge(s), $"{name}: hard edges");
    }

    [Fact]
    public void PanelsShadeFromTopToBottomInsideTheirBorder()
    {
        var s = SpriteFactory.GradientPanel(40, 100, Color.Red, Color.Blue, radius: 8, border: Color.White, borderWidth: 3);
        // Rows 5 and 94 are the same distance from either end and clear of the 3 pixel border;
        // column 20 is clear of the rounded corners.
        var top = s.GetPixel(20, 5);
        var bottom = s.GetPixel(20, 94);
        Assert.True(top.R > 0.9f && top.B < 0.1f, top.ToString());
        Assert.True(bottom.B > 0.9f && bottom.R < 0.1f, bottom.ToString());
        // Alpha is overwritten before comparing, so this checks the border's colour but not its
        // opacity.
        Assert.Equal(Color.White, s.GetPixel(20, 1) with { A = 1 });
        var solid = SpriteFactory.Solid(3, 2, Color.Green);
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(Color.Green, solid.GetPixel(i % 3, i / 3)));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(100000, 100000)]
    public void ImpossibleSizesAreRefused(int w, int h)
    {
        // The huge case has 10,000,000,000 pixels, more than an int can count; an unchecked int
        // product would wrap to the positive 1,410,065,408, so testing the product's sign would
        // not catch it.
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteFactory.RoundedRect(w, h, 4, Color.White));
    }

    [Theory]
    // width, height, radius, border width (0: none)
    [InlineData(680, 450, 30, 3f)]
    [InlineData(81, 41, 16, 0f)]
    [InlineData(320, 70, 22, 3f)]
    [InlineData(64, 96, 14, 3f)]
    [InlineData(40, 40, 30, 5f)]
    [InlineData(472, 26, 13, 3f)]
    [InlineData(9, 200, 2.5f, 4.5f)]
    [InlineData(1, 1, 18, 3f)]
    [InlineData(200, 9, 0, 0f)]
    public void RoundedRectanglesMatchTheirPixelByPixelPainting(int width, int height, float radius, float borderWidth)
    {
        Color? border = borderWidth > 0f ? new Color(1, 1, 1, 0.55f) : null;
        var fill = new Color(0.2f, 0.4f, 0.9f, 0.8f);
        var fast = SpriteFactory.RoundedRect(width, height, radius, fill, border, borderWidth);
        var slow = SpriteFactory.RoundedRectEveryPixel(width, height, radius, fill, border, borderWidth);
        // The comparison has no tolerance. The cases include a radius of 30 on a 40 pixel square,
        // and borders of 4.5 that use up a width of 9.
        Assert.Equal(slow.Pixels, fast.Pixels);
    }
}
