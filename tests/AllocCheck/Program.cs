using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.AllocCheck;

/// <summary>
/// Plays the real game headless the way a player goes through it (splash, the main menu, a free ride with the
/// throttle held and the steering swinging, then mission level 1 driven by the autopilot) and fails on any
/// frame that allocates once a scene has settled. <c>dotnet AllocCheck.dll [menu] [free-ride] [hurdles] [level N]...</c>
/// (the menu, the free ride and level 1 when none is named; "hurdles" is a free ride with hurdle hits); exit code 0 when no steady frame allocated, 1 otherwise, 2 for a bad
/// command line. Run it under DOTNET_TieredPGO=0 or DOTNET_TieredCompilation=0 to check the other tiers.
/// </summary>
public static class Program
{
    private const int MinimumChecked = 300;
    private static readonly AllocationTypes? types =
        Environment.GetEnvironmentVariable("ALLOC_CHECK_TYPES") == "1" ? new AllocationTypes() : null;
    private static double scale = types != null ? 20 : 1;

    public static int Main(string[] args)
    {
        var plan = new List<(string What, int Level)>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "menu": plan.Add(("menu", 0)); break;
                case "free-ride": plan.Add(("free-ride", 0)); break;
                case "hurdles": plan.Add(("hurdles", 0)); break;
                case "level" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n >= 1 && n <= MissionLevels.Standard.Count:
                    plan.Add(("level", n));
                    i++;
                    break;
                case "first-play" when i + 1 < args.Length && int.TryParse(args[i + 1], out int f) && f >= 0 && f <= MissionLevels.Standard.Count:
                    plan.Add(("first-play", f));
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"AllocCheck: unknown argument '{args[i]}' (menu, free-ride, hurdles, level N, first-play N)");
                    return 2;
            }
        }
        if (plan.Count == 0) plan.AddRange([("menu", 0), ("free-ride", 0), ("level", 1)]);

        var engine = new Engine(new Log { WriteToStandardError = false });
        GameScenes.Register(engine);
        var host = new HeadlessHost(engine);
        var keys = new HeldKeys();
        host.Drivers.Add(keys);
        Autopilot.Attach(engine);
        engine.Scenes.Load(GameScenes.Splash);
        if (!host.RunUntil(() => OnScreen(engine, GameScenes.Menu, SCREEN_NAME.MAIN_MENU), 20))
            return Fail("the main menu never showed");

        bool ok = true;
        foreach (var (what, level) in plan)
        {
            SteadyStateAllocations? Play() => what switch
            {
                "menu" => Menu(engine, host),
                "free-ride" => FreeRide(engine, host, keys),
                "hurdles" => Hurdles(engine, host, keys),
                "first-play" => FirstPlay(engine, host, keys, level),
                _ => Level(engine, host, level),
            };
            var check = Play();
            if (check is null) return 1;
            string earlier = "";
            // The runtime grows a table of its own now and then (its cache of type tests, when the loading threads
            // and the frames between them have filled it), at a moment that depends on the machine: once, where the
            // game's own allocations come back. So a settled check that allocated is played again, and only the
            // second play counts. The first play of a process cannot be played again (the test runs it twice).
            if (check.FailedFrames > 0 && what != "first-play")
            {
                earlier = $" (played again: the first play allocated, {check.Describe()})";
                check = Play();
                if (check is null) return 1;
            }
            bool passed = check.FailedFrames == 0 && check.CheckedFrames >= MinimumChecked;
            Console.WriteLine((passed ? "ok    " : "FAILED ") + check.Describe() +
                              (check.CheckedFrames < MinimumChecked ? $" (fewer than {MinimumChecked} frames checked)" : "") + earlier);
            ok &= passed;
        }
        int errors = engine.Log.ErrorCount;
        if (errors > 0) Console.WriteLine($"FAILED the game logged {errors} error lines");
        return ok && errors == 0 ? 0 : 1;
    }

    private static int Fail(string why)
    {
        Console.WriteLine("FAILED " + why);
        return 1;
    }

    private static bool OnScreen(Engine engine, int scene, SCREEN_NAME screen) =>
        engine.Scenes.CurrentIndex == scene && !engine.Scenes.LoadPending && GameManager.UI is { IsDestroyed: false } ui &&
        ui.CurrentScreen == screen;

    /// <summary>
    /// Runs the warm-up (game seconds, then until the runtime's compiler has nothing left to do and has been quiet
    /// for <see cref="QuietFrames"/> frames, within 600 frames), then the checked part until <paramref name="done"/>
    /// holds or <paramref name="limitSeconds"/> of game time pass; the check is the host's last driver.
    /// </summary>
    private static SteadyStateAllocations Measure(HeadlessHost host, SteadyStateAllocations check, double warmSeconds,
        Func<bool> done, double limitSeconds)
    {
        host.Drivers.Add(check);
        check.Armed = false;
        host.RunSeconds(warmSeconds);
        using var quiet = new CompilerQuiet();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int extra = 0; !quiet.For(QuietFrames) && extra < 600 && !host.Stopped;)
        {
            // While the compiler works through what the frames so far gave it, no game time passes: a busy machine
            // only makes the wait longer (a minute at most: a hang guard, not a measure).
            if (quiet.Compiling && waited.Elapsed.TotalSeconds < 60) Thread.Sleep(2);
            else
            {
                host.RunFrame();
                extra++;
            }
        }
        check.Armed = true;
        if (types != null) types.Listening = true;
        host.RunUntil(done, limitSeconds * scale);
        if (types != null)
        {
            types.Listening = false;
            Console.WriteLine($"  {check.Name}, allocation samples by type: {types.Summary()}");
        }
        host.Drivers.Remove(check);
        return check;
    }

    /// <summary>Frames in a row without a method compiled before the counting starts.</summary>
    private const int QuietFrames = 120;

    private static Func<bool> After(Engine engine, double seconds)
    {
        double until = -1;
        return () =>
        {
            if (until < 0) until = engine.Time.UnscaledTime + seconds;
            return engine.Time.UnscaledTime >= until;
        };
    }

    private static SteadyStateAllocations Menu(Engine engine, HeadlessHost host)
    {
        var check = new SteadyStateAllocations("main menu", e => OnScreen(e, GameScenes.Menu, SCREEN_NAME.MAIN_MENU));
        return Measure(host, check, 3, After(engine, 20 * scale), 40);
    }

    private static SteadyStateAllocations? FreeRide(Engine engine, HeadlessHost host, HeldKeys keys)
    {
        // The first drive is warm-up: the physics library's contact pools grow to what this drive meets at most.
        if (!Choose(engine, host, GAME_MODE.FREE_RIDE, 1)) return null;
        keys.Driving = true;
        host.RunSeconds(70);
        keys.Driving = false;
        host.RunFrame();
        if (!Choose(engine, host, GAME_MODE.FREE_RIDE, 1)) return null;
        keys.Driving = true;
        var check = new SteadyStateAllocations("free ride", e => Playing(e, GAME_MODE.FREE_RIDE));
        Measure(host, check, 13, After(engine, 40 * scale), 60); // the warm-up steers both ways once
        keys.Driving = false;
        return check;
    }

    /// <summary>
    /// A free ride with a hurdle hit every three seconds: the contact as the physics reports it to both sides, the
    /// life taken, the danger flash and the re-arm call. The lives are topped up after each hit, so play goes on.
    /// As in the free ride, a first drive the same way is warm-up: the hits slow the truck, so it meets other
    /// ground and scenery than the plain drive did, and the physics library's contact pools grow to that once.
    /// </summary>
    private static SteadyStateAllocations? Hurdles(Engine engine, HeadlessHost host, HeldKeys keys)
    {
        if (HurdleDrive(engine, host, keys, armed: false) is null) return null;
        return HurdleDrive(engine, host, keys, armed: true);
    }

    private static SteadyStateAllocations? HurdleDrive(Engine engine, HeadlessHost host, HeldKeys keys, bool armed)
    {
        if (!Choose(engine, host, GAME_MODE.FREE_RIDE, 1)) return null;
        var hurdles = new List<SceneObject>();
        engine.FindAllWithTag(Player.HurdleTag, hurdles);
        var hurdle = hurdles.Select(o => o.Get<Collider>()).FirstOrDefault(c => c is { IsTrigger: true, IsInWorld: true });
        var truck = TruckCollider(GameManager.player!.Object);
        if (hurdle is null || truck is null)
        {
            Console.WriteLine($"FAILED hurdles: {(hurdle is null ? "no hurdle trigger in the free ride" : "the truck has no collider of its own tag")}");
            return null;
        }
        var hits = new HurdleHits(hurdle, truck);
        host.Drivers.Insert(0, hits);
        keys.Driving = true;
        var check = new SteadyStateAllocations("hurdle hits", e => Playing(e, GAME_MODE.FREE_RIDE));
        if (armed) Measure(host, check, 13, After(engine, 30 * scale), 60);
        else host.RunSeconds(13 + 30);
        keys.Driving = false;
        host.Drivers.Remove(hits);
        host.RunFrame();
        if (hits.Hits < 8)
        {
            Console.WriteLine($"FAILED hurdles: only {hits.Hits} hits counted");
            return null;
        }
        return check;
    }

    private static Collider? TruckCollider(SceneObject o)
    {
        if (o.Get<Collider>() is { IsTrigger: false, IsInWorld: true } c && o.Tag == GameplayTrucks.PlayerTag) return c;
        for (int i = 0; i < o.ChildCount; i++)
            if (TruckCollider(o.GetChild(i)) is { } found) return found;
        return null;
    }

    /// <summary>Delivers a hurdle contact every three seconds of game time, before the frame runs.</summary>
    private sealed class HurdleHits(Collider hurdle, Collider truck) : IFrameDriver
    {
        private double next = -1;
        public int Hits;

        public void BeforeFrame(Engine engine)
        {
            double now = engine.Time.ScaledTime;
            if (next < 0) next = now + 3;
            if (now < next || GameManager.player is not { IsDestroyed: false } p) return;
            next = now + 3;
            int lives = p.Lives;
            engine.DeliverTriggerEnter(hurdle.Object, truck);
            engine.DeliverTriggerEnter(p.Object, hurdle);
            if (p.Lives < lives) Hits++;
            p.Lives = 3;
        }

        public bool AfterFrame(Engine engine) => true;
    }

    private static SteadyStateAllocations? Level(Engine engine, HeadlessHost host, int level)
    {
        if (!Choose(engine, host, GAME_MODE.LEVELS, level)) return null;
        var check = new SteadyStateAllocations($"level {level}", e => Playing(e, GAME_MODE.LEVELS));
        Measure(host, check, 2, () => GameManager.Instance.gameStatus != GAME_STATUS.GAME_PLAY, 300);
        if (GameManager.Instance.gameStatus != GAME_STATUS.SUCCESS)
            Console.WriteLine($"FAILED level {level}: the autopilot did not deliver ({GameManager.Instance.gameStatus})");
        return GameManager.Instance.gameStatus == GAME_STATUS.SUCCESS ? check : null;
    }

    /// <summary>
    /// The first play of the process, with no warm-up of any kind: mission level <paramref name="level"/> by the
    /// autopilot to its delivery, or (0) a free ride driven for 40 s; every frame from the first one of play counts,
    /// the events of the drive included.
    /// </summary>
    private static SteadyStateAllocations? FirstPlay(Engine engine, HeadlessHost host, HeldKeys keys, int level)
    {
        var mode = level == 0 ? GAME_MODE.FREE_RIDE : GAME_MODE.LEVELS;
        if (!Choose(engine, host, mode, Math.Max(1, level))) return null;
        var check = new SteadyStateAllocations(level == 0 ? "first free ride" : $"first play of level {level}",
            e => e.Scenes.Curtain is null && Playing(e, mode))
        { SettleFrames = 0 };
        host.Drivers.Add(check);
        if (types != null) types.Listening = true;
        keys.Driving = level == 0;
        if (level == 0) host.RunSeconds(40);
        else host.RunUntil(() => GameManager.Instance.gameStatus != GAME_STATUS.GAME_PLAY, 300);
        keys.Driving = false;
        if (types != null)
        {
            types.Listening = false;
            Console.WriteLine($"  {check.Name}, allocation samples by type: {types.Summary()}");
        }
        host.Drivers.Remove(check);
        if (level > 0 && GameManager.Instance.gameStatus != GAME_STATUS.SUCCESS)
        {
            Console.WriteLine($"FAILED level {level}: the autopilot did not deliver ({GameManager.Instance.gameStatus})");
            return null;
        }
        return check;
    }

    /// <summary>
    /// Starts play as the menus do: the truck, the mode and the level chosen, then the loading screen (from the
    /// menu) or a reload of the gameplay scene (from play, as the level-complete screen's buttons do).
    /// </summary>
    private static bool Choose(Engine engine, HeadlessHost host, GAME_MODE mode, int level, bool pause = true)
    {
        if (pause) host.RunSeconds(1); // a player takes a moment over the menus too
        var gm = GameManager.Instance;
        gm.selectedVehicle = 1;
        gm.gameStatus = GAME_STATUS.GAME_PLAY;
        gm.GameMode = mode;
        gm.currentLevel = level;
        engine.Prefs.SetInt(AppConstants.LEVEL, Math.Max(level, engine.Prefs.GetInt(AppConstants.LEVEL)));
        long loads = engine.Scenes.LoadCount;
        if (engine.Scenes.CurrentIndex == GameScenes.Menu) GameManager.UI!.Show(SCREEN_NAME.LOADING);
        else engine.Scenes.Load(GameScenes.Gameplay);
        bool started = host.RunUntil(() => engine.Scenes.LoadCount > loads && Playing(engine, mode), 20);
        if (!started) Console.WriteLine($"FAILED {(mode == GAME_MODE.LEVELS ? $"level {level}" : "the free ride")} did not start");
        return started;
    }

    /// <summary>Driving in the gameplay scene: the HUD up, the truck free to move.</summary>
    private static bool Playing(Engine engine, GAME_MODE mode)
    {
        if (engine.Scenes.CurrentIndex != GameScenes.Gameplay || engine.Scenes.LoadPending) return false;
        if (!GameManager.HasInstance || GameManager.Instance.GameMode != mode || GameManager.Instance.gameStatus != GAME_STATUS.GAME_PLAY) return false;
        var p = GameManager.player;
        return p is { IsDestroyed: false } && p.Object.ActiveInHierarchy && p.ThisRigidBody is { IsKinematic: false } &&
               p.GamePlay is { ActiveInHierarchy: true } && GameManager.UI is { IsDestroyed: false } ui && ui.CurrentScreen == SCREEN_NAME.GAME_PLAY;
    }

    /// <summary>While driving: the throttle held, the steering swung left and right every few seconds.</summary>
    private sealed class HeldKeys : IFrameDriver
    {
        public bool Driving;
        private bool wasDriving;
        private double since;

        public void BeforeFrame(Engine engine)
        {
            if (!Driving)
            {
                if (wasDriving) engine.Input.ReleaseAll();
                wasDriving = false;
                return;
            }
            if (!wasDriving) since = engine.Time.UnscaledTime;
            wasDriving = true;
            int phase = (int)((engine.Time.UnscaledTime - since) / 3.0) % 4;
            engine.Input.SetKey(Key.W, true);
            engine.Input.SetKey(Key.D, phase == 1);
            engine.Input.SetKey(Key.A, phase == 3);
        }

        public bool AfterFrame(Engine engine) => true;
    }
}
