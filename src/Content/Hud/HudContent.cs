using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The first part of the HUD: the screen manager and the play screen with its minimap.</summary>
public sealed record PlayScreenParts(UIManager Manager, GamePlayUI Hud, Minimap MiniMap);

/// <summary>The HUD's objects that the mission content and the living world wire into the trucks, the loading step and the guidance.</summary>
public sealed record HudParts(
    GamePlayUI Hud,
    Minimap MiniMap,
    SceneObject JoystickImage,
    SceneObject JoystickImage1,
    SceneObject DinoIns,
    SceneObject Aaww);

/// <summary>
/// The gameplay scene's screens on its canvas: the HUD (countdown, lives, level, pause button, minimap, the
/// instructions, the empty-cargo message and the danger overlay), the loading overlay (the joystick and its
/// instructions) and the free-ride notice, and the pause, game-over and level-complete screens. Each
/// button's object is named after the handler it calls. Built in two parts, each a step of the scene's build:
/// <see cref="BuildPlayScreen"/>, then <see cref="Finish"/> with what the first made.
/// </summary>
public static class HudContent
{
    private static readonly object pictureGate = new();
    private static MinimapPicture? picture;

    /// <summary>The world from above for the minimap, rendered once per process.</summary>
    public static MinimapPicture MapPicture(WorldMap map)
    {
        lock (pictureGate)
        {
            return picture ??= new MinimapPicture(new Vector2(-WorldMap.HalfSize, -WorldMap.HalfSize), new Vector2(WorldMap.HalfSize, WorldMap.HalfSize),
                384, 12, map.MapColorAt);
        }
    }

    /// <summary>The first part: the scene's screen manager and the play screen, on the scene's canvas.</summary>
    public static PlayScreenParts BuildPlayScreen(GameplaySceneParts parts)
    {
        var canvas = parts.Canvas;
        var manager = canvas.Add<UIManager>();
        manager.StartScreen = SCREEN_NAME.GAME_PLAY;

        var (hud, miniMap) = BuildPlayScreen(parts.Engine, canvas, parts.Map, parts.Play);
        manager.UI_LIST.Add(hud);
        return new PlayScreenParts(manager, hud, miniMap);
    }

    /// <summary>The rest, after <see cref="BuildPlayScreen"/>: the other screens and overlays, wired into the trucks.</summary>
    public static HudParts Finish(GameplaySceneParts parts, PlayScreenParts play)
    {
        var canvas = parts.Canvas;
        var (manager, hud, miniMap) = play;
        var pause = EndScreens.Pause(canvas);
        manager.UI_LIST.Add(pause);
        var over = EndScreens.GameOver(canvas);
        manager.UI_LIST.Add(over);
        var complete = EndScreens.LevelComplete(canvas);
        manager.UI_LIST.Add(complete);

        var (joystick, joystick1, dinoIns) = BuildLoadingOverlay(canvas);
        var aaww = BuildFreeRideNotice(canvas);
        foreach (var v in parts.Vehicles)
        {
            var p = v.Player;
            p.GamePlay = hud.Object;
            p.aaww = aaww;
            p.JoystickImage = joystick;
            p.JoystickImage1 = joystick1;
            p.DinoIns = dinoIns;
        }

        UiKit.AddFocusRings(canvas);
        return new HudParts(hud, miniMap, joystick, joystick1, dinoIns, aaww);
    }

    /// <summary>
    /// The run's record keeper and its split time line, beside the countdown. The line hangs on the canvas
    /// itself, not on the driving HUD, so that the loading point's split shows while the driving HUD is put away.
    /// </summary>
    private static void BuildRunTracker(Engine engine, SceneObject canvas)
    {
        var tracker = new SceneObject(engine, "RunTracker").Add<RunTracker>();
        var split = UiKit.Text(canvas, "Split", "", FontSizes.Button, Palette.Text, UiKit.Top, new Vector2(200, 48), new Vector2(-265, -50));
        split.Object.SetActive(false);
        tracker.split = split;
    }

