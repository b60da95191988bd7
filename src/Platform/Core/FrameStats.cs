using System.Diagnostics;

namespace RidgeHaul.Platform;

/// <summary>
/// The kinds of work a frame's time is charged to, so that a long frame can say what took it. Work is measured
/// by <see cref="FrameStats.Measure"/> scopes; time under no scope is "other work".
/// </summary>
public enum FrameWork
{
    Other,
    Updates,
    Physics,
    PhysicsPlacing,
    BuildStep,
    Drawing,
    ShaderFirstUse,
    TextureUpload,
    MeshUpload,
    Presenting,
    FrameCap,
    Collection,
}

/// <summary>A stretch of one kind of work; ending it charges its time and goes back to the work around it.</summary>
public readonly struct FrameWorkScope : IDisposable
{
    private readonly FrameStats? stats;
    private readonly FrameWork outer;

    internal FrameWorkScope(FrameStats stats, FrameWork outer)
    {
        this.stats = stats;
        this.outer = outer;
    }

    public void Dispose() => stats?.EndWork(outer);
}

/// <summary>What one scene's frames came to, kept when the next scene loads (the run report lists them).</summary>
public readonly record struct SceneFrameSummary(int Scene, string Name, long Frames, double MedianMs, double WorstMs, long WorstAt,
    FrameWork WorstWork, long FramesOver2xMedian, long FramesOver3xMedian);

/// <summary>
/// How the run's frames went: frame times (median, 95th and 99th percentile, worst, frames over 33 ms), garbage
/// collections by generation since the engine was made, the bytes the frame loop allocates per frame in play
/// (see <see cref="AllocatedBytesPerFrame"/>), and the process's peak working set. The engine counts allocations and scenes at the end
/// of every frame; the hosts give the frame times (the window: from one presented frame to the next, vsync
/// included; headless: the frame's own work). Reading and recording allocate nothing, apart from
/// <see cref="PeakWorkingSetMb"/>, which asks the operating system.
/// </summary>
public sealed class FrameStats
{
    // Frame times go into a fixed histogram: 20 µs bins up to 100 ms, then 1 ms bins up to 10 s.
    private const double FineBinMs = 0.02, FineLimitMs = 100, CoarseBinMs = 1, CoarseLimitMs = 10_000;
    private const int FineBins = (int)(FineLimitMs / FineBinMs);
    private const int Bins = FineBins + (int)((CoarseLimitMs - FineLimitMs) / CoarseBinMs) + 1;
    private readonly int[] histogram = new int[Bins];
    private long timedFrames;
    private bool firstFrameSkipped;

    // Allocation marks of the current scene: the thread's allocated bytes at the end of every stride-th frame.
    // When the marks fill up, every other one goes and the stride doubles, so a long scene needs no more room.
    private const int MarkSlots = 1024;
    private readonly long[] marks = new long[MarkSlots];
    private int markCount;
    private int markStride = 1;
    private long sceneFrames;
    private long sceneStartBytes;
    private int sceneLoads = -1;
    private long lastEndBytes;

    // A scene that came up under a curtain: its play, from the first frame that ended with the curtain down.
    private bool sceneCurtained, playEnded;
    private long playStartBytes = -1, playEndBytes;
    private long playFrames;

    private readonly int[] gcAtStart = new int[3];

    // The current scene's frame times, in the same bins, for its median and its frames far above it.
    private readonly int[] sceneHistogram = new int[Bins];
    private long sceneTimedFrames;
    private int sceneIndex = -1;
    private string sceneName = "";
    private readonly List<SceneFrameSummary> pastScenes = new(16);

    // The frame's time by the work it went to, in clock ticks; the work under way and since when.
    private static readonly int WorkKinds = Enum.GetValues<FrameWork>().Length;
    private readonly long[] workTicks = new long[WorkKinds];
    private FrameWork currentWork;
    private long workSince;
    private TimeSpan pausesAtFrameStart = GC.GetTotalPauseDuration();
    private Func<long> clock = Stopwatch.GetTimestamp;

