using System.Collections;

namespace RidgeHaul.Platform;

/// <summary>
/// A behaviour attached to a scene object. The engine calls these steps, in the order they run:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, the first time the object is active in the hierarchy, inside the call
///   that activates it (or when the scene that holds it has been built).</item>
/// <item><see cref="OnEnabled"/>: every time the behaviour becomes enabled on an active object, right after
///   "created" the first time.</item>
/// <item><see cref="BeforeFirstFrame"/>: once, in the start phase of the next frame, before its first
///   <see cref="EveryFrame"/>; behaviours created during the start phase start in it too.</item>
/// <item><see cref="BeforePhysics"/>: every frame, after the start phase and before the physics steps: where a
///   behaviour reads the input the steps of this same frame use.</item>
/// <item><see cref="EveryFrame"/>: every frame, after the physics steps.</item>
/// <item><see cref="AfterUpdates"/>: every frame, after all per-frame updates, routines and delayed calls.</item>
/// <item><see cref="OnGuiPass"/>: every frame, in the immediate-mode GUI pass after drawing.</item>
/// <item><see cref="OnTriggerEntered"/>: when a collider starts to overlap a trigger volume involving this object.</item>
/// <item><see cref="OnFocusChanged"/>: when the application gains or loses focus.</item>
/// <item><see cref="OnDisabled"/>: when the behaviour is disabled or its object deactivated; its routines stop.</item>
/// <item><see cref="OnDestroyed"/>: at the end of the frame in which the object or behaviour was destroyed.</item>
/// </list>
/// Only behaviours that are enabled, on an active object, and have been created receive frame calls.
/// Messages, delayed calls and tweens call a behaviour's methods by name: a trimmed build keeps every method
/// of every behaviour type.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Messages.CalledByName)]
public abstract class Behaviour
{
    private bool enabled = true;
    private SceneObject? obj;

    public SceneObject Object => obj ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => Object.Transform;
    public Engine Engine => Object.Engine;
    public GameTime Time => Object.Engine.Time;

    internal bool IsCreated { get; set; }
    internal bool IsStarted { get; set; }
    internal bool StartQueued { get; set; }
    internal bool EnabledCalled { get; set; }
    internal long Order { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>The behaviour's own switch.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            obj?.Engine.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && IsCreated && !IsDestroyed && obj != null && obj.ActiveInHierarchy;

    internal void Attach(SceneObject o) => obj = o;

    internal bool IsAttached => obj != null;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void BeforeFirstFrame() { }
    protected internal virtual void BeforePhysics() { }
    protected internal virtual void EveryFrame() { }
    protected internal virtual void AfterUpdates() { }
    protected internal virtual void OnGuiPass(Gui gui) { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnFocusChanged(bool hasFocus) { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a timed routine owned by this behaviour. It runs synchronously up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Starts a recyclable routine owned by this behaviour (no handle; nothing is allocated for it).</summary>
    public void StartPooledRoutine(RecyclableRoutine routine) => Engine.Routines.StartPooled(this, routine);

    /// <summary>Makes room in the scheduler for that many more routines pending at once (allocates now rather than in play).</summary>
    public void ReserveRoutines(int count)
    {
        if (count <= 0) return;
        ReservedRoutines += count;
        Engine.Routines.Reserve(count);
    }

    internal int ReservedRoutines;

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopRoutines() => Engine.Routines.StopAll(this);

    public void StopRoutine(Routine routine) => Engine.Routines.Stop(routine);

    /// <summary>Calls the method of that name on this behaviour after some seconds of scaled game time.</summary>
    public void CallLater(string methodName, float seconds) => Engine.Routines.CallLater(this, methodName, seconds);

    public void CancelCallLater(string? methodName = null) => Engine.Routines.CancelCallLater(this, methodName);

    /// <summary>Destroys a scene object (with its children) at the end of the frame.</summary>
    public void Destroy(SceneObject target) => Engine.Destroy(target);

    public T? Get<T>() where T : class => Object.Get<T>();

    /// <summary>A sibling behaviour that must be there; fails loudly naming the object and what it lacks.</summary>
    public T Require<T>() where T : class => Object.Require<T>();

    public override string ToString() => $"{GetType().Name} on {obj?.Path ?? "(detached)"}";
}