    private static (GamePlayUI, Minimap) BuildPlayScreen(Engine engine, SceneObject canvas, WorldMap map, PlayChoice? play)
    {
        var o = UiKit.Fill(canvas, "GamePlay");
        var hud = o.Add<GamePlayUI>();
        // The host's frames counter and notices go to the HUD's slots for them while the gameplay canvas is up.
        canvas.Add<HudOverlaySlots>();

        // Countdown, top centre.
        var clock = UiKit.Panel(o, "Clock", UiKit.Top, new Vector2(220, 74), new Vector2(0, -50), Palette.Panel, 22);
        clock.Get<Image>()!.BlocksPointer = false;
        // A free ride has no countdown: its clock shows dashes instead of a time that never moves.
        var timerLabel = UiKit.Caption(clock, "Timer", play is { FreeRide: true } ? "--:--" : "00:00", 46f, Palette.Text);
        timerLabel.Object.Add<Game.Timer>();

        // Lives and level, top left.
        var status = UiKit.Panel(o, "Status", UiKit.TopLeft, new Vector2(250, 96), new Vector2(145, -60), Palette.Panel, 20);
        status.Get<Image>()!.BlocksPointer = false;
        bool freeRide = play is { FreeRide: true };
        int difficulty = GameManager.HasInstance ? GameManager.Instance.mode : Difficulty.Easy;
        UiKit.Text(status, "Level", freeRide ? "FREE RIDE" : LevelText(play?.Level ?? 1, difficulty), FontSizes.Small, Palette.Gold, UiKit.Top, new Vector2(230, 30), new Vector2(0, -22));
        UiKit.Text(status, "LivesCaption", "LIVES", FontSizes.Small, Palette.TextDim, UiKit.BottomLeft, new Vector2(90, 40), new Vector2(60, 30));
        hud.lives = UiKit.Text(status, "Lives", "3 / 3", 34f, Palette.Text, UiKit.BottomRight, new Vector2(140, 44), new Vector2(-80, 30));

        // Cargo state next to the lives (nothing switches it; kept for the scene).
        hud.refillIndicator = UiKit.Panel(o, "RefillIndicator", UiKit.TopLeft, new Vector2(120, 40), new Vector2(340, -40), Palette.Danger, 14);
        hud.refillIndicator.SetActive(false);

        // An unused loading bar, kept off.
        var barHolder = UiKit.Node(o, "LoadingBar", UiKit.Top, new Vector2(400, 30), new Vector2(0, -110));
        hud.loadingBar = UiKit.Bar(barHolder, "Bar", UiKit.Center, new Vector2(400, 30), Vector2.Zero, Palette.Go);
        hud.barProgress = UiKit.Text(barHolder, "BarProgress", "0", FontSizes.Small, Palette.Text, UiKit.Center, new Vector2(100, 30));
        barHolder.SetActive(false);

        // The compass takes the top-right corner: the pause button sits right of the clock, the minimap top left.
        UiKit.Button(o, "PauseButton", "II", UiKit.Top, new Vector2(84, 84), new Vector2(200, -58), Palette.Neutral, hud.OnPauseButton, 38f);

        // Minimap, top left under the lives.
        var mapHolder = UiKit.Node(o, "MiniMapHolder", UiKit.TopLeft, new Vector2(208, 208), new Vector2(124, -236));
        var miniMap = Minimap.Create(engine, mapHolder, MapPicture(map), radius: 104f, metresAcross: 260f, Palette.Gold, Palette.Go);
        miniMap.FollowSource = static () => GameManager.player is { IsDestroyed: false } p ? p.Transform : null;
        // The HUD brings the level's loading point back each time it is shown; once the cargo is on board the
        // map no longer points at it.
        // A free ride has no cargo to fetch, so its map shows no loading point.
        if (!freeRide)
            miniMap.SetMarker(0, () => GameManager.player is { IsTankerFull: true } ? null : engine.FindWithTag(Player.OilStationTag)?.Transform, "LOAD");
        miniMap.SetMarker(1, () => engine.FindWithTag(Player.DeliveryPointTag)?.Transform, "DELIVER");
        var mp = miniMap.Parts;
        (hud.miniMap, hud.miniMap1, hud.miniMap2, hud.miniMap3, hud.miniMap4) = (mp[0], mp[1], mp[2], mp[3], mp[4]);
        (hud.miniMap5, hud.miniMap6, hud.miniMap7, hud.miniMap8, hud.miniMap9) = (mp[5], mp[6], mp[7], mp[8], mp[9]);
        foreach (var part in mp) part.SetActive(false);

        // The danger overlay flashed after a hurdle hit: over everything of the HUD, taking no clicks.
        var danger = UiKit.Fill(o, "DangerSheet");
        var sheet = danger.Add<Image>();
        sheet.Color = Palette.Danger.WithAlpha(0.35f);
        sheet.BlocksPointer = false;
        // Its word hangs from the top under the banner row, above the free ride's notice that may come with
        // the same hit, so a taller window keeps them apart from the messages in the middle.
        UiKit.Text(danger, "DangerText", "CAREFUL!", FontSizes.Heading, Palette.Text, UiKit.Top, new Vector2(600, 72), new Vector2(0, -188));
        hud.dangerSheet = danger;
        danger.SetActive(false);

        // The empty-cargo message: stays until closed; in the middle, below the danger word.
        var empty = UiKit.Panel(o, "EmptyTankMessage", UiKit.Center, new Vector2(560, 190), new Vector2(0, 40), Palette.Panel, 26);
        UiKit.Text(empty, "Title", "NO CARGO!", FontSizes.Heading, Palette.Gold, UiKit.Top, new Vector2(520, 64), new Vector2(0, -40));
        UiKit.Text(empty, "Text", "Load the animal at the loading point first.", FontSizes.Body, Palette.Text, UiKit.Center, new Vector2(520, 40), new Vector2(0, 0));
        UiKit.Button(empty, "HideRefillMessage", "OK", UiKit.Bottom, new Vector2(160, 56), new Vector2(0, 42), Palette.Accent, hud.HideRefillMessage, FontSizes.Body);
        hud.emptyTankMessage = empty;
        empty.SetActive(false);

        // The instructions card, shown on the first drive of the application: at the right under the compass,
        // clear of the road, of the banners under the clock and of the pedals below, naming the controls of the
        // device in use. It needs no click: it goes once the truck moves, or by
        // itself after a few seconds.
        var ins = UiKit.Panel(o, "Instructions", UiKit.TopRight, new Vector2(450, 196), new Vector2(-245, -300), Palette.Panel.WithAlpha(0.94f), 20);
        ins.Get<Image>()!.BlocksPointer = false;
        UiKit.Text(ins, "Title", "HOW TO PLAY", FontSizes.Button, Palette.Gold, UiKit.Top, new Vector2(440, 40), new Vector2(0, -26));
        HintText(ins, "Keys1", ControlHints.DriveLine1, new Vector2(0, 30));
        HintText(ins, "Keys2", ControlHints.DriveLine2, new Vector2(0, 0));
        // The first HUD of the run may open on a free ride, which has no cargo and no clock.
        UiKit.Text(ins, "Goal1", freeRide ? "Drive anywhere you like:" : "Drive to LOAD on the map, walk the animal in,", FontSizes.Small, Palette.Text, UiKit.Center, new Vector2(440, 28), new Vector2(0, -36));
        UiKit.Text(ins, "Goal2", freeRide ? "no clock, no cargo. Logs and rocks cost lives." : "then to DELIVER before the clock runs out.", FontSizes.Small, Palette.Text, UiKit.Center, new Vector2(440, 28), new Vector2(0, -64));
        ins.Add<InstructionsCard>();
        hud.insObj = ins;
        ins.SetActive(false);

        o.SetActive(false);
        BuildRunTracker(engine, canvas);
        return (hud, miniMap);
    }

