using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Menu;
using RidgeHaul.Tests.Missions;

namespace RidgeHaul.Tests.Records;

/// <summary>A level driven twice: the first run becomes the best, the second races its ghost and its split times.</summary>
public sealed class RaceTheBestTests
{
    [Fact]
    public void The_ghost_follows_the_best_run_and_the_splits_and_the_complete_screen_tell_the_time_against_it()
    {
        var r = new AutopilotTests.Run(1);
        var records = r.Game.Records;
        var frames = new List<(float Clock, Vector3 Position)>();
        bool done = r.Host.RunUntil(() =>
        {
            if (records.Run.Active && records.Run.DeliveredAt < 0f) frames.Add((records.Run.Clock, GameManager.player!.Transform.Position));
            return r.UI.CurrentScreen == SCREEN_NAME.LEVEL_COMPLETE;
        }, 200);
        Assert.True(done, r.Errors());
        Assert.Equal(GameRecords.NewBest, r.Engine.FindByName("RecordTime")!.Get<Label>()!.Text);
        r.Host.RunFrame();
        var kept = records.LastKept!;
        var best = records.Book.Best(1, 1, 1)!.Value;
        Assert.Equal(kept.TimeMs, best.TimeMs);
        Assert.True(best.LoadingMs > 0 && best.LoadingMs < best.TimeMs);
        Assert.Equal(3, best.Lives);

        // The track the ghost drives, sampled at every frame's run time, is where the truck was then.
        var track = PoseTrack.Decode(kept.Track)!;
        float worst = 0f;
        int worstAt = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            var (clock, position) = frames[i];
            float off = Vector3.Distance(track.Sample(clock, out var p, out _) ? p : default, position);
            if (off > worst) (worst, worstAt) = (off, i);
        }
        Assert.True(worst < 0.05f, $"the ghost is {worst * 100f:0.0} cm off the run it was made from at frame {worstAt} of {frames.Count} ({frames[worstAt].Clock:0.000} s)");
        Assert.True(frames.Count > 600);

        // Second run, slower: the ghost is there, see-through, with nothing to collide with, and runs ahead.
        r.Pilot!.Profile = DriverProfile.Careful;
        r.Game.gameStatus = GAME_STATUS.GAME_PLAY;
        r.Engine.Scenes.Load(GameScenes.Gameplay);
        r.Host.RunFrame();
        var tracker = r.Engine.FindFirst<RunTracker>()!;
        r.Host.RunSeconds(5);
        var ghost = tracker.Ghost!;
        Assert.True(ghost.ActiveInHierarchy);
        Assert.True(ghost.Get<MeshRenderer>()!.Tint.A < 0.5f);
        var colliders = new List<Collider>();
        ghost.GetAllInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
        Assert.True(track.Sample(records.Run.Clock, out var ghostShould, out _));
        Assert.True(Vector3.Distance(ghost.Transform.Position, ghostShould) < 0.05f);

        var split = r.Engine.FindByName("Split")!;
        string? loadingSplit = null;
        Assert.True(r.Host.RunUntil(() =>
        {
            if (loadingSplit is null && split.ActiveInHierarchy) loadingSplit = split.Get<Label>()!.Text;
            return r.UI.CurrentScreen == SCREEN_NAME.LEVEL_COMPLETE;
        }, 300), r.Errors());
        // Slower to the loading point than the best run: a red "+" split.
        Assert.NotNull(loadingSplit);
        Assert.StartsWith("+", loadingSplit);
        var line = r.Engine.FindByName("RecordTime")!.Get<Label>()!.Text;
        Assert.Matches(@"^\+\d+\.\d s$", line);
        Assert.Equal(best, records.Book.Best(1, 1, 1));
    }
}

