using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using RidgeHaul.Content;
using RidgeHaul.Game;

namespace RidgeHaul.Tests.Missions;

/// <summary>
/// Every mission level played as a player starts it: the game run headless in its own process, an input
/// script through the main menu, the truck selection, the mode and level selection to the level, then the
/// autopilot to the level complete screen. Each level is also played by a careful and by a careless
/// player (the autopilot's driver profiles): the careful one earns three stars everywhere with each of the
/// three trucks, the careless one nowhere with every life kept. On HARD, with its shorter clocks, the
/// autopilot still earns three stars and the careful player two on most levels. The runs go side by side, a
/// few at a time, and each case reads its own run's report and saved progress.
/// </summary>
[Trait(Stage.Name, Stage.Processes)]
public sealed class LevelScenarioTests
{
    // Bests already stored for the levels before the one played, so the totals have something to add up.
    private const int EarlierStars = 2, EarlierSeconds = 40;

    private sealed record Outcome(int Exit, string Output, JsonElement? Report, Dictionary<string, int> Progress);

    private static readonly ConcurrentDictionary<(int Level, string Driver, int Vehicle, int Difficulty), Lazy<Task<Outcome>>> runs = new();
    private const int Trucks = 3;
    private static readonly string[] drivers = { DriverProfile.Autopilot.Name, DriverProfile.Careful.Name, DriverProfile.Careless.Name };
    private static readonly SemaphoreSlim slots = new(Math.Max(2, Math.Min(5, Environment.ProcessorCount / 2)));
    private static readonly object startGate = new();
    private static bool started;

    private static Task<Outcome> RunOf(int level, string driver, int vehicle = 1, int difficulty = Difficulty.Easy)
    {
        // The first case to ask starts every level's run, so they all play while the cases wait in turn.
        lock (startGate)
        {
            if (!started)
            {
                started = true;
                foreach (var d in drivers)
                    for (int n = 1; n <= MissionLevels.Standard.Count; n++) _ = Get(n, d, 1, Difficulty.Easy).Value;
                for (int v = 2; v <= Trucks; v++)
                    for (int n = 1; n <= MissionLevels.Standard.Count; n++) _ = Get(n, DriverProfile.Careful.Name, v, Difficulty.Easy).Value;
                foreach (var d in new[] { DriverProfile.Autopilot.Name, DriverProfile.Careful.Name })
                    for (int n = 1; n <= MissionLevels.Standard.Count; n++) _ = Get(n, d, 1, Difficulty.Hard).Value;
            }
        }
        return Get(level, driver, vehicle, difficulty).Value;
    }

    private static Lazy<Task<Outcome>> Get(int level, string driver, int vehicle, int difficulty) =>
        runs.GetOrAdd((level, driver, vehicle, difficulty), k => new Lazy<Task<Outcome>>(() => Task.Run(() => Play(k.Level, k.Driver, k.Vehicle, k.Difficulty))));

