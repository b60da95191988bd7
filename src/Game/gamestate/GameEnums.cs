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

/// <summary>How the last mission run ended; <see cref="None"/> while it is still on.</summary>
public enum RunEnd
{
    None = 0,
    /// <summary>The loaded truck reached the delivery point in time.</summary>
    Delivered,
    /// <summary>The countdown reached zero before the delivery.</summary>
    TimeUp,
    /// <summary>The last life went on a hurdle.</summary>
    NoLives,
    /// <summary>The truck hit a deadly volume (explosives).</summary>
    Wrecked,
    /// <summary>The truck fell into a dead area (deep water).</summary>
    Fell,
}
