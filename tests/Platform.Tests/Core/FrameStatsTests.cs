using System.Text.Json;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Core;

public class FrameStatsTests
{
    /// <summary>Allocates the given bytes every frame while its frame count is within the limit.</summary>
    private sealed class Litter : Behaviour
    {
        public int BytesPerFrame;
        public long UntilFrame = long.MaxValue;
        public object? Kept;
        private long frame;

        protected internal override void EveryFrame()
        {
            if (++frame <= UntilFrame && BytesPerFrame > 0) Kept = new byte[BytesPerFrame - 24];
        }
    }

    private static Engine Make(out Litter litter)
    {
        var engine = new Engine(new Log { WriteToStandardError = false });
        Litter? made = null;
        engine.Scenes.Add("s", e => made = new SceneObject(e, "Litter").Add<Litter>());
        engine.Scenes.Load(0);
        litter = made!;
        return engine;
    }

    [Fact]
    public void Frame_times_give_median_percentiles_worst_and_slow_frames_with_the_first_frame_left_out()
    {
        var engine = new Engine(new Log { WriteToStandardError = false });
        var stats = engine.Stats;
        stats.RecordFrameTime(900); // the first frame of the run: not counted
        // 90 frames of 10 ms, 5 of 20 ms, 4 of 40 ms and one of 250 ms.
        for (int i = 0; i < 90; i++) stats.RecordFrameTime(10);
        for (int i = 0; i < 5; i++) stats.RecordFrameTime(20);
        for (int i = 0; i < 4; i++) stats.RecordFrameTime(40);
        stats.RecordFrameTime(250);

        Assert.Equal(100, stats.TimedFrames);
        Assert.Equal(10, stats.MedianFrameMs, 1);
        Assert.Equal(20, stats.P95FrameMs, 1);
        Assert.Equal(40, stats.P99FrameMs, 1);
        Assert.Equal(250, stats.WorstFrameMs, 6);
        Assert.Equal(5, stats.FramesOver33Ms);
        Assert.Equal(250, stats.LastFrameMs, 6);
    }

    [Fact]
    public void Frames_beyond_the_fine_range_still_count_and_no_percentile_passes_the_worst()
    {
        var stats = new Engine(new Log { WriteToStandardError = false }).Stats;
        stats.RecordFrameTime(1);
        stats.RecordFrameTime(0.5);
        stats.RecordFrameTime(820);
        stats.RecordFrameTime(60_000);
        Assert.Equal(60_000, stats.WorstFrameMs, 6);
        Assert.Equal(820, stats.Percentile(0.66), 0);
        Assert.Equal(60_000, stats.P99FrameMs, 6);
        Assert.Equal(2, stats.FramesOver33Ms);
    }

    [Theory]
    // Bytes a frame, the frames that allocate, the frames run: what the last half of the scene allocates a frame.
    [InlineData(0, 0, 300, 0)]
    [InlineData(1024, 100, 300, 0)] // start-up litter within the first half is not steady state
    [InlineData(1024, long.MaxValue, 300, 1024)]
    [InlineData(1024, 1900, 4000, 0)] // a long scene: the allocation marks thin out but keep the halfway point
    [InlineData(512, long.MaxValue, 5000, 512)]
    public void Steady_state_allocation_is_measured_over_the_last_half_of_the_scenes_frames(int bytes, long until, int frames, double expected)
    {
        var engine = Make(out var litter);
        litter.BytesPerFrame = bytes;
        litter.UntilFrame = until;
        var host = new HeadlessHost(engine);
        host.RunFrames(200); // the code on these paths is compiled and settled
        engine.Scenes.Load(0);
        litter = engine.FindFirst<Litter>()!;
        litter.BytesPerFrame = bytes;
        litter.UntilFrame = until;
        host.RunFrames(frames);

        // A load outside a frame is applied at once: the next frame, which pays for the build, is the scene's frame 0.
        Assert.Equal(frames - 1, engine.Stats.SceneFrames);
        Assert.InRange(engine.Stats.AllocatedBytesPerFrame, expected, expected + 8);
        Assert.Equal(frames + 200, engine.Stats.Frames);
    }

    /// <summary>Allocates one amount a frame while its scene's curtain is up, another in play, a third after play ended.</summary>
    private sealed class LevelLitter : Behaviour
    {
        public int CurtainBytes, PlayBytes, AfterBytes;
        public long EndAt = long.MaxValue;
        public bool Ended;
        public object? Kept;

        protected internal override void EveryFrame()
        {
            if (Engine.FrameCount == EndAt)
            {
                // As the game does when a level's end screen comes up: in the middle of a frame.
                Engine.Stats.EndPlay();
                Ended = true;
            }
            int bytes = Engine.Scenes.Curtain != null ? CurtainBytes : Ended ? AfterBytes : PlayBytes;
            if (bytes > 0) Kept = new byte[bytes - 24];
        }
    }

    /// <summary>Loads the second scene from inside a frame (so that it is built in steps under its curtain).</summary>
    private sealed class LoadsLevel : Behaviour
    {
        public long At = -1;

