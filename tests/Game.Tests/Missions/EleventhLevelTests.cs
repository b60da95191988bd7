using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Missions;

/// <summary>
/// A level list with an eleventh level file after the game's ten, and nothing else changed: the whole game
/// takes it up, from the command line and the menus to the HUD, the autopilot, the end of the campaign and the
/// saved progress and the records.
/// </summary>
[Collection("Engine")]
public sealed class EleventhLevelTests
{
    /// <summary>The eleventh level's file: level 10's drive once more, loading at its loading point (the HUD's last entry) and its animal.</summary>
    private static MissionLevelData Level11(WorldMap map) => Level10.Data(map) with { Number = 11, Name = "Dusk Again" };

    private static readonly MissionLevels Eleven = MissionLevels.Standard.With(Level11);

    private static void Progress(string dataDir, params string[] keys)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "progress.txt"),
            "RidgeHaul progress 1\n" + string.Concat(keys.Select(k => k + "\n")) + "end " + keys.Length + "\n");
    }

    [Fact]
    public void The_launch_options_take_the_level_count_from_the_list()
    {
        Assert.True(LaunchOptions.TryParse(["--level", "11"], Eleven.Count, out var options, out var error), error);
        Assert.Equal(11, options.Level);
        Assert.False(LaunchOptions.TryParse(["--level", "12"], Eleven.Count, out _, out error));
        Assert.Contains("from 1 to 11", error);
        Assert.Contains("(1-11)", LaunchOptions.Usage(Eleven.Count));
        Assert.False(LaunchOptions.TryParse(["--level", "11"], out _, out _)); // the game's own list has ten
    }

    [Fact]
    public void The_menus_count_the_deliveries_of_the_list()
    {
        var engine = new Engine { RethrowFaults = true };
        engine.Log.WriteToStandardError = false;
        using (engine.Building()) MenuScene.BuildParts(engine, Eleven);
        var card = engine.FindByName("MissionButton")!.Find("Text")!.Get<Label>()!.Text;
        Assert.StartsWith("Eleven timed deliveries.", card);
        Assert.Contains(engine.AdSettings.Creatives, c => c.Headline == "Eleven deliveries await");
    }

    [Fact]
    public void An_eleventh_level_file_is_played_from_the_menus_to_the_end_of_the_campaign_and_kept_in_the_progress()
    {
        using var played = LaunchRun.Prepare(Eleven);
        Progress(played.DataDir, "IS_FIRST_TIME=1", "LEVEL=11");
        string script = Path.Combine(played.Root, "play.txt");
        File.WriteAllLines(script,
        [
            "wait until screen MAIN_MENU within 10", "wait 0.8", "click PlayButton",
            "wait until screen SELECTION_MENU within 3", "wait 0.8", "click PlayButton",
            "wait until screen MODE_SELECTION within 3", "wait 0.8", "click MissionButton",
            "wait until screen LEVEL_SELECTION within 3", "wait 0.8",
            // Ten buttons a page: the selection opens on the page of the open level, the arrows turn it.
            "expect active LevelButton11 true", "expect active LevelButton1 false",
            "click Back", "expect active LevelButton1 true", "expect active LevelButton10 true", "expect active LevelButton11 false",
            "click Next", "click LevelButton11",
            "wait until scene 2 within 5", "wait until screen GAME_PLAY within 10",
            "expect text Level LEVEL 11 · EASY",
            "wait until screen LEVEL_COMPLETE within 300",
            "expect status SUCCESS",
            "expect active Next false",
            "expect active CampaignComplete true",
            "expect pref LEVEL 12",
        ]);
        played.Execute("--headless", "--no-ads", "--autopilot", "--script", script);
        Assert.True(played.Exit == 0, played.Err);
        var banner = played.Launcher.LastEngine!.FindByName("CampaignComplete")!;
        Assert.Equal(LevelComplete.LastDelivered, banner.Find("Title")!.Get<Label>()!.Text);
        Assert.StartsWith("1 of 11 delivered   3 / 33 stars", banner.Find("Totals")!.Get<Label>()!.Text);
        Assert.NotNull(GameContext.Of(played.Launcher.LastEngine!).Records.Book.Best(11, 1, 1)); // its record is kept

        // The progress of level 11 is the game's own: read back without a repair, and level 11 opens straight
        // from the command line.
        File.WriteAllText(script, "wait until scene 2 within 10\nwait until screen GAME_PLAY within 10\nexpect text Level LEVEL 11 · EASY\nexpect pref LEVEL 12\n");
        using var again = LaunchRun.Prepare(Eleven, played).Execute("--headless", "--no-ads", "--level", "11", "--script", script);
        Assert.True(again.Exit == 0, again.Err);
        Assert.DoesNotContain("damaged", again.Err);
        Assert.True(again.Launcher.LastEngine!.Prefs.GetInt(AppConstants.LevelStarsKey(11)) >= 1);
    }
}
