using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Closes a delivered mission: shows the stars, the verdict, the trophy and the time taken, stores the
/// level's bests, unlocks the next level and the trucks tied to levels 3, 5 and 7, recomputes the totals of
/// the top bar and asks for an interstitial — every time it is shown. Its next button starts the next level.
/// </summary>
public sealed class LevelComplete : UIScreen
{
    public const string GreatJob = "Great Job";
    public const string TooSlow = "Too Slow To Get Three Stars";

    // A store edited by hand could hold any "LEVEL"; the totals never look past this many levels.

    /// <summary>The star pictures, left to right; entry k shows when the run earned more than k stars.</summary>
    public SceneObject?[] stars = Array.Empty<SceneObject?>();

    /// <summary>The time the run took, mm:ss.</summary>
    public Label? completionTime;

    /// <summary>Sum of the best stars of every unlocked level, built while the screen is shown.</summary>
    public int totalStars;

    /// <summary>Sum of the per-level scores (best stars × best remaining seconds), built while the screen is shown.</summary>
    public int totalScore;

    /// <summary>The verdict line.</summary>
    public Label? tooSlowText;

    /// <summary>Names the difficulty the run was played at (its clock, its stars and its time are of that difficulty).</summary>
    public Label? difficultyText;

    /// <summary>The trophy, shown for a three-star run only.</summary>
    public Image? trophy;

    /// <summary>The run's time against the best run of the level with this truck at this difficulty ("NEW BEST -4.2 s", "+3.1 s").</summary>
    public Label? recordText;

    /// <summary>The banner over the dialogue that closes the campaign, shown when the last level is delivered.</summary>
    public SceneObject? campaignBanner;

    /// <summary>The banner's title and its line of totals (the deliveries done, the stars and the time of them all).</summary>
    public Label? campaignTitle, campaignTotals;

    public const string LastDelivered = "THE LAST DELIVERY IS DONE!";

    /// <summary>The button that saves this run as a replay of its own; hidden while a demo plays.</summary>
    public SceneObject? saveReplayButton;

    /// <summary>The banner's title once every one of <paramref name="levelCount"/> levels is delivered: "ALL TEN DELIVERIES DONE!".</summary>
    public static string CampaignDone(int levelCount) => "ALL " + NumberWords.Upper(levelCount) + " DELIVERIES DONE!";

    /// <summary>Colours of the record line: a new best (or ahead of it), and slower than the best.</summary>
    public Color newBestColor = new(0.35f, 0.9f, 0.4f), slowerColor = new(1f, 0.45f, 0.35f);

    public LevelComplete() => Name = SCREEN_NAME.LEVEL_COMPLETE;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        var gm = GameManager.Instance;
        var prefs = Engine.Prefs;
        int level = gm.currentLevel;
        // The last of the level setup's list offers no next level.
        int lastLevel = Engine.FindFirst<GameController>()?.levels.Length ?? 0;

        if (level == lastLevel)
        {
            var next = Object.Find("DialogueBG")?.Find("Next");
            if (next != null) next.SetActive(false);
            else ContentFaults.Missing(this, "the next button \"DialogueBG/Next\"");
        }

        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(false);
        if (difficultyText != null) difficultyText.Text = Difficulty.Name(Engine.FindFirst<GameController>()?.RunDifficulty ?? gm.mode);

        int unlocked = prefs.GetInt(AppConstants.LEVEL);
        if (level >= unlocked) prefs.SetInt(AppConstants.LEVEL, unlocked + 1);

        for (int i = 0; i < gm.levelStars; i++)
        {
            if (i < stars.Length && stars[i] != null) stars[i]!.SetActive(true);
            else { ContentFaults.Missing(this, $"star picture {i}"); break; }
        }

        bool great = gm.levelStars > 2;
        if (tooSlowText != null) tooSlowText.Text = great ? GreatJob : TooSlow;
        else ContentFaults.Missing(this, "the verdict label (tooSlowText)");
        if (trophy != null) trophy.Object.SetActive(great);
        else ContentFaults.Missing(this, "the trophy");

        string starsKey = AppConstants.LevelStarsKey(level);
        if (prefs.GetInt(starsKey) < gm.levelStars) prefs.SetInt(starsKey, gm.levelStars);
        string timeKey = AppConstants.LevelRemainingTimeKey(level);
        if (prefs.GetInt(timeKey) < gm.levelRemainingTime) prefs.SetInt(timeKey, gm.levelRemainingTime);

        if (completionTime != null) completionTime.Text = CompletionText(StartTimeOf(level), RemainingTime());
        else ContentFaults.Missing(this, "the completion time label");
        string record = gm.Records.CompleteRun();
        saveReplayButton?.SetActive(gm.Records.Demo == DemoKind.None);
        if (recordText != null)
        {
            recordText.Text = record;
            recordText.Color = record.StartsWith(GameRecords.NewBest, StringComparison.Ordinal) || record.StartsWith('-') ? newBestColor : slowerColor;
        }

        // Each showing sums afresh, so a second showing in one scene cannot double the stored totals.
        (totalStars, totalScore) = ProgressCheck.RecomputeTotals(prefs);

        if (level == 3) prefs.SetBool(AppConstants.IS_LOCKED_CAR3, true);
        if (level == 5) prefs.SetBool(AppConstants.IS_LOCKED_CAR4, true);
        if (level == 7) prefs.SetBool(AppConstants.IS_LOCKED_CAR5, true);

