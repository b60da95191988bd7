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
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try { await process.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                failures.Add($"{name}: the check did not finish within 3 minutes");
                continue;
            }
            string text = await output, problems = await errors;
            if (process.ExitCode != 0 || Checks.Any(c => !text.Contains("ok    " + c, StringComparison.Ordinal)))
                failures.Add($"{name}: exit {process.ExitCode}\n{text}{problems}");
            process.Dispose();
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // The modes the check plays, in order, and the line each passing one prints.
    private static readonly string[] Modes = ["menu", "free-ride", "hurdles", "level", "1"];
    private static readonly string[] Checks = ["main menu", "free ride", "hurdle hits", "level 1"];

    private static Process Start(string? offVariable)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "AllocCheck.dll"));
        foreach (var mode in Modes) start.ArgumentList.Add(mode);
        start.Environment.Remove("DOTNET_TieredPGO");
        start.Environment.Remove("DOTNET_TieredCompilation");
        if (offVariable != null) start.Environment[offVariable] = "0";
        start.Environment["DOTNET_EnableDiagnostics"] = "0"; // a killed child would leave its diagnostic socket behind
        return Process.Start(start) ?? throw new InvalidOperationException("the allocation check did not start");
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
