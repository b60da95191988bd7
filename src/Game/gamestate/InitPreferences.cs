using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Writes the first-run progress values once per installation; on later starts, repairs stored values that no
/// play can produce (see <see cref="ProgressCheck"/>).
/// <para>
/// Whether this is a first run is decided from the store as a whole, not from "IS_FIRST_TIME" alone: a store
/// that holds any progress key is not a first run, whatever the flag says, and a missing or damaged flag is one
/// damaged key (one log line, set back to 1). A store without progress whose backup holds some takes the
/// backup's values. Only a store with no progress anywhere gets the first-run values, so they can never
/// replace a player's progress.
/// </para>
/// </summary>
public sealed class InitPreferences : Behaviour
{
    /// <summary>How many mission levels the game has (set by the scene from the level list).</summary>
    public int levelCount;

    protected override void BeforeFirstFrame()
    {
        var prefs = Engine.Prefs;
        var log = Engine.Log;
        if (levelCount < 1)
        {
            // Without the level count no value can be judged, and the first-run values would miss the levels:
            // the store is left exactly as it is.
            ContentFaults.Missing(this, "the number of mission levels (levelCount)");
            return;
        }
        var unread = new List<DamagedEntry>(prefs.TakeDamaged());
        var flagEntry = ProgressCheck.TakeEntry(unread, AppConstants.IS_FIRST_TIME);

        bool progress = ProgressCheck.HoldsProgress(prefs.Keys) || unread.Exists(e => ProgressCheck.IsProgressKey(e.Key));
        if (!progress && RestoreBackup(prefs, log))
        {
            progress = true;
            flagEntry = null; // the backup's values replaced the file that held it
        }

        if (!progress && !prefs.GetBool(AppConstants.IS_FIRST_TIME))
        {
            // A first run: nothing of the player's is anywhere. Lines that could not be read are said and dropped.
            if (flagEntry is { } f) unread.Insert(0, f);
            ProgressCheck.Drop(unread, log);
            WriteFirstRunValues(prefs, levelCount);
            log.Info("Init Prefs");
            return;
        }

        if (!prefs.GetBool(AppConstants.IS_FIRST_TIME) || flagEntry != null)
        {
            string what = flagEntry is { } entry ? ProgressCheck.Describe(entry)
                : prefs.HasKey(AppConstants.IS_FIRST_TIME) ? $"IS_FIRST_TIME={prefs.GetInt(AppConstants.IS_FIRST_TIME)} is damaged"
                : "IS_FIRST_TIME is missing";
            log.Warning($"Saved progress {what}, but the store holds progress: this is not a first run and nothing is reset; IS_FIRST_TIME is set to 1.");
            prefs.SetBool(AppConstants.IS_FIRST_TIME, true);
            ProgressCheck.RepairDamaged(prefs, log, unread, levelCount);
            ProgressCheck.RecomputeTotals(prefs);
            return;
        }
        ProgressCheck.RepairDamaged(prefs, log, unread, levelCount);
    }

    // The store holds no progress but its backup does (the progress file was replaced by one without it): the
    // backup's values are taken, so the first-run values cannot push the backup out at the next save.
    private static bool RestoreBackup(IPreferenceStore prefs, Log log)
    {
        var backup = prefs.ReadBackup();
        if (backup is null || !ProgressCheck.HoldsProgress(backup.Keys)) return false;
        foreach (var pair in backup) prefs.SetInt(pair.Key, pair.Value);
        log.Warning("Saved progress holds no progress but its backup does; the backup's values are used.");
        return true;
    }

    private static void WriteFirstRunValues(IPreferenceStore prefs, int levelCount)
    {
        prefs.SetBool(AppConstants.IS_FIRST_TIME, true);
        prefs.SetBool(AppConstants.IS_LOCKED_CAR2, false);
        prefs.SetBool(AppConstants.IS_LOCKED_CAR3, false);
        prefs.SetInt(AppConstants.INTERSTITIAL_AD, 0);
        prefs.SetInt(AppConstants.LEVEL, 1);
        prefs.SetInt(AppConstants.SCORES, 0);
        prefs.SetInt(AppConstants.TOTAL_STARS, 0);
        for (int n = 1; n <= levelCount; n++)
        {
            prefs.SetInt(AppConstants.LevelStarsKey(n), 0);
            prefs.SetInt(AppConstants.LevelRemainingTimeKey(n), 0);
        }
    }
}
