/*
 * Checks how the ad manager starts both networks, chooses between video and display ads, renews
 * what it has used, and handles banners and a second copy of itself. AdsFixture builds an engine,
 * a headless host, the scripted networks and one manager, but runs no frame: the manager starts on
 * the first one. Most tests call Started() for that, note the load and show counts, call the
 * manager, and compare. The counts matter because they reveal a request that no visible card would
 * show.
 */
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Ads;

/// <summary>An ad manager started against the simulated networks, which the tests script.</summary>
internal sealed class AdsFixture
{
    public readonly Engine Engine;
    public readonly HeadlessHost Host;
    public readonly IReadOnlyList<string> Lines;
    public readonly AdsManager Ads;
    public readonly AdNetworks Net;

    /// <summary>
    /// The fill argument becomes ForcedFill: true lets the loads succeed, false makes them come
    /// back empty. A test that wants the random fill rate sets ForcedFill to null afterwards.
    /// </summary>
    public AdsFixture(bool fill = true)
    {
        Engine = new Engine { RethrowFaults = true };
        Engine.Log.WriteToStandardError = false;
        // Capture starts before the networks and the manager exist, so that their start-up lines
        // are in Lines as well.
        Lines = Engine.Log.Capture();
        Host = new HeadlessHost(Engine);
        Net = AdNetworks.For(Engine);
        // The waits in the tests depend on these values: 1.2 seconds for a load, 3.2 for a
        // rewarded countdown. Raising one of them means raising the matching waits.
        Net.Settings.LoadLatency = 1f;
        Net.Settings.InterstitialSeconds = 2f;
        Net.Settings.RewardedSeconds = 3f;
        Net.Settings.RetrySeconds = 15f;
        Net.Settings.NeverReady = false;
        Net.ForcedFill = fill;
        using (Engine.Building())
        {
            // The identifiers are set before any frame has run, because the manager passes them to
            // the networks on its first frame.
            Ads = new SceneObject(Engine, "AdsManager").Add<AdsManager>();
            Ads.AndroidAppID = "app-1";
            Ads.AndroidInstID = "inst-1";
            Ads.AndroidBannerID = "banner-1";
            Ads.AndroidRewardedID = "rew-1";
            Ads.VideoAdGameIdAndroid = "video-1";
        }
    }

    /// <summary>Starts the manager and lets every first load finish.</summary>
    public AdsFixture Started()
    {
        // The first frame makes the manager request its ads, and 1.2 seconds carry those requests
        // past the one-second latency. When fill is false they end empty, with the 15-second retry
        // interval still far from over.
        Host.RunFrame();
        Host.RunSeconds(1.2);
        return this;
    }

    /// <summary>Closes the shown card once its countdown has run out.</summary>
    public void FinishShownAd()
    {
        // 3.2 seconds outlast both the two-second interstitial and the three-second rewarded
        // countdown, so this serves for either kind of card.
        Host.RunSeconds(3.2);
        Net.Overlay.Close();
        Assert.False(Net.Overlay.IsUp);
    }
}

public sealed class AdsManagerTests
{
    [Fact]
    public void Start_up_starts_both_networks_and_requests_an_interstitial_and_the_rewarded_video()
    {
        var f = new AdsFixture();
        f.Host.RunFrame();
        Assert.Equal("video-1", f.Net.Video.GameId);
        Assert.False(f.Net.Video.TestMode);
        Assert.Equal("app-1", f.Net.Display.AppId);
        Assert.Same(f.Net.Display.RewardedVideo, f.Ads.rewardBasedVideo);
        Assert.NotNull(f.Ads.interstitial);
        Assert.Equal("inst-1", f.Ads.interstitial!.AdUnitId);
        Assert.Equal(1, f.Ads.rewardBasedVideo!.LoadCount);
        Assert.Equal("rew-1", f.Ads.rewardBasedVideo.LoadedAdUnitId);
        // After a single frame the request has been made but the one-second latency has not
        // passed. The same checks turn true after the 1.2 seconds below.
        Assert.False(f.Ads.interstitial.IsLoaded());
        f.Host.RunSeconds(1.2);
        Assert.True(f.Ads.interstitial.IsLoaded());
        Assert.True(f.Ads.rewardBasedVideo.IsLoaded());
        Assert.True(f.Net.Video.IsReady());
        Assert.True(f.Net.Video.IsReady("rewardedVideo"));
        // The text is matched as the game logs it, spelling included.
        Assert.Contains("Singelton Created...", f.Lines);
    }

