/*
 * Measures what a steadily changing HUD costs per frame on a headless engine. Run builds the
 * canvas, labels and images inside the engine's Building scope, starts the tweens, then plays
 * warm-up frames before it reads the allocation counter and the clock around the measured ones.
 * During those frames Ticker rewrites the label texts and the tweens drive the Slider objects. A
 * second, empty engine is timed afterwards for comparison, and only the allocated bytes decide the
 * exit code.
 */
using System.Diagnostics;
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Bench;

/// <summary>
/// The HUD's steady state: 40 labels whose text changes once a second (20 by number, 20 by ready-made
/// "mm:ss" strings), 20 images, 50 running tweens, and the canvas draw list collected every frame.
/// Reports the bytes allocated per frame after a warm-up (goal 0) and the time per frame.
/// </summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";
    public string Description => "UI draw list with 40 changing labels, 20 images and 50 tweens: bytes allocated per frame (goal 0)";

    private sealed class Ticker : Behaviour
    {
        public readonly List<Label> Numbers = new();
        public readonly List<Label> Clocks = new();
        /// <summary>
        /// Must be filled before the first tick once Clocks has entries, because its length is the
        /// divisor that picks the text.
        /// </summary>
        public string[] ClockTexts = Array.Empty<string>();
        private float time;
        private int second;

        protected internal override void EveryFrame()
        {
            time += Engine.Time.DeltaTime;
            if (time < 1f) return;
            // Subtracting keeps the remainder, so a tick at 1.01 s carries 0.01 s over and the
            // rate doesn't drift.
            time -= 1f;
            second++;
            for (int i = 0; i < Numbers.Count; i++) Numbers[i].SetNumber((second + i) % 60);
            for (int i = 0; i < Clocks.Count; i++) Clocks[i].Text = ClockTexts[(second + i) % ClockTexts.Length];
        }
    }

    private sealed class Slider : Behaviour
    {
        /// <summary>
        /// Run hands this method's name and Done's to the tween as strings, so a rename here must
        /// be repeated there.
        /// </summary>
        public void UpdateToValue(Vector3 v) => Transform.LocalPosition = v;
        public void Done() { }
    }

    public int Run(string[] args)
    {
        // A missing, non-numeric, zero or negative first argument falls back to 3600 frames
        // without an error.
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3600;
        var engine = new Engine(new Log { WriteToStandardError = false });
        var host = new HeadlessHost(engine);
        using (engine.Building())
        {
            var canvas = new SceneObject(engine, "Canvas");
            canvas.Add<Canvas>();
            var ticker = new SceneObject(engine, "Ticker").Add<Ticker>();
            var texts = new string[60];
            // Built once up front so that a clock change only swaps references; i / 60 is 0
            // throughout, giving "00:00" to "00:59".
            for (int i = 0; i < texts.Length; i++) texts[i] = $"{i / 60:00}:{i % 60:00}";
            ticker.ClockTexts = texts;
            var sprite = SpriteFactory.RoundedRect(64, 32, 8, Color.White);
            for (int i = 0; i < 40; i++)
            {
                var o = new SceneObject(engine, "Label" + i, canvas);
                var r = o.Add<LayoutRect>();
                // Integer division gives the row: label 39 lands in column 7, row 4, at anchor
                // (0.935, 0.9).
                r.Anchor = new Vector2((i % 8) / 8f + 0.06f, (i / 8) / 5f + 0.1f);
                r.Size = new Vector2(120, 40);
                var label = o.Add<Label>();
                label.Text = "--";
                (i < 20 ? ticker.Numbers : ticker.Clocks).Add(label);
            }
            for (int i = 0; i < 20; i++)
            {
                var o = new SceneObject(engine, "Image" + i, canvas);
                var r = o.Add<LayoutRect>();
                r.Anchor = new Vector2((i % 10) / 10f + 0.05f, i < 10 ? 0.05f : 0.95f);
                r.Size = new Vector2(64, 32);
                var img = o.Add<Image>();
                img.Sprite = sprite;
                // Images 0, 4, 8, 12 and 16 are half filled, and 0, 5, 10 and 15 become buttons,
                // so image 0 is both.
                if (i % 4 == 0) { img.FillMode = ImageFill.Horizontal; img.FillAmount = 0.5f; }
                if (i % 5 == 0) o.Add<Button>();
            }
        }
        var canvasObject = engine.FindByName("Canvas")!;
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject(engine, "Tweened" + i, canvasObject);
            o.Add<LayoutRect>().Size = new Vector2(10, 10);
            o.Add<Slider>();
            // PingPong keeps the tweens going through the measured frames. Durations run from 0.5
            // s to 2.95 s, and ease types repeat from i = 33.
            engine.Tweens.ValueTo(o, new TweenArgs
            {
                { "from", new Vector3(-300, i * 4, 0) }, { "to", new Vector3(300, -i * 4, 0) },
                { "time", 0.5f + 0.05f * i }, { "easetype", (EaseType)(i % 33) }, { "onUpdate", "UpdateToValue" },
                { "looptype", LoopType.PingPong }, { "oncomplete", "Done" },
            });
        }

        // Shared by warm-up and measured frames, so growth past 256 items during warm-up isn't
        // counted later.
        var draw = new List<UiDrawItem>(256);
        void Frame()
        {
            host.RunFrame();
            engine.UI.CollectDrawList(draw);
        }

        // Warm-up: a full minute of game time, so every label text has been seen once and the JIT has settled.
        for (int i = 0; i < 3600; i++) Frame();

        var sw = new Stopwatch();
        // Read after the Stopwatch is created, so that object stays out of the count, which covers
        // this thread only.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        // The same frames with no UI at all, for the ratio.
        var bare = new Engine(new Log { WriteToStandardError = false });
        var bareHost = new HeadlessHost(bare);
        for (int i = 0; i < 600; i++) bareHost.RunFrame();
        var swBare = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) bareHost.RunFrame();
        swBare.Stop();

        double perFrame = (double)bytes / frames;
        Console.WriteLine($"ui: {frames} frames, {draw.Count} draw items, {engine.Tweens.RunningCount} tweens running");
        Console.WriteLine($"ui: allocated {bytes} bytes in total, {perFrame:0.##} bytes per frame (goal 0)");
        Console.WriteLine($"ui: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us per frame; an empty engine frame {swBare.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us");
        // Tests the raw total, since a few stray bytes over 3600 frames would print as 0 per
        // frame.
        return bytes == 0 ? 0 : 1;
    }
}
