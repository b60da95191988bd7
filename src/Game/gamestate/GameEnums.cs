namespace RidgeHaul.Game;

/// <summary>Status of play.</summary>
public enum GAME_STATUS
{
    BEGIN = 0,
    GAME_OVER = 1,
    SUCCESS = 2,
    PAUSE = 3,
    GAME_PLAY = 4,
}

/// <summary>Kind of run.</summary>
public enum GAME_MODE
{
    FREE_RIDE = 0,
    LEVELS = 1,
}
