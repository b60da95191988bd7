namespace RidgeHaul.Platform;

/// <summary>Builds the objects of one scene. Runs inside a build scope: lifecycle calls follow when it returns.</summary>
public delegate void SceneBuilder(Engine engine);

/// <summary>
/// Builds a scene in steps: each <c>yield return</c> ends a step and tells how far the build has come (0..1).
/// A load in a frame runs one step at the end of each frame while a curtain is shown; a load outside a frame runs
/// them all at once.
/// </summary>
public delegate IEnumerable<float> SteppedSceneBuilder(Engine engine);

/// <summary>Builds what covers the screen while a scene is built over several frames; returns its root.</summary>
public delegate SceneObject CurtainBuilder(Engine engine);

/// <summary>
/// The build list of scenes, the current build index and loading by index at the end of the frame.
/// A scene added with build steps and a curtain is built over several frames when it is loaded in a frame: the
/// end of the frame that loads it destroys the old scene, puts the curtain up (live at once) and runs the first
/// step; the end of each following frame runs one more step. The steps' objects get no lifecycle call, count as
/// inactive and are not found until the steps have run out; at the end of the frame that finds them run out,
/// they all go live at once in creation order, as one build scope does, and the physics world takes them in. The
/// curtain stays up over the scene's first <see cref="SettlingFrames"/> live frames, so that the first-time costs
/// of a scene fall into frames of their own: the first runs every start and the first physics step while only the
/// curtain is drawn (and the physics world's later steps place the scenery it takes a share a step, under the
/// curtain still, so that play never starts with placing left); the second draws the world for the first time,
/// under the curtain; then the curtain goes and the scene's own canvases are drawn. The number of frames depends only on the steps, so runs with the same
/// inputs load in the same frames, in either host. A load asked for meanwhile drops the half-built scene.
/// </summary>
public sealed class SceneDirector
{
    private readonly Engine engine;
    private readonly List<Entry> buildList = new();
    private int pending = -1;
    private IEnumerator<float>? steps;
    private SceneObject? curtain;
    private int stepsRun;
    private int settling;
    private readonly List<double> stepMs = new();

    /// <summary>Live frames of a scene built in steps during which its curtain still covers the screen.</summary>
    public const int SettlingFrames = 2;

    private sealed record Entry(string Name, SceneBuilder? Build, SteppedSceneBuilder? Steps, CurtainBuilder? Curtain);

    internal SceneDirector(Engine engine) => this.engine = engine;

    /// <summary>The build index of the loaded scene (or the one being built); −1 before the first load.</summary>
    public int CurrentIndex { get; private set; } = -1;

    public int Count => buildList.Count;

    public string CurrentName => CurrentIndex >= 0 && CurrentIndex < buildList.Count ? buildList[CurrentIndex].Name : "";

    /// <summary>Loads started since the engine was made (tests use it to see that a load happened).</summary>
    public int LoadCount { get; private set; }

    public void Add(string name, SceneBuilder build) => buildList.Add(new Entry(name, build, null, null));

    /// <summary>Adds a scene built in steps over several frames behind a curtain when it is loaded in a frame.</summary>
    public void Add(string name, SteppedSceneBuilder steps, CurtainBuilder curtain) =>
        buildList.Add(new Entry(name, null, steps, curtain));

    /// <summary>Requests a load by build index; it happens at the end of the frame (at once outside a frame).</summary>
    public void Load(int index)
    {
        if (index < 0 || index >= buildList.Count)
        {
            engine.Log.Error($"Scene {index} is not in the build list (0..{buildList.Count - 1}); nothing loaded.");
            return;
        }
        pending = index;
        if (!engine.InFrame) ApplyPendingLoad();
    }

    public bool LoadPending => pending >= 0;

    /// <summary>
    /// True while the current scene is built over several frames: <see cref="CurrentIndex"/> names it, but its
    /// objects are not live yet and the curtain is up.
    /// </summary>
    public bool IsBuilding => steps != null;

    /// <summary>
    /// The root of the curtain while it covers the screen (the scene being built, then its first settling frames);
    /// null otherwise. A host draws only the curtain's canvas then, and the world only when <see cref="DrawWorldUnderCurtain"/>.
    /// </summary>
    public SceneObject? Curtain => curtain is { IsDestroyed: false } c ? c : null;

    /// <summary>The scene is live but its curtain still covers it (its first frames).</summary>
    public bool IsSettling => steps == null && settling > 0 && Curtain != null;

