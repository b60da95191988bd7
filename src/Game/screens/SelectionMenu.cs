/*
 * Steps through the trucks by vehicleIndex, keeping one display object active and the lock message
 * in line with the stored unlock flags. GameManager.isVideoShown carries the reward:
 * OnVideoCompleted raises it, and the frame or focus handler passes it to UnlockCar, which clears
 * it and unlocks the truck on display. Play reads the same flags through IsLocked before it stores
 * the selection and opens mode selection.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The truck display: one truck at a time on the turntable, next and previous, a lock message with the offer
/// of a rewarded video on a locked truck, and play, which takes an available truck on to mode selection.
/// </summary>
public sealed class SelectionMenu : UIScreen
{
    public SceneObject[] selectionVehicles = Array.Empty<SceneObject>();
    public SceneObject? watchVideoMessage;
    public SceneObject? adNotAvailableDialogue;
    public SceneObject? SelectionEnv;
    public SceneObject? Env;
    public int totalStars;
    public int vehicleIndex;
    public int num = 1;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // A flag left over from an earlier visit would otherwise unlock whichever truck is on
        // display.
        GameManager.isVideoShown = false;
        SelectionEnv?.SetActive(true);
        Env?.SetActive(false);
    }

    protected override void BeforeFirstFrame()
    {
        // The array must hold at least one truck, and index 0 matches the starting vehicleIndex.
        selectionVehicles[0].SetActive(true);
        var prefs = Engine.Prefs;
        // Level progress unlocks trucks too: LEVEL 4 opens display index 1, and LEVEL 7 opens
        // index 2 as well.
        if (prefs.GetInt(AppConstants.LEVEL) >= 4) prefs.SetBool(AppConstants.IS_LOCKED_CAR2, true);
        if (prefs.GetInt(AppConstants.LEVEL) >= 7) prefs.SetBool(AppConstants.IS_LOCKED_CAR3, true);
    }

    protected override void EveryFrame()
    {
        // UnlockCar clears the flag, so one completed video is handled once, by this check or the
        // focus handler.
        if (GameManager.isVideoShown) UnlockCar();
        if (Engine.Input.WentDown(Key.Z)) UnlockCar();
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus && GameManager.isVideoShown) UnlockCar();
    }

    /// <summary>Whether the truck at that display index is still locked (index 0 never is).</summary>
    public bool IsLocked(int index)
    {
        var prefs = Engine.Prefs;
        // A stored true means unlocked despite the key names, hence the negation; display index n
        // reads the key for car n + 1.
        return index switch
        {
            1 => !prefs.GetBool(AppConstants.IS_LOCKED_CAR2),
            2 => !prefs.GetBool(AppConstants.IS_LOCKED_CAR3),
            3 => !prefs.GetBool(AppConstants.IS_LOCKED_CAR4),
            4 => !prefs.GetBool(AppConstants.IS_LOCKED_CAR5),
            _ => false,
        };
    }

    private void RefreshLockMessage() => watchVideoMessage?.SetActive(IsLocked(vehicleIndex));

    public void OnNavigateNextButton()
    {
        // Stepping is allowed only from index 0 or 1, so this button stops at index 2 and needs
        // three trucks in the array.
        if (vehicleIndex > 1) return;
        PlayButtonSound();
        selectionVehicles[vehicleIndex].SetActive(false);
        vehicleIndex++;
        selectionVehicles[vehicleIndex].SetActive(true);
        RefreshLockMessage();
    }

    public void OnNavigatePreviousButton()
    {
        if (vehicleIndex < 1) return;
        PlayButtonSound();
        selectionVehicles[vehicleIndex].SetActive(false);
        vehicleIndex--;
        selectionVehicles[vehicleIndex].SetActive(true);
        RefreshLockMessage();
    }

    public void OnPlayButton()
    {
        PlayButtonSound();
        if (IsLocked(vehicleIndex)) return;
        var gm = GameManager.Instance;
        // The selection is stored one-based: display index 0 becomes vehicle 1.
        gm.selectedVehicle = vehicleIndex + 1;
        gm.gameStatus = GAME_STATUS.GAME_PLAY;
        GameManager.UI?.Show(SCREEN_NAME.MODE_SELECTION);
    }

    public void ShowRewardedVideo()
    {
        Engine.Log.Info("ShowRewardedVideo");
        AdsManager.Instance.ShowRewVideo();
        OnVideoCompleted();
    }

    public void OnVideoCompleted() => GameManager.isVideoShown = true;

    public void UnlockCar()
    {
        GameManager.isVideoShown = false;
        if (vehicleIndex == 1) Engine.Prefs.SetBool(AppConstants.IS_LOCKED_CAR2, true);
        else if (vehicleIndex == 2) Engine.Prefs.SetBool(AppConstants.IS_LOCKED_CAR3, true);
        RefreshLockMessage();
    }

    /// <summary>Reloads the menu scene, which starts again at the main menu.</summary>
    public override void OnMenuButton()
    {
        // Unlike the base handler, this reloads the current scene index and leaves gameStatus
        // unchanged.
        Engine.Time.Scale = 1f;
        PlayButtonSound();
        Engine.Scenes.Load(Engine.Scenes.CurrentIndex);
    }
}
