using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The two store pages the main menu opens: the publisher's page of games and this game's own page. Read from
/// the [store] section of the settings file; a missing or wrong value keeps the built-in address.
/// </summary>
public static class StoreLinks
{
    public const string DefaultMoreGames = "https://www.example.com/ridgehaul/more-games";
    public const string DefaultRateUs = "https://www.example.com/ridgehaul/rate";

    public static string MoreGames { get; set; } = DefaultMoreGames;
    public static string RateUs { get; set; } = DefaultRateUs;

    /// <summary>Takes the addresses from a settings file ("store.more_games_url", "store.rate_us_url").</summary>
    public static void Apply(SettingsFile file)
    {
        MoreGames = file.GetString("store.more_games_url", DefaultMoreGames, SettingsFile.IsWebAddress);
        RateUs = file.GetString("store.rate_us_url", DefaultRateUs, SettingsFile.IsWebAddress);
    }
}
