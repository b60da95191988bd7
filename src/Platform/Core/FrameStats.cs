using System.Diagnostics;

namespace RidgeHaul.Platform;

/// <summary>
/// How the run's frames went: frame times (median, 95th and 99th percentile, worst, frames over 33 ms), garbage
/// collections by generation since the engine was made, the bytes the frame loop allocates per frame once a
/// scene has settled, and the process's peak working set. The engine counts allocations and scenes at the end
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

    private readonly int[] gcAtStart = new int[3];

    // Live figures for an on-screen counter: the frames of the last whole second.
    private long secondStart = Stopwatch.GetTimestamp();
    private int framesThisSecond;

    internal FrameStats()
    {
        for (int g = 0; g < 3; g++) gcAtStart[g] = GC.CollectionCount(g);
        lastEndBytes = GC.GetAllocatedBytesForCurrentThread();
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
        markHistogram is null ? 0 : Percentile(markHistogram, MarkFrames, MarkWorstFrameMs, fraction);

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
    }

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
    /// Bytes allocated per frame in steady state: over the last half of the frames of the current scene (the
    /// first half holds its start-up work). 0 while the scene has run fewer than two frames.
    /// </summary>
    public double AllocatedBytesPerFrame
    {
        get
        {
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
        if (!firstFrameSkipped)
        {
            firstFrameSkipped = true;
            LastFrameMs = milliseconds;
            return;
        }
        if (!(milliseconds >= 0)) milliseconds = 0;
        LastFrameMs = milliseconds;
        if (milliseconds > SceneWorstFrameMs) SceneWorstFrameMs = milliseconds;
        timedFrames++;
        if (milliseconds > WorstFrameMs) WorstFrameMs = milliseconds;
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
    internal void FrameEnded(int sceneLoadCount)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        LastFrameAllocatedBytes = bytes - lastEndBytes;
        lastEndBytes = bytes;
        Frames++;
        if (sceneLoadCount != sceneLoads)
        {
            // The frame that loaded a scene is that scene's frame 0: its build is start-up, not steady state.
            sceneLoads = sceneLoadCount;
            sceneFrames = 0;
            SceneWorstFrameMs = 0;
            sceneStartBytes = bytes;
            markCount = 0;
            markStride = 1;
            return;
        }
        sceneFrames++;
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

    private static double BinMiddle(int bin)
    {
        if (bin < FineBins) return (bin + 0.5) * FineBinMs;
        return FineLimitMs + (bin - FineBins + 0.5) * CoarseBinMs;
    }

    /// <summary>The frame time below which that share of the recorded frames fall, milliseconds (0 before any).</summary>
    public double Percentile(double fraction) => Percentile(histogram, timedFrames, WorstFrameMs, fraction);

    private static double Percentile(int[] bins, long count, double worst, double fraction)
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
        perf.Set("framesOver33ms", FramesOver33Ms);
        perf.Set("gcGen0", Collections(0));
        perf.Set("gcGen1", Collections(1));
        perf.Set("gcGen2", Collections(2));
        perf.Set("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 1));
        perf.Set("peakWorkingSetMb", Math.Round(PeakWorkingSetMb, 1));
        if (!Marked) return;
        perf.Set("markFrames", MarkFrames);
        perf.Set("markFrameMsMedian", Math.Round(MarkPercentile(0.50), 3));
        perf.Set("markFrameMsP95", Math.Round(MarkPercentile(0.95), 3));
        perf.Set("markFrameMsWorst", Math.Round(MarkWorstFrameMs, 3));
        perf.Set("markFramesOver50ms", MarkFramesOver50Ms);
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
    }
}
