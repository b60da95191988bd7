using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// A running value tween: a behaviour on the tweened object. Destroying it, its object, or calling
/// <see cref="Stop"/> ends the tween where it is, without end messages. Deactivating the object (or switching
/// the tween off) also ends it: a screen that is switched off mid-animation starts afresh when shown again.
/// A tween started on an object that is not active yet waits until the object becomes active.
/// </summary>
public sealed class Tween : Behaviour
{
    public Vector3 From { get; internal set; }
    public Vector3 To { get; internal set; }
    /// <summary>Seconds of scaled game time per pass.</summary>
    public float Duration { get; internal set; }
    public EaseType Ease { get; internal set; } = EaseType.Linear;
    public LoopType Loop { get; internal set; }
    public string? UpdateMessage { get; internal set; }
    public string? CompleteMessage { get; internal set; }
    public SceneObject? CompleteTarget { get; internal set; }

    /// <summary>Seconds into the current pass.</summary>
    public float Elapsed { get; internal set; }
    /// <summary>The value sent last.</summary>
    public Vector3 Value { get; internal set; }
    /// <summary>Passes finished so far.</summary>
    public int PassCount { get; internal set; }
    /// <summary>True while a ping-pong tween runs from its "to" value back to its "from" value.</summary>
    public bool Reversed { get; internal set; }

    public bool IsRunning { get; internal set; }

    internal long StartFrame = -1;

    /// <summary>Ends the tween where it is; no further messages are sent.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (!IsDestroyed && Engine.InFrame) Engine.Destroy(this);
    }

    protected internal override void OnDisabled() => IsRunning = false;

    protected internal override void OnDestroyed() => IsRunning = false;

    public override string ToString() => $"Tween {From} -> {To} over {Duration} s";
}

/// <summary>
/// Value tweens on scene objects, stepped in scaled time after the every-frame step (they stand still at time
/// scale 0). <see cref="ValueTo"/> reads these arguments (keys in any letter case):
/// "from", "to" (vectors), "time" (seconds; absent: 1), "easetype" (<see cref="EaseType"/>; absent: linear),
/// "onUpdate" (method called on the tweened object with the current vector), "looptype" (<see cref="LoopType"/>;
/// absent: none), "oncomplete" (method called at the end of every pass), "oncompletetarget" (the object that
/// gets it; absent: the tweened object). Neither message needs a receiver.
/// <para>
/// Timing: the "from" value is sent at once when the tween starts; the tween advances from the next step on
/// (a tween started during a frame waits for the next frame), so a 0.5 s tween ends exactly 0.5 s of game time
/// after it started. At the end of every pass the pass's end value is sent, then the end message; a looping
/// tween then starts its next pass (ping-pong: back the same way, mirrored in time).
/// </para>
/// </summary>
public sealed class TweenService
{
    private const float EndSlack = 1e-5f;
    private static readonly string[] KnownKeys = { "from", "to", "time", "easetype", "onupdate", "looptype", "oncomplete", "oncompletetarget" };
    private readonly Engine engine;
    private readonly List<Tween> running = new();

    internal TweenService(Engine engine) => this.engine = engine;

