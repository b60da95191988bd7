using System.Collections;

namespace RidgeHaul.Platform;

/// <summary>
/// What a routine yields: <c>null</c> (or <see cref="Wait.Frame"/>) waits one frame; a <see cref="Wait"/>
/// waits scaled seconds. Waits are plain objects: keep one in a field or local and yield it again to wait
/// without allocating.
/// </summary>
public sealed class Wait
{
    public Wait(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }

    public static Wait For(float seconds) => new(seconds);

    /// <summary>Waits one frame.</summary>
    public static readonly object? Frame = null;
}

/// <summary>
/// A routine body that is run again and again: started with <see cref="Behaviour.StartPooledRoutine"/>, it is
/// handed back through <see cref="Recycle"/> once it has ended or was stopped, so its owner can keep it for the
/// next start. It carries its own bookkeeping, so starting one allocates nothing.
/// </summary>
public abstract class RecyclableRoutine : IEnumerator
{
    internal readonly Routine Record = new() { Finished = true };
    internal bool InUse;

    public abstract object? Current { get; }
    public abstract bool MoveNext();
    public virtual void Reset() { }

    /// <summary>The scheduler is done with this body; it may be reset and started again.</summary>
    protected abstract void Recycle();

    internal void Recycled() => Recycle();
}

/// <summary>A running timed routine, owned by a behaviour.</summary>
public sealed class Routine
{
    internal Behaviour Owner = null!;
    internal IEnumerator Body = null!;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal bool Finished;
    internal bool Pooled;

    public bool IsRunning => !Finished;
}

/// <summary>Timed routines and delayed calls, resumed once a frame after the every-frame step.</summary>
public sealed class RoutineScheduler
{
    // Waits compare against scaled time with this slack, so 60 frames of 1/60 s count as one second.
    private const double Slack = 1e-6;
    private readonly Engine engine;
    private readonly List<Routine> running = new();
    private readonly List<Routine> added = new();
    // Sized for the delayed calls a scene keeps pending at once (re-arms, resets, self-destructions), so making one allocates nothing.
    private readonly List<DelayedCall> calls = new(64);
    private bool stepping;
    private int reserved;

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    public int RunningCount => running.Count + added.Count;

    private struct DelayedCall
    {
        public Behaviour Target;
        public string Method;
        public double At;
        public bool Cancelled;
    }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine();
        r.Owner = owner;
        r.Body = body;
        r.Finished = false;
        if (!owner.IsActiveAndEnabled && !engine.IsBuilding)
        {
            engine.Log.Warning($"Routine not started: {owner} is not active.");
            r.Finished = true;
            return r;
        }
        // Runs synchronously up to its first wait.
        if (!Advance(r)) return r;
        if (stepping) added.Add(r); else running.Add(r);
        return r;
    }

    /// <summary>
    /// Starts a recyclable routine without a handle; the routine record comes from a pool and goes back to it,
    /// with the body recycled, when the routine ends or is stopped.
    /// </summary>
    internal void StartPooled(Behaviour owner, RecyclableRoutine body)
    {
        if (body.InUse) throw new InvalidOperationException($"{owner}: a recyclable routine was started again while it still runs.");
        body.InUse = true;
        var r = body.Record;
        r.Owner = owner;
        r.Body = body;
        r.Finished = false;
        r.Pooled = true;
        if (!owner.IsActiveAndEnabled && !engine.IsBuilding)
        {
            engine.Log.Warning($"Routine not started: {owner} is not active.");
            Release(r);
            return;
        }
        if (!Advance(r)) { Release(r); return; }
        if (stepping) added.Add(r); else running.Add(r);
    }

    /// <summary>
    /// Makes room for that many more pooled routines pending at once, on top of what every other living behaviour
    /// reserved (traffic vehicles braking at the same moment each keep a second of runs pending), so a behaviour
    /// that starts one every frame for a known while allocates nothing in play.
    /// </summary>
    internal void Reserve(int count)
    {
        if (count <= 0) return;
        reserved += count;
        running.EnsureCapacity(running.Count + added.Count + reserved);
        added.EnsureCapacity(added.Count + reserved);
    }

    /// <summary>A destroyed behaviour's reservation no longer counts.</summary>
    internal void Unreserve(int count) => reserved = Math.Max(0, reserved - count);

    private void Release(Routine r)
    {
        r.Finished = true;
        if (!r.Pooled) return;
        var body = (RecyclableRoutine)r.Body;
        r.Body = null!;
        r.Owner = null!;
        r.Pooled = false;
        body.InUse = false;
        body.Recycled();
    }

    /// <summary>Moves the routine to its next wait; false when it has ended.</summary>
    private bool Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            engine.Log.Error($"Routine of {r.Owner} failed: {e.GetType().Name}: {e.Message}");
            if (engine.RethrowFaults) throw;
            more = false;
        }
        if (!more) { r.Finished = true; return false; }
        switch (r.Body.Current)
        {
            case Wait w:
                r.ResumeAt = engine.Time.ScaledTime + w.Seconds;
                r.ResumeFrame = 0;
                break;
            default:
                // null (or anything else) waits one frame: the next frame to run, counted from inside or outside a frame.
                r.ResumeAt = double.NegativeInfinity;
                r.ResumeFrame = engine.InFrame ? engine.FrameCount + 1 : engine.FrameCount;
                break;
        }
        return true;
    }

    internal void Stop(Routine r) => r.Finished = true;

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++) if (running[i].Owner == owner) running[i].Finished = true;
        for (int i = 0; i < added.Count; i++) if (added[i].Owner == owner) added[i].Finished = true;
    }

    internal void CallLater(Behaviour target, string method, float seconds)
    {
        if (!Messages.HasMethod(target.GetType(), method))
        {
            engine.Log.Error($"Delayed call '{method}' on '{target.Object.Path}' not scheduled: {target.GetType().Name} has no such method.");
            return;
        }
        calls.Add(new DelayedCall { Target = target, Method = method, At = engine.Time.ScaledTime + seconds });
    }

    internal void CancelCallLater(Behaviour target, string? method)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Target == target && (method == null || c.Method == method))
            {
                c.Cancelled = true;
                calls[i] = c;
            }
        }
    }

    internal void Step()
    {
        double now = engine.Time.ScaledTime + Slack;
        long frame = engine.FrameCount;
        stepping = true;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Finished) continue;
            if (r.ResumeAt == double.NegativeInfinity ? frame < r.ResumeFrame : r.ResumeAt > now) continue;
            if (!r.Owner.IsActiveAndEnabled) { r.Finished = true; continue; }
            Advance(r);
        }
        stepping = false;
        // Drop finished routines, keep order, then append those started during the step.
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Finished) { if (r.Pooled) Release(r); continue; }
            running[w++] = r;
        }
        running.RemoveRange(w, running.Count - w);
        if (added.Count > 0) { running.AddRange(added); added.Clear(); }

        // Delayed calls whose time has come, in the order they were made.
        int count = calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = calls[i];
            if (c.Cancelled || c.At > now) continue;
            c.Cancelled = true;
            calls[i] = c;
            if (c.Target.IsDestroyed) continue;
            Messages.Invoke(c.Target, c.Method, engine.Log);
        }
        calls.RemoveAll(static c => c.Cancelled);
    }
}
