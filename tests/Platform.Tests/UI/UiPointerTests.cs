/*
 * Checks which button receives a pointer click, what blocks one, and how button state shows in
 * colour, sound and lookup. Most tests start from TwoButtons, which stacks a small button over a
 * larger one and records clicks by name in a list. The fixture feeds pointer states to the engine
 * one frame at a time: Click presses and releases over two frames, while MovePointer runs one
 * frame, so a test can act while the pointer is held down.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.UI;

public class UiPointerTests
{
    /// <summary>
    /// The middle of the fixture's default 1280x720 window, where widgets anchored at (0.5, 0.5)
    /// sit.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>Two buttons on one spot: "Back" first, then "Front" drawn over it (same canvas, or Front on a higher canvas).</summary>
    private static (UiFixture f, List<string> clicks, SceneObject back, SceneObject front) TwoButtons(bool frontOnOwnCanvas = false, bool frontImage = true)
    {
        // Back covers (540, 310) to (740, 410) and Front covers (590, 335) to (690, 385). A point
        // such as (560, 320) therefore touches Back alone, while Centre touches both.
        var f = new UiFixture();
        var clicks = new List<string>();
        SceneObject back, front;
        using (f.Engine.Building())
        {
            SceneObject frontCanvas;
            if (frontOnOwnCanvas)
            {
                // Made first, but its sort order puts it in front.
                frontCanvas = f.Canvas("FrontCanvas", sortOrder: 2);
                var canvas = f.Canvas();
                back = f.Widget("Back", canvas, new(0.5f, 0.5f), new(200, 100), button: true);
            }
            else
            {
                frontCanvas = f.Canvas();
                back = f.Widget("Back", frontCanvas, new(0.5f, 0.5f), new(200, 100), button: true);
            }
            front = f.Widget("Front", frontCanvas, new(0.5f, 0.5f), new(100, 50), image: frontImage, button: true);
        }
        // Both handlers write to one list, so a test sees which button was clicked and in what
        // order.
        back.Get<Button>()!.AddClickHandler(() => clicks.Add("Back"));
        front.Get<Button>()!.AddClickHandler(() => clicks.Add("Front"));
        return (f, clicks, back, front);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFrontMostButtonTakesTheClick(bool ownCanvas)
    {
        var (f, clicks, _, _) = TwoButtons(ownCanvas);
        f.Click(Centre);
        f.Click(new Vector2(560, 320)); // outside the front button, inside the back one
        f.Click(new Vector2(100, 100)); // over nothing
        Assert.Equal(new[] { "Front", "Back" }, clicks);
    }

    public static TheoryData<string, Action<SceneObject>> FrontStates => new()
    {
        { "switched off", o => o.Get<Button>()!.Enabled = false },
        { "not interactable", o => o.Get<Button>()!.Interactable = false },
        { "hidden", o => o.SetActive(false) },
        { "destroyed", o => o.Engine.Destroy(o) },
    };

    [Theory]
    [MemberData(nameof(FrontStates))]
    public void ButtonsThatAreOffTakeNoClickAndLetItThrough(string state, Action<SceneObject> makeOff)
    {
        // Front has no image here, because an image shields what is behind it even without a
        // working button. The click can then reach Back once the button is off.
        var (f, clicks, _, front) = TwoButtons(frontImage: false);
        makeOff(front);
        f.Click(Centre);
        Assert.True(clicks.SequenceEqual(new[] { "Back" }), state);
    }

    [Fact]
    public void AnOverlayImageShieldsTheButtonsBehindIt()
    {
        var (f, clicks, _, _) = TwoButtons();
        // As the canvas's newest child, the overlay is drawn after both buttons and covers the
        // whole canvas.
        var overlay = new SceneObject(f.Engine, "Overlay", f.Engine.FindByName("Canvas"));
        overlay.Add<LayoutRect>().Stretch();
        overlay.Add<Image>().Color = Color.Black.WithAlpha(0.5f);
        f.Click(Centre);
        Assert.Empty(clicks);
        Assert.Same(overlay, f.Engine.UI.HitTest(Centre));
        // ButtonAt gives null instead of looking past the overlay to the button below it.
        Assert.Null(f.Engine.UI.ButtonAt(Centre));
        // Click leaves the pointer at Centre, so it is still over the overlay.
        Assert.True(f.Engine.UI.IsPointerOverUi);

        overlay.Get<Image>()!.BlocksPointer = false;
        f.Click(Centre);
        // Blocking is turned back on before the image is disabled, so the second click shows that
        // a disabled image lets clicks through by itself.
        overlay.Get<Image>()!.BlocksPointer = true;
        overlay.Get<Image>()!.Enabled = false;
        f.Click(Centre);
        Assert.Equal(new[] { "Front", "Front" }, clicks);
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameButton()
    {
        var (f, clicks, back, front) = TwoButtons();
        // Neither end of the gesture may claim the click: not Front, where it began, nor Back,
        // where it ended.
        f.Click(Centre, new Vector2(560, 320));   // pressed on Front, released on Back
        f.Click(new Vector2(100, 100), Centre);   // pressed on nothing
        Assert.Empty(clicks);

        // Pressed, then made non-interactable before the release.
        f.MovePointer(Centre, down: true);
        Assert.True(front.Get<Button>()!.IsPressed);
        // The state changes between press and release, so the button must still be interactable
        // when the pointer lets go.
        front.Get<Button>()!.Interactable = false;
        f.MovePointer(Centre, down: false);
        Assert.Empty(clicks);
        // The release must not fall through to Back, which lies under the same point.
        Assert.Equal(0, back.Get<Button>()!.ClickCount);
    }

    [Fact]
    public void StateColoursTintTheImageAndClicksPlayTheClickSound()
    {
        var (f, clicks, _, front) = TwoButtons();
        var button = front.Get<Button>()!;
        var image = front.Get<Image>()!;
        button.HoverColor = Color.Yellow;
        button.PressedColor = Color.Red;
        button.DisabledColor = Color.Gray;
        var sound = new SceneObject(f.Engine, "ClickSound").Add<AudioSource>();
        f.Engine.UI.ClickSound = sound;

        // The pointer starts off both buttons to show the normal colour first. The steps then go
        // through hover, press and release, and the release returns to the hover colour because
        // the pointer has not left.
        f.MovePointer(new Vector2(100, 100), down: false);
        Assert.Equal(Color.White, image.Tint);
        f.MovePointer(Centre, down: false);
        Assert.Equal(Color.Yellow, image.Tint);
        f.MovePointer(Centre, down: true);
        Assert.Equal(Color.Red, image.Tint);
        f.MovePointer(Centre, down: false);
        Assert.Equal(Color.Yellow, image.Tint);
        // One full press and release plays the sound once; hovering and pressing add nothing.
        Assert.Equal(1, sound.PlayCount);
        Assert.Equal(new[] { "Front" }, clicks);

        button.Interactable = false;
        // No frame is run after the button is locked: collecting the draw list must already give
        // the disabled colour.
        Assert.Equal(Color.Gray, f.ItemOf("Front").Color);

        // A programmatic click on a non-interactable button does nothing either.
        button.Click();
        Assert.Equal(1, sound.PlayCount);
    }

    [Fact]
    public void FindShownButtonPicksTheFrontMostShownInteractableOneOfThatName()
    {
        var f = new UiFixture();
        SceneObject a, b, off, away;
        using (f.Engine.Building())
        {
            var canvas = f.Canvas();
            // The two Play buttons stand apart at x 320 and 960, so front-most is decided by draw
            // order and not by overlap; the later sibling wins.
            a = f.Widget("Play", canvas, new(0.25f, 0.5f), new(100, 50), button: true);
            b = f.Widget("Play", canvas, new(0.75f, 0.5f), new(100, 50), button: true);
            off = f.Widget("Locked", canvas, new(0.5f, 0.5f), new(100, 50), button: true);
            off.Get<Button>()!.Interactable = false;
            // The offset puts the centre at 640 - 2500 = -1860, and half a width of 50 cannot
            // bring any of it into the window.
            away = f.Widget("Away", canvas, new(0.5f, 0.5f), new(100, 50), new(-2500, 0), button: true);
        }
        var ui = f.Engine.UI;
        Assert.Same(b.Get<Button>(), ui.FindShownButton("Play"));
        b.SetActive(false);
        Assert.Same(a.Get<Button>(), ui.FindShownButton("Play"));
        Assert.Null(ui.FindShownButton("Locked"));
        Assert.Null(ui.FindShownButton("Away"));       // slid off the screen
        Assert.Null(ui.FindShownButton("Nothing"));
        away.Transform.LocalPosition = Vector3.Zero;
        Assert.NotNull(ui.FindShownButton("Away"));
        // At zero scale the button is active and centred in the window but covers no area, so it
        // does not count as shown.
        away.Transform.LocalScale = Vector3.Zero;           // a screen about to grow from nothing
        Assert.Null(ui.FindShownButton("Away"));
    }

    [Fact]
    public void AThrowingHandlerIsReportedWithTheButtonsName()
    {
        var (f, _, _, front) = TwoButtons();
        front.Get<Button>()!.AddClickHandler(() => throw new InvalidOperationException("boom"));
        // The fixture's engine rethrows faults, so the handler's exception leaves Click wrapped in
        // a BehaviourFaultException. Assert.Throws needs exactly that type, so a bare
        // InvalidOperationException would fail.
        var e = Assert.Throws<BehaviourFaultException>(() => f.Click(Centre));
        Assert.Contains("Front", e.Message);
    }
}
