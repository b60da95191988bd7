using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Pauses a drive when the window loses focus, or when the controller that was driving goes away: the pause
/// screen comes up as if its button had been pressed, so the countdown stands still, but without its click
/// or the advertisement it asks for. Only during play (status GAME_PLAY with the HUD shown); nothing else
/// changes, and getting the focus back leaves the game paused for the player to resume.
/// </summary>
public sealed class FocusPause : Behaviour
{
    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus) Pause("the window lost the focus");
    }

    protected override void EveryFrame()
    {
        if (Engine.Input.ControllerLost) Pause("the controller went away");
    }

    private void Pause(string why)
    {
        if (!GameManager.HasInstance || GameManager.UI is not { IsDestroyed: false } ui) return;
        var gm = GameManager.Instance;
        if (gm.gameStatus != GAME_STATUS.GAME_PLAY || ui.CurrentScreen != SCREEN_NAME.GAME_PLAY) return;
        gm.gameStatus = GAME_STATUS.PAUSE;
        ui.Show(SCREEN_NAME.PAUSE);
        Engine.Log.Info($"Paused: {why}.");
    }
}
