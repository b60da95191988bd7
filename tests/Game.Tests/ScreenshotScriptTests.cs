using System.Text.Json;

namespace RidgeHaul.Tests;

/// <summary>
/// The input scripts behind the README's screenshots (scripts/screenshots.sh plays them in a window) play
/// through headless with the same options, so a renamed button or a changed level shows up here and not as
/// a wrong picture.
/// </summary>
[Collection("Engine")]
public sealed class ScreenshotScriptTests
{
    [Theory]
    [InlineData("shot-vehicles.txt", "", "SELECTION_MENU")]
    [InlineData("shot-levels.txt", "", "LEVEL_SELECTION")]
    [InlineData("shot-settings.txt", "", "MAIN_MENU")]
    [InlineData("shot-drive.txt", "", "GAME_PLAY")]
    [InlineData("shot-mission.txt", "--level 1 --autopilot", "GAME_PLAY")]
    [InlineData("shot-loading.txt", "--level 1 --autopilot", "GAME_PLAY")]
    [InlineData("shot-complete.txt", "--level 1 --autopilot", "LEVEL_COMPLETE")]
    [InlineData("shot-traffic.txt", "--free-ride", "GAME_PLAY")]
    public void A_screenshot_script_plays_to_its_end_on_the_screen_it_shows(string script, string options, string screen)
    {
        var prepared = LaunchRun.Prepare();
        Directory.CreateDirectory(prepared.DataDir);
        var report = Path.Combine(prepared.DataDir, "report.json");
        string[] extra = options.Length == 0 ? [] : options.Split(' ');
        using var run = prepared.Execute([.. extra, "--headless", "--no-ads", "--report", report,
            "--script", Path.Combine(AppContext.BaseDirectory, "play", script)]);
        Assert.True(run.Exit == 0, run.Err);
        var r = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.True(r.GetProperty("script").GetProperty("finished").GetBoolean());
        Assert.Equal(screen, r.GetProperty("screen").GetString());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }
}