/// <summary>A run recorded at a window's uneven frame times (or the headless host's even ones) plays back the same at any host's pace.</summary>
public sealed class UnevenFramesReplayTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_at_uneven_frame_times_is_kept_small_and_played_again_ends_in_the_recorded_state(bool uneven)
    {
        var r = new AutopilotTests.Run(1);
        // The autopilot drives; the player walks the animal in with W, so the replay has keys to play too.
        var dinoIns = r.Engine.FindByName("DinoIns")!;
        r.Host.Drivers.Add(new InputDriver(e => e.Input.SetKey(Key.W, dinoIns.ActiveInHierarchy)));
        var jitter = new Random(5);
        var trail = new List<Vector3>();
        bool done = false;
        for (int i = 0; i < 60 * 200 && !done; i++)
        {
            // Vsync's frames and the odd late one, as a window has them.
            float dt = !uneven ? 1f / 60f : i % 97 == 0 ? 0.045f : 1f / 60f + (float)(jitter.NextDouble() - 0.5) * 0.004f;
            r.Host.RunFrame(dt);
            trail.Add(GameManager.player!.Transform.Position);
            done = r.UI.CurrentScreen == SCREEN_NAME.LEVEL_COMPLETE;
        }
        Assert.True(done, r.Errors());
        r.Host.RunFrame();
        var kept = r.Game.Records.LastKept!;
        var bytes = kept.ToBytes();
        double minutes = kept.FrameCount / 60.0 / 60.0;
        Assert.True(bytes.Length / minutes < 12 * 1024, $"{bytes.Length} bytes for {kept.FrameCount} frames");

        // Another engine: the replay's frames (and the autopilot it names) drive the truck the same way, frame by frame.
        var again = new Drive.DriveFixture();
        using (again.Engine.Building())
            new SceneObject(again.Engine, "AdsManager").Add<AdsManager>();
        var records = again.Game.Records;
        // This player walks with I and K: while the replay plays, its keys mean what they meant to the player who recorded it.
        var bindings = again.Engine.Input.Bindings;
        Assert.Equal(BindRefusal.None, bindings.TryBindKey(GameAction.WalkForward, 0, Key.I, out _));
        Assert.Equal(BindRefusal.None, bindings.TryBindKey(GameAction.WalkForward, 1, Key.K, out _));
        var own = bindings.ToBytes();
        records.BeginDemo(ReplayFile.Parse(bytes, MissionLevels.Standard.Count, out _));
        Assert.Equal(kept.Bindings, bindings.ToBytes());
        Assert.NotEqual(own, kept.Bindings);
        again.Engine.Scenes.Load(GameScenes.Gameplay);
        var trail2 = new List<Vector3>();
        long startFrame = again.Engine.FrameCount;
        Assert.True(again.Host.RunUntil(() => { if (again.Engine.FrameCount > startFrame) trail2.Add(GameManager.player!.Transform.Position); return records.ReplayEnded; }, 200));
        int first = -1;
        for (int i = 0; i < Math.Min(trail.Count, trail2.Count); i++) if (trail[i] != trail2[i]) { first = i; break; }
        Assert.True(first < 0, $"the replay left the run at frame {first} of {trail.Count}: {trail[Math.Max(first, 0)]} against {trail2[Math.Max(first, 0)]}");
        Assert.True(records.ReplayMatched, string.Join('\n', again.Lines));
        Assert.Equal(RunPose.Hash(GameManager.player!), kept.PoseHash);
        records.EndDemo();
        Assert.Equal(own, bindings.ToBytes());
    }
}

/// <summary>A lost run is recorded too, to the game-over screen, and plays back to it.</summary>
public sealed class LostRunReplayTests
{
    [Fact]
    public void A_lost_run_is_kept_as_the_last_run_not_as_a_best_and_plays_back_to_its_end()
    {
        // The careless player loses level 2 on the hurdles.
        var r = new AutopilotTests.Run(2, driver: DriverProfile.Careless);
        Assert.True(r.Host.RunUntil(() => r.UI.CurrentScreen == SCREEN_NAME.GAME_OVER, 200));
        Assert.True(r.Engine.FindByName("SaveReplayButton") is { ActiveInHierarchy: true });
        r.Host.RunFrame();
        var records = r.Game.Records;
        var lost = records.LastRun!;
        Assert.Null(records.LastKept);
        Assert.Equal(0, records.Book.Count);

        var again = new Drive.DriveFixture();
        using (again.Engine.Building())
            new SceneObject(again.Engine, "AdsManager").Add<AdsManager>();
        var replaying = again.Game.Records;
        replaying.BeginDemo(ReplayFile.Parse(lost.ToBytes(), MissionLevels.Standard.Count, out _));
        again.Engine.Scenes.Load(GameScenes.Gameplay);
        Assert.True(again.Host.RunUntil(() => replaying.ReplayEnded, 200));
        Assert.True(replaying.ReplayMatched);
        Assert.Equal(SCREEN_NAME.GAME_OVER, GameManager.UI!.CurrentScreen);
        // A demo's game-over screen offers nothing to save.
        Assert.False(again.Engine.FindByName("SaveReplayButton")!.ActiveInHierarchy);
    }
}

