using System.Diagnostics;
using System.Globalization;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Bench;

/// <summary>
/// The physics placing the gameplay scene's colliders (the trees, rocks, posts and props, and the ground made
/// ahead under the splash) when a level starts. Each round is a fresh process of this program that plays the
/// game headless as a player goes through it: the splash, the main menu, level 1 chosen through the loading
/// screen, then level 1 again from play (as the level-complete screen's buttons do). For each of the two loads it
/// measures, from the load to the truck being free to drive: the physics steps that placed something (their
/// placing alone and the whole step, milliseconds and bytes), the worst frame, the bytes allocated and the
/// garbage collections. Prints the median and spread of each over the rounds. Goal: no placing step over 10 ms.
/// The rounds run the game's own Release build (compiled ahead of time) with this benchmark beside it when there is
/// one, else (or with --jit) this benchmark's copies, which the first load also pays to compile.
/// <c>dotnet run -c Release --project bench -- placing [--rounds R] [--jit]</c> (5 rounds by default); with
/// PLACING_BENCH_TYPES=1 each round also names the types its loads allocate most (the runtime's samples, one about
/// every 100 KB).
/// </summary>
public sealed class PlacingBench : IBenchmark
{
    public string Name => "placing";

    public string Description => "placing a level's colliders as it starts: time and bytes of the placing steps, in fresh processes";

