using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

/// <summary>Something that acts on bodies inside the physics step, once per solver substep (the truck).</summary>
internal interface ISubstepListener
{
    void BeforeSubstep(float dt);
}

/// <summary>
/// Hears the steps that place colliders or bodies: a benchmark times their placing and their whole here. Unset in
/// play, where the frame's own accounting already names the placing.
/// </summary>
internal interface IPlacingProbe
{
    /// <summary>A step begins with colliders or bodies to place.</summary>
    void PlacingBegins();

    /// <summary>That step's placing is done; the rest of the step follows.</summary>
    void Placed();

    /// <summary>That step is done; <paramref name="step"/> counts the steps before it.</summary>
    void Stepped(long step);
}

// The step: the fixed-step clock, the library's step with the substep listeners, and poses read from and written
// to the transforms around it.
public sealed partial class PhysicsWorld
{
    private double accumulator;
    private readonly List<ISubstepListener> listeners = new();
    private readonly World.WorldStep onPreSubStep;
    private bool suspendListeners;
    /// <summary>Whether a transform holding a body of still geometry (or a mover) changed since the last step read them.</summary>
    private bool stillMoved;

    /// <summary>Hears the steps that place colliders or bodies (the placing benchmark); unset in play.</summary>
    internal IPlacingProbe? PlacingProbe { get; set; }

    /// <summary>
    /// Most steps taken in one frame; 0 (the default) takes as many as the frame's time needs, so the physics
    /// keeps up with the game clock on a slow machine (the engine already cuts a stall to its longest frame).
    /// A frame that needs more steps than a set limit drops the rest, and the engine drops that time from the
    /// whole frame: routines, tweens and the countdown never run ahead of the truck.
    /// </summary>
    public int MaxStepsPerFrame { get; set; }

    public long StepCount { get; private set; }

    /// <summary>
    /// Accumulates scaled frame time and steps at the fixed step (none at time scale 0). Returns the scaled
    /// seconds that a step limit made it drop, which the frame then drops from its game time too.
    /// </summary>
    internal float Simulate(float scaledDelta)
    {
        if (scaledDelta <= 0f) return 0f;
        float step = engine.Time.FixedStep;
        accumulator += scaledDelta;
        int limit = MaxStepsPerFrame > 0 ? MaxStepsPerFrame : int.MaxValue;
        int steps = 0;
        while (accumulator >= step - 1e-7 && steps < limit)
        {
            accumulator -= step;
            StepOnce(step);
            steps++;
            StepCount++;
        }
        if (steps < limit || accumulator < step - 1e-7) return 0f;
        // Out of steps with whole steps still owed: drop them, keeping the part of a step that is carried anyway.
        double owed = accumulator - accumulator % step;
        accumulator -= owed;
        return (float)owed;
    }

    /// <summary>One physics step of <paramref name="step"/> seconds.</summary>
    internal void StepOnce(float step)
    {
        if (!structureDirty && !sceneryWaiting)
        {
            StepPlaced(step);
            return;
        }
        // Colliders or bodies came or went: they are placed first, in the step's share.
        var probe = PlacingProbe;
        probe?.PlacingBegins();
        using (engine.Stats.Measure(FrameWork.PhysicsPlacing)) SyncStep();
        probe?.Placed();
        StepPlaced(step);
        probe?.Stepped(StepCount);
    }

    /// <summary>The step once its placing is done.</summary>
    private void StepPlaced(float step)
    {
        if (world == null) return;
        ReadMovedTransforms(step);
        stepEpoch++;
        world.Step(step, false);
        WriteDynamicPoses();
        FindTriggerEnters();
        DeliverEnters();
    }

    /// <summary>
    /// The library alone stepping this world's bodies: no placing, no transforms, no trigger volumes, no
    /// substep listeners (the truck's wheels). The benchmark sets it against <see cref="StepOnce"/>.
    /// </summary>
    internal void StepLibraryOnly(float step)
    {
        if (world == null) return;
        suspendListeners = true;
        world.Step(step, false);
        suspendListeners = false;
    }

    private void OnPreSubStep(TimeStep ts)
    {
        if (suspendListeners || listeners.Count == 0) return;
        float dt = ts.SubstepDt;
        substepEpoch++;
        inSubstep = true;
        try
        {
            for (int i = 0; i < listeners.Count; i++) listeners[i].BeforeSubstep(dt);
        }
        finally
        {
            inSubstep = false;
        }
    }

    internal void AddListener(ISubstepListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void RemoveListener(ISubstepListener l) => listeners.Remove(l);

    // ---- transforms in and out ----------------------------------------------------------------

    internal void NoteStillMoved() => stillMoved = true;

    private void ReadMovedTransforms(float step)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.Native;
            if (jb == null) continue;
            // Swept collision only while a body is fast for its size: resting and slow bodies cost nothing extra.
            bool sweep = b.ContinuousCollision && !b.IsKinematic && jb.IsActive &&
                         JConv.V(jb.Velocity).LengthSquared() * step * step > 0.0625f * b.Thinnest * b.Thinnest;
            if (sweep != jb.EnableCcd) jb.EnableCcd = sweep;
            var t = b.Transform;
            if (t.Version != b.SyncedVersion)
            {
                // Code placed the body: teleport it, at rest.
                var rot = t.Rotation;
                jb.Position = JConv.J(t.Position + Vector3.Transform(b.ComLocal, rot));
                jb.Orientation = JConv.J(rot);
                if (!b.IsKinematic)
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    jb.SetActivationState(true);
                }
                b.SyncedVersion = t.Version;
            }
            // Child colliders that moved inside the body (a door swinging shut).
            for (int k = 0; k < b.Attached.Count; k++)
            {
                var c = b.Attached[k];
                if (c.Object == b.Object) continue;
                RelativePose(c, b, out var p, out var r, out var s);
                if (p != c.RelPosition || r != c.RelRotation || s != c.RelScale)
                {
                    RebuildBody(b);
                    break;
                }
            }
        }
        // Still geometry and movers with bodies of their own: only when one of their transforms changed since the
        // last look (the scene's trees and rocks never move; a scan of them all each step would cost more than
        // the step's own work on them).
        if (!stillMoved) return;
        stillMoved = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var jb = c.OwnBody;
            if (jb == null) continue;
            var t = c.Transform;
            if (t.Version == c.PlacedVersion) continue;
            if (!c.IsMover) substepRaysDirty = true;
            if (t.LossyScale != c.RelScale)
            {
                Unplace(c);
                PlaceOwn(c);
                if (c.IsTrigger && !triggers.Contains(c)) triggers.Add(c);
                continue;
            }
            jb.Position = JConv.J(t.Position);
            jb.Orientation = JConv.J(t.Rotation);
            c.PlacedVersion = t.Version;
        }
    }

    private void WriteDynamicPoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.Native;
            if (jb == null || b.IsKinematic || !jb.IsActive) continue;
            var rot = JConv.Q(jb.Orientation);
            var t = b.Transform;
            t.SetPositionAndRotation(JConv.V(jb.Position) - Vector3.Transform(b.ComLocal, rot), rot);
            b.SyncedVersion = t.Version;
        }
    }
}