    // Live figures for an on-screen counter: the frames of the last whole second.
    private long secondStart = Stopwatch.GetTimestamp();
    private int framesThisSecond;

    internal FrameStats()
    {
        for (int g = 0; g < 3; g++) gcAtStart[g] = GC.CollectionCount(g);
        lastEndBytes = GC.GetAllocatedBytesForCurrentThread();
        workSince = clock();
    }

    /// <summary>
    /// The clock frames and their work are timed by, in <see cref="Stopwatch.Frequency"/> ticks (a stopwatch
    /// timestamp unless a test gives its own).
    /// </summary>
    public Func<long> Clock
    {
        get => clock;
        set
        {
            clock = value;
            workSince = value();
        }
    }

    /// <summary>The clock's time now, in stopwatch ticks.</summary>
    public long Now() => clock();

    /// <summary>
    /// Charges the time from here to the scope's end to <paramref name="work"/> (a scope inside another takes its
    /// time from the outer one): <c>using (engine.Stats.Measure(FrameWork.Physics)) ...</c>. Allocates nothing.
    /// </summary>
    public FrameWorkScope Measure(FrameWork work)
    {
        long now = clock();
        workTicks[(int)currentWork] += now - workSince;
        workSince = now;
        var outer = currentWork;
        currentWork = work;
        return new FrameWorkScope(this, outer);
    }

    internal void EndWork(FrameWork outer)
    {
        long now = clock();
        workTicks[(int)currentWork] += now - workSince;
        workSince = now;
        currentWork = outer;
    }

    /// <summary>The game's own name for a kind of work, as the report and the frames counter show it.</summary>
    public static string NameOf(FrameWork work) => work switch
    {
        FrameWork.Updates => "updates",
        FrameWork.Physics => "physics",
        FrameWork.PhysicsPlacing => "physics placing",
        FrameWork.BuildStep => "build step",
        FrameWork.Drawing => "drawing",
        FrameWork.ShaderFirstUse => "shader first use",
        FrameWork.TextureUpload => "texture upload",
        FrameWork.MeshUpload => "mesh upload",
        FrameWork.Presenting => "presenting",
        FrameWork.FrameCap => "frame cap",
        FrameWork.Collection => "collection",
        _ => "other work",
    };

    /// <summary>The work that took most of the last recorded frame.</summary>
    public FrameWork LastFrameWork { get; private set; }

    /// <summary>The work that took most of the run's longest frame.</summary>
    public FrameWork WorstFrameWork { get; private set; }

    /// <summary>The work that took most of the current scene's longest frame.</summary>
    public FrameWork SceneWorstFrameWork { get; private set; }

    /// <summary>The current scene's frame (counted from its load) that took longest.</summary>
    public long SceneWorstFrameAt { get; private set; }

    /// <summary>The current scene's median frame, milliseconds (0 before any).</summary>
    public double SceneMedianFrameMs => PercentileOf(sceneHistogram, sceneTimedFrames, 0.5, SceneWorstFrameMs);

    /// <summary>The current scene's frames that took more than twice its median.</summary>
    public long SceneFramesOver2xMedian => FramesOver(2.0);

    /// <summary>The current scene's frames that took more than three times its median.</summary>
    public long SceneFramesOver3xMedian => FramesOver(3.0);

    /// <summary>The scenes the run has left, in the order they ran (the current one is not among them).</summary>
    public IReadOnlyList<SceneFrameSummary> PastScenes => pastScenes;

    /// <summary>The current scene's figures so far.</summary>
    public SceneFrameSummary CurrentScene => new(sceneIndex, sceneName, sceneTimedFrames, SceneMedianFrameMs, SceneWorstFrameMs,
        SceneWorstFrameAt, SceneWorstFrameWork, SceneFramesOver2xMedian, SceneFramesOver3xMedian);