    [Fact]
    public void Every_load_carries_the_game_targeting()
    {
        var f = new AdsFixture().Started();
        var r = f.Ads.interstitial!.LastRequest!;
        Assert.Equal(new[] { "SIMULATOR", "0123456789ABCDEF0123456789ABCDEF" }, r.TestDevices);
        Assert.Equal(new[] { "game" }, r.Keywords);
        Assert.Equal(AdGender.Male, r.Gender);
        Assert.Equal(new DateTime(1985, 1, 1), r.Birthday);
        Assert.False(r.ChildDirected);
        Assert.Equal("9B30FF", r.Extras["color_bg"]);
        // For the rewarded video only the presence of a request is checked; the targeting values
        // are compared on the interstitial's request.
        Assert.NotNull(f.Ads.rewardBasedVideo!.LastRequest);
    }

    [Fact]
    public void An_interstitial_comes_from_the_video_network_first_and_renews_both_display_ads()
    {
        var f = new AdsFixture().Started();
        // Kept from before the show, because the manager replaces its interstitial during the call
        // and the old object has to be checked for destruction.
        var before = f.Ads.interstitial!;
        int rewardedLoads = f.Ads.rewardBasedVideo!.LoadCount;
        f.Ads.ShowInterstitialVideo();
        Assert.Equal(1, f.Net.Video.ShowCount);
        Assert.Equal(VideoAdNetwork.DefaultPlacement, f.Net.Video.LastShownPlacement);
        // The display network shows nothing, yet its loaded interstitial is destroyed and replaced
        // and its rewarded video is loaded exactly once more.
        Assert.Equal(0, f.Net.Display.ShowCount);
        Assert.True(before.IsDestroyed);
        Assert.NotSame(before, f.Ads.interstitial);
        Assert.Equal(rewardedLoads + 1, f.Ads.rewardBasedVideo.LoadCount);
        Assert.True(f.Net.Overlay.IsUp);
    }

    [Fact]
    public void Without_a_video_the_loaded_display_interstitial_is_shown_and_nothing_is_requested()
    {
        var f = new AdsFixture().Started();
        // Null addresses the default placement, the one an interstitial show asks for first.
        f.Net.Video.ForceReady(null, false);
        var shown = f.Ads.interstitial!;
        int created = f.Net.Display.InterstitialsCreated;
        int rewardedLoads = f.Ads.rewardBasedVideo!.LoadCount;
        f.Ads.ShowInterstitialVideo();
        Assert.Equal(1, f.Net.Display.ShowCount);
        Assert.Equal(0, f.Net.Video.ShowCount);
        f.FinishShownAd();
        // The same object stays in place after the close, now spent. The unchanged creation and
        // load counts show that this path, unlike the video path, requests no replacement.
        Assert.Same(shown, f.Ads.interstitial);
        Assert.False(shown.IsLoaded());
        Assert.Equal(created, f.Net.Display.InterstitialsCreated);
        Assert.Equal(rewardedLoads, f.Ads.rewardBasedVideo.LoadCount);

        // Nothing loaded any more: the next request finds nothing to show.
        f.Ads.ShowInterstitialVideo();
        Assert.Equal(1, f.Net.Display.ShowCount);
        Assert.False(f.Net.Overlay.IsUp);
    }

    [Fact]
    public void With_nothing_ready_the_shows_do_nothing_and_log_nothing()
    {
        var f = new AdsFixture(fill: false).Started();
        // Counted after start-up, so that lines logged by the failed first loads do not disturb
        // the comparison.
        int lines = f.Lines.Count;
        f.Ads.ShowInterstitialVideo();
        f.Ads.ShowRewVideo();
        f.Ads.ShowInterstitialDisplay();
        Assert.False(f.Net.Overlay.IsUp);
        Assert.Equal(0, f.Net.Video.ShowCount + f.Net.Display.ShowCount);
        Assert.Equal(lines, f.Lines.Count);
    }

