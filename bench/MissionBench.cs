using System.Diagnostics;
using System.Globalization;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Bench;

/// <summary>
/// A whole mission played headless by the autopilot: level 1 from the scene load to the level complete
/// screen. Measures the wall time of a run against its game time (goal: at most 1/30, so a run plays at
/// 30 times real time or faster) and the bytes allocated per frame while the truck drives with the HUD and
/// the minimap up, after a first run has warmed the code (goal 0), and the longest frame once the level is up
/// against the median frame (goal at most 3 times: nothing hitches as the level appears; its building
/// belongs to the scene load, under the loading screen).
/// Level 1 is also played cold, in fresh processes of the game (its own command line): the level's game time
/// (its scene's, from the report) against the wall time of the whole process, from its start by this benchmark
/// to its exit, so the runtime's start, the splash and the menu count too; the scene's own pace is printed
/// beside it, and the warm pace after.
/// <c>dotnet run -c Release --project bench -- mission [--level N] [--rounds R] [--cold R]</c>; with MISSION_BENCH_TRACE=1 it
/// prints the wall clock at the first frames and every 100th.
/// </summary>
public sealed class MissionBench : IBenchmark
{
    public string Name => "mission";

    public string Description => "autopilot run of a level: wall time per game time, allocations per frame while driving";

    private const double FrameTime = 1.0 / 60.0;
    private static readonly bool Trace = Environment.GetEnvironmentVariable("MISSION_BENCH_TRACE") == "1";

    public int Run(string[] args)
    {
        int level = 1, rounds = 3, cold = 3;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level" when i + 1 < args.Length: level = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--cold" when i + 1 < args.Length: cold = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (MissionLevels.Standard.Route(WorldMap.Shared, level) is null)
        {
            Console.Error.WriteLine($"level {level} has no route for the autopilot (1..{MissionLevels.Standard.Count})");
            return 2;
        }

        // Cold: the game itself in fresh processes, as a player or the test suite starts it, each timed whole; warm
        // (below): the same level again in this process after a warm-up run.
        var coldPace = new List<double>();
        var coldScenePace = new List<double>();
        var coldProcess = new List<double>();
        var coldOutside = new List<double>();
        var coldWorst = new List<double>();
        if (level != 1) cold = 0; // a fresh game has only level 1 open
        for (int r = 0; r < cold; r++)
        {
            var run = PlayInFreshProcess(level);
            coldPace.Add(run.GameSeconds / run.ProcessSeconds);
            coldScenePace.Add(run.ScenePace);
            coldProcess.Add(run.ProcessSeconds);
            coldOutside.Add(run.ProcessSeconds - run.SceneWallSeconds);
            coldWorst.Add(run.WorstMs);
        }

        // The first run warms the code and the shared world data; it is not counted.
        var warm = PlayOnce(level, measureAllocations: false);
        if (!warm.Won)
        {
            Console.Error.WriteLine($"level {level}: the autopilot did not win the warm-up run ({warm.Status})");
            return 1;
        }

        var ratios = new List<double>();
        var whole = new List<double>();
        var starts = new List<double>();
        var hitches = new List<double>();
        Result last = warm;
        for (int r = 0; r < rounds; r++)
        {
            last = PlayOnce(level, measureAllocations: r == rounds - 1);
            ratios.Add((last.WallSeconds - last.StartSeconds) / (last.GameSeconds - FrameTime));
            whole.Add(last.WallSeconds / last.GameSeconds);
            starts.Add(last.StartSeconds);
            hitches.Add(last.WorstFrameSeconds / last.MedianFrameSeconds);
        }
        hitches.Sort();
        ratios.Sort();
        whole.Sort();
        starts.Sort();
        double median = ratios[ratios.Count / 2];
        Console.WriteLine($"level {level}: {last.Frames} frames, {last.GameSeconds:F1} s of game time, {last.Stars} stars, {last.Left} s left");
        Console.WriteLine($"first frame of the scene (the physics world takes in the terrain): median {starts[starts.Count / 2] * 1000:F0} ms");
        Console.WriteLine($"wall time per game time from the level start to the level complete screen: median {median:F4} over {rounds} runs ({1.0 / median:F0}x real time; goal at most {1.0 / 30:F4})");
        Console.WriteLine($"  the same with the first frame counted: median {whole[whole.Count / 2]:F4} ({1.0 / whole[whole.Count / 2]:F0}x real time)");
        Console.WriteLine($"longest frame once the level is up: {last.WorstFrameSeconds * 1000:F2} ms at frame {last.WorstFrameAt}, median frame {last.MedianFrameSeconds * 1000:F2} ms; " +
            $"longest per median: median {hitches[hitches.Count / 2]:F2}, spread {hitches[0]:F2} to {hitches[^1]:F2} over {rounds} runs (goal at most 3)");
        Console.WriteLine($"allocated while driving: {last.DrivingBytes} bytes over {last.DrivingFrames} frames, {last.WorstFrame} bytes worst frame (goal 0)");

        var warmPace = new List<double>();
        foreach (var w in whole) warmPace.Add(1.0 / w);
        if (cold > 0)
        {
            Console.WriteLine($"cold, a fresh process of {Path.GetRelativePath(Environment.CurrentDirectory, BenchProcess.GameAssembly())} each:");
            Console.WriteLine($"  the level's game time per wall time of the whole process, start to exit (goal at least 50x): {BenchProcess.Spread(coldPace, "F1")}");
            Console.WriteLine($"  the whole process: {BenchProcess.Spread(coldProcess, "F3")} s, of which outside the level's scene (the runtime's start, the splash, the menu; the report and the exit): {BenchProcess.Spread(coldOutside, "F3")} s");
            Console.WriteLine($"  the level's scene alone, its load to the level complete screen: {BenchProcess.Spread(coldScenePace, "F1")}; its longest frame {BenchProcess.Spread(coldWorst, "F0")} ms");
            Console.WriteLine($"warm, the level's scene again in one process, load and first frame included: {BenchProcess.Spread(warmPace, "F1")}");
        }

        bool ok = median <= 1.0 / 30 && hitches[hitches.Count / 2] <= 3.0 && last.DrivingBytes == 0 && last.DrivingFrames > 0 && last.Won
            && (cold == 0 || BenchProcess.Median(coldPace) >= 50);
        Console.WriteLine(ok ? "goals met" : "goals MISSED");
        return ok ? 0 : 1;
    }