    private long FramesOver(double times)
    {
        if (sceneTimedFrames == 0) return 0;
        double limit = times * SceneMedianFrameMs;
        long n = 0;
        for (int b = Bins - 1; b >= 0 && BinLow(b) >= limit; b--) n += sceneHistogram[b];
        // The bin the limit falls in counts the frames above its middle.
        int at = BinOf(limit);
        if (at < Bins && BinLow(at) < limit && BinMiddle(at) > limit) n += sceneHistogram[at];
        return n;
    }

    /// <summary>The work that took the largest share of the frame just ended; the shares start again from zero.</summary>
    private FrameWork CloseFrameWork()
    {
        long now = clock();
        workTicks[(int)currentWork] += now - workSince;
        workSince = now;
        // Collections pause the thread inside whatever work it was doing: their time is their own, taken from
        // the largest share (where a pause long enough to matter most likely fell).
        var pauses = GC.GetTotalPauseDuration();
        long paused = (long)((pauses - pausesAtFrameStart).TotalSeconds * Stopwatch.Frequency);
        pausesAtFrameStart = pauses;
        if (paused > 0)
        {
            int largest = 0;
            for (int k = 1; k < WorkKinds; k++) if (workTicks[k] > workTicks[largest]) largest = k;
            workTicks[largest] = Math.Max(0, workTicks[largest] - paused);
            workTicks[(int)FrameWork.Collection] += paused;
        }
        int best = 0;
        for (int k = 1; k < WorkKinds; k++) if (workTicks[k] > workTicks[best]) best = k;
        Array.Clear(workTicks);
        return (FrameWork)best;
    }

    /// <summary>Frames that ended since the engine was made.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames whose time was recorded, the first frame of the run left out.</summary>
    public long TimedFrames => timedFrames;

    /// <summary>The last recorded frame time, milliseconds.</summary>
    public double LastFrameMs { get; private set; }

    /// <summary>The longest recorded frame, milliseconds (0 before any).</summary>
    public double WorstFrameMs { get; private set; }

    /// <summary>The longest recorded frame since the current scene's load, the frame that built it included.</summary>
    public double SceneWorstFrameMs { get; private set; }

    /// <summary>Whether <see cref="Mark"/> was called: the "since the mark" figures below count from then.</summary>
    public bool Marked { get; private set; }

    /// <summary>Frames recorded since the last <see cref="Mark"/>.</summary>
    public long MarkFrames { get; private set; }

    /// <summary>The longest frame recorded since the last <see cref="Mark"/>, milliseconds.</summary>
    public double MarkWorstFrameMs { get; private set; }

    private int[]? markHistogram;

    /// <summary>The frame time below which that share of the frames since the last <see cref="Mark"/> fall (0 before any).</summary>
    public double MarkPercentile(double fraction) =>
        markHistogram is null ? 0 : PercentileOf(markHistogram, MarkFrames, fraction, MarkWorstFrameMs);

    /// <summary>Frames since the last <see cref="Mark"/> that took more than 50 ms.</summary>
    public long MarkFramesOver50Ms { get; private set; }

    /// <summary>
    /// Starts counting the "since the mark" figures from the next recorded frame (an input script's <c>mark</c>
    /// line: a benchmark times what follows a click, a scene load and its first frames included).
    /// </summary>
    public void Mark()
    {
        Marked = true;
        if (markHistogram is null) markHistogram = new int[Bins];
        else Array.Clear(markHistogram);
        MarkFrames = 0;
        MarkWorstFrameMs = 0;
        MarkFramesOver50Ms = 0;
        markCpu = Environment.CpuUsage.TotalTime;
    }

    private TimeSpan markCpu;

    /// <summary>CPU time of the whole process (every thread, the drawing library's own included) since the last <see cref="Mark"/>, milliseconds.</summary>
    public double MarkCpuMs => Marked ? (Environment.CpuUsage.TotalTime - markCpu).TotalMilliseconds : 0;

