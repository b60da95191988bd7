/*
 * Checks the level complete screen from both sides: the stars, verdict, trophy and time it
 * displays, and the bests, totals and unlocks it writes to the preferences. Most tests go through
 * Show, which builds a mission fixture, puts a finished run's result into it and opens the screen,
 * then read the fixture's objects and store. The result and the stored progress have to be set
 * before the screen opens, because opening it is what compares, sums and saves them.
 */
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Missions;

/// <summary>What the level complete screen shows and stores.</summary>
public sealed class LevelCompleteTests
{
    /// <summary>
    /// The two remaining values are separate inputs: remaining is the whole seconds compared with
    /// the stored best, remainingTime is the countdown the completion time is worked out from. The
    /// stored callback fills the preferences before the screen opens, so it plays the part of
    /// earlier progress.
    /// </summary>
    private static MissionFixture Show(int level, int stars, int remaining, float remainingTime = 30f, float levelTime = 0f, Action<IPreferenceStore>? stored = null)
    {
        var f = new MissionFixture(level, levelTime: levelTime);
        stored?.Invoke(f.Engine.Prefs);
        f.Game.levelStars = stars;
        f.Game.levelRemainingTime = remaining;
        f.Timer.RemainingTime = remainingTime;
        f.Game.gameStatus = GAME_STATUS.SUCCESS;
        f.UI.Show(SCREEN_NAME.LEVEL_COMPLETE);
        return f;
    }

    [Theory]
    [InlineData(3, "Great Job", true)]
    [InlineData(2, "Too Slow To Get Three Stars", false)]
    [InlineData(1, "Too Slow To Get Three Stars", false)]
    public void Stars_verdict_and_trophy_follow_the_runs_stars(int stars, string verdict, bool trophy)
    {
        var f = Show(level: 2, stars, remaining: 40);
        // Stars light up from the first: a run of 2 shows indexes 0 and 1 and leaves 2 dark.
        for (int i = 0; i < 3; i++) Assert.Equal(i < stars, f.Stars[i].ActiveSelf);
        Assert.Equal(verdict, f.Verdict.Text);
        Assert.Equal(trophy, f.Trophy.ActiveSelf);
        Assert.True(f.Next.ActiveSelf);
    }

    [Theory]
    // level, LEVEL before, stored stars, stored time, run stars, run time → LEVEL after, stars after, time after
    [InlineData(3, 3, 0, 0, 2, 40, 4, 2, 40)]   // first completion of the highest level unlocks the next
    [InlineData(2, 5, 3, 50, 2, 40, 5, 3, 50)]  // a worse replay changes neither best
    [InlineData(2, 5, 3, 20, 2, 40, 5, 3, 40)]  // better in time only
    [InlineData(2, 5, 1, 50, 3, 10, 5, 3, 50)]  // better in stars only
    [InlineData(10, 10, 0, 0, 3, 70, 11, 3, 70)] // no upper bound on the unlocked level
    public void Bests_are_kept_apart_and_the_next_level_unlocks_from_the_highest(int level, int unlockedBefore, int storedStars, int storedTime,
        int stars, int remaining, int unlockedAfter, int starsAfter, int timeAfter)
    {
        var f = Show(level, stars, remaining, stored: p =>
        {
            p.SetInt(AppConstants.LEVEL, unlockedBefore);
            p.SetInt(AppConstants.LevelStarsKey(level), storedStars);
            p.SetInt(AppConstants.LevelRemainingTimeKey(level), storedTime);
        });
        var prefs = f.Engine.Prefs;
        // LEVEL moves only when the highest open level is completed: level 3 with LEVEL 3 gives 4,
        // while level 2 with LEVEL 5 leaves 5.
        Assert.Equal(unlockedAfter, prefs.GetInt(AppConstants.LEVEL));
        Assert.Equal(starsAfter, prefs.GetInt(AppConstants.LevelStarsKey(level)));
        Assert.Equal(timeAfter, prefs.GetInt(AppConstants.LevelRemainingTimeKey(level)));
    }

    [Fact]
    public void Totals_sum_the_bests_of_every_unlocked_level()
    {
        // Level 2 replayed badly while LEVEL is 3: stored 3/50, 2/20, 0/0.
        var f = Show(level: 2, stars: 1, remaining: 5, stored: p =>
        {
            p.SetInt(AppConstants.LEVEL, 3);
            p.SetInt("LEVEL_STARS1", 3);
            p.SetInt("LEVEL_REMAINING_TIME1", 50);
            p.SetInt("LEVEL_STARS2", 2);
            p.SetInt("LEVEL_REMAINING_TIME2", 20);
            p.SetInt("LEVEL_STARS4", 3); // beyond LEVEL: not counted
            p.SetInt("LEVEL_REMAINING_TIME4", 99);
        });
        Assert.Equal(5, f.Engine.Prefs.GetInt(AppConstants.TOTAL_STARS));
        // The score adds stars times seconds for each level: 3 × 50 + 2 × 20 + 0 = 190. Level 4
        // would add 3 × 99 if it were counted.
        Assert.Equal(190, f.Engine.Prefs.GetInt(AppConstants.SCORES));
        Assert.Equal(5, f.Complete.totalStars);

        // Shown again in the same scene, the totals are summed afresh, not doubled.
        f.UI.Show(SCREEN_NAME.LEVEL_COMPLETE);
        Assert.Equal(5, f.Engine.Prefs.GetInt(AppConstants.TOTAL_STARS));
        Assert.Equal(190, f.Engine.Prefs.GetInt(AppConstants.SCORES));
    }

