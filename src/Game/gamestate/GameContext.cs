using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Everything the game holds for one running engine, in one place: the scene objects the game state points at,
/// the run-long single instances, the hand-over flags and the build's store addresses. The engine owns it
/// (<see cref="Engine.Context"/>), so two engines never share any of it, and a new engine starts with all of it
/// empty. The game's familiar names (<c>GameManager.UI</c>, <c>GameManager.player</c>, <c>GameManager.TIMER</c>,
/// <c>GameManager.isVideoShown</c>, <c>Singleton.Instance</c>) read and write here, on the engine working on this
/// thread (<see cref="Engine.Current"/>).
/// <para>
/// New run-time state of the game goes here as a field of its own (or into the behaviour that owns it), never
/// into a static.
/// </para>
/// </summary>
public sealed class GameContext
{
    private readonly Dictionary<Type, Behaviour> singles = new();

    private GameContext(Engine engine) => Engine = engine;

    /// <summary>The engine this context belongs to.</summary>
    public Engine Engine { get; }

    // ---- the scene objects the game state points at (each registers itself when created; nothing clears them) --

    /// <summary>The screen manager of the current scene.</summary>
    public UIManager? UI;

    /// <summary>The player's truck in the gameplay scene.</summary>
    public Player? player;

    /// <summary>The level countdown in the gameplay scene.</summary>
    public Timer? TIMER;

    // ---- hand-over flags ----------------------------------------------------------------------------

    /// <summary>Makes the vehicle selection grant the video unlock on its next frame or on regaining focus.</summary>
    public bool isVideoShown;

    // ---- records, ghosts and replays ---------------------------------------------------------------------

    private GameRecords? records;

    /// <summary>The player's records, the run raced against the best, the replay being recorded or played.</summary>
    public GameRecords Records => records ??= new GameRecords(Engine);

    // ---- the build's settings ---------------------------------------------------------------------------

    /// <summary>
    /// How many mission levels the game has: the count of the content's level list, set when the game's scenes
    /// are registered; 0 in an engine without them.
    /// </summary>
    public int LevelCount;

    /// <summary>The two store pages the main menu opens, from the settings file.</summary>
    public StoreLinks Store { get; } = new();

    /// <summary>
    /// Whether the scenes are built with their living world (traffic, the walker, guidance, decorations). On
    /// unless RIDGEHAUL_STILL_WORLD=1: the benchmarks compare a scene with and without it.
    /// </summary>
    public bool LivingWorldOn = Environment.GetEnvironmentVariable("RIDGEHAUL_STILL_WORLD") != "1";

    // ---- finding the context ---------------------------------------------------------------------------

    /// <summary>The context of that engine, made on first use.</summary>
    public static GameContext Of(Engine engine)
    {
        if (engine.Context is GameContext c) return c;
        if (engine.Context != null)
            throw new InvalidOperationException($"The engine holds a {engine.Context.GetType().Name} where the game keeps its context.");
        c = new GameContext(engine);
        engine.Context = c;
        return c;
    }

    /// <summary>The context of the engine working on this thread; null when none is.</summary>
    public static GameContext? Current => Engine.Current is { } e ? Of(e) : null;

    /// <summary>The context of the engine working on this thread; fails, naming what wanted it, when none is.</summary>
    public static GameContext Require(string what) =>
        Current ?? throw new InvalidOperationException($"{what} used with no engine running on this thread.");

    // ---- the run-long single instances (one per type) ------------------------------------------------------

    internal T? Single<T>() where T : Behaviour => singles.TryGetValue(typeof(T), out var b) ? (T)b : null;

    internal void SetSingle<T>(T instance) where T : Behaviour => singles[typeof(T)] = instance;
}