    [Fact]
    public void Shows_before_start_up_count_as_nothing_loaded()
    {
        // No frame has run, so the manager has not requested anything yet. The calls must return
        // quietly instead of failing on ads that do not exist.
        var f = new AdsFixture();
        f.Ads.ShowInterstitialVideo();
        f.Ads.ShowInterstitialDisplay();
        f.Ads.HideBanner();
        Assert.False(f.Net.Overlay.IsUp);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_comes_from_the_video_network_first_and_whatever_its_end_nothing_follows(bool watchToEnd)
    {
        var f = new AdsFixture().Started();
        int rewardedLoads = f.Ads.rewardBasedVideo!.LoadCount;
        var interstitial = f.Ads.interstitial;
        f.Ads.ShowRewVideo();
        Assert.Equal("rewardedVideo", f.Net.Video.LastShownPlacement);
        // Checked before any time has passed: the card can be closed during the countdown, which
        // is what the false case then does.
        Assert.True(f.Net.Overlay.CanClose, "a rewarded video can be skipped");
        if (watchToEnd) f.Host.RunSeconds(3.2);
        f.Net.Overlay.Close();
        Assert.Equal(0, f.Net.Display.ShowCount);
        // Unlike an interstitial from the video network, a rewarded one renews nothing, whether it
        // was watched or skipped.
        Assert.Equal(rewardedLoads, f.Ads.rewardBasedVideo.LoadCount);
        Assert.Same(interstitial, f.Ads.interstitial);
    }

    [Fact]
    public void Without_a_video_the_display_rewarded_video_is_shown()
    {
        var f = new AdsFixture().Started();
        f.Net.Video.ForceReady("rewardedVideo", false);
        f.Ads.ShowRewVideo();
        Assert.Equal(1, f.Net.Display.ShowCount);
        Assert.Equal(0, f.Net.Video.ShowCount);
        // Showing the display video uses up its load.
        Assert.False(f.Ads.rewardBasedVideo!.IsLoaded());
    }

    [Fact]
    public void Banners_appear_once_loaded_and_hiding_removes_them()
    {
        var f = new AdsFixture().Started();
        f.Ads.ShowBanner();
        var unloaded = f.Ads.bannerView!;
        // 1.5 seconds is longer than the load latency, so the banner made by ShowBanner is not
        // merely late: it stays hidden without a request.
        f.Host.RunSeconds(1.5);
        Assert.False(unloaded.IsVisible);

        f.Ads.RequestBanner();
        // RequestBanner destroys the earlier view before its own takes the place, so two banners
        // never stand side by side here.
        Assert.True(unloaded.IsDestroyed);
        var banner = f.Ads.bannerView!;
        Assert.NotSame(unloaded, banner);
        f.Host.RunSeconds(1.2);
        Assert.True(banner.IsVisible);
        Assert.True(f.Engine.FindByName("AdBanner")!.ActiveSelf);
        f.Ads.HideBanner();
        Assert.True(banner.IsDestroyed);
        // Hiding destroys the banner view but leaves its scene object in the scene, inactive,
        // where it can still be found by name.
        Assert.False(f.Engine.FindByName("AdBanner")!.ActiveSelf);
    }

    [Fact]
    public void A_second_manager_from_a_later_menu_load_leaves_the_networks_alone()
    {
        var f = new AdsFixture().Started();
        int created = f.Net.Display.InterstitialsCreated;
        AdsManager copy;
        using (f.Engine.Building())
            copy = new SceneObject(f.Engine, "AdsManager").Add<AdsManager>();
        // The copy has to run its start-up before it can be seen to withdraw. The creation count
        // then shows that it requested no interstitial on the way.
        f.Host.RunFrames(2);
        Assert.True(copy.IsDestroyed);
        Assert.Same(f.Ads, AdsManager.Instance);
        Assert.Equal(created, f.Net.Display.InterstitialsCreated);
    }
}
