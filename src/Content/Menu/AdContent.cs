using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The ad identifiers of the build and what the simulated networks' cards advertise (this game's own
/// trucks). The identifiers come from the [ads] section of the settings file, with built-in defaults.
/// </summary>
public static class AdContent
{
    public const string DefaultAppId = "ridgehaul-display-app-0001";
    public const string DefaultInterstitialId = "ridgehaul-display-interstitial-0001";
    public const string DefaultBannerId = "ridgehaul-display-banner-0001";
    public const string DefaultRewardedId = "ridgehaul-display-rewarded-0001";
    public const string DefaultVideoGameId = "ridgehaul-video-0001";

    private static SettingsFile? readFrom;
    private static string appId = DefaultAppId, instId = DefaultInterstitialId, bannerId = DefaultBannerId,
        rewardedId = DefaultRewardedId, videoId = DefaultVideoGameId;

    /// <summary>Fills in the ad manager's identifiers from the settings file (read once per file).</summary>
    public static void Configure(AdsManager ads)
    {
        var file = SettingsFile.Current;
        if (!ReferenceEquals(file, readFrom))
        {
            readFrom = file;
            appId = file.GetString("ads.AndroidAppID", DefaultAppId);
            instId = file.GetString("ads.AndroidInstID", DefaultInterstitialId);
            bannerId = file.GetString("ads.AndroidBannerID", DefaultBannerId);
            rewardedId = file.GetString("ads.AndroidRewardedID", DefaultRewardedId);
            videoId = file.GetString("ads.VideoAdGameIdAndroid", DefaultVideoGameId);
            StoreLinks.Apply(file);
        }
        ads.AndroidAppID = appId;
        ads.AndroidInstID = instId;
        ads.AndroidBannerID = bannerId;
        ads.AndroidRewardedID = rewardedId;
        ads.VideoAdGameIdAndroid = videoId;
    }

    /// <summary>The cards of the simulated networks advertise the three trucks.</summary>
    public static void ApplyCreatives()
    {
        var s = AdNetworkSettings.Current;
        s.Brand = "RIDGEHAUL";
        s.Creatives = new List<(string, string)>
        {
            ("The BOULDER HAULER", "A cab-over giant that carries anything over any ridge."),
            ("Meet the LONGHORN", "Long nose, chrome stacks, and the fastest haul on the dirt roads."),
            ("MUDCAT 6X6 is here", "Six big wheels. No road needed. Unlock it in the garage today!"),
            ("Ten deliveries await", "Beat the clock, earn three stars and unlock every truck."),
        };
    }
}
