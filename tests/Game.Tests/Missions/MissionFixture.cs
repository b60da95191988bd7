/*
 * Builds a headless game around one mission scene and gives tests handles to drive and inspect it.
 * The constructor registers the scenes, creates the two managers outside them, writes the mission
 * choice into GameManager and only then loads index 2, which runs BuildScene. BuildScene refills
 * the public part fields on each load, so after a restart they point at the new objects, while
 * Engine, Game and Lines stay the same. Tests then deliver contacts with Touch, let time pass with
 * Run and read the results from the fields, the interstitial count and the captured log.
 */
using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Missions;

/// <summary>
/// A small gameplay scene for the mission rules: the game state and ad manager (as the menu leaves them),
/// a screen manager with the HUD, pause, game-over and level-complete screens, the countdown, the level
/// setup with one truck and ten levels, the chase camera, and trigger volumes of every tag the truck
/// reacts to. Build index 2 is this scene, so restart and next level rebuild it; 1 is an empty menu scene.
/// </summary>
internal sealed class MissionFixture
{
    public readonly Engine Engine;
    public readonly HeadlessHost Host;
    public readonly GameManager Game;
    /// <summary>
    /// Lines captured from the engine's log. The list keeps growing as the game runs, so ErrorLines
    /// and ErrorMentioning search it afresh on each call.
    /// </summary>
    public readonly IReadOnlyList<string> Lines;
    /// <summary>
    /// One time per level, read by BuildScene on each load, so a restarted level gets the same time
    /// again. It must be filled before the first load.
    /// </summary>
    private readonly float[] levelTimes;

    /// <summary>
    /// The level counts from 1 to 10, so level 4 is entry 3 of Controller.levels. The same
    /// levelTime goes to all ten levels.
    /// </summary>
    public MissionFixture(int level = 1, GAME_MODE mode = GAME_MODE.LEVELS, float levelTime = 100f, GAME_STATUS status = GAME_STATUS.GAME_PLAY,
        int difficulty = Difficulty.Easy)
    {
        Engine = new Engine { RethrowFaults = true };
        Engine.Log.WriteToStandardError = false;
        Lines = Engine.Log.Capture();
        levelTimes = new float[10];
        for (int i = 0; i < 10; i++) levelTimes[i] = levelTime;
        // The order of these calls gives the build indexes: Splash 0, Menu 1, Gameplay 2.
        // Scenes.Load(2) below and the index checks in the tests rely on it.
        Engine.Scenes.Add("Splash", static _ => { });
        Engine.Scenes.Add("Menu", static _ => { });
        Engine.Scenes.Add("Gameplay", BuildScene);
        Host = new HeadlessHost(Engine);
        using (Engine.Building())
        {
            new SceneObject(Engine, "GameManager").Add<GameManager>();
            new SceneObject(Engine, "AdsManager").Add<AdsManager>();
        }
        Game = GameManager.Instance;
        // The mission choice has to be in place before the load, because the level setup and the
        // HUD start from it. Setting it afterwards would leave the scene prepared for another
        // level or mode.
        Game.currentLevel = level;
        Game.GameMode = mode;
        Game.gameStatus = status;
        Game.mode = difficulty;
        Engine.Scenes.Load(2);
        // One frame lets the loaded scene start, so the fields and screens are ready when the
        // constructor returns.
        Host.RunFrame();
        AdsReady();
    }

    // ---- the scene's parts (rebuilt by every load) ----------------------------------------------
    public UIManager UI = null!;
    public GamePlayUI Hud = null!;
    public GamePause Pause = null!;
    public GameOver Over = null!;
    public LevelComplete Complete = null!;
    public RidgeHaul.Game.Timer Timer = null!;
    public GameController Controller = null!;
    public SmoothFollowCamera Camera = null!;
    public Player Player = null!;
    public RigidBody Body = null!;
    public SceneObject Explosion = null!, Explosion1 = null!, Aaww = null!, JoystickA = null!, JoystickB = null!;
    public SceneObject ParkingSpot = null!, DinoIns = null!, EmptyMessage = null!, Danger = null!, Instructions = null!;
    public SceneObject[] Dinos = null!;
    public SceneObject[] Stations = null!;
    public SceneObject[] MiniMap = null!;
    public SceneObject[] Stars = null!;
    public SceneObject Trophy = null!, Next = null!;
    public Label Lives = null!, Verdict = null!, CompletionTime = null!;
    public Collider Station = null!, Delivery = null!, Hurdle = null!, DeadArea = null!, Kill = null!;