        protected internal override void EveryFrame()
        {
            if (Engine.FrameCount == At) Engine.Scenes.Load(1);
        }
    }

    [Theory]
    // Bytes a frame under the curtain, in play and after the end screen came up: what play allocates a frame.
    [InlineData(4096, 0, 8192, 0)]
    [InlineData(4096, 512, 8192, 512)]
    public void A_level_under_a_curtain_counts_the_allocations_of_its_whole_play_and_nothing_after_its_end(
        int curtainBytes, int playBytes, int afterBytes, double expected)
    {
        var engine = new Engine(new Log { WriteToStandardError = false });
        LoadsLevel? loader = null;
        LevelLitter? litter = null;
        engine.Scenes.Add("menu", e => loader = new SceneObject(e, "Loader").Add<LoadsLevel>());
        engine.Scenes.Add("level", e => LevelSteps(e, made => litter = made), _ => new SceneObject(engine, "Curtain"));
        engine.Scenes.Load(0);
        var host = new HeadlessHost(engine);
        host.RunFrames(200); // the code on these paths is compiled and settled
        loader!.At = engine.FrameCount;
        host.RunUntil(() => engine.Scenes.CurrentIndex == 1 && engine.Scenes.Curtain == null, 5);
        litter!.CurtainBytes = curtainBytes;
        litter.PlayBytes = playBytes;
        litter.AfterBytes = afterBytes;
        litter.EndAt = engine.FrameCount + 300;
        host.RunFrames(400);

        Assert.True(litter.Ended);
        // 300 frames of play and the part of the last one before its end screen.
        Assert.InRange(engine.Stats.AllocatedBytesPerFrame, expected * 300 / 301, expected * 300 / 301 + 8);
    }

    private static IEnumerable<float> LevelSteps(Engine e, Action<LevelLitter> made)
    {
        new SceneObject(e, "Ground");
        yield return 0.5f;
        made(new SceneObject(e, "Litter").Add<LevelLitter>());
        yield return 1f;
    }

    [Fact]
    public void The_run_report_holds_the_frame_statistics_under_perf()
    {
        var engine = Make(out _);
        var host = new HeadlessHost(engine);
        host.RunFrames(30);
        using var doc = JsonDocument.Parse(RunReport.FromEngine(engine).ToJson());
        var perf = doc.RootElement.GetProperty("perf");
        Assert.Equal(
            new[] { "frames", "frameMsMedian", "frameMsP95", "frameMsP99", "frameMsWorst", "frameWorstWork", "framesOver33ms", "gcGen0", "gcGen1", "gcGen2",
                "allocatedBytesPerFrame", "peakWorkingSetMb", "scenes", "sceneGameSeconds", "sceneWallSeconds", "sceneGameToWall",
                "sceneFrameMsWorst", "sceneWorstFrameWork", "sceneFramesOver2xMedian", "sceneFramesOver3xMedian", "jitMethods", "jitMs" },
            perf.EnumerateObject().Select(p => p.Name));
        Assert.Equal(30, perf.GetProperty("frames").GetInt64());
        Assert.Equal(0.5, perf.GetProperty("sceneGameSeconds").GetDouble(), 3); // 30 frames of 1/60 s since the load
        Assert.True(perf.GetProperty("sceneWallSeconds").GetDouble() > 0);
        Assert.True(perf.GetProperty("frameMsWorst").GetDouble() >= perf.GetProperty("frameMsMedian").GetDouble());
        Assert.True(perf.GetProperty("peakWorkingSetMb").GetDouble() > 1);
        Assert.True(perf.GetProperty("jitMethods").GetInt64() > 0); // this test process is compiled at run time
    }

    [Fact]
    public void A_scripts_mark_starts_the_since_the_mark_figures_at_the_next_frame()
    {
        var engine = Make(out _);
        engine.Stats.Clock = static () => 0; // the host's own frames take no time: only the recorded ones count
        var host = new HeadlessHost(engine);
        host.Drivers.Add(new ScriptRunner(InputScript.Parse("wait 0.02\nmark\n")));
        host.RunFrames(2);
        Assert.False(engine.Stats.Marked);
        engine.Stats.RecordFrameTime(900); // before the mark: in the run's figures only
        host.RunFrame(); // the mark line plays before this frame, which is the first one counted
        Assert.True(engine.Stats.Marked);
        // That frame's own time is the machine's: short on a quiet one, anything on a loaded one.
        double first = engine.Stats.LastFrameMs;
        foreach (var ms in new double[] { 60, 55, 10 }) engine.Stats.RecordFrameTime(ms);
        Assert.Equal(4, engine.Stats.MarkFrames);
        Assert.Equal(Math.Max(60, first), engine.Stats.MarkWorstFrameMs);
        long over50 = first > 50 ? 3 : 2;
        Assert.Equal(over50, engine.Stats.MarkFramesOver50Ms);
        using var doc = JsonDocument.Parse(RunReport.FromEngine(engine).ToJson());
        var perf = doc.RootElement.GetProperty("perf");
        Assert.Equal(over50, perf.GetProperty("markFramesOver50ms").GetInt64());
        Assert.Equal(Math.Round(Math.Max(60, first), 3), perf.GetProperty("markFrameMsWorst").GetDouble());
        // The percentiles since the mark leave out what came before it (the 900 ms frame).
        var sorted = new[] { first, 60, 55, 10 }.Order().ToArray();
        Assert.Equal(sorted[1], perf.GetProperty("markFrameMsMedian").GetDouble(), 1);
        Assert.Equal(sorted[3], perf.GetProperty("markFrameMsP95").GetDouble(), 1);
    }

