using System.Text.Json;
using RidgeHaul.Playthrough;
using Xunit.Abstractions;

namespace RidgeHaul.Tests;

/// <summary>
/// Long plays, each in a process of its own so that several run at once and memory is the play's alone: the
/// seeded monkey over half an hour of game time with the ads on, and missions back to back.
/// </summary>
[Trait(Stage.Name, Stage.Processes)]
[Collection("Processes")]
public sealed class PlaythroughTests(ITestOutputHelper output)
{
    private static string Playthrough => typeof(Monkey).Assembly.Location;

    private static async Task<T> PlayInOwnProcess<T>(string[] args, TimeSpan limit)
    {
        var data = Path.Combine(Path.GetTempPath(), "ridgehaul-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var child = ChildProcess.Start(Playthrough, [.. args, "--data", data], readError: true);
            var output = child.Process.StandardOutput.ReadToEndAsync();
            var error = child.Process.StandardError.ReadToEndAsync();
            int exit = await Task.Run(() => child.WaitForExit(limit));
            string err = await error;
            // An exception that escaped the game ends the process with its stack on standard error.
            Assert.True(exit == 0, $"{string.Join(' ', args)} ended with {exit}:\n{err}");
            Assert.Empty(child.LeftBehind());
            var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            return JsonSerializer.Deserialize<T>(lines[^1])!;
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public async Task Half_an_hour_of_a_seeded_monkey_with_the_ads_on_logs_no_error_and_leaves_the_progress_sound()
    {
        // Six monkeys of five minutes of game time each, all at once: thirty minutes in the time of five.
        const int Monkeys = 6;
        var runs = new Task<MonkeyResult>[Monkeys];
        for (int i = 0; i < Monkeys; i++)
            runs[i] = PlayInOwnProcess<MonkeyResult>(["monkey", "--seed", (20261224 + i).ToString(), "--minutes", "5"], TimeSpan.FromMinutes(4));
        var results = await Task.WhenAll(runs);

        var levels = new SortedSet<int>();
        double minutes = 0, play = 0;
        int pauses = 0, cameras = 0, drags = 0, ads = 0, loads = 0;
        foreach (var r in results)
        {
            Assert.True(r.Errors == 0, string.Join("\n", r.FirstErrors));
            Assert.True(r.StoreValid, r.StoreProblem);
            minutes += r.GameMinutes;
            play += r.PlayMinutes;
            levels.UnionWith(r.Levels);
            pauses += r.Pauses;
            cameras += r.CameraChanges;
            drags += r.Drags;
            ads += r.AdsClosed;
            loads += r.SceneLoads;
        }
        // The monkeys did what they are for: half an hour, most of it on the road, over many levels.
        Assert.True(minutes >= 30 - 0.01, $"{minutes:F1} minutes");
        Assert.True(play > 15, $"only {play:F1} minutes in play");
        Assert.True(levels.Count >= 5, "levels played: " + string.Join(", ", levels));
        Assert.True(pauses > 20 && cameras > 20 && drags > 50 && ads > 0 && loads > 30,
            $"pauses {pauses}, camera changes {cameras}, drags {drags}, ads closed {ads}, scene loads {loads}");
    }

    [Fact]
    public async Task Missions_back_to_back_in_one_process_keep_memory_flat_and_log_no_error()
    {
        // The long soak of a hundred missions is the bench's "soak"; here twenty.
        var r = await PlayInOwnProcess<SoakResult>(["missions", "--count", "20"], TimeSpan.FromMinutes(5));
        Assert.True(r.Errors == 0, string.Join("\n", r.FirstErrors));
        Assert.Equal(r.Missions, r.Delivered);
        Assert.True(r.StoreValid, r.StoreProblem);
        foreach (var m in r.Marks)
            output.WriteLine($"after mission {m.Mission}: working set {m.WorkingSetMb:F0} MB, peak {m.PeakWorkingSetMb:F0} MB, managed heap {m.ManagedMb:F0} MB");
        // Every level has been built once by mission 10; from there a scene kept alive after its mission would
        // add its tens of megabytes each time. The heap swings by a few tens of megabytes as caches come and go.
        var tenth = r.Marks.Single(m => m.Mission == 10);
        var last = r.Marks.Single(m => m.Mission == r.Missions);
        Assert.True(last.ManagedMb < tenth.ManagedMb + 48, $"managed heap {tenth.ManagedMb:F0} MB at mission 10, {last.ManagedMb:F0} MB at {last.Mission}");
        Assert.True(last.WorkingSetMb < tenth.WorkingSetMb + 128, $"working set {tenth.WorkingSetMb:F0} MB at mission 10, {last.WorkingSetMb:F0} MB at {last.Mission}");
    }
}
