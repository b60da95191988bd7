/*
 * Puts the desktop renderer, the real game and the audio device through runs that need a display
 * or a sound device. TestWorld.Build makes one fixed scene, which WindowBench shows and
 * RenderBench measures. RenderBench starts itself again as child processes: the children print
 * lines that begin with a fixed word (FRAMES, FLOOR, ALLOC, STATS, FIRST_FRAME), and the parent
 * finds them by that word and turns them into medians and ratios. Inside a segment, the Turns
 * driver hooks into the host's frame loop and switches between timing frames, recording them and
 * replaying the recordings. GameWindowBench and AudioDeviceBench stand apart and share only the
 * way they are run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RidgeHaul.Platform;
using RidgeHaul.Platform.Desktop;
using Color = RidgeHaul.Platform.Color;
using Image = RidgeHaul.Platform.Image;
using Mesh = RidgeHaul.Platform.Mesh;
using RlColor = Raylib_cs.Color;

namespace RidgeHaul.Bench;

/// <summary>
/// The renderer's test world: a 64x64-cell height field in chunks, 1,000 instanced rocks and trees, a few
/// composite objects (a red marker on the camera's right, a blue one on its left), 40 labels whose numbers
/// change once a second and 20 images, some of them filled.
/// </summary>
internal static class TestWorld
{
    /// <summary>
    /// Props is split evenly by Build, 500 rocks and 500 trees. Labels and Images are also printed
    /// in RenderBench's report, so the text follows a change here.
    /// </summary>
    public const int Labels = 40, Images = 20, Props = 1000;

    /// <summary>
    /// What Build made, for callers that adjust or inspect it before running. Rocks holds the rocks
    /// alone, not the trees, and LabelList stays empty when Build is told to leave the UI out.
    /// </summary>
    public sealed class World
    {
        public HeightField Field = null!;
        public TerrainRenderer Terrain = null!;
        public InstancedProps Rocks = null!;
        public List<MeshRenderer> Renderers = new();
        public List<Label> LabelList = new();
        public Camera Camera = null!;
    }

    /// <summary>Changes every label's number once a second of unscaled time (numbers are cached strings).</summary>
    private sealed class TickingLabels : Behaviour
    {
        public List<Label> Labels = new();
        private double next = 1;
        private int tick;

        protected internal override void EveryFrame()
        {
            // One change per frame at most. Adding 1 to the due time, rather than restarting from
            // now, keeps the ticks on whole seconds: a tick seen at 1.02 s still leaves the next
            // due at 2. After a long stall the missed ticks come one per frame.
            if (Time.UnscaledTime < next) return;
            next += 1;
            tick++;
            // The result stays within 0 to 9, the numbers Build has already encoded for each
            // label, so a change needs no new text. At tick 3 label 9 shows (3 + 9) % 10 = 2.
            for (int i = 0; i < Labels.Count; i++) Labels[i].SetNumber((tick + i) % 10);
        }
    }

    /// <summary>An arrow drawn in the immediate-mode pass, turning slowly about its centre.</summary>
    private sealed class GuiArrow : Behaviour
    {
        public Sprite? Picture;

        protected internal override void OnGuiPass(Gui gui)
        {
            var centre = new Vector2(gui.ScreenWidth - 90, gui.ScreenHeight / 2f);
            // 45 degrees a second, so a full turn takes 8 seconds; at 10 s the 450 degrees wrap to
            // 90. The wrap is done in double before narrowing to float, so the angle stays
            // fine-grained however long the run lasts.
            gui.RotateAroundPivot((float)(Time.UnscaledTime * 45.0 % 360.0), centre);
            gui.Color = Color.Hex(0xFFFFFF, 0.9f);
            gui.DrawTexture(Rect.FromCenter(centre, new Vector2(96, 96)), Picture);
            // Drops the rotation set above; without this the bar below would swing round the
            // arrow's centre too.
            gui.Matrix = System.Numerics.Matrix3x2.Identity;
            gui.Color = Color.Hex(0x000000, 0.35f);
            gui.DrawRect(new Rect(gui.ScreenWidth - 150, gui.ScreenHeight / 2f + 60, 120, 16));
        }
    }

    /// <summary>
    /// Builds the picture in memory, row by row with four bytes a pixel, so the scene needs no
    /// image file. The head grows from nothing at row 0 to 30 pixels wide at row 15, and the shaft
    /// takes over from row 16.
    /// </summary>
    private static Sprite MakeArrow()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // An arrow pointing up: a triangle head over a shaft.
                bool head = y < 16 && Math.Abs(x - 15.5f) < y;
                // The centre lies between columns 15 and 16, hence 15.5: a distance under 5 keeps
                // columns 11 to 20, a shaft 10 pixels wide.
                bool shaft = y >= 16 && Math.Abs(x - 15.5f) < 5f;
                int i = (y * n + x) * 4;
                // The colour is written to the transparent pixels as well; only the alpha cuts out
                // the shape.
                px[i] = 240; px[i + 1] = 70; px[i + 2] = 40; px[i + 3] = head || shaft ? (byte)255 : (byte)0;
            }
        return new Sprite("Arrow", n, n, px);
    }

    /// <summary>
    /// Fills the engine with the scene and returns the handles to it. Nothing here depends on the
    /// time or the machine's state, so separate processes measure the same scene. Without ui the
    /// canvas, with its images, labels, arrow and title, is left out.
    /// </summary>
    public static World Build(Engine engine, bool ui = true)
    {
        var w = new World();
        // Held until the method returns, so all the objects below are added inside this one
        // building scope.
        using var building = engine.Building();
        var look = new SceneObject(engine, "Look").Add<WorldLook>();
        look.FogStart = 80;
        look.FogEnd = 260;

        // 64 cells of 4 units starting at -128 reach +128, which centres the field on the origin.
        var field = new HeightField(64, 64, 4f, new Vector3(-128, 0, -128));
        // The two waves add up to at most 6 + 3 = 9 units above or below zero.
        field.Fill((x, z) => 6f * MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.04f) + 3f * MathF.Sin((x + z) * 0.11f));
        w.Field = field;
        var terrain = new SceneObject(engine, "Terrain").Add<TerrainRenderer>();
        terrain.Field = field;
        w.Terrain = terrain;

        // The fixed seed gives the same layout in each run, which keeps rounds comparable. The
        // draws are taken in a fixed order (x, z, turn, size), so one more draw in the loop would
        // move all the props after it.
        var rng = new Random(7);
        var rock = new MeshBuilder()
            .Sphere(0.9f, 6, 4, Color.Hex(0x8A8580), MeshBuilder.Pose(new Vector3(0, 0.4f, 0), default, new Vector3(1.2f, 0.7f, 1f)))
            .ToMesh("Rock");
        var tree = new MeshBuilder()
            .Cylinder(0.25f, 2f, 6, Color.Hex(0x6B4A2B), MeshBuilder.Pose(new Vector3(0, 1f, 0)))
            .Cone(1.4f, 3.5f, 7, Color.Hex(0x2F6B2F), MeshBuilder.Pose(new Vector3(0, 3.5f, 0)))
            .ToMesh("Tree");
        var rocks = new SceneObject(engine, "Rocks").Add<InstancedProps>();
        rocks.Mesh = rock;
        var trees = new SceneObject(engine, "Trees").Add<InstancedProps>();
        trees.Mesh = tree;
        for (int i = 0; i < Props; i++)
        {
            // From -120 up to 120, which leaves 8 units between the props and the field's edge, so
            // the height sampled next is always on the field.
            float x = (float)(rng.NextDouble() * 240 - 120), z = (float)(rng.NextDouble() * 240 - 120);
            var p = new Vector3(x, field.SampleHeight(x, z), z);
            // Even numbers become rocks of size 0.6 to 1.6, odd ones trees of size 0.7 to 1.3,
            // both turned at random so that the instances' matrices differ.
            if (i % 2 == 0) rocks.Add(p, (float)rng.NextDouble() * 360f, 0.6f + (float)rng.NextDouble());
            else trees.Add(p, (float)rng.NextDouble() * 360f, 0.7f + (float)rng.NextDouble() * 0.6f);
        }
        w.Rocks = rocks;

        // The camera stands at the south edge looking north (+z); red is put to its right (+x), blue to its left.
        var camObj = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        // 9 units above the ground at z = -40. The look direction is the target, 2 units above the
        // ground at the origin, minus this position, so moving the camera keeps it aimed at the
        // centre.
        var camPos = new Vector3(0, field.SampleHeight(0, -40) + 9f, -40);
        camObj.Transform.Position = camPos;
        camObj.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, field.SampleHeight(0, 0) + 2f, 0) - camPos, MathUtil.Up);
        w.Camera = camObj.Add<Camera>();
        // The farthest corner of the field is about 211 units away on the ground, so the far plane
        // cuts none of it off; what goes undrawn is decided by the view's sides and the renderer.
        w.Camera.FarPlane = 600;

        var marker = new MeshBuilder()
            .Box(new Vector3(2, 6, 2), Color.White, MeshBuilder.Pose(new Vector3(0, 3, 0)))
            .Sphere(1.6f, 10, 6, Color.White, MeshBuilder.Pose(new Vector3(0, 7, 0)))
            .ToMesh("Marker");
        // Both markers share one white mesh and differ by tint alone, so they show at a glance
        // whether left and right are mirrored.
        foreach (var (name, x, color) in new[] { ("Right", 12f, Color.Hex(0xD03020)), ("Left", -12f, Color.Hex(0x2050D0)) })
        {
            var o = new SceneObject(engine, name);
            o.Transform.Position = new Vector3(x, field.SampleHeight(x, -10), -10);
            var r = o.Add<MeshRenderer>();
            r.Mesh = marker;
            r.Tint = color;
            w.Renderers.Add(r);
        }
        var truck = new MeshBuilder()
            .Box(new Vector3(2.4f, 1.0f, 6f), Color.Hex(0x444444), MeshBuilder.Pose(new Vector3(0, 1.0f, 0)))
            .Box(new Vector3(2.4f, 1.8f, 1.8f), Color.Hex(0xE0A020), MeshBuilder.Pose(new Vector3(0, 2.3f, 2.0f)))
            .Box(new Vector3(2.4f, 2.0f, 3.6f), Color.Hex(0x3A7A3A), MeshBuilder.Pose(new Vector3(0, 2.5f, -1.2f)))
            .Wedge(new Vector3(2.2f, 0.6f, 0.8f), Color.Hex(0x222222), MeshBuilder.Pose(new Vector3(0, 1.8f, 3.3f), new Vector3(0, 180, 0)));
        for (int k = 0; k < 6; k++)
        {
            // k / 2 picks the axle (z of -2, 0 or 2) and k % 2 the side. Wheel 3, for example,
            // lands on the middle axle at x = 1.3.
            float zz = -2f + (k / 2) * 2f, xx = k % 2 == 0 ? -1.3f : 1.3f;
            // The 90 degrees about z lay the cylinder's axis across the truck. Its centre is as
            // high as its radius, 0.55, so the wheel just touches the truck's ground level.
            truck.Cylinder(0.55f, 0.45f, 10, Color.Hex(0x151515), MeshBuilder.Pose(new Vector3(xx, 0.55f, zz), new Vector3(0, 0, 90)));
        }
        var truckObj = new SceneObject(engine, "Truck");
        truckObj.Transform.Position = new Vector3(0, field.SampleHeight(0, -20), -20);
        truckObj.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 30, 0));
        var tr = truckObj.Add<MeshRenderer>();
        tr.Mesh = truck.ToMesh("Truck");
        w.Renderers.Add(tr);

        if (ui)
        {
            var canvasObj = new SceneObject(engine, "Canvas");
            canvasObj.Add<Canvas>();
            var ticking = canvasObj.Add<TickingLabels>();
            var sprite = MakeSprite();
            for (int i = 0; i < Images; i++)
            {
                var o = new SceneObject(engine, "Image" + i, canvasObj);
                var rect = o.Add<LayoutRect>();
                rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0);
                rect.Pivot = new Vector2(0, 0);
                rect.Size = new Vector2(56, 56);
                // A row along the bottom left in steps of 62. The twentieth image starts at 20 +
                // 19 * 62 = 1198 and ends at 1254, within a width of 1280.
                o.Transform.LocalPosition = new Vector3(20 + i * 62, 20, 0);
                if (i % 4 == 3) o.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 20));
                var img = o.Add<Image>();
                // Sprite, fill mode and rotation all follow from i, so they come in fixed
                // combinations: modes 0 and 2 get the ring, modes 1 and 3 a plain colour, and only
                // mode 3 is rotated.
                img.Sprite = i % 2 == 0 ? sprite : null;
                img.Color = i % 2 == 0 ? Color.White : Color.Hex(0x3070C0, 0.85f);
                img.FillMode = (ImageFill)(i % 4);
                // Runs from 0.3 to 0.965 over the 20 images, so none is completely filled and the
                // fill modes have a part to cut away.
                img.FillAmount = 0.3f + 0.035f * i;
            }
            for (int i = 0; i < Labels; i++)
            {
                var o = new SceneObject(engine, "Label" + i, canvasObj);
                var rect = o.Add<LayoutRect>();
                rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
                rect.Pivot = new Vector2(0, 1);
                rect.Size = new Vector2(150, 40);
                // Eight columns going right and five rows going down from the top left corner;
                // label 39 sits in column 7, row 4, at (1105, -212).
                o.Transform.LocalPosition = new Vector3(20 + (i % 8) * 155, -20 - (i / 8) * 48, 0);
                var label = o.Add<Label>();
                // Three sizes, 24, 30 and 36. The alignment below uses the same remainder, so each
                // size goes with one alignment.
                label.FontSize = 24 + (i % 3) * 6;
                label.Align = (TextAlign)(i % 3);
                label.Text = "Score";
                // Every number the labels will show, encoded once before measuring.
                for (int n = 0; n < 10; n++) { label.SetNumber(n); _ = label.Utf8; }
                // The number TickingLabels would give at tick 0, so its first tick moves each
                // label on by exactly one.
                label.SetNumber(i % 10);
                w.LabelList.Add(label);
                ticking.Labels.Add(label);
            }
            canvasObj.Add<GuiArrow>().Picture = MakeArrow();
            var title = new SceneObject(engine, "Title", canvasObj);
            var tRect = title.Add<LayoutRect>();
            tRect.AnchorMin = tRect.AnchorMax = new Vector2(0.5f, 0.5f);
            tRect.Size = new Vector2(900, 90);
            var t = title.Add<Label>();
            t.Text = "RidgeHaul — red right, blue left";
            t.FontSize = 52;
            t.Color = Color.Hex(0xFFE070);
        }
        return w;
    }

    /// <summary>
    /// Pixels between 9 and 15 from the centre make the ring, which just fits the 32-pixel square.
    /// The rest is dark and partly transparent (alpha 160), so drawing it needs blending over the
    /// scene behind.
    /// </summary>
    private static Sprite MakeSprite()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                bool ring = Math.Abs(MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f)) - 12f) < 3f;
                px[i] = ring ? (byte)250 : (byte)40;
                px[i + 1] = ring ? (byte)200 : (byte)40;
                px[i + 2] = ring ? (byte)40 : (byte)50;
                px[i + 3] = ring ? (byte)255 : (byte)160;
            }
        return new Sprite("Ring", n, n, px);
    }
}

/// <summary>Opens the real window on the test world for some seconds, optionally keeping a screenshot.</summary>
public sealed class WindowBench : IBenchmark
{
    public string Name => "window";
    public string Description => "the desktop window on the renderer's test world [--seconds S] [--screenshot FILE] [--fullscreen] [--detail METRES] [--chunk CELLS]";

    /// <summary>
    /// An option without its value fails its when clause and falls through to the default case, so
    /// it is reported as unknown and ends with 2; otherwise the host's own exit code is returned.
    /// </summary>
    public int Run(string[] args)
    {
        double seconds = 2;
        string? shot = null;
        bool? full = null;
        // Null means the option was not given, and the terrain then keeps its own setting.
        float? detail = null;
        int? chunk = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
                case "--fullscreen": full = true; break;
                case "--detail" when i + 1 < args.Length: detail = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--chunk" when i + 1 < args.Length: chunk = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var engine = new Engine();
        var world = TestWorld.Build(engine);
        // Applied after the world is built and before the window runs, so the first frame drawn
        // already uses these settings.
        if (detail is float d) world.Terrain.DetailDistance = d;
        if (chunk is int c) world.Terrain.ChunkCells = c;
        var host = new DesktopHost(engine, new DesktopOptions { Size = (1280, 720), Fullscreen = full ?? false, Seconds = seconds, ScreenshotPath = shot });
        int rc = host.Run();
        var s = host.LastFrameStats;
        Console.WriteLine($"draw calls {s.DrawCalls}, triangles {s.Triangles}, instances {s.Instances}, culled {s.CulledObjects}, chunks near {s.TerrainChunksNear} far {s.TerrainChunksFar}");
        return rc;
    }
}

/// <summary>
/// Our renderer against its floor: our own frames of the test world, recorded call by call (the same meshes,
/// materials, matrices, uniforms, states and 2D), replayed with Raylib-cs's calls alone, in blocks that take turns
/// in one window at 1280x720, uncapped; so the ratio is the engine's own work per frame (the scene's walk, the
/// culling, the ordering, the UI's draw lists and text layout). The bytes allocated per frame by our frame;
/// start-up to the first presented frame against a bare window presenting one frame.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";
    public string Description => "renderer vs its own frames replayed with raw raylib calls, in turns [--frames N] [--warmup N] [--rounds N] [--starts N]";

    /// <summary>
    /// Shared by the segment's window and both start-up children, so the figures compare windows of
    /// one size.
    /// </summary>
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Parent and child in one: the child options return from inside the parsing loop, while a
    /// plain run goes on to start the children. Exit codes are 2 for a bad option and 3 for no
    /// display. The goals are only printed beside the figures and do not change the result.
    /// </summary>
    public int Run(string[] args)
    {
        int frames = 200, warmup = 90, starts = 3, rounds = 5;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--starts" when i + 1 < args.Length: starts = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--child-ours": return ChildOurs();
                // Takes the warm-up first and the frame count second, the order in which the
                // parent passes them. The index need not move past the values because this
                // returns.
                case "--segment" when i + 2 < args.Length: return Segment(int.Parse(args[i + 1], CultureInfo.InvariantCulture), int.Parse(args[i + 2], CultureInfo.InvariantCulture));
                case "--child-bare": return ChildBare();
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        // Asked before any child is started, so a machine without a display gets one clear message
        // instead of a failed child.
        if (!DesktopHost.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine($"render: {why} (run under xvfb-run)");
            return 3;
        }
        // Each segment runs in a process of its own (the window library does not take many windows in one
        // process well); in it our frames and the floor's take turns in blocks.
        var ours = new List<double>();
        var floor = new List<double>();
        // One ratio per round, taken from blocks that alternated in the same process, so a slow
        // spell of the machine weighs on both sides. The pooled lists above serve the overall
        // medians and percentiles.
        var ratios = new List<double>();
        long allocated = 0, worstFrame = 0;
        string stats = "";
        for (int round = 0; round < rounds; round++)
        {
            var a = RunChild("--segment", warmup.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture));
            var times = Numbers(a, "FRAMES ");
            var replayed = Numbers(a, "FLOOR ");
            var alloc = Numbers(a, "ALLOC ");
            stats = Line(a, "STATS ");
            ours.AddRange(times);
            floor.AddRange(replayed);
            // ALLOC holds two numbers, the segment's total and its worst frame: totals are summed
            // over the rounds, worst frames compared.
            allocated += (long)alloc[0];
            worstFrame = Math.Max(worstFrame, (long)alloc[1]);
            ratios.Add(Median(times) / Median(replayed));
            Console.WriteLine($"round {round + 1}: ours median {Median(times):F2} ms, floor median {Median(replayed):F2} ms, ratio {ratios[^1]:F3}");
        }
        double mo = Median(ours), mb = Median(floor);
        Console.WriteLine($"world: {stats}, {TestWorld.Labels} labels, {TestWorld.Images} images");
        Console.WriteLine($"frame time  ours:  median {mo:F2} ms, p95 {P95(ours):F2} ms");
        Console.WriteLine($"frame time  floor: median {mb:F2} ms, p95 {P95(floor):F2} ms (our recorded frames replayed with the library's calls alone)");
        Console.WriteLine($"ratio ours/floor, frame time, per round: {BenchProcess.Spread(ratios)} (goal <= 1.1)");
        Console.WriteLine($"allocated per frame (steady state, {rounds * frames} frames): {allocated / (double)(rounds * frames):F1} bytes average, {worstFrame} bytes worst frame");

        var so = new List<double>();
        var sb = new List<double>();
        var sr = new List<double>();
        // The two kinds of start alternate and are divided pair by pair, so a change in the
        // machine's load between pairs touches both. With --starts 0 the medians read 0 and the
        // spread says there were no rounds.
        for (int i = 0; i < starts; i++)
        {
            so.Add(Child("--child-ours"));
            sb.Add(Child("--child-bare"));
            sr.Add(so[^1] / sb[^1]);
        }
        double mso = Median(so), msb = Median(sb);
        Console.WriteLine($"start-up to first frame  ours: median {mso * 1000:F0} ms, bare window: median {msb * 1000:F0} ms; ratio per pair {BenchProcess.Spread(sr, "F2")} (goal <= 3)");
        return 0;
    }

    /// <summary>
    /// The child's side of a round. Times are written in round-trip form with the invariant
    /// culture, as Numbers reads them back, so no digits are lost and a decimal comma can't break
    /// the parsing.
    /// </summary>
    private static int Segment(int warmup, int frames)
    {
        // Raylib logs to standard output, where the parent looks for its lines; this keeps the
        // informational ones out.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var (times, floor, bytes, worst, st) = RunSegment(warmup, frames);
        Console.WriteLine("FRAMES " + string.Join(" ", times.Select(t => t.ToString("R", CultureInfo.InvariantCulture))));
        Console.WriteLine("FLOOR " + string.Join(" ", floor.Select(t => t.ToString("R", CultureInfo.InvariantCulture))));
        Console.WriteLine($"ALLOC {bytes} {worst}");
        Console.WriteLine($"STATS {st.Triangles} triangles in {st.DrawCalls} draws ({st.Instances} instances, {st.CulledObjects} culled, terrain chunks near {st.TerrainChunksNear} far {st.TerrainChunksFar})");
        return 0;
    }

    /// <summary>
    /// Returns the rest of the first line that starts with the prefix, trimmed, and passes over
    /// other output such as the PHASES lines. A missing line throws with the whole output in the
    /// message, since no figure could stand in for it.
    /// </summary>
    private static string Line(string output, string prefix)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..].Trim();
        throw new InvalidOperationException($"a bench segment reported no '{prefix.Trim()}' line: {output}");
    }

    /// <summary>
    /// "ALLOC 5200 96" with the prefix "ALLOC " gives 5200 and 96; a line with nothing after the
    /// prefix gives an empty list.
    /// </summary>
    private static List<double> Numbers(string output, string prefix)
    {
        var list = new List<double>();
        foreach (var n in Line(output, prefix).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            list.Add(double.Parse(n, CultureInfo.InvariantCulture));
        return list;
    }

    private static (List<double> Times, List<double> Floor, long Bytes, long Worst, RenderStats Stats) RunSegment(int warmup, int frames)
    {
        var engine = new Engine();
        engine.Log.WriteToStandardError = false;
        // The floor replays what our frames draw, shadow map and all; the look benchmark weighs the effects.
        engine.Graphics.Shadows = false;
        engine.Graphics.Multisampling = false;
        // Uncapped, as the replay runs: the game's own cap (the display's rate, 60 under Xvfb) would hold our
        // frames at 16.7 ms whatever they cost.
        engine.Options.FrameCap = 0;
        // Together with the cap above this removes both waits, so a frame lasts as long as its
        // work.
        engine.Options.VSync = false;
        TestWorld.Build(engine);
        // The frame limit is only a backstop; Turns normally ends the run. Timing 19 frames takes
        // 40 of the host's, so the defaults need 90 + 10 * 40 + 11 = 501 frames against a limit of
        // 1890. The long literal keeps the product from overflowing an int.
        var host = new DesktopHost(engine, new DesktopOptions { Size = (Width, Height), Fullscreen = false, Frames = warmup + 4L * frames + 1000 });
        var turns = new Turns(warmup, frames);
        host.Drivers.Add(turns);
        // The log no longer goes to standard error, so its lines are kept here to explain a run
        // that stops short.
        var lines = engine.Log.Capture();
        int rc = host.Run();
        if (rc != 0 || turns.Ours.Count < frames)
            Console.Error.WriteLine($"our run ended early (exit {rc}, {turns.Ours.Count} frames): {string.Join(" | ", lines)}");
        return (turns.Ours, turns.Floor, turns.Bytes, turns.Worst, host.LastFrameStats);
    }

    /// <summary>
    /// After the warm-up, blocks of frames take turns: a block of our frames, timed (with the bytes each allocates);
    /// a block of our frames recorded call by call, not timed; then those recordings replayed with the window
    /// library's calls alone, timed: the floor. Both are timed from one presented frame to the next.
    /// </summary>
    private sealed class Turns(int warmup, int frames) : IFrameDriver
    {
        private const int Block = 20;
        /// <summary>
        /// Sized in advance so that adding a time during the measurement doesn't make a list grow.
        /// </summary>
        public readonly List<double> Ours = new(frames + Block), Floor = new(frames + 2 * Block);
        private readonly List<DrawRecording> recorded = new(Block);
        public long Bytes, Worst;
        /// <summary>
        /// The clock and the allocation counter as the previous AfterFrame left them; a frame's
        /// cost is the difference from these.
        /// </summary>
        private long frame, last, lastBytes;
        /// <summary>
        /// False while a block of frames is timed, true while one is recorded. It flips only at the
        /// end of a block, when inBlock goes back to 0.
        /// </summary>
        private bool recording;
        private int inBlock;

        /// <summary>
        /// Sets a fresh recording before the frame draws; AfterFrame takes it away again. Outside
        /// recording blocks Current stays null, so the timed frames carry no recording work.
        /// </summary>
        public void BeforeFrame(Engine engine)
        {
            if (recording) DrawRecording.Current = new DrawRecording();
        }

        public bool AfterFrame(Engine engine)
        {
            // Both readings come before any other work here, so the bookkeeping below isn't added
            // to the frame just ended.
            long now = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (DrawRecording.Current is { } r)
            {
                recorded.Add(r);
                DrawRecording.Current = null;
            }
            if (frame >= warmup)
            {
                if (!recording)
                {
                    // The first frame of a block follows a replay: its time is not its own.
                    if (inBlock > 0)
                    {
                        Ours.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                        Bytes += bytes - lastBytes;
                        Worst = Math.Max(Worst, bytes - lastBytes);
                    }
                    // A block of 20 therefore gives 19 times. For 200 frames that is ten full
                    // blocks (190) and ten more from the eleventh, with ten replays of 20 frames
                    // in between.
                    if (++inBlock == Block) { recording = true; inBlock = 0; }
                }
                else if (++inBlock == Block)
                {
                    // Runs between two of the host's frames, in the same window and graphics
                    // context, which the recorded meshes and materials belong to.
                    Replay();
                    recording = false;
                    inBlock = 0;
                    now = Stopwatch.GetTimestamp();
                }
            }
            frame++;
            last = now;
            // Read again rather than reusing the earlier value, so what this method or a replay
            // allocated isn't charged to the next frame.
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
            // Checked after each frame, so a run that isn't cut short stops with exactly the
            // requested number of times; the parent's average per frame divides by that number.
            return Ours.Count < frames;
        }

        private void Replay()
        {
            // Carried from the end of one replayed frame to the start of the next, so the times
            // follow on without gaps, presented frame to presented frame, as ours are taken.
            long t = Stopwatch.GetTimestamp();
            foreach (var r in recorded)
            {
                Raylib.BeginDrawing();
                r.Replay();
                // RENDER_FLOOR_SHOT=FILE keeps one replayed frame, to see that the floor draws what our frame drew.
                if (Environment.GetEnvironmentVariable("RENDER_FLOOR_SHOT") is { Length: > 0 } shot && Floor.Count == frames / 2)
                {
                    // Raylib queues 2D drawing in a batch; without this flush the image read from
                    // the screen could lack what is still queued.
                    Rlgl.DrawRenderBatchActive();
                    var image = Raylib.LoadImageFromScreen();
                    ScreenshotWriter.WritePng(shot, image);
                    Raylib.UnloadImage(image);
                }
                Raylib.EndDrawing();
                long e = Stopwatch.GetTimestamp();
                Floor.Add(Stopwatch.GetElapsedTime(t, e).TotalMilliseconds);
                t = e;
            }
            recorded.Clear();
        }
    }

    /// <summary>
    /// Counted from the moment the system started the process, so it includes loading the runtime
    /// before Main, which a stopwatch started in Main would miss.
    /// </summary>
    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    private static int ChildOurs()
    {
        // Taken first, so that it shows what was spent before this benchmark's own code. The
        // PHASES lines are for a reader running the child by hand; the parent uses FIRST_FRAME
        // alone.
        double atMain = SinceProcessStart();
        var sw = Stopwatch.StartNew();
        var engine = new Engine();
        double engineMs = sw.Elapsed.TotalMilliseconds;
        engine.Log.WriteToStandardError = false;
        TestWorld.Build(engine);
        double worldMs = sw.Elapsed.TotalMilliseconds - engineMs;
        Console.WriteLine($"PHASES main {atMain * 1000:F0} ms, engine {engineMs:F0} ms, world {worldMs:F0} ms");
        var host = new DesktopHost(engine, new DesktopOptions { Size = (Width, Height), Fullscreen = false, Frames = 1 });
        double first = 0;
        // Read inside the callback, because after Run returns the time would also include closing
        // the window.
        host.FramePresented = n => { if (n == 1) first = SinceProcessStart(); };
        int rc = host.Run();
        Console.WriteLine($"PHASES window to first frame {host.SecondsToFirstFrame * 1000:F0} ms");
        Console.WriteLine("FIRST_FRAME " + first.ToString("R", CultureInfo.InvariantCulture));
        return rc;
    }

    private static int ChildBare()
    {
        if (!DesktopHost.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine(why);
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.SkyBlue);
        Raylib.EndDrawing();
        // Read before the window closes, to end at the same point as ChildOurs: one frame
        // presented.
        double first = SinceProcessStart();
        Raylib.CloseWindow();
        Console.WriteLine("FIRST_FRAME " + first.ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }

    private static double Child(string mode)
    {
        var output = RunChild(mode);
        return double.Parse(Line(output, "FIRST_FRAME "), CultureInfo.InvariantCulture);
    }

    /// <summary>Runs this benchmark in a child process with those arguments and returns what it printed.</summary>
    private static string RunChild(params string[] args)
    {
        // Must match Name, since the launcher picks the benchmark in the child by this word.
        var psi = BenchProcess.StartInfo("render");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang: a child that fills the unread pipe blocks,
        // and never closes the other.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the bench child {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}");
        return output;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count takes the upper of the two
    /// middle values (1, 2, 3, 4 gives 3), unlike BenchProcess.Median, which averages them; an
    /// empty list gives 0.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = new List<double>(v);
        s.Sort();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }

    /// <summary>
    /// The value 95% of the way up the sorted copy: of 10 values index 9, the largest. The cap
    /// keeps the index inside the list, and an empty list gives 0.
    /// </summary>
    private static double P95(List<double> v)
    {
        var s = new List<double>(v);
        s.Sort();
        return s.Count == 0 ? 0 : s[Math.Min(s.Count - 1, (int)(s.Count * 0.95))];
    }
}

/// <summary>The real game in the desktop window, started as the executable starts it, for looking at screens.</summary>
public sealed class GameWindowBench : IBenchmark
{
    public string Name => "game-window";
    public string Description => "the game's scenes in the desktop window [--seconds S] [--screenshot FILE] [--size WxH] [--click NAME@S]... [--alloc-after S]";

    public int Run(string[] args)
    {
        double seconds = 6;
        string? shot = null;
        // Kept in the order given on the command line. Clicker works through them in that order,
        // so the times should rise: an early click listed after a late one waits for it.
        var clicks = new List<(double At, string Name)>();
        var size = (W: 1280, H: 720);
        double allocAfter = 5;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
                case "--alloc-after" when i + 1 < args.Length: allocAfter = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--size" when i + 1 < args.Length:
                    var wh = args[++i].Split('x');
                    size = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
                    break;
                case "--click" when i + 1 < args.Length:
                    // NAME@SECONDS: click the shown button of that name at that time.
                    var parts = args[++i].Split('@');
                    clicks.Add((double.Parse(parts[1], CultureInfo.InvariantCulture), parts[0]));
                    break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var engine = new Engine();
        RidgeHaul.Content.GameScenes.Register(engine);
        var host = new DesktopHost(engine, new DesktopOptions { Size = size, Fullscreen = false, Seconds = seconds, ScreenshotPath = shot });
        host.Drivers.Add(new Clicker(clicks));
        // Bytes allocated by each frame once the scene loads are over.
        long lastBytes = 0, total = 0, worst = 0, counted = 0;
        host.FramePresented = n =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            // Starts after the given time so that loading isn't counted, and only once an earlier
            // frame has left a reading to subtract.
            if (engine.Time.UnscaledTime > allocAfter && lastBytes != 0)
            {
                long b = now - lastBytes;
                total += b;
                worst = Math.Max(worst, b);
                counted++;
            }
            // A second reading, so anything this callback allocates stays out of the next frame's
            // figure.
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
        };
        engine.Scenes.Load(RidgeHaul.Content.GameScenes.Splash);
        int rc = host.Run();
        // Printed only if the run outlasted the start of counting. By default the run takes 6
        // seconds and counting starts at 5, which leaves about one second of frames.
        if (counted > 0) Console.WriteLine($"allocated per frame after {allocAfter} s: {total / (double)counted:F1} bytes average, {worst} bytes worst, over {counted} frames");
        var s = host.LastFrameStats;
        Console.WriteLine($"draw calls {s.DrawCalls}, triangles {s.Triangles}, instances {s.Instances}, culled {s.CulledObjects}, chunks near {s.TerrainChunksNear} far {s.TerrainChunksFar}, errors logged {engine.Log.ErrorCount}");
        return rc;
    }

    private sealed class Clicker(List<(double At, string Name)> clicks) : IFrameDriver
    {
        private int next;

        public void BeforeFrame(Engine engine)
        {
            // All clicks that have come due are made in the same frame. A button that isn't shown
            // is reported and passed over, not tried again, so one wrong name doesn't hold up the
            // rest.
            while (next < clicks.Count && engine.Time.UnscaledTime >= clicks[next].At)
            {
                var b = engine.UI.FindShownButton(clicks[next].Name);
                Console.WriteLine(b is null ? $"no shown button {clicks[next].Name}" : $"click {clicks[next].Name}");
                b?.Click();
                next++;
            }
        }

        /// <summary>
        /// Never ends the run; the host's time limit does.
        /// </summary>
        public bool AfterFrame(Engine engine) => true;
    }
}

/// <summary>
/// Checks the audio device against real time: every synthesised sound plays and ends, a loop keeps going,
/// the global pause holds voices, a stopped voice is gone. Needs a sound device (ALSA's null device serves).
/// </summary>
public sealed class AudioDeviceBench : IBenchmark
{
    public string Name => "audio";
    public string Description => "plays the synthesised sounds through the audio device and checks voices end, loop and pause";

    public int Run(string[] args)
    {
        var log = new Log();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using var device = RaylibAudioDevice.TryOpen(log);
        // A machine without a sound device gets its own exit code, distinct from the 1 returned
        // when a check fails.
        if (device is null) return 77;
        var engine = new Engine(log);
        engine.Audio.Device = device;
        var obj = new SceneObject(engine, "Speaker");
        int failures = 0;
        // Counts a failure and carries on, so one run reports all the checks.
        void Check(bool ok, string what)
        {
            Console.WriteLine((ok ? "ok   " : "FAIL ") + what);
            if (!ok) failures++;
        }
        // Sleeps in short steps with a device update in each, where a single long sleep would
        // leave the device without updates while sounds play.
        void Wait(double seconds)
        {
            var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end) { device.Update(); Thread.Sleep(5); }
        }
        // The order matters: the checks below pick sources by position, 0 for the click, 3 for the
        // jingle and 4 for the explosion.
        var clips = new[] { Synth.ButtonClick(), Synth.DoorThud(), Synth.WarningBeep(), Synth.SuccessJingle(), Synth.Explosion() };
        var sources = new List<AudioSource>();
        foreach (var clip in clips)
        {
            var s = obj.Add<AudioSource>();
            s.Clip = clip;
            s.Play();
            sources.Add(s);
            Check(s.IsPlaying, $"{clip.Name} starts playing");
        }
        // Two voices of one clip at once.
        var again = obj.Add<AudioSource>();
        again.Clip = Synth.SuccessJingle();
        again.Play();
        Check(again.IsPlaying && sources[3].IsPlaying, "the same clip plays on two voices");
        var hum = obj.Add<AudioSource>();
        hum.Clip = Synth.EngineHum();
        hum.Loop = true;
        hum.Play();
        // Set right after the sounds start. The wait that follows must be longer than the click,
        // or the click would still be playing even without a pause and the check would prove
        // nothing.
        engine.Audio.Paused = true;
        Wait(0.3);
        Check(sources[0].IsPlaying, "a paused voice is held, not ended");
        engine.Audio.Paused = false;
        // Has to cover what is left of the longest clip and also exceed the hum's length, as the
        // next checks expect the one-shot sounds to be over and the loop to be still running.
        Wait(2.2);
        foreach (var s in sources) Check(!s.IsPlaying, $"{s.Clip!.Name} has ended after its length");
        Check(hum.IsPlaying, "the engine hum loops past its length");
        hum.Stop();
        Check(!hum.IsPlaying, "a stopped loop is silent");
        // Asks for four more plays than there are voices, with no wait in between for any to end,
        // so all voices are taken and the next play must be refused with -1.
        for (int i = 0; i < RaylibAudioDevice.VoiceCount + 4; i++) engine.Audio.Device.Play(sources[4]);
        Check(device.Play(sources[4]) == -1, "a sound beyond the voices is dropped, not forced in");
        Console.WriteLine(failures == 0 ? "audio device: all checks passed" : $"audio device: {failures} checks failed");
        return failures == 0 ? 0 : 1;
    }
}
