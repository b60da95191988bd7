using System.Diagnostics;
using System.Globalization;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Bench;

/// <summary>
/// The living world's cost in a headless gameplay scene: a free ride and level 1 (driven by the autopilot),
/// each with the traffic, guidance and decorations and without them, in alternating rounds. After 50 s of
/// game time (past the last delayed starter's 42 s, so every pool of pending waits is full) it counts the
/// bytes allocated over 20 s of play (goal 0) and the wall time per game time (goal: at least 50 times real
/// time with the living world in).
/// <c>dotnet run -c Release --project bench -- living [--rounds R]</c>
/// </summary>
public sealed class LivingBench : IBenchmark
{
    public string Name => "living";

    public string Description => "traffic, arrows, tweens and effects: bytes per frame and headless speed, with and without them";

    private const float FrameTime = 1f / 60f;
    private const int WarmFrames = 50 * 60;
    private const int MeasuredFrames = 20 * 60;

    public int Run(string[] args)
    {
        int rounds = 3;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--breakdown") return Breakdown(rounds);
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        }
        bool ok = true;
        foreach (var mode in new[] { GAME_MODE.FREE_RIDE, GAME_MODE.LEVELS })
        {
            Play(mode, living: true); // warms the code and the shared world data
            var with = new List<Result>();
            var without = new List<Result>();
            for (int r = 0; r < rounds; r++)
            {
                with.Add(Play(mode, living: true));
                without.Add(Play(mode, living: false));
            }
            string name = mode == GAME_MODE.FREE_RIDE ? "free ride" : "level 1";
            var w = Median(with, x => x.WallPerGame);
            var wo = Median(without, x => x.WallPerGame);
            long bytes = 0;
            foreach (var x in with) bytes = Math.Max(bytes, x.Bytes);
            var last = with[^1];
            Console.WriteLine($"{name}: {last.Traffic} traffic vehicles, {last.Routines} routines pending at the end");
            Console.WriteLine($"  bytes allocated over {MeasuredFrames} frames after the warm-up, worst round: {bytes} (goal 0)");
            Console.WriteLine($"  wall per game time: with {w:F5} ({1 / w:F0}x real time), without {wo:F5} ({1 / wo:F0}x); ratio {w / wo:F3} (median of {rounds} alternating rounds)");
            Console.WriteLine($"    rounds with:    {string.Join(", ", with.ConvertAll(x => (1 / x.WallPerGame).ToString("F0", CultureInfo.InvariantCulture)))}x");
            Console.WriteLine($"    rounds without: {string.Join(", ", without.ConvertAll(x => (1 / x.WallPerGame).ToString("F0", CultureInfo.InvariantCulture)))}x");
            ok &= bytes == 0 && 1 / w >= 50 && last.Traffic > 0;
        }
        Console.WriteLine(ok ? "goals met" : "goals MISSED");
        return ok ? 0 : 1;
    }

    // Where the cost goes in a free ride: the whole living world, without the traffic, without its delayed
    // starters, and without any of it, in alternating rounds.
    private static int Breakdown(int rounds)
    {
        string[] variants = { "all", "no traffic", "no starters", "none" };
        var results = new List<double>[variants.Length];
        for (int v = 0; v < variants.Length; v++) results[v] = new List<double>();
        Play(GAME_MODE.FREE_RIDE, living: true);
        for (int r = 0; r < rounds; r++)
            for (int v = 0; v < variants.Length; v++)
                results[v].Add(Play(GAME_MODE.FREE_RIDE, living: v != 3, variant: v).WallPerGame);
        for (int v = 0; v < variants.Length; v++)
        {
            results[v].Sort();
            double m = results[v][results[v].Count / 2];
            Console.WriteLine($"  {variants[v],-12} {1 / m:F0}x real time (median of {rounds})");
        }
        return 0;
    }

    private static double Median(List<Result> rs, Func<Result, double> f)
    {
        var v = rs.ConvertAll(x => f(x));
        v.Sort();
        return v[v.Count / 2];
    }

    private readonly record struct Result(double WallPerGame, long Bytes, int Traffic, int Routines);

    private static Result Play(GAME_MODE mode, bool living, int variant = 0)
    {
        var log = new Log { WriteToStandardError = false };
        var lines = log.Capture();
        var engine = new Engine(log);
        GameContext.Of(engine).LivingWorldOn = living;
        GameScenes.Register(engine);
        var host = new HeadlessHost(engine, FrameTime);
        using (engine.Building())
        {
            new SceneObject(engine, "GameManager").Add<GameManager>();
            new SceneObject(engine, "AdsManager").Add<AdsManager>();
        }
        var gm = GameManager.Instance;
        gm.GameMode = mode;
        gm.currentLevel = 1;
        gm.gameStatus = GAME_STATUS.GAME_PLAY;
        gm.isInstructionsShown = true;
        if (mode == GAME_MODE.LEVELS) Autopilot.Attach(engine);
        engine.Scenes.Load(GameScenes.Gameplay);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // A free ride drives round in a wide circle; the autopilot drives the level.
        host.RunFrames(2);
        if (variant == 1) engine.FindByName(TrafficContent.RootName)?.SetActive(false);
        if (variant == 2)
        {
            var starters = new List<DelayedStarter>();
            engine.FindAll(starters);
            foreach (var st in starters) st.Enabled = false;
        }
        if (Environment.GetEnvironmentVariable("LIVING_BENCH_DEBUG") == "1")
            Console.WriteLine($"  scene {engine.Scenes.CurrentIndex}, traffic root {engine.FindByName(TrafficContent.RootName) != null}, living {LivingWorld.IsOn(engine)}, objects {engine.Objects.Count}");
        if (mode == GAME_MODE.FREE_RIDE && GameManager.player?.CarController is { } c) c.ExternalInput = new VehicleInput(0.25f, 0.5f);
        var clock = Stopwatch.StartNew();
        host.RunFrames(WarmFrames);
        var traffic = new List<TrafficYield>();
        engine.FindAll(traffic);
        long bytes = 0;
        for (int f = 0; f < MeasuredFrames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used == 0) continue;
            bytes += used;
            // Name what the truck was doing: a first knock against a traffic vehicle grows the physics library's contact pools.
            float nearest = float.MaxValue;
            var truck = GameManager.player?.Transform.Position ?? default;
            foreach (var t in traffic) nearest = MathF.Min(nearest, System.Numerics.Vector3.Distance(t.Transform.Position, truck));
            if (Environment.GetEnvironmentVariable("LIVING_BENCH_DEBUG") == "1" || living)
                Console.WriteLine($"    frame {WarmFrames + f}: {used} bytes, nearest traffic {nearest:F1} m from the truck");
        }
        clock.Stop();
        if (Environment.GetEnvironmentVariable("LIVING_BENCH_DEBUG") == "1")
            Console.WriteLine($"  end: scene {engine.Scenes.CurrentIndex}, traffic root {engine.FindByName(TrafficContent.RootName)?.ActiveInHierarchy}, objects {engine.Objects.Count}, status {gm.gameStatus}, screen {GameManager.UI?.CurrentScreen}, lorry {engine.FindByName("TrafficLorry1")?.Behaviours.Count} {engine.FindByName("TrafficLorry1")?.Get<TrafficYield>()?.IsActiveAndEnabled} {engine.FindFirst<AiS>()}");
        if (log.ErrorCount > 0) foreach (var l in lines) if (l.StartsWith("error", StringComparison.Ordinal)) { Console.WriteLine("  " + l); break; }
        return new Result(clock.Elapsed.TotalSeconds / ((WarmFrames + MeasuredFrames) * FrameTime), bytes, traffic.Count, engine.Routines.RunningCount);
    }
}
