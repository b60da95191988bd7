using System.Globalization;

namespace RidgeHaul.Game;

/// <summary>
/// The three difficulties of the settings (the game state's <c>mode</c>: 1 EASY, 2 NORMAL, 3 HARD) and what
/// each does to a mission: EASY counts down from the level's own time, NORMAL and HARD from shorter ones, in
/// the order of their names. The countdown's start is the yardstick of the run: its stars and the time it
/// took are both measured against it.
/// </summary>
public static class Difficulty
{
    public const int Easy = 1, Normal = 2, Hard = 3;

    /// <summary>The share of a level's time that NORMAL's countdown starts from.</summary>
    public const float NormalShare = 0.85f;

    /// <summary>The share of a level's time that HARD's countdown starts from.</summary>
    public const float HardShare = 0.72f;

    /// <summary>A difficulty the game knows, EASY for anything else.</summary>
    public static int Clamp(int mode) => mode is Normal or Hard ? mode : Easy;

    /// <summary>The share of the level's time the countdown starts from.</summary>
    public static float Share(int mode) => Clamp(mode) switch
    {
        Normal => NormalShare,
        Hard => HardShare,
        _ => 1f,
    };

    /// <summary>"EASY", "NORMAL" or "HARD", as the settings show them.</summary>
    public static string Name(int mode) => Clamp(mode) switch
    {
        Normal => "NORMAL",
        Hard => "HARD",
        _ => "EASY",
    };

    /// <summary>The difficulty named (any case), or null.</summary>
    public static int? Named(string name) => name.ToUpperInvariant() switch
    {
        "EASY" => Easy,
        "NORMAL" => Normal,
        "HARD" => Hard,
        _ => null,
    };

    /// <summary>
    /// Where a level's countdown starts at a difficulty: the level's time times the difficulty's share, in whole
    /// seconds, so the clock ticks down to exactly zero. EASY gives the level's own time unchanged.
    /// </summary>
    public static float StartTime(float levelTime, int mode)
    {
        float share = Share(mode);
        if (share == 1f || !(levelTime > 0f)) return levelTime;
        return MathF.Round(levelTime * share, MidpointRounding.AwayFromZero);
    }

    /// <summary>What the level selection says of a difficulty: "HARD: every clock starts at 72 % of the level's time".</summary>
    public static string Description(int mode) => Clamp(mode) == Easy
        ? "EASY: every level's full time on the clock"
        : string.Format(CultureInfo.InvariantCulture, "{0}: every clock starts at {1:0} % of the level's time", Name(mode), Share(mode) * 100f);
}
