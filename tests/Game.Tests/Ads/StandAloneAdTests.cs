/*
 * Checks two components that use the ad networks without the main ad manager: AdManager, which
 * logs display events and renews its interstitial, and VideoAdHelper, which turns a video's
 * outcome into a coin label. Networks() prepares the engine, host and scripted networks; each test
 * then builds its component and runs a frame to start it. Results are read mostly from the
 * captured log and the label text.
 */
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Ads;

public sealed class StandAloneAdTests
{
    /// <summary>
    /// The retry interval is one second here, so a test that starts without fill can see a later
    /// attempt succeed after a short wait. The interstitial countdown is five seconds.
    /// </summary>
    private static (Engine, HeadlessHost, AdNetworks, IReadOnlyList<string>) Networks(bool fill)
    {
        var e = new Engine { RethrowFaults = true };
        e.Log.WriteToStandardError = false;
        var lines = e.Log.Capture();
        var net = AdNetworks.For(e);
        net.Settings.LoadLatency = 1f;
        net.Settings.InterstitialSeconds = 5f;
        net.Settings.RewardedSeconds = 3f;
        net.Settings.RetrySeconds = 1f;
        net.ForcedFill = fill;
        return (e, new HeadlessHost(e), net, lines);
    }

    [Fact]
    public void The_stand_alone_manager_logs_display_events_and_asks_again_for_a_failed_interstitial()
    {
        var (e, host, net, lines) = Networks(fill: false);
        AdManager m;
        using (e.Building()) m = new SceneObject(e, "AdManager").Add<AdManager>();
        host.RunFrame();
        var first = m.interstitial;
        // Just past the one-second latency: the first loads have failed and been logged, and the
        // interstitial has already been replaced by a new request.
        host.RunSeconds(1.1);
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: No fill", lines);
        Assert.Contains("HandleRewardBasedVideoFailedToLoad event received with message: No fill", lines);
        Assert.NotSame(first, m.interstitial);
        Assert.True(first!.IsDestroyed);

        net.ForcedFill = true;
        // That replacement was requested at about one second and so is due at about two; by now
        // 2.2 seconds have run.
        host.RunSeconds(1.1);
        Assert.Contains("HandleInterstitialLoaded event received", lines);
        Assert.True(m.interstitial!.IsLoaded());

        // Its display show falls back on the video network, and a closed interstitial is replaced.
        var shown = m.interstitial;
        m.ShowInterstitialDisplay();
        Assert.Equal(1, net.Display.ShowCount);
        host.RunSeconds(5.1);
        net.Overlay.Close();
        Assert.Contains("HandleInterstitialClosed event received", lines);
        Assert.NotSame(shown, m.interstitial);
        // The interstitial that replaced the closed one has had no time to load, so this second
        // show must come from the video network.
        m.ShowInterstitialDisplay();
        Assert.Equal(1, net.Video.ShowCount);
    }

    /// <summary>
    /// The label is replaced, not added to: it starts at 5 and must read exactly the row's text. A
    /// skipped video changes it as well.
    /// </summary>
    [Theory]
    [InlineData(true, "100", "Video completed - Offer a reward to the player")]
    [InlineData(false, "111", "warning: Video was skipped - Do NOT reward the player")]
    public void The_video_helper_shows_coins_after_a_rewarded_video(bool watchToEnd, string coins, string line)
    {
        var (e, host, net, lines) = Networks(fill: true);
        VideoAdHelper h;
        using (e.Building())
        {
            var o = new SceneObject(e, "VideoAdHelper");
            h = o.Add<VideoAdHelper>();
            h.VideoAdGameIdAndroid = "video-9";
            h.Coins = new SceneObject(e, "Coins", o).Add<Label>();
            h.Coins.Text = "5";
        }
        host.RunFrame();
        Assert.Equal("video-9", net.Video.GameId);
        host.RunSeconds(1.1);
        h.ShowRewardedAd();
        // 3.1 seconds run past the three-second countdown, so the close counts as finished.
        // Without them the same close counts as skipped.
        if (watchToEnd) host.RunSeconds(3.1);
        net.Overlay.Close();
        Assert.Equal(coins, h.Coins.Text);
        Assert.Contains(line, lines);
    }

    [Fact]
    public void The_video_helper_leaves_the_coins_after_a_failed_video_and_says_when_nothing_is_ready()
    {
        var (e, host, _, lines) = Networks(fill: false);
        VideoAdHelper h;
        using (e.Building())
        {
            var o = new SceneObject(e, "VideoAdHelper");
            h = o.Add<VideoAdHelper>();
            h.Coins = new SceneObject(e, "Coins", o).Add<Label>();
            h.Coins.Text = "5";
        }
        host.RunFrame();
        host.RunSeconds(1.1);
        // Nothing has filled, so these calls only log that no ad is ready, for the named and for
        // the default placement.
        h.ShowRewardedAd();
        h.ShowadInst();
        h.ShowAdWithPlacement();
        // The failed outcome is handed in directly, since the calls above find nothing ready to
        // show. It must log an error and leave the label at 5.
        h.HandleShowResult(VideoShowOutcome.Failed);
        Assert.Equal("5", h.Coins.Text);
        Assert.Contains("Ads not ready for placement 'rewardedVideo'", lines);
        Assert.Contains("Ads not ready for default placement", lines);
        Assert.Contains("error: Video failed to show", lines);
    }
}
