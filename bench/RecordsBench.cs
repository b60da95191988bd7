using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Bench;

/// <summary>
/// The cost of racing the best run and of replays.
/// <list type="bullet">
/// <item>ghost: level 1 driven by the autopilot in this process, once to make the best run, then again with its ghost
/// truck out: the bytes allocated per frame while driving (goal 0), with the ghost on and off.</item>
/// <item>replay: the best run of a level (10 by default) recorded by the game in a child process, then played with
/// <c>--replay --headless</c> in fresh processes: game time against the wall time of the whole process (goal at
/// least 50 times real time).</item>
/// <item>window (<c>--window</c>, needs a display): a replay of level 1 in the window, racing the best run's ghost and
/// without it (options' ghost off), A B A B: the median frame time of each run and the ratio (goal at most 1.05).</item>
/// </list>
/// <c>dotnet run -c Release --project bench -- records [--level N] [--rounds R] [--window]</c>
/// </summary>
public sealed class RecordsBench : IBenchmark
{
    public string Name => "records";

    public string Description => "ghost allocations per frame, replay speed headless, window frame time with the ghost";

    public int Run(string[] args)
    {
        int level = 10, rounds = 3;
        bool window = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level" when i + 1 < args.Length: level = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--window": window = true; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        Ghost();
        var root = Directory.CreateTempSubdirectory("ridgehaul-records-bench-").FullName;
        try
        {
            int rc = Replay(root, level, rounds);
            if (rc == 0 && window) rc = Window(root, rounds);
            return rc;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // ---- allocations while racing the ghost -------------------------------------------------------

    private static void Ghost()
    {
        foreach (bool shown in new[] { true, false, true })
        {
            var engine = new Engine();
            engine.Log.WriteToStandardError = false;
            GameScenes.Register(engine);
            var host = new HeadlessHost(engine);
            using (engine.Building())
            {
                new SceneObject(engine, "GameManager").Add<GameManager>();
                new SceneObject(engine, "AdsManager").Add<AdsManager>();
            }
            engine.Options.Ghost = shown;
            Autopilot.Attach(engine);
            var gm = GameManager.Instance;
            // Twice: the first run makes the best run (and warms the code), the second races it.
            for (int run = 0; run < 2; run++)
            {
                gm.GameMode = GAME_MODE.LEVELS;
                gm.currentLevel = 1;
                gm.gameStatus = GAME_STATUS.GAME_PLAY;
                engine.Scenes.Load(GameScenes.Gameplay);
                host.RunSeconds(4);
                long before = GC.GetAllocatedBytesForCurrentThread();
                const int frames = 600;
                host.RunFrames(frames);
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                bool ghost = engine.FindFirst<RunTracker>()?.Ghost is { ActiveInHierarchy: true };
                host.RunUntil(() => GameManager.UI?.CurrentScreen == SCREEN_NAME.LEVEL_COMPLETE, 200);
                host.RunFrames(2);
                if (run == 1)
                    Console.WriteLine($"ghost {(shown ? "on " : "off")}: {used / (double)frames:F1} bytes allocated per frame over {frames} frames of driving (ghost out: {ghost})");
            }
        }
    }

    // ---- replays headless ---------------------------------------------------------------------------

    private static string AllOpen() => "RidgeHaul progress 1\nIS_FIRST_TIME=1\nLEVEL=11\n" +
        string.Concat(Enumerable.Range(1, 10).Select(l => $"LEVEL_STARS{l}=3\n")) + "end 12\n";

    private static (int Exit, JsonElement Report, double Seconds) Game(string data, params string[] args)
    {
        Directory.CreateDirectory(data);
        var report = Path.Combine(data, "report.json");
        var psi = new ProcessStartInfo(BenchProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(BenchProcess.GameAssembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--no-ads", "--data-dir", data, "--report", report }) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) Console.Error.WriteLine(err.Result);
        return (p.ExitCode, JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone(), seconds);
    }

    private static string Record(string root, string name, int level, string driver)
    {
        var data = Path.Combine(root, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "progress.txt"), AllOpen());
        var script = Path.Combine(root, "deliver.txt");
        File.WriteAllText(script, "wait until screen LEVEL_COMPLETE within 900\nwait 0.5\n");
        var made = Game(data, "--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--autopilot", "--driver", driver, "--script", script);
        if (made.Exit != 0) throw new InvalidOperationException($"recording level {level} ended with {made.Exit}");
        return Path.Combine(data, "replays", ReplayFile.BestName(level, 1, 1));
    }

    private static int Replay(string root, int level, int rounds)
    {
        var file = Record(root, "recorded", level, "autopilot");
        var replay = ReplayFile.Read(file, MissionLevels.Standard.Count, out _)!;
        Console.WriteLine($"level {level}: the best run's replay takes {new FileInfo(file).Length} bytes for {replay.FrameCount} frames " +
            $"({replay.TimeMs / 1000.0:F1} s to the delivery; its ghost track {replay.Track.Length} bytes before compression)");
        var pace = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var played = Game(Path.Combine(root, "played" + r), "--headless", "--replay", file);
            if (played.Exit != 0) { Console.Error.WriteLine($"the replay ended with {played.Exit}"); return 1; }
            double gameSeconds = replay.FrameCount / 60.0;
            pace.Add(gameSeconds / played.Seconds);
        }
        Console.WriteLine($"level {level} replayed headless, whole process: {BenchProcess.Spread(pace, "F1")} times real time (goal: at least 50)");
        return 0;
    }

    // ---- the window with and without the ghost -------------------------------------------------------

    private static int Window(string root, int rounds)
    {
        var best = Record(root, "best1", 1, "autopilot");
        var careful = Record(root, "careful1", 1, "careful");
        // The careful run played in a window where the autopilot's run is the best: its ghost races it.
        var data = Path.Combine(root, "window");
        Directory.CreateDirectory(Path.Combine(data, "replays"));
        File.Copy(best, Path.Combine(data, "replays", Path.GetFileName(best)));
        File.Copy(Path.Combine(root, "best1", "records.txt"), Path.Combine(data, "records.txt"));
        var frameMs = new Dictionary<bool, List<double>> { [true] = new(), [false] = new() };
        for (int r = 0; r < rounds; r++)
        {
            foreach (bool ghost in new[] { true, false })
            {
                // No vsync and no frame cap: the frame's own work is timed, not the wait for the display.
                File.WriteAllText(Path.Combine(data, "options.cfg"), $"ghost={(ghost ? 1 : 0)}\nvsync=0\nframecap=unlimited\n");
                var run = Game(data, "--windowed", "--size", "1280x720", "--replay", careful, "--frames", "1500");
                var perf = run.Report.GetProperty("perf");
                frameMs[ghost].Add(perf.GetProperty("frameMsMedian").GetDouble());
            }
        }
        double on = BenchProcess.Median(frameMs[true]), off = BenchProcess.Median(frameMs[false]);
        Console.WriteLine($"window, ghost on:  frame {BenchProcess.Spread(frameMs[true], "F2")} ms");
        Console.WriteLine($"window, ghost off: frame {BenchProcess.Spread(frameMs[false], "F2")} ms");
        Console.WriteLine($"window frame time with the ghost / without: {on / off:F3} (goal: at most 1.05)");
        return 0;
    }
}
