namespace RidgeHaul.Platform;

/// <summary>Builds the objects of one scene. Runs inside a build scope: lifecycle calls follow when it returns.</summary>
public delegate void SceneBuilder(Engine engine);

/// <summary>The build list of scenes, the current build index and loading by index at the end of the frame.</summary>
public sealed class SceneDirector
{
    private readonly Engine engine;
    private readonly List<(string Name, SceneBuilder Build)> buildList = new();
    private int pending = -1;

    internal SceneDirector(Engine engine) => this.engine = engine;

    /// <summary>The build index of the loaded scene; −1 before the first load.</summary>
    public int CurrentIndex { get; private set; } = -1;

    public int Count => buildList.Count;

    public string CurrentName => CurrentIndex >= 0 && CurrentIndex < buildList.Count ? buildList[CurrentIndex].Name : "";

    /// <summary>Loads started since the engine was made (tests use it to see that a load happened).</summary>
    public int LoadCount { get; private set; }

    public void Add(string name, SceneBuilder build) => buildList.Add((name, build));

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

    /// <summary>The wall clock (a stopwatch timestamp) when the current scene's load began.</summary>
    public long LoadStartedAt { get; private set; }

    /// <summary>Unscaled game seconds when the current scene's load began.</summary>
    public double LoadStartedGameTime { get; private set; }

    internal void ApplyPendingLoad()
    {
        if (pending < 0) return;
        int index = pending;
        pending = -1;
        LoadStartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        LoadStartedGameTime = engine.Time.UnscaledTime;
        engine.DestroySceneObjects();
        engine.Particles.Clear();
        CurrentIndex = index;
        LoadCount++;
        using (engine.Building())
            buildList[index].Build(engine);
    }
}
