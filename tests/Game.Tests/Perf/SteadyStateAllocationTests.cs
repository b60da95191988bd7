using System.Diagnostics;

namespace RidgeHaul.Tests.Perf;

/// <summary>
/// The real game's main menu, a free ride, a free ride with hurdle hits (new contacts with the scenery) and level 1
/// allocate nothing per frame once they have settled, with the runtime's tiered optimisation as it comes, without its profile-guided step, and with every method
/// compiled optimised from the start. Each setting is a child process of the allocation check (tests/AllocCheck),
/// because the runtime reads these settings only at start-up.
/// </summary>
[Trait(Stage.Name, Stage.Processes)]
public sealed class SteadyStateAllocationTests
{
    private static readonly (string Name, string? Variable)[] Settings =
    [
        ("tiered compilation as it comes", null),
        ("no profile-guided optimisation", "DOTNET_TieredPGO"),
        ("no tiered compilation", "DOTNET_TieredCompilation"),
    ];

    [Fact]
    public async Task Menu_free_ride_hurdle_hits_and_level_allocate_nothing_per_frame_in_steady_state_in_every_tiered_mode()
    {
        var runs = Settings.Select(s => (s.Name, Process: Start(s.Variable))).ToList();
        var failures = new List<string>();
        foreach (var (name, process) in runs)
        {
            var (exit, text) = await Finish(process);
            if (exit is null) failures.Add($"{name}: the check did not finish within 3 minutes");
            else if (exit != 0 || Checks.Any(c => !text.Contains("ok    " + c, StringComparison.Ordinal)))
                failures.Add($"{name}: exit {exit}\n{text}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// A fresh process's first free ride and first level 1, with no warm-up of any kind: every frame of play from
    /// the curtain going down counts, the drive's events (the delivery, traffic, the loading point) included. The
    /// game plays the same frames in every process, so an allocation of its own comes at the same scene frame with
    /// the same bytes each time; the runtime's own tables (the cast cache, grown after a collection that other
    /// threads' loading set off) come at a frame that depends on the machine's load. Each first play runs twice,
    /// side by side, and a frame fails when both runs allocated in it and a third run, on its own, did too.
    /// </summary>
    [Theory]
    [InlineData("0", "first free ride")]
    [InlineData("1", "first play of level 1")]
    public async Task The_first_play_of_a_fresh_process_allocates_in_no_frame(string level, string name)
    {
        var runs = Enumerable.Range(0, 2).Select(_ => StartChild(["first-play", level])).ToList();
        var frames = new List<HashSet<string>>();
        var outputs = new List<string>();
        foreach (var process in runs) await Read(process);
        var both = frames[0].Intersect(frames[1]).ToList();
        if (both.Count > 0)
        {
            // Two runs started together see the same load at the same moments, so the runtime's own growth can
            // land on the same frame in both; a third run on its own tells that apart from the game's own bytes.
            await Read(StartChild(["first-play", level]));
            both = both.Intersect(frames[2]).ToList();
        }
        Assert.True(both.Count == 0, $"{name}: frames that allocated in every run: {string.Join(", ", both)}\n{string.Join("\n", outputs)}");

        async Task Read(Process process)
        {
            var (exit, text) = await Finish(process);
            Assert.True(exit != null, $"{name}: the check did not finish within 3 minutes");
            outputs.Add($"exit {exit}\n{text}");
            // A run that failed for another reason (no delivery, an error logged, too few frames) fails the test.
            Assert.True(text.Contains("ok    " + name, StringComparison.Ordinal) || text.Contains("FAILED " + name + ": ", StringComparison.Ordinal) &&
                        text.Contains(" steady frames allocated", StringComparison.Ordinal) && !text.Contains("fewer than", StringComparison.Ordinal) &&
                        !text.Contains("logged", StringComparison.Ordinal), $"{name}: exit {exit}\n{text}");
            frames.Add(System.Text.RegularExpressions.Regex.Matches(text, @"scene frame \d+: \d+ B").Select(m => m.Value).ToHashSet());
        }
    }

    // The modes the check plays, in order, and the line each passing one prints.
    private static readonly string[] Modes = ["menu", "free-ride", "hurdles", "level", "1"];
    private static readonly string[] Checks = ["main menu", "free ride", "hurdle hits", "level 1"];

    /// <summary>Waits up to 3 minutes for a check to end: its exit code (null when it was stopped) and all it printed.</summary>
    private static async Task<(int? Exit, string Text)> Finish(Process process)
    {
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try { await process.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                return (null, "");
            }
            return (process.ExitCode, await output + await errors);
        }
    }

    private static Process StartChild(string[] arguments, string? offVariable = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "AllocCheck.dll"));
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment.Remove("DOTNET_TieredPGO");
        start.Environment.Remove("DOTNET_TieredCompilation");
        if (offVariable != null) start.Environment[offVariable] = "0";
        start.Environment["DOTNET_EnableDiagnostics"] = "0"; // a killed child would leave its diagnostic socket behind
        return Process.Start(start) ?? throw new InvalidOperationException("the allocation check did not start");
    }

    private static Process Start(string? offVariable) => StartChild(Modes, offVariable);

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
