/*
 * Tests the log's file output, its rotation by size and its folding of repeated lines. The file
 * tests write into a temporary folder under a fixed clock, and dispose the log before reading the
 * files back. The repeat test attaches no file: it captures lines while an engine runs one frame
 * per queued value, and compares them after the log closes.
 */
using RidgeHaul.Platform;
using RidgeHaul.Tests.Storage;

namespace RidgeHaul.Tests.Core;

public class LogTests
{
    /// <summary>
    /// A fixed time makes each stamp known in advance, so whole lines can be compared exactly.
    /// </summary>
    private static readonly DateTime At = new(2026, 12, 31, 20, 5, 9, 250, DateTimeKind.Utc);
    private const string Stamp = "2026-12-31T20:05:09.250Z ";

    [Fact]
    public void The_file_has_the_runs_header_and_each_line_its_time_while_listeners_get_the_bare_line()
    {
        using var dir = new TempFolder();
        var path = dir.File("game.log");
        File.WriteAllText(path, "an earlier run\n");
        var heard = new List<string>();
        using (var log = new Log(() => At) { WriteToStandardError = false })
        {
            // Hooked up before the file is attached, so the expected list also shows that the
            // header never reaches listeners.
            log.LineWritten += (_, line) => heard.Add(line);
            log.AttachFile(path, "==== the run starts; options: --x");
            log.Info("Init Prefs");
            log.Warning("a bad key");
        }
        Assert.Equal(new[] { "an earlier run", Stamp + "==== the run starts; options: --x", Stamp + "Init Prefs", Stamp + "warning: a bad key" },
            File.ReadAllLines(path));
        Assert.Equal(new[] { "Init Prefs", "a bad key" }, heard);
    }

    [Fact]
    public void A_log_that_passes_a_mebibyte_during_the_run_moves_to_dot_1_and_goes_on_in_a_new_file_with_nothing_lost()
    {
        using var dir = new TempFolder();
        var path = dir.File("game.log");
        // With stamp, number and line end each line takes about 1,035 bytes, so 1100 of them come
        // to some 1.14 million: enough to pass the limit once, not twice.
        var filler = new string('x', 1000);
        int written = 0;
        using (var log = new Log(() => At) { WriteToStandardError = false })
        {
            log.AttachFile(path, "==== header");
            for (; written < 1100; written++) log.Info($"line {written} {filler}");
        }
        var old = File.ReadAllLines(path + ".1");
        var now = File.ReadAllLines(path);
        // The line that crosses the limit still goes into the old file, which may therefore exceed
        // it by one line; 1100 bytes leaves room for one but not two.
        Assert.InRange(new FileInfo(path + ".1").Length, Log.RotateBytes, Log.RotateBytes + 1100);
        Assert.Equal(Stamp + "==== header", old[0]);
        Assert.StartsWith(Stamp + "==== header (continued", now[0]);
        // Every line is in one of the two files, in order.
        var lines = old.Skip(1).Concat(now.Skip(1)).ToList();
        // The first line of each file is its header and is skipped before counting.
        Assert.Equal(written, lines.Count);
        for (int i = 0; i < written; i++) Assert.StartsWith($"{Stamp}line {i} ", lines[i]);
    }

    [Fact]
    public void A_log_past_its_size_at_start_up_is_rotated_before_the_run_writes()
    {
        using var dir = new TempFolder();
        var path = dir.File("game.log");
        File.WriteAllBytes(path, new byte[Log.RotateBytes + 1]);
        using (var log = new Log(() => At) { WriteToStandardError = false }) log.AttachFile(path, "==== header");
        // The old file keeps its exact size, so the header went only into the new one.
        Assert.Equal(Log.RotateBytes + 1, new FileInfo(path + ".1").Length);
        Assert.Equal(new[] { Stamp + "==== header" }, File.ReadAllLines(path));
    }

    /// <summary>Logs the angle it is given in every frame's update while <see cref="Angles"/> has some.</summary>
    private sealed class Compass : Behaviour
    {
        public readonly Queue<float?> Angles = new();
        protected internal override void EveryFrame()
        {
            // A null entry still uses up its frame but logs nothing, which is how a case breaks a
            // run of repeats.
            if (Angles.TryDequeue(out var a) && a is float angle) Engine.Log.Repeating("compass", angle);
        }
    }

    /// <summary>
    /// Each case pairs one entry per frame with the lines expected. The count leaves out the first,
    /// already written line: four frames of 12.5 give "repeated 3 times".
    /// </summary>
    public static TheoryData<float?[], string[]> RepeatCases() => new()
    {
        // The same value every frame: written once, then the count when it stops.
        { [12.5f, 12.5f, 12.5f, 12.5f, null], ["12.5", "12.5 (repeated 3 times)"] },
        // The angle turning as the pointer drags: the first, the count and the last.
        { [10f, 11f, 12f, null, null], ["10", "10 (repeated 2 times, the last 12)"] },
        // Not every frame: each one is a line of its own.
        { [1f, null, 1f, null, 2f, null], ["1", "1", "2"] },
        // Still repeating when the run ends: the count is written as the log closes.
        { [5f, 5f, 5f], ["5", "5 (repeated 2 times)"] },
    };

    [Theory]
    [MemberData(nameof(RepeatCases))]
    public void A_line_logged_every_frame_is_written_once_and_counted_until_it_stops(float?[] frames, string[] expected)
    {
        var log = new Log { WriteToStandardError = false };
        var lines = log.Capture();
        var engine = new Engine(log);
        var compass = new SceneObject(engine, "Compass").Add<Compass>();
        foreach (var a in frames) compass.Angles.Enqueue(a);
        for (int i = 0; i < frames.Length; i++) engine.RunFrame(1f / 60f);
        // Must come before the comparison: a run still going at the last frame gets its count line
        // only here.
        log.Dispose();
        Assert.Equal(expected, lines);
    }
}