    private readonly record struct Result(bool Won, GAME_STATUS Status, int Stars, int Left, long Frames, double GameSeconds, double WallSeconds,
        double StartSeconds, long DrivingBytes, long DrivingFrames, long WorstFrame, double MedianFrameSeconds, double WorstFrameSeconds, long WorstFrameAt);

    private readonly record struct ColdRun(double GameSeconds, double ProcessSeconds, double SceneWallSeconds, double ScenePace, double WorstMs);

    /// <summary>
    /// Plays the level headless in a new process of the game, through its own command line: the wall time from
    /// just before the process is started to its exit, and from its run report the game time of the gameplay
    /// scene (the level played, from its load to the level complete screen), that scene's wall time and pace and
    /// its longest frame.
    /// </summary>
    private static ColdRun PlayInFreshProcess(int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ridgehaul-mission-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "level.txt");
            File.WriteAllText(script, "wait until scene 2 within 15\nwait until screen LEVEL_COMPLETE within 400\n");
            var report = Path.Combine(dir, "report.json");
            var game = BenchProcess.GameAssembly();
            var psi = new ProcessStartInfo(BenchProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "exec", game, "--headless", "--no-ads", "--autopilot", "--data-dir", dir, "--script", script, "--report", report })
                psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--level");
            psi.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture));
            long started = Stopwatch.GetTimestamp();
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            double processSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (!File.Exists(report)) throw new InvalidOperationException($"the game wrote no report (exit {p.ExitCode}): {err.Result}");
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            var perf = doc.RootElement.GetProperty("perf");
            return new ColdRun(perf.GetProperty("sceneGameSeconds").GetDouble(), processSeconds, perf.GetProperty("sceneWallSeconds").GetDouble(),
                perf.GetProperty("sceneGameToWall").GetDouble(), perf.GetProperty("sceneFrameMsWorst").GetDouble());
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }


    private static Result PlayOnce(int level, bool measureAllocations)
    {
        var engine = new Engine(new Log { WriteToStandardError = false });
        GameScenes.Register(engine);
        var host = new HeadlessHost(engine, (float)FrameTime);
        using (engine.Building())
        {
            new SceneObject(engine, "GameManager").Add<GameManager>();
            new SceneObject(engine, "AdsManager").Add<AdsManager>();
        }
        var gm = GameManager.Instance;
        gm.GameMode = GAME_MODE.LEVELS;
        gm.currentLevel = level;
        gm.gameStatus = GAME_STATUS.GAME_PLAY;
        engine.Prefs.SetInt(AppConstants.LEVEL, level);
        Autopilot.Attach(engine);
        engine.Scenes.Load(GameScenes.Gameplay);
        // The run before left a whole scene behind: collect it now rather than inside this run's frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        long frames = 0, drivingBytes = 0, drivingFrames = 0, worst = 0;
        double startSeconds = 0;
        const long limit = 60 * 300;
        // Each frame's wall time from the second on: the first takes the scene in (the loading screen's part).
        var frameTicks = new long[limit];
        var clock = Stopwatch.StartNew();
        while (frames < limit && gm.gameStatus == GAME_STATUS.GAME_PLAY)
        {
            var player = GameManager.player;
            bool driving = measureAllocations && frames > 120 && player != null && !player.IsDestroyed
                && player.ThisRigidBody is { IsKinematic: false } && GameManager.UI?.CurrentScreen == SCREEN_NAME.GAME_PLAY
                && player.GamePlay is { ActiveInHierarchy: true };
            long before = driving ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long frameStart = clock.ElapsedTicks;
            host.RunFrame();
            frameTicks[frames] = clock.ElapsedTicks - frameStart;
            if (driving)
            {
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                // A frame in which the mission changed step (loading, delivery) is not steady driving.
                if (player!.ThisRigidBody!.IsKinematic || gm.gameStatus != GAME_STATUS.GAME_PLAY) { }
                else
                {
                    if (Trace && used > 0) Console.WriteLine($"    frame {frames + 1} allocated {used} bytes, the truck at {player.Transform.Position}");
                    drivingBytes += used;
                    drivingFrames++;
                    if (used > worst) worst = used;
                }
            }
            frames++;
            if (frames == 1) startSeconds = clock.Elapsed.TotalSeconds;
            if (Trace && (frames <= 10 || frames % 100 == 0)) Console.WriteLine($"    frame {frames}: {clock.Elapsed.TotalMilliseconds:F0} ms");
        }
        // The level complete screen comes two seconds after the delivery.
        clock.Stop();
        long worstAt = 1;
        for (long i = 1; i < frames; i++) if (frameTicks[i] > frameTicks[worstAt]) worstAt = i;
        double worstFrame = frameTicks[worstAt] / (double)Stopwatch.Frequency;
        var steady = new long[Math.Max(1, frames - 1)];
        Array.Copy(frameTicks, 1, steady, 0, steady.Length);
        Array.Sort(steady);
        double medianFrame = steady[steady.Length / 2] / (double)Stopwatch.Frequency;
        if (Trace)
        {
            var order = new long[frames];
            for (long i = 0; i < frames; i++) order[i] = i;
            Array.Sort(order, (a, b) => frameTicks[b].CompareTo(frameTicks[a]));
            for (int i = 0; i < Math.Min(8, order.Length); i++)
                Console.WriteLine($"    long frame {order[i] + 1}: {frameTicks[order[i]] * 1000.0 / Stopwatch.Frequency:F2} ms");
        }
        return new Result(gm.gameStatus == GAME_STATUS.SUCCESS, gm.gameStatus, gm.levelStars, gm.levelRemainingTime, frames,
            frames * FrameTime, clock.Elapsed.TotalSeconds, startSeconds, drivingBytes, drivingFrames, worst, medianFrame, worstFrame, worstAt + 1);
    }
}
