using System.Globalization;
using System.Reflection;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>What is playing a level on its own: nothing (the player plays), a replay, or the autopilot as a demo.</summary>
public enum DemoKind { None, Replay, Autopilot }

/// <summary>
/// The records, ghosts and replays of a run of the game, owned by the game state: the record book, the run being
/// driven (its clock, its split points, its pose track), the best run it is raced against (record and ghost), the
/// replay being recorded, and a demo being played (a replay or the autopilot, which stores nothing: the progress is
/// swapped for a copy in memory while it plays, records and replays are left alone and no advertisement shows).
/// It is the engine's frame tap: every frame of a mission level is recorded from the level's first frame, and a
/// replay is played back by putting its frames' input and time in their place.
/// </summary>
public sealed class GameRecords : IFrameTap
{
    public const string ReplayFolderName = "replays";

    /// <summary>Seconds a split time stays up in the HUD.</summary>
    public const float SplitSeconds = 3f;

    private readonly Engine engine;
    private RecordBook? book;

    public GameRecords(Engine engine) => this.engine = engine;

    /// <summary>The version a replay must come from to be played.</summary>
    public string Version { get; set; } = BuildVersion;

    /// <summary>
    /// The game's version and the commit it was built from ("0.1.0+18c1a1a07e20"): the same frames play the same
    /// game only in the same build, so a replay names it.
    /// </summary>
    public static string BuildVersion
    {
        get
        {
            var assembly = Assembly.GetEntryAssembly() ?? typeof(GameRecords).Assembly;
            var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            int plus = info.IndexOf('+');
            if (plus > 0 && info.Length > plus + 13) info = info[..(plus + 13)];
            return info.Length > 64 ? info[..64] : info;
        }
    }

    /// <summary>The name of the autopilot's driver when the autopilot plays the mission levels, null when the player does; set by the game's content.</summary>
    public Func<Engine, string?>? AutopilotDriver { get; set; }

    /// <summary>Who plays mission levels now: "player", or the autopilot's driver (recorded into replays, which drive it again).</summary>
    public string Driver => AutopilotDriver?.Invoke(engine) ?? "player";

    /// <summary>Puts the autopilot on (with a driver's name) or off; set by the game's content. Null: no autopilot in this game.</summary>
    public Action<Engine, string?>? AutopilotSwitch { get; set; }

    /// <summary>The folder of the saved progress, where the records and replays go; null when the progress is kept in memory.</summary>
    public string? Folder => (savedPrefs ?? engine.Prefs) is FilePreferenceStore f ? f.Directory : null;

    public string? ReplayFolder => Folder is string f ? Path.Combine(f, ReplayFolderName) : null;

    /// <summary>The record book, opened beside the progress the first time it is asked for.</summary>
    public RecordBook Book => book ??= Folder is string f ? RecordBook.Open(f, engine.Log, GameContext.Of(engine).LevelCount) : RecordBook.InMemory(GameContext.Of(engine).LevelCount);

    /// <summary>The best run of a level for the chosen truck at the chosen difficulty.</summary>
    public RunRecord? Best(int level)
    {
        if (!GameManager.HasInstance) return null;
        var gm = GameManager.Instance;
        return Book.Best(level, gm.selectedVehicle, gm.mode);
    }

    // ---- the run being driven ------------------------------------------------------------------

    /// <summary>The mission run of the current gameplay scene (kept by <see cref="RunTracker"/>).</summary>
    public RunState Run { get; } = new();

    /// <summary>
    /// The line of the level-complete screen for the run just delivered: its time against the best ("NEW BEST -4.2 s",
    /// "+3.1 s"); the run is kept as the new best (its record and its replay) when it is one, unless a demo played it.
    /// </summary>
    public string CompleteRun()
    {
        var run = Run;
        if (!run.Active || run.DeliveredAt < 0f) return "";
        int timeMs = Ms(run.DeliveredAt);
        var record = new RunRecord(run.Level, run.Truck, run.Difficulty, Math.Max(1, timeMs), run.LivesAtDelivery,
            DateOnly.FromDateTime(DateTime.Now), Math.Clamp(run.LoadingAt < 0f ? 0 : Ms(run.LoadingAt), 0, Math.Max(1, timeMs)));
        var before = run.Best;
        bool kept = false;
        if (Demo == DemoKind.None)
        {
            kept = Book.Offer(record);
            if (recording)
            {
                finishPending = true;
                keepAsBest = kept;
            }
        }
        run.Active = false;
        if (before is not RunRecord old) return kept ? NewBest : "";
        return DeltaText(record.TimeMs - old.TimeMs, kept);
    }

