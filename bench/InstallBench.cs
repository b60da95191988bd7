/*
 * Installs the game through the repository's own script, weighs the result, then times whole runs
 * of it as separate processes. Run drives it all: it reads the options, stages the install, plays
 * the rounds through Play and hands the collected Cold records to Report. Play gets its figures
 * from two places, a stopwatch around the process and the JSON report the game writes. Everything
 * produced lies under one temporary root, which must outlive the last round and is removed however
 * the run ends. The exit code is 2 for bad options, 1 for a failed install or missed goal, and 0
 * otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace RidgeHaul.Bench;

/// <summary>
/// The installed build as a player gets it: <c>scripts/install.sh</c> into a staged root (PREFIX=/opt/ridgehaul,
/// DESTDIR a temporary folder), its size on disk (goal at most 45 MiB), then level 1 played cold by the
/// autopilot in fresh processes of the installed program, start to exit, with the methods the runtime still
/// compiled (the report's <c>perf.jitMethods</c>, <c>jitMs</c>). With <c>--against PROGRAM</c> (another build's
/// executable, such as an earlier install's <c>RidgeHaul</c>) the two take turns, and each round's ratio of
/// wall times is printed with their median and spread.
/// <c>dotnet run -c Release --project bench -- install [--rounds R] [--against PROGRAM]</c>
/// </summary>
public sealed class InstallBench : IBenchmark
{
    public string Name => "install";

    public string Description => "the installed build: size on disk, cold level 1 start to exit, methods left to the JIT";

    public int Run(string[] args)
    {
        int rounds = 5;
        string? against = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing "--rounds" falls to the
                // default case and ends with 2. The ++i consumes the value, so the loop does not
                // read it as an option.
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--against" when i + 1 < args.Length: against = Path.GetFullPath(args[++i]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (against != null && !File.Exists(against))
        {
            Console.Error.WriteLine($"no program at {against}");
            return 2;
        }

        string repo = Repo();
        string root = Path.Combine(Path.GetTempPath(), "ridgehaul-install-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var install = new ProcessStartInfo("bash") { UseShellExecute = false };
            install.ArgumentList.Add(Path.Combine(repo, "scripts", "install.sh"));
            install.Environment["PREFIX"] = "/opt/ridgehaul";
            install.Environment["DESTDIR"] = Path.Combine(root, "stage");
            using (var p = Process.Start(install)!)
            {
                p.WaitForExit();
                if (p.ExitCode != 0) { Console.Error.WriteLine("the install failed"); return 1; }
            }
            // Adds up file lengths, not the disk blocks they occupy; 47185920 bytes come out as
            // exactly 45 MiB.
            long bytes = Directory.EnumerateFiles(Path.Combine(root, "stage"), "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            double mib = bytes / 1048576.0;
            Console.WriteLine($"installed size: {mib.ToString("F1", CultureInfo.InvariantCulture)} MiB (goal at most 45)");

            // The staged path is DESTDIR followed by PREFIX, so these parts must stay in step with
            // the two variables set above.
            string program = Path.Combine(root, "stage", "opt", "ridgehaul", "lib", "ridgehaul", "RidgeHaul");
            string script = Path.Combine(repo, "scripts", "play", "level1-autopilot.txt");
            var ours = new List<Cold>();
            var theirs = new List<Cold>();
            var ratios = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                // Taking turns, the other first every second round, so a drift of the machine's speed hits both.
                Cold a, b = default;
                if (against != null && r % 2 == 1) { b = Play(against, script, root); a = Play(program, script, root); }
                else { a = Play(program, script, root); if (against != null) b = Play(against, script, root); }
                ours.Add(a);
                // Without another build, b is still the default with zero seconds and must not
                // reach the lists or the division.
                if (against == null) continue;
                theirs.Add(b);
                // Below 1 the installed build was quicker: 1.2 s against 1.5 s gives 0.8.
                ratios.Add(a.Seconds / b.Seconds);
            }
            Report("installed", ours);
            if (against != null)
            {
                Report(against, theirs);
                Console.WriteLine($"installed against it, wall time start to exit: {BenchProcess.Spread(ratios)}");
            }
            // Only the installed build decides the result; the other's exit codes are printed but
            // not judged.
            return mib <= 45 && ours.All(c => c.Exit == 0) ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// JitMethods and JitMs are both -1 when the run's report gave no such figures.
    /// </summary>
    private readonly record struct Cold(int Exit, double Seconds, double JitMethods, double JitMs);

    private static void Report(string name, List<Cold> runs)
    {
        Console.WriteLine($"{name}:");
        Console.WriteLine($"  exit codes {string.Join(' ', runs.Select(c => c.Exit))}");
        Console.WriteLine($"  wall time start to exit: {BenchProcess.Spread(runs.Select(c => c.Seconds).ToList())} s");
        // One run without the figures drops them for the whole build, which keeps -1 out of the
        // spread.
        if (runs.All(c => c.JitMethods >= 0))
        {
            Console.WriteLine($"  methods compiled at run time: {BenchProcess.Spread(runs.Select(c => c.JitMethods).ToList(), "F0")}");
            Console.WriteLine($"  time spent compiling them: {BenchProcess.Spread(runs.Select(c => c.JitMs).ToList(), "F0")} ms");
        }
        else Console.WriteLine("  methods compiled at run time: not in this build's report");
    }

    private static Cold Play(string program, string script, string root)
    {
        // A new data folder for each run keeps saved progress and settings from carrying over
        // between runs.
        string data = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--autopilot", "--no-ads", "--data-dir", data, "--script", script, "--report", Path.Combine(data, "report.json") })
            start.ArgumentList.Add(a);
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        // Started before the process, so the time includes its creation and the runtime's
        // start-up.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        // Both pipes are drained while the game runs; a full one would block its writes and stall
        // the exit being timed.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // A run past four minutes is killed with its children. The second wait is needed because
        // Kill returns before the process has gone, and ExitCode can only be read after that.
        if (!p.WaitForExit(TimeSpan.FromMinutes(4))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        _ = output.Result + error.Result;
        double jit = -1, jitMs = -1;
        string report = Path.Combine(data, "report.json");
        if (File.Exists(report))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            // A report lacking either name leaves both figures at -1, but once jitMethods is
            // present jitMs must be too, or GetProperty throws.
            if (doc.RootElement.TryGetProperty("perf", out var perf) && perf.TryGetProperty("jitMethods", out var m))
            {
                jit = m.GetDouble();
                jitMs = perf.GetProperty("jitMs").GetDouble();
            }
        }
        return new Cold(p.ExitCode, seconds, jit, jitMs);
    }

    private static string Repo()
    {
        // Climbs from the benchmark's own output folder, not the working directory, to the nearest
        // folder holding the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RidgeHaul.slnx"))) return d.FullName;
        throw new InvalidOperationException("the benchmark does not run from inside the repository");
    }
}
