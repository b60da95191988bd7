using System.Text.Json;

namespace RidgeHaul.Tests;

/// <summary>
/// The same options, script and data give the same game in separate processes: no thread, clock, address or
/// collection order reaches the outcome.
/// </summary>
[Trait(Stage.Name, Stage.Processes)]
[Collection("Processes")]
public sealed class DeterminismTests
{
    private static string Beside(params string[] parts) => Path.Combine([AppContext.BaseDirectory, .. parts]);

    // One headless run of the game executable in a process of its own, returning its report.
    private static (JsonElement Report, string Text) RunInOwnProcess(string root, string name, string[] args)
    {
        var data = Path.Combine(root, name);
        Directory.CreateDirectory(data);
        var report = Path.Combine(data, "report.json");
        using var child = ChildProcess.Start(Beside("RidgeHaul.dll"),
            [.. args, "--headless", "--no-ads", "--data-dir", data, "--report", report], readError: true);
        var err = child.Process.StandardError.ReadToEndAsync();
        child.Process.StandardOutput.ReadToEnd();
        int exit = child.WaitForExit(TimeSpan.FromMinutes(3));
        Assert.True(exit == 0, $"{name} ended with {exit}: {err.Result}");
        Assert.Empty(child.LeftBehind());
        var text = File.ReadAllText(report);
        return (JsonDocument.Parse(text).RootElement, text);
    }

    [Fact]
    public async Task A_scripted_drive_over_the_hills_ends_the_same_in_separate_processes()
    {
        var root = Path.Combine(Path.GetTempPath(), "ridgehaul-determinism-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] args = ["--free-ride", "--script", Beside("play", "hill-drive.txt")];
            var runs = new Task<(JsonElement Report, string Text)>[4];
            for (int i = 0; i < runs.Length; i++)
            {
                string name = "run" + i;
                runs[i] = Task.Run(() => RunInOwnProcess(root, name, args));
            }
            var done = await Task.WhenAll(runs);
            var (a, textA) = done[0];

            // The drive did what it says: far from the start, on its wheels, with a script that played to its end.
            var truck = a.GetProperty("truck");
            Assert.True(truck.GetProperty("distanceFromFreeRidePoint").GetSingle() > 150f, truck.ToString());
            Assert.True(truck.GetProperty("upright").GetBoolean());
            Assert.True(a.GetProperty("script").GetProperty("finished").GetBoolean());
            Assert.Equal(0, a.GetProperty("errors").GetInt32());

            // Four processes at once: a difference that shows in one run of two rarely hides from all four.
            for (int i = 1; i < done.Length; i++)
            {
                Assert.Equal(truck.GetProperty("poseHash").GetString(), done[i].Report.GetProperty("truck").GetProperty("poseHash").GetString());
                Assert.Equal(WithoutPerformance(textA), WithoutPerformance(done[i].Text));
            }
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    // Frame times and memory are measurements of the machine, not of the game: everything else must match.
    private static string WithoutPerformance(string report)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(report)!.AsObject();
        node.Remove("perf");
        node.Remove("realTime");
        if (node["script"] is System.Text.Json.Nodes.JsonObject s) s.Remove("file");
        return node.ToJsonString();
    }
}