    private static string Script(int level, string driver, int vehicle, int difficulty)
    {
        var s = new StringBuilder();
        if (vehicle != 1 || difficulty != Difficulty.Easy)
        {
            // The other trucks and difficulties go straight into the level (--level, --vehicle, --difficulty),
            // as if chosen in the menus; the level complete screen names the difficulty.
            s.AppendLine("wait until scene 2 within 10");
            s.AppendLine("wait until screen LEVEL_COMPLETE GAME_OVER within 600");
            if (difficulty != Difficulty.Easy && driver == DriverProfile.Autopilot.Name)
                s.AppendLine("expect text Difficulty " + Difficulty.Name(difficulty));
            return s.ToString();
        }
        s.AppendLine("wait until screen MAIN_MENU within 10");
        s.AppendLine("wait 0.8");
        s.AppendLine("click PlayButton");
        s.AppendLine("wait until screen SELECTION_MENU within 3");
        s.AppendLine("wait 0.8");
        s.AppendLine("click PlayButton");
        s.AppendLine("wait until screen MODE_SELECTION within 3");
        s.AppendLine("wait 0.8");
        s.AppendLine("click MissionButton");
        s.AppendLine("wait until screen LEVEL_SELECTION within 3");
        s.AppendLine("wait 0.8");
        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"click LevelButton{level}"));
        s.AppendLine("wait until scene 2 within 5");
        if (driver != DriverProfile.Autopilot.Name)
        {
            // A player may lose the level: the run ends on whichever screen it comes to.
            s.AppendLine("wait until screen LEVEL_COMPLETE GAME_OVER within 600");
            return s.ToString();
        }
        s.AppendLine("wait until screen LEVEL_COMPLETE within 300");
        s.AppendLine("expect status SUCCESS");
        // The last level offers no next level.
        s.AppendLine(level == MissionLevels.Standard.Count ? "expect active Next false" : "expect active Next true");
        return s.ToString();
    }

    private static async Task<Outcome> Play(int level, string driver, int vehicle, int difficulty)
    {
        await slots.WaitAsync();
        string dir = Path.Combine(Path.GetTempPath(), "ridgehaul-level-" + level + "-" + driver + "-" + vehicle + "-" + difficulty + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var progress = new StringBuilder("RidgeHaul progress 1\n");
            var keys = new List<string> { "IS_FIRST_TIME=1", "LEVEL=" + level };
            for (int v = 2; v <= vehicle; v++) keys.Add(AppConstants.VehicleKey(v) + "=1");
            for (int i = 1; i < level; i++)
            {
                keys.Add($"LEVEL_STARS{i}={EarlierStars}");
                keys.Add($"LEVEL_REMAINING_TIME{i}={EarlierSeconds}");
            }
            foreach (var k in keys) progress.Append(k).Append('\n');
            progress.Append("end ").Append(keys.Count).Append('\n');
            File.WriteAllText(Path.Combine(dir, "progress.txt"), progress.ToString());
            File.WriteAllText(Path.Combine(dir, "play.txt"), Script(level, driver, vehicle, difficulty));

            string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var start = new ProcessStartInfo(host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "RidgeHaul.dll"), "--headless", "--no-ads", "--autopilot", "--driver", driver,
                "--data-dir", dir, "--script", Path.Combine(dir, "play.txt"), "--report", Path.Combine(dir, "report.json"),
            }) start.ArgumentList.Add(a);
            if (vehicle != 1 || difficulty != Difficulty.Easy)
                foreach (var a in new[]
                {
                    "--level", level.ToString(CultureInfo.InvariantCulture), "--vehicle", vehicle.ToString(CultureInfo.InvariantCulture),
                    "--difficulty", Difficulty.Name(difficulty).ToLowerInvariant(),
                }) start.ArgumentList.Add(a);
            start.Environment["DOTNET_EnableDiagnostics"] = "0"; // a killed child would leave its diagnostic socket behind
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(4))) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            string text = await output + await error;

            string reportFile = Path.Combine(dir, "report.json");
            JsonElement? report = File.Exists(reportFile) ? JsonDocument.Parse(File.ReadAllText(reportFile)).RootElement.Clone() : null;
            var saved = new Dictionary<string, int>();
            foreach (var line in File.ReadAllLines(Path.Combine(dir, "progress.txt")))
            {
                int eq = line.IndexOf('=');
                if (eq > 0) saved[line[..eq]] = int.Parse(line[(eq + 1)..], CultureInfo.InvariantCulture);
            }
            return new Outcome(process.ExitCode, text, report, saved);
        }
        finally
        {
            slots.Release();
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int n = 1; n <= MissionLevels.Standard.Count; n++) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task A_level_played_from_the_main_menu_is_delivered_by_the_autopilot_with_three_stars_and_time_to_spare(int level)
    {
        var run = await RunOf(level, DriverProfile.Autopilot.Name);
        Assert.True(run.Exit == 0 && run.Report is not null, $"level {level}: exit {run.Exit}\n{run.Output}");
        var r = run.Report!.Value;
        var game = r.GetProperty("game");
        Assert.Equal("LEVEL_COMPLETE", r.GetProperty("screen").GetString());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.Equal(level, game.GetProperty("currentLevel").GetInt32());
        Assert.Equal(3, game.GetProperty("levelStars").GetInt32());
        Assert.Equal(3, r.GetProperty("truck").GetProperty("lives").GetInt32());

        // Three stars need more than 60 % left; the autopilot keeps 10 % of the level time beyond that.
        float time = MissionLevels.Standard.Get(WorldMap.Shared, level)!.Time;
        int left = game.GetProperty("levelRemainingTime").GetInt32();
        Assert.True(left >= 0.7f * time, $"level {level}: {left} s left of {time}");

        // The progress on disk: the next level open (11 after the last), the bests and the totals over them.
        var p = run.Progress;
        Assert.Equal(level + 1, p["LEVEL"]);
        Assert.Equal(3, p["LEVEL_STARS" + level]);
        Assert.Equal(left, p["LEVEL_REMAINING_TIME" + level]);
        Assert.Equal(EarlierStars * (level - 1) + 3, p["TOTAL_STARS"]);
        Assert.Equal(EarlierStars * EarlierSeconds * (level - 1) + 3 * left, p["SCORES"]);
    }

    /// <summary>How a player's run of a level ended: the status, stars, seconds left, lives and countdown.</summary>
    private static (string Status, int Stars, int Left, int Lives, int Countdown, string Said) Ending(Outcome run, int level, int vehicle = 1)
    {
        Assert.True(run.Exit == 0 && run.Report is not null, $"level {level}: exit {run.Exit}\n{run.Output}");
        var r = run.Report!.Value;
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        var game = r.GetProperty("game");
        Assert.Equal(level, game.GetProperty("currentLevel").GetInt32());
        var e = (game.GetProperty("status").GetString()!, game.GetProperty("levelStars").GetInt32(),
            game.GetProperty("levelRemainingTime").GetInt32(), r.GetProperty("truck").GetProperty("lives").GetInt32(),
            (int)r.GetProperty("countdown").GetDouble(), "");
        float time = MissionLevels.Standard.Get(WorldMap.Shared, level)!.Time;
        Assert.Equal(vehicle, game.GetProperty("selectedVehicle").GetInt32());
        e.Item6 = $"level {level} ({time} s), truck {vehicle}: {e.Item1}, {e.Item2} stars, {e.Item3} s left, {e.Item4} lives, countdown at {e.Item5}";
        return e;
    }

    public static TheoryData<int, int> LevelsAndTrucks()
    {
        var d = new TheoryData<int, int>();
        for (int n = 1; n <= MissionLevels.Standard.Count; n++)
            for (int v = 1; v <= Trucks; v++) d.Add(n, v);
        return d;
    }

    [Theory]
    [MemberData(nameof(LevelsAndTrucks))]
    public async Task A_careful_player_delivers_every_level_with_three_stars_and_every_life_in_each_truck(int level, int vehicle)
    {
        var e = Ending(await RunOf(level, DriverProfile.Careful.Name, vehicle), level, vehicle);
        Assert.True(e.Status == "SUCCESS" && e.Stars == 3 && e.Lives == 3, e.Said);
        Assert.True(e.Left > 0.6f * MissionLevels.Standard.Get(WorldMap.Shared, level)!.Time, e.Said);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task A_careless_player_does_not_earn_three_stars_with_every_life(int level)
    {
        var e = Ending(await RunOf(level, DriverProfile.Careless.Name), level);
        Assert.False(e.Status == "SUCCESS" && e.Stars == 3 && e.Lives == 3, e.Said);
        // It loses by its own driving (hurdles, water, explosives), not by standing still until the time is up.
        Assert.True(e.Status == "SUCCESS" || e.Countdown > 0, e.Said);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task On_hard_the_autopilot_still_earns_three_stars_against_the_shorter_clock(int level)
    {
        var e = Ending(await RunOf(level, DriverProfile.Autopilot.Name, difficulty: Difficulty.Hard), level);
        Assert.True(e.Status == "SUCCESS" && e.Stars == 3 && e.Lives == 3, e.Said);
        var r = (await RunOf(level, DriverProfile.Autopilot.Name, difficulty: Difficulty.Hard)).Report!.Value;
        float start = Difficulty.StartTime(MissionLevels.Standard.Get(WorldMap.Shared, level)!.Time, Difficulty.Hard);
        Assert.Equal("HARD", r.GetProperty("difficulty").GetString());
        Assert.Equal(start, r.GetProperty("countdownStart").GetSingle());
        Assert.True(e.Left > 0.6f * start, e.Said);
    }

    [Fact]
    public async Task On_hard_the_careful_player_delivers_every_level_with_two_stars_on_most()
    {
        int two = 0;
        var said = new StringBuilder();
        for (int level = 1; level <= MissionLevels.Standard.Count; level++)
        {
            var e = Ending(await RunOf(level, DriverProfile.Careful.Name, difficulty: Difficulty.Hard), level);
            said.AppendLine(e.Said);
            Assert.True(e.Status == "SUCCESS" && e.Stars >= 2 && e.Lives == 3, e.Said);
            if (e.Stars == 2) two++;
        }
        Assert.True(two > MissionLevels.Standard.Count / 2, said.ToString());
    }
}
