using System.Diagnostics;
using System.Text.Json;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Playthrough;

/// <summary>Memory after a mission: the process's working set now and at its peak, and the managed heap after a full collection.</summary>
public sealed record MemoryMark(int Mission, double WorkingSetMb, double PeakWorkingSetMb, double ManagedMb);

/// <summary>What a soak of missions did and found.</summary>
public sealed record SoakResult(int Missions, int Delivered, int Levels, int Errors, string[] FirstErrors, MemoryMark[] Marks,
    double GameMinutes, double WallSeconds, bool StoreValid, string StoreProblem)
{
    public string ToJson() => JsonSerializer.Serialize(this);
}

/// <summary>
/// Mission after mission in one process, as a player who never quits would play them: the autopilot drives every
/// level that has a route, in turn, through the level complete screen's next button (or back to the first level
/// after the last), with the progress saved to a real file. Memory is marked after the first mission, the
/// tenth and the last, so a leak of scenes, meshes or physics worlds shows as growth.
/// </summary>
public static class MissionSoak
{
    public static SoakResult Play(int missions, string dataDir, TextWriter? progress = null)
    {
        var log = new Log { WriteToStandardError = false };
        int errors = 0;
        var firstErrors = new List<string>();
        log.LineWritten += (level, line) =>
        {
            if (level != LogLevel.Error) return;
            errors++;
            if (firstErrors.Count < 10) firstErrors.Add(line);
        };
        var store = new FilePreferenceStore(dataDir, log);
        var engine = new Engine(log) { Prefs = store };
        engine.AdSettings.NeverReady = true;
        GameScenes.Register(engine);
        var host = new HeadlessHost(engine);
        using (engine.Building())
        {
            new SceneObject(engine, "InitPreferences").Add<InitPreferences>().levelCount = MissionLevels.Standard.Count;
            new SceneObject(engine, "GameManager").Add<GameManager>();
            new SceneObject(engine, "AdsManager").Add<AdsManager>();
        }
        host.RunFrame();
        Autopilot.Attach(engine);
        var gm = GameManager.Instance;
        int levels = MissionLevels.Standard.Count;
        var marks = new List<MemoryMark>();
        int delivered = 0;
        var clock = Stopwatch.StartNew();

        for (int m = 1; m <= missions; m++)
        {
            int level = (m - 1) % levels + 1;
            var next = engine.UI.FindShownButton("Next");
            if (m > 1 && level > 1 && next != null && gm.currentLevel == level - 1)
                next.Click(); // the player's way on: the level complete screen's next button
            else
            {
                gm.GameMode = GAME_MODE.LEVELS;
                gm.currentLevel = level;
                gm.gameStatus = GAME_STATUS.GAME_PLAY;
                engine.Time.Scale = 1f;
                engine.Scenes.Load(GameScenes.Gameplay);
            }
            host.RunFrame();
            bool ended = host.RunUntil(() => GameManager.UI?.CurrentScreen == SCREEN_NAME.LEVEL_COMPLETE || gm.gameStatus == GAME_STATUS.GAME_OVER, 400);
            if (ended && gm.gameStatus == GAME_STATUS.SUCCESS) delivered++;
            if (m == 1 || m % 10 == 0 || m == missions) marks.Add(Mark(m));
            progress?.WriteLine($"mission {m}: level {level}, {gm.gameStatus}, {clock.Elapsed.TotalSeconds:F0} s");
        }
        double gameMinutes = engine.Time.UnscaledTime / 60;
        store.Dispose();
        var (valid, problem) = Monkey.CheckStore(dataDir);
        return new SoakResult(missions, delivered, levels, errors, [.. firstErrors], [.. marks], gameMinutes,
            clock.Elapsed.TotalSeconds, valid, problem);
    }

    private static MemoryMark Mark(int mission)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return new MemoryMark(mission, self.WorkingSet64 / 1048576.0, self.PeakWorkingSet64 / 1048576.0,
            GC.GetTotalMemory(forceFullCollection: true) / 1048576.0);
    }
}