    /// <summary>The run was lost (the game-over screen): its recording ends here, so that it too can be saved as a replay.</summary>
    public void LoseRun()
    {
        if (Demo != DemoKind.None || !recording || finishPending) return;
        finishPending = true;
        keepAsBest = false;
    }

    public const string NewBest = "NEW BEST";

    /// <summary>"NEW BEST -4.2 s" for a run kept as the best, "+3.1 s" (or "-0.4 s" when not kept) otherwise.</summary>
    public static string DeltaText(int deltaMs, bool newBest)
    {
        string d = Seconds(deltaMs);
        return newBest ? NewBest + " " + d : d;
    }

    /// <summary>A time difference in tenths of a second with its sign: "-4.2 s", "+3.1 s", "+0.0 s".</summary>
    public static string Seconds(int deltaMs)
    {
        int tenths = (int)MathF.Round(Math.Abs(deltaMs) / 100f);
        return string.Create(CultureInfo.InvariantCulture, $"{(deltaMs < 0 ? '-' : '+')}{tenths / 10}.{tenths % 10} s");
    }

    /// <summary>A best time for the level selection: "1:23.4".</summary>
    public static string TimeText(int ms)
    {
        int tenths = (int)MathF.Round(ms / 100f);
        int m = tenths / 600, s = tenths / 10 % 60, t = tenths % 10;
        return string.Create(CultureInfo.InvariantCulture, $"{m}:{s:00}.{t}");
    }

    private static int Ms(float seconds) => (int)MathF.Round(seconds * 1000f);

    /// <summary>The best run's pose track for a level, truck and difficulty, from its replay file; null when there is none to race.</summary>
    /// <remarks>A path is a path in any build of the game: the ghost of a replay from another version still drives.</remarks>
    public PoseTrack? LoadGhost(int level, int truck, int difficulty)
    {
        var file = LoadBestReplay(level, truck, difficulty, anyVersion: true);
        return file is null ? null : PoseTrack.Decode(file.Track);
    }

    /// <summary>
    /// The kept replay of the best run of a level, truck and difficulty, when there is one (of this version, unless
    /// <paramref name="anyVersion"/>: only the build that recorded the frames plays them the same).
    /// </summary>
    public ReplayFile? LoadBestReplay(int level, int truck, int difficulty, bool anyVersion = false)
    {
        if (ReplayFolder is not string folder) return memoryBest.TryGetValue((level, truck, difficulty), out var m) ? m : null;
        var path = Path.Combine(folder, ReplayFile.BestName(level, truck, difficulty));
        if (OutsideFile.KindOf(path) == FileKind.Missing) return null;
        var file = ReplayFile.Read(path, GameContext.Of(engine).LevelCount, out var problem);
        if (file is null)
        {
            engine.Log.Warning($"The best run's replay {path} cannot be played ({problem}); it is left as it is.");
            return null;
        }
        return (anyVersion || file.Version == Version) && file.Level == level && file.Truck == truck && file.Difficulty == difficulty ? file : null;
    }

    // Without a data folder (tests), the best runs' replays stay in memory.
    private readonly Dictionary<(int, int, int), ReplayFile> memoryBest = new();

    // ---- recording ----------------------------------------------------------------------------

    private readonly ByteWriterHandle frames = new(512 * 1024);
    private readonly byte[] previous = new byte[ReplayFrames.RecordBytes];
    private readonly byte[] current = new byte[ReplayFrames.RecordBytes];
    private bool recording, finishPending, keepAsBest;
    private int recordedFrames;
    private ReplayStart start;
    private byte[] startBindings = Array.Empty<byte>();
    private int seenLoads = -1;

    private readonly record struct ReplayStart(int Level, int Truck, int Difficulty, int Controls, bool Instructions, string Driver);

    /// <summary>Frames recorded of the current mission level (0 when none is being recorded).</summary>
    public int RecordedFrames => recording ? recordedFrames : 0;

    /// <summary>The replay of the last run kept as a best (tests read it).</summary>
    public ReplayFile? LastKept { get; private set; }

    /// <summary>The replay of the last mission run, delivered (best or not) or lost, until another level starts: the end screens can save it.</summary>
    public ReplayFile? LastRun { get; private set; }

