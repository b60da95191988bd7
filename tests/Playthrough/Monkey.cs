using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Playthrough;

/// <summary>What a monkey run did and found.</summary>
public sealed record MonkeyResult(double GameMinutes, double PlayMinutes, int[] Levels, int Presses, int Drags, int KeyHolds,
    int Pauses, int CameraChanges, int SceneLoads, int AdsClosed, int Errors, string[] FirstErrors, bool StoreValid, string StoreProblem,
    string LastAction)
{
    public string ToJson() => JsonSerializer.Serialize(this);
}

/// <summary>
/// A seeded monkey let loose on the whole game with the ads on: from the splash through the menus into
/// levels and free rides and out again, pressing whatever button is on top, holding driving keys, dragging on
/// the on-screen controls, pausing, resuming, restarting, changing the camera, for a set amount of game time.
/// Faults in the game show as error lines (every behaviour call is guarded) or as an exception that ends the
/// process; afterwards the saved progress must read back whole and hold only values play can produce.
/// </summary>
public static class Monkey
{
    private static readonly Key[] DrivingKeys = [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space];

    // Buttons that lead on into play; the monkey favours them in the menus so it spends its time on the road.
    private static bool LeadsIntoPlay(string name) =>
        name is "PlayButton" or "MissionButton" or "FreeRideButton" or "Next" or "CloseAd" or "ResumeButton" or "NextButton"
        || name.StartsWith("LevelButton", StringComparison.Ordinal);

    public static MonkeyResult Play(int seed, double minutes, string dataDir)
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
        // Every level and truck open, so the monkey plays across all of them.
        store.SetInt(AppConstants.IS_FIRST_TIME, 1);
        store.SetInt(AppConstants.LEVEL, MissionLevels.Standard.Count + 1);
        store.SetBool(AppConstants.IS_LOCKED_CAR2, true);
        store.SetBool(AppConstants.IS_LOCKED_CAR3, true);

        var engine = new Engine(log) { Prefs = store };
        var net = AdNetworks.For(engine);
        net.Settings.NeverReady = false;
        net.Settings.LoadLatency = 1.5f;
        net.Settings.FillRate = 0.7f;
        net.Settings.InterstitialSeconds = 3f;
        net.Settings.RewardedSeconds = 4f;
        net.Reseed(seed);
        GameScenes.Register(engine);
        var host = new HeadlessHost(engine);
        var hands = new Hands();
        host.Drivers.Add(hands);
        engine.Scenes.Load(GameScenes.Splash);

        var rng = new Random(seed);
        var buttons = new List<Button>();
        var reachable = new List<(Button Button, Vector2 At)>();
        var levels = new SortedSet<int>();
        string last = "";
        int presses = 0, drags = 0, holds = 0, pauses = 0, cameras = 0, adsClosed = 0;
        double end = minutes * 60, play = 0;
        int loadsAtStart = engine.Scenes.LoadCount;

        void Run(double seconds)
        {
            long frames = Math.Max(1, (long)Math.Round(seconds * 60));
            for (long i = 0; i < frames && engine.Time.UnscaledTime < end; i++)
            {
                host.RunFrame();
                if (engine.Scenes.CurrentIndex != GameScenes.Gameplay) continue;
                play += engine.Time.UnscaledDeltaTime;
                if (GameManager.HasInstance && GameManager.Instance.GameMode == GAME_MODE.LEVELS &&
                    GameManager.Instance.gameStatus == GAME_STATUS.GAME_PLAY)
                    levels.Add(GameManager.Instance.currentLevel);
            }
        }

        while (engine.Time.UnscaledTime < end && !engine.App.QuitRequested)
        {
            Reachable(engine, buttons, reachable);
            bool inPlay = engine.Scenes.CurrentIndex == GameScenes.Gameplay;
            int roll = rng.Next(100);
            if (!inPlay)
            {
                if (reachable.Count > 0 && roll < 90)
                {
                    var forward = reachable.FindAll(r => LeadsIntoPlay(r.Button.Object.Name));
                    var pick = forward.Count > 0 && roll < 65 ? forward[rng.Next(forward.Count)] : reachable[rng.Next(reachable.Count)];
                    if (pick.Button.Object.Name == "CloseAd") adsClosed++;
                    hands.Tap(pick.At);
                    last = "pressed " + pick.Button.Object.Path;
                    presses++;
                }
                else if (roll < 95)
                {
                    var at = AnyPoint(engine, rng, 0);
                    hands.Tap(at);
                    last = $"tapped {at}";
                }
                else
                {
                    hands.Tap(Key.Escape);
                    last = "Escape in the menus";
                }
                Run(0.1 + rng.NextDouble() * 0.9);
                continue;
            }

            if (roll < 30)
            {
                // Hold one to three driving keys for a while.
                int n = 1 + rng.Next(3);
                for (int k = 0; k < n; k++) hands.Hold(DrivingKeys[rng.Next(DrivingKeys.Length)]);
                holds++;
                Run(0.2 + rng.NextDouble() * 3);
                hands.ReleaseKeys();
            }
            else if (roll < 50 && reachable.Count > 0)
            {
                var pick = reachable[rng.Next(reachable.Count)];
                if (pick.Button.Object.Name == "CloseAd") adsClosed++;
                hands.Tap(pick.At);
                last = "pressed " + pick.Button.Object.Path;
                presses++;
                Run(0.1 + rng.NextDouble() * 1.5);
            }
            else if (roll < 65)
            {
                // A drag: from an on-screen control (or anywhere low on the screen, where the controls sit) by a random offset.
                var from = reachable.Count > 0 && rng.Next(2) == 0
                    ? reachable[rng.Next(reachable.Count)].At
                    : AnyPoint(engine, rng, 360);
                var to = from + new Vector2(rng.Next(-300, 301), rng.Next(-200, 201));
                float seconds = 0.2f + (float)rng.NextDouble() * 1.3f;
                hands.Drag(from, to, seconds);
                drags++;
                Run(seconds + 0.1);
            }
            else if (roll < 75)
            {
                hands.Tap(AnyPoint(engine, rng, 0));
                Run(0.1 + rng.NextDouble());
            }
            else if (roll < 83)
            {
                hands.Tap(Key.Escape);
                pauses++;
                Run(0.2 + rng.NextDouble() * 2);
            }
            else if (roll < 90)
            {
                hands.Tap(Key.C);
                cameras++;
                Run(0.2 + rng.NextDouble() * 2);
            }
            else Run(1 + rng.NextDouble() * 4);
        }

