namespace RidgeHaul.Game;

/// <summary>
/// The pause screen. It has no behaviour of its own: time stops through the base flag once it is shown,
/// and its buttons are the base resume, restart and menu buttons.
/// </summary>
public sealed class GamePause : UIScreen
{
    public GamePause() => Name = SCREEN_NAME.PAUSE;
}
