using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace RidgeHaul.Bench;

/// <summary>
/// A level (or the free ride) in a 1280x720 window as a player starts it: fresh processes of the game's own build
/// (its runtime settings, compiled ahead of time), uncapped and without vsync, with the default picture (sun
/// shadows and particles on), the autopilot driving. An input script marks the frame six seconds after the level's
/// curtain has gone and ends the run at the delivery (the free ride: after <c>--seconds</c>).
/// CPU per frame of that stretch, all threads (the software renderer's included): each round runs a process that
/// stops at the mark and one that goes on to the delivery, and takes the difference of their CPU time over the
/// difference of their frames, so the start-up drops out. Frame times: the report's figures since the mark where
/// the build gives them, else the whole run's; with the report's bytes per frame over the level's last half and its
/// collections.
/// With <c>--against DLL</c> another build takes turns with this one (A B, then B A), and the ratio of their CPU
/// per frame is printed round by round. With <c>--together</c> as well, each round runs both builds' processes at the
/// same time instead, so a machine whose load comes and goes loads both alike; each process's CPU is then read by the
/// shell that starts it.
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- look [--level N | --free-ride]
/// [--rounds R] [--seconds S] [--against DLL [--together]] [--no-shadows]</c>.
/// </summary>
public sealed class LookBench : IBenchmark
{
    public string Name => "look";

    public string Description => "a level in the window as a player starts it: CPU per frame and frame times to the delivery [--level N|--free-ride] [--against DLL [--together]]";

    private const double Warmup = 6.0;

