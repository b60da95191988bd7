namespace RidgeHaul.Platform;

/// <summary>How a video ended: failed to show, skipped before its end, or watched to the end.</summary>
public enum VideoShowOutcome { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>Options of a video show: the callback that hears the outcome once.</summary>
public sealed class VideoShowOptions
{
    public Action<VideoShowOutcome>? ResultCallback { get; set; }
}

/// <summary>
/// The simulated video network: full-screen videos by placement. Placements load after the settings' latency
/// in unscaled time, fill at the settings' rate, load again after every show and retry after a load that did
/// not fill.
/// </summary>
public sealed class VideoAdNetwork
{
    private readonly AdNetworks hub;
    private readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);

    internal VideoAdNetwork(AdNetworks hub) => this.hub = hub;

    /// <summary>The name under which the default placement is kept.</summary>
    public const string DefaultPlacement = "";

    public bool IsInitialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }

    /// <summary>Videos put on screen, by placement name ("" for the default).</summary>
    public int ShowCount { get; private set; }
    public string? LastShownPlacement { get; private set; }

    /// <summary>Starts the network; the default placement and "rewardedVideo" begin loading.</summary>
    public void Initialize(string gameId, bool testMode = false)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
        if (IsInitialized) return;
        IsInitialized = true;
        Get(DefaultPlacement);
        Get("rewardedVideo");
    }

    public bool IsReady() => IsReady(DefaultPlacement);

    /// <summary>True only when the placement's video can be shown at once.</summary>
    public bool IsReady(string placementId)
    {
        if (!IsInitialized || hub.SwitchedOff || hub.Overlay.IsUp) return false;
        return Get(placementId ?? DefaultPlacement).State == AdLoadState.Loaded;
    }

    public void Show() => Show(DefaultPlacement, null);

    public void Show(string placementId) => Show(placementId, null);

    /// <summary>Puts the video over the game and returns at once; a video that is not ready fails at once.</summary>
    public void Show(string placementId, VideoShowOptions? options)
    {
        placementId ??= DefaultPlacement;
        if (!IsReady(placementId))
        {
            options?.ResultCallback?.Invoke(VideoShowOutcome.Failed);
            return;
        }
        var p = Get(placementId);
        p.State = AdLoadState.Showing;
        p.Options = options;
        ShowCount++;
        LastShownPlacement = placementId;
        bool rewarded = placementId.Length > 0;
        hub.Overlay.Open(p, rewarded ? hub.Settings.RewardedSeconds : hub.Settings.InterstitialSeconds, rewarded: rewarded, offersLink: false);
    }

    /// <summary>
    /// Makes a placement ready at once, or keeps it not ready (no loads) until it is made ready again or
    /// released with <see cref="ReleaseForced"/> (tests script the network with it).
    /// </summary>
    public void ForceReady(string? placementId, bool ready)
    {
        var p = Get(placementId ?? DefaultPlacement);
        if (p.State == AdLoadState.Showing) return;
        hub.Unschedule(p);
        p.Scheduled = false;
        p.Held = !ready;
        p.State = ready ? AdLoadState.Loaded : AdLoadState.Empty;
    }

    /// <summary>Lets a placement held not ready load again.</summary>
    public void ReleaseForced(string? placementId)
    {
        var p = Get(placementId ?? DefaultPlacement);
        p.Held = false;
        if (p.State == AdLoadState.Empty && !p.Scheduled && IsInitialized) p.Load(hub.Settings.LoadLatency);
    }

    private Placement Get(string name)
    {
        if (!placements.TryGetValue(name, out var p))
        {
            p = new Placement(this, name);
            placements.Add(name, p);
            if (IsInitialized) p.Load(hub.Settings.LoadLatency);
        }
        else if (p.State == AdLoadState.Empty && !p.Scheduled && !p.Held && IsInitialized)
        {
            p.Load(hub.Settings.LoadLatency);
        }
        return p;
    }

    private sealed class Placement(VideoAdNetwork network, string name) : IPendingAd, IAdOverlayClient
    {
        public readonly string Name = name;
        public AdLoadState State;
        public VideoShowOptions? Options;
        public bool Scheduled;
        public bool Held;
        public double DueAt { get; set; }

        public void Load(float after)
        {
            if (Held) return;
            State = AdLoadState.Loading;
            Scheduled = true;
            network.hub.Schedule(this, after);
        }

        public void Resolve(bool filled)
        {
            Scheduled = false;
            if (State != AdLoadState.Loading) return;
            if (filled) State = AdLoadState.Loaded;
            else Load(network.hub.Settings.RetrySeconds);
        }

        public void OnOverlayClosed(bool watchedToEnd, bool leftApplication)
        {
            var options = Options;
            Options = null;
            State = AdLoadState.Empty;
            Load(network.hub.Settings.LoadLatency);
            options?.ResultCallback?.Invoke(watchedToEnd ? VideoShowOutcome.Finished : VideoShowOutcome.Skipped);
        }
    }
}