    /// <summary>A clock that moves only when told: a frame takes exactly the time its work adds.</summary>
    private sealed class StepClock
    {
        public long Ticks;
        public void Spend(double ms) => Ticks += (long)(ms * System.Diagnostics.Stopwatch.Frequency / 1000.0);
    }

    /// <summary>Spends the clock's time in its update, and a chosen frame's time in a physics listener or not at all.</summary>
    private sealed class Slow : Behaviour, ISubstepListener
    {
        public StepClock Clock = null!;
        public double EveryFrameMs = 2;
        public long SlowFrame = -1;
        public double SlowMs;
        public FrameWork SlowIn;
        public long LoadAt = -1;
        private long substepFrame = -1;

        protected internal override void OnCreated() => Engine.Physics.AddListener(this);

        protected internal override void EveryFrame()
        {
            Clock.Spend(EveryFrameMs);
            if (SlowIn == FrameWork.Updates && Engine.FrameCount == SlowFrame) Clock.Spend(SlowMs);
            if (Engine.FrameCount == LoadAt) Engine.Scenes.Load(1);
        }

        void ISubstepListener.BeforeSubstep(float dt)
        {
            // Once in the frame, in its first substep.
            if (SlowIn == FrameWork.Physics && Engine.FrameCount == SlowFrame && substepFrame != SlowFrame) Clock.Spend(SlowMs);
            substepFrame = Engine.FrameCount;
        }
    }

    [Theory]
    [InlineData(FrameWork.Updates, "updates")]
    [InlineData(FrameWork.Physics, "physics")]
    [InlineData(FrameWork.BuildStep, "build step")]
    public void The_longest_frame_is_named_by_the_work_that_took_it(FrameWork slowIn, string name)
    {
        var engine = new Engine(new Log { WriteToStandardError = false });
        var clock = new StepClock();
        engine.Stats.Clock = () => clock.Ticks;
        Slow? slow = null;
        engine.Scenes.Add("first", e =>
        {
            slow = new SceneObject(e, "Slow").Add<Slow>();
            slow.Clock = clock;
            new SceneObject(e, "Body").Add<RigidBody>();
        });
        engine.Scenes.Add("second", e => Steps(e, clock, slowIn == FrameWork.BuildStep), _ => new SceneObject(engine, "Curtain"));
        engine.Scenes.Load(0);
        var host = new HeadlessHost(engine);
        slow!.SlowIn = slowIn;
        slow.SlowFrame = 40;
        slow.SlowMs = 45;
        slow.LoadAt = 60;
        host.RunFrames(60);
        var first = engine.Stats.CurrentScene;
        Assert.Equal(slowIn == FrameWork.BuildStep ? FrameWork.Updates : slowIn, first.WorstWork);
        Assert.Equal(slowIn == FrameWork.BuildStep ? 2 : 47, first.WorstMs, 1);

        host.RunFrames(20);
        var past = Assert.Single(engine.Stats.PastScenes);
        Assert.Equal(first, past);
        using var doc = JsonDocument.Parse(RunReport.FromEngine(engine).ToJson());
        var perf = doc.RootElement.GetProperty("perf");
        var scenes = perf.GetProperty("scenes").EnumerateArray().ToArray();
        Assert.Equal(new[] { "first", "second" }, scenes.Select(s => s.GetProperty("sceneName").GetString()));
        Assert.Equal(name, perf.GetProperty("frameWorstWork").GetString());
        Assert.Equal(name, scenes[slowIn == FrameWork.BuildStep ? 1 : 0].GetProperty("worstFrameWork").GetString());
    }

    private static IEnumerable<float> Steps(Engine e, StepClock clock, bool slow)
    {
        new SceneObject(e, "A");
        yield return 0.5f;
        if (slow) clock.Spend(80);
        new SceneObject(e, "B");
        yield return 1f;
    }

    [Fact]
    public void A_scene_counts_its_frames_over_two_and_three_times_its_own_median()
    {
        var engine = Make(out _);
        var stats = engine.Stats;
        new HeadlessHost(engine).RunFrame();
        stats.RecordFrameTime(10);
        // 60 frames of 10 ms, then 25 (over twice), 35 and 50 (over three times).
        for (int i = 0; i < 60; i++) stats.RecordFrameTime(10);
        foreach (var ms in new double[] { 25, 35, 50, 19.9 }) stats.RecordFrameTime(ms);
        Assert.Equal(10, stats.SceneMedianFrameMs, 1);
        Assert.Equal(3, stats.SceneFramesOver2xMedian);
        Assert.Equal(2, stats.SceneFramesOver3xMedian);
        Assert.Equal(50, stats.SceneWorstFrameMs);
    }
}
