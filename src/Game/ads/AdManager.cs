/*
 * Runs banner, interstitial and rewarded ads for one scene over a video network and a display
 * network, both reached through the Networks property. BeforeFirstFrame initializes the two, hooks
 * the rewarded video's events and sends the first display requests; after that, callers drive the
 * Show and Request methods. Interstitials and rewarded videos are shown only if they are already
 * loaded, so a request has to come well before the show. The component creates and destroys its
 * own interstitial and banner, but the rewarded video comes from the display network, so
 * OnDestroyed only unhooks from that one.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// A stand-alone twin of <see cref="AdsManager"/> for scenes that want their own: not a single instance, its
/// display handlers log every event and a closed, abandoned or failed interstitial is requested again.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>
    /// Null until a banner is first created. HideBanner destroys the banner but keeps the
    /// reference, so a non-null value does not mean that one is on screen.
    /// </summary>
    public DisplayBanner? bannerView;
    /// <summary>
    /// Replaced by each RequestInterstitial. It may still be loading, which is why the Show methods
    /// test IsLoaded as well as null.
    /// </summary>
    public DisplayInterstitial? interstitial;
    public DisplayRewardedVideo? rewardBasedVideo;

    /// <summary>
    /// The ids have to be set before BeforeFirstFrame runs, because it reads them for
    /// initialization and the first requests; only the banner id is read later, when a banner is
    /// created.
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
    /// Looked up from the engine on first use and then kept, so whichever method runs first does
    /// the lookup.
    /// </summary>
    private AdNetworks Networks => networks ??= AdNetworks.For(Engine);

    /// <summary>
    /// Both networks are initialized before anything is requested, and the rewarded video's
    /// handlers are attached before its load starts so that the result of that load reaches them.
    /// </summary>
    protected override void BeforeFirstFrame()
    {
        var net = Networks;
        net.Video.Initialize(VideoAdGameIdAndroid, false);
        net.Display.Initialize(AndroidAppID);
        rewardBasedVideo = net.Display.RewardedVideo;
        // Each subscription here is matched by a removal in OnDestroyed; a handler added to one
        // list belongs in the other too.
        rewardBasedVideo.Loaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.Opening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.Started += HandleRewardBasedVideoStarted;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.LeavingApplication += HandleRewardBasedVideoLeftApplication;
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    protected override void OnDestroyed()
    {
        // The rewarded video outlives this scene; stop it calling a component that is gone.
        if (rewardBasedVideo == null) return;
        // Removal matches on both object and method, so other subscribers to the same rewarded
        // video keep their handlers.
        rewardBasedVideo.Loaded -= HandleRewardBasedVideoLoaded;
        rewardBasedVideo.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.Opening -= HandleRewardBasedVideoOpened;
        rewardBasedVideo.Started -= HandleRewardBasedVideoStarted;
        rewardBasedVideo.Rewarded -= HandleRewardBasedVideoRewarded;
        rewardBasedVideo.LeavingApplication -= HandleRewardBasedVideoLeftApplication;
        interstitial?.Destroy();
        bannerView?.Destroy();
    }

    /// <summary>
    /// Tries the video network first, then the display interstitial, and does nothing if neither is
    /// ready.
    /// </summary>
    public void ShowInterstitialVideo()
    {
        var video = Networks.Video;
        if (video.IsReady())
        {
            video.Show();
            // Playing a network video also renews the display ads: this call destroys the
            // interstitial held so far, loaded or not, and starts loading another.
            RequestInterstitial();
            RequestRewardBasedVideo();
        }
        else if (interstitial != null && interstitial.IsLoaded())
        {
            // No request is needed here, because HandleInterstitialClosed asks for the next
            // interstitial once this one is dismissed.
            interstitial.Show();
        }
    }

    public void ShowRewVideo()
    {
        var video = Networks.Video;
        if (video.IsReady("rewardedVideo"))
        {
            // The callback receives the outcome, but HandleShowResult does nothing with it, so
            // callers learn nothing about how the video ended.
            var options = new VideoShowOptions { ResultCallback = HandleShowResult };
            video.Show("rewardedVideo", options);
        }
        else if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
        }
    }

    /// <summary>The display interstitial if loaded, else a video-network video if ready; nothing is requested.</summary>
    public void ShowInterstitialDisplay()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        else if (Networks.Video.IsReady()) Networks.Video.Show();
    }

    public void RequestDisplayBoth()
    {
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    /// <summary>
    /// Keeps at most one interstitial: the old one is destroyed, then a new object is created.
    /// Being new, it needs its own handlers, attached before LoadAd so that no event of the load is
    /// missed.
    /// </summary>
    public void RequestInterstitial()
    {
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
        // Fetches the rewarded video if this is called before BeforeFirstFrame has stored it; the
        // event handlers are attached only there.
        rewardBasedVideo ??= Networks.Display.RewardedVideo;
        rewardBasedVideo.LoadAd(CreateAdRequest(), AndroidRewardedID);
    }

    public void RequestBanner()
    {
        // Destroys the earlier banner before its reference is overwritten, so repeated requests do
        // not stack banners.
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
        bannerView?.Destroy();
    }

    public DisplayAdRequest CreateAdRequest() => AdRequests.Create(Networks.Display);

    public void HandleShowResult(VideoShowOutcome result) { }

    public void HandleAdLoaded(object? sender, EventArgs args) => Engine.Log.Info("HandleAdLoaded event received");

    public void HandleAdFailedToLoad(object? sender, AdFailedEventArgs args) =>
        Engine.Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleAdOpened(object? sender, EventArgs args) => Engine.Log.Info("HandleAdOpened event received");
    public void HandleAdClosed(object? sender, EventArgs args) => Engine.Log.Info("HandleAdClosed event received");
    public void HandleAdLeftApplication(object? sender, EventArgs args) => Engine.Log.Info("HandleAdLeftApplication event received");
    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Engine.Log.Info("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        // The request destroys the interstitial that raised this event, so by the time the message
        // is logged the field already holds its successor.
        RequestInterstitial();
        Engine.Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Engine.Log.Info("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        // Keeps the supply going: after a display interstitial has been shown and closed, the next
        // one starts loading at once.
        RequestInterstitial();
        Engine.Log.Info("HandleInterstitialClosed event received");
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args)
    {
        RequestInterstitial();
        Engine.Log.Info("HandleInterstitialLeftApplication event received");
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Engine.Log.Info("HandleRewardBasedVideoLoaded event received");

    /// <summary>
    /// Unlike a failed interstitial, a failed rewarded video is only logged; the next attempt comes
    /// with a later call to RequestRewardBasedVideo.
    /// </summary>
    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedEventArgs args) =>
        Engine.Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) { }
    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) { }
    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args) { }
    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) { }
}