/// <summary>WATCH on the level selection: a level played as a demo, which stores nothing and shows no advertisement.</summary>
public sealed class WatchTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static Dictionary<string, byte[]> Files(string folder)
    {
        var all = new Dictionary<string, byte[]>();
        foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories)) all[Path.GetRelativePath(folder, f)] = File.ReadAllBytes(f);
        return all;
    }

    [Fact]
    public void Watching_the_best_replay_and_the_autopilot_stores_nothing_and_comes_back_to_the_level_selection()
    {
        var f = new MenuFixture(adsOn: true);
        var store = new FilePreferenceStore(dir.Path, f.Engine.Log);
        f.Engine.Prefs = store;
        f.Boot();
        // A best run of level 1, driven by the autopilot, kept as a record and a replay.
        var records = f.Game.Records;
        Autopilot.Switch(f.Engine, "autopilot");
        f.Game.currentLevel = 1;
        f.Game.GameMode = GAME_MODE.LEVELS;
        f.Game.gameStatus = GAME_STATUS.GAME_PLAY;
        f.UI.Show(SCREEN_NAME.LOADING);
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.CurrentIndex == GameScenes.Gameplay && f.UI.CurrentScreen == SCREEN_NAME.LEVEL_COMPLETE, 200));
        f.Host.RunFrames(2);
        Autopilot.Switch(f.Engine, null);
        Assert.NotNull(records.LoadBestReplay(1, 1, 1));
        // The run is saved as a replay of its own too, when asked.
        f.Click("SaveReplayButton");
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "replays"), "level01-truck1-difficulty1-*.replay"));
        Assert.Equal(records.LastKept!.ToBytes(), ReplayFile.Read(saved, MissionLevels.Standard.Count, out _)!.ToBytes());
        Assert.Contains(saved, f.Engine.App.LastNotice);
        Assert.False(f.IsShown("SaveReplayButton"));

        f.Click("MenuButton");
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.CurrentIndex == GameScenes.Menu && f.UI.CurrentScreen == SCREEN_NAME.MAIN_MENU, 10));
        f.Settle();
        f.Click("PlayButton");
        f.Click("PlayButton");
        f.Click("MissionButton");
        Assert.Equal(SCREEN_NAME.LEVEL_SELECTION, f.UI.CurrentScreen);
        Assert.Equal("BEST " + GameRecords.TimeText(records.Book.Best(1, 1, 1)!.Value.TimeMs), f.Object("Best1").Get<Label>()!.Text);
        Assert.Equal("", f.Object("Best2").Get<Label>()!.Text);
        Assert.True(f.IsShown("WatchButton2"));
        Assert.False(f.IsShown("WatchButton3"));

        store.Flush();
        var before = Files(dir.Path);
        int adsBefore = f.Ads.Video.ShowCount + f.Ads.Display.ShowCount;

        // The player's best replay of level 1, to its end and back.
        f.Click("WatchButton1");
        Assert.True(f.Host.RunUntil(() => records.ReplayEnded, 200));
        Assert.True(records.ReplayMatched);
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.CurrentIndex == GameScenes.Menu && f.UI.CurrentScreen == SCREEN_NAME.LEVEL_SELECTION, 20));
        f.Settle();

        // The autopilot on level 2, left with Esc.
        f.Click("WatchButton2");
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.CurrentIndex == GameScenes.Gameplay && records.Run.Active && records.Run.Clock > 8f, 30));
        Assert.True(GameManager.player!.CarController!.SpeedKmh > 10f);
        f.TapKey(Key.Escape);
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.CurrentIndex == GameScenes.Menu && f.UI.CurrentScreen == SCREEN_NAME.LEVEL_SELECTION, 10));
        f.Settle();
        Assert.Equal(DemoKind.None, records.Demo);
        Assert.Null(f.Engine.FindFirst<Autopilot>());

        store.Flush();
        var after = Files(dir.Path);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.SequenceEqual(after[name]), $"{name} changed");
        Assert.Equal(adsBefore, f.Ads.Video.ShowCount + f.Ads.Display.ShowCount);
        Assert.Same(store, f.Engine.Prefs);
    }
}
