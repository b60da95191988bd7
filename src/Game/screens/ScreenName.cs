namespace RidgeHaul.Game;

/// <summary>The names under which the screen manager finds the screens of a scene.</summary>
public enum SCREEN_NAME
{
    MAIN_MENU = 0,
    SELECTION_MENU = 1,
    GAME_PLAY = 2,
    PAUSE = 3,
    GAME_OVER = 4,
    LEVEL_COMPLETE = 5,
    LEVEL_SELECTION = 6,
    SETTINGS = 7,
    LOADING = 8,
    MODE_SELECTION = 9,
}
