using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>What a ray cast met.</summary>
public struct RayHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public SceneObject Object => Collider.Object;
}

/// <summary>
/// The physics world: rigid bodies and colliders of active objects, stepped at a fixed step inside the
/// frame, trigger-enter calls after each step, ray casts.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Engine engine;
    private double accumulator;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    /// <summary>Most steps taken in one frame; a longer stall drops the rest.</summary>
    public int MaxStepsPerFrame { get; set; } = 4;

    public long StepCount { get; private set; }

    /// <summary>Accumulates scaled frame time and steps at the fixed step (none at time scale 0).</summary>
    internal void Simulate(float scaledDelta)
    {
        if (scaledDelta <= 0f) return;
        float step = engine.Time.FixedStep;
        accumulator += scaledDelta;
        int steps = 0;
        while (accumulator >= step - 1e-7 && steps < MaxStepsPerFrame)
        {
            accumulator -= step;
            StepOnce(step);
            steps++;
            StepCount++;
        }
        if (steps == MaxStepsPerFrame && accumulator > step) accumulator = 0;
    }

    partial void StepCore(float step);

    private void StepOnce(float step) => StepCore(step);
}

/// <summary>A shape on a scene object; with <see cref="IsTrigger"/> it is a trigger volume.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
