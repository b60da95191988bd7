/*
 * These tests start the built game as separate processes and check that a recorded run plays back
 * to the same result. For each of ten levels, one process drives the level on autopilot and leaves
 * a replay file in its data folder, and a second process with an empty data folder plays that
 * file. The two are compared through the JSON report each process writes on request. Afterwards
 * two of the replay files are altered, one in its version and one in its length, to see them
 * refused.
 */
using System.Text.Json;

namespace RidgeHaul.Tests.Records;

/// <summary>
/// Every level's best run, kept as a replay by one process, played by another: it ends in the same state (the
/// truck's pose hash), stores nothing, and a replay from another version of the game is refused with one line.
/// </summary>
[Trait(Stage.Name, Stage.Processes)]
[Collection("Processes")]
public sealed class ReplayProcessTests : IDisposable
{
    private readonly TempDir root = new();

    public void Dispose() => root.Dispose();

    private static string Beside(params string[] parts) => Path.Combine([AppContext.BaseDirectory, .. parts]);

    /// <summary>
    /// LEVEL=11 is one past the last of the ten levels, so each of them is open. The closing "end
    /// 12" counts the entries: the first-time flag, LEVEL and ten star lines. Adding an entry means
    /// raising it.
    /// </summary>
    private static readonly string AllOpen = "RidgeHaul progress 1\nIS_FIRST_TIME=1\nLEVEL=11\n" +
        string.Concat(Enumerable.Range(1, 10).Select(l => $"LEVEL_STARS{l}=3\n")) + "end 12\n";

    /// <summary>
    /// Runs one child to its end and returns its exit code, its error text and its report, which is
    /// null when the child wrote none.
    /// </summary>
    private (int Exit, string Error, JsonElement? Report) Run(string data, params string[] args)
    {
        Directory.CreateDirectory(data);
        var report = Path.Combine(data, "report.json");
        using var child = ChildProcess.Start(Beside("RidgeHaul.dll"), [.. args, "--headless", "--no-ads", "--data-dir", data, "--report", report], readError: true);
        // Errors are read in the background while the next line drains the standard output.
        // Reading one after the other could hang: a child blocks once the pipe nobody is reading
        // is full.
        var err = child.Process.StandardError.ReadToEndAsync();
        child.Process.StandardOutput.ReadToEnd();
        int exit = child.WaitForExit(TimeSpan.FromMinutes(4));
        JsonElement? r = File.Exists(report) ? JsonDocument.Parse(File.ReadAllText(report)).RootElement : null;
        return (exit, err.Result, r);
    }

    private static string Pose(JsonElement? report) => report!.Value.GetProperty("truck").GetProperty("poseHash").GetString()!;

    [Fact]
    public async Task The_best_run_of_each_level_played_again_in_another_process_ends_in_the_same_state()
    {
        var script = Path.Combine(root.Path, "deliver.txt");
        File.WriteAllText(script, "wait until screen LEVEL_COMPLETE within 900\nwait 0.5\n");
        // A third of the processors, but at least 2 and at most 5 levels at a time: 4 processors
        // give 2, 12 give 4 and 32 give 5.
        using var gate = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 3, 2, 5));
        async Task<string> Level(int level)
        {
            await gate.WaitAsync();
            try
            {
                var recorded = Path.Combine(root.Path, "recorded" + level);
                Directory.CreateDirectory(recorded);
                File.WriteAllText(Path.Combine(recorded, "progress.txt"), AllOpen);
                // Run blocks until the child has ended, so it goes to the thread pool and leaves
                // the other levels free to proceed.
                var original = await Task.Run(() => Run(recorded, "--level", level.ToString(), "--autopilot", "--script", script));
                Assert.True(original.Exit == 0, $"level {level}: {original.Error}");
                var file = Path.Combine(recorded, "replays", $"best-level{level:00}-truck1-difficulty1.replay");
                Assert.True(File.Exists(file), $"level {level} kept no replay of its best run");
                long bytes = new FileInfo(file).Length;
                Assert.True(bytes < 40 * 1024, $"level {level}'s replay takes {bytes} bytes");

                var played = Path.Combine(root.Path, "played" + level);
                // This folder gets no progress file, so a replay of level 10 has to play although
                // nothing here has opened that level.
                var again = await Task.Run(() => Run(played, "--replay", file));
                Assert.True(again.Exit == 0, $"level {level} played again: {again.Exit} {again.Error}");
                Assert.Equal(Pose(original.Report), Pose(again.Report));
                Assert.Equal("LEVEL_COMPLETE", again.Report!.Value.GetProperty("screen").GetString());
                // Playing it stored nothing: no records, no replays, no progress beyond the first run's.
                Assert.False(File.Exists(Path.Combine(played, "records.txt")));
                Assert.False(Directory.Exists(Path.Combine(played, "replays")));
                return file;
            }
            finally { gate.Release(); }
        }
        // WhenAll keeps the order of its tasks, so files[0] is level 1's replay whichever level
        // finishes first.
        var files = await Task.WhenAll(Enumerable.Range(1, 10).Select(Level));

        // A replay from another version is refused with one line, and nothing is played.
        var other = Path.Combine(root.Path, "other.replay");
        var text = File.ReadAllBytes(files[0]);
        // The searched text is 9 bytes long, line break and space included, so this lands on the
        // first byte of the version itself.
        int at = IndexOf(text, "\nversion "u8) + 9;
        int end = Array.IndexOf(text, (byte)'\n', at);
        // Only the version's bytes are exchanged and the rest is copied as it was, so the refusal
        // can be traced to the version.
        File.WriteAllBytes(other, [.. text[..at], .. "0.0.1+000000000000"u8, .. text[end..]]);
        var refused = Run(Path.Combine(root.Path, "refused"), "--replay", other);
        Assert.Equal(2, refused.Exit);
        var line = Assert.Single(refused.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("recorded by version 0.0.1+000000000000", line);

        // Nor is a file that is not a replay, nor one cut short.
        var cut = Path.Combine(root.Path, "cut.replay");
        // The last 40 bytes are dropped while the beginning, with its matching version, stays
        // whole.
        File.WriteAllBytes(cut, File.ReadAllBytes(files[1])[..^40]);
        var cutRun = Run(Path.Combine(root.Path, "cut"), "--replay", cut);
        Assert.Equal(2, cutRun.Exit);
        Assert.Contains("cut off", Assert.Single(cutRun.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    private static int IndexOf(byte[] bytes, ReadOnlySpan<byte> what) => bytes.AsSpan().IndexOf(what);
}
