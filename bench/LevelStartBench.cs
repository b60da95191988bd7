using System.Diagnostics;
using System.Globalization;

namespace RidgeHaul.Bench;

/// <summary>
/// Starting level 1 from the menu in the window, as a player does: fresh game processes at 1280x720, each clicking
/// through the menus to level 1 by an input script with the autopilot on, and stopping a few seconds after the
/// truck drives off. The script marks the frame of the level button's click, so each run's report holds the worst
/// frame from that click on: the menu's loading screen, the gameplay scene's build under it, its first frames and
/// the first seconds of driving (goal: none over 50 ms). Prints every round, then the median and spread.
/// With <c>--against DLL</c> another build of the game takes turns with this one, round by round; as an older
/// build may not know the script's mark, both are then also compared by the gameplay scene's worst frame (from
/// the load on, its build included).
/// Run it under a display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench --
/// levelstart [--rounds R] [--drive SECONDS] [--against DLL]</c>.
/// </summary>
public sealed class LevelStartBench : IBenchmark
{
    public string Name => "levelstart";

    public string Description => "the window from a level button's click to driving: worst frame (goal at most 50 ms)";

    private const double GoalMs = 50;

    public int Run(string[] args)
    {
        int rounds = 5;
        double drive = 3;
        string? against = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--drive" when i + 1 < args.Length: drive = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--against" when i + 1 < args.Length: against = Path.GetFullPath(args[++i]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("levelstart opens a window: run it under a display (xvfb-run -a -s \"-screen 0 1280x720x24\" ...)");
            return 2;
        }

        var worst = new List<double>();
        var scene = new List<double>();
        var over = new List<double>();
        var otherScene = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            if (against != null)
            {
                var other = PlayOnce(against, drive, mark: false);
                if (other is null) return 1;
                otherScene.Add(other.Value.Scene);
                Console.WriteLine($"round {r + 1}, {Path.GetFileName(Path.GetDirectoryName(against))}/{Path.GetFileName(against)}: the gameplay scene's worst (its build included) {other.Value.Scene:F1} ms");
            }
            var run = PlayOnce(BenchProcess.GameAssembly(), drive, mark: true);
            if (run is null) return 1;
            var (w, s, o, frames) = run.Value;
            worst.Add(w);
            scene.Add(s);
            over.Add(o);
            Console.WriteLine($"round {r + 1}: worst frame from the click {w:F1} ms over {frames} frames, {o} over {GoalMs:F0} ms; " +
                $"the gameplay scene's worst (its build included) {s:F1} ms");
        }
        Console.WriteLine($"worst frame from the level button's click to {drive:F0} s of driving: {BenchProcess.Spread(worst, "F1")} ms (goal at most {GoalMs:F0})");
        Console.WriteLine($"  frames over {GoalMs:F0} ms: {BenchProcess.Spread(over, "F0")}");
        Console.WriteLine($"  the gameplay scene's worst frame: {BenchProcess.Spread(scene, "F1")} ms");
        if (against != null)
        {
            Console.WriteLine($"  the same for {against}: {BenchProcess.Spread(otherScene, "F1")} ms");
            var ratios = new List<double>();
            for (int i = 0; i < scene.Count; i++) ratios.Add(scene[i] / otherScene[i]);
            Console.WriteLine($"  this build's per the other's, round by round: {BenchProcess.Spread(ratios, "F2")}");
        }
        bool ok = BenchProcess.Median(worst) <= GoalMs;
        Console.WriteLine(ok ? "goal met" : "goal MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>One fresh game process in the window; null (with the reason printed) when the run went wrong.</summary>
    private static (double Worst, double Scene, long Over, long Frames)? PlayOnce(string game, double drive, bool mark)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ridgehaul-levelstart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "level1.txt");
            File.WriteAllText(script, string.Join('\n',
                "wait until screen MAIN_MENU within 20",
                "wait 0.8",
                "click PlayButton",
                "wait until screen SELECTION_MENU within 3",
                "wait 0.8",
                "click PlayButton",
                "wait until screen MODE_SELECTION within 3",
                "wait 0.8",
                "click MissionButton",
                "wait until screen LEVEL_SELECTION within 3",
                "wait 0.8",
                mark ? "mark" : "# no mark",
                "click LevelButton1",
                "wait until scene 2 within 20",
                "wait until screen GAME_PLAY within 5",
                "wait " + drive.ToString(CultureInfo.InvariantCulture),
                "expect status GAME_PLAY",
                ""));
            var report = Path.Combine(dir, "report.json");
            var psi = new ProcessStartInfo(BenchProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "exec", game, "--windowed", "--size", "1280x720", "--no-ads", "--autopilot",
                         "--data-dir", dir, "--script", script, "--report", report })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(report))
            {
                Console.Error.WriteLine($"the game ended with exit code {p.ExitCode}: {err.Result.Trim()}");
                return null;
            }
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            var perf = doc.RootElement.GetProperty("perf");
            double sceneWorst = perf.GetProperty("sceneFrameMsWorst").GetDouble();
            if (!mark) return (sceneWorst, sceneWorst, 0, 0);
            return (perf.GetProperty("markFrameMsWorst").GetDouble(), sceneWorst,
                perf.GetProperty("markFramesOver50ms").GetInt64(), perf.GetProperty("markFrames").GetInt64());
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