    private static (SceneObject, SceneObject, SceneObject) BuildLoadingOverlay(SceneObject canvas)
    {
        var o = UiKit.Fill(canvas, "LoadingOverlay");
        // The stick that walks the animal, at the bottom left where a thumb rests, clear of the truck's tail
        // and ramp in the middle of the view; its images are drawn only while loading.
        var stick = VirtualJoystick.Create(o.Engine, o, "JoystickImage", "JoystickImage1", UiKit.BottomLeft, new Vector2(220, 200), 220f);
        stick.ShowImages(false);

        var ins = UiKit.Panel(o, "DinoIns", UiKit.Top, new Vector2(800, 90), new Vector2(0, -158), Palette.Panel, 22);
        ins.Get<Image>()!.BlocksPointer = false;
        UiKit.Caption(ins, "Text", ControlHints.Walk(o.Engine.Input), FontSizes.Body, Palette.Text).Object.Add<HintLabel>().Text = ControlHints.Walk;
        ins.Add<LoadingNotice>().Stick = stick;
        ins.SetActive(false);
        return (stick.Object, stick.Knob!, ins);
    }

    private static void HintText(SceneObject parent, string name, Func<InputState, string> text, Vector2 position)
    {
        var l = UiKit.Text(parent, name, text(parent.Engine.Input), FontSizes.Small, Palette.Text, UiKit.Center, new Vector2(440, 28), position);
        l.Color = Palette.Gold;
        l.Object.Add<HintLabel>().Text = text;
    }

