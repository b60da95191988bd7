using System.Globalization;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul;

/// <summary>Ends a run once a condition holds (a script that has played its last line).</summary>
internal sealed class StopWhen(Func<bool> done) : IFrameDriver
{
    public void BeforeFrame(Engine engine) { }
    public bool AfterFrame(Engine engine) => !done();
}

/// <summary>
/// Takes the player straight into play once the menu scene is up, as if the truck, the mode and the level had
/// been chosen in the menus: the loading screen then loads the gameplay scene. A locked level or truck is
/// refused with one line, and the run ends. The game has <paramref name="levelCount"/> mission levels.
/// </summary>
internal sealed class QuickStart(PlayChoice choice, int levelCount) : IFrameDriver
{
    private long menuSeenAt = -1;

    public string? Refusal { get; private set; }
    public bool Done { get; private set; }

    public void BeforeFrame(Engine engine) { }

    public bool AfterFrame(Engine engine)
    {
        if (Done) return true;
        if (engine.Scenes.CurrentIndex != GameScenes.Menu || engine.Scenes.LoadPending) return true;
        if (!GameManager.HasInstance || GameManager.UI is not { IsDestroyed: false } ui || ui.Engine != engine) return true;
        // Let the menu run its first frames (its screen manager opens the main menu then), as a player would.
        if (menuSeenAt < 0) menuSeenAt = engine.FrameCount;
        if (engine.FrameCount < menuSeenAt + 3 || ui.CurrentScreen != SCREEN_NAME.MAIN_MENU) return true;
        Done = true;
        var prefs = engine.Prefs;
        int unlocked = prefs.GetInt(AppConstants.LEVEL);
        int vehicle = choice.Vehicle;
        if (!choice.FreeRide && choice.Level is var l && l > unlocked)
        {
            string open = unlocked <= 0 ? "no level is open yet"
                : unlocked == 1 ? "only level 1 is open"
                : $"levels 1 to {Math.Min(unlocked, levelCount)} are open";
            Refusal = $"level {l} is locked ({open}); play the levels before it first";
            return false;
        }
        if (vehicle is < 1 or > 3)
        {
            Refusal = $"there is no truck {vehicle}; the trucks are 1 to 3";
            return false;
        }
        if (vehicle > 1 && !prefs.GetBool(AppConstants.VehicleKey(vehicle)))
        {
            Refusal = $"truck {vehicle} is locked; unlock it in the truck selection first";
            return false;
        }
        GameManager.Instance.Choose(choice);
        engine.Log.Info(choice.FreeRide
            ? $"Starting a free ride with truck {vehicle}."
            : $"Starting level {choice.Level} with truck {vehicle}.");
        ui.Show(SCREEN_NAME.LOADING);
        return true;
    }
}

/// <summary>Sets the difficulty as the settings would, as soon as the game state is there (before any level starts).</summary>
internal sealed class DifficultyChoice(int difficulty) : IFrameDriver
{
    private bool done;

    public void BeforeFrame(Engine engine)
    {
        if (done || !GameManager.HasInstance) return;
        GameManager.Instance.mode = difficulty;
        done = true;
    }

    public bool AfterFrame(Engine engine) => true;
}

/// <summary>
/// Plays a replay once the menu scene is up: the replay's level, truck, difficulty and control type are set as
/// its run began, a demo that stores nothing begins, and the loading screen loads the level. The replay's frames
/// then play from the level's first frame.
/// </summary>
internal sealed class ReplayStart(ReplayFile replay) : IFrameDriver
{
    private long menuSeenAt = -1;

    public bool Started { get; private set; }

    public void BeforeFrame(Engine engine) { }

    public bool AfterFrame(Engine engine)
    {
        if (Started) return true;
        if (engine.Scenes.CurrentIndex != GameScenes.Menu || engine.Scenes.LoadPending) return true;
        if (!GameManager.HasInstance || GameManager.UI is not { IsDestroyed: false } ui || ui.Engine != engine) return true;
        if (menuSeenAt < 0) menuSeenAt = engine.FrameCount;
        if (engine.FrameCount < menuSeenAt + 3 || ui.CurrentScreen != SCREEN_NAME.MAIN_MENU) return true;
        Started = true;
        GameManager.Instance.Records.BeginDemo(replay);
        engine.Log.Info($"Playing the replay of level {replay.Level} with truck {replay.Truck} (difficulty {replay.Difficulty}, {replay.FrameCount} frames).");
        ui.Show(SCREEN_NAME.LOADING);
        return true;
    }
}

