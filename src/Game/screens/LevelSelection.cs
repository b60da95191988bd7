using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The row of mission levels: each button shows whether its level is open (its sprite and two markers) and
/// the best stars earned on it; an open level goes on to the loading screen.
/// </summary>
public sealed class LevelSelection : UIScreen
{
    public SceneObject[] locks = Array.Empty<SceneObject>();
    public Sprite? greenSprite;
    public Sprite? blueSprite;

    /// <summary>Says which difficulty the levels will be played at, and what it does to their clocks.</summary>
    public Label? difficultyText;

    /// <summary>Under each level: its best time with the chosen truck at the chosen difficulty ("BEST 1:23.4"), empty until it has one.</summary>
    public Label?[] bestTimes = Array.Empty<Label?>();

    /// <summary>Under each level: its WATCH button, shown for the open levels.</summary>
    public SceneObject?[] watchButtons = Array.Empty<SceneObject?>();

    public const string BestPrefix = "BEST ";

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (difficultyText != null) difficultyText.Text = Difficulty.Description(GameManager.Instance.mode);
        var prefs = Engine.Prefs;
        for (int i = 0; i < locks.Length; i++)
        {
            var stars = locks[i].Find("Stars");
            if (stars == null) continue;
            for (int k = 0; k < 3 && k < stars.ChildCount; k++) stars.GetChild(k).SetActive(false);
        }
        for (int i = 0; i < locks.Length; i++)
        {
            var entry = locks[i];
            var image = entry.Get<Image>();
            if (i >= prefs.GetInt(AppConstants.LEVEL))
            {
                if (image != null) image.Sprite = blueSprite;
                entry.GetChild(1).SetActive(false);
                entry.GetChild(0).SetActive(true);
            }
            else
            {
                if (image != null) image.Sprite = greenSprite;
                if (prefs.GetInt(AppConstants.LevelStarsKey(i + 1)) == 3)
                {
                    entry.GetChild(0).SetActive(false);
                    entry.GetChild(1).SetActive(true);
                }
                else
                {
                    entry.GetChild(1).SetActive(false);
                }
            }
        }
        for (int i = 0; i < locks.Length; i++)
        {
            var stars = locks[i].Find("Stars");
            if (stars == null) continue;
            int s = prefs.GetInt(AppConstants.LevelStarsKey(i + 1));
            for (int k = 0; k < s && k < stars.ChildCount; k++) stars.GetChild(k).SetActive(true);
        }
        ShowRecords(prefs.GetInt(AppConstants.LEVEL));
    }

    private void ShowRecords(int unlocked)
    {
        var records = GameManager.Instance.Records;
        for (int i = 0; i < bestTimes.Length; i++)
        {
            if (bestTimes[i] is not Label label) continue;
            label.Text = records.Best(i + 1) is RunRecord best ? BestPrefix + GameRecords.TimeText(best.TimeMs) : "";
        }
        for (int i = 0; i < watchButtons.Length; i++) watchButtons[i]?.SetActive(i < unlocked);
    }

    /// <summary>
    /// Plays an open level as a demo: the player's best run of it (this truck, this difficulty) when there is one,
    /// the autopilot otherwise. Nothing is stored while it plays; Esc, or its end, comes back here.
    /// </summary>
    public void OnWatchButton(int level)
    {
        PlayButtonSound();
        if (level > Engine.Prefs.GetInt(AppConstants.LEVEL) || level < 1) return;
        var gm = GameManager.Instance;
        var records = gm.Records;
        var replay = records.LoadBestReplay(level, gm.selectedVehicle, gm.mode);
        if (replay is null && records.AutopilotSwitch is null)
        {
            Engine.Log.Warning($"Level {level} has no best run to watch and the game has no autopilot.");
            return;
        }
        gm.currentLevel = level;
        gm.GameMode = GAME_MODE.LEVELS;
        gm.gameStatus = GAME_STATUS.GAME_PLAY;
        records.BeginDemo(replay);
        GameManager.UI?.Show(SCREEN_NAME.LOADING);
    }

    protected override void BeforeFirstFrame()
    {
        // Back from a demo the level selection opens as it was left: no interstitial.
        var records = GameManager.Instance.Records;
        if (records.QuietReturn)
        {
            records.QuietReturn = false;
            return;
        }
        AdsManager.Instance.ShowInterstitialVideo();
    }

    public void OnLevelButton(int level)
    {
        var log = Engine.Log;
        log.Info(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        log.Info(Engine.Prefs.GetInt(AppConstants.LEVEL).ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlayButtonSound();
        // The level is one-based: with LEVEL at 3, level 3 passes and level 4 stops after the
        // click sound.
        if (level > Engine.Prefs.GetInt(AppConstants.LEVEL)) return;
        GameManager.Instance.currentLevel = level;
        GameManager.UI?.Show(SCREEN_NAME.LOADING);
    }

    public void OnBackButton()
    {
        PlayButtonSound();
        GameManager.UI?.Show(SCREEN_NAME.MODE_SELECTION);
        AdsManager.Instance.ShowInterstitialVideo();
    }

    public void OnBack() => PlayButtonSound();

    public void OnNext() => PlayButtonSound();
}