    private static SceneObject BuildFreeRideNotice(SceneObject canvas)
    {
        // In the middle under the danger word the same hit flashes, clear of the walk bar under the clock.
        var o = UiKit.Panel(canvas, "aaww", UiKit.Top, new Vector2(520, 120), new Vector2(0, -296), Palette.Danger.WithAlpha(0.9f), 24);
        o.Get<Image>()!.BlocksPointer = false;
        UiKit.Text(o, "Title", "OUCH!", FontSizes.Heading, Palette.Text, UiKit.Top, new Vector2(480, 56), new Vector2(0, -36));
        UiKit.Text(o, "Text", "No lives left. Drive on!", FontSizes.Body, Palette.Text, UiKit.Bottom, new Vector2(480, 40), new Vector2(0, 30));
        o.SetActive(false);
        return o;
    }

    /// <summary>"LEVEL 3 · HARD": the level and the difficulty its clock was set by.</summary>
    private static string LevelText(int level, int difficulty) =>
        "LEVEL " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " · " + Difficulty.Name(difficulty);
}

/// <summary>
/// The instructions card goes by itself: once the truck has moved a little from where it stood when the card
/// came up, or after <see cref="Seconds"/> of play.
/// </summary>
public sealed class InstructionsCard : Behaviour
{
    public const float Seconds = 8f;
    /// <summary>Metres the truck moves along the ground before the card goes.</summary>
    public const float MoveMetres = 1.5f;

    private float shownFor;
    private Vector3 from;
    private bool haveFrom;

    protected override void OnEnabled()
    {
        shownFor = 0f;
        haveFrom = false;
    }

    protected override void EveryFrame()
    {
        shownFor += Time.DeltaTime;
        var truck = GameManager.player;
        if (truck is { IsDestroyed: false })
        {
            var at = truck.Transform.Position;
            if (!haveFrom) { from = at; haveFrom = true; }
            float dx = at.X - from.X, dz = at.Z - from.Z;
            if (dx * dx + dz * dz > MoveMetres * MoveMetres) { Object.SetActive(false); return; }
        }
        if (shownFor >= Seconds) Object.SetActive(false);
    }
}

/// <summary>The loading instructions go away by themselves once the stick is put away (the animal is on board).</summary>
public sealed class LoadingNotice : Behaviour
{
    public VirtualJoystick? Stick;

    protected override void EveryFrame()
    {
        if (Stick != null && !Stick.IsShown) Object.SetActive(false);
    }
}