    /// <summary>
    /// Saves the last run as a replay of its own in the replays folder ("level03-truck1-difficulty2-20261231-223512.replay");
    /// returns its path, or null (with why) when there is no run to save or it cannot be written.
    /// </summary>
    public string? SaveLastRun(out string problem)
    {
        problem = "";
        if (LastRun is not ReplayFile file) { problem = "there is no run to save"; return null; }
        if (ReplayFolder is not string folder) { problem = "progress is kept in memory only"; return null; }
        var name = string.Create(CultureInfo.InvariantCulture,
            $"level{file.Level:00}-truck{file.Truck}-difficulty{file.Difficulty}-{DateTime.Now:yyyyMMdd-HHmmss}{ReplayFile.Extension}");
        var path = Path.Combine(folder, name);
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(path, file.ToBytes());
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    float IFrameTap.TakeFrame(Engine e, float delta)
    {
        var scenes = e.Scenes;
        if (scenes.LoadCount != seenLoads && !scenes.IsBuilding)
        {
            seenLoads = scenes.LoadCount;
            SceneWentLive(e);
        }
        if (finishPending)
        {
            finishPending = false;
            FinishRecording();
        }
        if (Demo != DemoKind.None) delta = DemoFrame(e, delta);
        else if (recording) delta = RecordFrame(e, delta);
        return delta;
    }

    private bool InMission(Engine e) =>
        e.Scenes.CurrentIndex == GameplaySceneIndex && GameManager.HasInstance &&
        GameManager.Instance.gameStatus == GAME_STATUS.GAME_PLAY && GameManager.Instance.GameMode == GAME_MODE.LEVELS;

    /// <summary>The build index of the gameplay scene (the third scene).</summary>
    public const int GameplaySceneIndex = 2;

    public const int MenuSceneIndex = 1;

    private void SceneWentLive(Engine e)
    {
        recording = false;
        finishPending = false;
        if (Demo != DemoKind.None)
        {
            if (e.Scenes.CurrentIndex == GameplaySceneIndex && playing != null && playedFrames < 0) playedFrames = 0;
            else if (e.Scenes.CurrentIndex != GameplaySceneIndex) EndDemo();
            return;
        }
        if (!InMission(e)) return;
        var gm = GameManager.Instance;
        start = new ReplayStart(gm.currentLevel, gm.selectedVehicle, gm.mode, gm.controlsType, gm.isInstructionsShown, Driver);
        startBindings = e.Input.Bindings.ToBytes();
        LastRun = null;
        frames.Clear();
        Array.Clear(previous);
        recordedFrames = 0;
        carried = 0;
        recording = true;
    }

    // A window's frame times differ a little from frame to frame: while a run is recorded they keep to steps of
    // 1/7680 s, the rest carried to the next frame, so that the frames repeat and the replay stays small. A
    // frame time already on a step (the headless host's 1/60 s) is kept exactly as it is.
    private const double FrameTimeStep = 1.0 / 7680.0;
    private double carried;

    private float RecordFrame(Engine e, float delta)
    {
        if (recordedFrames >= ReplayFile.MaxFrames) { recording = false; return delta; }
        double want = delta + carried;
        float stepped = (float)(Math.Round(want / FrameTimeStep) * FrameTimeStep);
        carried = want - stepped;
        delta = stepped;
        ReplayFrames.Capture(e, delta, current);
        ReplayFrames.Append(frames, previous, current);
        current.CopyTo(previous, 0);
        recordedFrames++;
        return delta;
    }

    // At the start of the frame after the delivered run's last: the truck's pose is the one the frames lead to.
    private void FinishRecording()
    {
        recording = false;
        var player = GameManager.player;
        if (player is null || player.IsDestroyed) return;
        var run = Run;
        var file = new ReplayFile
        {
            Version = Version,
            Level = start.Level,
            Truck = start.Truck,
            Difficulty = start.Difficulty,
            Controls = start.Controls,
            Driver = start.Driver,
            InstructionsShown = start.Instructions,
            FrameCount = recordedFrames,
            Frames = frames.ToArray(),
            Track = run.Track.Encode(),
            TimeMs = Math.Max(0, Ms(run.DeliveredAt)),
            LoadingMs = Math.Max(0, Ms(run.LoadingAt)),
            Lives = run.LivesAtDelivery,
            Date = DateOnly.FromDateTime(DateTime.Now),
            PoseHash = RunPose.Hash(player),
            Bindings = startBindings,
        };
        LastRun = file;
        if (!keepAsBest) return;
        LastKept = file;
        if (ReplayFolder is not string folder)
        {
            memoryBest[(file.Level, file.Truck, file.Difficulty)] = file;
            return;
        }
        var path = Path.Combine(folder, ReplayFile.BestName(file.Level, file.Truck, file.Difficulty));
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(path, file.ToBytes());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Cannot keep the best run's replay {path} ({ex.Message}).");
        }
    }

