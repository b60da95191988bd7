namespace RidgeHaul.Platform;

/// <summary>Where a banner strip sits.</summary>
public enum BannerPosition { Top, Bottom }

/// <summary>Banner sizes: the full width of the screen with a height the network picks, or a fixed strip.</summary>
public enum BannerSize { FullWidth, Standard }

/// <summary>The gender code of an ad request (1 male, 2 female, 0 not given).</summary>
public enum AdGender { Unknown = 0, Male = 1, Female = 2 }

/// <summary>A failed load, with the network's reason.</summary>
public sealed class AdFailedEventArgs(string message) : EventArgs
{
    /// <summary>The network had no ad to give (one made once: a load can fail in the middle of a drive).</summary>
    public static readonly AdFailedEventArgs NoFill = new("No fill");

    public string Message { get; } = message;
}

/// <summary>A reward granted by a watched rewarded video.</summary>
public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>The targeting settings sent with every display-network load.</summary>
public sealed class DisplayAdRequest
{
    internal DisplayAdRequest(DisplayAdRequestBuilder b)
    {
        TestDevices = b.testDevices.ToArray();
        Keywords = b.keywords.ToArray();
        Gender = b.gender;
        Birthday = b.birthday;
        ChildDirected = b.childDirected;
        Extras = new Dictionary<string, string>(b.extras, StringComparer.Ordinal);
    }

    public IReadOnlyList<string> TestDevices { get; }
    public IReadOnlyList<string> Keywords { get; }
    public AdGender Gender { get; }
    public DateTime? Birthday { get; }
    public bool? ChildDirected { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }
}

/// <summary>Builds a <see cref="DisplayAdRequest"/>; every setter returns the builder.</summary>
public sealed class DisplayAdRequestBuilder
{
    internal readonly List<string> testDevices = new();
    internal readonly List<string> keywords = new();
    internal AdGender gender;
    internal DateTime? birthday;
    internal bool? childDirected;
    internal readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

    public DisplayAdRequestBuilder AddTestDevice(string deviceId) { testDevices.Add(deviceId); return this; }
    public DisplayAdRequestBuilder AddKeyword(string keyword) { keywords.Add(keyword); return this; }
    public DisplayAdRequestBuilder SetGender(AdGender value) { gender = value; return this; }
    public DisplayAdRequestBuilder SetBirthday(DateTime date) { birthday = date; return this; }
    public DisplayAdRequestBuilder TagForChildDirectedTreatment(bool childDirectedTreatment) { childDirected = childDirectedTreatment; return this; }
    public DisplayAdRequestBuilder AddExtra(string key, string value) { extras[key] = value; return this; }
    public DisplayAdRequest Build() => new(this);
}

/// <summary>Common state of a display-network ad: loading after the network's latency, filled or not.</summary>
public abstract class DisplayAdUnit : IPendingAd
{
    private protected readonly AdNetworks hub;

    private protected DisplayAdUnit(AdNetworks hub, string adUnitId)
    {
        this.hub = hub;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    /// <summary>The request of the last load.</summary>
    public DisplayAdRequest? LastRequest { get; private set; }

    /// <summary>Loads asked for so far (tests check what was requested again).</summary>
    public int LoadCount { get; private set; }

    public bool IsDestroyed { get; private set; }

    private protected AdLoadState state;

    double IPendingAd.DueAt { get; set; }

    private protected void StartLoad(DisplayAdRequest request)
    {
        if (IsDestroyed) return;
        LoadCount++;
        LastRequest = request;
        if (state == AdLoadState.Showing) return;
        state = AdLoadState.Loading;
        hub.Schedule(this, hub.Settings.LoadLatency);
    }

    void IPendingAd.Resolve(bool filled)
    {
        if (IsDestroyed || state != AdLoadState.Loading) return;
        state = filled ? AdLoadState.Loaded : AdLoadState.Empty;
        if (filled) RaiseLoaded();
        else RaiseFailed(AdFailedEventArgs.NoFill);
    }

    /// <summary>Makes the ad loaded or empty at once, without events (tests script the network with it).</summary>
    public void ForceLoaded(bool loaded)
    {
        if (IsDestroyed || state == AdLoadState.Showing) return;
        hub.Unschedule(this);
        state = loaded ? AdLoadState.Loaded : AdLoadState.Empty;
    }

    private protected void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        hub.Unschedule(this);
        if (state == AdLoadState.Showing) hub.Overlay.CloseFor(this);
        state = AdLoadState.Empty;
    }

    private protected abstract void RaiseLoaded();
    private protected abstract void RaiseFailed(AdFailedEventArgs e);
}

/// <summary>A full-screen display ad for one ad unit; loaded once, shown once.</summary>
public sealed class DisplayInterstitial : DisplayAdUnit, IAdOverlayClient
{
    internal DisplayInterstitial(AdNetworks hub, string adUnitId) : base(hub, adUnitId) { }

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Closed;
    public event EventHandler<EventArgs>? LeavingApplication;

    public void LoadAd(DisplayAdRequest request) => StartLoad(request);

    /// <summary>True only when the ad can be shown at once.</summary>
    public bool IsLoaded() => !IsDestroyed && state == AdLoadState.Loaded && !hub.Overlay.IsUp && !hub.SwitchedOff;