    /// <summary>
    /// The frame in which a host draws the new scene's world for the first time, hidden under the curtain: the
    /// device's first-time work (meshes, shaders in new states, the shadow map's first pass) happens in a frame
    /// that runs no starts.
    /// </summary>
    public bool DrawWorldUnderCurtain => IsSettling && settling == 1;

    /// <summary>How far the scene being built has come, 0..1, as its last step said (1 once it is live).</summary>
    public float BuildProgress { get; private set; } = 1f;

    /// <summary>The wall clock (a stopwatch timestamp) when the current scene's load began.</summary>
    public long LoadStartedAt { get; private set; }

    /// <summary>Unscaled game seconds when the current scene's load began.</summary>
    public double LoadStartedGameTime { get; private set; }

    /// <summary>
    /// Wall milliseconds of each step of the last scene built over several frames; the last entry is the frame end
    /// that puts it live (the physics world taking its colliders in included).
    /// </summary>
    public IReadOnlyList<double> LastBuildStepMs => stepMs;

    /// <summary>The end of a frame: a requested load begins, the scene being built takes its next step, or a settling scene's curtain counts down and goes.</summary>
    internal void ApplyPendingLoad()
    {
        if (pending >= 0) BeginLoad();
        else if (steps != null) Step();
        else if (settling > 0 && !engine.Physics.SceneryWaiting && !TakeHold() && --settling == 0)
        {
            if (curtain is { IsDestroyed: false } c) engine.Destroy(c);
            curtain = null;
        }
    }

    private bool holdAsked;
    private int holdsGiven;

    /// <summary>Frames a host may keep a settling curtain up for its own first-time work, at most.</summary>
    public const int MaxHeldFrames = 240;

    /// <summary>
    /// Asked by a host in a settling frame whose first-time work (handing the device a level's meshes a share a
    /// frame) is not finished: the curtain stays up one frame more, the scene running under it as in any settling
    /// frame. Never more than <see cref="MaxHeldFrames"/> for one scene, so a device that never finishes cannot
    /// keep the curtain up for good. A headless host has no such work and never asks.
    /// </summary>
    public void HoldCurtain()
    {
        if (IsSettling) holdAsked = true;
    }

    private bool TakeHold()
    {
        bool held = holdAsked && holdsGiven < MaxHeldFrames;
        holdAsked = false;
        if (held) holdsGiven++;
        return held;
    }

    private void BeginLoad()
    {
        int index = pending;
        pending = -1;
        LoadStartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        LoadStartedGameTime = engine.Time.UnscaledTime;
        // A scene left half built by this load goes with the rest.
        steps?.Dispose();
        steps = null;
        curtain = null;
        settling = 0;
        holdAsked = false;
        holdsGiven = 0;
        engine.DestroySceneObjects();
        engine.Particles.Clear();
        CurrentIndex = index;
        LoadCount++;
        var entry = buildList[index];
        if (entry.Build != null)
        {
            using (engine.Building())
                entry.Build(engine);
            return;
        }
        if (!engine.InFrame)
        {
            // Outside a frame (tests, tools) there is no frame to show a curtain in: every step at once.
            using (engine.Building())
                foreach (var _ in entry.Steps!(engine)) { }
            return;
        }
        BuildProgress = 0f;
        using (engine.Building())
            curtain = entry.Curtain!(engine);
        steps = entry.Steps!(engine).GetEnumerator();
        stepsRun = 0;
        stepMs.Clear();
        Step();
    }

    private void Step()
    {
        var s = steps!;
        long stepStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        bool more;
        try { more = engine.RunBuildStep(s); }
        catch
        {
            steps = null;
            s.Dispose();
            throw;
        }
        stepsRun++;
        if (more)
        {
            BuildProgress = Math.Clamp(s.Current, BuildProgress, 1f);
            stepMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(stepStarted).TotalMilliseconds);
            return;
        }
        s.Dispose();
        steps = null;
        BuildProgress = 1f;
        settling = SettlingFrames;
        engine.CommitStaged();
        long placing = System.Diagnostics.Stopwatch.GetTimestamp();
        // The new colliders and bodies take their places in the physics world now, in this frame of their own,
        // rather than on top of the scene's first frame with all its starts and first drawing.
        engine.Physics.Sync();
        stepMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(stepStarted).TotalMilliseconds);
        double placed = System.Diagnostics.Stopwatch.GetElapsedTime(placing).TotalMilliseconds;
        engine.Log.Info($"Scene '{CurrentName}' built over {stepsRun} frames; its steps took {StepTimes()} ms, the last going live " +
            $"(the physics world taking it in: {placed.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} ms).");
    }

    private string StepTimes()
    {
        var parts = new string[stepMs.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = stepMs[i].ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        return string.Join(", ", parts);
    }
}
