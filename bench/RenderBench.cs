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
    public const int Labels = 40, Images = 20, Props = 1000;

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
            if (Time.UnscaledTime < next) return;
            next += 1;
            tick++;
            for (int i = 0; i < Labels.Count; i++) Labels[i].SetNumber((tick + i) % 10);
        }
    }

    public static World Build(Engine engine, bool ui = true)
    {
        var w = new World();
        using var building = engine.Building();
        var look = new SceneObject(engine, "Look").Add<WorldLook>();
        look.FogStart = 80;
        look.FogEnd = 260;

        var field = new HeightField(64, 64, 4f, new Vector3(-128, 0, -128));
        field.Fill((x, z) => 6f * MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.04f) + 3f * MathF.Sin((x + z) * 0.11f));
        w.Field = field;
        var terrain = new SceneObject(engine, "Terrain").Add<TerrainRenderer>();
        terrain.Field = field;
        w.Terrain = terrain;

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
            float x = (float)(rng.NextDouble() * 240 - 120), z = (float)(rng.NextDouble() * 240 - 120);
            var p = new Vector3(x, field.SampleHeight(x, z), z);
            if (i % 2 == 0) rocks.Add(p, (float)rng.NextDouble() * 360f, 0.6f + (float)rng.NextDouble());
            else trees.Add(p, (float)rng.NextDouble() * 360f, 0.7f + (float)rng.NextDouble() * 0.6f);
        }
        w.Rocks = rocks;

        // The camera stands at the south edge looking north (+z); red is put to its right (+x), blue to its left.
        var camObj = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        var camPos = new Vector3(0, field.SampleHeight(0, -40) + 9f, -40);
        camObj.Transform.Position = camPos;
        camObj.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, field.SampleHeight(0, 0) + 2f, 0) - camPos, MathUtil.Up);
        w.Camera = camObj.Add<Camera>();
        w.Camera.FarPlane = 600;

        var marker = new MeshBuilder()
            .Box(new Vector3(2, 6, 2), Color.White, MeshBuilder.Pose(new Vector3(0, 3, 0)))
            .Sphere(1.6f, 10, 6, Color.White, MeshBuilder.Pose(new Vector3(0, 7, 0)))
            .ToMesh("Marker");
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
            float zz = -2f + (k / 2) * 2f, xx = k % 2 == 0 ? -1.3f : 1.3f;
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
                o.Transform.LocalPosition = new Vector3(20 + i * 62, 20, 0);
                if (i % 4 == 3) o.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 20));
                var img = o.Add<Image>();
                img.Sprite = i % 2 == 0 ? sprite : null;
                img.Color = i % 2 == 0 ? Color.White : Color.Hex(0x3070C0, 0.85f);
                img.FillMode = (ImageFill)(i % 4);
                img.FillAmount = 0.3f + 0.035f * i;
            }
            for (int i = 0; i < Labels; i++)
            {
                var o = new SceneObject(engine, "Label" + i, canvasObj);
                var rect = o.Add<LayoutRect>();
                rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
                rect.Pivot = new Vector2(0, 1);
                rect.Size = new Vector2(150, 40);
                o.Transform.LocalPosition = new Vector3(20 + (i % 8) * 155, -20 - (i / 8) * 48, 0);
                var label = o.Add<Label>();
                label.FontSize = 24 + (i % 3) * 6;
                label.Align = (TextAlign)(i % 3);
                label.Text = "Score";
                // Every number the labels will show, encoded once before measuring.
                for (int n = 0; n < 10; n++) { label.SetNumber(n); _ = label.Utf8; }
                label.SetNumber(i % 10);
                w.LabelList.Add(label);
                ticking.Labels.Add(label);
            }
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
    public string Description => "the desktop window on the renderer's test world [--seconds S] [--screenshot FILE] [--fullscreen]";

    public int Run(string[] args)
    {
        double seconds = 2;
        string? shot = null;
        bool? full = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
                case "--fullscreen": full = true; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var engine = new Engine();
        TestWorld.Build(engine);
        var host = new DesktopHost(engine, new DesktopOptions { Size = (1280, 720), Fullscreen = full ?? false, Seconds = seconds, ScreenshotPath = shot });
        int rc = host.Run();
        var s = host.LastFrameStats;
        Console.WriteLine($"draw calls {s.DrawCalls}, triangles {s.Triangles}, instances {s.Instances}, culled {s.CulledObjects}, chunks near {s.TerrainChunksNear} far {s.TerrainChunksFar}");
        return rc;
    }
}
