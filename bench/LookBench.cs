using System.Diagnostics;
using System.Globalization;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Platform.Desktop;

namespace RidgeHaul.Bench;

/// <summary>
/// A level (level 1 unless told) in a 1280x720 window, driven by the autopilot, with the picture's effects (sun shadows,
/// multisampling, particles) on against the same drive with them off. Each run is a fresh process; the runs
/// alternate A B A B so a busy machine weighs on both alike. Frame times are counted from a few seconds
/// into the drive (after the scene loads) until the delivery, with the bytes each frame allocates: the goal is
/// that no such frame allocates at all, in any run (each one that did is printed, with when and how much).
/// <c>dotnet run -c Release --project bench -- look [--rounds N] [--seconds S] [--modes off,on,...] [--level N]</c>;
/// a mode is <c>off</c>, <c>on</c> or a list of effects joined by '+' (<c>shadows</c>, <c>msaa</c>, <c>particles</c>).
/// </summary>
public sealed class LookBench : IBenchmark
{
    public string Name => "look";

    public string Description => "level 1 (or --level N) in the window, shadows+multisampling+particles on vs off, A B A B [--rounds N] [--seconds S] [--modes off,on] [--level N]";

    private const double Warmup = 6.0;

    public int Run(string[] args)
    {
        int rounds = 4;
        double seconds = 14;
        var modes = new List<string> { "off", "on" };
        int level = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--modes" when i + 1 < args.Length: modes = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries).ToList(); break;
                case "--level" when i + 1 < args.Length: level = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--child" when i + 3 < args.Length:
                    return Child(args[i + 1], double.Parse(args[i + 2], CultureInfo.InvariantCulture), int.Parse(args[i + 3], CultureInfo.InvariantCulture));
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (!DesktopHost.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine($"look: {why}; run it under xvfb-run");
            return 3;
        }
        var p50 = modes.ToDictionary(m => m, _ => new List<double>());
        var p95 = modes.ToDictionary(m => m, _ => new List<double>());
        var bytes = modes.ToDictionary(m => m, _ => new List<double>());
        int allocatingRuns = 0;
        for (int r = 0; r < rounds; r++)
        {
            // A B A B, starting with the other one every second round.
            var order = r % 2 == 0 ? modes : Enumerable.Reverse(modes).ToList();
            foreach (var m in order)
            {
                var output = RunChild("--child", m, seconds.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture));
                var times = Line(output, "FRAMES ").Split(' ', StringSplitOptions.RemoveEmptyEntries)
                    .Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToList();
                double perFrame = double.Parse(Line(output, "BYTES "), CultureInfo.InvariantCulture);
                times.Sort();
                double a = Quantile(times, 0.5), b = Quantile(times, 0.95);
                p50[m].Add(a);
                p95[m].Add(b);
                bytes[m].Add(perFrame);
                Console.WriteLine($"round {r + 1} {m,-24} frames {times.Count,5}  p50 {a,6:F2} ms  p95 {b,6:F2} ms  {perFrame,6:F1} B/frame  [{Line(output, "STATS ")}]");
                var allocating = Line(output, "ALLOCATING ");
                if (!allocating.StartsWith("0 ", StringComparison.Ordinal))
                {
                    allocatingRuns++;
                    Console.WriteLine($"  frames that allocated: {allocating}");
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine($"median of {rounds} runs (min..max), level {level} at 1280x720, frames after {Warmup:F0} s of the drive:");
        foreach (var m in modes)
            Console.WriteLine($"  {m,-24} p50 {Median(p50[m]),6:F2} ms ({p50[m].Min():F2}..{p50[m].Max():F2})  p95 {Median(p95[m]),6:F2} ms ({p95[m].Min():F2}..{p95[m].Max():F2})  {Median(bytes[m]):F1} B/frame");
        if (modes.Count >= 2)
            Console.WriteLine($"  p95 {modes[^1]} / {modes[0]}: {Median(p95[modes[^1]]) / Math.Max(1e-9, Median(p95[modes[0]])):F2}");
        Console.WriteLine($"runs with a frame that allocated: {allocatingRuns} of {rounds * modes.Count} (goal 0)");
        Console.WriteLine(allocatingRuns == 0 ? "goal met" : "goal MISSED");
        return allocatingRuns == 0 ? 0 : 1;
    }

    /// <summary>One drive in this process with the effects of <paramref name="mode"/>; prints its frame times.</summary>
    private static int Child(string mode, double seconds, int level)
    {
        var engine = new Engine();
        var g = engine.Graphics;
        var parts = mode == "on" ? new[] { "shadows", "msaa", "particles" } : mode == "off" ? Array.Empty<string>() : mode.Split('+');
        g.Shadows = parts.Contains("shadows");
        g.Multisampling = parts.Contains("msaa");
        g.Particles = parts.Contains("particles");
        engine.Particles.Enabled = g.Particles;
        // Frame times are the drawing's own: no cap and no vsync to wait for.
        engine.Options.FrameCap = 0;
        engine.Options.VSync = false;
        GameScenes.Register(engine);
        Autopilot.Attach(engine);
        var dir = Directory.CreateTempSubdirectory("ridgehaul-look-");
        var host = new DesktopHost(engine, new DesktopOptions { Size = (1280, 720), Fullscreen = false, Seconds = seconds + 30 });
        var start = new StartLevel { Level = level };
        host.Drivers.Add(start);
        var times = new List<double>(1 << 16);
        var allocating = new List<(long Frame, double At, long Bytes)>(1024);
        long last = 0, bytesAt = 0, bytes = 0, counted = 0;
        double driveStart = -1;
        bool wasDriving = false;
        host.FramePresented = n =>
        {
            long now = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            bool driving = Driving(engine);
            if (driving && driveStart < 0) driveStart = engine.Time.UnscaledTime;
            double into = engine.Time.UnscaledTime - driveStart;
            // A frame counts when the truck was on the road at its start and its end: the delivery's frame and
            // what follows it (the level complete screen) are not part of the drive.
            if (driving && wasDriving && into > Warmup && last != 0)
            {
                times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                bytes += allocated - bytesAt;
                counted++;
                if (allocated - bytesAt > 0 && allocating.Count < allocating.Capacity) allocating.Add((n, into, allocated - bytesAt));
            }
            wasDriving = driving;
            if (driveStart >= 0 && into > Warmup && (into > Warmup + seconds || !driving)) start.Stop = true;
            last = Stopwatch.GetTimestamp();
            bytesAt = GC.GetAllocatedBytesForCurrentThread();
        };
        engine.Prefs = new FilePreferenceStore(dir.FullName, engine.Log);
        engine.Scenes.Load(GameScenes.Splash);
        int rc = host.Run();
        try { dir.Delete(true); } catch (IOException) { }
        var s = host.LastFrameStats;
        Console.WriteLine("FRAMES " + string.Join(' ', times.Select(t => t.ToString("F3", CultureInfo.InvariantCulture))));
        Console.WriteLine($"ALLOCATING {allocating.Count} of {counted}" + string.Concat(allocating.Take(20).Select(f =>
            string.Create(CultureInfo.InvariantCulture, $", frame {f.Frame} ({f.At:F1} s into the drive) {f.Bytes} B"))));
        Console.WriteLine("BYTES " + (counted > 0 ? bytes / (double)counted : 0).ToString("F1", CultureInfo.InvariantCulture));
        Console.WriteLine($"STATS tris {s.Triangles} shadow tris {s.ShadowTriangles} casters {s.ShadowCasters} draws {s.DrawCalls} shadowed {s.ShadowedDraws} particles {s.Particles} msaa {(g.Multisampling && g.MultisamplingSupported ? "yes" : "no")}");
        return times.Count > 0 ? rc : 1;
    }

    /// <summary>The truck on the road in level 1: the gameplay scene built, the level in play, the truck free to move.</summary>
    private static bool Driving(Engine engine) =>
        engine.Scenes.CurrentIndex == GameScenes.Gameplay && !engine.Scenes.LoadPending && GameManager.HasInstance &&
        GameManager.Instance.gameStatus == GAME_STATUS.GAME_PLAY &&
        GameManager.player is { IsDestroyed: false } p && p.ThisRigidBody is { IsKinematic: false };

    /// <summary>Starts the level from the main menu, as the menus would, and ends the run when told.</summary>
    private sealed class StartLevel : IFrameDriver
    {
        private bool started;
        public int Level = 1;
        private long menuSeenAt = -1;
        public bool Stop;

        public void BeforeFrame(Engine engine) { }

        public bool AfterFrame(Engine engine)
        {
            if (Stop) return false;
            if (started || engine.Scenes.CurrentIndex != GameScenes.Menu || engine.Scenes.LoadPending) return true;
            if (!GameManager.HasInstance || GameManager.UI is not { IsDestroyed: false } ui) return true;
            // The menu's screen manager opens the main menu in its first frames; start after it has.
            if (menuSeenAt < 0) menuSeenAt = engine.FrameCount;
            if (engine.FrameCount < menuSeenAt + 3 || ui.CurrentScreen != SCREEN_NAME.MAIN_MENU) return true;
            started = true;
            var gm = GameManager.Instance;
            gm.selectedVehicle = 1;
            gm.gameStatus = GAME_STATUS.GAME_PLAY;
            gm.GameMode = GAME_MODE.LEVELS;
            gm.currentLevel = Level;
            ui.Show(SCREEN_NAME.LOADING);
            return true;
        }
    }

    private static string RunChild(params string[] args)
    {
        // This process is either the bench's own executable or the dotnet host running its assembly.
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(LookBench).Assembly.Location);
        psi.ArgumentList.Add("look");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the look child {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}");
        return output;
    }

    private static string Line(string output, string prefix)
    {
        foreach (var l in output.Split('\n'))
            if (l.StartsWith(prefix, StringComparison.Ordinal)) return l[prefix.Length..].Trim();
        throw new InvalidOperationException($"the child printed no '{prefix.Trim()}' line:\n{output}");
    }

    private static double Quantile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    private static double Median(List<double> v)
    {
        var s = new List<double>(v);
        s.Sort();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