        ShowCampaign(level, lastLevel, prefs);

        AdsManager.Instance.ShowInterstitialVideo();
    }

    /// <summary>
    /// After the last level: the banner that closes the campaign, with how many of the levels are delivered,
    /// their best stars out of three each and the time their best runs took in all. Other levels hide it.
    /// </summary>
    private void ShowCampaign(int level, int lastLevel, IPreferenceStore prefs)
    {
        if (campaignBanner is null) return;
        campaignBanner.SetActive(level == lastLevel);
        if (level != lastLevel) return;
        var c = Campaign(prefs, LevelTimeOf, lastLevel);
        if (campaignTitle != null) campaignTitle.Text = c.Delivered == lastLevel ? CampaignDone(lastLevel) : LastDelivered;
        if (campaignTotals != null) campaignTotals.Text = TotalsText(c);
    }

    /// <summary>
    /// The campaign's summary from the stored bests: levels delivered of how many there are, their stars, and the
    /// seconds their best runs took.
    /// </summary>
    public readonly record struct CampaignSummary(int Delivered, int Stars, int Seconds, int Levels);

    /// <summary>
    /// Sums the stored bests of levels 1 to <paramref name="levelCount"/>: a level counts as delivered once it has
    /// a star; its time is its full time less its best remaining whole seconds (never below nothing).
    /// </summary>
    public static CampaignSummary Campaign(IPreferenceStore prefs, Func<int, float> levelTime, int levelCount)
    {
        int delivered = 0, stars = 0, seconds = 0;
        for (int i = 1; i <= levelCount; i++)
        {
            int s = prefs.GetInt(AppConstants.LevelStarsKey(i));
            if (s <= 0) continue;
            delivered++;
            stars += Math.Min(s, 3);
            int full = (int)MathF.Round(levelTime(i));
            seconds += Math.Max(0, full - Math.Max(0, prefs.GetInt(AppConstants.LevelRemainingTimeKey(i))));
        }
        return new CampaignSummary(delivered, stars, seconds, levelCount);
    }

    /// <summary>"10 of 10 delivered   27 / 30 stars   38:12 in all" (hours as h:mm:ss).</summary>
    public static string TotalsText(CampaignSummary c)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int h = c.Seconds / 3600, m = c.Seconds / 60 % 60, sec = c.Seconds % 60;
        string time = h > 0 ? string.Format(inv, "{0}:{1:00}:{2:00}", h, m, sec) : string.Format(inv, "{0:00}:{1:00}", m, sec);
        return string.Format(inv, "{0} of {1} delivered   {2} / {3} stars   {4} in all", c.Delivered, c.Levels, c.Stars, 3 * c.Levels, time);
    }

    /// <summary>Keeps this run as a replay file of its own and says where it went.</summary>
    public void OnSaveReplayButton()
    {
        PlayButtonSound();
        var path = GameManager.Instance.Records.SaveLastRun(out var problem);
        Engine.App.Notify(path != null ? $"Replay saved: {path}" : $"The replay could not be saved: {problem}");
        if (path != null) saveReplayButton?.SetActive(false);
    }

    /// <summary>Starts the next level.</summary>
    public void OnNextButton()
    {
        PlayButtonSound();
        var gm = GameManager.Instance;
        gm.currentLevel += 1;
        gm.gameStatus = GAME_STATUS.GAME_PLAY;
        Engine.Time.Scale = 1f;
        Engine.Scenes.Load(Engine.Scenes.CurrentIndex);
    }

    /// <summary>A level's full time (the campaign's sums are of full times less the best remaining seconds).</summary>
    private float LevelTimeOf(int level) => Controller(level)?.levels[level - 1].LevelTime ?? 0f;

    /// <summary>Where the level's countdown started at this run's difficulty: the time taken is measured from it.</summary>
    private float StartTimeOf(int level) => Controller(level)?.StartTimeOf(level) ?? 0f;

    private GameController? Controller(int level)
    {
        var controller = Engine.FindFirst<GameController>();
        if (controller is null) { ContentFaults.Missing(this, "the level setup (GameController)"); return null; }
        int i = level - 1;
        if (i < 0 || i >= controller.levels.Length || controller.levels[i] is null)
        {
            ContentFaults.Missing(this, $"level {level} in the level list");
            return null;
        }
        return controller;
    }

    private float RemainingTime()
    {
        var timer = GameManager.TIMER;
        if (timer is null || timer.IsDestroyed) { ContentFaults.Missing(this, "the countdown"); return 0f; }
        return timer.RemainingTime;
    }

    /// <summary>
    /// The time a run took, as two-digit minutes within the hour and two-digit whole seconds: the level time
    /// less the time left, rounded to the nearest millisecond, the fraction of a second dropped.
    /// </summary>
    public static string CompletionText(float levelTime, float remaining)
    {
        double elapsed = levelTime - remaining;
        if (!(elapsed > 0.0)) elapsed = 0.0;
        long ms = (long)Math.Round(elapsed * 1000.0, MidpointRounding.AwayFromZero);
        long seconds = ms / 1000;
        int m = (int)(seconds / 60 % 60), s = (int)(seconds % 60);
        return string.Create(5, (m, s), static (span, v) =>
        {
            span[0] = (char)('0' + v.m / 10);
            span[1] = (char)('0' + v.m % 10);
            span[2] = ':';
            span[3] = (char)('0' + v.s / 10);
            span[4] = (char)('0' + v.s % 10);
        });
    }
}
