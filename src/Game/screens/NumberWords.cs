namespace RidgeHaul.Game;

/// <summary>Small counts in words, as the game's texts say them ("ALL TEN DELIVERIES DONE!"); digits past twenty.</summary>
public static class NumberWords
{
    private static readonly string[] words =
    {
        "ONE", "TWO", "THREE", "FOUR", "FIVE", "SIX", "SEVEN", "EIGHT", "NINE", "TEN",
        "ELEVEN", "TWELVE", "THIRTEEN", "FOURTEEN", "FIFTEEN", "SIXTEEN", "SEVENTEEN", "EIGHTEEN", "NINETEEN", "TWENTY",
    };

    /// <summary>"TEN" for 10; "21" for 21.</summary>
    public static string Upper(int n) =>
        n >= 1 && n <= words.Length ? words[n - 1] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"Ten" for 10, to open a sentence; "21" for 21.</summary>
    public static string Capitalised(int n)
    {
        var w = Upper(n);
        return w.Length > 1 && char.IsLetter(w[0]) ? w[0] + w[1..].ToLowerInvariant() : w;
    }
}
