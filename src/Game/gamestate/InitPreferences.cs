using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Writes the first-run progress values once per installation; on later starts, repairs stored values that no
/// play can produce (see <see cref="ProgressCheck"/>).
/// </summary>
public sealed class InitPreferences : Behaviour
{
    protected override void BeforeFirstFrame()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetBool(AppConstants.IS_FIRST_TIME))
        {
            ProgressCheck.RepairDamaged(prefs, Engine.Log);
            return;
        }
        prefs.SetBool(AppConstants.IS_FIRST_TIME, true);
        prefs.SetBool(AppConstants.IS_LOCKED_CAR2, false);
        prefs.SetBool(AppConstants.IS_LOCKED_CAR3, false);
        prefs.SetInt(AppConstants.INTERSTITIAL_AD, 0);
        prefs.SetInt(AppConstants.LEVEL, 1);
        prefs.SetInt(AppConstants.SCORES, 0);
        prefs.SetInt(AppConstants.TOTAL_STARS, 0);
        for (int n = 1; n <= 10; n++)
        {
            prefs.SetInt(AppConstants.LevelStarsKey(n), 0);
            prefs.SetInt(AppConstants.LevelRemainingTimeKey(n), 0);
        }
        Engine.Log.Info("Init Prefs");
    }
}
