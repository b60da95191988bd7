using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The game state that lives for the whole run: the player's choices, the status of play, the settings and
/// the result of the last level. Also reaches the three per-scene objects the gameplay code talks to, which the
/// running engine's <see cref="GameContext"/> holds.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>The screen manager of the current scene (registers itself when created); null with no engine running.</summary>
    public static UIManager? UI
    {
        get => GameContext.Current?.UI;
        set => GameContext.Require("GameManager.UI").UI = value;
    }

    /// <summary>The player's truck in the gameplay scene (registers itself when created); null with no engine running.</summary>
    public static Player? player
    {
        get => GameContext.Current?.player;
        set => GameContext.Require("GameManager.player").player = value;
    }

    /// <summary>The level countdown in the gameplay scene (registers itself when created); null with no engine running.</summary>
    public static Timer? TIMER
    {
        get => GameContext.Current?.TIMER;
        set => GameContext.Require("GameManager.TIMER").TIMER = value;
    }

    /// <summary>The mission level being played, from 1.</summary>
    public int currentLevel = 1;

    /// <summary>Kept in the record; nothing reads or changes it.</summary>
    public int interstitialAdCounter;

    /// <summary>The last run's remaining whole seconds.</summary>
    public int levelRemainingTime;

    /// <summary>Makes the vehicle selection grant the video unlock on its next frame or on regaining focus.</summary>
    public static bool isVideoShown
    {
        get => GameContext.Current?.isVideoShown ?? false;
        set => GameContext.Require("GameManager.isVideoShown").isVideoShown = value;
    }

    /// <summary>The driving instructions are shown only on the first HUD opening of the run.</summary>
    public bool isInstructionsShown;

    public GAME_STATUS gameStatus = GAME_STATUS.BEGIN;

    /// <summary>The vehicle the level setup activates, from 1.</summary>
    public int selectedVehicle = 1;

    public bool isSound = true;

    /// <summary>Steering input: 1 on-screen arrows, 2 tilt, 3 on-screen steering wheel.</summary>
    public int controlsType = 1;

    /// <summary>Stars of the last run, 0..3.</summary>
    public int levelStars;

    /// <summary>How the last run ended, set by whatever ended it (the game-over screen only shows it).</summary>
    public RunEnd runEnd;

    public GAME_MODE GameMode = GAME_MODE.LEVELS;

    /// <summary>Difficulty: 1 "EASY", 2 "NORMAL", 3 "HARD".</summary>
    public int mode = 1;

    /// <summary>The click sound every button handler plays before acting.</summary>
    public AudioSource? buttonSound;

    /// <summary>What is chosen to play now: the mode, the level and the truck.</summary>
    public PlayChoice Choice => new(GameMode, currentLevel, selectedVehicle);

    /// <summary>
    /// Takes a choice made outside the menus (the command line) as the menus would leave it: the truck, the mode,
    /// status in play and, for a mission, the level (a free ride leaves the level as it was).
    /// </summary>
    public void Choose(PlayChoice choice)
    {
        selectedVehicle = choice.Vehicle;
        gameStatus = GAME_STATUS.GAME_PLAY;
        GameMode = choice.Mode;
        if (!choice.FreeRide) currentLevel = choice.Level;
    }

    /// <summary>Plays the click sound, when the scene gave one.</summary>
    public static void PlayButtonSound()
    {
        if (HasInstance) Instance.buttonSound?.Play();
    }

    /// <summary>
    /// The run is lost by <paramref name="cause"/>: the status becomes GAME_OVER. A run that was already lost
    /// keeps the cause that ended it first; a won run that is lost after all (explosives after the delivery)
    /// takes the new cause.
    /// </summary>
    public void LoseRun(RunEnd cause)
    {
        if (gameStatus != GAME_STATUS.GAME_OVER) runEnd = cause;
        gameStatus = GAME_STATUS.GAME_OVER;
    }

    /// <summary>The records, the ghost and the replays of this run of the game (kept in the engine's game context); it sees every frame's input.</summary>
    public GameRecords Records => GameContext.Of(Engine).Records;

    protected override void Register()
    {
        base.Register();
        if (!IsDestroyed && Engine.FrameTap is null) Engine.FrameTap = Records;
    }
}
