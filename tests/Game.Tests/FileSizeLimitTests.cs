namespace RidgeHaul.Tests;

/// <summary>The game under a limit on the size of the files it writes (ulimit -f), in a process of its own.</summary>
[Trait(Stage.Name, Stage.Processes)]
[Collection("Processes")]
public sealed class FileSizeLimitTests
{
    [Fact]
    public async Task A_log_that_reaches_the_limit_stops_with_one_line_and_the_game_runs_on_and_saves()
    {
        var data = Path.Combine(Path.GetTempPath(), "ridgehaul-fsize-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The log already stands at the limit (below the size that would rotate it): its next line cannot go in.
            const int LimitKiB = 64;
            File.WriteAllBytes(Path.Combine(data, "ridgehaul.log"), new byte[LimitKiB * 1024]);
            using var child = ChildProcess.Start(Path.Combine(AppContext.BaseDirectory, "RidgeHaul.dll"),
                ["--headless", "--frames", "120", "--no-ads", "--data-dir", data], readError: true, fileSizeLimitKiB: LimitKiB);
            var errText = child.Process.StandardError.ReadToEndAsync();
            await child.Process.StandardOutput.ReadToEndAsync();
            int exit = child.WaitForExit(TimeSpan.FromMinutes(2));
            var err = await errText;
            Assert.True(exit == 0, $"exit {exit}: {err}");
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines);
            Assert.Contains("ridgehaul.log", line);
            Assert.Contains("cannot be written", line);
            Assert.True(File.Exists(Path.Combine(data, "progress.txt")), "the progress was not saved");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