    /// <summary>Recorded frames that took more than 33 ms (a frame missed at 30 frames per second).</summary>
    public long FramesOver33Ms { get; private set; }

    /// <summary>Frames presented over the last whole second of wall time (0 during the first second).</summary>
    public int FramesPerSecond { get; private set; }

    public double MedianFrameMs => Percentile(0.50);
    public double P95FrameMs => Percentile(0.95);
    public double P99FrameMs => Percentile(0.99);

    /// <summary>Garbage collections of generation 0, 1 or 2 since the engine was made.</summary>
    public int Collections(int generation) => GC.CollectionCount(generation) - gcAtStart[generation];

    /// <summary>Bytes the engine's thread allocated in the last frame (end of frame to end of frame).</summary>
    public long LastFrameAllocatedBytes { get; private set; }

    /// <summary>Frames since the current scene was loaded.</summary>
    public long SceneFrames => sceneFrames;

    /// <summary>
    /// Ends the current scene's play (the game calls it as a level's end screen comes up): the play figure of
    /// <see cref="AllocatedBytesPerFrame"/> counts up to here, the frame so far included, and no further.
    /// </summary>
    public void EndPlay()
    {
        if (!sceneCurtained || playEnded || playStartBytes < 0) return;
        playEnded = true;
        playEndBytes = GC.GetAllocatedBytesForCurrentThread();
        playFrames++;
    }

    /// <summary>
    /// Bytes allocated per frame in play: for a scene that came up under a loading curtain (a level), over every
    /// frame after the one that ended with the curtain gone up to its end screen, its events included (the
    /// delivery, a hurdle hit); for a scene without one (the
    /// menus), over the last half of its frames (the first half holds its start-up work). 0 before two such frames.
    /// </summary>
    public double AllocatedBytesPerFrame
    {
        get
        {
            if (sceneCurtained) return playFrames <= 0 ? 0 : (double)((playEnded ? playEndBytes : lastEndBytes) - playStartBytes) / playFrames;
            if (sceneFrames < 2 || markCount == 0) return 0;
            // The mark nearest the middle of the scene's frames; mark i was taken after frame (i + 1) * stride.
            long half = sceneFrames / 2;
            int i = (int)Math.Clamp(half / markStride - 1, -1, markCount - 1);
            long fromFrame = (i + 1) * (long)markStride;
            long fromBytes = i < 0 ? sceneStartBytes : marks[i];
            long frames = sceneFrames - fromFrame;
            return frames <= 0 ? 0 : (double)(lastEndBytes - fromBytes) / frames;
        }
    }

    /// <summary>The process's peak working set so far, MiB (asks the operating system; allocates a little).</summary>
    public static double PeakWorkingSetMb
    {
        get
        {
            using var p = Process.GetCurrentProcess();
            return p.PeakWorkingSet64 / (1024.0 * 1024.0);
        }
    }

