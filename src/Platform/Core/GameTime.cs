namespace RidgeHaul.Platform;

/// <summary>
/// The engine's one clock. Hosts advance it once a frame with the frame's real duration (the headless
/// host with a fixed step); nothing in the game reads the wall clock.
/// </summary>
public sealed class GameTime
{
    private float scale = 1f;

    /// <summary>Scaled frame time of the current frame, seconds (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled frame time of the current frame, seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start; waits and delayed calls are measured against it.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Real seconds since start, as reported by the host.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>The global time scale; 0 stops scaled time.</summary>
    public float Scale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The longest frame that is simulated; a longer one (a stall) is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The physics step, seconds.</summary>
    public float FixedStep { get; set; } = 1f / 60f;

    public long Frame { get; private set; }

    /// <summary>Scaled seconds dropped because the physics could not take them (a step limit); 0 normally.</summary>
    public double DroppedTime { get; private set; }

    /// <summary>
    /// Takes scaled time back from the current frame that the physics did not simulate, so every part of the
    /// game (waits, tweens, the countdown, per-frame motion) stays on the physics' clock.
    /// </summary>
    internal void Drop(float seconds)
    {
        if (!(seconds > 0f)) return;
        seconds = MathF.Min(seconds, DeltaTime);
        DeltaTime -= seconds;
        ScaledTime -= seconds;
        DroppedTime += seconds;
    }

    internal void Advance(float unscaled)
    {
        if (unscaled < 0f || float.IsNaN(unscaled)) unscaled = 0f;
        if (unscaled > MaximumDeltaTime) unscaled = MaximumDeltaTime;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * scale;
        UnscaledTime += unscaled;
        ScaledTime += DeltaTime;
        Frame++;
    }
}
