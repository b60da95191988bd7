namespace RidgeHaul.Platform;

/// <summary>Something that feeds a host frame by frame: an input script, an autopilot, a test driver.</summary>
public interface IFrameDriver
{
    /// <summary>After the devices were sampled, before the frame runs: set input.</summary>
    void BeforeFrame(Engine engine);
    /// <summary>After the frame ended: check conditions. Returns false to end the run.</summary>
    bool AfterFrame(Engine engine);
}

/// <summary>
/// Runs the engine without a window or GPU at a fixed frame time, as fast as the CPU allows. The same
/// inputs give the same frames.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine engine, float frameTime = 1f / 60f)
    {
        Engine = engine;
        FrameTime = frameTime;
        engine.MakeCurrent();
    }

    public Engine Engine { get; }
    public float FrameTime { get; set; }
    public List<IFrameDriver> Drivers { get; } = new();

    /// <summary>True once a driver ended the run or the game asked to quit.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds (the host's frame time by default).</summary>
    public void RunFrame(float? frameTime = null)
    {
        var e = Engine;
        long start = e.Stats.Now();
        e.MakeCurrent();
        e.Input.BeginFrame();
        for (int i = 0; i < Drivers.Count; i++) Drivers[i].BeforeFrame(e);
        e.RunFrame(frameTime ?? FrameTime);
        for (int i = 0; i < Drivers.Count; i++)
            if (!Drivers[i].AfterFrame(e)) Stopped = true;
        if (e.App.QuitRequested) Stopped = true;
        e.Stats.RecordFrameTime((e.Stats.Now() - start) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !Stopped; i++) RunFrame();
    }

    /// <summary>Runs frames for that many seconds of unscaled frame time.</summary>
    public void RunSeconds(double seconds)
    {
        long frames = (long)Math.Ceiling(seconds / FrameTime - 1e-6);
        for (long i = 0; i < frames && !Stopped; i++) RunFrame();
    }

    /// <summary>Runs until the condition holds (checked after each frame) or the limit in seconds passes.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds)
    {
        long frames = (long)Math.Ceiling(limitSeconds / FrameTime - 1e-6);
        if (condition()) return true;
        for (long i = 0; i < frames && !Stopped; i++)
        {
            RunFrame();
            if (condition()) return true;
        }
        return false;
    }
}
