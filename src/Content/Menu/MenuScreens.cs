/*
 * Builds the menu canvas once, when the menu scene is put together: objects are created, their
 * components are given the labels, images and panels they work on, and buttons are tied to
 * handlers. Nothing here opens a screen; the builders return the screen components, and
 * MenuScene.BuildParts lists them with the UI manager, which picks the one to show. The top bar is
 * the exception, being built active and left out of that list. Some object names act as keys,
 * since MenuBackKey finds the button to press by name. LevelPages is the part that keeps working
 * afterwards, switching the level layers built by LevelSelection.
 */
using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The menu scene's screens on its canvas; each button's object is named after its handler.</summary>
public static class MenuScreens
{

    /// <summary>A screen object filling the canvas, inactive until the screen manager shows it.</summary>
    private static SceneObject Screen(SceneObject canvas, string name, bool animated)
    {
        var o = UiKit.Fill(canvas, name);
        // The loading screen alone passes false and appears without a tween.
        if (animated)
        {
            var tween = o.Add<t_BasicAlgo>();
            tween.easeType = EaseType.CubicOut;
            tween.time = 0.45f;
        }
        // Callers add their components and set their fields after this, while the screen is still
        // off. Code that runs on enabling, such as LevelPages.OnEnabled, relies on those fields
        // being set first.
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Does not go through Screen, so the bar is active from the start and stays independent of
    /// which screen is shown.
    /// </summary>
    public static UITopBar TopBar(SceneObject canvas)
    {
        var bar = UiKit.Panel(canvas, "TopBar", UiKit.TopRight, new Vector2(420, 50), new Vector2(-230, -32), Palette.Panel, 18);
        // The bar lies over the screens' top right corner; with blocking off, its background does
        // not swallow presses meant for what is beneath. The panel must carry an Image, or this
        // line throws.
        bar.Get<Image>()!.BlocksPointer = false;
        var top = bar.Add<UITopBar>();
        UiKit.Icon(bar, "StarIcon", Sprites.Star, UiKit.Left, new Vector2(32, 32), new Vector2(26, 0), Palette.Gold);
        var stars = UiKit.Text(bar, "Stars", "0", FontSizes.Body, Palette.Text, UiKit.Left, new Vector2(60, 40), new Vector2(76, 0), TextAlign.Left);
        UiKit.Text(bar, "CareerCaption", "LEVEL", FontSizes.Small, Palette.TextDim, UiKit.Left, new Vector2(70, 40), new Vector2(146, 0));
        var career = UiKit.Text(bar, "Career", "0", FontSizes.Body, Palette.Text, UiKit.Left, new Vector2(50, 40), new Vector2(204, 0), TextAlign.Left);
        UiKit.Text(bar, "ScoreCaption", "SCORE", FontSizes.Small, Palette.TextDim, UiKit.Left, new Vector2(80, 40), new Vector2(272, 0));
        var score = UiKit.Text(bar, "Score", "0", FontSizes.Body, Palette.Gold, UiKit.Left, new Vector2(90, 40), new Vector2(362, 0), TextAlign.Left);
        // Only the three value labels are handed over; the captions and the star icon are fixed.
        top.stars = stars;
        top.career = career;
        top.score = score;
        return top;
    }

    /// <summary>
    /// Besides the menu it hands out the settings component and its panel. MenuScene passes the
    /// panel to MenuBackKey, which presses the panel's button only while the panel is active in the
    /// hierarchy.
    /// </summary>
    public static MainMenu MainMenu(SceneObject canvas, SceneObject env, out SettingsMenu settings, out SceneObject settingsPanel)
    {
        var o = Screen(canvas, "MainMenu", true);
        var menu = o.Add<MainMenu>();
        menu.Name = SCREEN_NAME.MAIN_MENU;
        menu.Env = env;
        // Must be set before SettingsPanel is called below, because that method reads titleImage
        // and keeps it for the DONE button.
        menu.titleImage = UiKit.Title(o, "Title", UiKit.Top, new Vector2(0, -185));
        UiKit.Button(o, "PlayButton", "PLAY", UiKit.Center, new Vector2(380, 104), new Vector2(0, -80), Palette.Accent, menu.OnPlayButton, FontSizes.Heading);
        UiKit.Button(o, "SettingsButton", "SETTINGS", UiKit.Center, new Vector2(250, 72), new Vector2(-270, -210), Palette.Neutral, menu.OnSettingsButton);
        UiKit.Button(o, "MoreGamesbutton", "MORE GAMES", UiKit.Center, new Vector2(250, 72), new Vector2(0, -210), Palette.Locked, menu.OnMoreGamesbutton);
        UiKit.Button(o, "RateUsButton", "RATE US", UiKit.Center, new Vector2(250, 72), new Vector2(270, -210), Palette.Go, menu.OnRateUsButton);
        UiKit.Button(o, "ExitButton", "EXIT", UiKit.BottomLeft, new Vector2(170, 62), new Vector2(110, 56), Palette.Danger, menu.OnExitButton, FontSizes.Body);
        // The options are built from the engine and not from this screen, so the button calls
        // their Open directly and MainMenu takes no part.
        var options = OptionsContent.Build(canvas.Engine);
        UiKit.Button(o, "OptionsButton", "OPTIONS", UiKit.BottomRight, new Vector2(200, 62), new Vector2(-125, 56), Palette.Neutral, options.Open, FontSizes.Body);

        // The panel is a child of this screen, so hiding the main menu hides an open panel as
        // well.
        settingsPanel = SettingsPanel(o, menu, out settings);
        menu.settingsObj = settingsPanel;
        return menu;
    }

    /// <summary>
    /// Expects menu.titleImage to be filled in already. Returns the closed panel, with its
    /// SettingsMenu in the out parameter.
    /// </summary>
    private static SceneObject SettingsPanel(SceneObject parent, MainMenu menu, out SettingsMenu settings)
    {
        // Nearly opaque: it opens over the hills and the parked truck, which would show through its rows.
        var panel = UiKit.Panel(parent, "SettingsPanel", UiKit.Center, new Vector2(560, 320), new Vector2(0, 140), Palette.Panel.WithAlpha(0.98f), 26);
        var s = panel.Add<SettingsMenu>();
        s.onSprite = Sprites.ToggleOn;
        s.offSprite = Sprites.ToggleOff;
        UiKit.Text(panel, "Heading", "SETTINGS", FontSizes.Heading, Palette.Gold, UiKit.Top, new Vector2(520, 60), new Vector2(0, -36));

        UiKit.Text(panel, "SoundCaption", "SOUND", FontSizes.Body, Palette.Text, UiKit.Center, new Vector2(140, 50), new Vector2(-180, 60), TextAlign.Left);
        // SettingsMenu receives the toggle's image, next to the on and off sprites set above, so
        // it can show a state by swapping sprites.
        s.soundImage = ToggleButton(panel, "SoundButton", new Vector2(-70, 60), s.OnSoundButton);
        UiKit.Text(panel, "MusicCaption", "MUSIC", FontSizes.Body, Palette.Text, UiKit.Center, new Vector2(140, 50), new Vector2(90, 60), TextAlign.Left);
        s.musicImage = ToggleButton(panel, "MusicButton", new Vector2(200, 60), s.OnMusicButton);

        UiKit.Text(panel, "ControlsCaption", "CONTROLS", FontSizes.Body, Palette.Text, UiKit.Center, new Vector2(200, 50), new Vector2(-150, 0), TextAlign.Left);
        var controls = UiKit.Button(panel, "ControlsButton", "BUTTONS", UiKit.Center, new Vector2(280, 56), new Vector2(110, 0), Palette.Locked, s.OnControlsButton, FontSizes.Body);
        // The caption is reached through the button's child named "Text". If UiKit.Button named
        // that child differently, Find would give nothing and the build would fail here; the
        // difficulty button below depends on the same name.
        s.controllerText = controls.Object.Find("Text")!.Get<Label>();

        UiKit.Text(panel, "ModeCaption", "DIFFICULTY", FontSizes.Body, Palette.Text, UiKit.Center, new Vector2(200, 50), new Vector2(-150, -62), TextAlign.Left);
        var mode = UiKit.Button(panel, "ModeButton", "EASY", UiKit.Center, new Vector2(280, 56), new Vector2(110, -62), Palette.Locked, s.OnModeButton, FontSizes.Body);
        s.modeText = mode.Object.Find("Text")!.Get<Label>();

        // The panel's own button also puts the main menu back as it was: title shown, panel closed.
        var title = menu.titleImage!;
        // The name matters: on the main menu MenuBackKey looks for a shown "MenuButton", so Esc
        // with the panel open does exactly what DONE does.
        var done = UiKit.Button(panel, "MenuButton", "DONE", UiKit.Bottom, new Vector2(200, 52), new Vector2(0, 36), Palette.Accent, s.OnMenuButton, FontSizes.Body);
        // A second handler on the same click, in addition to OnMenuButton.
        done.AddClickHandler(() =>
        {
            panel.SetActive(false);
            title.SetActive(true);
        });
        // Matches the starting state of the menu, with the title visible and the panel closed.
        panel.SetActive(false);
        settings = s;
        return panel;
    }

    /// <summary>
    /// Returns the Image and not the Button, because the caller needs only the picture afterwards;
    /// the click is already wired here.
    /// </summary>
    private static Image ToggleButton(SceneObject parent, string name, Vector2 position, Action onClick)
    {
        var o = UiKit.Node(parent, name, UiKit.Center, new Vector2(64, 64), position);
        var img = o.Add<Image>();
        img.Sprite = Sprites.ToggleOn;
        var b = o.Add<Button>();
        UiKit.StyleButton(b);
        b.AddClickHandler(onClick);
        return img;
    }

    /// <summary>
    /// The trucks' order is a contract: vehicleIndex also picks the name in TruckModels.Names and
    /// the text in LockedPlayButton.UnlockHint, so all three must list the trucks alike.
    /// </summary>
    public static SelectionMenu SelectionMenu(SceneObject canvas, SceneObject[] trucks, SceneObject selectionEnv, SceneObject env)
    {
        var o = Screen(canvas, "SelectionMenu", true);
        var menu = o.Add<SelectionMenu>();
        menu.Name = SCREEN_NAME.SELECTION_MENU;
        menu.selectionVehicles = trucks;
        menu.SelectionEnv = selectionEnv;
        menu.Env = env;

        // The first truck's name is only a starting text. VehicleNameLabel rewrites it every frame
        // from vehicleIndex and blanks it if the index is outside the names.
        var nameLabel = UiKit.Text(o, "VehicleName", TruckModels.Names[0], FontSizes.Heading, Palette.Gold, UiKit.Top, new Vector2(640, 70), new Vector2(0, -120));
        var names = o.Add<VehicleNameLabel>();
        names.menu = menu;
        names.label = nameLabel;
        UiKit.Text(o, "Hint", "Drag to turn the truck", FontSizes.Small, Palette.TextDim, UiKit.Top, new Vector2(500, 40), new Vector2(0, -170));

        // Esc on this screen presses the button with this name, so renaming it would disconnect
        // the key.
        UiKit.Button(o, "MenuButton", "MENU", UiKit.TopLeft, new Vector2(180, 62), new Vector2(110, -42), Palette.Neutral, menu.OnMenuButton, FontSizes.Body);
        UiKit.IconButton(o, "NavigatePreviousButton", Sprites.ArrowLeft, UiKit.Left, 110, new Vector2(90, 0), Palette.Accent, menu.OnNavigatePreviousButton);
        UiKit.IconButton(o, "NavigateNextButton", Sprites.ArrowRight, UiKit.Right, 110, new Vector2(-90, 0), Palette.Accent, menu.OnNavigateNextButton);
        var play = UiKit.Button(o, "PlayButton", "PLAY", UiKit.BottomRight, new Vector2(280, 92), new Vector2(-170, 72), Palette.Go, menu.OnPlayButton, FontSizes.Heading);
        var playLock = UiKit.Icon(play.Object, "Padlock", Sprites.Padlock, UiKit.Left, new Vector2(44, 44), new Vector2(36, 0), Palette.Text).Object;
        // Off to agree with LockedPlayButton, which starts out as not locked. Its remembered index
        // starts at -1, so its first update with a real index sets padlock, colour, caption and
        // offer together.
        playLock.SetActive(false);

        // Keep x at 0. The shake in LockedPlayButton overwrites the panel's local x, swinging less
        // than 14 units either way for 0.4 seconds, and finishes by setting 0, so another x would
        // be lost after the first shake.
        var message = UiKit.Panel(o, "WatchVideoMessage", UiKit.Bottom, new Vector2(600, 150), new Vector2(0, 110), Palette.Panel, 24);
        UiKit.Icon(message, "Padlock", Sprites.Padlock, UiKit.Left, new Vector2(64, 64), new Vector2(60, 18), Palette.Gold);
        UiKit.Text(message, "Locked", "LOCKED", FontSizes.Button, Palette.Gold, UiKit.Top, new Vector2(400, 44), new Vector2(20, -32));
        // The hint for index 1 only fills the label until LockedPlayButton writes the one for the
        // truck on display.
        var offer = UiKit.Text(message, "Offer", LockedPlayButton.UnlockHint(1), FontSizes.Small, Palette.Text, UiKit.Center, new Vector2(480, 30), new Vector2(30, 4));
        UiKit.Button(message, "ShowRewardedVideo", "WATCH VIDEO", UiKit.Bottom, new Vector2(280, 56), new Vector2(30, 36), Palette.Accent, menu.ShowRewardedVideo, FontSizes.Body);
        message.SetActive(false);
        menu.watchVideoMessage = message;

        // Sits on the play button itself, since it recolours that button's image and rewrites its
        // caption between PLAY and LOCKED.
        var locked = play.Object.Add<LockedPlayButton>();
        locked.Menu = menu;
        locked.Background = play.Object.Get<Image>();
        locked.Caption = play.Object.Find("Text")!.Get<Label>();
        locked.Padlock = playLock;
        locked.Offer = offer;
        locked.OfferPanel = message;
        // Runs on the same click as menu.OnPlayButton and does something only while the button
        // shows as locked.
        play.AddClickHandler(locked.OnPressed);

        var dialogue = UiKit.Panel(o, "AdNotAvailableDialogue", UiKit.Center, new Vector2(560, 220), Vector2.Zero, Palette.Panel, 24);
        UiKit.Text(dialogue, "Message", "No video is available right now.\nPlease try again later.", FontSizes.Body, Palette.Text, UiKit.Center, new Vector2(500, 100), new Vector2(0, 30));
        // Closing needs nothing from SelectionMenu, so the handler is written in place and plays
        // the click sound itself.
        UiKit.Button(dialogue, "CloseDialogue", "OK", UiKit.Bottom, new Vector2(160, 56), new Vector2(0, 40), Palette.Accent, () =>
        {
            GameManager.PlayButtonSound();
            dialogue.SetActive(false);
        }, FontSizes.Body);
        dialogue.SetActive(false);
        menu.adNotAvailableDialogue = dialogue;
        return menu;
    }

    /// <summary>The mode selection; the missions' card counts the <paramref name="levelCount"/> levels.</summary>
    public static ModeSelection ModeSelection(SceneObject canvas, int levelCount)
    {
        var o = Screen(canvas, "ModeSelection", true);
        var menu = o.Add<ModeSelection>();
        menu.Name = SCREEN_NAME.MODE_SELECTION;
        // The scrim only dims. It does not block the pointer, here or on the level selection.
        UiKit.Backdrop(o, "Scrim", Palette.Scrim, blocksPointer: false);
        UiKit.Text(o, "Heading", "CHOOSE A MODE", FontSizes.Heading, Palette.Gold, UiKit.Top, new Vector2(700, 70), new Vector2(0, -120));
        ModeCard(o, "FreeRideButton", "FREE RIDE", "Drive the hills at your own pace.\nNo clock, no cargo.", new Vector2(-230, -20), Palette.Go, menu.OnFreeRideButton);
        // The count is spelled from levelCount, so the card stays right when missions are added or
        // removed.
        ModeCard(o, "MissionButton", "MISSIONS", NumberWords.Capitalised(levelCount) + " timed deliveries.\nLoad the cargo, beat the clock.", new Vector2(230, -20), Palette.Accent, menu.OnMissionButton);
        UiKit.Button(o, "BackButton", "BACK", UiKit.BottomLeft, new Vector2(180, 62), new Vector2(110, 56), Palette.Neutral, menu.OnBackButton, FontSizes.Body);
        return menu;
    }

    /// <summary>
    /// The whole card is one button. Its own caption is left empty, and a title and a description
    /// are placed on it instead.
    /// </summary>
    private static void ModeCard(SceneObject parent, string name, string title, string text, Vector2 position, Color color, Action onClick)
    {
        var b = UiKit.Button(parent, name, "", UiKit.Center, new Vector2(400, 300), position, color, onClick);
        UiKit.Text(b.Object, "Title", title, FontSizes.Heading, Palette.Text, UiKit.Top, new Vector2(380, 70), new Vector2(0, -70));
        UiKit.Text(b.Object, "Text", text, FontSizes.Small + 2f, Palette.Text, UiKit.Center, new Vector2(360, 100), new Vector2(0, -40));
    }

    /// <summary>The level selection: a button for each of the <paramref name="levelCount"/> levels, ten to a page.</summary>
    public static LevelSelection LevelSelection(SceneObject canvas, int levelCount)
    {
        var o = Screen(canvas, "LevelSelection", true);
        var menu = o.Add<LevelSelection>();
        menu.Name = SCREEN_NAME.LEVEL_SELECTION;
        // Green marks an open level and blue a locked one; the buttons below all start with the
        // locked sprite.
        menu.greenSprite = Sprites.LevelOpen;
        menu.blueSprite = Sprites.LevelLocked;
        UiKit.Backdrop(o, "Scrim", Palette.Scrim, blocksPointer: false);
        UiKit.Text(o, "Heading", "SELECT A LEVEL", FontSizes.Heading, Palette.Gold, UiKit.Top, new Vector2(700, 70), new Vector2(0, -120));
        // Which clock the levels will run on: set in the settings, said here before a level is chosen.
        menu.difficultyText = UiKit.Text(o, "Difficulty", "", FontSizes.Small, Palette.Text, UiKit.Top, new Vector2(700, 30), new Vector2(0, -172));

        var grid = UiKit.Node(o, "Levels", UiKit.Center, new Vector2(940, 420), new Vector2(0, -30));
        // The four arrays run in parallel: index i belongs to level i + 1 in each. With a
        // levelCount of 0 they are empty and the screen still builds.
        var locks = new SceneObject[levelCount];
        var bests = new Label?[levelCount];
        var watches = new SceneObject?[levelCount];
        var cells = new SceneObject[levelCount];
        for (int i = 0; i < locks.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own number.
            // Capturing i would leave every button with the loop's final value.
            int level = i + 1;
            // Invariant digits keep the object names the same whatever the player's culture.
            string number = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Ten levels a page, in two rows of five: each level's button, best time and WATCH share a layer the
            // size of the grid, which the page shows or hides.
            var cell = UiKit.Node(grid, "LevelCell" + number, UiKit.Center, new Vector2(940, 420));
            cells[i] = cell;
            // Position within the page. Level 14 has i = 13, so onPage is 3, giving x = -360 + 3 *
            // 180 = 180 in the top row at y = 125. Level 18 gives onPage 7, column 2, so x = 0 and
            // y = -115. The sums hold ten cells; a larger PageSize would stack the extra ones on
            // the second row.
            int onPage = i % LevelPages.PageSize;
            var pos = new Vector2(-360 + (onPage % 5) * 180, onPage < 5 ? 125 : -115);
            var entry = UiKit.Node(cell, "LevelButton" + number, UiKit.Center, new Vector2(150, 150), pos);
            var img = entry.Add<Image>();
            img.Sprite = Sprites.LevelLocked;
            var b = entry.Add<Button>();
            UiKit.StyleButton(b);
            b.AddClickHandler(() => menu.OnLevelButton(level));

            // Child 0: the level number; child 1: the medal of a three-star level, which takes its place.
            UiKit.Text(entry, "Number", number, FontSizes.Heading, Palette.Text, UiKit.Center, new Vector2(140, 70), new Vector2(0, 14));
            // Child order counts here: adding something between the number and this node would
            // shift the indexes noted above.
            var perfect = UiKit.Node(entry, "Perfect", UiKit.Center, new Vector2(140, 100), new Vector2(0, 14));
            UiKit.Icon(perfect, "Medal", Sprites.Medal, UiKit.Center, new Vector2(84, 84), Vector2.Zero, Color.White);
            UiKit.Text(perfect, "Number", number, FontSizes.Button, Palette.Ink, UiKit.Center, new Vector2(80, 50), new Vector2(0, -2));
            perfect.SetActive(false);

            // Two rows lie on top of each other. The dim slots stay visible, while the gold stars
            // start switched off one by one inside an active parent, so a level can show any
            // number from none to three.
            var slots = UiKit.Node(entry, "StarSlots", UiKit.Bottom, new Vector2(130, 40), new Vector2(0, 28));
            var stars = UiKit.Node(entry, "Stars", UiKit.Bottom, new Vector2(130, 40), new Vector2(0, 28));
            for (int k = 0; k < 3; k++)
            {
                // Gives x = -40, 0 and 40, centring the three stars.
                var at = new Vector2(-40 + k * 40, 0);
                UiKit.Icon(slots, "Slot" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Sprites.Star, UiKit.Center, new Vector2(34, 34), at, Palette.StarEmpty);
                UiKit.Icon(stars, "Star" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Sprites.Star, UiKit.Center, new Vector2(36, 36), at, Palette.Gold).Object.SetActive(false);
            }
            // Holds every level's button, open or locked, despite the array's name.
            locks[i] = entry;

            // Under the button: the level's best time, and WATCH to see it driven.
            bests[i] = UiKit.Text(cell, "Best" + number, "", FontSizes.Small, Palette.Gold, UiKit.Center, new Vector2(170, 26), pos + new Vector2(0, -90));
            // Belongs to the cell and not to the level button, so it is a click target of its own
            // yet still hides with its page.
            var watch = UiKit.Button(cell, "WatchButton" + number, "WATCH", UiKit.Center, new Vector2(112, 34), pos + new Vector2(0, -124), Palette.Neutral, () => menu.OnWatchButton(level), FontSizes.Small);
            watches[i] = watch.Object;
        }
        menu.locks = locks;
        menu.bestTimes = bests;
        menu.watchButtons = watches;
        var pages = grid.Add<LevelPages>();
        // All cells are still active at this point and the pages overlap. LevelPages.Show sorts
        // them out, but only if Entries is filled before the component is enabled.
        pages.Entries = cells;

        // Each arrow has two handlers: the menu's own and the one that turns the page. This "Back"
        // is the page arrow; Esc presses "BackButton" below, so the two names must stay distinct.
        UiKit.IconButton(o, "Back", Sprites.ArrowLeft, UiKit.Left, 84, new Vector2(70, -30), Palette.Neutral, menu.OnBack).AddClickHandler(pages.Previous);
        UiKit.IconButton(o, "Next", Sprites.ArrowRight, UiKit.Right, 84, new Vector2(-70, -30), Palette.Neutral, menu.OnNext).AddClickHandler(pages.Next);
        UiKit.Button(o, "BackButton", "BACK", UiKit.BottomLeft, new Vector2(180, 62), new Vector2(110, 56), Palette.Neutral, menu.OnBackButton, FontSizes.Body);
        return menu;
    }

    /// <summary>
    /// MenuBackKey has no button for this screen, so Esc does nothing while it is up.
    /// </summary>
    public static LoadingScreen Loading(SceneObject canvas)
    {
        var o = Screen(canvas, "Loading", false);
        var screen = o.Add<LoadingScreen>();
        screen.Name = SCREEN_NAME.LOADING;
        UiKit.Backdrop(o, "Backdrop", Palette.Ink);
        UiKit.Title(o, "Title", UiKit.Center, new Vector2(0, 110), 0.8f);
        UiKit.Text(o, "Loading", "LOADING...", FontSizes.Button, Palette.Text, UiKit.Center, new Vector2(400, 50), new Vector2(0, -70));
        // The bar is the one element handed to LoadingScreen; the rest of the screen is fixed.
        screen.loadingBar = UiKit.Bar(o, "LoadingBar", UiKit.Center, new Vector2(640, 36), new Vector2(0, -130), Palette.Accent);
        UiKit.Text(o, "Tip", "Tip: walk the cargo slowly up the ramp, then race the clock.", FontSizes.Small, Palette.TextDim, UiKit.Bottom, new Vector2(900, 40), new Vector2(0, 60));
        return screen;
    }
}

/// <summary>
/// Pages the level buttons ten at a time: the arrows turn the page (round from the last to the first), and the
/// selection opens on the page of the highest open level. With ten levels or fewer there is one page.
/// </summary>
public sealed class LevelPages : Behaviour
{
    /// <summary>
    /// Also used by MenuScreens.LevelSelection to place the buttons, so paging and layout change
    /// together.
    /// </summary>
    public const int PageSize = 10;

