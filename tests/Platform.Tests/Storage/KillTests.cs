using System.Diagnostics;
using System.Globalization;
using RidgeHaul.Platform;
using Writer = RidgeHaul.PrefsWriter.Program;

namespace RidgeHaul.Tests.Storage;

/// <summary>
/// Kills a process in the middle of saving, again and again, and checks that the saved progress is always
/// one whole generation: an old or a new set, never a mix, never an unreadable file.
/// </summary>
public sealed class KillTests : IDisposable
{
    private const int Kills = 40;
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Killing_the_writer_at_random_moments_never_leaves_a_mixed_or_unreadable_file()
    {
        var random = new Random(20261223);
        int lastSeen = 0;
        int generationsSaved = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            // Kill after a random number of saves, so the kill lands at a different point of a save each time.
            int savesBeforeKill = random.Next(0, 12);
            using (var writer = StartWriter())
            {
                Assert.Equal("ready", ReadLine(writer.Process));
                for (int i = 0; i < savesBeforeKill; i++) ReadLine(writer.Process);
                writer.Kill();
                // A killed child leaves nothing in its temporary folder: no diagnostic socket or pipe.
                Assert.Empty(writer.LeftBehind());
            }

            var log = new Log { WriteToStandardError = false };
            var lines = log.Capture();
            using var store = new FilePreferenceStore(dir.Path, log);
            Assert.Empty(lines);
            int generation = store.GetInt(Writer.GenerationKey);
            Assert.True(generation >= lastSeen, $"kill {kill}: generation went back from {lastSeen} to {generation}");
            Assert.True(generation >= lastSeen + savesBeforeKill, $"kill {kill}: a reported save was lost");
            if (generation > 0)
                for (int i = 0; i < Writer.KeyCount; i++)
                    Assert.Equal(Writer.ExpectedValue(generation, i), store.GetInt(Writer.Key(i)));
            Assert.Equal(generation == 0 ? 0 : Writer.KeyCount + 1, store.Keys.Count);
            generationsSaved += generation - lastSeen;
            lastSeen = generation;
            Assert.False(File.Exists(dir.File("progress.txt.bad-1")), $"kill {kill}: a file was found damaged");
        }
        Assert.True(generationsSaved > Kills, "the writer hardly saved anything; the test did not exercise saving");
    }

    private ChildProcess StartWriter() => ChildProcess.Start(typeof(Writer).Assembly.Location, [dir.Path]);

    [Fact]
    public void A_killed_child_with_the_runtime_diagnostics_on_would_leave_its_socket_behind()
    {
        // The fixture the kills above rely on: diagnostics left on, the runtime's socket stays after a kill.
        using var writer = ChildProcess.Start(typeof(Writer).Assembly.Location, [dir.Path], diagnostics: true);
        Assert.Equal("ready", ReadLine(writer.Process));
        writer.Kill();
        Assert.Contains(writer.LeftBehind(), p => Path.GetFileName(p).StartsWith("dotnet-diagnostic-", StringComparison.Ordinal));
    }

    // A hang guard only: a writer that stops talking fails the test instead of blocking it.
    private static string ReadLine(Process writer)
    {
        var read = writer.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the writer stopped answering");
        var line = read.Result ?? throw new InvalidOperationException($"the writer ended early (exit {ExitCode(writer)})");
        return line;
    }

    private static string ExitCode(Process p) => p.HasExited ? p.ExitCode.ToString(CultureInfo.InvariantCulture) : "still running";
}
