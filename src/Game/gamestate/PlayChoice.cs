using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// What the player chose to play: a mission level or a free ride, and with which truck. The menus (or the command
/// line) write it into the game state; the gameplay scene's build reads it once, as this value, and hands it to
/// everything it sets up for that run, so nothing in the build looks the level up again.
/// </summary>
public readonly record struct PlayChoice(GAME_MODE Mode, int Level, int Vehicle)
{
    public bool FreeRide => Mode == GAME_MODE.FREE_RIDE;

    /// <summary>The mission level, or 0 for a free ride.</summary>
    public int MissionLevel => Mode == GAME_MODE.LEVELS ? Level : 0;

    /// <summary>The choice in that engine's game state; null when the engine has no game manager (a test's bare scene).</summary>
    public static PlayChoice? Of(Engine engine) =>
        GameContext.Of(engine).Single<GameManager>() is { IsDestroyed: false } gm ? gm.Choice : null;
}
