/*
 * Checks how the settings file is read, how its values reach the ad settings and the store links,
 * and how trouble is logged. Each test writes a game.ini into its own temporary folder, loads it
 * with a captured log, and hands the result to AdNetworkSettings.FromFile and store.Apply. The
 * number of log lines is part of what is checked: none for a good or absent file, one for a single
 * fault, and a capped number for many.
 */
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Ads;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random part gives every
    /// case a folder of its own and cases cannot see each other's game.ini.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ridgehaul-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { WriteToStandardError = false };
    private readonly IReadOnlyList<string> lines;
    private readonly StoreLinks store = new();

    public SettingsFileTests()
    {
        Directory.CreateDirectory(dir);
        lines = log.Capture();
    }

    public void Dispose()
    {
        // Recursive, because a test leaves a game.ini behind, and in one case a directory of that
        // name.
        Directory.Delete(dir, true);
    }

    private string Write(string text)
    {
        var path = Path.Combine(dir, "game.ini");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Thousands_of_bad_lines_give_the_first_twenty_warnings_and_one_line_with_the_count()
    {
        var text = new System.Text.StringBuilder("[ads]\nfill_rate = 0.5\n");
        for (int i = 0; i < 3000; i++) text.Append("junk line ").Append(i).Append('\n');
        var file = SettingsFile.Load(Write(text.ToString()), log);
        // Of the 3000 junk lines the first 20 are reported one by one, and the other 2980 are
        // summed up in one closing line: 20 + 1 = 21.
        Assert.Equal(21, lines.Count);
        Assert.Contains("2980 more warnings", lines[^1]);
        Assert.Contains("game.ini", lines[^1]);
        Assert.Equal(1, file.Count); // the good line still counts
    }

    [Fact]
    public void A_missing_file_is_normal_says_nothing_and_the_built_in_settings_apply()
    {
        var path = Path.Combine(dir, "absent.ini");
        var file = SettingsFile.Load(path, log);
        var ads = AdNetworkSettings.FromFile(file);
        store.Apply(file);
        Assert.Empty(lines);
        // The defaults are read from a fresh object and not written out as numbers, so changing a
        // default does not break this test.
        Assert.Equal(new AdNetworkSettings().LoadLatency, ads.LoadLatency);
        Assert.Equal(new AdNetworkSettings().FillRate, ads.FillRate);
        Assert.Equal(StoreLinks.DefaultMoreGames, store.MoreGames);
    }

    [Fact]
    public void Values_in_the_file_replace_the_built_in_ones()
    {
        var file = SettingsFile.Load(Write("""
            # simulated networks
            [ads]
            load_latency_seconds = 0.25
            fill_rate = 1
            seed = 99
            AndroidAppID = app-from-file
            [store]
            more_games_url = https://games.example.org/all
            rate_us_url = http://example.org/rate
            """), log);
        var ads = AdNetworkSettings.FromFile(file);
        store.Apply(file);
        Assert.Empty(lines);
        Assert.Equal(0.25f, ads.LoadLatency);
        Assert.Equal(1f, ads.FillRate);
        Assert.Equal(99, ads.Seed);
        // Keys are looked up as section and name joined by a dot, without regard to case. The
        // fallback "x" would come back if the lookup missed.
        Assert.Equal("app-from-file", file.GetString("ADS.androidappid", "x"));
        Assert.Equal("https://games.example.org/all", store.MoreGames);
        Assert.Equal("http://example.org/rate", store.RateUs);
    }

    /// <summary>
    /// Each row has exactly one bad value: a rate above 1, a word where a number belongs, or a link
    /// whose scheme is neither http nor https.
    /// </summary>
    [Theory]
    [InlineData("[ads]\nfill_rate = 1.5", "fill_rate", "1.5")]
    [InlineData("[ads]\nload_latency_seconds = soon", "load_latency_seconds", "soon")]
    [InlineData("[store]\nrate_us_url = file:///etc/passwd", "rate_us_url", "file:///etc/passwd")]
    [InlineData("[store]\nmore_games_url = javascript:alert(1)", "more_games_url", "javascript:alert(1)")]
    public void A_wrong_value_is_one_line_naming_the_file_and_the_value_and_the_default_is_kept(string text, string key, string value)
    {
        var path = Write(text);
        var file = SettingsFile.Load(path, log);
        // Both readers run for every row, whichever section is at fault, so the single log line is
        // the total for loading and applying together.
        var ads = AdNetworkSettings.FromFile(file);
        store.Apply(file);
        Assert.Single(lines);
        Assert.Contains(path, lines[0]);
        Assert.Contains(key, lines[0]);
        Assert.Contains(value, lines[0]);
        // All four defaults are checked in each row, which also shows that a bad value in one
        // setting does not disturb the others.
        Assert.Equal(new AdNetworkSettings().FillRate, ads.FillRate);
        Assert.Equal(new AdNetworkSettings().LoadLatency, ads.LoadLatency);
        Assert.Equal(StoreLinks.DefaultRateUs, store.RateUs);
        Assert.Equal(StoreLinks.DefaultMoreGames, store.MoreGames);
    }

    [Fact]
    public void A_line_that_is_not_a_setting_is_reported_and_the_rest_is_read()
    {
        var file = SettingsFile.Load(Write("[ads]\nthis is not a setting\nseed = 7\n"), log);
        Assert.Single(lines);
        Assert.Contains("line 2", lines[0]);
        Assert.Equal(7, AdNetworkSettings.FromFile(file).Seed);
    }

    [Fact]
    public void An_unreadable_file_is_one_line_and_the_built_in_settings_apply()
    {
        // A directory where the file should be cannot be read as one.
        var path = Path.Combine(dir, "game.ini");
        Directory.CreateDirectory(path);
        var file = SettingsFile.Load(path, log);
        // Unlike an absent file, one that exists but cannot be read is reported. Loading still
        // returns a usable object, with no settings in it.
        Assert.Single(lines);
        Assert.Contains(path, lines[0]);
        Assert.Equal(0, file.Count);
    }
}
