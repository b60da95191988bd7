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

    /// <summary>Fills in the ad manager's identifiers and the store addresses from the engine's settings file.</summary>
    public static void Configure(AdsManager ads)
    {
        var file = ads.Engine.Settings;
        ads.AndroidAppID = file.GetString("ads.AndroidAppID", DefaultAppId);
        ads.AndroidInstID = file.GetString("ads.AndroidInstID", DefaultInterstitialId);
        ads.AndroidBannerID = file.GetString("ads.AndroidBannerID", DefaultBannerId);
        ads.AndroidRewardedID = file.GetString("ads.AndroidRewardedID", DefaultRewardedId);
        ads.VideoAdGameIdAndroid = file.GetString("ads.VideoAdGameIdAndroid", DefaultVideoGameId);
        GameContext.Of(ads.Engine).Store.Apply(file);
    }

    /// <summary>The cards of the engine's simulated networks advertise the three trucks and the <paramref name="levelCount"/> deliveries.</summary>
    public static void ApplyCreatives(Engine engine, int levelCount)
    {
        var s = engine.AdSettings;
        s.Brand = "RIDGEHAUL";
        s.Creatives = new List<(string, string)>
        {
            ("The BOULDER HAULER", "A cab-over giant that carries anything over any ridge."),
            ("Meet the LONGHORN", "Long nose, chrome stacks, and the fastest haul on the dirt roads."),
            ("MUDCAT 6X6 is here", "Six big wheels. No road needed. Unlock it in the garage today!"),
            (NumberWords.Capitalised(levelCount) + " deliveries await", "Beat the clock, earn three stars and unlock every truck."),
        };
    }
}
