/*
 * Stores the chosen game mode before opening the next screen: free ride goes straight to loading,
 * while missions pass through level selection. Going back returns to the truck display and asks
 * for an interstitial.
 */
namespace RidgeHaul.Game;

/// <summary>Free ride or missions, after the truck has been chosen.</summary>
public sealed class ModeSelection : UIScreen
{
    public void OnFreeRideButton()
    {
        PlayButtonSound();
        GameManager.Instance.GameMode = GAME_MODE.FREE_RIDE;
        GameManager.UI?.Show(SCREEN_NAME.LOADING);
    }

    public void OnMissionButton()
    {
        PlayButtonSound();
        GameManager.Instance.GameMode = GAME_MODE.LEVELS;
        GameManager.UI?.Show(SCREEN_NAME.LEVEL_SELECTION);
    }

    public void OnBackButton()
    {
        PlayButtonSound();
        GameManager.UI?.Show(SCREEN_NAME.SELECTION_MENU);
        AdsManager.Instance.ShowInterstitialVideo();
    }
}