    private void BuildScene(Engine e)
    {
        var canvas = new SceneObject(e, "Canvas");
        canvas.Add<Canvas>();
        UI = canvas.Add<UIManager>();
        // Makes the HUD the screen the scene opens with, so a new fixture is already in play
        // without a call to Show.
        UI.StartScreen = SCREEN_NAME.GAME_PLAY;

        var hudObject = Screen(e, canvas, "GamePlay");
        Hud = hudObject.Add<GamePlayUI>();
        EmptyMessage = Child(e, hudObject, "EmptyTankMessage", false);
        Danger = Child(e, hudObject, "DangerSheet", false);
        Instructions = Child(e, hudObject, "Instructions", false);
        var livesObject = Child(e, hudObject, "Lives", true);
        Lives = livesObject.Add<Label>();
        // The ten parts are kept in an array for looping in tests and also handed to the ten
        // separate fields of the HUD below.
        MiniMap = new SceneObject[10];
        for (int i = 0; i < 10; i++) MiniMap[i] = Child(e, hudObject, "MiniMapPart" + i, true);
        Hud.emptyTankMessage = EmptyMessage;
        Hud.dangerSheet = Danger;
        Hud.insObj = Instructions;
        Hud.lives = Lives;
        (Hud.miniMap, Hud.miniMap1, Hud.miniMap2, Hud.miniMap3, Hud.miniMap4) = (MiniMap[0], MiniMap[1], MiniMap[2], MiniMap[3], MiniMap[4]);
        (Hud.miniMap5, Hud.miniMap6, Hud.miniMap7, Hud.miniMap8, Hud.miniMap9) = (MiniMap[5], MiniMap[6], MiniMap[7], MiniMap[8], MiniMap[9]);
        var timerObject = Child(e, hudObject, "Timer", true);
        timerObject.Add<Label>();
        Timer = timerObject.Add<RidgeHaul.Game.Timer>();
        UI.UI_LIST.Add(Hud);

        var pauseObject = Screen(e, canvas, "GamePause");
        Pause = pauseObject.Add<GamePause>();
        // The pause tests depend on this: they expect a time scale of 0 once the pause screen is
        // open.
        Pause.isTimeScaleSetZero = true;
        UI.UI_LIST.Add(Pause);
        var overObject = Screen(e, canvas, "GameOver");
        Over = overObject.Add<GameOver>();
        UI.UI_LIST.Add(Over);

        var completeObject = Screen(e, canvas, "LevelComplete");
        Complete = completeObject.Add<LevelComplete>();
        var dialogue = Child(e, completeObject, "DialogueBG", true);
        Next = Child(e, dialogue, "Next", true);
        Stars = new SceneObject[3];
        for (int i = 0; i < 3; i++) Stars[i] = Child(e, dialogue, "Star" + i, true);
        Complete.stars = Stars;
        CompletionTime = Child(e, dialogue, "Time", true).Add<Label>();
        Verdict = Child(e, dialogue, "Verdict", true).Add<Label>();
        Trophy = Child(e, dialogue, "Trophy", true);
        Complete.trophy = Trophy.Add<Image>();
        Complete.completionTime = CompletionTime;
        Complete.tooSlowText = Verdict;
        UI.UI_LIST.Add(Complete);

        Camera = new SceneObject(e, "MainCamera").Add<SmoothFollowCamera>();

        var truck = new SceneObject(e, "Truck1") { Tag = "Player" };
        Body = truck.Add<RigidBody>();
        truck.Add<BoxCollider>().Size = new Vector3(2.5f, 1.6f, 7.5f);
        // The chase camera's target goes by this name. It is a child of the truck, so it moves
        // with it.
        new SceneObject(e, Player.FollowedObjectName, truck);
        Player = truck.Add<Player>();
        Explosion = Child(e, truck, "Explosion", false);
        Explosion1 = Child(e, truck, "Explosion1", false);
        Aaww = Child(e, canvas, "aaww", false);
        JoystickA = Child(e, canvas, "JoystickImage", true);
        // The joystick images start disabled on active objects, so a test can see the loading
        // point enable them.
        JoystickA.Add<Image>().Enabled = false;
        JoystickB = Child(e, canvas, "JoystickImage1", true);
        JoystickB.Add<Image>().Enabled = false;
        ParkingSpot = Child(e, truck, "ParkingSpot", false);
        DinoIns = Child(e, canvas, "DinoIns", false);
        // One animal for each group of levels, not for each level: levels 1 and 2 share entry 0,
        // while level 10 has entry 4.
        Dinos = new SceneObject[5];
        for (int i = 0; i < 5; i++) Dinos[i] = Child(e, truck, "Dino" + i, false);
        Player.GamePlay = hudObject;
        Player.Explosion = Explosion;
        Player.Explosion1 = Explosion1;
        Player.aaww = Aaww;
        Player.JoystickImage = JoystickA;
        Player.JoystickImage1 = JoystickB;
        Player.ParkingSpot = ParkingSpot;
        Player.DinoIns = DinoIns;
        Player.LevelsDino = Dinos;
        // Switched off only after its parts are attached and wired. The level setup receives it
        // through Controller.vehicles below, as it receives the inactive levels.
        truck.SetActive(false);

        var levels = new Level[10];
        for (int i = 0; i < 10; i++)
        {
            var lo = new SceneObject(e, "Level" + (i + 1));
            levels[i] = lo.Add<Level>();
            levels[i].LevelTime = levelTimes[i];
            // Spawn points stand 10 units apart along X, so level 4 starts at X = 30 and no two
            // levels share a place.
            new SceneObject(e, Level.SpawnPointName, lo).Transform.Position = new Vector3(10f * i, 0f, 0f);
            new SceneObject(e, Level.FinishPointName, lo);
            lo.SetActive(false);
        }
        Controller = new SceneObject(e, "GameController").Add<GameController>();
        Controller.levels = levels;
        Controller.vehicles = new[] { truck };

        Stations = new SceneObject[10];
        for (int i = 0; i < 10; i++) Stations[i] = new SceneObject(e, "LoadingPoint" + i);
        // Only the first loading point has a trigger volume. It is a child, so hiding Stations[0]
        // hides the volume too, and tests reach the point itself through Station.Object.Parent.
        var trigger = new SceneObject(e, "Trigger", Stations[0]) { Tag = Player.OilStationTag };
        Station = Trigger(trigger);
        // All ten start hidden; the HUD brings out the one for the current level when it opens.
        foreach (var s in Stations) s.SetActive(false);
        Hud.OilStations = Stations;

        Delivery = Trigger(new SceneObject(e, "DeliveryPoint") { Tag = Player.DeliveryPointTag });
        Hurdle = Trigger(new SceneObject(e, "Log") { Tag = Player.HurdleTag });
        DeadArea = Trigger(new SceneObject(e, "Cliff") { Tag = Player.DeadAreaTag });
        Kill = Trigger(new SceneObject(e, "Crusher") { Tag = Player.KillTag });
    }