    public int Run(string[] args)
    {
        int rounds = 5, level = 1;
        bool freeRide = false, noShadows = false, together = false;
        double seconds = 20;
        string? against = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--level" when i + 1 < args.Length: level = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--free-ride": freeRide = true; break;
                case "--no-shadows": noShadows = true; break;
                case "--together": together = true; break;
                case "--against" when i + 1 < args.Length: against = Path.GetFullPath(args[++i]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("look opens a window: run it under a display (xvfb-run -a -s \"-screen 0 1280x720x24\" ...)");
            return 2;
        }
        var builds = new List<string> { BenchProcess.GameAssembly() };
        if (against != null) builds.Add(against);
        var what = freeRide ? "the free ride" : $"level {level}";
        var cpu = builds.ToDictionary(b => b, _ => new List<double>());
        var p50 = builds.ToDictionary(b => b, _ => new List<double>());
        var p95 = builds.ToDictionary(b => b, _ => new List<double>());
        var worst = builds.ToDictionary(b => b, _ => new List<double>());
        var ratios = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var order = r % 2 == 0 ? builds : Enumerable.Reverse(builds).ToList();
            var figures = together ? MeasureTogether(order, level, freeRide, seconds, noShadows) : null;
            if (together && figures is null) return 1;
            for (int i = 0; i < order.Count; i++)
            {
                var b = order[i];
                var run = together ? figures![i] : Measure(b, level, freeRide, seconds, noShadows);
                if (run is null) return 1;
                var m = run.Value;
                cpu[b].Add(m.CpuMsPerFrame);
                p50[b].Add(m.P50);
                p95[b].Add(m.P95);
                worst[b].Add(m.Worst);
                Console.WriteLine($"round {r + 1} {Label(b),-40} CPU {m.CpuMsPerFrame,6:F2} ms/frame over {m.Frames,5} frames  " +
                    $"p50 {m.P50,6:F2}  p95 {m.P95,6:F2}  worst {m.Worst,6:F1} ms{(m.SinceMark ? "" : " (frame times of the whole run)")}  " +
                    $"{m.BytesPerFrame:F1} B/frame (the scene's last half), {m.Gen0} gen-0 collections");
            }
            if (against != null) ratios.Add(cpu[builds[0]][^1] / cpu[against][^1]);
        }
        Console.WriteLine();
        Console.WriteLine($"{what} at 1280x720, uncapped, from {Warmup:F0} s after the curtain to {(freeRide ? $"{seconds:F0} s later" : "the delivery")}, {rounds} rounds{(together && against != null ? ", the builds at the same time" : "")}:");
        foreach (var b in builds)
        {
            Console.WriteLine($"  {Label(b)}");
            Console.WriteLine($"    CPU per frame {BenchProcess.Spread(cpu[b], "F2")} ms");
            Console.WriteLine($"    p50 {BenchProcess.Spread(p50[b], "F2")} ms; p95 {BenchProcess.Spread(p95[b], "F2")} ms; worst {BenchProcess.Spread(worst[b], "F1")} ms");
        }
        if (against != null) Console.WriteLine($"  CPU per frame, this build per the other, round by round: {BenchProcess.Spread(ratios, "F2")}");
        return 0;
    }

    private static string Label(string dll)
    {
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", ".."));
        var full = Path.GetFullPath(dll);
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? Path.GetRelativePath(root, full) : full;
    }

    private readonly record struct Figures(double CpuMsPerFrame, long Frames, double P50, double P95, double Worst, bool SinceMark, double BytesPerFrame, long Gen0);

    /// <summary>One round for one build: the run to the mark and the run to the end.</summary>
    private static Figures? Measure(string game, int level, bool freeRide, double seconds, bool noShadows)
    {
        var toMark = Finish(Start(game, level, freeRide, seconds, noShadows, toEnd: false, ownShell: false));
        var toEnd = toMark is null ? null : Finish(Start(game, level, freeRide, seconds, noShadows, toEnd: true, ownShell: false));
        return Figure(toMark, toEnd);
    }

    /// <summary>One round for every build at once: all their runs to the mark and to the end started together.</summary>
    private static List<Figures?>? MeasureTogether(List<string> games, int level, bool freeRide, double seconds, bool noShadows)
    {
        var runs = new List<(Running Mark, Running End)>();
        foreach (var g in games)
            runs.Add((Start(g, level, freeRide, seconds, noShadows, toEnd: false, ownShell: true),
                Start(g, level, freeRide, seconds, noShadows, toEnd: true, ownShell: true)));
        var figures = new List<Figures?>();
        bool failed = false;
        foreach (var (mark, end) in runs)
        {
            var f = Figure(Finish(mark), Finish(end));
            failed |= f is null;
            figures.Add(f);
        }
        return failed ? null : figures;
    }

    private static Figures? Figure((double Cpu, long Frames, JsonElement Perf)? toMark, (double Cpu, long Frames, JsonElement Perf)? toEnd)
    {
        if (toMark is null || toEnd is null) return null;
        var (cpuA, framesA, _) = toMark.Value;
        var (cpuB, framesB, perf) = toEnd.Value;
        long frames = framesB - framesA;
        if (frames <= 0)
        {
            Console.Error.WriteLine("the run to the end drew no more frames than the run to the mark");
            return null;
        }
        bool since = perf.TryGetProperty("markFrameMsP95", out var markP95);
        double p50 = since ? perf.GetProperty("markFrameMsMedian").GetDouble() : perf.GetProperty("frameMsMedian").GetDouble();
        double p95 = since ? markP95.GetDouble() : perf.GetProperty("frameMsP95").GetDouble();
        double w = perf.TryGetProperty("markFrameMsWorst", out var mw) ? mw.GetDouble() : perf.GetProperty("frameMsWorst").GetDouble();
        return new Figures((cpuB - cpuA) * 1000.0 / frames, frames, p50, p95, w, since,
            perf.GetProperty("allocatedBytesPerFrame").GetDouble(), perf.GetProperty("gcGen0").GetInt64());
    }

    /// <summary>A game process under way: where it keeps its files, and how its CPU time is read when it ends.</summary>
    private sealed record Running(Process Process, string Dir, string Report, Task<string> Errors, Task<string> Output, double CpuBefore, bool OwnShell);

    /// <summary>
    /// Starts a fresh game process. With <paramref name="ownShell"/> it runs under a shell of its own that prints
    /// its CPU time as it ends (for processes that run side by side); else its CPU is the change in this process's
    /// ended children's time, which holds only while one runs at a time.
    /// </summary>
    private static Running Start(string game, int level, bool freeRide, double seconds, bool noShadows, bool toEnd, bool ownShell)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ridgehaul-look-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        {
            // Uncapped, without vsync: the frame time is the frame's own work.
            File.WriteAllText(Path.Combine(dir, "options.cfg"), "# RidgeHaul options\nframecap=unlimited\nvsync=0\n");
            // The levels up to the one played are open, as for a player who has got that far.
            File.WriteAllText(Path.Combine(dir, "progress.txt"),
                string.Create(CultureInfo.InvariantCulture, $"RidgeHaul progress 1\nIS_FIRST_TIME=1\nLEVEL={Math.Max(1, level)}\nend 2\n"));
            var lines = new List<string>
            {
                "wait until scene 2 within 120",
                "wait " + Warmup.ToString(CultureInfo.InvariantCulture),
                "mark",
            };
            if (toEnd) lines.Add(freeRide ? "wait " + seconds.ToString(CultureInfo.InvariantCulture) : "wait until screen LEVEL_COMPLETE within 900");
            var script = Path.Combine(dir, "look.txt");
            File.WriteAllText(script, string.Join('\n', lines) + "\n");
            var report = Path.Combine(dir, "report.json");
            var psi = new ProcessStartInfo(ownShell ? "bash" : BenchProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            if (ownShell)
            {
                // The shell's "times" gives its children's user and system time as its last line on standard error.
                psi.ArgumentList.Add("-c");
                psi.ArgumentList.Add("\"$0\" \"$@\"; s=$?; LC_NUMERIC=C; times >&2; exit $s");
                psi.ArgumentList.Add(BenchProcess.DotnetHost());
            }
            var gameArgs = new List<string> { "exec", game, "--windowed", "--size", "1280x720", "--no-ads", "--data-dir", dir, "--script", script, "--report", report };
            if (freeRide) gameArgs.Add("--free-ride");
            else gameArgs.AddRange(new[] { "--level", level.ToString(CultureInfo.InvariantCulture), "--autopilot" });
            if (noShadows) gameArgs.Add("--no-shadows");
            foreach (var a in gameArgs) psi.ArgumentList.Add(a);
            double before = ChildrenCpuSeconds();
            var p = Process.Start(psi)!;
            return new Running(p, dir, report, p.StandardError.ReadToEndAsync(), p.StandardOutput.ReadToEndAsync(), before, ownShell);
        }
    }

    /// <summary>Waits for a game process; its CPU seconds (all threads), frames and the report's perf section.</summary>
    private static (double Cpu, long Frames, JsonElement Perf)? Finish(Running run)
    {
        try
        {
            var p = run.Process;
            p.WaitForExit();
            _ = run.Output.Result;
            string err = run.Errors.Result;
            double cpu = run.OwnShell ? ShellChildrenSeconds(err) : ChildrenCpuSeconds() - run.CpuBefore;
            if (p.ExitCode != 0 || !File.Exists(run.Report) || double.IsNaN(cpu))
            {
                Console.Error.WriteLine($"the game ended with exit code {p.ExitCode}: {err.Trim()}");
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(run.Report));
            var perf = doc.RootElement.GetProperty("perf").Clone();
            return (cpu, perf.GetProperty("frames").GetInt64(), perf);
        }
        finally
        {
            run.Process.Dispose();
            try { Directory.Delete(run.Dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The children's user and system seconds from the last line of a shell's "times" ("0m12.345s 0m1.230s"); NaN when missing.</summary>
    internal static double ShellChildrenSeconds(string stderr)
    {
        var lines = stderr.TrimEnd().Split('\n');
        var parts = lines[^1].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) return double.NaN;
        double total = 0;
        foreach (var part in parts)
        {
            int m = part.IndexOf('m');
            if (m <= 0 || !part.EndsWith('s') ||
                !double.TryParse(part.AsSpan(0, m), NumberStyles.Float, CultureInfo.InvariantCulture, out double minutes) ||
                !double.TryParse(part.AsSpan(m + 1, part.Length - m - 2), NumberStyles.Float, CultureInfo.InvariantCulture, out double secs))
                return double.NaN;
            total += minutes * 60 + secs;
        }
        return total;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, out RUsage usage);

    /// <summary>CPU seconds, user and system, of every child process that has ended and been waited for.</summary>
    private static double ChildrenCpuSeconds()
    {
        const int Children = -1;
        if (GetRUsage(Children, out var u) != 0) throw new InvalidOperationException("getrusage failed");
        return u.UserSeconds + u.SystemSeconds + (u.UserMicros + u.SystemMicros) / 1e6;
    }
}
