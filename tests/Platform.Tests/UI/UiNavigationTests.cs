/*
 * Checks moving button focus by keyboard and pad, and clicking the focused button. Menu builds the
 * layout that the tests share in form but not in state: each call makes a new fixture, buttons and
 * click list. Key and pad helpers run one frame for the press and one for the release, so focus
 * can be read as soon as they return.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.UI;

public class UiNavigationTests
{
    // Three buttons in a row, one under the middle one; made in a shuffled order so reading order matters.
    private static (UiFixture f, Dictionary<string, Button> b, List<string> clicks) Menu()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var b = new Dictionary<string, Button>();
        using (f.Engine.Building())
        {
            var canvas = f.Canvas();
            // Anchor y points up, so 0.6 is the upper row and 0.3 lies below it. Reading order is
            // therefore Left, Middle, Right, Below, which differs from the order of creation.
            foreach (var (name, x, y) in new[] { ("Below", 0.5f, 0.3f), ("Right", 0.8f, 0.6f), ("Left", 0.2f, 0.6f), ("Middle", 0.5f, 0.6f) })
                b[name] = f.Widget(name, canvas, new(x, y), new(120, 60), button: true).Get<Button>()!;
        }
        foreach (var (name, button) in b) button.AddClickHandler(() => clicks.Add(name));
        return (f, b, clicks);
    }

    [Fact]
    public void TabWalksTheButtonsInReadingOrderAndEnterClicksTheFocusedOne()
    {
        var (f, b, clicks) = Menu();
        var ui = f.Engine.UI;
        // Nothing has focus yet, so Enter has no button to click; the click list at the end would
        // show it.
        f.Press(Key.Enter);
        f.Press(Key.Right);              // arrows alone do nothing: they drive the truck
        Assert.Null(ui.FocusedButton);
        f.Press(Key.Tab);
        Assert.Same(b["Left"], ui.FocusedButton);
        f.Press(Key.Tab);
        Assert.Same(b["Middle"], ui.FocusedButton);
        f.Press(Key.Tab, shift: true);
        Assert.Same(b["Left"], ui.FocusedButton);
        f.Press(Key.Tab, shift: true);
        Assert.Same(b["Below"], ui.FocusedButton); // wraps round to the last
        // Focus shows through the same tint as a hovering pointer.
        Assert.Equal(b["Below"].HoverColor, b["Below"].Object.Get<Image>()!.Tint);
        f.Press(Key.Enter);
        Assert.Equal(new[] { "Below" }, clicks);
    }

    [Fact]
    public void ArrowsAndTheDPadMoveToTheNearestButtonThatWay()
    {
        var (f, b, clicks) = Menu();
        var ui = f.Engine.UI;
        // The first pad press only gives focus to the first button in reading order. It does not
        // also move down, which would have left Left.
        f.Pad(PadButton.DPadDown);       // the pad starts the focus by itself
        Assert.Same(b["Left"], ui.FocusedButton);
        f.Press(Key.Right);
        Assert.Same(b["Middle"], ui.FocusedButton);
        f.Press(Key.Down);
        Assert.Same(b["Below"], ui.FocusedButton);
        f.Press(Key.Down);               // nothing further down: stays
        Assert.Same(b["Below"], ui.FocusedButton);
        f.Pad(PadButton.DPadUp);
        f.Pad(PadButton.DPadRight);
        Assert.Same(b["Right"], ui.FocusedButton);
        f.Pad(PadButton.South);
        Assert.Equal(new[] { "Right" }, clicks);

        // The point (5, 5) is over no button, so the move clears the focus without putting a hover
        // tint on another one.
        f.MovePointer(new Vector2(5, 5), down: false); // the mouse takes over
        Assert.Null(ui.FocusedButton);
        Assert.Equal(b["Right"].NormalColor, b["Right"].Object.Get<Image>()!.Tint);
    }

    [Fact]
    public void HiddenLockedAndCoveredButtonsTakeNoFocus()
    {
        var (f, b, _) = Menu();
        var ui = f.Engine.UI;
        b["Left"].Interactable = false;
        b["Middle"].Object.SetActive(false);
        // Left is locked and Middle hidden, so the first button in reading order that can take
        // focus is Right.
        f.Press(Key.Tab);
        Assert.Same(b["Right"], ui.FocusedButton);

        // Added last under the canvas, the cover is drawn over the buttons, and its image shields
        // them.
        var cover = new SceneObject(f.Engine, "Cover", f.Engine.FindByName("Canvas"));
        cover.Add<LayoutRect>().Stretch();
        cover.Add<Image>();
        f.Host.RunFrames(1);
        Assert.Null(ui.FocusedButton);   // a modal overlay came up: the focus goes
        f.Press(Key.Tab);
        Assert.Null(ui.FocusedButton);

        // Right is uncovered again and could take focus, so only this switch can keep Tab from
        // giving it.
        ui.KeyboardNavigation = false;
        cover.SetActive(false);
        f.Press(Key.Tab);
        Assert.Null(ui.FocusedButton);
    }
}