    private static Collider Trigger(SceneObject o)
    {
        var c = o.Add<BoxCollider>();
        c.IsTrigger = true;
        // Far from everything, so only the contacts the tests deliver count.
        o.Transform.Position = new Vector3(5000f, -500f, 5000f);
        return c;
    }

    /// <summary>
    /// Screens start inactive, so one that is active later was opened through the UI manager.
    /// </summary>
    private static SceneObject Screen(Engine e, SceneObject canvas, string name)
    {
        var o = new SceneObject(e, name, canvas);
        o.SetActive(false);
        return o;
    }

    private static SceneObject Child(Engine e, SceneObject parent, string name, bool active)
    {
        var o = new SceneObject(e, name, parent);
        // A new object is active by default, so only the inactive case needs a call.
        if (!active) o.SetActive(false);
        return o;
    }

    // ---- driving it ---------------------------------------------------------------------------

    /// <summary>The truck touches a trigger volume, as the physics reports a contact.</summary>
    public void Touch(Collider c) => Engine.DeliverTriggerEnter(Player.Object, c);

    /// <summary>
    /// Counts the host's seconds, not game time: with Time.Scale at 0 the frames still run, but the
    /// countdown and the outcome waits do not advance.
    /// </summary>
    public void Run(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Interstitial cards opened so far.</summary>
    public int Interstitials => AdNetworks.For(Engine).Overlay.OpenCount;

    /// <summary>Both networks filled, so every interstitial request shows one.</summary>
    public void AdsReady()
    {
        var n = AdNetworks.For(Engine);
        // The fill is forced first, so that loads already pending complete under that setting.
        n.ForcedFill = true;
        n.CompletePendingLoads();
    }

    /// <summary>Loads the truck as the loading point and the animal walking in do.</summary>
    public void LoadCargo()
    {
        // The contact freezes the truck and hides the HUD, as the loading point test checks. The
        // lines after it release the body and show the HUD again, which leaves a loaded truck
        // ready to drive.
        Touch(Station);
        Player.IsTankerFull = true;
        Body.IsKinematic = false;
        UI.Show(SCREEN_NAME.GAME_PLAY);
    }

    /// <summary>
    /// Counts captured lines that begin with exactly "error:" in lower case. Warnings and lines
    /// that only contain the word are not counted.
    /// </summary>
    public int ErrorLines
    {
        get
        {
            int n = 0;
            foreach (var l in Lines) if (l.StartsWith("error:", StringComparison.Ordinal)) n++;
            return n;
        }
    }

    /// <summary>
    /// Returns the first error line containing the text, matched by case, or null when there is
    /// none. Tests use the null to show that a given error was not logged.
    /// </summary>
    public string? ErrorMentioning(string part)
    {
        foreach (var l in Lines)
            if (l.StartsWith("error:", StringComparison.Ordinal) && l.Contains(part, StringComparison.Ordinal)) return l;
        return null;
    }
}
