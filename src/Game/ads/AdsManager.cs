/*
 * Starts two ad networks and chooses between them when an ad is asked for. BeforeFirstFrame
 * initialises both, hooks up the rewarded video and sends the first display loads; after that
 * callers use the Show methods, which test readiness at that moment, and the Request methods,
 * which load the next display ad. Display loads take their targeting from AdRequests through
 * CreateAdRequest. The event handlers are empty, so a load result or a reward changes no state
 * here, and readiness is asked of the ad objects themselves.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The one place the game shows ads through: starts both networks, keeps one display interstitial and the
/// display rewarded video requested, and shows interstitials and rewarded videos, video network first,
/// display network second. Nothing is reported back to the caller.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    /// <summary>
    /// Null until RequestBanner or ShowBanner creates one.
    /// </summary>
    public DisplayBanner? bannerView;
    public DisplayInterstitial? interstitial;
    public DisplayRewardedVideo? rewardBasedVideo;

    /// <summary>
    /// Fill in the ids before the first frame: the app id and the video game id are read just once,
    /// in BeforeFirstFrame, while the interstitial, banner and rewarded ids are read again at each
    /// request.
    /// </summary>
    public string AndroidInstID = "";
    public string AndroidBannerID = "";
    public string AndroidRewardedID = "";
    public string AndroidAppID = "";
    public string VideoAdGameIdAndroid = "";

#pragma warning disable CS0169 // kept for an iOS build; nothing sets or reads them
    private string? IosInstID;
    private string? IosRewID;
    private string? IosAppID;
    private string? VideoAdGameIdIOS;
#pragma warning restore CS0169

    private AdNetworks? networks;
    /// <summary>
    /// Looked up on first use and then kept, so a Show or Request call that comes before
    /// BeforeFirstFrame still finds the networks.
    /// </summary>
    private AdNetworks Networks => networks ??= AdNetworks.For(Engine);

    protected override void BeforeFirstFrame()
    {
        // A copy made by a later load of the menu scene is on its way out; only the instance starts the networks.
        if (!HasInstance || Instance != this) return;
        // Both networks are initialised before the first display loads go out at the end of this
        // method.
        var net = Networks;
        net.Video.Initialize(VideoAdGameIdAndroid, false);
        net.Display.Initialize(AndroidAppID);
        rewardBasedVideo = net.Display.RewardedVideo;
        // Subscribed here and not in RequestRewardBasedVideo, because the same object serves every
        // load: subscribing per request would run each handler once more after each call.
        rewardBasedVideo.Loaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.Opening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.Started += HandleRewardBasedVideoStarted;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.LeavingApplication += HandleRewardBasedVideoLeftApplication;
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    /// <summary>Shows an interstitial: a video-network video if one is ready, else a loaded display interstitial.</summary>
    public void ShowInterstitialVideo()
    {
        // A demo of a level (a replay, the autopilot) shows no advertisement.
        if (GameManager.HasInstance && GameManager.Instance.Records.Demo != DemoKind.None) return;
        var video = Networks.Video;
        if (video.IsReady())
        {
            video.Show();
            // RequestInterstitial replaces the display interstitial even if it was loaded and not
            // yet shown.
            RequestInterstitial();
            RequestRewardBasedVideo();
        }
        else if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
    }

    /// <summary>Shows a rewarded video: the video network's "rewardedVideo" if ready, else the display one if loaded.</summary>
    public void ShowRewVideo()
    {
        var video = Networks.Video;
        if (video.IsReady("rewardedVideo"))
        {
            // The name passed to IsReady and to Show must match, or readiness would be tested for
            // a different placement than the one played.
            var options = new VideoShowOptions { ResultCallback = HandleShowResult };
            video.Show("rewardedVideo", options);
        }
        else if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
        }
    }

    public void ShowInterstitialDisplay()
    {
        // Leaves the video network out; with no interstitial, or one still loading, the call does
        // nothing.
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    public void RequestDisplayBoth()
    {
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    public void RequestInterstitial()
    {
        // The old interstitial is destroyed before its field is overwritten, as the reference
        // would be lost afterwards. The new object starts without handlers, so they are attached
        // each time, and before LoadAd so that no early event is missed.
        interstitial?.Destroy();
        interstitial = Networks.Display.CreateInterstitial(AndroidInstID);
        interstitial.Loaded += HandleInterstitialLoaded;
        interstitial.FailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.Opening += HandleInterstitialOpened;
        interstitial.Closed += HandleInterstitialClosed;
        interstitial.LeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    public void RequestRewardBasedVideo()
    {
        // Covers a call made before BeforeFirstFrame has set the field. The ad id goes in with the
        // load here, whereas an interstitial gets its id at creation.
        rewardBasedVideo ??= Networks.Display.RewardedVideo;
        rewardBasedVideo.LoadAd(CreateAdRequest(), AndroidRewardedID);
    }

    public void RequestBanner()
    {
        // Same order as for the interstitial: destroy the old one, create, subscribe, then load.
        bannerView?.Destroy();
        bannerView = Networks.Display.CreateBanner(AndroidBannerID, BannerSize.FullWidth, BannerPosition.Top);
        bannerView.Loaded += HandleAdLoaded;
        bannerView.FailedToLoad += HandleAdFailedToLoad;
        bannerView.Opening += HandleAdOpened;
        bannerView.Closed += HandleAdClosed;
        bannerView.LeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(CreateAdRequest());
    }

    public void ShowBanner()
    {
        bannerView = Networks.Display.CreateBanner(AndroidBannerID, BannerSize.FullWidth, BannerPosition.Top);
    }

    public void HideBanner()
    {
        // The banner is destroyed, not just hidden, so another one has to be created and loaded to
        // bring it back.
        bannerView?.Destroy();
    }

    public DisplayAdRequest CreateAdRequest() => AdRequests.Create(Networks.Display);

    public void HandleShowResult(VideoShowOutcome result) { }

    public void HandleAdLoaded(object? sender, EventArgs args) { }
    public void HandleAdFailedToLoad(object? sender, AdFailedEventArgs args) { }
    public void HandleAdOpened(object? sender, EventArgs args) { }
    public void HandleAdClosed(object? sender, EventArgs args) { }
    public void HandleAdLeftApplication(object? sender, EventArgs args) { }
    public void HandleInterstitialLoaded(object? sender, EventArgs args) { }
    /// <summary>
    /// A failed load starts no retry; the next attempt comes with the next RequestInterstitial
    /// call.
    /// </summary>
    public void HandleInterstitialFailedToLoad(object? sender, AdFailedEventArgs args) { }
    public void HandleInterstitialOpened(object? sender, EventArgs args) { }
    public void HandleInterstitialClosed(object? sender, EventArgs args) { }
    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) { }
    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) { }
    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedEventArgs args) { }
    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) { }
    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) { }
    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args) { }
    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) { }
}

/// <summary>The targeting every display-network load is sent with.</summary>
internal static class AdRequests
{
    /// <summary>
    /// Banner, interstitial and rewarded loads share these fixed values, so a change here reaches
    /// all three.
    /// </summary>
    public static DisplayAdRequest Create(DisplayAdNetwork network) => network.NewRequest()
        .AddTestDevice("SIMULATOR")
        .AddTestDevice("0123456789ABCDEF0123456789ABCDEF")
        .AddKeyword("game")
        .SetGender(AdGender.Male)
        .SetBirthday(new DateTime(1985, 1, 1))
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();
}