    /// <summary>Puts the ad over the game and returns at once; nothing happens when it is not loaded.</summary>
    public void Show()
    {
        if (!IsLoaded()) return;
        state = AdLoadState.Showing;
        hub.Display.ShowCount++;
        hub.Overlay.Open(this, hub.Settings.InterstitialSeconds, rewarded: false, offersLink: true);
        Opening?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Releases the ad; a destroyed ad never loads or shows again.</summary>
    public void Destroy() => MarkDestroyed();

    void IAdOverlayClient.OnOverlayClosed(bool watchedToEnd, bool leftApplication)
    {
        if (state == AdLoadState.Showing) state = AdLoadState.Empty;
        if (leftApplication) LeavingApplication?.Invoke(this, EventArgs.Empty);
        Closed?.Invoke(this, EventArgs.Empty);
    }

    private protected override void RaiseLoaded() => Loaded?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailed(AdFailedEventArgs e) => FailedToLoad?.Invoke(this, e);
}

/// <summary>The display network's one rewarded-video object, shared by the whole application.</summary>
public sealed class DisplayRewardedVideo : DisplayAdUnit, IAdOverlayClient
{
    internal DisplayRewardedVideo(AdNetworks hub) : base(hub, "") { }

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Started;
    public event EventHandler<AdRewardEventArgs>? Rewarded;
    public event EventHandler<EventArgs>? LeavingApplication;

    /// <summary>The ad unit of the last load.</summary>
    public string LoadedAdUnitId { get; private set; } = "";

    public void LoadAd(DisplayAdRequest request, string adUnitId)
    {
        LoadedAdUnitId = adUnitId;
        StartLoad(request);
    }

    public bool IsLoaded() => state == AdLoadState.Loaded && !hub.Overlay.IsUp && !hub.SwitchedOff;

    public void Show()
    {
        if (!IsLoaded()) return;
        state = AdLoadState.Showing;
        hub.Display.ShowCount++;
        hub.Overlay.Open(this, hub.Settings.RewardedSeconds, rewarded: true, offersLink: true);
        Opening?.Invoke(this, EventArgs.Empty);
        Started?.Invoke(this, EventArgs.Empty);
    }

    void IAdOverlayClient.OnOverlayClosed(bool watchedToEnd, bool leftApplication)
    {
        if (state == AdLoadState.Showing) state = AdLoadState.Empty;
        if (watchedToEnd) Rewarded?.Invoke(this, new AdRewardEventArgs("coins", 1));
        if (leftApplication) LeavingApplication?.Invoke(this, EventArgs.Empty);
    }

    private protected override void RaiseLoaded() => Loaded?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailed(AdFailedEventArgs e) => FailedToLoad?.Invoke(this, e);
}

/// <summary>A banner strip; it appears once loaded and stays until destroyed.</summary>
public sealed class DisplayBanner : DisplayAdUnit
{
    internal DisplayBanner(AdNetworks hub, string adUnitId, BannerSize size, BannerPosition position) : base(hub, adUnitId)
    {
        Size = size;
        Position = position;
    }

    public BannerSize Size { get; }
    public BannerPosition Position { get; }

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Closed;
    public event EventHandler<EventArgs>? LeavingApplication;

    public void LoadAd(DisplayAdRequest request) => StartLoad(request);

    /// <summary>True while the strip is on screen.</summary>
    public bool IsVisible => !IsDestroyed && state == AdLoadState.Loaded && !hub.SwitchedOff;

    public void Destroy()
    {
        MarkDestroyed();
        hub.Banner.Refresh();
    }

    /// <summary>The player tapped the strip: it opens, leaves for the advertiser and comes back closed.</summary>
    internal void Tapped()
    {
        if (!IsVisible) return;
        Opening?.Invoke(this, EventArgs.Empty);
        LeavingApplication?.Invoke(this, EventArgs.Empty);
        Closed?.Invoke(this, EventArgs.Empty);
    }

    private protected override void RaiseLoaded()
    {
        hub.Banner.Show(this);
        Loaded?.Invoke(this, EventArgs.Empty);
    }

    private protected override void RaiseFailed(AdFailedEventArgs e) => FailedToLoad?.Invoke(this, e);
}

/// <summary>
/// The simulated display network: banners, interstitials and the shared rewarded video. Loads finish after
/// the settings' latency in unscaled time and fill at the settings' rate, drawn from a seeded random.
/// </summary>
public sealed class DisplayAdNetwork
{
    private readonly AdNetworks hub;
    private DisplayRewardedVideo? rewarded;

    internal DisplayAdNetwork(AdNetworks hub) => this.hub = hub;

    public bool IsInitialized { get; private set; }
    public string AppId { get; private set; } = "";

    /// <summary>Interstitials created so far.</summary>
    public int InterstitialsCreated { get; private set; }
    public int BannersCreated { get; private set; }
    /// <summary>Interstitials and rewarded videos put on screen.</summary>
    public int ShowCount { get; internal set; }

    public void Initialize(string appId)
    {
        AppId = appId ?? "";
        IsInitialized = true;
    }

    /// <summary>The one rewarded-video object of the application.</summary>
    public DisplayRewardedVideo RewardedVideo => rewarded ??= new DisplayRewardedVideo(hub);

    public DisplayInterstitial CreateInterstitial(string adUnitId)
    {
        InterstitialsCreated++;
        return new DisplayInterstitial(hub, adUnitId ?? "");
    }

    public DisplayBanner CreateBanner(string adUnitId, BannerSize size, BannerPosition position)
    {
        BannersCreated++;
        return new DisplayBanner(hub, adUnitId ?? "", size, position);
    }

    public DisplayAdRequestBuilder NewRequest() => new();
}
