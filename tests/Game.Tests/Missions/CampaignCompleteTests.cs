using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Drive;

namespace RidgeHaul.Tests.Missions;

/// <summary>The end of the campaign: the last delivery's level-complete screen, its banner and its buttons.</summary>
public sealed class CampaignCompleteTests
{
    /// <summary>The gameplay scene of a level with levels 1 to 9 stored as delivered, its run just won with three stars.</summary>
    private static DriveFixture Delivered(int level, int storedLevels = 9)
    {
        var f = new DriveFixture();
        using (f.Engine.Building())
            new SceneObject(f.Engine, "AdsManager").Add<AdsManager>();
        AdNetworks.For(f.Engine).Settings.NeverReady = true;
        var prefs = f.Engine.Prefs;
        prefs.SetInt(AppConstants.LEVEL, level);
        for (int i = 1; i <= storedLevels; i++)
        {
            prefs.SetInt(AppConstants.LevelStarsKey(i), i % 3 == 0 ? 2 : 3);
            prefs.SetInt(AppConstants.LevelRemainingTimeKey(i), 50);
        }
        f.Play(GAME_MODE.LEVELS, level);
        f.Host.RunFrames(2);
        f.Game.levelStars = 3;
        f.Game.levelRemainingTime = 60;
        GameManager.TIMER!.RemainingTime = 60.4f;
        f.Game.gameStatus = GAME_STATUS.SUCCESS;
        GameManager.UI!.Show(SCREEN_NAME.LEVEL_COMPLETE);
        f.Host.RunSeconds(0.5);
        return f;
    }

    private static float CentreX(DriveFixture f, string path)
    {
        SceneObject? o = f.Find("LevelComplete");
        foreach (var part in path.Split('/')) o = o?.Find(part);
        Assert.True(f.Engine.UI.TryGetScreenCenter(o!, out var c), path);
        return c.X;
    }

    [Fact]
    public void The_last_delivery_closes_the_campaign_with_its_stars_and_time_and_a_centred_way_back_to_the_menu()
    {
        var f = Delivered(10);
        var banner = f.Find("CampaignComplete");
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal("ALL TEN DELIVERIES DONE!", banner.Find("Title")!.Get<Label>()!.Text);
        // Levels 3, 6 and 9 kept two stars, the rest three: 27 of 30. Each best run took its level's time less
        // 50 s, level 10 its time less 60 s.
        var levels = f.Controller.levels;
        int seconds = -60 - 9 * 50;
        foreach (var l in levels) seconds += (int)MathF.Round(l.LevelTime);
        string time = $"{seconds / 60:00}:{seconds % 60:00}";
        Assert.Equal($"10 of 10 delivered   27 / 30 stars   {time} in all", banner.Find("Totals")!.Get<Label>()!.Text);

        // No NEXT after the last level; MENU and REPLAY sit either side of the dialogue's middle.
        Assert.Null(f.Engine.UI.FindShownButton("Next"));
        float middle = CentreX(f, "DialogueBG");
        float menu = CentreX(f, "DialogueBG/MenuButton"), replay = CentreX(f, "DialogueBG/RestartButton");
        Assert.True(menu < middle && replay > middle, $"menu {menu}, replay {replay}, middle {middle}");
        Assert.Equal(middle - menu, replay - middle, 1);
        f.Engine.UI.TryGetScreenBounds(banner, out var top);
        f.Engine.UI.TryGetScreenBounds(f.Find("LevelComplete").Find("DialogueBG")!, out var dialogue);
        Assert.False(HudLayout.Overlap(top, dialogue), $"the banner {top} covers the dialogue {dialogue}");

        // MENU takes the player back to the menu scene.
        Assert.NotNull(f.Engine.UI.FindShownButton("MenuButton"));
        f.Engine.UI.FindShownButton("MenuButton")!.Click();
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.CurrentIndex == 1, 10.0), "MENU did not go back to the menu");
        // Away from play the host's frames counter and notices go back to the menus' corner.
        Assert.Equal(HudLayout.MenuFrameCounter, f.Engine.UI.FrameCounterSlot);
        Assert.Equal(HudLayout.MenuNotice, f.Engine.UI.NoticeSlot);
    }

    [Fact]
    public void A_last_level_won_with_earlier_levels_undelivered_says_so_and_counts_only_what_was_delivered()
    {
        var f = Delivered(10, storedLevels: 4);
        var banner = f.Find("CampaignComplete");
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal(LevelComplete.LastDelivered, banner.Find("Title")!.Get<Label>()!.Text);
        Assert.StartsWith("5 of 10 delivered   14 / 30 stars", banner.Find("Totals")!.Get<Label>()!.Text);
    }

    [Fact]
    public void An_earlier_level_has_no_banner_and_keeps_its_three_buttons_round_the_middle()
    {
        var f = Delivered(9);
        Assert.False(f.Find("CampaignComplete").ActiveInHierarchy);
        Assert.NotNull(f.Engine.UI.FindShownButton("Next"));
        Assert.Equal(CentreX(f, "DialogueBG"), CentreX(f, "DialogueBG/RestartButton"), 1);
        Assert.Equal(CentreX(f, "DialogueBG") - CentreX(f, "DialogueBG/MenuButton"), CentreX(f, "DialogueBG/Next") - CentreX(f, "DialogueBG"), 1);
    }

    [Theory]
    // seconds in all → the time shown
    [InlineData(0, "00:00")]
    [InlineData(2292, "38:12")]
    [InlineData(3600, "1:00:00")]
    [InlineData(4000, "1:06:40")]
    public void The_campaign_time_reads_minutes_and_seconds_and_hours_once_there_are_any(int seconds, string shown)
    {
        Assert.EndsWith("   " + shown + " in all", LevelComplete.TotalsText(new LevelComplete.CampaignSummary(10, 30, seconds, 10)));
    }
}
