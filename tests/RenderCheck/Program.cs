using System.Numerics;
using Raylib_cs;
using RidgeHaul.Platform;
using RidgeHaul.Platform.Desktop;
using Color = RidgeHaul.Platform.Color;

namespace RidgeHaul.RenderCheck;

/// <summary>
/// Draws a box floating over flat ground in a real window, with the picture's effects switched one way or the
/// other, and checks the frames: the box's shadow darkens the ground where the sun puts it and nowhere else,
/// and goes with shadows off; four samples a pixel give the box's edges blended colours; a burst of particles
/// is drawn, and not when particles are off; a HUD whose labels change every frame to texts they never showed
/// and whose pictures come into view for the first time draws without allocating. Exit code 0 when every check
/// holds, 1 otherwise, 3 without a display.
/// </summary>
public static class Program
{
    private const int Width = 480, Height = 360;
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));
    private static readonly Vector3 BoxAt = new(0f, 3f, 0f);
    private static readonly Vector3 CameraAt = new(0f, 6f, -10f);

    public static int Main(string[] args)
    {
        // Each frame is drawn by a process of its own: the game opens one window in its life, and so does each child.
        if (args.Length == 3 && args[0] == "--frame") return DrawOne(args[1], args[2]);
        if (args.Length == 1 && args[0] == "--hud") return DrawHud();
        if (args.Length == 3 && args[0] == "--kept") return DrawKept(args[1] == "kept", args[2]);
        if (args.Length == 3 && args[0] == "--canvas") return DrawCanvas(args[1] == "atlas", args[2]);
        if (!DesktopHost.DisplayAvailable(out var why))
        {
            Console.WriteLine("render check: " + why);
            return 3;
        }
        var failures = new List<string>();
        var dir = Directory.CreateTempSubdirectory("ridgehaul-render-check-");
        try
        {
            // Where the box's shadow falls, and a patch of ground well away from it.
            var shadowSpot = BoxAt - Sun * (BoxAt.Y / Sun.Y);
            var litSpot = new Vector3(4f, 0f, -4f);

            var on = Draw(dir.FullName, "shadows");
            var off = Draw(dir.FullName, "no-shadows");
            float dark = Brightness(on.Image, shadowSpot), lit = Brightness(on.Image, litSpot);
            float darkOff = Brightness(off.Image, shadowSpot), litOff = Brightness(off.Image, litSpot);
            Console.WriteLine($"shadow on: ground under the box {dark:F3}, in the open {lit:F3}; off: {darkOff:F3}, {litOff:F3}");
            if (!(dark < lit * 0.8f)) failures.Add("the box casts no shadow where the sun puts it");
            if (MathF.Abs(lit - litOff) > 0.02f) failures.Add("the shadow darkens open ground too");
            if (MathF.Abs(darkOff - litOff) > 0.02f) failures.Add("with shadows off the ground under the box is still dark");
            if (on.Stats.ShadowCasters < 1) failures.Add("nothing was drawn into the shadow map");

            var smooth = Draw(dir.FullName, "msaa");
            int hard = Colours(off.Image), soft = Colours(smooth.Image);
            Console.WriteLine($"colours round the box: {hard} with one sample a pixel, {soft} with four (supported: {smooth.MultisamplingSupported})");
            if (smooth.MultisamplingSupported && !(soft > hard + 8)) failures.Add("four samples a pixel did not blend the box's edges");
            if (hard > 8) failures.Add($"one sample a pixel shows {hard} colours round a flat-shaded box: something blends that should not");

            var burst = Draw(dir.FullName, "particles");
            var none = Draw(dir.FullName, "no-particles");
            Console.WriteLine($"particles drawn: {burst.Stats.Particles} on, {none.Stats.Particles} off");
            if (burst.Stats.Particles < 20) failures.Add("a burst in front of the camera drew no particles");
            if (none.Stats.Particles != 0) failures.Add("particles were drawn with particles off");

            // A kept picture (the menus') with a small box moving through it: drawn again only round the box, and
            // the same as the whole frame drawn afresh.
            var (keptImage, keptPixels) = Kept(dir.FullName, kept: true);
            var (freshImage, freshPixels) = Kept(dir.FullName, kept: false);
            int differing = Differing(keptImage, freshImage);
            Console.WriteLine($"kept picture: {keptPixels} of {freshPixels} pixels drawn again in its last frame; {differing} pixels differ from the frame drawn whole");
            if (differing > Width * Height / 1000) failures.Add($"the kept picture differs from the frame drawn whole in {differing} pixels");
            if (!(keptPixels > 0 && keptPixels < freshPixels / 2)) failures.Add($"the kept picture drew {keptPixels} of {freshPixels} pixels again for a small box that moved");

            // The HUD drawn from its one shared picture looks as it does drawn picture by picture.
            var fromAtlas = CanvasFrame(dir.FullName, atlas: true);
            var piecewise = CanvasFrame(dir.FullName, atlas: false);
            int canvasDiffering = Differing(fromAtlas, piecewise);
            Console.WriteLine($"HUD from its atlas: {canvasDiffering} pixels differ from it drawn picture by picture");
            if (canvasDiffering > 0) failures.Add($"the HUD drawn from its atlas differs from it drawn picture by picture in {canvasDiffering} pixels");

            var hud = Hud();
            string Stretch(HudStretch h) => $"{h.Allocating} of {h.Frames} frames allocated, {h.Bytes} bytes in all" + (h.Allocating > 0 ? $", the first at its frame {h.FirstAt}" : "");
            Console.WriteLine($"HUD: first stretch {Stretch(hud.First)}; second stretch {Stretch(hud.Second)}"
                + $"; warm-up {hud.WarmFrames} frames in {hud.WarmSeconds:F2} s, " + (hud.Settled ? "the runtime settled" : "the runtime still compiling")
                + $", {hud.CompiledWhileCounted} method{(hud.CompiledWhileCounted == 1 ? "" : "s")} compiled while counting");
            if (hud.First.Frames < HudFrames || hud.Second.Frames < HudFrames) failures.Add($"the HUD ran only {hud.First.Frames} and {hud.Second.Frames} of its {HudFrames} frames a stretch");
            // The HUD's own allocations come again with every new text and picture; a cost the runtime pays once
            // (the first run of a path it has just recompiled) does not: a fault shows in both stretches.
            if (hud.First.Allocating > 0 && hud.Second.Allocating > 0)
                failures.Add($"the HUD allocated as its labels changed and its pictures came into view: {Stretch(hud.First)}, then {Stretch(hud.Second)}");
        }
        finally
        {
            // RENDER_CHECK_KEEP=1 keeps the frames to look at.
            if (Environment.GetEnvironmentVariable("RENDER_CHECK_KEEP") == "1") Console.WriteLine("frames kept in " + dir.FullName);
            else try { dir.Delete(true); } catch (IOException) { }
        }
        foreach (var f in failures) Console.WriteLine("FAIL " + f);
        if (failures.Count == 0) Console.WriteLine("ok    render check");
        return failures.Count == 0 ? 0 : 1;
    }

    private sealed record Frame(Raylib_cs.Image Image, RenderStats Stats, bool MultisamplingSupported);

    private static readonly Dictionary<string, (Action<GraphicsSettings> Settings, bool Burst)> Cases = new()
    {
        ["shadows"] = (g => g.Shadows = true, false),
        ["no-shadows"] = (g => g.Shadows = false, false),
        ["msaa"] = (g => { g.Shadows = false; g.Multisampling = true; }, false),
        ["particles"] = (g => g.Particles = true, true),
        ["no-particles"] = (g => g.Particles = false, true),
    };

    /// <summary>Draws one case in a child process and reads back its frame and its numbers.</summary>
    private static Frame Draw(string dir, string name)
    {
        var path = Path.Combine(dir, name + ".png");
        var f = FrameChild("--frame", name, path, "FRAME ").Split(' ');
        var stats = new RenderStats { ShadowCasters = int.Parse(f[1]), Particles = int.Parse(f[2]) };
        return new Frame(Raylib.LoadImage(path), stats, f[3] == "1");
    }

    /// <summary>The child's part: builds the scene, draws a few frames of one case and keeps the last.</summary>
    private static int DrawOne(string name, string path)
    {
        if (!Cases.TryGetValue(name, out var c)) return 2;
        var (settings, burst) = c;
        var engine = new Engine(new Log { WriteToStandardError = false });
        settings(engine.Graphics);
        BoxScene(engine, boxYaw: 35f);
        if (burst)
        {
            engine.Particles.Reseed(7);
            engine.Particles.Burst(ParticleEffect.Confetti, new Vector3(0f, 2f, -4f));
        }
        var host = new DesktopHost(engine, new DesktopOptions { Size = (Width, Height), Fullscreen = false, Frames = 3, ScreenshotPath = path });
        if (host.Run() != 0 || !File.Exists(path)) return 1;
        var s = host.LastFrameStats;
        Console.WriteLine($"FRAME {s.ShadowCasters} {s.Particles} {(engine.Graphics.MultisamplingSupported ? 1 : 0)}");
        return 0;
    }

    /// <summary>The checks' scene: a box turned by <paramref name="boxYaw"/> on a grey ground in the sun, seen by the camera.</summary>
    private static void BoxScene(Engine engine, float boxYaw)
    {
        using (engine.Building())
        {
            var look = new SceneObject(engine, "Look").Add<WorldLook>();
            look.SunDirection = Sun;
            look.FogStart = 500f;
            look.FogEnd = 600f;
            new SceneObject(engine, "Ground").Add<MeshRenderer>().Mesh =
                MeshBuilder.CreatePlane(new Vector2(60f, 60f), new Color(0.7f, 0.7f, 0.7f));
            var box = new SceneObject(engine, "Box");
            box.Transform.Position = BoxAt;
            if (boxYaw != 0f) box.Transform.Rotation = MathUtil.FromEuler(0f, boxYaw, 0f);
            box.Add<MeshRenderer>().Mesh = MeshBuilder.CreateBox(new Vector3(2f, 2f, 2f), new Color(0.8f, 0.2f, 0.15f));
            var cam = new SceneObject(engine, "Camera") { Tag = "MainCamera" };
            cam.Transform.Position = CameraAt;
            cam.Transform.Rotation = MathUtil.LookRotation(-CameraAt, MathUtil.Up);
            cam.Add<Camera>();
        }
    }

    /// <summary>A small box that moves a little every frame, its place a matter of the frame's number alone.</summary>
    private sealed class Mover : Behaviour
    {
        protected override void EveryFrame() => Transform.Position = new Vector3(-3f + 0.4f * Engine.FrameCount, 1.2f, -3f);
    }

    private static (Raylib_cs.Image Image, int Pixels) Kept(string dir, bool kept)
    {
        var name = kept ? "kept" : "fresh";
        var path = Path.Combine(dir, name + ".png");
        var line = FrameChild("--kept", name, path, "KEPT ");
        return (Raylib.LoadImage(path), int.Parse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Draws a frame in a child process of this program (<paramref name="mode"/> NAME PATH) and returns its line that starts with <paramref name="prefix"/>.</summary>
    private static string FrameChild(string mode, string name, string path, string prefix)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(name);
        start.ArgumentList.Add(path);
        using var child = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException($"the {name} frame's process did not start");
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        if (child.ExitCode != 0 || line is null || !File.Exists(path))
            throw new InvalidOperationException($"the {name} frame was not drawn (exit {child.ExitCode}): {output}{errors.Result}");
        return line;
    }

    /// <summary>The child's part: the box over the ground in the sun, a small box moving, drawn as menus draw (kept) or as play does.</summary>
    private static int DrawKept(bool kept, string path)
    {
        var engine = new Engine(new Log { WriteToStandardError = false });
        engine.Graphics.Shadows = true;
        engine.Options.FrameCap = 0;
        BoxScene(engine, boxYaw: 0f);
        using (engine.Building())
        {
            var mover = new SceneObject(engine, "Mover");
            mover.Add<MeshRenderer>().Mesh = MeshBuilder.CreateBox(new Vector3(0.5f, 0.5f, 0.5f), new Color(0.2f, 0.3f, 0.9f));
            mover.Add<Mover>();
        }
        if (kept) engine.Graphics.InPlay = static () => false;
        var host = new DesktopHost(engine, new DesktopOptions { Size = (Width, Height), Fullscreen = false, Frames = 10, ScreenshotPath = path });
        if (host.Run() != 0 || !File.Exists(path)) return 1;
        Console.WriteLine($"KEPT {host.LastFrameStats.RedrawnPixels}");
        return 0;
    }

    private static Raylib_cs.Image CanvasFrame(string dir, bool atlas)
    {
        var name = atlas ? "atlas" : "own";
        var path = Path.Combine(dir, "canvas-" + name + ".png");
        FrameChild("--canvas", name, path, "CANVAS");
        return Raylib.LoadImage(path);
    }

    /// <summary>
    /// The child's part: the box scene under a HUD of what play shows (a see-through rounded panel with outlined
    /// labels on it, left, centred and at a fraction of a pixel, a strip of small tiles of their own colours, a plain
    /// box and a dial filled part way), its labels changing over the frames, drawn from the atlas or not.
    /// </summary>
    private static int DrawCanvas(bool atlas, string path)
    {
        var engine = new Engine(new Log { WriteToStandardError = false });
        engine.Graphics.Shadows = false;
        BoxScene(engine, boxYaw: 20f);
        using (engine.Building())
        {
            var canvas = new SceneObject(engine, "Canvas");
            canvas.Add<Canvas>();
            SceneObject Item(string name, Vector2 anchor, Vector2 size, SceneObject? parent = null)
            {
                var o = new SceneObject(engine, name, parent ?? canvas);
                var r = o.Add<LayoutRect>();
                r.Anchor = anchor;
                r.Size = size;
                return o;
            }
            var panel = Item("Panel", new Vector2(0.3f, 0.75f), new Vector2(420, 150));
            var img = panel.Add<RidgeHaul.Platform.Image>();
            img.Sprite = SpriteFactory.RoundedRect(120, 48, 16f, new Color(0.1f, 0.15f, 0.2f), new Color(0.9f, 0.9f, 0.95f), 3f);
            img.Color = new Color(1f, 1f, 1f, 0.85f);
            var clock = Item("Clock", new Vector2(0.3f, 0.8f), new Vector2(300, 70)).Add<Label>();
            clock.FontSize = 46f;
            var left = Item("Caption", new Vector2(0.3f, 0.7f), new Vector2(333.3f, 40)).Add<Label>();
            left.Align = TextAlign.Left;
            left.FontSize = 23.5f;
            left.Color = new Color(1f, 0.8f, 0.2f);
            left.Text = "LEVEL 3";
            var gauge = Item("Gauge", new Vector2(0.75f, 0.25f), new Vector2(160, 80)).Add<Label>();
            gauge.FontSize = 60f;
            gauge.OutlineColor = new Color(0.3f, 0f, 0f, 0.6f);
            for (int i = 0; i < 14; i++)
            {
                var tile = Item("Tile", new Vector2(0.05f + i * 0.045f, 0.3f), new Vector2(21.5f, 21.5f)).Add<RidgeHaul.Platform.Image>();
                var px = new byte[6 * 6 * 4];
                for (int k = 0; k < px.Length; k += 4) { px[k] = (byte)(i * 18); px[k + 1] = (byte)(k * 7); px[k + 2] = 200; px[k + 3] = 255; }
                tile.Sprite = new Sprite("tile", 6, 6, px);
            }
            var plain = Item("Plain", new Vector2(0.85f, 0.75f), new Vector2(90, 40)).Add<RidgeHaul.Platform.Image>();
            plain.Color = new Color(0.2f, 0.6f, 0.3f, 0.5f);
            var dial = Item("Dial", new Vector2(0.85f, 0.5f), new Vector2(80, 80)).Add<RidgeHaul.Platform.Image>();
            dial.Sprite = SpriteFactory.RoundedRect(32, 32, 16f, new Color(0.9f, 0.5f, 0.1f));
            dial.FillMode = ImageFill.Radial;
            dial.FillAmount = 0.62f;
            new SceneObject(engine, "Ticker").Add<CanvasTicker>().Set(clock, gauge);
        }
        var host = new DesktopHost(engine, new DesktopOptions { Size = (Width, Height), Fullscreen = false, Frames = 6, ScreenshotPath = path, UiAtlas = atlas });
        if (host.Run() != 0 || !File.Exists(path)) return 1;
        Console.WriteLine("CANVAS");
        return 0;
    }

    /// <summary>Labels that change with the frame's number alone: a countdown and a gauge.</summary>
    private sealed class CanvasTicker : Behaviour
    {
        private Label clock = null!, gauge = null!;

        public void Set(Label c, Label g) => (clock, gauge) = (c, g);

        protected override void EveryFrame()
        {
            int n = (int)Engine.FrameCount;
            clock.Text = $"01:{59 - n % 3:00}";
            gauge.SetNumber(40 + n);
        }
    }

    /// <summary>Pixels whose colour differs by more than a rounding between two frames of the same size.</summary>
    private static int Differing(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                if (Math.Abs(p.R - q.R) > 2 || Math.Abs(p.G - q.G) > 2 || Math.Abs(p.B - q.B) > 2) n++;
            }
        return n;
    }

    /// <summary>Runs the HUD frames in a child process and reads back how many of them allocated.</summary>
    private static HudResult Hud()
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("--hud");
        using var child = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("the HUD's process did not start");
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("HUD ", StringComparison.Ordinal));
        if (child.ExitCode != 0 || line is null) throw new InvalidOperationException($"the HUD was not drawn (exit {child.ExitCode}): {output}{errors.Result}");
        var f = line.Split(' ');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        HudStretch At(int i) => new(int.Parse(f[i], inv), int.Parse(f[i + 1], inv), long.Parse(f[i + 2], inv), int.Parse(f[i + 3], inv));
        return new HudResult(At(1), At(5), int.Parse(f[9], inv), double.Parse(f[10], inv), f[11] == "1", long.Parse(f[12], inv));
    }

    /// <summary>
    /// A countdown, a speed and a distance that change every frame, to texts made ahead but never shown before,
    /// a picture that turns into one not yet drawn every few frames (the minimap's tiles as the truck drives on),
    /// and a message shown for the first time half way, in two stretches with texts, pictures and a message of
    /// their own. Counts the frames of each stretch after a warm-up that allocate.
    /// </summary>
    private sealed class HudTicker : Behaviour
    {
        public Label Clock = null!, Speed = null!, Distance = null!, Message = null!;
        public RidgeHaul.Platform.Image Picture = null!;
        public string[] Clocks = [], Distances = [];
        public Sprite[] Sprites = [], WarmSprites = [];
        /// <summary>Until armed the labels cycle through texts of their own; once armed they show only new ones.</summary>
        public bool Armed;
        /// <summary>Set by the warm-up for a frame that should bring a picture into view for the first time.</summary>
        public bool FreshPicture;
        public int WarmPicturesShown { get; private set; }
        private int frame, warm;

        protected override void EveryFrame()
        {
            if (!Armed)
            {
                warm++;
                Clock.Text = WarmTexts[warm % WarmTexts.Length];
                Speed.SetNumber(warm % 190);
                Distance.Text = WarmTexts[(warm + 1) % WarmTexts.Length];
                // New pictures keep coming through the warm-up, so the upload runs in its final, optimised form
                // before any frame is counted; between them it goes back to one already drawn.
                if (FreshPicture && WarmPicturesShown < WarmSprites.Length) Picture.Sprite = WarmSprites[WarmPicturesShown++];
                else if (WarmPicturesShown > 0) Picture.Sprite = WarmSprites[warm % WarmPicturesShown];
                FreshPicture = false;
                return;
            }
            frame++;
            Clock.Text = Clocks[frame % Clocks.Length];
            Speed.SetNumber(frame % 190);
            Distance.Text = Distances[frame % Distances.Length];
            if (frame % 2 == 0 && frame / 2 < Sprites.Length) Picture.Sprite = Sprites[frame / 2];
            // A message that shows for the first time well into the run.
            if (frame == HudFrames / 2) Message.Text = "Stop at the gate and wait for the loader";
            if (frame == HudFrames + HudFrames / 2) Message.Text = "Back the truck up to the ramp";
        }
    }

    private static readonly string[] WarmTexts = ["00:59", "00:58", "120 m", "110 m"];

    // The runtime compiles hot code again, optimised, in the background, and the first run of a path in its new
    // form can cost the runtime a few bytes of its own. So the warm-up lasts at least HudWarmup frames, and then
    // until the runtime's compiler has nothing left to do and has compiled nothing for HudQuietFrames frames while
    // new pictures still came into view (one every HudFreshPictureFrames frames); a runtime that never settles is
    // counted after HudWarmupMostSeconds anyway (a hang guard). Each picture takes one of the renderer's spare
    // device records, so warm and checked pictures together stay under its 512.
    private const int HudWarmup = 40, HudFrames = 280, HudWarmPictures = 200, HudQuietFrames = 30, HudFreshPictureFrames = 5;
    private const double HudWarmupMostSeconds = 60.0;

    /// <summary>What the HUD's child process reports: its two stretches of counted frames and its warm-up.</summary>
    private sealed record HudResult(HudStretch First, HudStretch Second, int WarmFrames, double WarmSeconds, bool Settled, long CompiledWhileCounted);

    private sealed record HudStretch(int Frames, int Allocating, long Bytes, int FirstAt);

    private static int DrawHud()
    {
        var engine = new Engine(new Log { WriteToStandardError = false });
        engine.Options.FrameCap = 0;
        engine.Options.VSync = false;
        HudTicker ticker;
        using (engine.Building())
        {
            var cam = new SceneObject(engine, "Camera") { Tag = "MainCamera" };
            cam.Add<Camera>();
            var canvas = new SceneObject(engine, "Canvas");
            canvas.Add<Canvas>();
            Label Text(string name, float x)
            {
                var o = new SceneObject(engine, name, canvas);
                var r = o.Add<LayoutRect>();
                r.Anchor = new Vector2(x, 0.8f);
                r.Size = new Vector2(300, 60);
                return o.Add<Label>();
            }
            ticker = new SceneObject(engine, "Hud").Add<HudTicker>();
            ticker.Clock = Text("Clock", 0.2f);
            ticker.Speed = Text("Speed", 0.5f);
            ticker.Distance = Text("Distance", 0.8f);
            ticker.Message = Text("Message", 0.5f);
            ticker.Message.Object.Get<LayoutRect>()!.Anchor = new Vector2(0.5f, 0.3f);
            var picture = new SceneObject(engine, "Picture", canvas);
            picture.Add<LayoutRect>().Size = new Vector2(64, 64);
            ticker.Picture = picture.Add<RidgeHaul.Platform.Image>();
            const int shown = 2 * HudFrames;
            ticker.Clocks = new string[shown];
            ticker.Distances = new string[shown];
            for (int i = 0; i < shown; i++)
            {
                ticker.Clocks[i] = $"{(shown - i) / 60:00}:{(shown - i) % 60:00}";
                ticker.Distances[i] = (6000 - 10 * i).ToString(System.Globalization.CultureInfo.InvariantCulture) + " m";
            }
            // The gauge's numbers are made ahead, as the truck's gauges make theirs.
            Label.PrepareNumbers(0, 190);
            ticker.WarmSprites = new Sprite[HudWarmPictures];
            for (int i = 0; i < ticker.WarmSprites.Length; i++)
                ticker.WarmSprites[i] = SpriteFactory.RoundedRect(16, 16, 4f, new Color(0.2f, i / (float)HudWarmPictures, 0.8f));
            ticker.Sprites = new Sprite[shown / 2];
            for (int i = 0; i < ticker.Sprites.Length; i++)
                ticker.Sprites[i] = SpriteFactory.RoundedRect(16, 16, 4f, new Color(i / (float)ticker.Sprites.Length, 0.5f, 0.2f));
        }
        // The host stops when the counted frames are done; the frame limit only guards against a run that never ends.
        var host = new DesktopHost(engine, new DesktopOptions { Size = (Width, Height), Fullscreen = false, Frames = 5_000_000 });
        int counted = 0, warmFrames = 0;
        var allocating = new int[2];
        var bytes = new long[2];
        int[] firstAt = [-1, -1];
        long at = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        using var quiet = new RidgeHaul.AllocCheck.CompilerQuiet();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(), compiledWhenArmed = 0;
        double warmSeconds = 0;
        int picturesWhenQuiet = 0;
        bool settled = false;
        host.FramePresented = n =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (ticker.Armed)
            {
                int k = counted / HudFrames;
                if (now > at)
                {
                    allocating[k]++;
                    bytes[k] += now - at;
                    if (firstAt[k] < 0) firstAt[k] = counted % HudFrames;
                }
                if (++counted == 2 * HudFrames)
                {
                    compiledWhenArmed = System.Runtime.JitInfo.GetCompiledMethodCount() - compiledWhenArmed;
                    engine.App.Quit();
                }
            }
            else
            {
                double t = wall.Elapsed.TotalSeconds;
                long c = System.Runtime.JitInfo.GetCompiledMethodCount();
                if (c != compiled)
                {
                    compiled = c;
                    picturesWhenQuiet = ticker.WarmPicturesShown;
                }
                if (n < HudWarmup || n % HudFreshPictureFrames == 0) ticker.FreshPicture = true;
                bool picturesRan = ticker.WarmPicturesShown - picturesWhenQuiet >= 3 || ticker.WarmPicturesShown == HudWarmPictures;
                settled = quiet.For(HudQuietFrames) && n >= HudWarmup && picturesRan;
                if (settled || t >= HudWarmupMostSeconds)
                {
                    ticker.Armed = true;
                    warmFrames = (int)n;
                    warmSeconds = t;
                    compiledWhenArmed = c;
                }
            }
            at = GC.GetAllocatedBytesForCurrentThread();
        };
        if (host.Run() != 0) return 1;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int second = Math.Max(0, counted - HudFrames), first = counted - second;
        Console.WriteLine(string.Create(inv, $"HUD {first} {allocating[0]} {bytes[0]} {firstAt[0]} {second} {allocating[1]} {bytes[1]} {firstAt[1]} {warmFrames} {warmSeconds:F2} {(settled ? 1 : 0)} {compiledWhenArmed}"));
        return 0;
    }

    private static Vector2 Pixel(Vector3 world)
    {
        var cam = new Camera();
        var vp = CameraMath.View(CameraAt, MathUtil.LookRotation(-CameraAt, MathUtil.Up)) * CameraMath.Projection(cam, Width / (float)Height);
        CameraMath.WorldToScreen(world, vp, new Vector2(Width, Height), out var p);
        return p;
    }

    /// <summary>The mean brightness of a small patch of the frame round a world point.</summary>
    private static float Brightness(Raylib_cs.Image image, Vector3 world)
    {
        var p = Pixel(world);
        float sum = 0;
        int n = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var c = Raylib.GetImageColor(image, (int)p.X + dx, (int)p.Y + dy);
                sum += (c.R + c.G + c.B) / (3f * 255f);
                n++;
            }
        return sum / n;
    }

    /// <summary>How many different colours the frame has round the box.</summary>
    private static int Colours(Raylib_cs.Image image)
    {
        var centre = Pixel(BoxAt);
        var seen = new HashSet<int>();
        for (int y = (int)centre.Y - 60; y <= centre.Y + 60; y++)
            for (int x = (int)centre.X - 60; x <= centre.X + 60; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return seen.Count;
    }
}
