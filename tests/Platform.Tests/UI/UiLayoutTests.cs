/*
 * Checks where UI objects land in the window, in what order they are drawn, and how canvas, window
 * and local coordinates convert. Each test builds its own UiFixture, places widgets under a
 * canvas, and reads the result from the draw list or from the engine's UI queries. The reference
 * size is 1280x720, and the scale is the smaller of the two window-to-reference ratios. Anchors,
 * pivots and local positions count y upwards, while window points and the expected corners count y
 * downwards, so signs flip between setup and assertion.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.UI;

public class UiLayoutTests
{
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        // Measures straight-line distance, so the tolerance covers both axes together. A NaN
        // coordinate makes the comparison false and fails the test.
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    // Window size; expected top-left and bottom-right of a centred 200x100 box and of a box pinned
    // 10 px right and 20 px down from the top-left corner, then the top-right corner of a 100x100 box pinned there.
    public static TheoryData<float, float, Vector2, Vector2, Vector2, Vector2, Vector2> Windows => new()
    {
        { 1280, 720, new(540, 310), new(740, 410), new(10, 20), new(110, 70), new(1180, 0) },
        { 2560, 1440, new(1080, 620), new(1480, 820), new(20, 40), new(220, 140), new(2360, 0) },
        // Wider than the reference: same scale, the canvas widens and corners follow the window.
        { 1920, 720, new(860, 310), new(1060, 410), new(10, 20), new(110, 70), new(1820, 0) },
        // Taller: the canvas grows downwards, the centre stays centred.
        { 1280, 1080, new(540, 490), new(740, 590), new(10, 20), new(110, 70), new(1180, 0) },
        // Half size: everything at half scale.
        { 640, 360, new(270, 155), new(370, 205), new(5, 10), new(55, 35), new(590, 0) },
    };

    /// <summary>
    /// In the 1920x720 row the ratios are 1.5 and 1, so the scale is 1 and the 200 wide box spans
    /// 960 - 100 to 960 + 100. At 2560x1440 the scale is 2 and the same box spans 1280 - 200 to
    /// 1280 + 200.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void AnchorsPivotAndSizeScaleWithTheWindow(float w, float h, Vector2 centreTl, Vector2 centreBr, Vector2 cornerTl, Vector2 cornerBr, Vector2 rightTl)
    {
        var f = new UiFixture(w, h);
        using (f.Engine.Building())
        {
            var canvas = f.Canvas();
            f.Widget("Centre", canvas, new(0.5f, 0.5f), new(200, 100));
            // Anchor (0, 1) is the parent's top-left corner, and -20 moves down because y points
            // up here. Widget leaves the pivot at the centre, so the next line moves it to the
            // box's own top-left; otherwise the offset would place the middle of the box.
            var corner = f.Widget("Corner", canvas, new(0, 1), new(100, 50), new(10, -20));
            corner.Get<LayoutRect>()!.Pivot = new(0, 1);
            var right = f.Widget("Right", canvas, new(1, 1), new(100, 100));
            // With its pivot at its own top-right, the box lies wholly inside the corner: 1280 -
            // 100 gives a left edge of 1180.
            right.Get<LayoutRect>()!.Pivot = new(1, 1);
        }
        var c = f.ItemOf("Centre");
        Near(centreTl, c.TopLeft);
        Near(centreBr, c.BottomRight);
        var k = f.ItemOf("Corner");
        Near(cornerTl, k.TopLeft);
        Near(cornerBr, k.BottomRight);
        Near(rightTl, f.ItemOf("Right").TopLeft);
        Assert.Equal(MathF.Min(w / 1280f, h / 720f), f.Engine.UI.Scale, 4);
    }

    [Fact]
    public void ChildrenFollowTheirParentsRectangleTurnAndScale()
    {
        var f = new UiFixture();
        SceneObject panel;
        using (f.Engine.Building())
        {
            var canvas = f.Canvas();
            panel = f.Widget("Panel", canvas, new(0.5f, 0.5f), new(200, 100));
            var inset = new SceneObject(f.Engine, "Inset", panel);
            inset.Add<LayoutRect>().Stretch(10);
            inset.Add<Image>();
            new SceneObject(f.Engine, "Fill", panel).Add<Image>();
            f.Widget("Pin", panel, new(1, 1), new(20, 20));
        }
        // The panel covers (540, 310) to (740, 410), and an inset of 10 on each side gives these
        // corners. Pin is centred on the panel's top-right corner (740, 310), so half of its 20
        // pixels puts its top-left at (730, 300).
        Near(new(550, 320), f.ItemOf("Inset").TopLeft);
        Near(new(730, 400), f.ItemOf("Inset").BottomRight);
        Near(new(540, 310), f.ItemOf("Fill").TopLeft);   // no layout rectangle: fills the parent
        Near(new(740, 410), f.ItemOf("Fill").BottomRight);
        Near(new(730, 300), f.ItemOf("Pin").TopLeft);

        // A quarter turn about z (counter-clockwise, y up) carries the children with it.
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var turned = f.ItemOf("Panel");
        // The panel's top-left is (-100, 50) from its centre with y up. A quarter turn makes that
        // (-50, -100), which is (590, 460) in the window around (640, 360).
        Near(new(590, 460), turned.TopLeft);
        // The angle changes sign because the draw item's rotation is given for a y-down window.
        Assert.Equal(-90f, turned.RotationDegrees, 2);
        Near(new(590, 260), f.ItemOf("Pin").Center);

        // Half scale about the pivot; the tween-driven local position moves it in reference pixels, y up.
        panel.Transform.LocalRotation = Quaternion.Identity;
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        panel.Transform.LocalPosition = new Vector3(100, 50, 0);
        // The centre moves to (740, 310) and the size halves to 100x50, so the corners lie 50 and
        // 25 pixels from it.
        Near(new(690, 285), f.ItemOf("Panel").TopLeft);
        Near(new(790, 335), f.ItemOf("Panel").BottomRight);
        Near(new(690, 285), f.ItemOf("Fill").TopLeft);
    }

    [Fact]
    public void DrawOrderIsCanvasOrderThenHierarchyAndHiddenThingsAreLeftOut()
    {
        var f = new UiFixture();
        using (f.Engine.Building())
        {
            // Top is made before Back, so creation order alone would give the wrong list; its
            // higher sort order has to put T1 last. B1a must come straight after its parent B1 and
            // before the sibling B2.
            var top = f.Canvas("Top", sortOrder: 5);
            f.Widget("T1", top, new(0.5f, 0.5f), new(10, 10));
            var back = f.Canvas("Back", sortOrder: -1);
            var b1 = f.Widget("B1", back, new(0.5f, 0.5f), new(10, 10));
            f.Widget("B1a", b1, new(0.5f, 0.5f), new(10, 10));
            f.Widget("B2", back, new(0.5f, 0.5f), new(10, 10));
            f.Widget("Hidden", back, new(0.5f, 0.5f), new(10, 10)).SetActive(false);
            f.Widget("Off", back, new(0.5f, 0.5f), new(10, 10)).Get<Image>()!.Enabled = false;
            var text = f.Widget("Text", back, new(0.5f, 0.5f), new(100, 40), image: false);
            text.Add<Label>().Text = "Hello";
        }
        var names = f.DrawList().ConvertAll(d => d.Object.Name);
        Assert.Equal(new[] { "B1", "B1a", "B2", "Text", "T1" }, names);
        var label = f.ItemOf("Text", UiDrawKind.Label);
        Assert.Equal("Hello", label.Text);
        Assert.Equal(28f, label.FontSize, 3);
        // Utf8Length leaves out the closing zero byte, so the slice takes one byte more to prove
        // that the terminator is there: five letters and a zero.
        Assert.Equal("Hello\0"u8.ToArray(), label.Utf8![..(label.Utf8Length + 1)]);
    }

    [Fact]
    public void FontSizeAndFillFollowTheScale()
    {
        var f = new UiFixture(2560, 1440);
        using (f.Engine.Building())
        {
            var canvas = f.Canvas();
            var o = f.Widget("Bar", canvas, new(0.5f, 0.5f), new(200, 20));
            var img = o.Get<Image>()!;
            img.FillMode = ImageFill.Horizontal;
            // An amount above 1 must reach the draw item as 1.
            img.FillAmount = 1.7f;
            o.Add<Label>().Text = "x";
        }
        // The label has the default size of 28, as in the draw order test, doubled by this
        // window's scale of 2.
        Assert.Equal(56f, f.ItemOf("Bar", UiDrawKind.Label).FontSize, 3);
        Assert.Equal(1f, f.ItemOf("Bar").FillAmount);
        f.Engine.FindByName("Bar")!.Get<Image>()!.FillAmount = float.NaN;
        Assert.DoesNotContain(f.DrawList(), d => d.Kind == UiDrawKind.Image); // filled to nothing: not drawn
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 720)]
    [InlineData(1280, 0)]
    [InlineData(1, 1)]
    [InlineData(-5, -5)]
    [InlineData(float.NaN, 720)]
    [InlineData(float.PositiveInfinity, 720)]
    public void DegenerateWindowsGiveFiniteLayoutsAndNoErrors(float w, float h)
    {
        // The sizes include zero, negative, NaN and infinite values, which could otherwise carry a
        // division by zero or a NaN into the layout. The fixture rethrows faults, so an exception
        // while the click's frames run also fails the test.
        var f = new UiFixture(w, h);
        using (f.Engine.Building())
        {
            var canvas = f.Canvas();
            var stretch = new SceneObject(f.Engine, "Stretch", canvas);
            stretch.Add<LayoutRect>().Stretch(20);
            stretch.Add<Image>();
            stretch.Add<Button>();
            f.Widget("Centre", canvas, new(0.5f, 0.5f), new(200, 100)).Add<Label>().Text = "12";
        }
        f.Click(new Vector2(0, 0));
        foreach (var d in f.DrawList())
        {
            var m = d.Matrix;
            // These six entries are the whole 3x2 matrix: turn and scale in the first two rows,
            // translation in the third.
            Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M21) &&
                        float.IsFinite(m.M22) && float.IsFinite(m.M31) && float.IsFinite(m.M32), $"{d.Object.Name}: {m}");
            Assert.True(float.IsFinite(d.FontSize));
        }
        var p = f.Engine.UI.ScreenToCanvas(new Vector2(3, 4));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        // The scale must also stay above zero, since converting a window point back to the canvas
        // has to undo it.
        Assert.True(float.IsFinite(f.Engine.UI.Scale) && f.Engine.UI.Scale > 0f);
        Assert.Empty(f.Log.Lines);
    }

    [Theory]
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(1920, 1080, 640, 360, 960, 540)]
    [InlineData(1920, 720, 0, 0, 320, 0)]      // the reference area sits centred in a wide window
    [InlineData(1280, 1080, 1280, 720, 1280, 900)]
    public void CanvasCoordinatesMapToTheCentredReferenceArea(float w, float h, float cx, float cy, float sx, float sy)
    {
        // Canvas coordinates here start at the top-left of the reference area and count downwards.
        // At 1280x1080 the scale is 1 and 360 pixels of height are spare, so the area starts at
        // 180 and canvas y 720 lands on 900. At 1920x1080 the scale of 1.5 takes 640 to 960.
        var f = new UiFixture(w, h);
        var screen = f.Engine.UI.CanvasToScreen(new Vector2(cx, cy));
        Near(new Vector2(sx, sy), screen);
        Near(new Vector2(cx, cy), f.Engine.UI.ScreenToCanvas(screen));
    }

    [Fact]
    public void QueriesReportWhereAnObjectIs()
    {
        var f = new UiFixture();
        SceneObject o;
        // Anchor (0, 0) is the bottom-left corner, so 150 up from it in a 720 high window is y
        // 570. Half the size, 100, then gives the bounds' top-left of (50, 470).
        using (f.Engine.Building()) o = f.Widget("Stick", f.Canvas(), new(0, 0), new(200, 200), new(150, 150));
        Assert.True(f.Engine.UI.TryGetScreenCenter(o, out var c));
        Near(new(150, 570), c);
        Assert.True(f.Engine.UI.TryGetScreenBounds(o, out var r));
        Assert.Equal(new Rect(50, 470, 200, 200), r);
        Assert.True(f.Engine.UI.ScreenToLocal(o, new Vector2(200, 520), out var local));
        // Local coordinates run from the object's centre with y up: (200, 520) is 50 right of and
        // 50 above (150, 570).
        Near(new(50, 50), local);
        o.SetActive(false);
        // The queries are checked again after a frame has run with the object hidden.
        f.Host.RunFrames(1);
        Assert.False(f.Engine.UI.TryGetScreenCenter(o, out _));
    }
}
