using System.Runtime.CompilerServices;

namespace RidgeHaul.Platform;

/// <summary>
/// Sees each frame's input (<see cref="Engine.Input"/>, as the host and its drivers left it) and its frame time at
/// the moment the frame takes them, before anything of the frame has run; returns the frame time to use. A replay
/// records here, and plays back here by putting a recorded frame's input and time in their place.
/// </summary>
public interface IFrameTap
{
    float TakeFrame(Engine engine, float unscaledDelta);
}

/// <summary>
/// The engine: every scene object, the frame loop and the services behaviours reach. One thread.
/// A frame, in order: input (by the host) → start → physics steps with trigger-enter calls → every-frame
/// (UI pointer events first, tweens after) → routines and delayed calls → after-updates → draw and GUI pass
/// (by the host) → end of frame (destruction, scene load, preference flush).
/// </summary>
public sealed class Engine
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Behaviour> all = new();
    private readonly List<Behaviour> inputReaders = new();
    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> lateUpdaters = new();
    private readonly List<Behaviour> guiUsers = new();
    private readonly List<Behaviour> focusUsers = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startNext = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Behaviour> behaviourDestroyQueue = new();
    private long creationCounter;
    private int buildDepth;
    private readonly List<SceneObject> builtRoots = new();
    private readonly List<SceneObject> staged = new();
    private bool inBuildStep;

    public Engine(Log? log = null)
    {
        Log = log ?? new Log();
        Time = new GameTime();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneDirector(this);
        Input = new InputState();
        Options = new GameOptions(Input.Bindings);
        Audio = new AudioSystem(this);
        Prefs = new MemoryPreferenceStore();
        App = new AppServices(this);
        Physics = new PhysicsWorld(this);
        UI = new UiSystem(this);
        Tweens = new TweenService(this);
        Gui = new Gui(this);
        Stats = new FrameStats();
        Particles = new ParticleSystem();
        Graphics = new GraphicsSettings();
    }

    /// <summary>
    /// The engine working on this thread: set by its frame calls, by its builds and by <see cref="MakeCurrent"/>
    /// (the hosts call it). Each thread has its own, so engines run side by side on several threads never see
    /// each other's; code that moves to another thread (after an await) gets it back from the engine's next call.
    /// </summary>
    public static Engine? Current { get => current; private set => current = value; }

    [ThreadStatic] private static Engine? current;

    /// <summary>
    /// The game's own state for this engine. The platform only keeps it: the game puts its context object here
    /// on first use, so everything the game holds lives and dies with the engine that runs it.
    /// </summary>
    public object? Context { get; set; }

    /// <summary>The build's settings file for this run (empty until the launcher loads one).</summary>
    public SettingsFile Settings { get; set; } = SettingsFile.Empty;

    /// <summary>The settings this engine's ad networks start from, copied when they are first made.</summary>
    public AdNetworkSettings AdSettings { get; set; } = new();

    /// <summary>This engine's simulated ad networks, made on first use (<see cref="Platform.AdNetworks.For"/>).</summary>
    internal AdNetworks? AdNetworks { get; set; }

    public Log Log { get; }
    public GameTime Time { get; }
    public RoutineScheduler Routines { get; }
    public SceneDirector Scenes { get; }
    public InputState Input { get; }

    /// <summary>The player's options (video, sound, controls); the bindings are <see cref="InputState.Bindings"/>.</summary>
    public GameOptions Options { get; }
    public AudioSystem Audio { get; }
    public IPreferenceStore Prefs { get; set; }
    public AppServices App { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem UI { get; }
    public TweenService Tweens { get; }
    public Gui Gui { get; }

    /// <summary>Frame times, collections and allocations of the run (the run report's "perf", the FPS counter).</summary>
    public FrameStats Stats { get; }
    /// <summary>Every particle of the game (dust, spray, blasts, confetti); moved each frame after the tweens, cleared by a scene load.</summary>
    public ParticleSystem Particles { get; }

    /// <summary>Shadows, multisampling and particles switched on or off.</summary>
    public GraphicsSettings Graphics { get; }

    /// <summary>Sees every frame's input and frame time as the frame takes them (recording or playing a replay).</summary>
    public IFrameTap? FrameTap { get; set; }

    /// <summary>Frames completed since the engine was made.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool InFrame { get; private set; }

    public IReadOnlyList<SceneObject> Objects => objects;

    public void MakeCurrent() => Current = this;

    // ---- building ---------------------------------------------------------------------------

    /// <summary>
    /// Within a build scope, adding behaviours and activating objects runs no lifecycle calls; when the
    /// outermost scope ends, the objects made in it are created and enabled in creation order, as a scene load does.
    /// </summary>
    public BuildScope Building()
    {
        Current = this;
        buildDepth++;
        return new BuildScope(this);
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly Engine engine;
        internal BuildScope(Engine e) => engine = e;
        public void Dispose() => engine.EndBuild();
    }

    public bool IsBuilding => buildDepth > 0;

    private void EndBuild()
    {
        if (--buildDepth > 0) return;
        var made = builtRoots.ToArray();
        builtRoots.Clear();
        ActivateMade(made);
    }

    /// <summary>Creates and enables objects made in a build, in creation order: root by root, depth first.</summary>
    private void ActivateMade(SceneObject[] made)
    {
        var set = new HashSet<SceneObject>(made);
        // The top of each new subtree: a new root, or a new object under an object made before this build.
        foreach (var o in made)
        {
            if (o.IsDestroyed) continue;
            if (o.Parent is { } p && set.Contains(p)) continue;
            if (o.ActiveInHierarchy) ActivateTree(o);
        }
    }

    internal void Register(SceneObject o)
    {
        o.CreationOrder = creationCounter++;
        o.SceneIndex = Scenes.CurrentIndex;
        objects.Add(o);
        if (inBuildStep)
        {
            o.IsStaged = true;
            staged.Add(o);
        }
        else if (buildDepth > 0) builtRoots.Add(o);
    }

    // ---- a scene built over several frames -----------------------------------------------------

    /// <summary>True while a build step of a scene built over several frames runs (its objects count as active then).</summary>
    public bool InBuildStep => inBuildStep;

    /// <summary>
    /// Runs one build step of a scene built over several frames: the objects it makes are kept back (no lifecycle
    /// call, neither active nor found outside the steps) until <see cref="CommitStaged"/>. False when the steps ran out.
    /// </summary>
    internal bool RunBuildStep(IEnumerator<float> steps)
    {
        Current = this;
        inBuildStep = true;
        buildDepth++;
        try { return steps.MoveNext(); }
        finally
        {
            buildDepth--;
            inBuildStep = false;
        }
    }

    /// <summary>
    /// Puts every object the build steps made live at once: created and enabled in creation order, root by root,
    /// depth first, as the end of one build scope does.
    /// </summary>
    internal void CommitStaged()
    {
        var made = staged.ToArray();
        staged.Clear();
        foreach (var o in made) o.IsStaged = false;
        ActivateMade(made);
    }

    // Kept-back objects are hidden from finds outside the build's steps.
    private bool Hidden(SceneObject o) => o.IsStaged && !inBuildStep;

    internal void OnBehaviourAdded(Behaviour b)
    {
        b.Order = creationCounter++;
        all.Add(b);
        var t = b.GetType();
        var caps = Capabilities.Of(t);
        if (caps.Input) inputReaders.Add(b);
        if (caps.Update) updaters.Add(b);
        if (caps.Late) lateUpdaters.Add(b);
        if (caps.Gui) guiUsers.Add(b);
        if (caps.Focus) focusUsers.Add(b);
        if (buildDepth > 0) return;
        if (b.Object.ActiveInHierarchy) Activate(b);
    }

    internal void OnReparented(SceneObject o, bool wasActive)
    {
        bool now = o.ActiveInHierarchy;
        if (wasActive != now) OnActiveChanged(o, now);
    }

    /// <summary>
    /// Changes to what the scene holds since the engine was made: objects activated, deactivated or destroyed,
    /// behaviours switched on or off, trigger-enter calls. A frame with one is an event, not steady state.
    /// </summary>
    public long SceneEvents { get; private set; }

    internal void OnActiveChanged(SceneObject o, bool nowActive)
    {
        if (buildDepth > 0) return;
        SceneEvents++;
        if (nowActive) ActivateTree(o);
        else DeactivateTree(o);
    }

    private void ActivateTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        // Index loops: behaviours may add siblings or children while being created.
        for (int i = 0; i < o.behaviours.Count; i++) Activate(o.behaviours[i]);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.ActiveSelf) ActivateTree(c);
        }
    }

    private void Activate(Behaviour b)
    {
        if (b.IsDestroyed || !b.Object.ActiveInHierarchy) return;
        if (!b.IsCreated)
        {
            b.IsCreated = true;
            Guard(b, "created", static x => x.OnCreated());
            if (b.IsDestroyed || !b.Object.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnabledCalled) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.EnabledCalled = true;
        if (!b.IsStarted && !b.StartQueued)
        {
            b.StartQueued = true;
            startQueue.Add(b);
        }
        Guard(b, "enabled", static x => x.OnEnabled());
    }

    private void DeactivateTree(SceneObject o)
    {
        for (int i = 0; i < o.behaviours.Count; i++) Disable(o.behaviours[i]);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.ActiveSelf) DeactivateTree(c);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Routines.StopAll(b);
        Guard(b, "disabled", static x => x.OnDisabled());
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (buildDepth > 0 || b.IsDestroyed) return;
        SceneEvents++;
        if (b.Enabled) Activate(b);
        else Disable(b);
    }

    // ---- destruction ------------------------------------------------------------------------

    /// <summary>Destroys an object and its children at the end of the frame (at once outside a frame).</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroyed || destroyQueue.Contains(target)) return;
        destroyQueue.Add(target);
        if (!InFrame) FlushDestroyed();
    }

    /// <summary>Destroys one behaviour at the end of the frame.</summary>
    public void Destroy(Behaviour target)
    {
        if (target.IsDestroyed || behaviourDestroyQueue.Contains(target)) return;
        behaviourDestroyQueue.Add(target);
        if (!InFrame) FlushDestroyed();
    }

    private void FlushDestroyed()
    {
        if (destroyQueue.Count == 0 && behaviourDestroyQueue.Count == 0) return; // nothing to destroy, so nothing to compact
        while (destroyQueue.Count > 0 || behaviourDestroyQueue.Count > 0)
        {
            if (behaviourDestroyQueue.Count > 0)
            {
                var b = behaviourDestroyQueue[^1];
                behaviourDestroyQueue.RemoveAt(behaviourDestroyQueue.Count - 1);
                DestroyBehaviourNow(b);
                b.Object.behaviours.Remove(b);
                continue;
            }
            var o = destroyQueue[^1];
            destroyQueue.RemoveAt(destroyQueue.Count - 1);
            DestroyNow(o);
        }
        CompactLists();
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        SceneEvents++;
        if (o.ActiveInHierarchy) DeactivateTree(o);
        DestroyTree(o);
        o.Transform.Parent?.children.Remove(o.Transform);
    }

    private void DestroyTree(SceneObject o)
    {
        for (int i = 0; i < o.ChildCount; i++) DestroyTree(o.GetChild(i));
        foreach (var b in o.behaviours) DestroyBehaviourNow(b);
        o.IsDestroyed = true;
    }

    private void DestroyBehaviourNow(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.EnabledCalled) Disable(b);
        Routines.StopAll(b);
        Routines.CancelCallLater(b, null);
        Routines.Unreserve(b.ReservedRoutines);
        b.ReservedRoutines = 0;
        Gui.Forget(b);
        b.IsDestroyed = true;
        if (b.IsCreated) Guard(b, "destroyed", static x => x.OnDestroyed());
    }

    private bool needsCompact;

    private void CompactLists()
    {
        needsCompact = false;
        all.RemoveAll(static b => b.IsDestroyed);
        inputReaders.RemoveAll(static b => b.IsDestroyed);
        updaters.RemoveAll(static b => b.IsDestroyed);
        lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        guiUsers.RemoveAll(static b => b.IsDestroyed);
        focusUsers.RemoveAll(static b => b.IsDestroyed);
        startQueue.RemoveAll(static b => b.IsDestroyed);
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>Destroys every object that does not survive loads, and a scene left half built (used by scene loading).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var o in objects)
            if ((o.Parent is null && !o.SurvivesLoads || o.IsStaged) && !o.IsDestroyed) destroyQueue.Add(o);
        staged.Clear();
        bool wasInFrame = InFrame;
        InFrame = false;
        FlushDestroyed();
        InFrame = wasInFrame;
    }

    /// <summary>Marks the root of the object's hierarchy to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesLoads = true;
    }

    // ---- finding ----------------------------------------------------------------------------

    /// <summary>The first behaviour of that type on an active object, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var b in all)
            if (b is T t && !b.IsDestroyed && b.Object.ActiveInHierarchy) return t;
        return null;
    }

    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // A sealed type is told by the behaviour's own type. A type test in this shared code asks the runtime's
        // cast cache about every behaviour type of the scene, and the cache grows (allocating) as new pairs come
        // in, which a scan in the middle of a drive should not make it do.
        bool exact = SealedType<T>.Is;
        foreach (var b in all)
        {
            var t = exact ? (b.GetType() == typeof(T) ? Unsafe.As<T>(b) : null) : b as T;
            if (t != null && !b.IsDestroyed && (includeInactive ? !Hidden(b.Object) : b.Object.ActiveInHierarchy)) into.Add(t);
        }
    }

    private static class SealedType<T>
    {
        public static readonly bool Is = typeof(T).IsSealed;
    }

    /// <summary>The first active object carrying that tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>The first object of that name, active or not (for scripts, reports and tests).</summary>
    public SceneObject? FindByName(string name, bool activeOnly = false)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.Name == name && (activeOnly ? o.ActiveInHierarchy : !Hidden(o))) return o;
        return null;
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Runs the simulation part of one frame (start to after-updates) for a frame time in seconds.</summary>
    public void BeginFrame(float unscaledDelta)
    {
        Current = this;
        InFrame = true;
        // The frame takes its input and its time here, before anything reads them: a tap sees both (and may set them).
        if (FrameTap is { } tap) unscaledDelta = tap.TakeFrame(this, unscaledDelta);
        Time.Advance(unscaledDelta);
        var updates = Stats.Measure(FrameWork.Updates);
        RunStartPhase();
        // The input sampled for this frame reaches the physics steps of this frame, not the next one's: the
        // pointer goes to the on-screen buttons and pedals first, then the behaviours that drive read it all.
        UI.ProcessPointer();
        for (int i = 0, n = inputReaders.Count; i < n; i++)
        {
            var b = inputReaders[i];
            if (b.IsStarted && b.IsActiveAndEnabled) Guard(b, "before physics", static x => x.BeforePhysics());
        }
        using (Stats.Measure(FrameWork.PhysicsPlacing)) Physics.AdvancePreparedGrounds();
        // One game clock: time the physics had to drop is dropped from the whole frame.
        using (Stats.Measure(FrameWork.Physics)) Time.Drop(Physics.Simulate(Time.DeltaTime));
        for (int i = 0, n = updaters.Count; i < n; i++)
        {
            var b = updaters[i];
            if (b.IsStarted && b.IsActiveAndEnabled) Guard(b, "every frame", static x => x.EveryFrame());
        }
        Tweens.Step(Time.DeltaTime);
        Particles.Step(Time.DeltaTime);
        Routines.Step();
        for (int i = 0, n = lateUpdaters.Count; i < n; i++)
        {
            var b = lateUpdaters[i];
            if (b.IsStarted && b.IsActiveAndEnabled) Guard(b, "after updates", static x => x.AfterUpdates());
        }
        updates.Dispose();
    }

    /// <summary>The immediate-mode GUI pass; the desktop host runs it after drawing, the headless host too.</summary>
    public void RunGuiPass()
    {
        Current = this;
        Gui.BeginPass();
        // Behaviours of greater depth draw first, so lower depth ends on top.
        Gui.SortByDepth(guiUsers);
        for (int i = 0, n = guiUsers.Count; i < n; i++)
        {
            var b = guiUsers[i];
            if (!b.IsStarted || !b.IsActiveAndEnabled) continue;
            Gui.BeginUser(b);
            Guard(b, "GUI pass", static (x, g) => x.OnGuiPass(g), Gui);
        }
        Gui.EndPass();
    }

    /// <summary>End of frame: destruction, a requested scene load, the preference flush.</summary>
    public void EndFrame()
    {
        Current = this;
        FlushDestroyed();
        using (Stats.Measure(FrameWork.BuildStep)) Scenes.ApplyPendingLoad();
        // Copies that the new scene's creation steps destroyed (a second game manager) go before any frame call.
        FlushDestroyed();
        if (needsCompact) CompactLists();
        Prefs.FlushIfDirty();
        Audio.ApplyVolumes();
        Log.EndFrame();
        FrameCount++;
        InFrame = false;
        Stats.FrameEnded(Scenes.LoadCount, Scenes.CurrentIndex, Scenes.CurrentName, Scenes.Curtain != null);
    }

    /// <summary>One whole frame without drawing, as the headless host runs it.</summary>
    public void RunFrame(float unscaledDelta)
    {
        BeginFrame(unscaledDelta);
        RunGuiPass();
        EndFrame();
    }

    private void RunStartPhase()
    {
        // Behaviours created during this phase are appended and start in it too.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.IsDestroyed || b.IsStarted) continue;
            if (!b.IsActiveAndEnabled) { startNext.Add(b); continue; }
            b.IsStarted = true;
            Guard(b, "before the first frame", static x => x.BeforeFirstFrame());
        }
        startQueue.Clear();
        foreach (var b in startNext) startQueue.Add(b);
        startNext.Clear();
        foreach (var b in startQueue) b.StartQueued = true;
    }

    /// <summary>Tells every behaviour that the application gained or lost focus.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        Current = this;
        for (int i = 0; i < focusUsers.Count; i++)
        {
            var b = focusUsers[i];
            if (b.IsActiveAndEnabled) Guard(b, "focus", (x, f) => x.OnFocusChanged(f), hasFocus);
        }
    }

    /// <summary>Delivers a trigger-enter call to every behaviour on an object (physics calls this).</summary>
    public void DeliverTriggerEnter(SceneObject receiver, Collider other)
    {
        SceneEvents++;
        var list = receiver.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsActiveAndEnabled) Guard(b, "trigger enter", static (x, c) => x.OnTriggerEntered(c), other);
        }
    }

    /// <summary>
    /// Every behaviour call goes through here: an exception in one behaviour is logged with the object's
    /// name and does not stop the frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Guard(Behaviour b, string step, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { ReportFault(b, step, e); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Guard<TArg>(Behaviour b, string step, Action<Behaviour, TArg> call, TArg arg)
    {
        try { call(b, arg); }
        catch (Exception e) { ReportFault(b, step, e); }
    }

    /// <summary>Set by tests and the crash handler: rethrow behaviour faults instead of logging them.</summary>
    public bool RethrowFaults { get; set; }

    private void ReportFault(Behaviour b, string step, Exception e)
    {
        Log.Error($"{b.GetType().Name} on '{b.Object.Path}' failed in its {step} step: {e.GetType().Name}: {e.Message}");
        if (RethrowFaults) throw new BehaviourFaultException(b, step, e);
    }

    /// <summary>Which frame steps a behaviour type overrides, found once per type.</summary>
    private sealed class Capabilities
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Capabilities> cache = new();
        public bool Input, Update, Late, Gui, Focus;

        public static Capabilities Of([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Messages.CalledByName)] Type t)
        {
            if (cache.TryGetValue(t, out var c)) return c;
            c = new Capabilities
            {
                Input = Overrides(t, nameof(Behaviour.BeforePhysics)),
                Update = Overrides(t, nameof(Behaviour.EveryFrame)),
                Late = Overrides(t, nameof(Behaviour.AfterUpdates)),
                Gui = Overrides(t, nameof(Behaviour.OnGuiPass)),
                Focus = Overrides(t, nameof(Behaviour.OnFocusChanged)),
            };
            cache[t] = c;
            return c;
        }

        private static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Messages.CalledByName)] Type t, string name)
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
    }
}

/// <summary>A behaviour step threw while faults are set to be rethrown.</summary>
public sealed class BehaviourFaultException(Behaviour behaviour, string step, Exception inner)
    : Exception($"{behaviour.GetType().Name} on '{behaviour.Object.Path}' failed in its {step} step: {inner.Message}", inner)
{
    public Behaviour Behaviour { get; } = behaviour;
}