    // ---- demos: a replay or the autopilot playing a level -------------------------------------

    private ReplayFile? playing;
    private int playedFrames = -1, playAt;
    private IPreferenceStore? savedPrefs;
    private string? driverBefore;
    private InputBindings? playerBindings;
    private bool bindingsSwapped;
    private (int Level, int Truck, int Difficulty, int Controls, bool Instructions) chosen;

    public DemoKind Demo { get; private set; }

    /// <summary>The replay being played, if one is.</summary>
    public ReplayFile? Playing => playing;

    /// <summary>Set once the replay's last frame has been played; <see cref="ReplayMatched"/> then tells whether it ended as recorded.</summary>
    public bool ReplayEnded { get; private set; }

    public bool ReplayMatched { get; private set; }

    /// <summary>True while a replay's frames are being played.</summary>
    public bool ReplayRunning => playing != null && playedFrames >= 0 && (playedFrames < playing.FrameCount || endCheckPending);

    /// <summary>Whether the menu scene's next level selection opens without its interstitial (back from a demo).</summary>
    public bool QuietReturn { get; set; }

    /// <summary>Whether the next menu scene opens on the level selection (back from a demo).</summary>
    public bool ReturnToLevels { get; set; }

    /// <summary>
    /// Starts a demo of the level in the game state: <paramref name="replay"/> played frame by frame, or the autopilot
    /// when it is null. The progress is swapped for a copy in memory until the demo ends; the caller loads the level.
    /// </summary>
    public void BeginDemo(ReplayFile? replay)
    {
        if (Demo != DemoKind.None) EndDemo();
        Demo = replay is null ? DemoKind.Autopilot : DemoKind.Replay;
        playing = replay;
        playedFrames = -1;
        playAt = 0;
        ReplayEnded = ReplayMatched = false;
        Array.Clear(current);
        driverBefore = AutopilotDriver?.Invoke(engine);
        savedPrefs = engine.Prefs;
        var copy = new MemoryPreferenceStore();
        foreach (var key in savedPrefs.Keys) copy.SetInt(key, savedPrefs.GetInt(key));
        engine.Prefs = copy;
        recording = false;
        if (GameManager.HasInstance)
        {
            // The replay's start: its level, truck, difficulty, control type and whether the first-drive card was
            // shown. What the player had chosen comes back when the demo ends.
            var gm = GameManager.Instance;
            chosen = (gm.currentLevel, gm.selectedVehicle, gm.mode, gm.controlsType, gm.isInstructionsShown);
            if (replay != null)
            {
                gm.currentLevel = replay.Level;
                gm.selectedVehicle = replay.Truck;
                gm.mode = replay.Difficulty;
                gm.controlsType = replay.Controls;
                gm.isInstructionsShown = replay.InstructionsShown;
            }
            gm.GameMode = GAME_MODE.LEVELS;
            gm.gameStatus = GAME_STATUS.GAME_PLAY;
        }
        // The recorded keys mean what they meant to the player who recorded them.
        if (replay is { Bindings.Length: > 0 })
        {
            playerBindings ??= new InputBindings();
            playerBindings.CopyFrom(engine.Input.Bindings);
            bindingsSwapped = engine.Input.Bindings.TryFromBytes(replay.Bindings);
        }
        string? driver = replay is null ? "autopilot" : replay.Driver != "player" ? replay.Driver : null;
        if (driver != null) AutopilotSwitch?.Invoke(engine, driver);
        engine.Log.Info(replay is null ? "A demo of the level by the autopilot; nothing is stored." : "Playing a replay; nothing is stored.");
    }

    /// <summary>Ends a demo: the progress as it was before comes back, the autopilot goes unless it was asked for.</summary>
    public void EndDemo()
    {
        if (Demo == DemoKind.None) return;
        bool autopilot = Demo == DemoKind.Autopilot || playing?.Driver is string d && d != "player";
        Demo = DemoKind.None;
        if (autopilot) AutopilotSwitch?.Invoke(engine, driverBefore);
        if (bindingsSwapped && playerBindings != null) engine.Input.Bindings.CopyFrom(playerBindings);
        bindingsSwapped = false;
        playing = null;
        if (savedPrefs != null) engine.Prefs = savedPrefs;
        savedPrefs = null;
        if (GameManager.HasInstance)
        {
            var gm = GameManager.Instance;
            (gm.currentLevel, gm.selectedVehicle, gm.mode, gm.controlsType, gm.isInstructionsShown) = chosen;
        }
        QuietReturn = true;
    }

