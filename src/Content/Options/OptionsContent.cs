/*
 * Builds the OPTIONS screen's object tree once and hands back the OptionsScreen that drives it.
 * Build makes the canvas and panel, adds the OptionsScreen first so that button callbacks can
 * refer to it, then lets BuildVideo, BuildSound and BuildControls each fill one page and store its
 * labels, sliders and page object in the screen's fields. Value labels are created empty: the
 * screen writes their text from the options once it is open. The pages and the root are left
 * inactive, so nothing shows until OptionsScreen.Open activates the root and picks a page.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>Builds the OPTIONS screen on a canvas of its own over the scene's screens, closed until opened.</summary>
public static class OptionsContent
{
    public const int SortOrder = 40;

    /// <summary>
    /// Must stay above the names field: static initializers run in textual order, and MakeNames
    /// reads this array while names is being initialized.
    /// </summary>
    private static readonly string[] slotNames = { "1", "2" };

    /// <summary>The name of the button of one binding slot, as input scripts click it ("BindAccelerateKey1").</summary>
    public static string BindButtonName(GameAction a, int slot, bool pad) => names[(int)a * 4 + (pad ? 2 : 0) + slot];

    /// <summary>
    /// Built once, so looking up a button name makes no new string.
    /// </summary>
    private static readonly string[] names = MakeNames();

    /// <summary>
    /// Fills four consecutive entries per action: key slots 0 and 1, then pad slots 0 and 1. For
    /// the action with value 3, the second pad slot lands at 3 * 4 + 2 + 1 = 15, the index
    /// BindButtonName computes for it. Change the layout in both places together.
    /// </summary>
    private static string[] MakeNames()
    {
        var n = new string[(int)GameAction.Count * 4];
        for (var a = (GameAction)0; a < GameAction.Count; a++)
            for (int s = 0; s < 2; s++)
            {
                n[(int)a * 4 + s] = "Bind" + a + "Key" + slotNames[s];
                n[(int)a * 4 + 2 + s] = "Bind" + a + "Pad" + slotNames[s];
            }
        return n;
    }

    /// <summary>
    /// Returns the screen closed. The caller opens it with OptionsScreen.Open, which also selects
    /// the first page; activating the root alone would show the panel with no page in it.
    /// </summary>
    public static OptionsScreen Build(Engine engine)
    {
        var canvas = UiKit.Canvas(engine, "OptionsCanvas", SortOrder);
        var root = UiKit.Fill(canvas, "Options");
        var screen = root.Add<OptionsScreen>();
        UiKit.Backdrop(root, "Scrim", Palette.Scrim);
        var panel = UiKit.Panel(root, "OptionsPanel", UiKit.Center, new Vector2(1160, 690), Vector2.Zero, Palette.Panel.WithAlpha(0.98f), 26);
        UiKit.Text(panel, "Heading", "OPTIONS", FontSizes.Heading, Palette.Gold, UiKit.Top, new Vector2(500, 60), new Vector2(0, -38));

        screen.VideoTab = UiKit.Button(panel, "VideoTab", "VIDEO", UiKit.Top, new Vector2(220, 50), new Vector2(-240, -100), Palette.Locked, () => screen.OnTab(OptionsScreen.Page.Video), FontSizes.Body);
        screen.SoundTab = UiKit.Button(panel, "SoundTab", "SOUND", UiKit.Top, new Vector2(220, 50), new Vector2(0, -100), Palette.Locked, () => screen.OnTab(OptionsScreen.Page.Sound), FontSizes.Body);
        screen.ControlsTab = UiKit.Button(panel, "ControlsTab", "CONTROLS", UiKit.Top, new Vector2(220, 50), new Vector2(240, -100), Palette.Locked, () => screen.OnTab(OptionsScreen.Page.Controls), FontSizes.Body);

        BuildVideo(panel, screen);
        BuildSound(panel, screen, engine);
        BuildControls(panel, screen);

        screen.Message = UiKit.Text(panel, "OptionsMessage", "", FontSizes.Small, Palette.TextDim, UiKit.Bottom, new Vector2(820, 30), new Vector2(-140, 44), TextAlign.Left);
        UiKit.Button(panel, "OptionsBackButton", "DONE", UiKit.BottomRight, new Vector2(180, 56), new Vector2(-110, 46), Palette.Accent, screen.Close, FontSizes.Body);
        // Switched off only after the pages are wired; from here on the screen's own Open and
        // Close switch this same object.
        root.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Pages share one size and position, so they overlap; they start inactive and
    /// OptionsScreen.ShowPage keeps just one of them on.
    /// </summary>
    private static SceneObject Page(SceneObject panel, string name)
    {
        var page = UiKit.Node(panel, name, UiKit.Center, new Vector2(1120, 470), new Vector2(0, -75));
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Adds a caption and a button on one line and returns the label on the button, not the
    /// caption, because the label is what RefreshValues rewrites. Callers space y by 60, which
    /// leaves 6 units between buttons 54 high.
    /// </summary>
    private static Label Row(SceneObject page, string caption, string buttonName, float y, Action onClick)
    {
        UiKit.Text(page, buttonName + "Caption", caption, FontSizes.Body, Palette.Text, UiKit.Top, new Vector2(400, 50), new Vector2(-200, y), TextAlign.Left);
        var b = UiKit.Button(page, buttonName, "", UiKit.Top, new Vector2(340, 54), new Vector2(230, y), Palette.Neutral, onClick, FontSizes.Body);
        return UiKit.Caption(b.Object, buttonName + "Text", "", FontSizes.Body, Palette.Text);
    }

    private static void BuildVideo(SceneObject panel, OptionsScreen screen)
    {
        var page = Page(panel, "VideoPage");
        screen.VideoPage = page;
        screen.WindowModeText = Row(page, "DISPLAY (F11)", "WindowModeButton", -10, screen.OnWindowMode);
        screen.WindowSizeText = Row(page, "WINDOW SIZE", "WindowSizeButton", -70, screen.OnWindowSize);
        screen.VSyncText = Row(page, "VSYNC", "VSyncButton", -130, screen.OnVSync);
        screen.FrameCapText = Row(page, "FRAME CAP", "FrameCapButton", -190, screen.OnFrameCap);
        screen.FpsText = Row(page, "FRAMES COUNTER (F3)", "FpsButton", -250, screen.OnFps);
        screen.MenuRateText = Row(page, "MENUS", "MenuRateButton", -310, screen.OnMenuRate);
        screen.GhostText = Row(page, "GHOST OF THE BEST RUN", "GhostButton", -370, screen.OnGhost);
        // Smoothed edges are offered where the renderer can draw them.
        var msaa = UiKit.Node(page, "MsaaRow", UiKit.Center, new Vector2(1120, 470));
        // The wrapping node has the page's own size and is centred in it, so -430 continues the
        // column 60 below the ghost row. The extra node lets RefreshValues hide caption and button
        // together through MsaaRow when MsaaSupported is false.
        screen.MsaaText = Row(msaa, "SMOOTH EDGES", "MsaaButton", -430, screen.OnMsaa);
        screen.MsaaRow = msaa;
        msaa.SetActive(false);
    }

    private static void BuildSound(SceneObject panel, OptionsScreen screen, Engine engine)
    {
        var page = Page(panel, "SoundPage");
        screen.SoundPage = page;
        // The slider callbacks hold on to this options object and write the volumes straight into
        // it, so a drag takes effect without passing through OptionsScreen.
        var o = engine.Options;
        screen.Master = Slider(page, "Master", "MASTER", -30, v => o.MasterVolume = v);
        screen.Effects = Slider(page, "Effects", "EFFECTS", -120, v => o.EffectsVolume = v);
        screen.EngineSlider = Slider(page, "Engine", "ENGINE", -210, v => o.EngineVolume = v);
    }

    /// <summary>
    /// Wires an OptionSlider to its track, fill, value label and callback. It sets no starting
    /// value: the number and the fill appear when RefreshValues first calls Show.
    /// </summary>
    private static OptionSlider Slider(SceneObject page, string name, string caption, float y, Action<float> changed)
    {
        var row = UiKit.Node(page, name + "Row", UiKit.Top, new Vector2(1000, 60), new Vector2(0, y));
        var slider = row.Add<OptionSlider>();
        UiKit.Text(row, "Caption", caption, FontSizes.Body, Palette.Text, UiKit.Left, new Vector2(200, 50), new Vector2(100, 0), TextAlign.Left);
        UiKit.Button(row, name + "Down", "-", UiKit.Left, new Vector2(56, 50), new Vector2(250, 0), Palette.Neutral, () => slider.Step(-0.1f), FontSizes.Button);
        var track = UiKit.Panel(row, name + "Slider", UiKit.Left, new Vector2(480, 34), new Vector2(540, 0), Palette.Ink.WithAlpha(0.9f), 17);
        // The fill must be a direct child of the track, since the slider's press test accepts only
        // the track and its immediate children.
        var fill = UiKit.Fill(track, "Fill", 4f).Add<Image>();
        // The track's 480 x 34 less the inset of 4 on each side gives 472 x 26, and its corner
        // radius of 17 less 4 gives 13, so the rounded ends stay parallel.
        fill.Sprite = Sprites.Rounded(472, 26, 13);
        fill.Color = Palette.Accent;
        fill.FillMode = ImageFill.Horizontal;
        fill.BlocksPointer = false;
        UiKit.Button(row, name + "Up", "+", UiKit.Left, new Vector2(56, 50), new Vector2(830, 0), Palette.Neutral, () => slider.Step(0.1f), FontSizes.Button);
        slider.ValueText = UiKit.Text(row, "Value", "", FontSizes.Body, Palette.Gold, UiKit.Left, new Vector2(100, 50), new Vector2(930, 0));
        slider.Track = track;
        slider.Fill = fill;
        slider.Changed = changed;
        return slider;
    }

    private static void BuildControls(SceneObject panel, OptionsScreen screen)
    {
        var page = Page(panel, "ControlsPage");
        screen.ControlsPage = page;
        UiKit.Text(page, "DriveControlsCaption", "ON-SCREEN DRIVING CONTROLS", FontSizes.Small, Palette.Text, UiKit.Top, new Vector2(360, 40), new Vector2(-330, -4), TextAlign.Left);
        var dc = UiKit.Button(page, "DriveControlsButton", "", UiKit.Top, new Vector2(220, 40), new Vector2(-20, -4), Palette.Neutral, screen.OnDriveControls, FontSizes.Small);
        screen.DriveControlsText = UiKit.Caption(dc.Object, "Text", "", FontSizes.Small, Palette.Text);
        UiKit.Button(page, "ResetControlsButton", "RESET CONTROLS", UiKit.Top, new Vector2(260, 40), new Vector2(380, -4), Palette.Danger, screen.OnResetControls, FontSizes.Small);

        // Two key columns followed by two controller columns, in the order of heads. The slot loop
        // below indexes them with s and 2 + s, so a third slot would need more entries here and in
        // the names table.
        float[] columns = { 40, 190, 340, 490 };
        string[] heads = { "KEY", "KEY 2", "CONTROLLER", "CONTROLLER 2" };
        for (int c = 0; c < heads.Length; c++)
            UiKit.Text(page, "Head" + heads[c].Replace(" ", ""), heads[c], 17f, Palette.Gold, UiKit.Top, new Vector2(140, 28), new Vector2(columns[c], -44));
        for (var a = (GameAction)0; a < GameAction.Count; a++)
        {
            // Rows are 29 apart and the buttons 27 high, leaving a gap of 2. The action with value
            // 3 sits at -72 - 87 = -159.
            float y = -72 - (int)a * 29;
            UiKit.Text(page, a + "Caption", InputBindings.ActionName(a), 18f, Palette.Text, UiKit.Top, new Vector2(300, 30), new Vector2(-300, y), TextAlign.Left);
            for (int s = 0; s < InputBindings.Slots; s++)
            {
                // A for loop has one variable for all its passes, so callbacks that captured a and
                // s directly would see their final, out-of-range values when clicked. These copies
                // are fresh in each pass.
                var action = a;
                int slot = s;
                // Must match the index RefreshBindings uses, or a slot would show another slot's
                // binding.
                int i = (int)a * InputBindings.Slots + s;
                var key = UiKit.Button(page, BindButtonName(a, s, false), "", UiKit.Top, new Vector2(140, 27), new Vector2(columns[s], y), Palette.PanelLight, () => screen.BeginCapture(action, slot, false), 18f);
                screen.KeyTexts[i] = UiKit.Caption(key.Object, key.Object.Name + "Text", "", 18f, Palette.Text);
                var pad = UiKit.Button(page, BindButtonName(a, s, true), "", UiKit.Top, new Vector2(140, 27), new Vector2(columns[2 + s], y), Palette.PanelLight, () => screen.BeginCapture(action, slot, true), 18f);
                screen.PadTexts[i] = UiKit.Caption(pad.Object, pad.Object.Name + "Text", "", 18f, Palette.Text);
            }
        }
    }
}
