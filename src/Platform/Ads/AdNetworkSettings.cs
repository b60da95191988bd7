namespace RidgeHaul.Platform;

/// <summary>
/// How the two simulated ad networks behave: how long a load takes (unscaled seconds, so a paused game still
/// loads ads), the share of loads that fill, the seed of their random draws, and how long a shown ad runs.
/// The launcher reads them from the settings file into the engine's <see cref="Engine.AdSettings"/>;
/// <see cref="NeverReady"/> makes every network never ready.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Makes the networks that run on these settings never ready: no ad ever loads or shows (the --no-ads switch).</summary>
    public bool NeverReady { get; set; }

    public float LoadLatency { get; set; } = 1.5f;
    public float FillRate { get; set; } = 0.85f;
    public int Seed { get; set; } = 20261;
    /// <summary>Seconds an interstitial runs before it counts as seen to the end (its close button works at once).</summary>
    public float InterstitialSeconds { get; set; } = 5f;
    /// <summary>Seconds a rewarded video runs before it counts as watched.</summary>
    public float RewardedSeconds { get; set; } = 8f;
    /// <summary>Seconds before the video network tries again after a load that did not fill.</summary>
    public float RetrySeconds { get; set; } = 15f;

    /// <summary>What the full-screen card advertises: pairs of headline and line of text, shown in turn.</summary>
    public List<(string Headline, string Text)> Creatives { get; set; } = new() { ("Sponsored", "Thanks for playing!") };

    /// <summary>Name of the product the cards advertise, drawn large at their top.</summary>
    public string Brand { get; set; } = "ADVERTISEMENT";

    public AdNetworkSettings Copy()
    {
        var c = (AdNetworkSettings)MemberwiseClone();
        c.Creatives = new List<(string, string)>(Creatives);
        return c;
    }

    /// <summary>Reads the [ads] section of a settings file over the defaults.</summary>
    public static AdNetworkSettings FromFile(SettingsFile file)
    {
        var d = new AdNetworkSettings();
        return new AdNetworkSettings
        {
            LoadLatency = file.GetFloat("ads.load_latency_seconds", d.LoadLatency, 0f, 600f),
            FillRate = file.GetFloat("ads.fill_rate", d.FillRate, 0f, 1f),
            Seed = file.GetInt("ads.seed", d.Seed),
            InterstitialSeconds = file.GetFloat("ads.interstitial_seconds", d.InterstitialSeconds, 0f, 120f),
            RewardedSeconds = file.GetFloat("ads.rewarded_seconds", d.RewardedSeconds, 0f, 120f),
            RetrySeconds = file.GetFloat("ads.retry_seconds", d.RetrySeconds, 0.1f, 3600f),
            Creatives = new List<(string, string)>(d.Creatives),
            Brand = d.Brand,
        };
    }
}