    /// <summary>
    /// One layer per level, in level order, because a layer's page is worked out from its index
    /// alone.
    /// </summary>
    public SceneObject[] Entries = Array.Empty<SceneObject>();

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }

    /// <summary>
    /// Rounds up: 10 entries give 19 / 10 = 1 page and 11 give 20 / 10 = 2. The minimum of 1 keeps
    /// the remainders in Next and Previous from dividing by zero when there are no entries.
    /// </summary>
    public int PageCount => Math.Max(1, (Entries.Length + PageSize - 1) / PageSize);

    /// <summary>
    /// Discards the page last turned to and starts again from the saved level. With 20 entries, a
    /// saved 14 gives 13 / 10 = page 1, a saved 25 is cut to 20 and also gives page 1, and anything
    /// below 1 gives page 0. The inner Max keeps the upper bound at 1 or more, since Clamp throws
    /// if it falls below the lower one.
    /// </summary>
    protected override void OnEnabled()
    {
        int open = Math.Clamp(Engine.Prefs.GetInt(AppConstants.LEVEL), 1, Math.Max(1, Entries.Length));
        Show((open - 1) / PageSize);
    }

    public void Next() => Show((Page + 1) % PageCount);

    /// <summary>
    /// PageCount is added first because % in C# keeps a negative sign. From page 0 of 3 this gives
    /// (0 + 3 - 1) % 3 = 2, the last page.
    /// </summary>
    public void Previous() => Show((Page + PageCount - 1) % PageCount);

    /// <summary>
    /// Expects a page from 0 to PageCount - 1, which its callers ensure; any other value would hide
    /// every layer. Page 1 shows indexes 10 to 19, which are levels 11 to 20.
    /// </summary>
    private void Show(int page)
    {
        Page = page;
        for (int i = 0; i < Entries.Length; i++) Entries[i].SetActive(i / PageSize == page);
    }
}
