using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The pause action's keys (Esc and P) or controller button (start) pause the drive and, on the pause screen, resumes it. It presses the
/// shown pause or resume button, so the key does exactly what the pointer would; where neither is shown (the
/// loading step, the end screens) it does nothing, and it never quits. An advertisement card that is up is
/// closed first.
/// </summary>
public sealed class PauseKey : Behaviour
{
    public const string PauseButtonName = "PauseButton";
    public const string ResumeButtonName = "ResumeButton";

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        if (!input.Bindings.WentDown(GameAction.Pause, input)) return;
        if (OptionsScreen.OpenIn(Engine) != null) return; // the options screen takes its own keys
        var ads = AdNetworks.For(Engine).Overlay;
        if (ads.IsUp)
        {
            // The advertisement the pause asked for comes first, as in the menus.
            ads.Close();
            return;
        }
        var ui = GameManager.UI;
        if (ui == null) return;
        string? name = ui.CurrentScreen switch
        {
            SCREEN_NAME.GAME_PLAY => PauseButtonName,
            SCREEN_NAME.PAUSE => ResumeButtonName,
            _ => null,
        };
        if (name != null) Engine.UI.FindShownButton(name)?.Click();
    }
}
