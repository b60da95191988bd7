using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Bench;

/// <summary>
/// One driven truck and 20 loose props in the game's own world: its ground (257 x 257 heights, 131k
/// triangles), its trees and rocks with their colliders, the truck starting at the free-ride point. Measures: headless simulated time against real
/// time (goal at least 50x on one core); our physics step (placing, transforms in and out, trigger volumes,
/// the truck's wheels) against the bare physics library stepping the very same bodies and terrain, in one
/// run, in short blocks (A B A B on one copy of the scene, B A B A on a second), over several rounds on each (the ratio of each round, then their median and spread;
/// goal at most 1.15), with what our step adds to the library's per step; bytes allocated per frame while driving after a warm-up (goal 0).
/// The blocks are timed by the CPU time of the stepping thread where the system gives it (Linux), so another
/// process taking the core in the middle of a block does not count against either side; <c>--wall</c> times them
/// by the clock instead.
/// <c>dotnet run -c Release --project bench -- physics [--seconds S] [--rounds R] [--split] [--wall]</c>; for experiments
/// also <c>--substeps N</c>, <c>--iterations N</c>, <c>--ccd 0|1</c>, <c>--grid N</c> (a plain N x N test grid instead
/// of the game's world), <c>--props N</c>.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    public string Description => "physics: simulated vs real time, our step vs the bare library, bytes per frame";

    private static int Grid; // 0: the game's world
    private const float Cell = 2f;

    private static float HeightAt(int x, int z) => 2.5f * MathF.Sin(x * 0.09f) * MathF.Cos(z * 0.07f) + 0.6f * MathF.Sin(x * 0.31f + z * 0.23f);

    private static List<(Vector3 position, Vector3 size, bool sphere, float mass)> Props()
    {
        var list = new List<(Vector3, Vector3, bool, float)>();
        for (int i = 0; i < propCount; i++)
        {
            float a = i * 0.7f;
            var p = new Vector3(MathF.Cos(a) * (20 + i * 2), 8 + i % 5, MathF.Sin(a) * (20 + i * 2));
            bool sphere = i % 3 == 0;
            list.Add((p, sphere ? new Vector3(0.9f) : new Vector3(1.2f, 0.8f, 1.6f), sphere, 40 + i * 5));
        }
        return list;
    }

    private sealed class Autopilot : Behaviour
    {
        public VehicleController? Truck;
        private float stuck, backing;

        protected internal override void EveryFrame()
        {
            if (Truck == null) return;
            float dt = Time.DeltaTime;
            if (backing > 0f)
            {
                // Stuck against a tree or a rock: back away, wheels turned the other way, then drive on.
                backing -= dt;
                Truck.ExternalInput = new VehicleInput(-0.8f, 0f, 1f);
                return;
            }
            stuck = Truck.SpeedKmh < 3f ? stuck + dt : 0f;
            if (stuck > 1.5f)
            {
                stuck = 0f;
                backing = 2.5f;
            }
            // Wide circles that keep it on the terrain, with a slow sway of the steering.
            Truck.ExternalInput = new VehicleInput(0.7f + 0.2f * MathF.Sin((float)Time.ScaledTime * 0.3f), Truck.SpeedKmh < 45f ? 0.8f : 0f);
        }
    }

    private static int substepsOverride;
    private static int propCount = 20;
    private static int iterationsOverride;
    private static bool? ccdOverride;

    private static (Engine engine, VehicleController truck, TerrainCollider terrain) BuildScene()
    {
        var e = new Engine();
        if (substepsOverride > 0) e.Physics.Substeps = substepsOverride;
        if (iterationsOverride > 0) e.Physics.SolverIterations = (iterationsOverride, Math.Max(1, iterationsOverride / 2));
        VehicleController vc;
        TerrainCollider terrain;
        using (e.Building())
        {
            var start = Vector3.Zero;
            float yaw = 0f;
            if (Grid == 0)
            {
                // The game's world as the gameplay scene builds it: ground, trees and rocks with their colliders.
                var map = RidgeHaul.Content.WorldMap.Shared;
                RidgeHaul.Content.WorldScenery.Build(e, map, new SceneObject(e, "World"));
                terrain = e.FindFirst<TerrainCollider>()!;
                var point = RidgeHaul.Content.LevelLayouts.FreeRide(map);
                start = point.Position;
                yaw = point.Yaw;
            }
            else
            {
                var t = new SceneObject(e, "Terrain");
                terrain = t.Add<TerrainCollider>();
                var h = new float[Grid * Grid];
                for (int z = 0; z < Grid; z++)
                    for (int x = 0; x < Grid; x++)
                        h[z * Grid + x] = HeightAt(x, z);
                float half = (Grid - 1) * Cell * 0.5f;
                terrain.SetHeights(h, Grid, Grid, Cell, new Vector3(-half, 0, -half));
            }
            int i = 0;
            foreach (var (position, size, sphere, mass) in Props())
            {
                var o = new SceneObject(e, "Prop" + i++);
                o.Transform.Position = position + new Vector3(start.X, terrain.HeightAt(start.X + position.X, start.Z + position.Z), start.Z);
                if (sphere) o.Add<SphereCollider>().Radius = size.X * 0.5f;
                else o.Add<BoxCollider>().Size = size;
                var rb = o.Add<RigidBody>();
                rb.Mass = mass;
                if (ccdOverride.HasValue) rb.ContinuousCollision = ccdOverride.Value;
            }
            var zone = new SceneObject(e, "Checkpoint");
            zone.Transform.Position = start + new Vector3(0, 2, 40);
            var zc = zone.Add<BoxCollider>();
            zc.Size = new Vector3(30, 6, 4);
            zc.IsTrigger = true;
            var truck = new SceneObject(e, "Truck");
            truck.Transform.Position = start + new Vector3(0, 3, 0);
            truck.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
            truck.Add<BoxCollider>().Size = new Vector3(2.3f, 0.7f, 6.6f);
            var cab = new SceneObject(e, "Cab", truck);
            cab.Transform.LocalPosition = new Vector3(0, 1, 2);
            cab.Add<BoxCollider>().Size = new Vector3(2.3f, 1.5f, 2f);
            truck.Add<RigidBody>();
            vc = truck.Add<VehicleController>();
            vc.ShowOnScreenControls = false;
            truck.Add<Autopilot>().Truck = vc;
        }
        return (e, vc, terrain);
    }

    private static double OursBlock(Engine e, float step, int steps)
    {
        double t0 = BlockClock.Ms();
        for (int i = 0; i < steps; i++) e.Physics.StepOnce(step);
        return BlockClock.Ms() - t0;
    }

    private static double BareBlock(Engine e, float step, int steps)
    {
        double t0 = BlockClock.Ms();
        for (int i = 0; i < steps; i++) e.Physics.StepLibraryOnly(step);
        return BlockClock.Ms() - t0;
    }

    /// <summary>Milliseconds of CPU time the calling thread has used (Linux), or of the clock (elsewhere, or with <c>--wall</c>).</summary>
    private static class BlockClock
    {
        public static bool Wall = !OperatingSystem.IsLinux();

        private struct TimeSpec
        {
            public long Seconds, Nanoseconds;
        }

        private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        public static double Ms()
        {
            if (Wall || ClockGetTime(ThreadCpuTime, out var t) != 0)
                return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
    }

    public int Run(string[] args)
    {
        double seconds = 60;
        int rounds = 7;
        bool split = Array.IndexOf(args, "--split") >= 0;
        if (Array.IndexOf(args, "--wall") >= 0) BlockClock.Wall = true;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--substeps": substepsOverride = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--iterations": iterationsOverride = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--ccd": ccdOverride = v == "1"; break;
                case "--grid": Grid = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--props": propCount = int.Parse(v, CultureInfo.InvariantCulture); break;
                default: continue;
            }
            i++;
        }

        // 1. Simulated against real time, whole headless frames.
        var (engine, truck, terrain) = BuildScene();
        var host = new HeadlessHost(engine);
        host.RunSeconds(5); // warm-up: everything placed, the JIT done
        var sw = Stopwatch.StartNew();
        host.RunSeconds(seconds);
        sw.Stop();
        double ratio = seconds / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"simulated {seconds:F0} s of game time in {sw.Elapsed.TotalSeconds:F3} s: {ratio:F0}x real time (goal >= 50x); truck at {truck.SpeedKmh:F0} km/h, upright {truck.IsUpright}, {truck.WheelsOnGround} wheels down");

        if (split)
        {
            engine.Time.Scale = 0f;
            host.RunSeconds(2);
            var s0 = Stopwatch.StartNew();
            host.RunSeconds(seconds);
            Console.WriteLine($"  frames without physics: {s0.Elapsed.TotalMilliseconds * 1000 / (seconds * 60):F1} us each");
            engine.Time.Scale = 1f;
            var s1 = Stopwatch.StartNew();
            for (int i = 0; i < seconds * 60; i++) engine.Physics.StepOnce(1f / 60f);
            Console.WriteLine($"  physics steps alone: {s1.Elapsed.TotalMilliseconds * 1000 / (seconds * 60):F1} us each");
        }

        // 2. Bytes per frame while driving.
        host.RunSeconds(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 600;
        host.RunFrames(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"allocated {bytes} bytes over {frames} driving frames: {(double)bytes / frames:F1} bytes per frame (goal 0)");
        truck.ShowOnScreenControls = true;
        host.RunSeconds(2);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  with the on-screen controls and gauges shown: {(double)bytes / frames:F1} bytes per frame");

        // 3. Our physics step against the bare library stepping the very same bodies and terrain, in short blocks
        //    so both see the same states (during the library's blocks the truck's wheels rest). Which side goes
        //    first shapes the truck's path (and with it the contacts both sides solve), so one copy of the scene
        //    runs A B A B and a second, built the same, B A B A; the rounds of both make the figure. A first
        //    round on each, not counted, warms both sides.
        const int block = 10, blocks = 60;
        double a = 0, b = 0;
        var ratios = new List<double>();
        var added = new List<double>();
        PhysicsWorld? measured = null;
        foreach (bool oursFirst in new[] { true, false })
        {
            var (ours, _, _) = BuildScene();
            var oursHost = new HeadlessHost(ours);
            oursHost.RunSeconds(3);
            float step = ours.Time.FixedStep;
            measured = ours.Physics;
            for (int r = -1; r < rounds; r++)
            {
                double ra = 0, rb = 0;
                for (int k = 0; k < blocks; k++)
                {
                    if (oursFirst) ra += OursBlock(ours, step, block);
                    rb += BareBlock(ours, step, block);
                    if (!oursFirst) ra += OursBlock(ours, step, block);
                }
                if (r < 0) continue;
                ratios.Add(ra / rb);
                added.Add((ra - rb) * 1000 / (block * blocks));
                a += ra;
                b += rb;
            }
        }
        int total = block * blocks * rounds * 2;
        double perOurs = a * 1000 / total, perBare = b * 1000 / total;
        Console.WriteLine($"physics step ({(BlockClock.Wall ? "wall time" : "thread CPU time")}): ours {perOurs:F1} us (the truck's wheels, transforms and trigger volumes included), the library alone {perBare:F1} us, same {measured!.BodyCount} bodies and {measured.ColliderCount} colliders{(Grid == 0 ? " on the game's ground, trees and rocks" : $" on a {Grid}x{Grid} grid")}");
        Console.WriteLine($"ratio ours/library per round: {BenchProcess.Spread(ratios)} (goal <= 1.15)");
        Console.WriteLine($"ours less the library per step, us: {BenchProcess.Spread(added, "F1")}");
        return 0;
    }
}
