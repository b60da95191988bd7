/*
 * Runs the game once per row through LaunchRun and judges it from outside, by its exit code and
 * the JSON report it writes. Progress is seeded in the data directory before the launch, since the
 * run reads its open levels from there.
 */
using System.Text.Json;

namespace RidgeHaul.Tests;

/// <summary>
/// The input scripts behind the README's screenshots (scripts/screenshots.sh plays them in a window) play
/// through headless with the same options, so a renamed button or a changed level shows up here and not as
/// a wrong picture.
/// </summary>
public sealed class ScreenshotScriptTests
{
    /// <summary>
    /// A row gives the script, extra options, the screen expected at the end and the number of open
    /// levels, 1 if left out. In each row with "--level N" that number is at least N; keep to this
    /// when adding one.
    /// </summary>
    [Theory]
    [InlineData("shot-vehicles.txt", "", "SELECTION_MENU")]
    [InlineData("shot-levels.txt", "", "LEVEL_SELECTION")]
    [InlineData("shot-settings.txt", "", "MAIN_MENU")]
    [InlineData("shot-drive.txt", "", "GAME_PLAY")]
    [InlineData("shot-mission.txt", "--level 1 --autopilot", "GAME_PLAY")]
    [InlineData("shot-loading.txt", "--level 1 --autopilot", "GAME_PLAY")]
    [InlineData("shot-complete.txt", "--level 1 --autopilot", "LEVEL_COMPLETE")]
    [InlineData("shot-traffic.txt", "--free-ride", "GAME_PLAY")]
    [InlineData("shot-ford.txt", "--level 4 --autopilot", "GAME_PLAY", 4)]
    [InlineData("shot-causeway.txt", "--level 6 --autopilot", "GAME_PLAY", 6)]
    [InlineData("shot-dusk.txt", "--level 10 --autopilot", "GAME_PLAY", 10)]
    [InlineData("campaign-complete.txt", "--level 10 --autopilot", "LEVEL_COMPLETE", 10)]
    [InlineData("shot-place1.txt", "--level 1 --autopilot", "GAME_PLAY", 10)]
    [InlineData("shot-place2.txt", "--level 2 --autopilot", "GAME_PLAY", 10)]
    [InlineData("shot-place3.txt", "--level 3 --autopilot", "GAME_PLAY", 10)]
    [InlineData("shot-place4.txt", "--level 4 --autopilot", "GAME_PLAY", 10)]
    [InlineData("shot-place5.txt", "--level 5 --autopilot", "GAME_PLAY", 10)]
    [InlineData("shot-place6.txt", "--level 6 --autopilot", "GAME_PLAY", 10)]
    [InlineData("shot-place7.txt", "--level 7 --autopilot", "GAME_PLAY", 10)]
    [InlineData("shot-place8.txt", "--level 8 --autopilot", "GAME_PLAY", 10)]
    [InlineData("shot-place9.txt", "--level 9 --autopilot", "GAME_PLAY", 10)]
    [InlineData("shot-place10.txt", "--level 10 --autopilot", "GAME_PLAY", 10)]
    public void A_screenshot_script_plays_to_its_end_on_the_screen_it_shows(string script, string options, string screen, int open = 1)
    {
        var prepared = LaunchRun.Prepare();
        Directory.CreateDirectory(prepared.DataDir);
        // As scripts/screenshots.sh does for "--open N": the run starts with levels 1 to N open.
        if (open > 1)
            File.WriteAllText(Path.Combine(prepared.DataDir, "progress.txt"), $"RidgeHaul progress 1\nIS_FIRST_TIME=1\nLEVEL={open}\nend 2\n");
        var report = Path.Combine(prepared.DataDir, "report.json");
        // Splitting an empty string yields one empty entry, which would reach the game as an
        // argument of its own. "--level 1 --autopilot" becomes three arguments.
        string[] extra = options.Length == 0 ? [] : options.Split(' ');
        using var run = prepared.Execute([.. extra, "--headless", "--no-ads", "--report", report,
            "--script", Path.Combine(AppContext.BaseDirectory, "play", script)]);
        // Checked before the report is opened, so a failed launch shows its error output and not a
        // missing file.
        Assert.True(run.Exit == 0, run.Err);
        var r = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        // The right screen alone is not enough: a run could stop there with part of its script
        // still unplayed.
        Assert.True(r.GetProperty("script").GetProperty("finished").GetBoolean());
        Assert.Equal(screen, r.GetProperty("screen").GetString());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }
}
