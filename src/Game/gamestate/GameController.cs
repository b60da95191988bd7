using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The level setup of the gameplay scene. Before its first frame it shows the HUD, switches on the chosen truck,
/// aims the chase camera at it, and either places it at the free-ride point or switches on the chosen level,
/// places the truck at the level's spawning point and runs the countdown as a routine of its own.
/// </summary>
public sealed class GameController : Behaviour
{
    /// <summary>The mission levels; entry k is level k + 1.</summary>
    public Level[] levels = Array.Empty<Level>();

    /// <summary>The drivable vehicles in the order of the vehicle selection; entry k is vehicle k + 1.</summary>
    public SceneObject[] vehicles = Array.Empty<SceneObject>();

    /// <summary>Where a free ride starts.</summary>
    public Transform? freeRidePoint;

    /// <summary>The difficulty of this run (1 EASY, 2 NORMAL, 3 HARD), read from the game state as the scene starts.</summary>
    public int RunDifficulty { get; private set; } = Difficulty.Easy;

    /// <summary>Where this run's countdown started: the current level's time at the run's difficulty (0 with no level).</summary>
    public float CountdownStart => StartTimeOf(GameManager.HasInstance ? GameManager.Instance.currentLevel : 0);

    /// <summary>
    /// Where a level's countdown starts at this run's difficulty, 0 for a level not in the list. The countdown
    /// starts from it, and the run's stars and completion time are measured against it.
    /// </summary>
    public float StartTimeOf(int level)
    {
        int i = level - 1;
        if (i < 0 || i >= levels.Length || levels[i] is null) return 0f;
        return Difficulty.StartTime(levels[i].LevelTime, RunDifficulty);
    }

    protected override void BeforeFirstFrame()
    {
        var gm = GameManager.Instance;
        RunDifficulty = Difficulty.Clamp(gm.mode);
        gm.levelStars = 0;
        gm.levelRemainingTime = 0;
        gm.runEnd = RunEnd.None;

        if (GameManager.UI != null && !GameManager.UI.IsDestroyed) GameManager.UI.Show(SCREEN_NAME.GAME_PLAY);
        else Engine.Log.Error($"'{Object.Path}': the gameplay scene has no screen manager; the HUD cannot be shown.");

        int v = gm.selectedVehicle - 1;
        if (v < 0 || v >= vehicles.Length || vehicles[v] is null)
        {
            Engine.Log.Error($"'{Object.Path}': vehicle {gm.selectedVehicle} is not in the vehicle list (1..{vehicles.Length}); no truck to set up.");
            return;
        }
        var vehicle = vehicles[v];
        vehicle.SetActive(true);

        var player = GameManager.player;
        if (player is null || player.IsDestroyed || player.Object != vehicle)
        {
            Engine.Log.Error($"Vehicle '{vehicle.Path}' has no Player record; the truck cannot be set up.");
            return;
        }

        var camera = Engine.FindFirst<SmoothFollowCamera>();
        if (player.FollowdObject is null)
            Engine.Log.Error($"Vehicle '{vehicle.Path}' has no child \"FollowedObject\"; the chase camera gets no target.");
        if (camera != null) camera.target = player.FollowdObject;
        else Engine.Log.Error($"'{Object.Path}': the gameplay scene has no SmoothFollowCamera; nothing follows the truck.");

        if (gm.gameStatus == GAME_STATUS.GAME_PLAY && gm.GameMode == GAME_MODE.FREE_RIDE)
        {
            if (freeRidePoint != null) PlaceTruck(player, freeRidePoint);
            else Engine.Log.Error($"'{Object.Path}' has no free-ride point; the truck stays where it was authored.");
            return;
        }
        if (gm.gameStatus != GAME_STATUS.GAME_PLAY || gm.GameMode != GAME_MODE.LEVELS) return;

        int l = gm.currentLevel - 1;
        if (l < 0 || l >= levels.Length || levels[l] is null)
        {
            Engine.Log.Error($"'{Object.Path}': level {gm.currentLevel} is not in the level list (1..{levels.Length}); no level started.");
            return;
        }
        var level = levels[l];
        level.Object.SetActive(true);
        if (level.playerSpawningPoint != null) PlaceTruck(player, level.playerSpawningPoint);
        else Engine.Log.Error($"Level '{level.Object.Path}' has no child \"{Level.SpawnPointName}\"; the truck stays where it was authored.");

        var timer = GameManager.TIMER;
        if (timer is null || timer.IsDestroyed)
        {
            Engine.Log.Error($"'{Object.Path}': the gameplay scene has no active countdown; level {gm.currentLevel} runs without one.");
            return;
        }
        // EASY counts down from the level's own time, NORMAL and HARD from shorter ones.
        timer.RemainingTime = StartTimeOf(gm.currentLevel);
        StartRoutine(timer.StartTime());
    }

    private static void PlaceTruck(Player player, Transform point)
    {
        var body = player.ThisRigidBody;
        player.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        if (body != null)
        {
            body.Velocity = default;
            body.AngularVelocity = default;
        }
    }
}
