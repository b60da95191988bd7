/*
 * Answers the menu's button clicks: each handler plays the click sound, then switches screen,
 * opens a store page, quits or toggles the settings panel.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>The first screen of the menu scene: play, settings, the two store pages and exit.</summary>
public sealed class MainMenu : UIScreen
{
    public SceneObject? settingsObj;
    public SceneObject? titleImage;
    public SceneObject? Env;

    protected override void BeforeFirstFrame() => Env?.SetActive(true);

    public void OnPlayButton()
    {
        PlayButtonSound();
        // With no screen manager, only the sound plays; if the manager lacks that screen, it logs
        // an error and this menu stays up.
        GameManager.UI?.Show(SCREEN_NAME.SELECTION_MENU);
    }

    public void OnMoreGamesbutton()
    {
        PlayButtonSound();
        // The address is read at click time, so settings applied later still count.
        OpenStorePage(GameContext.Of(Engine).Store.MoreGames, "MORE GAMES", StoreLinks.MoreGamesSetting);
    }

    public void OnRateUsButton()
    {
        PlayButtonSound();
        OpenStorePage(GameContext.Of(Engine).Store.RateUs, "RATE US", StoreLinks.RateUsSetting);
    }

    /// <summary>Opens a store page; one that cannot be opened says so in one line on screen.</summary>
    private void OpenStorePage(string address, string button, string setting)
    {
        // An unset address returns before OpenUrl; only the log names the setting to fill in.
        if (string.IsNullOrEmpty(address))
        {
            Engine.Log.Info($"{button}: no store page is set ({setting} in game.ini).");
            Engine.App.Notify($"{button}: no store page is set up for this copy of the game.");
            return;
        }
        if (!Engine.App.OpenUrl(address)) Engine.App.Notify($"{button}: the store page could not be opened (see the log).");
    }

    public void OnExitButton()
    {
        PlayButtonSound();
        Engine.App.Quit();
    }

    public void OnSettingsButton()
    {
        PlayButtonSound();
        // Title and panel flip independently, so they alternate only when they start in opposite
        // states.
        if (titleImage != null) titleImage.SetActive(!titleImage.ActiveInHierarchy);
        if (settingsObj != null) settingsObj.SetActive(!settingsObj.ActiveInHierarchy);
    }
}
