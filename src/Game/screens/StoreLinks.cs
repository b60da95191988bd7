using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The two store pages the main menu opens: the publisher's page of games and this game's own page. Read from
/// the [store] section of the settings file; the game has no address of its own for them, so a build that
/// sets none (or a wrong one) has the buttons say on screen that the page is not available. Each engine's game
/// context holds its own (<see cref="GameContext.Store"/>).
/// </summary>
public sealed class StoreLinks
{
    public const string DefaultMoreGames = "";
    public const string DefaultRateUs = "";
    public const string MoreGamesSetting = "store.more_games_url", RateUsSetting = "store.rate_us_url";

    public string MoreGames { get; set; } = DefaultMoreGames;
    public string RateUs { get; set; } = DefaultRateUs;

    /// <summary>Takes the addresses from a settings file ("store.more_games_url", "store.rate_us_url").</summary>
    public void Apply(SettingsFile file)
    {
        MoreGames = file.GetString(MoreGamesSetting, DefaultMoreGames, SettingsFile.IsWebAddress);
        RateUs = file.GetString(RateUsSetting, DefaultRateUs, SettingsFile.IsWebAddress);
    }
}
