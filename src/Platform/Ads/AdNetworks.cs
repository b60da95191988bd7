using System.Runtime.CompilerServices;

namespace RidgeHaul.Platform;

internal enum AdLoadState { Empty, Loading, Loaded, Showing }

/// <summary>Something the networks load: resolved, filled or not, when its latency has passed.</summary>
internal interface IPendingAd
{
    double DueAt { get; set; }
    void Resolve(bool filled);
}

/// <summary>Hears when the full-screen card it put up is closed.</summary>
internal interface IAdOverlayClient
{
    void OnOverlayClosed(bool watchedToEnd, bool leftApplication);
}

/// <summary>
/// The two simulated ad networks of one engine, with the settings they run on, the seeded random that decides
/// every fill, and the full-screen card and banner strip they show. Loads and the card's countdown run in
/// unscaled time, so a paused game still loads ads.
/// </summary>
public sealed class AdNetworks
{
    private readonly List<IPendingAd> pending = new();
    private Random random;
    private AdNetworkRunner? runner;

    private AdNetworks(Engine engine)
    {
        Engine = engine;
        // The ad events' shared arguments are made on their first use, which would be a load finishing in play.
        RuntimeHelpers.RunClassConstructor(typeof(EventArgs).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(AdFailedEventArgs).TypeHandle);
        Settings = engine.AdSettings.Copy();
        random = new Random(Settings.Seed);
        Display = new DisplayAdNetwork(this);
        Video = new VideoAdNetwork(this);
        Overlay = new AdOverlay(this);
        Banner = new AdBannerStrip(this);
    }

    /// <summary>The networks of that engine, made on first use.</summary>
    public static AdNetworks For(Engine engine) => engine.AdNetworks ??= new AdNetworks(engine);

    public Engine Engine { get; }

    /// <summary>The settings these networks run on (a copy of the engine's <see cref="Engine.AdSettings"/>).</summary>
    public AdNetworkSettings Settings { get; }

    public DisplayAdNetwork Display { get; }
    public VideoAdNetwork Video { get; }

    /// <summary>The full-screen card of a shown interstitial or video.</summary>
    public AdOverlay Overlay { get; }

    internal AdBannerStrip Banner { get; }

    /// <summary>True when these networks are never ready (the --no-ads switch, or a test's).</summary>
    public bool SwitchedOff => Settings.NeverReady;

    /// <summary>Scripts every later load: true fills, false does not, null draws from the seeded random.</summary>
    public bool? ForcedFill { get; set; }

    /// <summary>Starts the random draws again from a seed.</summary>
    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>Loads not resolved yet.</summary>
    public int PendingLoads => pending.Count;

    /// <summary>Resolves every pending load now, as if its latency had passed.</summary>
    public void CompletePendingLoads()
    {
        for (int i = 0; i < pending.Count; i++) pending[i].DueAt = double.NegativeInfinity;
        ResolveDue();
    }

    internal void Schedule(IPendingAd ad, float after)
    {
        EnsureRunner();
        ad.DueAt = Engine.Time.UnscaledTime + Math.Max(0f, after);
        if (!pending.Contains(ad)) pending.Add(ad);
    }

    internal void Unschedule(IPendingAd ad) => pending.Remove(ad);

    internal void EnsureRunner()
    {
        if (runner != null && !runner.IsDestroyed) return;
        var o = new SceneObject(Engine, "AdNetworks");
        Engine.KeepAcrossLoads(o);
        runner = o.Add<AdNetworkRunner>();
        runner.Hub = this;
    }

    internal void Tick(float unscaledDelta)
    {
        ResolveDue();
        Overlay.Tick(unscaledDelta);
    }

    private void ResolveDue()
    {
        if (pending.Count == 0) return;
        double now = Engine.Time.UnscaledTime + 1e-6;
        for (int i = 0; i < pending.Count; i++)
        {
            var ad = pending[i];
            if (ad.DueAt > now) continue;
            pending.RemoveAt(i--);
            // Switched off: the load never completes, and the ad stays not ready.
            if (SwitchedOff) continue;
            bool filled = ForcedFill ?? random.NextDouble() < Settings.FillRate;
            ad.Resolve(filled);
        }
    }
}

/// <summary>Runs the networks' loads and the card's countdown once a frame; survives scene loads.</summary>
internal sealed class AdNetworkRunner : Behaviour
{
    public AdNetworks? Hub;

    protected internal override void EveryFrame() => Hub?.Tick(Time.UnscaledDeltaTime);
}
