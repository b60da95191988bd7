using System.Globalization;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Stored progress that no play can produce (a highest level of 0 or -5, a level with 7 stars, a negative
/// remaining time, a vehicle flag of 2), or a stored line that holds no value at all (a number too big, spaces
/// around '='), is damaged progress, not a choice: each such key is logged in one line and repaired, so it can
/// never lock the player out for good nor cost the rest of the progress. A per-level value, a vehicle flag or a
/// counter gets its first-run value; the highest level gets the highest value the store soundly shows; the
/// totals are summed again from the per-level values. Keys that hold a valid value, or no value, are left as
/// they are; the first-run flag is decided by <see cref="InitPreferences"/>. The checks cover the game's
/// mission levels, however many its level list holds.
/// </summary>
public static class ProgressCheck
{
    /// <summary>The countdown shows minutes and seconds within the hour, so no level is longer than this.</summary>
    public const int MaxLevelSeconds = 59 * 60 + 59;

    /// <summary>"LEVEL" only grows from 1; completing the last of <paramref name="levelCount"/> levels raises it one past it.</summary>
    public static int MaxLevel(int levelCount) => levelCount + 1;

    // The totals are summed over 1..LEVEL; a level far past the last adds nothing, so the sum stops here.
    private const int MaxTotalledLevels = 1000;

    /// <summary>True for every key the game's progress is made of, the first-run flag aside.</summary>
    public static bool IsProgressKey(string key)
    {
        if (key == AppConstants.LEVEL || key == AppConstants.TOTAL_STARS || key == AppConstants.SCORES ||
            key == AppConstants.INTERSTITIAL_AD || key == AppConstants.CAREER)
            return true;
        return LevelOf(key, AppConstants.LEVEL_STARS) > 0 || LevelOf(key, AppConstants.LEVEL_REMAINING_TIME) > 0 ||
               LevelOf(key, "IS_LOCKED_CAR") is >= 2 and <= 6;
    }

    /// <summary>True when the store holds any progress key.</summary>
    public static bool HoldsProgress(IEnumerable<string> keys)
    {
        foreach (var key in keys)
            if (IsProgressKey(key)) return true;
        return false;
    }

    /// <summary>Replaces every out-of-range value with its first-run value; returns how many were damaged.</summary>
    public static int RepairDamaged(IPreferenceStore prefs, Log log, int levelCount) => RepairDamaged(prefs, log, Array.Empty<DamagedEntry>(), levelCount);

    /// <summary>
    /// Repairs the lines the store could not read (<paramref name="unread"/>) and every out-of-range value, one
    /// log line each, and sums the totals again when anything was repaired; returns how many keys were damaged.
    /// Damaged lines of the first-run flag are left to the caller.
    /// </summary>
    public static int RepairDamaged(IPreferenceStore prefs, Log log, IReadOnlyList<DamagedEntry> unread, int levelCount)
    {
        int damaged = 0;
        var pending = new List<DamagedEntry>(unread);
        for (int n = 2; n <= 6; n++) damaged += Check(prefs, log, AppConstants.VehicleKey(n), 0, 1, pending);
        for (int n = 1; n <= levelCount; n++)
        {
            damaged += Check(prefs, log, AppConstants.LevelStarsKey(n), 0, 3, pending);
            damaged += Check(prefs, log, AppConstants.LevelRemainingTimeKey(n), 0, MaxLevelSeconds, pending);
        }
        damaged += CheckLevel(prefs, log, pending, levelCount);
        damaged += Check(prefs, log, AppConstants.INTERSTITIAL_AD, int.MinValue, int.MaxValue, pending);
        damaged += Check(prefs, log, AppConstants.CAREER, int.MinValue, int.MaxValue, pending);
        foreach (var key in new[] { AppConstants.TOTAL_STARS, AppConstants.SCORES })
        {
            int max = key == AppConstants.TOTAL_STARS ? 3 * levelCount : 3 * MaxLevelSeconds * levelCount;
            if (TakeEntry(pending, key) is { } entry)
            {
                log.Warning($"Saved progress {Describe(entry)}; {key} is summed again from the levels.");
                damaged++;
            }
            else if (prefs.HasKey(key) && prefs.GetInt(key) is var v && (v < 0 || v > max))
            {
                log.Warning(Line(key, v, 0, max, "it is summed again from the levels"));
                damaged++;
            }
        }
        // Lines naming no key of the game's: nothing can be repaired, the line is dropped and the copy keeps it.
        pending.RemoveAll(e => e.Key == AppConstants.IS_FIRST_TIME);
        damaged += pending.Count;
        Drop(pending, log);
        if (damaged > 0) RecomputeTotals(prefs);
        return damaged;
    }

    /// <summary>Says each line that is dropped, one log line each (the first twenty, then how many more).</summary>
    internal static void Drop(IReadOnlyList<DamagedEntry> entries, Log log)
    {
        if (entries.Count == 0) return;
        var where = entries[0].Where;
        int line = where.LastIndexOf(" line ", StringComparison.Ordinal);
        var warnings = new FileWarnings(log, "Saved progress " + (line > 0 ? where[..line] : where));
        foreach (var entry in entries) warnings.Warning($"Saved progress {Describe(entry)}; the line is dropped.");
        warnings.Finish();
    }

    /// <summary>
    /// "TOTAL_STARS" and "SCORES" from the per-level values: the stars, and the stars times the remaining
    /// seconds, of every level from 1 to "LEVEL".
    /// </summary>
    public static (int Stars, int Score) RecomputeTotals(IPreferenceStore prefs)
    {
        int totalStars = 0, totalScore = 0;
        int last = Math.Min(prefs.GetInt(AppConstants.LEVEL), MaxTotalledLevels);
        for (int i = 1; i <= last; i++)
        {
            int s = prefs.GetInt(AppConstants.LevelStarsKey(i));
            if (s > 0) totalStars += s;
            totalScore += s * prefs.GetInt(AppConstants.LevelRemainingTimeKey(i));
        }
        prefs.SetInt(AppConstants.TOTAL_STARS, totalStars);
        prefs.SetInt(AppConstants.SCORES, totalScore);
        return (totalStars, totalScore);
    }

    /// <summary>The first of the lines of <paramref name="key"/> the store could not read, taken off the list.</summary>
    internal static DamagedEntry? TakeEntry(List<DamagedEntry> pending, string key)
    {
        DamagedEntry? first = null;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].Key != key) continue;
            first = pending[i];
            pending.RemoveAt(i);
        }
        return first;
    }

    /// <summary>"…/progress.txt line 3 ('LEVEL = 10': it has spaces around '=')" and where the file is kept.</summary>
    internal static string Describe(DamagedEntry entry) =>
        $"{entry.Where} is damaged ({entry.Problem})" + (entry.KeptAt.Length > 0 ? $", the file as it was is kept as {entry.KeptAt}" : "");

    private static int Check(IPreferenceStore prefs, Log log, string key, int min, int max, List<DamagedEntry> pending)
    {
        if (TakeEntry(pending, key) is { } entry)
        {
            // A repeated key keeps the value read first when it is sound.
            if (prefs.HasKey(key) && prefs.GetInt(key) is var kept && kept >= min && kept <= max)
            {
                log.Warning(string.Create(CultureInfo.InvariantCulture, $"Saved progress {Describe(entry)}; {key} keeps {kept}."));
                return 1;
            }
            log.Warning($"Saved progress {Describe(entry)}; using its first-run value 0 for {key}.");
            prefs.SetInt(key, 0);
            return 1;
        }
        if (!prefs.HasKey(key)) return 0;
        int value = prefs.GetInt(key);
        if (value >= min && value <= max) return 0;
        log.Warning(Line(key, value, min, max, "using its first-run value 0"));
        prefs.SetInt(key, 0);
        return 1;
    }

    private static string Line(string key, int value, int min, int max, string remedy) =>
        string.Create(CultureInfo.InvariantCulture, $"Saved progress {key}={value} is damaged (it lies outside {min} to {max}); {remedy}.");

    // "LEVEL": the highest value the store soundly shows. A number past the last level means every level is
    // open; anything readable within range stands; a level with stars or a time was completed, so the one after
    // it is open; never below 1.
    private static int CheckLevel(IPreferenceStore prefs, Log log, List<DamagedEntry> pending, int levelCount)
    {
        string key = AppConstants.LEVEL;
        int maxLevel = MaxLevel(levelCount);
        var entry = TakeEntry(pending, key);
        long? seen = entry?.Value;
        bool loaded = prefs.HasKey(key);
        int value = prefs.GetInt(key);
        if (entry is null && (!loaded || (value >= 1 && value <= maxLevel))) return 0;

        long candidate = entry is null ? value : loaded && value >= 1 && value <= maxLevel ? Math.Max(value, seen ?? 0) : seen ?? 0;
        int sound = candidate > maxLevel ? maxLevel : candidate >= 1 ? (int)candidate : 1;
        sound = Math.Max(sound, Math.Min(HighestCompleted(prefs, levelCount) + 1, maxLevel));
        string why = string.Create(CultureInfo.InvariantCulture, $"using {sound}, the highest level the progress soundly shows");
        log.Warning(entry is { } e ? $"Saved progress {Describe(e)}; {why}." : Line(key, value, 1, maxLevel, why));
        prefs.SetInt(key, sound);
        return 1;
    }

    private static int HighestCompleted(IPreferenceStore prefs, int levelCount)
    {
        for (int n = levelCount; n >= 1; n--)
            if (prefs.GetInt(AppConstants.LevelStarsKey(n)) is >= 1 and <= 3 ||
                prefs.GetInt(AppConstants.LevelRemainingTimeKey(n)) is >= 1 and <= MaxLevelSeconds)
                return n;
        return 0;
    }

    // The level number of a per-level key ("LEVEL_STARS7" with "LEVEL_STARS" is 7), 0 when it is not one.
    private static int LevelOf(string key, string prefix)
    {
        if (key.Length <= prefix.Length || key.Length > prefix.Length + 4 || !key.StartsWith(prefix, StringComparison.Ordinal)) return 0;
        var digits = key.AsSpan(prefix.Length);
        if (digits[0] == '0') return 0;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }
}