    /// <summary>Records how long a frame took; the hosts call it once a frame. The run's first frame is left out.</summary>
    public void RecordFrameTime(double milliseconds)
    {
        var work = CloseFrameWork();
        LastFrameWork = work;
        if (!firstFrameSkipped)
        {
            firstFrameSkipped = true;
            LastFrameMs = milliseconds;
            return;
        }
        if (!(milliseconds >= 0)) milliseconds = 0;
        LastFrameMs = milliseconds;
        if (milliseconds > SceneWorstFrameMs)
        {
            SceneWorstFrameMs = milliseconds;
            SceneWorstFrameWork = work;
            SceneWorstFrameAt = sceneFrames;
        }
        sceneHistogram[BinOf(milliseconds)]++;
        sceneTimedFrames++;
        timedFrames++;
        if (milliseconds > WorstFrameMs)
        {
            WorstFrameMs = milliseconds;
            WorstFrameWork = work;
        }
        if (milliseconds > 33.0) FramesOver33Ms++;
        histogram[BinOf(milliseconds)]++;
        if (Marked)
        {
            MarkFrames++;
            markHistogram![BinOf(milliseconds)]++;
            if (milliseconds > MarkWorstFrameMs) MarkWorstFrameMs = milliseconds;
            if (milliseconds > 50.0) MarkFramesOver50Ms++;
        }

        framesThisSecond++;
        long now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(secondStart, now).TotalSeconds >= 1.0)
        {
            FramesPerSecond = framesThisSecond;
            framesThisSecond = 0;
            secondStart = now;
        }
    }

    /// <summary>The engine's end-of-frame bookkeeping: the frame's allocations, a new scene's start.</summary>
    internal void FrameEnded(int sceneLoadCount) => FrameEnded(sceneLoadCount, -1, "", false);

    /// <summary>The same, knowing the current scene's build index and name and whether its curtain is up.</summary>
    internal void FrameEnded(int sceneLoadCount, int scene, string name, bool curtainUp)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        LastFrameAllocatedBytes = bytes - lastEndBytes;
        lastEndBytes = bytes;
        Frames++;
        if (sceneLoadCount != sceneLoads)
        {
            // The frame that loaded a scene is that scene's frame 0: its build is start-up, not steady state.
            sceneLoads = sceneLoadCount;
            if (sceneTimedFrames > 0) pastScenes.Add(CurrentScene);
            sceneIndex = scene;
            sceneName = name;
            sceneFrames = 0;
            SceneWorstFrameMs = 0;
            SceneWorstFrameWork = FrameWork.Other;
            SceneWorstFrameAt = 0;
            sceneTimedFrames = 0;
            Array.Clear(sceneHistogram);
            sceneStartBytes = bytes;
            markCount = 0;
            markStride = 1;
            sceneCurtained = curtainUp;
            playEnded = false;
            playStartBytes = -1;
            playFrames = 0;
            return;
        }
        sceneFrames++;
        if (curtainUp) sceneCurtained = true;
        else if (sceneCurtained && !playEnded)
        {
            if (playStartBytes < 0) playStartBytes = bytes;
            else playFrames++;
        }
        if (sceneFrames % markStride != 0) return;
        if (markCount == MarkSlots)
        {
            for (int i = 0; i < MarkSlots / 2; i++) marks[i] = marks[2 * i + 1];
            markCount = MarkSlots / 2;
            markStride *= 2;
            if (sceneFrames % markStride != 0) return;
        }
        marks[markCount++] = bytes;
    }

    private static int BinOf(double ms)
    {
        if (ms < FineLimitMs) return (int)(ms / FineBinMs);
        if (ms >= CoarseLimitMs) return Bins - 1;
        return FineBins + (int)((ms - FineLimitMs) / CoarseBinMs);
    }

    private static double BinLow(int bin) => bin < FineBins ? bin * FineBinMs : FineLimitMs + (bin - FineBins) * CoarseBinMs;

    private static double BinMiddle(int bin)
    {
        if (bin < FineBins) return (bin + 0.5) * FineBinMs;
        return FineLimitMs + (bin - FineBins + 0.5) * CoarseBinMs;
    }

    /// <summary>The frame time below which that share of the recorded frames fall, milliseconds (0 before any).</summary>
    public double Percentile(double fraction) => PercentileOf(histogram, timedFrames, fraction, WorstFrameMs);

    private static double PercentileOf(int[] bins, long count, double fraction, double worst)
    {
        if (count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * count));
        long seen = 0;
        for (int b = 0; b < Bins; b++)
        {
            seen += bins[b];
            if (seen >= rank) return b == Bins - 1 ? worst : Math.Min(BinMiddle(b), worst);
        }
        return worst;
    }

    /// <summary>Writes the figures into a report section under the names the run report uses.</summary>
    public void WriteTo(RunReportSection perf)
    {
        perf.Set("frames", Frames);
        perf.Set("frameMsMedian", Math.Round(MedianFrameMs, 3));
        perf.Set("frameMsP95", Math.Round(P95FrameMs, 3));
        perf.Set("frameMsP99", Math.Round(P99FrameMs, 3));
        perf.Set("frameMsWorst", Math.Round(WorstFrameMs, 3));
        perf.Set("frameWorstWork", NameOf(WorstFrameWork));
        perf.Set("framesOver33ms", FramesOver33Ms);
        perf.Set("gcGen0", Collections(0));
        perf.Set("gcGen1", Collections(1));
        perf.Set("gcGen2", Collections(2));
        perf.Set("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 1));
        perf.Set("peakWorkingSetMb", Math.Round(PeakWorkingSetMb, 1));
        for (int i = 0; i < pastScenes.Count; i++) WriteScene(perf.AddItem("scenes"), pastScenes[i]);
        if (sceneTimedFrames > 0) WriteScene(perf.AddItem("scenes"), CurrentScene);
        if (!Marked) return;
        perf.Set("markFrames", MarkFrames);
        perf.Set("markFrameMsMedian", Math.Round(MarkPercentile(0.50), 3));
        perf.Set("markFrameMsP95", Math.Round(MarkPercentile(0.95), 3));
        perf.Set("markFrameMsWorst", Math.Round(MarkWorstFrameMs, 3));
        perf.Set("markFramesOver50ms", MarkFramesOver50Ms);
        double cpu = MarkCpuMs;
        perf.Set("markCpuMs", Math.Round(cpu, 1));
        if (MarkFrames > 0) perf.Set("markCpuMsPerFrame", Math.Round(cpu / MarkFrames, 3));
    }

    private static void WriteScene(RunReportSection s, in SceneFrameSummary scene)
    {
        s.Set("scene", scene.Scene);
        s.Set("sceneName", scene.Name);
        s.Set("frames", scene.Frames);
        s.Set("frameMsMedian", Math.Round(scene.MedianMs, 3));
        s.Set("frameMsWorst", Math.Round(scene.WorstMs, 3));
        s.Set("worstFrameAt", scene.WorstAt);
        s.Set("worstFrameWork", NameOf(scene.WorstWork));
        s.Set("framesOver2xMedian", scene.FramesOver2xMedian);
        s.Set("framesOver3xMedian", scene.FramesOver3xMedian);
    }

    /// <summary>
    /// The current scene's pace: unscaled game seconds and wall seconds since its load began (the build and its
    /// first frames included), as "sceneGameSeconds", "sceneWallSeconds" and their ratio "sceneGameToWall", and
    /// its longest frame, the one that built it included, as "sceneFrameMsWorst".
    /// </summary>
    public static void WriteScenePace(RunReportSection perf, Engine engine)
    {
        var scenes = engine.Scenes;
        if (scenes.LoadStartedAt == 0) return;
        double wall = Stopwatch.GetElapsedTime(scenes.LoadStartedAt).TotalSeconds;
        double game = engine.Time.UnscaledTime - scenes.LoadStartedGameTime;
        perf.Set("sceneGameSeconds", Math.Round(game, 3));
        perf.Set("sceneWallSeconds", Math.Round(wall, 3));
        perf.Set("sceneGameToWall", wall > 0 ? Math.Round(game / wall, 1) : 0);
        perf.Set("sceneFrameMsWorst", Math.Round(engine.Stats.SceneWorstFrameMs, 3));
        perf.Set("sceneWorstFrameWork", NameOf(engine.Stats.SceneWorstFrameWork));
        perf.Set("sceneFramesOver2xMedian", engine.Stats.SceneFramesOver2xMedian);
        perf.Set("sceneFramesOver3xMedian", engine.Stats.SceneFramesOver3xMedian);
    }
}