/// <summary>The game's part of a run report and the game's conditions for input scripts.</summary>
internal static class GameProbes
{
    public static void AddConditions(ScriptRunner runner)
    {
        runner.AddCondition("screen", args =>
        {
            // One screen name, or several: any one of them.
            if (args.Length < 1) return ConditionResult.Fail("a screen name such as MAIN_MENU");
            var ui = CurrentUi();
            bool shown = false;
            for (int i = 0; i < args.Length; i++)
            {
                if (!Enum.TryParse<SCREEN_NAME>(args[i], ignoreCase: true, out var want))
                    return ConditionResult.Fail("a screen name such as MAIN_MENU");
                shown |= ui != null && ui.CurrentScreen == want;
            }
            if (ui is null) return ConditionResult.Fail("no screen manager");
            return ConditionResult.Of(shown, Name(ui.CurrentScreen));
        });
        runner.AddCondition("status", args =>
        {
            if (args.Length != 1 || !Enum.TryParse<GAME_STATUS>(args[0], ignoreCase: true, out var want))
                return ConditionResult.Fail("a status such as GAME_PLAY");
            if (!GameManager.HasInstance) return ConditionResult.Fail("no game manager");
            var now = GameManager.Instance.gameStatus;
            return ConditionResult.Of(now == want, Name(now));
        });
        // "lean above 45" / "lean below 10": how far the player's truck leans from upright, degrees.
        runner.AddCondition("lean", args =>
        {
            if (args.Length != 2 || (args[0] != "above" && args[0] != "below") ||
                !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float degrees))
                return ConditionResult.Fail("above or below and a number of degrees, such as: lean above 45");
            if (GameManager.player is not { IsDestroyed: false, CarController: { } car }) return ConditionResult.Fail("no truck");
            float lean = car.LeanDegrees;
            bool ok = args[0] == "above" ? lean > degrees : lean < degrees;
            // The lean is spelt out only for a failure's message: a wait polls this every frame.
            return ok ? ConditionResult.Pass("as asked") : ConditionResult.Fail(lean.ToString("0.0", CultureInfo.InvariantCulture) + " degrees");
        });
    }

    // Enum names made once: polled conditions run every frame.
    private static string Name<T>(T value) where T : struct, Enum => Names<T>.Of(value);

    private static class Names<T> where T : struct, Enum
    {
        private static readonly Dictionary<T, string> map = Enum.GetValues<T>().ToDictionary(v => v, v => v.ToString());

        public static string Of(T value) => map.TryGetValue(value, out var n) ? n : value.ToString();
    }

    private static UIManager? CurrentUi()
    {
        var ui = GameManager.UI;
        return ui is { IsDestroyed: false } && ui.Engine == Engine.Current ? ui : null;
    }

    /// <summary>Adds the screen, the game state, the truck and the countdown to a report.</summary>
    public static void Fill(RunReport report, Engine engine)
    {
        var root = report.Root;
        var ui = CurrentUi();
        if (ui != null) root.Set("screen", ui.CurrentScreen.ToString());
        else root.SetNull("screen");

        var game = root.Section("game");
        if (GameManager.HasInstance)
        {
            var gm = GameManager.Instance;
            game.Set("status", gm.gameStatus.ToString());
            game.Set("gameMode", gm.GameMode.ToString());
            game.Set("currentLevel", gm.currentLevel);
            game.Set("selectedVehicle", gm.selectedVehicle);
            game.Set("controlsType", gm.controlsType);
            game.Set("mode", gm.mode);
            game.Set("isSound", gm.isSound);
            game.Set("levelStars", gm.levelStars);
            game.Set("levelRemainingTime", gm.levelRemainingTime);
            game.Set("runEnd", gm.runEnd.ToString());
            game.Set("isInstructionsShown", gm.isInstructionsShown);
            game.Set("interstitialAdCounter", gm.interstitialAdCounter);
        }

        var player = GameManager.player;
        var truck = root.Section("truck");
        if (player is { IsDestroyed: false } && player.Engine == engine && player.Object.ActiveInHierarchy)
        {
            truck.Set("name", player.Object.Name);
            truck.Set("lives", player.Lives);
            truck.Set("cargoLoaded", player.IsTankerFull);
            truck.Set("position", player.Transform.Position);
            var car = player.CarController;
            truck.Set("speedKmh", car?.SpeedKmh ?? 0f);
            truck.Set("gear", car?.GearText ?? "");
            truck.Set("upright", car?.IsUpright ?? Vector3Up(player));
            truck.Set("leanDegrees", car?.LeanDegrees ?? 0f);
            truck.Set("wheelsOnGround", car?.WheelsOnGround ?? 0);
            truck.Set("poseHash", PoseHash(player));
            if (engine.FindFirst<GameController>()?.freeRidePoint is { } start && GameManager.HasInstance &&
                GameManager.Instance.GameMode == GAME_MODE.FREE_RIDE)
                truck.Set("distanceFromFreeRidePoint", System.Numerics.Vector3.Distance(start.Position, player.Transform.Position));
        }

        var timer = GameManager.TIMER;
        if (timer is { IsDestroyed: false } && timer.Engine == engine)
            root.Set("countdown", timer.RemainingTime);
        else
            root.SetNull("countdown");

        // Where the countdown started: the level's time at the run's difficulty (null outside a mission).
        if (engine.FindFirst<GameController>() is { } setup && GameManager.HasInstance && GameManager.Instance.GameMode == GAME_MODE.LEVELS)
        {
            root.Set("difficulty", Difficulty.Name(setup.RunDifficulty));
            root.Set("countdownStart", setup.CountdownStart);
        }
        else
        {
            root.SetNull("difficulty");
            root.SetNull("countdownStart");
        }
    }

    /// <summary>The truck's exact state as one number (the game's own hash, which replays compare too).</summary>
    internal static string PoseHash(Player p) => RunPose.Hash(p);

    private static bool Vector3Up(Player p) => System.Numerics.Vector3.Transform(MathUtil.Up, p.Transform.Rotation).Y > 0.5f;

    public static string Describe(int? level, bool freeRide) =>
        freeRide ? "a free ride" : "level " + (level ?? 1).ToString(CultureInfo.InvariantCulture);
}
