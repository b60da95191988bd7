/*
 * These tests run the game's launcher without a window and judge it by its exit code, its error
 * lines and the JSON report it writes. Most go through the Run helper, which prepares a fresh data
 * folder and adds the common options; tests that need saved progress or a script of their own
 * prepare the folder first and execute afterwards. Exit code 0 means the run went through, 1 a
 * script that failed or could not be read, and 2 a start that was refused. One test looks into the
 * engine directly after the run instead of reading a report.
 */
using System.Text.Json;

namespace RidgeHaul.Tests;

/// <summary>Whole runs of the executable's launcher, headless: scripts, reports and the quick-start options.</summary>
public sealed class RunScenarioTests
{
    // The scripts of scripts/play are copied next to the tests.
    private static string PlayScript(string name) => Path.Combine(AppContext.BaseDirectory, "play", name);

    /// <summary>
    /// Works only for runs that were given a report path inside their data folder, as the Run
    /// helper does.
    /// </summary>
    private static JsonElement Report(LaunchRun run) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "report.json"))).RootElement;

    /// <summary>
    /// Starts with no saved progress, so only level 1 and the first truck can be counted on. A test
    /// that needs other progress must write its file between Prepare and Execute and cannot use
    /// this helper.
    /// </summary>
    private static LaunchRun Run(params string[] args)
    {
        var prepared = LaunchRun.Prepare();
        Directory.CreateDirectory(prepared.DataDir);
        return prepared.Execute([.. args, "--headless", "--no-ads", "--report", Path.Combine(prepared.DataDir, "report.json")]);
    }

    [Fact]
    public void Four_seconds_headless_end_on_the_main_menu_of_the_menu_scene()
    {
        using var run = Run("--seconds", "4");
        Assert.Equal(0, run.Exit);
        var r = Report(run);
        // Scene 1 is the menu; the tests that reach play expect scene 2.
        Assert.Equal(1, r.GetProperty("scene").GetInt32());
        Assert.Equal("MAIN_MENU", r.GetProperty("screen").GetString());
        Assert.Equal(1, r.GetProperty("prefs").GetProperty("LEVEL").GetInt32());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void A_scripted_free_ride_with_the_throttle_held_takes_the_truck_far_from_its_start_on_its_wheels()
    {
        using var run = Run("--script", PlayScript("free-ride.txt"));
        Assert.True(run.Exit == 0, run.Err);
        var r = Report(run);
        Assert.Equal(2, r.GetProperty("scene").GetInt32());
        Assert.Equal("FREE_RIDE", r.GetProperty("game").GetProperty("gameMode").GetString());
        var truck = r.GetProperty("truck");
        // Distance alone could also come from tumbling down a slope, so the next check asks that
        // the truck is still upright.
        Assert.True(truck.GetProperty("distanceFromFreeRidePoint").GetSingle() >= 100f, truck.ToString());
        Assert.True(truck.GetProperty("upright").GetBoolean());
        Assert.True(r.GetProperty("script").GetProperty("finished").GetBoolean());
    }

    [Fact]
    public void The_autopilot_plays_level_one_from_the_main_menu_to_three_stars()
    {
        using var run = Run("--autopilot", "--script", PlayScript("level1-autopilot.txt"));
        Assert.True(run.Exit == 0, run.Err);
        var r = Report(run);
        Assert.Equal("LEVEL_COMPLETE", r.GetProperty("screen").GetString());
        Assert.Equal(3, r.GetProperty("game").GetProperty("levelStars").GetInt32());
        // A fresh start reports LEVEL as 1, so 2 shows that finishing the level opened the next
        // one and that this was stored.
        Assert.Equal(2, r.GetProperty("prefs").GetProperty("LEVEL").GetInt32());
        Assert.Equal(3, r.GetProperty("prefs").GetProperty("LEVEL_STARS1").GetInt32());

        // The frame statistics of the whole run.
        var perf = r.GetProperty("perf");
        Assert.Equal(r.GetProperty("frames").GetInt64(), perf.GetProperty("frames").GetInt64());
        double median = perf.GetProperty("frameMsMedian").GetDouble(), p95 = perf.GetProperty("frameMsP95").GetDouble();
        double p99 = perf.GetProperty("frameMsP99").GetDouble(), worst = perf.GetProperty("frameMsWorst").GetDouble();
        // Checks order, not speed, since the times depend on the machine: the median may not
        // exceed the 95th percentile, nor that the 99th, nor that the worst frame.
        Assert.True(median > 0 && median <= p95 && p95 <= p99 && p99 <= worst, perf.ToString());
        // How many frames were slow says how busy the machine was, not how the game did: only that the count
        // is of the same frames as the worst one.
        long over33 = perf.GetProperty("framesOver33ms").GetInt64();
        // If the worst frame took 40 ms, at least one frame must be counted as over 33 ms; if it
        // took 20 ms, a count of 0 is accepted.
        Assert.InRange(over33, worst > 33.0 ? 1 : 0, perf.GetProperty("frames").GetInt64());
        // A collection of a generation collects the younger ones too.
        int gen0 = perf.GetProperty("gcGen0").GetInt32(), gen1 = perf.GetProperty("gcGen1").GetInt32(), gen2 = perf.GetProperty("gcGen2").GetInt32();
        Assert.True(gen0 >= gen1 && gen1 >= gen2 && gen2 >= 0, perf.ToString());
        Assert.True(perf.GetProperty("allocatedBytesPerFrame").GetDouble() >= 0);
        // The bounds are wide on purpose: they catch a wrong unit or an unset value, not a change
        // in memory use.
        Assert.InRange(perf.GetProperty("peakWorkingSetMb").GetDouble(), 10, 4096);
    }

    [Theory]
    [InlineData("--free-ride", "FREE_RIDE")]
    [InlineData("--level 1", "LEVELS")]
    public void Quick_start_goes_straight_into_play(string option, string mode)
    {
        // The option is split at its spaces, so "--level 1" reaches the launcher as two arguments,
        // as it would from a shell.
        using var run = Run([.. option.Split(' '), "--seconds", "6"]);
        Assert.True(run.Exit == 0, run.Err);
        var r = Report(run);
        Assert.Equal(2, r.GetProperty("scene").GetInt32());
        Assert.Equal(mode, r.GetProperty("game").GetProperty("gameMode").GetString());
        Assert.Equal("GAME_PLAY", r.GetProperty("game").GetProperty("status").GetString());
        Assert.Equal("Truck1", r.GetProperty("truck").GetProperty("name").GetString());
        // Only a mission has a countdown; a free ride is not asked for one.
        if (mode == "LEVELS") Assert.True(r.GetProperty("countdown").GetSingle() > 0f);
    }

    [Theory]
    [InlineData("--level 2", "level 2 is locked")]
    [InlineData("--free-ride --vehicle 3", "truck 3 is locked")]
    public void A_locked_level_or_truck_is_refused_with_one_line(string option, string message)
    {
        using var run = Run([.. option.Split(' '), "--seconds", "6"]);
        Assert.Equal(2, run.Exit);
        Assert.Single(run.ErrLines, l => l.Contains(message));
        // The refused run still writes its report, which shows the game staying in the menu scene.
        Assert.Equal(1, Report(run).GetProperty("scene").GetInt32());
    }

    /// <summary>
    /// A stored level below 1 counts as 1, so with -5 or 0 level 1 still starts and the damage is
    /// reported. With an intact value the levels up to it are open: a stored 3 refuses level 5 and
    /// names 1 to 3. A null refusal marks the rows that must start.
    /// </summary>
    [Theory]
    [InlineData(-5, "1", null)]
    [InlineData(0, "1", null)]
    [InlineData(1, "2", "level 2 is locked (only level 1 is open)")]
    [InlineData(3, "5", "level 5 is locked (levels 1 to 3 are open)")]
    public void A_damaged_highest_level_never_locks_level_one_and_a_refusal_says_what_is_open(int stored, string level, string? refusal)
    {
        var prepared = LaunchRun.Prepare();
        Directory.CreateDirectory(prepared.DataDir);
        File.WriteAllText(Path.Combine(prepared.DataDir, "progress.txt"),
            $"RidgeHaul progress 1\nIS_FIRST_TIME=1\nLEVEL={stored}\nend 2\n");
        using var run = prepared.Execute("--headless", "--no-ads", "--level", level, "--seconds", "6",
            "--report", Path.Combine(prepared.DataDir, "report.json"));
        var r = Report(run);
        if (refusal is null)
        {
            Assert.True(run.Exit == 0, run.Err);
            Assert.Equal(2, r.GetProperty("scene").GetInt32());
            // The report shows the corrected value, not the damaged one from the file.
            Assert.Equal(1, r.GetProperty("prefs").GetProperty("LEVEL").GetInt32());
            Assert.Contains(run.ErrLines, l => l.Contains($"LEVEL={stored} is damaged"));
        }
        else
        {
            Assert.Equal(2, run.Exit);
            // The inner Single returns the one line about the lock, so this checks both that it
            // appears once and what it says.
            Assert.Contains(refusal, Assert.Single(run.ErrLines, l => l.Contains("is locked")));
        }
    }

    [Fact]
    public void Level_and_truck_on_the_command_line_are_the_ones_the_level_setup_starts()
    {
        // Level 4 is open because LEVEL is 4. Truck 2 can be chosen with IS_LOCKED_CAR2=1 in the
        // file, so in this entry 1 goes with a truck that may be driven, whatever the name
        // suggests.
        var prepared = LaunchRun.Prepare();
        Directory.CreateDirectory(prepared.DataDir);
        File.WriteAllText(Path.Combine(prepared.DataDir, "progress.txt"),
            "RidgeHaul progress 1\nIS_FIRST_TIME=1\nLEVEL=4\nIS_LOCKED_CAR2=1\nend 3\n");
        using var run = prepared.Execute("--headless", "--no-ads", "--level", "4", "--vehicle", "2", "--seconds", "8");
        Assert.True(run.Exit == 0, run.Err);
        // The launcher runs inside the test's process, so its last engine can still be inspected
        // once the run is over; no report is needed.
        var engine = run.Launcher.LastEngine!;
        Assert.Equal(new Game.PlayChoice(Game.GAME_MODE.LEVELS, 4, 2), Game.PlayChoice.Of(engine));
        var setup = engine.FindFirst<Game.GameController>()!;
        // Level numbers start at 1 and the array at 0, hence n - 1. Comparing the whole list
        // proves that level 4 is active and no other level is.
        Assert.Equal(new[] { 4 }, Enumerable.Range(1, setup.levels.Length).Where(n => setup.levels[n - 1].Object.ActiveSelf));
        var context = Game.GameContext.Of(engine);
        Assert.Same(setup.vehicles[1], context.player!.Object);
        Assert.StartsWith("LEVEL 4 ", engine.FindByName("Level")!.Get<Platform.Label>()!.Text);
        float levelTime = setup.levels[3].LevelTime;
        // Of the 8 seconds run, between 1 and 8 must have come off the clock: with 100 s for the
        // level, 92 to 99 s remain. The slack leaves room for time that passes before the clock
        // starts.
        Assert.InRange(context.TIMER!.RemainingTime, levelTime - 8f, levelTime - 1f);
    }

    /// <summary>
    /// The rows cover an expectation that is not met, an unknown command, a wait without a number
    /// and a click on a button that does not exist. The number in the prefix is the script's line
    /// counted from 1, so a fault after a good first line is reported at 2.
    /// </summary>
    [Theory]
    [InlineData("wait 0.5\nexpect screen LEVEL_SELECTION\n", "script.txt:2: ")]
    [InlineData("wait 0.5\nfly away\n", "script.txt:2: ")]
    [InlineData("wait soon\n", "script.txt:1: ")]
    [InlineData("wait 4\nclick NoSuchButton\n", "script.txt:2: ")]
    public void A_failing_or_malformed_script_ends_with_code_one_and_a_line_naming_it(string text, string prefix)
    {
        var prepared = LaunchRun.Prepare();
        Directory.CreateDirectory(prepared.Root);
        // The file's name is part of the expected prefix, so renaming it here means changing the
        // rows above.
        var script = Path.Combine(prepared.Root, "script.txt");
        File.WriteAllText(script, text);
        using var run = prepared.Execute("--headless", "--script", script);
        Assert.Equal(1, run.Exit);
        Assert.Single(run.ErrLines, l => l.Contains(prefix));
    }
}
