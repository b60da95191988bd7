/*
 * Opens the options screen from the main menu in a headless engine and counts the bytes the
 * current thread allocates per frame in four passes over its tabs, one of them with the pointer
 * held down. Each pass clicks its tab, runs warm-up frames, then reads the allocation counter
 * around the measured frames. The locals drag and x steer the pointer through a Dragger, which the
 * host calls around each frame. The exit code is 0 only if no pass allocated.
 */
using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Platform;

namespace RidgeHaul.Bench;

/// <summary>The options screen over the main menu: bytes allocated per frame on each page, shown and with a slider dragged.</summary>
public sealed class OptionsBench : IBenchmark
{
    public string Name => "options";
    public string Description => "options screen open over the main menu, every page and a dragged slider: bytes allocated per frame (goal 0)";

    public int Run(string[] args)
    {
        // A missing, unparsable, zero or negative first argument falls back to 1200 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 1200;
        var engine = new Engine(new Log { WriteToStandardError = false });
        GameScenes.Register(engine);
        var host = new HeadlessHost(engine);
        engine.Scenes.Load(GameScenes.Splash);
        host.RunUntil(() => engine.Scenes.CurrentIndex == GameScenes.Menu && engine.UI.FindShownButton("OptionsButton") != null, 20);
        host.RunSeconds(1.0);
        engine.UI.FindShownButton("OptionsButton")!.Click();
        var draw = new List<UiDrawItem>(512);
        void Frame()
        {
            host.RunFrame();
            engine.UI.CollectDrawList(draw);
        }
        bool drag = false;
        float x = 0f;
        // The lambdas capture the locals themselves, so a later write to drag or x reaches the
        // next frame.
        var dragger = new Dragger(() => drag, () => x);
        host.Drivers.Add(dragger);

        int failures = 0;
        foreach (var (tab, dragging) in new[] { ("VideoTab", false), ("SoundTab", false), ("SoundTab", true), ("ControlsTab", false) })
        {
            engine.UI.FindShownButton(tab)!.Click();
            drag = dragging;
            // Warm-up: every value a slider can show has been shown once, the JIT has settled.
            for (int i = 0; i < 600; i++) { x = 440 + (i % 200) * 2.4f; Frame(); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Repeats the warm-up's sweep: x runs from 440 to 440 + 199 * 2.4 = 917.6, then starts
            // over every 200 frames.
            for (int i = 0; i < frames; i++) { x = 440 + (i % 200) * 2.4f; Frame(); }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"options: {tab}{(dragging ? " with the master slider dragged" : "")}: {bytes} bytes in {frames} frames, {(double)bytes / frames:0.##} per frame, {draw.Count} draw items");
            if (bytes != 0) failures++;
            // One frame with the pointer up ends the drag before the next tab is clicked.
            drag = false;
            Frame();
        }
        Console.WriteLine($"options: master volume ended at {engine.Options.MasterVolume:0.00}");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Holds the pointer on the master slider and moves it along.</summary>
    private sealed class Dragger(Func<bool> on, Func<float> x) : IFrameDriver
    {
        public void BeforeFrame(Engine engine) => engine.Input.SetPointer(new Vector2(x(), 229), on());
        public bool AfterFrame(Engine engine) => true;
    }
}
