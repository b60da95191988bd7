using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>Shows the saved totals (score, highest unlocked level, stars); refreshed every time it is enabled.</summary>
public sealed class UITopBar : Behaviour
{
    public Label? score;
    public Label? career;
    public Label? stars;

    protected override void OnEnabled()
    {
        var prefs = Engine.Prefs;
        score?.SetNumber(prefs.GetInt(AppConstants.SCORES));
        career?.SetNumber(prefs.GetInt(AppConstants.LEVEL));
        stars?.SetNumber(prefs.GetInt(AppConstants.TOTAL_STARS));
    }
}