    private const string ChildFlag = "--child";

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == ChildFlag) return Child();
        int rounds = 5;
        bool jit = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length: rounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--jit": jit = true; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        // The rounds run the game's own build (compiled ahead of time, as a player runs it) with this benchmark beside
        // it, when there is one; else, or with --jit, this benchmark's copies, compiled as they run.
        string? staged = jit ? null : StageWithGame();
        Console.WriteLine(staged != null
            ? "the game's own build, compiled ahead of time, with this benchmark beside it"
            : "this benchmark's copy of the game, compiled as it runs (the first load pays for compiling)");
        try
        {
            return Rounds(rounds, staged);
        }
        finally
        {
            if (staged != null) try { Directory.Delete(staged, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A temporary folder with the game's output (src/RidgeHaul's, compiled ahead of time by a Release build on x64
    /// Linux) and this benchmark's own files over it; null when there is no such build.
    /// </summary>
    private static string? StageWithGame()
    {
        var here = AppContext.BaseDirectory;
        var game = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", "src", "RidgeHaul", "bin",
            new DirectoryInfo(here).Parent!.Name, "net10.0"));
        if (!File.Exists(Path.Combine(game, "RidgeHaul.dll")) || !Directory.Exists(Path.Combine(game, "linux-x64"))) return null;
        var dir = Path.Combine(Path.GetTempPath(), "ridgehaul-placing-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(game, file);
            if (rel.StartsWith("linux-x64", StringComparison.Ordinal)) continue; // the publish's own copy
            var to = Path.Combine(dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        foreach (var name in new[] { "Bench.dll", "Bench.deps.json", "Bench.runtimeconfig.json", "Playthrough.dll" })
            File.Copy(Path.Combine(here, name), Path.Combine(dir, name), overwrite: true);
        return dir;
    }

    private int Rounds(int rounds, string? staged)
    {
        var results = new List<Dictionary<string, double>>();
        bool types = Environment.GetEnvironmentVariable("PLACING_BENCH_TYPES") == "1";
        for (int r = 0; r < rounds; r++)
        {
            var psi = BenchProcess.StartInfo(Name);
            if (staged != null)
            {
                psi = new ProcessStartInfo(BenchProcess.DotnetHost())
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                psi.ArgumentList.Add("exec");
                psi.ArgumentList.Add(Path.Combine(staged, "Bench.dll"));
                psi.ArgumentList.Add(Name);
            }
            psi.ArgumentList.Add(ChildFlag);
            psi.Environment["DOTNET_TieredPGO"] = "0"; // as the game runs
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"round {r + 1} failed (exit {p.ExitCode}):\n{output}{err.Result}");
                return 1;
            }
            var figures = new Dictionary<string, double>();
            foreach (var line in output.Split('\n'))
            {
                if (types && line.Contains(" types ", StringComparison.Ordinal)) Console.WriteLine($"round {r + 1}, {line.Trim()}");
                var parts = line.Trim().Split(' ');
                if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) figures[parts[0]] = v;
            }
            results.Add(figures);
        }
        bool ok = true;
        foreach (var load in new[] { "first", "reload" })
        {
            Console.WriteLine($"{(load == "first" ? "level 1 from the main menu" : "level 1 again from play")} ({rounds} fresh processes):");
            Line(results, load, "steps", "  steps that placed something", "F0");
            Line(results, load, "placedColliders", "  colliders in the world after the load", "F0");
            Line(results, load, "worstPlacingMs", "  worst placing step, ms (goal at most 10)", "F2");
            Line(results, load, "worstPlacingSyncMs", "    of it placing, ms", "F2");
            Line(results, load, "placingBytes", "  bytes allocated by the placing steps", "F0");
            Line(results, load, "worstFrameMs", "  worst frame from the load to driving, ms", "F2");
            Line(results, load, "frameBytes", "  bytes allocated from the load to driving", "F0");
            Line(results, load, "gen0", "  collections from the load to driving (gen 0)", "F0");
            Line(results, load, "gen2", "  collections from the load to driving (gen 2)", "F0");
            ok &= BenchProcess.Median(results.Select(f => f.GetValueOrDefault(load + ".worstPlacingMs", double.NaN)).ToList()) <= 10.0;
        }
        Console.WriteLine(ok ? "goal met" : "goal MISSED");
        return ok ? 0 : 1;
    }

    private static void Line(List<Dictionary<string, double>> results, string load, string key, string label, string format) =>
        Console.WriteLine($"{label}: {BenchProcess.Spread(results.Select(f => f.GetValueOrDefault(load + "." + key, double.NaN)).ToList(), format)}");

    // ---- one round, in its own process ----------------------------------------------------------------

    private static int Child()
    {
        var engine = new Engine(new Log { WriteToStandardError = false });
        GameScenes.Register(engine);
        engine.AdSettings.NeverReady = true;
        var host = new HeadlessHost(engine);
        engine.Scenes.Load(GameScenes.Splash);
        if (!host.RunUntil(() => engine.Scenes.CurrentIndex == GameScenes.Menu && !engine.Scenes.LoadPending &&
                                  GameManager.UI is { IsDestroyed: false } ui && ui.CurrentScreen == SCREEN_NAME.MAIN_MENU, 20))
        {
            Console.Error.WriteLine("the main menu never showed");
            return 1;
        }
        host.RunSeconds(1); // a player takes a moment over the menus
        if (!Measure(engine, host, "first", fromMenu: true)) return 1;
        host.RunSeconds(2);
        if (!Measure(engine, host, "reload", fromMenu: false)) return 1;
        return 0;
    }

    private static bool Measure(Engine engine, HeadlessHost host, string name, bool fromMenu)
    {
        var gm = GameManager.Instance;
        gm.selectedVehicle = 1;
        gm.gameStatus = GAME_STATUS.GAME_PLAY;
        gm.GameMode = GAME_MODE.LEVELS;
        gm.currentLevel = 1;
        long loads = engine.Scenes.LoadCount;
        var physics = engine.Physics;
        var probe = new PlacingTimes();
        physics.PlacingProbe = probe;
        long lastPlacingStep = probe.Last.Step;
        int steps = 0;
        double worstPlacing = 0, worstPlacingSync = 0, worstFrame = 0;
        long placingBytes = 0, frameBytes = 0;
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        if (fromMenu) GameManager.UI!.Show(SCREEN_NAME.LOADING);
        else engine.Scenes.Load(GameScenes.Gameplay);
        using var samples = Environment.GetEnvironmentVariable("PLACING_BENCH_TYPES") == "1" ? new AllocationSamples() : null;
        int settled = 0;
        for (int frame = 0; frame < 1200 && settled < 30; frame++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (engine.Scenes.LoadCount == loads) continue; // still on the way to the load
            worstFrame = Math.Max(worstFrame, ms);
            frameBytes += engine.Stats.LastFrameAllocatedBytes;
            var placing = probe.Last;
            if (placing.Step != lastPlacingStep)
            {
                lastPlacingStep = placing.Step;
                steps++;
                worstPlacing = Math.Max(worstPlacing, placing.StepMs);
                worstPlacingSync = Math.Max(worstPlacingSync, placing.SyncMs);
                placingBytes += placing.StepBytes;
            }
            settled = Playing(engine) ? settled + 1 : 0;
        }
        if (settled < 30)
        {
            Console.Error.WriteLine($"{name}: level 1 never became playable");
            return false;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"{name}.steps {steps.ToString(inv)}");
        Console.WriteLine($"{name}.placedColliders {physics.ColliderCount.ToString(inv)}");
        Console.WriteLine($"{name}.worstPlacingMs {worstPlacing.ToString("F3", inv)}");
        Console.WriteLine($"{name}.worstPlacingSyncMs {worstPlacingSync.ToString("F3", inv)}");
        Console.WriteLine($"{name}.placingBytes {placingBytes.ToString(inv)}");
        Console.WriteLine($"{name}.worstFrameMs {worstFrame.ToString("F3", inv)}");
        Console.WriteLine($"{name}.frameBytes {frameBytes.ToString(inv)}");
        Console.WriteLine($"{name}.gen0 {(GC.CollectionCount(0) - gen0).ToString(inv)}");
        Console.WriteLine($"{name}.gen2 {(GC.CollectionCount(2) - gen2).ToString(inv)}");
        if (samples != null) Console.WriteLine($"{name} types {samples.Summary()}");
        return true;
    }

    /// <summary>Driving in the gameplay scene: the HUD up, the truck free to move.</summary>
    private static bool Playing(Engine engine)
    {
        if (engine.Scenes.CurrentIndex != GameScenes.Gameplay || engine.Scenes.LoadPending) return false;
        if (!GameManager.HasInstance || GameManager.Instance.gameStatus != GAME_STATUS.GAME_PLAY) return false;
        var p = GameManager.player;
        return p is { IsDestroyed: false } && p.Object.ActiveInHierarchy && p.ThisRigidBody is { IsKinematic: false } &&
               GameManager.UI is { IsDestroyed: false } ui && ui.CurrentScreen == SCREEN_NAME.GAME_PLAY;
    }

    /// <summary>What the last step that placed colliders or bodies cost: its placing and its whole, time and bytes.</summary>
    private struct PlacingCost
    {
        public long Step;
        public double SyncMs, StepMs;
        public long SyncBytes, StepBytes;
    }

    /// <summary>Times the physics steps that place colliders or bodies, through the world's placing probe.</summary>
    private sealed class PlacingTimes : IPlacingProbe
    {
        private long t0, t1, b0, b1;

        public PlacingCost Last;

        public void PlacingBegins()
        {
            t0 = Stopwatch.GetTimestamp();
            b0 = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Placed()
        {
            t1 = Stopwatch.GetTimestamp();
            b1 = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Stepped(long step)
        {
            long t2 = Stopwatch.GetTimestamp();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            Last = new PlacingCost
            {
                Step = step,
                SyncMs = (t1 - t0) * 1000.0 / Stopwatch.Frequency,
                StepMs = (t2 - t0) * 1000.0 / Stopwatch.Frequency,
                SyncBytes = b1 - b0,
                StepBytes = b2 - b0,
            };
        }
    }

    /// <summary>The runtime's allocation samples (about one per 100 KB) counted by type while it lives.</summary>
    private sealed class AllocationSamples : System.Diagnostics.Tracing.EventListener
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> counts = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i >= 0 && e.Payload![i] is string type) counts.AddOrUpdate(type, 1, (_, n) => n + 1);
        }

        public string Summary() => string.Join(", ", counts.OrderByDescending(kv => kv.Value).Take(12).Select(kv => $"{kv.Key} x{kv.Value}"));
    }
}