    /// <summary>Tweens started and not yet ended.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++) if (running[i].IsRunning && !running[i].IsDestroyed) n++;
            return n;
        }
    }

    /// <summary>Starts a tween of a three-component value on the object; returns its handle.</summary>
    public Tween ValueTo(SceneObject target, TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(args);
        var log = engine.Log;
        if (target.IsDestroyed)
        {
            log.Error($"Tween not started: '{target.Path}' is destroyed.");
            return new Tween();
        }
        for (int i = 0; i < args.Count; i++)
        {
            var key = args[i].Key;
            bool known = false;
            foreach (var k in KnownKeys) if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) { known = true; break; }
            if (!known) log.Warning($"Tween on '{target.Path}': unknown argument \"{key}\" ignored.");
        }
        if (!ReadVector(args, "from", target, out var from) || !ReadVector(args, "to", target, out var to))
            return new Tween();

        float time = 1f;
        if (args.TryGet("time", out var te))
        {
            if (te.Kind == TweenArgs.Kind.Number) time = (float)te.Number;
            else log.Error($"Tween on '{target.Path}': \"time\" must be a number of seconds; 1 s used.");
        }
        if (!float.IsFinite(time) || time < 0f) time = 0f;

        var ease = EaseType.Linear;
        if (args.TryGet("easetype", out var ee))
        {
            if (!ReadEase(ee, out ease)) log.Warning($"Tween on '{target.Path}': unknown easing curve {TweenArgs.Boxed(ee)}; linear used.");
        }

        var loop = LoopType.None;
        if (args.TryGet("looptype", out var le))
        {
            if (!ReadLoop(le, out loop)) log.Warning($"Tween on '{target.Path}': unknown loop type {TweenArgs.Boxed(le)}; played once.");
        }

        string? onUpdate = ReadName(args, "onupdate", target);
        string? onComplete = ReadName(args, "oncomplete", target);
        SceneObject completeTarget = target;
        if (args.TryGet("oncompletetarget", out var ce))
        {
            if (ce.Kind == TweenArgs.Kind.Object && ce.Object != null) completeTarget = ce.Object;
            else if (!(ce.Kind == TweenArgs.Kind.Object || (ce.Kind == TweenArgs.Kind.Other && ce.Other is null)))
                log.Error($"Tween on '{target.Path}': \"oncompletetarget\" must be a scene object; the tweened object gets the end message.");
        }

        var tween = new Tween
        {
            From = from,
            To = to,
            Duration = time,
            Ease = ease,
            Loop = loop,
            UpdateMessage = onUpdate,
            CompleteMessage = onComplete,
            CompleteTarget = completeTarget,
            Value = from,
            IsRunning = true,
            StartFrame = engine.InFrame ? engine.FrameCount : -1,
        };
        target.Add(tween);
        running.Add(tween);
        if (onComplete != null) Messages.Prepare(completeTarget, onComplete);
        if (onUpdate != null && tween.IsRunning) target.Send(onUpdate, from, requireReceiver: false);
        return tween;
    }

    /// <summary>Ends every tween running on the object.</summary>
    public void StopAll(SceneObject target)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.IsRunning && !t.IsDestroyed && t.Object == target) t.Stop();
        }
    }

    private bool ReadVector(TweenArgs args, string key, SceneObject target, out Vector3 value)
    {
        value = default;
        if (!args.TryGet(key, out var e))
        {
            engine.Log.Error($"Tween on '{target.Path}' not started: \"{key}\" is missing.");
            return false;
        }
        switch (e.Kind)
        {
            case TweenArgs.Kind.Vector: value = e.Vector; return true;
            case TweenArgs.Kind.Number: value = new Vector3((float)e.Number, 0f, 0f); return true;
            default:
                engine.Log.Error($"Tween on '{target.Path}' not started: \"{key}\" must be a vector.");
                return false;
        }
    }

    private string? ReadName(TweenArgs args, string key, SceneObject target)
    {
        if (!args.TryGet(key, out var e)) return null;
        if (e.Kind == TweenArgs.Kind.Text) return string.IsNullOrEmpty(e.Text) ? null : e.Text;
        if (e.Kind == TweenArgs.Kind.Other && e.Other is null) return null;
        engine.Log.Error($"Tween on '{target.Path}': \"{key}\" must be a method name.");
        return null;
    }

    private static bool ReadEase(in TweenArgs.Entry e, out EaseType ease)
    {
        ease = EaseType.Linear;
        switch (e.Kind)
        {
            case TweenArgs.Kind.Ease:
            case TweenArgs.Kind.Number:
                double n = e.Number;
                if (n >= 0 && n <= (int)EaseType.Punch && n == Math.Floor(n)) { ease = (EaseType)(int)n; return true; }
                return false;
            case TweenArgs.Kind.Text:
                return e.Text != null && Enum.TryParse(e.Text, ignoreCase: true, out ease) && Enum.IsDefined(ease);
            default:
                return false;
        }
    }

    private static bool ReadLoop(in TweenArgs.Entry e, out LoopType loop)
    {
        loop = LoopType.None;
        switch (e.Kind)
        {
            case TweenArgs.Kind.Loop:
            case TweenArgs.Kind.Number:
                double n = e.Number;
                if (n >= 0 && n <= (int)LoopType.PingPong && n == Math.Floor(n)) { loop = (LoopType)(int)n; return true; }
                return false;
            case TweenArgs.Kind.Text:
                return e.Text != null && Enum.TryParse(e.Text, ignoreCase: true, out loop) && Enum.IsDefined(loop);
            default:
                return false;
        }
    }

    /// <summary>Advances every running tween by the frame's scaled time; the engine calls it after the every-frame step.</summary>
    internal void Step(float scaledDelta)
    {
        bool advance = scaledDelta > 0f && float.IsFinite(scaledDelta);
        if (advance)
        {
            long frame = engine.InFrame ? engine.FrameCount : long.MinValue;
            // Tweens started by the messages of this step wait for the next one.
            int n = running.Count;
            for (int i = 0; i < n; i++)
            {
                var t = running[i];
                if (!t.IsRunning || t.IsDestroyed || !t.Enabled || !t.Object.ActiveInHierarchy) continue;
                if (t.StartFrame == frame) continue;
                Advance(t, scaledDelta);
            }
        }

        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.IsRunning && !t.IsDestroyed)
            {
                running[w++] = t;
                continue;
            }
            t.IsRunning = false;
            if (!t.IsDestroyed) engine.Destroy(t);
        }
        running.RemoveRange(w, running.Count - w);
    }

    private static void Advance(Tween t, float dt)
    {
        var target = t.Object;
        float duration = t.Duration;
        float elapsed = t.Elapsed + dt;
        var from = t.Reversed ? t.To : t.From;
        var to = t.Reversed ? t.From : t.To;
        if (elapsed < duration - EndSlack)
        {
            t.Elapsed = elapsed;
            float f = elapsed / duration;
            // A ping-pong pass back mirrors the forward pass in time.
            var v = t.Reversed
                ? Vector3.Lerp(t.From, t.To, Easing.Evaluate(t.Ease, 1f - f))
                : Vector3.Lerp(t.From, t.To, Easing.Evaluate(t.Ease, f));
            t.Value = v;
            if (t.UpdateMessage != null) target.Send(t.UpdateMessage, v, requireReceiver: false);
            return;
        }

        // The end of a pass: its end value, then the end message.
        t.Value = to;
        if (t.UpdateMessage != null) target.Send(t.UpdateMessage, to, requireReceiver: false);
        t.PassCount++;
        var completeTarget = t.CompleteTarget;
        if (t.CompleteMessage != null && completeTarget != null && !completeTarget.IsDestroyed)
            completeTarget.Send(t.CompleteMessage, requireReceiver: false);
        if (!t.IsRunning) return; // a handler ended it
        if (t.Loop == LoopType.None)
        {
            t.Elapsed = duration;
            t.IsRunning = false;
            return;
        }
        float rest = elapsed - duration;
        if (rest < 0f || duration <= 0f) rest = 0f;
        else if (rest >= duration) rest %= duration;
        t.Elapsed = rest;
        if (t.Loop == LoopType.PingPong) t.Reversed = !t.Reversed;
    }
}
