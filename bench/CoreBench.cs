/*
 * Times and weighs a synthetic scene, prints the figures and turns them into an exit code. Run
 * reads the options, then calls three measurements in turn: allocations, call cost and host speed.
 * Each one builds its own scene through BuildScene, so no engine state carries over from one to
 * the next. Each also runs frames before it starts to count, because the first frames include
 * compilation and set-up. The nested behaviours do next to no work, which leaves the engine's own
 * overhead as the bulk of what is seen.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Bench;

/// <summary>
/// The engine core under a busy scene: 1,000 behaviours with a trivial every-frame step, 200 running routines
/// (half waiting scaled seconds on a reused wait, half one frame at a time) and 50 looping tweens that report
/// every step to a named method. Measures the bytes allocated per frame after a warm-up (goal 0), the engine's
/// cost per behaviour call against a bare loop calling the same virtual method on the same objects
/// (A B A B; goal under 50 ns) and the headless host's frames per second.
/// <c>dotnet run -c Release --project bench -- core [--frames N] [--rounds R]</c>
/// </summary>
public sealed class CoreBench : IBenchmark
{
    /// <summary>
    /// Behaviours is also the divisor that turns a frame's cost into a cost per call in Run, so the
    /// scene size and that figure change together.
    /// </summary>
    public const int Behaviours = 1000, Routines = 200, Tweens = 50;

    public string Name => "core";

    public string Description => "frame loop: allocations per frame, cost per behaviour call, headless frames per second";

    private sealed class Ticker : Behaviour
    {
        public int Count;
        protected internal override void EveryFrame() => Count++;
    }

    private sealed class RoutineOwner : Behaviour
    {
        /// <summary>
        /// BuildScene seeds this with the owner's index, so it is not a count from zero; Timed also
        /// derives its wait length from the seed.
        /// </summary>
        public int Steps;
        public bool FrameByFrame;

        /// <summary>
        /// Relies on running after BuildScene has set FrameByFrame and Steps, which happens once
        /// Add has returned. Any earlier, all owners would take the timed branch with the same
        /// wait.
        /// </summary>
        protected internal override void BeforeFirstFrame() => StartRoutine(FrameByFrame ? EveryOtherFrame() : Timed());

        private IEnumerator Timed()
        {
            // Worked out once, before the first increment: seed 0 gives 0.050 s, seed 6 gives
            // 0.056 s and seed 8 gives 0.051 s. The spread keeps the timed routines from all
            // waking on the same frame. Creating the wait outside the loop means that resuming
            // allocates no new one.
            var wait = new Wait(0.05f + 0.001f * (Steps % 7));
            while (true)
            {
                Steps++;
                yield return wait;
            }
        }

        private IEnumerator EveryOtherFrame()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    private sealed class TweenReceiver : Behaviour
    {
        public Vector3 Last;
        public int Updates;

        /// <summary>
        /// Reached through the string "OnValue" in the tween arguments, so a rename here must be
        /// made there too; the compiler will not catch a mismatch.
        /// </summary>
        public void OnValue(Vector3 v)
        {
            Last = v;
            Updates++;
        }
    }

    public int Run(string[] args)
    {
        int frames = 2000, rounds = 4;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option. A trailing "--frames" therefore falls
                // through to the default case and returns 2, while a value that is not a number
                // throws from int.Parse.
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        Console.WriteLine($"scene: {Behaviours} behaviours, {Routines} routines, {Tweens} tweens; {frames} frames per measure, {rounds} rounds");
        long allocated = MeasureAllocations(frames, out int routinesRunning, out int tweensRunning, out long worstFrame);
        double perFrame = allocated / (double)frames;
        Console.WriteLine($"running after warm-up: {routinesRunning} routines, {tweensRunning} tweens");
        Console.WriteLine($"allocated per frame (steady state, {frames} frames): {perFrame:F2} bytes average, {worstFrame} bytes worst frame (goal 0)");

        var (oursNs, bareNs, emptyNs, ratios) = MeasureCallCost(frames, rounds);
        // With 30,000 ns for the engine's frame, 5,000 for the bare loop and 2,000 for the empty
        // engine, this gives 25 ns per call and the marginal figure below gives 23 ns.
        double perCall = (oursNs - bareNs) / Behaviours;
        double marginal = (oursNs - emptyNs - bareNs) / Behaviours;
        Console.WriteLine($"frame with {Behaviours} behaviours: {oursNs / 1000:F1} us; bare loop: {bareNs / 1000:F1} us; empty engine frame: {emptyNs / 1000:F1} us");
        Console.WriteLine($"engine cost per behaviour call: {perCall:F1} ns including the frame's fixed work, {marginal:F1} ns marginal (goal < 50 ns)");
        Console.WriteLine($"frame time ours/bare loop per round: {BenchProcess.Spread(ratios, "F2")}");

        double fps = MeasureHostFps(frames * 2);
        Console.WriteLine($"headless host, full scene: {fps:F0} frames per second");

        // Tests the total rather than the printed average: 8 bytes over 2,000 frames prints as
        // 0.00 yet misses the goal. The marginal cost and the frames per second are only reported
        // and do not affect the exit code.
        bool ok = allocated == 0 && perCall < 50;
        Console.WriteLine(ok ? "goals met" : "goals MISSED");
        return ok ? 0 : 1;
    }

    // ---- the scene --------------------------------------------------------------------------

    private static (Engine Engine, List<Ticker> Tickers) BuildScene(bool routines, bool tweens)
    {
        var engine = new Engine(new Log { WriteToStandardError = true });
        var tickers = new List<Ticker>(Behaviours);
        var receivers = new List<SceneObject>();
        using (engine.Building())
        {
            var root = new SceneObject(engine, "Tickers");
            for (int i = 0; i < Behaviours; i++)
                tickers.Add(new SceneObject(engine, "T" + i.ToString(CultureInfo.InvariantCulture), root).Add<Ticker>());
            if (routines)
            {
                var owners = new SceneObject(engine, "Routines");
                for (int i = 0; i < Routines; i++)
                {
                    var r = new SceneObject(engine, "R" + i.ToString(CultureInfo.InvariantCulture), owners).Add<RoutineOwner>();
                    // Odd indices step frame by frame and even ones wait on time, 100 of each.
                    r.FrameByFrame = i % 2 == 1;
                    r.Steps = i;
                }
            }
            if (tweens)
                for (int i = 0; i < Tweens; i++)
                {
                    var o = new SceneObject(engine, "Tweened" + i.ToString(CultureInfo.InvariantCulture));
                    o.Add<TweenReceiver>();
                    // Collected here so that the tweens can be started after the building scope
                    // has closed.
                    receivers.Add(o);
                }
        }
        for (int i = 0; i < receivers.Count; i++)
        {
            // Durations run from 0.25 s to 0.74 s, so the loops do not all turn round together.
            // Both loop types repeat, which keeps the tweens running through the measurement.
            engine.Tweens.ValueTo(receivers[i], new TweenArgs
            {
                { "from", Vector3.Zero },
                { "to", new Vector3(1f, 2f, 3f) },
                { "time", 0.25f + 0.01f * i },
                { "easetype", EaseType.SineInOut },
                { "looptype", i % 2 == 0 ? LoopType.PingPong : LoopType.Loop },
                { "onupdate", "OnValue" },
            });
        }
        return (engine, tickers);
    }

    private static long MeasureAllocations(int frames, out int routinesRunning, out int tweensRunning, out long worstFrame)
    {
        var (engine, _) = BuildScene(routines: true, tweens: true);
        var host = new HeadlessHost(engine);
        // Warm-up: the JIT's first tiers allocate; measure once the code is optimised.
        host.RunFrames(Math.Max(600, frames / 2));
        // Read before the measured frames, so the printed counts show whether the full load was
        // still running when counting began.
        routinesRunning = engine.Routines.RunningCount;
        tweensRunning = engine.Tweens.RunningCount;
        worstFrame = 0;
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            // The counter covers the calling thread only; allocations made on other threads would
            // not show up.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            total += used;
            if (used > worstFrame) worstFrame = used;
        }
        return total;
    }

    /// <summary>Median nanoseconds per frame: the engine with the tickers, a bare loop over them, an empty engine.</summary>
    private static (double Ours, double Bare, double Empty, List<double> Ratios) MeasureCallCost(int frames, int rounds)
    {
        // Routines and tweens are left out so that the difference from the bare loop comes from
        // stepping behaviours and the frame's fixed work.
        var (engine, tickers) = BuildScene(routines: false, tweens: false);
        var host = new HeadlessHost(engine);
        var empty = new Engine(new Log());
        var emptyHost = new HeadlessHost(empty);
        Behaviour[] bare = tickers.ToArray();

        host.RunFrames(frames);
        emptyHost.RunFrames(frames);
        BareLoop(bare, frames);
        // The empty engine ran last, so this one is made current again before its frames are
        // driven directly. In the loop below, both switches fall outside the timed stretches.
        engine.MakeCurrent();

        var ours = new List<double>();
        var baseline = new List<double>();
        var emptyTimes = new List<double>();
        var clock = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            clock.Restart();
            for (int i = 0; i < frames; i++) engine.RunFrame(1f / 60f);
            ours.Add(clock.Elapsed.TotalNanoseconds / frames);

            clock.Restart();
            BareLoop(bare, frames);
            baseline.Add(clock.Elapsed.TotalNanoseconds / frames);

            empty.MakeCurrent();
            clock.Restart();
            for (int i = 0; i < frames; i++) empty.RunFrame(1f / 60f);
            emptyTimes.Add(clock.Elapsed.TotalNanoseconds / frames);
            engine.MakeCurrent();
        }
        GC.KeepAlive(tickers);
        var ratios = new List<double>();
        // Pairs the two times from the same round, so a slow spell on the machine weighs on both.
        // The result can differ from the ratio of the two medians.
        for (int r = 0; r < ours.Count; r++) ratios.Add(ours[r] / baseline[r]);
        return (Median(ours), Median(baseline), Median(emptyTimes), ratios);
    }

    // The same virtual call on the same objects, with the same checks the engine makes before calling.
    private static void BareLoop(Behaviour[] behaviours, int frames)
    {
        for (int f = 0; f < frames; f++)
            for (int i = 0; i < behaviours.Length; i++)
            {
                var b = behaviours[i];
                if (b.IsActiveAndEnabled) b.EveryFrame();
            }
    }

    private static double MeasureHostFps(int frames)
    {
        var (engine, _) = BuildScene(routines: true, tweens: true);
        var host = new HeadlessHost(engine);
        // Runs before the stopwatch starts, so warm-up does not lower the result.
        host.RunFrames(600);
        var clock = Stopwatch.StartNew();
        host.RunFrames(frames);
        return frames / clock.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values) => BenchProcess.Median(values);
}
