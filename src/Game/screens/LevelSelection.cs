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
    }

    protected override void BeforeFirstFrame() => AdsManager.Instance.ShowInterstitialVideo();

    public void OnLevelButton(int level)
    {
        var log = Engine.Log;
        log.Info(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        log.Info(Engine.Prefs.GetInt(AppConstants.LEVEL).ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlayButtonSound();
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
