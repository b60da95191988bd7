/*
 * Checks that labels keep their text, version and UTF-8 bytes in step, that GUI commands come out
 * in the right order and place, and that both settle to zero allocations. Label tests build
 * widgets through UiFixture, change the text and read the result from the label or from the
 * collected draw list. GUI tests add Drawer behaviours, whose OnGuiPass issues one rectangle, and
 * then read the engine's command list. The allocation checks first run the same work unmeasured,
 * so that buffers can reach their size.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.UI;

public class LabelTests
{
    [Fact]
    public void SettingTheSameTextChangesNothingAndAllocatesNothing()
    {
        var f = new UiFixture();
        Label label;
        using (f.Engine.Building()) label = f.Widget("Time", f.Canvas(), new(0.5f, 0.5f), new(100, 40), image: false).Add<Label>();
        label.Text = "01:29";
        int version = label.Version;
        // Kept to compare by reference later: an unchanged text must hand back this same array and
        // not an equal copy.
        var bytes = label.EncodedText(out _);
        label.Text = new string("01:29".AsSpan()); // equal text, another string
        label.SetText("01:29".AsSpan());
        Assert.Equal(version, label.Version);
        Assert.Same(bytes, label.EncodedText(out int length));
        // Utf8 includes the closing zero byte while the reported length leaves it out, hence six
        // bytes here and a length of 5.
        Assert.Equal("01:29\0"u8.ToArray(), label.Utf8.ToArray());
        Assert.Equal(5, length);

        label.SetNumber(42);
        Assert.Equal("42", label.Text);
        // Going from "01:29" to "42" is one change and raises the version by one. The repeats
        // below must leave it there.
        Assert.Equal(version + 1, label.Version);
        var draw = new List<UiDrawItem>(16);
        for (int i = 0; i < 3; i++) { label.SetNumber(42); label.SetText("42"); f.Engine.UI.CollectDrawList(draw); }
        // Counts bytes allocated by this thread alone, so the work measured has to run on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            label.SetNumber(42);
            label.SetText("42".AsSpan());
            label.Text = "42";
            f.Engine.UI.CollectDrawList(draw);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version + 1, label.Version);
        // The buffer may be longer than the text, so the slice takes the two digits and the
        // closing zero.
        Assert.Equal("42\0"u8.ToArray(), draw[0].Utf8![..(draw[0].Utf8Length + 1)]);

        label.Text = "Ünïcode";
        // Ü and ï take two bytes each, so seven characters become nine bytes and the zero. A
        // length counted in characters would cut the text short.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("Ünïcode\0"), label.Utf8.ToArray());
        label.SetNumber(42);   // back to the number: it shows again even though it was the last number
        Assert.Equal("42", label.Text);
    }

    /// <summary>
    /// A HUD in play: the countdown ticks, the speed and the distance to the goal change, each to a text the
    /// label has not shown before (made ahead, as the game makes its texts). Once every label has shown a text
    /// as long as its longest, changing and collecting the draw list allocates nothing, and every item carries
    /// the bytes of its label's text at that moment.
    /// </summary>
    [Fact]
    public void ChangingTextsToOnesNeverShownAllocatesNothing()
    {
        var f = new UiFixture();
        var labels = new Label[3];
        using (f.Engine.Building())
        {
            var canvas = f.Canvas();
            for (int i = 0; i < labels.Length; i++)
                labels[i] = f.Widget("L" + i, canvas, new(0.2f + 0.3f * i, 0.5f), new(200, 40), image: false).Add<Label>();
        }
        // Two stretches of new texts: the second counts when the first allocated (see SteadyAllocation).
        const int Frames = 790, Stretch = 390;
        // 790 frames are 10 to warm up and two stretches of 390. The texts are made ahead so that
        // building strings is not counted as the label's allocation.
        var texts = new string[labels.Length][];
        for (int k = 0; k < labels.Length; k++) texts[k] = new string[Frames];
        for (int i = 0; i < Frames; i++)
        {
            // Runs from 13:10 down to 00:01 and stays at five characters.
            texts[0][i] = $"{(Frames - i) / 60:00}:{(Frames - i) % 60:00}";
            // Steps by 7 and wraps below 190. Three digits first appear at i = 15 with 105, after
            // the warm-up, so a buffer may still grow during the first stretch.
            texts[1][i] = (i * 7 % 190).ToString(System.Globalization.CultureInfo.InvariantCulture) + " km/h";
            // The prefix on every third text makes the length jump up and down, and its è makes
            // bytes and characters differ. The first text, at 4000 m, is already the longest.
            texts[2][i] = (i % 3 == 0 ? "près de " : "") + (4000 - 5 * i).ToString(System.Globalization.CultureInfo.InvariantCulture) + " m";
        }
        var draw = new List<UiDrawItem>(16);
        void Show(int i)
        {
            for (int k = 0; k < labels.Length; k++) labels[k].Text = texts[k][i];
            f.Host.RunFrames(1);
            f.Engine.UI.CollectDrawList(draw);
        }
        // Shared with the measured lambda, so a second stretch carries on with fresh texts where
        // the first stopped.
        int shown = 0;
        for (; shown < 10; shown++) Show(shown);
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            for (int end = shown + Stretch; shown < end; shown++) Show(shown);
        }, most: 2));
        for (int k = 0; k < labels.Length; k++)
        {
            var item = draw[k];
            // The last text shown has index shown − 1. Only Utf8Length bytes are decoded, since
            // the rest of the buffer may hold remains of a longer text.
            Assert.Equal(texts[k][shown - 1], System.Text.Encoding.UTF8.GetString(item.Utf8!, 0, item.Utf8Length));
            Assert.Equal(0, item.Utf8![item.Utf8Length]);
        }
    }

    /// <summary>
    /// 1234 must give the same string object twice; for −7 and 123456 only the content is checked.
    /// </summary>
    [Fact]
    public void NumberTextIsSharedForSmallValues()
    {
        Assert.Same(Label.NumberText(1234), Label.NumberText(1234));
        Assert.Equal("-7", Label.NumberText(-7));
        Assert.Equal("123456", Label.NumberText(123456));
    }
}

public class GuiTests
{
    /// <summary>Draws one rectangle at a set depth, optionally turned about its centre.</summary>
    private sealed class Drawer : Behaviour
    {
        /// <summary>
        /// Null leaves the depth untouched, which shows what a behaviour gets when it sets none.
        /// </summary>
        public int? SetDepth;
        public Rect Rect = new(10, 10, 20, 20);
        public float Angle;
        /// <summary>
        /// Each drawer makes its own sprite, and the order test tells the drawers apart by it.
        /// </summary>
        public Sprite Picture = SpriteFactory.Solid(2, 2, Color.White);
        public Matrix3x2 SeenMatrix;

        protected internal override void OnGuiPass(Gui gui)
        {
            if (SetDepth is int d) gui.Depth = d;
            // Read before the drawer turns anything, so it shows the matrix the behaviour was
            // handed.
            SeenMatrix = gui.Matrix;
            var saved = gui.Matrix;
            if (Angle != 0) gui.RotateAroundPivot(Angle, Rect.Center);
            gui.DrawTexture(Rect, Picture);
            // Undoes the turn, which is meant for this one rectangle.
            gui.Matrix = saved;
        }
    }

    private static Drawer Add(Engine e, string name, int? depth, float angle = 0)
    {
        var d = new SceneObject(e, name).Add<Drawer>();
        d.SetDepth = depth;
        d.Angle = angle;
        return d;
    }

    [Fact]
    public void GreaterDepthDrawsFirstEqualDepthsKeepTheirOrderAndEachBehaviourKeepsItsOwnDepth()
    {
        var f = new UiFixture();
        Drawer a, b, c, d;
        using (f.Engine.Building())
        {
            a = Add(f.Engine, "A", 0);
            b = Add(f.Engine, "B", 1);    // drawn first: furthest back
            c = Add(f.Engine, "C", null); // never sets a depth: 0, not B's 1
            d = Add(f.Engine, "D", 0);
        }
        f.Host.RunFrames(2);
        var order = new List<Sprite?>();
        foreach (var cmd in f.Engine.Gui.Commands) order.Add(cmd.Sprite);
        Assert.Equal(new[] { b.Picture, a.Picture, c.Picture, d.Picture }, order);
        Assert.Equal(1, f.Engine.Gui.Commands[0].Depth);
        Assert.Equal(1280, f.Engine.Gui.ScreenWidth);
        Assert.Equal(720, f.Engine.Gui.ScreenHeight);
    }

    [Fact]
    public void RotatingAboutAPivotTurnsClockwiseOnScreenAndTheMatrixIsFreshForEachBehaviour()
    {
        var f = new UiFixture();
        Drawer turned, next;
        using (f.Engine.Building())
        {
            turned = Add(f.Engine, "Turned", 0, angle: 90);
            // The centre is (1136 + 64, 576 + 64) = (1200, 640), the pivot Drawer turns about.
            turned.Rect = new Rect(1136, 576, 128, 128);
            next = Add(f.Engine, "Next", 0);
        }
        f.Host.RunFrames(1);
        var cmd = f.Engine.Gui.Commands[0];
        // The top-left corner goes round to the top-right: a clockwise quarter turn about (1200, 640).
        var tl = cmd.TopLeft;
        Assert.True(Vector2.Distance(new Vector2(1264, 576), tl) < 0.01f, tl.ToString());
        Assert.Equal(90f, cmd.RotationDegrees, 3);
        Assert.Equal(Matrix3x2.Identity, next.SeenMatrix);
        Assert.Equal(Matrix3x2.Identity, f.Engine.Gui.Commands[1].Matrix);
    }

    [Fact]
    public void AGuiPassAllocatesNothingOnceWarm()
    {
        var f = new UiFixture();
        // Depths run 0, 1, 2 and round again, so the commands are not issued in drawing order and
        // sorting is part of what is measured.
        using (f.Engine.Building())
            for (int i = 0; i < 10; i++) Add(f.Engine, "G" + i, i % 3, angle: i * 10);
        f.Host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the GUI pass directly, which leaves the rest of a frame out of the measurement.
        for (int i = 0; i < 50; i++) f.Engine.RunGuiPass();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still one command for each drawer after many passes, so a pass replaces the earlier
        // commands and does not add to them.
        Assert.Equal(10, f.Engine.Gui.CommandCount);
    }
}