    /// <summary>Leaves a demo for the level selection (Esc, or the demo's end).</summary>
    public void LeaveDemo()
    {
        if (Demo == DemoKind.None) return;
        ReturnToLevels = true;
        engine.Time.Scale = 1f;
        if (GameManager.HasInstance) GameManager.Instance.gameStatus = GAME_STATUS.BEGIN;
        engine.Scenes.Load(MenuSceneIndex);
    }

    private float DemoFrame(Engine e, float delta)
    {
        var input = e.Input;
        if (e.Scenes.CurrentIndex == GameplaySceneIndex && input.WentDown(Key.Escape) && !input.KeyboardSuppressed)
        {
            input.SuppressKeyPresses();
            LeaveDemo();
            return delta;
        }
        if (playing is { } now && playedFrames >= 0 && playedFrames < now.FrameCount)
        {
            if (!ReplayFrames.Next(now.Frames, ref playAt, current))
            {
                playedFrames = now.FrameCount;
                return delta;
            }
            input.ReadSnapshot(current.AsSpan(8));
            e.App.SetFocus(ReplayFrames.Focus(current));
            playedFrames++;
            if (playedFrames == now.FrameCount) endCheckPending = true;
            return ReplayFrames.Delta(current);
        }
        if (endCheckPending)
        {
            endCheckPending = false;
            var replay = playing!;
            var player = GameManager.player;
            ReplayMatched = player is { IsDestroyed: false } && RunPose.Hash(player) == replay.PoseHash;
            ReplayEnded = true;
            e.Log.Info(ReplayMatched
                ? $"The replay ended in the recorded state (pose {replay.PoseHash})."
                : $"The replay did not end in the recorded state: pose {(player is null ? "none" : RunPose.Hash(player))}, recorded {replay.PoseHash}.");
        }
        // The autopilot plays; the devices only take the player back out.
        if (Demo == DemoKind.Autopilot && e.Scenes.CurrentIndex == GameplaySceneIndex)
        {
            input.ReleaseAll();
            input.BeginFrame();
        }
        return delta;
    }

    private bool endCheckPending;
}

/// <summary>The state of the mission run being driven, kept by <see cref="RunTracker"/>.</summary>
public sealed class RunState
{
    public bool Active;
    public int Level, Truck, Difficulty;

    /// <summary>Run seconds from the level's first frame (game time: pauses stand still).</summary>
    public float Clock;

    /// <summary>Run seconds at the loading point and at the delivery point; −1 until reached.</summary>
    public float LoadingAt = -1f, DeliveredAt = -1f;

    public int LivesAtDelivery;

    /// <summary>The best run being raced, if there is one.</summary>
    public RunRecord? Best;

    /// <summary>This run's path, sampled as it is driven.</summary>
    public PoseTrack Track = new(1);

    /// <summary>The best run's path, which the ghost follows; null when there is none.</summary>
    public PoseTrack? Ghost;

    public void Reset(int level, int truck, int difficulty, float levelTime)
    {
        Active = true;
        Level = level;
        Truck = truck;
        Difficulty = difficulty;
        Clock = 0f;
        LoadingAt = DeliveredAt = -1f;
        LivesAtDelivery = 0;
        int samples = (int)Math.Min(PoseTrack.MaxSamples, (Math.Max(levelTime, 60f) + 30f) * PoseTrack.Rate);
        if (Track.Capacity < samples) Track = new PoseTrack(samples);
        Track.Clear();
        Best = null;
        Ghost = null;
    }
}

/// <summary>The truck's exact state as one number, as run reports and replays compare it.</summary>
public static class RunPose
{
    /// <summary>The bits of its position, rotation and motion, hashed: two runs with the same inputs end with the same hash.</summary>
    public static string Hash(Player p)
    {
        ulong h = 14695981039346656037UL;
        void Add(float v)
        {
            uint bits = BitConverter.SingleToUInt32Bits(v);
            for (int i = 0; i < 4; i++, bits >>= 8) h = (h ^ (bits & 0xFF)) * 1099511628211UL;
        }
        void Add3(System.Numerics.Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        var t = p.Transform;
        Add3(t.Position);
        var q = t.Rotation;
        Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
        if (p.ThisRigidBody is { } body)
        {
            Add3(body.Velocity);
            Add3(body.AngularVelocity);
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}
