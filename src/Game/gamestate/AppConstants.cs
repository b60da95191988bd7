/*
 * Holds the preference key names and builds the numbered ones. Star and time keys for levels 1 to
 * 12 come from tables filled once at type initialization, which saves building a string per call;
 * any other level number is joined on the spot by the same pattern, so level 3 gives
 * "LEVEL_STARS3" and level 13 "LEVEL_STARS13".
 */
namespace RidgeHaul.Game;

/// <summary>The preference keys; each string equals its field's name.</summary>
public static class AppConstants
{
    public static readonly string IS_FIRST_TIME = "IS_FIRST_TIME";
    public static readonly string INTERSTITIAL_AD = "INTERSTITIAL_AD";
    public static readonly string LEVEL = "LEVEL";
    /// <summary>
    /// VehicleKey(2) builds this same string from its own literal, so a changed value here must be
    /// matched there.
    /// </summary>
    public static readonly string IS_LOCKED_CAR2 = "IS_LOCKED_CAR2";
    public static readonly string IS_LOCKED_CAR3 = "IS_LOCKED_CAR3";
    public static readonly string IS_LOCKED_CAR4 = "IS_LOCKED_CAR4";
    public static readonly string IS_LOCKED_CAR5 = "IS_LOCKED_CAR5";
    public static readonly string IS_LOCKED_CAR6 = "IS_LOCKED_CAR6";
    public static readonly string LEVEL_STARS = "LEVEL_STARS";
    public static readonly string LEVEL_REMAINING_TIME = "LEVEL_REMAINING_TIME";
    public static readonly string TOTAL_STARS = "TOTAL_STARS";
    public static readonly string SCORES = "SCORES";
    public static readonly string CAREER = "CAREER";

    /// <summary>
    /// Static initializers run in textual order, so both tables must stay below the base keys;
    /// placed above them, they would read null and hold just "1", "2" and so on.
    /// </summary>
    private static readonly string[] levelStarsKeys = MakeKeys(LEVEL_STARS);
    private static readonly string[] levelTimeKeys = MakeKeys(LEVEL_REMAINING_TIME);

    /// <summary>"LEVEL_STARS" followed by the level number in decimal.</summary>
    public static string LevelStarsKey(int level) => level is >= 1 and <= 12 ? levelStarsKeys[level] : LEVEL_STARS + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"LEVEL_REMAINING_TIME" followed by the level number in decimal.</summary>
    public static string LevelRemainingTimeKey(int level) => level is >= 1 and <= 12 ? levelTimeKeys[level] : LEVEL_REMAINING_TIME + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"IS_LOCKED_CAR" followed by the vehicle number; true means the vehicle is available.</summary>
    public static string VehicleKey(int vehicle) => "IS_LOCKED_CAR" + vehicle.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] MakeKeys(string baseKey)
    {
        // Thirteen slots let the level number be the index; slot 0 stays null, and the range
        // checks in the callers keep it from being returned.
        var keys = new string[13];
        for (int i = 1; i < keys.Length; i++) keys[i] = baseKey + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return keys;
    }
}
