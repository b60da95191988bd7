using System.Globalization;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Stored progress that no play can produce (a highest level of 0 or -5, a level with 7 stars, a negative
/// remaining time, a vehicle flag of 2) is damaged progress, not a choice: each such value is logged in one
/// line and replaced by that key's first-run value, so it can never lock the player out for good. Keys that
/// hold a valid value, or no value, are left as they are; the first-run flag keeps its own rule.
/// </summary>
public static class ProgressCheck
{
    /// <summary>The levels whose bests are stored.</summary>
    public const int LevelCount = 10;

    /// <summary>The countdown shows minutes and seconds within the hour, so no level is longer than this.</summary>
    public const int MaxLevelSeconds = 59 * 60 + 59;

    /// <summary>Replaces every out-of-range value with its first-run value; returns how many were damaged.</summary>
    public static int RepairDamaged(IPreferenceStore prefs, Log log)
    {
        int damaged = 0;
        // "LEVEL" only grows from 1; completing the last level raises it one past it.
        damaged += Check(prefs, log, AppConstants.LEVEL, 1, LevelCount + 1, 1);
        for (int n = 2; n <= 6; n++) damaged += Check(prefs, log, AppConstants.VehicleKey(n), 0, 1, 0);
        for (int n = 1; n <= LevelCount; n++)
        {
            damaged += Check(prefs, log, AppConstants.LevelStarsKey(n), 0, 3, 0);
            damaged += Check(prefs, log, AppConstants.LevelRemainingTimeKey(n), 0, MaxLevelSeconds, 0);
        }
        damaged += Check(prefs, log, AppConstants.TOTAL_STARS, 0, 3 * LevelCount, 0);
        damaged += Check(prefs, log, AppConstants.SCORES, 0, 3 * MaxLevelSeconds * LevelCount, 0);
        return damaged;
    }

    private static int Check(IPreferenceStore prefs, Log log, string key, int min, int max, int firstRun)
    {
        if (!prefs.HasKey(key)) return 0;
        int value = prefs.GetInt(key);
        if (value >= min && value <= max) return 0;
        log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Saved progress {key}={value} is damaged (it lies outside {min} to {max}); using its first-run value {firstRun}."));
        prefs.SetInt(key, firstRun);
        return 1;
    }
}
