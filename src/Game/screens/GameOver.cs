namespace RidgeHaul.Game;

/// <summary>The game-over screen; its buttons are the base restart and menu buttons.</summary>
public sealed class GameOver : UIScreen
{
    public GameOver() => Name = SCREEN_NAME.GAME_OVER;
}