        hands.ReleaseKeys();
        host.RunFrame();
        store.Dispose();
        var (valid, problem) = CheckStore(dataDir, MissionLevels.Standard.Count + 1);
        return new MonkeyResult(engine.Time.UnscaledTime / 60, play / 60, [.. levels], presses, drags, holds, pauses, cameras,
            engine.Scenes.LoadCount - loadsAtStart, adsClosed, errors, [.. firstErrors], valid, problem,
            engine.App.QuitRequested ? "the game quit after: " + last : last);
    }

    /// <summary>A point on the canvas at or below <paramref name="top"/>, but not on the button that quits the game.</summary>
    private static Vector2 AnyPoint(Engine engine, Random rng, int top)
    {
        while (true)
        {
            var at = new Vector2(rng.Next(1280), top + rng.Next(720 - top));
            if (engine.UI.ButtonAt(at)?.Object.Name != "ExitButton") return at;
        }
    }

    /// <summary>The buttons a player could press now: shown, interactable, on screen and on top where they are.</summary>
    private static void Reachable(Engine engine, List<Button> all, List<(Button, Vector2)> into)
    {
        all.Clear();
        into.Clear();
        engine.FindAll(all);
        var ui = engine.UI;
        foreach (var b in all)
        {
            // Quitting ends the run, and the store pages leave the game: a player's monkey would not find them either.
            if (!b.Interactable || !b.IsActiveAndEnabled || b.Object.Name is "ExitButton") continue;
            if (!ui.TryGetScreenCenter(b.Object, out var c)) continue;
            if (c.X < 0 || c.Y < 0 || c.X > 1280 || c.Y > 720) continue;
            if (ui.ButtonAt(c) == b) into.Add((b, c));
        }
    }

    /// <summary>The progress file reads back whole, and every value in it is one that play can produce.</summary>
    public static (bool, string) CheckStore(string dataDir, int? level = null)
    {
        var read = FilePreferenceStore.Read(Path.Combine(dataDir, FilePreferenceStore.DefaultFileName));
        if (read.Status != FilePreferenceStore.ReadStatus.Good) return (false, $"{read.Status}: {read.Problem}");
        var copy = new MemoryPreferenceStore();
        foreach (var (k, v) in read.Values!) copy.SetInt(k, v);
        var quiet = new Log { WriteToStandardError = false };
        var lines = quiet.Capture();
        if (ProgressCheck.RepairDamaged(copy, quiet, MissionLevels.Standard.Count) > 0) return (false, string.Join(" | ", lines));
        if (level is int want && copy.GetInt(AppConstants.LEVEL) != want)
            return (false, "LEVEL went back to " + copy.GetInt(AppConstants.LEVEL).ToString(CultureInfo.InvariantCulture));
        return (true, "");
    }

    /// <summary>The monkey's hands on the input state: taps, holds and drags spread over frames.</summary>
    private sealed class Hands : IFrameDriver
    {
        private readonly HashSet<Key> held = new();
        private readonly List<Key> releasing = new();
        private Key tapKey;
        private int tapKeyPhase;
        private Vector2 from, to;
        private int pointerFrames, pointerFrame = -1;

        public void Hold(Key k) => held.Add(k);

        public void ReleaseKeys()
        {
            releasing.AddRange(held);
            held.Clear();
        }

        public void Tap(Key k)
        {
            tapKey = k;
            tapKeyPhase = 1;
        }

        public void Tap(Vector2 at) => Drag(at, at, 0f);

        public void Drag(Vector2 start, Vector2 end, float seconds)
        {
            from = start;
            to = end;
            pointerFrames = Math.Max(1, (int)MathF.Round(seconds * 60));
            pointerFrame = 0;
        }

        public void BeforeFrame(Engine engine)
        {
            var input = engine.Input;
            foreach (var k in releasing) input.SetKey(k, false);
            releasing.Clear();
            foreach (var k in held) input.SetKey(k, true);
            if (tapKeyPhase == 1) { input.SetKey(tapKey, true); tapKeyPhase = 2; }
            else if (tapKeyPhase == 2) { if (!held.Contains(tapKey)) input.SetKey(tapKey, false); tapKeyPhase = 0; }
            if (pointerFrame >= 0)
            {
                if (pointerFrame < pointerFrames)
                {
                    input.SetPointer(Vector2.Lerp(from, to, pointerFrame / (float)pointerFrames), true);
                    pointerFrame++;
                }
                else
                {
                    input.SetPointer(to, false);
                    pointerFrame = -1;
                }
            }
        }

        public bool AfterFrame(Engine engine) => true;
    }
}
