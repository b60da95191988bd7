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

/// <summary>A rigid body on a scene object; kinematic bodies are frozen for the solver but still raise trigger-enter.</summary>
public sealed partial class RigidBody : Behaviour
{
    public float Mass { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
}

/// <summary>A box, centred on the object's origin plus <see cref="Center"/>.</summary>
public sealed partial class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }
}

public sealed partial class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public Vector3 Center { get; set; }
}

/// <summary>A capsule along the object's y axis.</summary>
public sealed partial class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public Vector3 Center { get; set; }
}