    [Fact]
    public void Level_ten_hides_next_and_stores_eleven()
    {
        var f = Show(level: 10, stars: 2, remaining: 30, stored: p => p.SetInt(AppConstants.LEVEL, 10));
        Assert.False(f.Next.ActiveSelf);
        Assert.Equal(11, f.Engine.Prefs.GetInt(AppConstants.LEVEL));
        Assert.Equal(2, f.Engine.Prefs.GetInt(AppConstants.TOTAL_STARS));
    }

    /// <summary>
    /// The time taken is cut to whole seconds, not rounded: 120 - 36.6 = 83.4 gives 01:23, and 180
    /// - 0.4 = 179.6 gives 02:59. Minutes wrap at the hour, so 3700 s, which is 61 min 40 s, reads
    /// 01:40.
    /// </summary>
    [Theory]
    [InlineData(120f, 36.6f, "01:23")]
    [InlineData(90f, 90f, "00:00")]
    [InlineData(180f, 0.4f, "02:59")]
    [InlineData(3700f, 0f, "01:40")] // hours are not shown
    public void The_completion_time_shows_minutes_and_whole_seconds_taken(float levelTime, float remaining, string text)
    {
        Assert.Equal(text, LevelComplete.CompletionText(levelTime, remaining));
    }

    [Fact]
    public void The_completion_time_reads_the_levels_time_and_the_countdown()
    {
        var f = Show(level: 4, stars: 1, remaining: 36, remainingTime: 36.6f, levelTime: 0f);
        // The countdown was idle (level time 0); the level list gives 0 as well, so nothing was taken.
        Assert.Equal("00:00", f.CompletionTime.Text);
        // The array counts from 0, so index 3 is level 4. The second showing must read the level's
        // time again: 120 - 36.6 gives 01:23.
        f.Controller.levels[3].LevelTime = 120f;
        f.UI.Show(SCREEN_NAME.LEVEL_COMPLETE);
        Assert.Equal("01:23", f.CompletionTime.Text);
    }

    [Theory]
    [InlineData(3, "IS_LOCKED_CAR3")]
    [InlineData(5, "IS_LOCKED_CAR4")]
    [InlineData(7, "IS_LOCKED_CAR5")]
    public void Levels_three_five_and_seven_unlock_a_truck_also_on_a_replay(int level, string key)
    {
        // LEVEL 9 makes each of these runs a replay: the truck's key is still written, while LEVEL
        // stays at 9.
        var f = Show(level, stars: 1, remaining: 1, stored: p => p.SetInt(AppConstants.LEVEL, 9));
        Assert.Equal(1, f.Engine.Prefs.GetInt(key));
        Assert.Equal(9, f.Engine.Prefs.GetInt(AppConstants.LEVEL));
    }

    /// <summary>
    /// Counts the integers written once an ad has been asked for. The delegate is called at each
    /// write, so it sees the ad count of that moment, and a count of zero proves that saving came
    /// first.
    /// </summary>
    private sealed class WatchedStore(Func<int> adsShown) : MemoryPreferenceStore
    {
        public int WritesAfterAnAd;

        public override void SetInt(string key, int value)
        {
            if (adsShown() > 0) WritesAfterAnAd++;
            base.SetInt(key, value);
        }
    }

    [Fact]
    public void Each_showing_asks_for_one_interstitial_after_storing_the_progress()
    {
        var f = new MissionFixture(level: 1);
        // The baseline leaves out interstitials asked for before this showing.
        int before = f.Interstitials;
        var store = new WatchedStore(() => f.Interstitials - before);
        // The store is swapped before the screen opens, so that the screen's writes go through the
        // counter. It starts empty, which makes the totals those of this run alone: 3 stars and 3
        // × 60 = 180.
        f.Engine.Prefs = store;
        f.Game.levelStars = 3;
        f.Game.levelRemainingTime = 60;
        f.UI.Show(SCREEN_NAME.LEVEL_COMPLETE);
        Assert.Equal(before + 1, f.Interstitials);
        Assert.Equal(0, store.WritesAfterAnAd);
        Assert.Equal(3, store.GetInt(AppConstants.TOTAL_STARS));
        Assert.Equal(180, store.GetInt(AppConstants.SCORES));
    }

    [Fact]
    public void Next_starts_the_following_level_at_full_speed()
    {
        var f = Show(level: 4, stars: 2, remaining: 20, levelTime: 100f);
        // Time stands still when Next is pressed, so the scale of 1 checked below has to be
        // restored by the button's handler or the load it starts.
        f.Engine.Time.Scale = 0f;
        f.Complete.OnNextButton();
        f.Host.RunFrame();
        Assert.Equal(5, f.Game.currentLevel);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        Assert.Equal(1f, f.Engine.Time.Scale);
        Assert.Equal(2, f.Engine.Scenes.LoadCount);
        // Index 4 is level 5, the one after the level just completed.
        Assert.True(f.Controller.levels[4].Object.ActiveSelf);
        Assert.Equal(SCREEN_NAME.GAME_PLAY, f.UI.CurrentScreen);
    }
}
