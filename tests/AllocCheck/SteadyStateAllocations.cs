using RidgeHaul.Platform;

namespace RidgeHaul.AllocCheck;

/// <summary>
/// A frame driver that fails every frame which allocates once a scene has settled. A frame counts while
/// <see cref="Steady"/> holds for it and for the <see cref="SettleFrames"/> frames before it (a change of step,
/// such as the truck freezing at the loading point, starts the settling again). Frames in which the game reacts
/// to something (an object shown or hidden, a trigger entered: traffic reaching a waypoint, a hurdle hit, the
/// minimap's goal changing) are checked like any other: they recur in play. The bytes are the engine's own
/// count for the frame, end of frame to end of frame, input sampling and frame drivers included. The check
/// itself allocates nothing per frame.
/// </summary>
public sealed class SteadyStateAllocations : IFrameDriver
{
    private const int Kept = 16;
    private readonly long[] failedFrames = new long[Kept];
    private readonly long[] failedBytes = new long[Kept];
    private int run;

    public SteadyStateAllocations(string name, Func<Engine, bool> steady)
    {
        Name = name;
        Steady = steady;
    }

    public string Name { get; }

    /// <summary>Whether the frame that just ended is part of the steady state being checked.</summary>
    public Func<Engine, bool> Steady { get; }

    /// <summary>Steady frames in a row that go unchecked first.</summary>
    public int SettleFrames { get; init; } = 120;

    /// <summary>While false the driver only watches (warm-up).</summary>
    public bool Armed { get; set; } = true;

    public long CheckedFrames { get; private set; }
    public long FailedFrames { get; private set; }
    public long FailedBytes { get; private set; }

    public void BeforeFrame(Engine engine) { }

    public bool AfterFrame(Engine engine)
    {
        if (!Steady(engine))
        {
            run = 0;
            return true;
        }
        if (++run <= SettleFrames || !Armed) return true;
        CheckedFrames++;
        long bytes = engine.Stats.LastFrameAllocatedBytes;
        if (bytes <= 0) return true;
        if (FailedFrames < Kept)
        {
            failedFrames[FailedFrames] = engine.Stats.SceneFrames;
            failedBytes[FailedFrames] = bytes;
        }
        FailedFrames++;
        FailedBytes += bytes;
        return true;
    }

    /// <summary>One line of outcome, with the first failing frames.</summary>
    public string Describe()
    {
        if (FailedFrames == 0) return $"{Name}: {CheckedFrames} steady frames checked, none allocated";
        var frames = new System.Text.StringBuilder();
        for (int i = 0; i < Math.Min(FailedFrames, Kept); i++)
            frames.Append(i == 0 ? "" : ", ").Append($"scene frame {failedFrames[i]}: {failedBytes[i]} B");
        return $"{Name}: {FailedFrames} of {CheckedFrames} steady frames allocated, {FailedBytes} bytes in all ({frames}{(FailedFrames > Kept ? ", ..." : "")})";
    }
}
