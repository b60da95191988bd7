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
        if (score != null) score.Text = Decimal(prefs.GetInt(AppConstants.SCORES));
        if (career != null) career.Text = Decimal(prefs.GetInt(AppConstants.LEVEL));
        if (stars != null) stars.Text = Decimal(prefs.GetInt(AppConstants.TOTAL_STARS));
    }

    private static string Decimal(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
