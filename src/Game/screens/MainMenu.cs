/*
 * Routes the main menu's buttons, each playing the click sound before it acts. Play opens the
 * truck display, the store buttons open the addresses held by StoreLinks, and settings toggles its
 * panel without leaving this screen.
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
        GameManager.UI?.Show(SCREEN_NAME.SELECTION_MENU);
    }

    public void OnMoreGamesbutton()
    {
        PlayButtonSound();
        Engine.App.OpenUrl(StoreLinks.MoreGames);
    }

    public void OnRateUsButton()
    {
        PlayButtonSound();
        Engine.App.OpenUrl(StoreLinks.RateUs);
    }

    public void OnExitButton()
    {
        PlayButtonSound();
        Engine.App.Quit();
    }

    public void OnSettingsButton()
    {
        PlayButtonSound();
        // Title and panel each flip from their own current state, so they alternate only if they
        // start out opposite.
        if (titleImage != null) titleImage.SetActive(!titleImage.ActiveInHierarchy);
        if (settingsObj != null) settingsObj.SetActive(!settingsObj.ActiveInHierarchy);
    }
}
