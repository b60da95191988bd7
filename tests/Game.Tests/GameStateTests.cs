/*
 * Checks how long the game state lives and how saved progress is started, judged and repaired.
 * GameStateFixture registers a menu and a play scene on a fresh engine and captures its log; the
 * singleton tests move between those scenes and compare the surviving GameManager. The progress
 * tests go through StartWith, which adds a start-up scene with InitPreferences over a chosen
 * store, and then run frames, because the work on the store happens in the first frame and not
 * during the load. Many assertions count log lines, so a changed or additional message can fail
 * them.
 */
using System.Reflection;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests;

/// <summary>Fixture scenes for the game state: a menu with the game state, a play scene without it.</summary>
internal sealed class GameStateFixture
{
    /// <summary>
    /// Scene indexes follow the order of the Scenes.Add calls in the constructor, so these
    /// constants and those calls must change together.
    /// </summary>
    public const int Menu = 0;
    public const int Play = 1;

    public GameStateFixture(IPreferenceStore? prefs = null, Action<Engine>? extraMenuContent = null)
    {
        Log = new Log { WriteToStandardError = false };
        Lines = Log.Capture();
        Engine = new Engine(Log) { RethrowFaults = true };
        // Without a store the engine keeps the one it was made with.
        if (prefs != null) Engine.Prefs = prefs;
        Engine.Scenes.Add("menu", e =>
        {
            // Runs before the GameManager object is made, so a component added here gets its
            // creation step first. EarlyAsker depends on that order.
            extraMenuContent?.Invoke(e);
            var gm = new SceneObject(e, "GameManager");
            gm.Add<GameManager>();
            // A child of the manager's object, so it lives through scene loads along with its
            // parent.
            new SceneObject(e, "ClickSound", gm).Add<AudioSource>();
            new SceneObject(e, "Loader").Add<SceneRequest>();
        });
        Engine.Scenes.Add("play", e => new SceneObject(e, "Loader").Add<SceneRequest>());
        Host = new HeadlessHost(Engine);
    }

    public Engine Engine { get; }
    public Log Log { get; }
    public IReadOnlyList<string> Lines { get; }
    public HeadlessHost Host { get; }

    /// <summary>Asks for a scene from inside a frame, as the game's buttons do, and runs that frame and the next.</summary>
    public void LoadDuringPlay(int index)
    {
        // Needs a loaded scene that holds a SceneRequest; both fixture scenes add one for this
        // reason.
        Engine.FindFirst<SceneRequest>()!.Next = index;
        Host.RunFrames(2);
        Assert.Equal(index, Engine.Scenes.CurrentIndex);
    }

    /// <summary>
    /// Counts whole lines that match exactly; a line with a prefix such as "warning:" is not
    /// counted.
    /// </summary>
    public int Count(string line)
    {
        int n = 0;
        foreach (var l in Lines) if (l == line) n++;
        return n;
    }

    public List<GameManager> AllGameManagers()
    {
        var list = new List<GameManager>();
        // Inactive objects are included so that a second manager that was merely switched off
        // would still be found.
        Engine.FindAll(list, includeInactive: true);
        return list;
    }
}

/// <summary>Loads a scene from its every-frame step when asked.</summary>
internal sealed class SceneRequest : Behaviour
{
    /// <summary>
    /// Zero is a valid scene index (the menu), so -1 stands for no request.
    /// </summary>
    public int Next = -1;

    protected override void EveryFrame()
    {
        if (Next < 0) return;
        Engine.Scenes.Load(Next);
        // Cleared so that one request gives one load.
        Next = -1;
    }
}

/// <summary>Reaches the game state from its creation step, before the game state's own creation step ran.</summary>
internal sealed class EarlyAsker : Behaviour
{
    public GameManager? Found;

    protected override void OnCreated() => Found = GameManager.Instance;
}

public sealed class SingletonTests
{
    [Fact]
    public void Loading_the_menu_again_keeps_the_first_game_manager_with_the_players_choices()
    {
        var f = new GameStateFixture();
        f.Engine.Scenes.Load(GameStateFixture.Menu);
        f.Host.RunFrames(1);
        var first = GameManager.Instance;
        var clickSound = first.Object.Find("ClickSound")!.Get<AudioSource>();
        // The manager now refers to a component on its own child, so the later checks also show
        // that the child was not destroyed by a load.
        first.buttonSound = clickSound;
        // Each value set here differs from its starting value (level 1, vehicle 1, LEVELS, sound
        // on and so on), so a manager that was reset or replaced could not pass the comparison
        // below.
        first.currentLevel = 3;
        first.selectedVehicle = 2;
        first.GameMode = GAME_MODE.FREE_RIDE;
        first.controlsType = 3;
        first.mode = 3;
        first.isSound = false;
        first.isInstructionsShown = true;
        first.gameStatus = GAME_STATUS.GAME_PLAY;

        // The menu is entered twice more, and each time its builder makes another GameManager,
        // which has to give way to the first.
        f.LoadDuringPlay(GameStateFixture.Play);
        f.LoadDuringPlay(GameStateFixture.Menu);
        f.LoadDuringPlay(GameStateFixture.Play);
        f.LoadDuringPlay(GameStateFixture.Menu);

        var gm = GameManager.Instance;
        Assert.Same(first, gm);
        Assert.False(gm.IsDestroyed);
        Assert.Equal((3, 2, GAME_MODE.FREE_RIDE, 3, 3, false, true, GAME_STATUS.GAME_PLAY),
            (gm.currentLevel, gm.selectedVehicle, gm.GameMode, gm.controlsType, gm.mode, gm.isSound, gm.isInstructionsShown, gm.gameStatus));
        Assert.Same(clickSound, gm.buttonSound);
        Assert.False(clickSound!.IsDestroyed);
        Assert.Same(first, Assert.Single(f.AllGameManagers()));
        int named = 0;
        // Counts objects as well as components: a duplicate that lost its component but left its
        // object behind would pass the check above and fail here.
        foreach (var o in f.Engine.Objects) if (o.Name == "GameManager" && !o.IsDestroyed) named++;
        Assert.Equal(1, named);
        Assert.Equal(1, f.Count("Singelton Created..."));
    }

    [Fact]
    public void Instance_asked_before_the_creation_step_registers_the_object_and_keeps_it_across_loads()
    {
        var f = new GameStateFixture(extraMenuContent: e => new SceneObject(e, "Asker").Add<EarlyAsker>());
        f.Engine.Scenes.Load(GameStateFixture.Menu);

        // No frame has run yet: the load itself carries out the creation steps, so the asker
        // already has its answer.
        var found = f.Engine.FindFirst<EarlyAsker>()!.Found;
        Assert.NotNull(found);
        Assert.Same(f.Engine.FindByName("GameManager")!.Get<GameManager>(), found);
        Assert.True(found!.Object.SurvivesLoads);
        // Its own creation step found itself registered already: nothing more, no log line.
        Assert.Equal(0, f.Count("Singelton Created..."));

        f.Host.RunFrames(1);
        f.LoadDuringPlay(GameStateFixture.Play);
        Assert.Same(found, GameManager.Instance);
        Assert.False(found.IsDestroyed);
    }

    [Fact]
    public void Instance_without_any_game_manager_fails_naming_what_is_missing()
    {
        var f = new GameStateFixture();
        // The play scene holds only the loader, so there is no manager to find or register.
        f.Engine.Scenes.Load(GameStateFixture.Play);
        var e = Assert.Throws<InvalidOperationException>(() => GameManager.Instance);
        Assert.Contains("GameManager", e.Message);
        // The failed request must leave nothing registered behind it.
        Assert.False(GameManager.HasInstance);
    }

    [Fact]
    public void A_new_engine_registers_its_own_game_manager_while_an_older_engine_is_current()
    {
        // Each test (and each in-process run) makes its own engine; a game manager left in an older one must
        // not make the new one destroy itself.
        var older = new GameStateFixture();
        older.Engine.Scenes.Load(GameStateFixture.Menu);
        var olderGm = GameManager.Instance;

        var log = new Log { WriteToStandardError = false };
        var lines = log.Capture();
        var newer = new Engine(log) { RethrowFaults = true };
        newer.Scenes.Add("menu", e => new SceneObject(e, "GameManager").Add<GameManager>());
        // Making an engine does not take over from the current one, so the load below builds the
        // newer scene while the static members still answer for the older engine.
        Assert.Same(older.Engine, Engine.Current);
        newer.Scenes.Load(0);

        var newerGm = newer.FindFirst<GameManager>();
        Assert.NotNull(newerGm);
        Assert.False(newerGm!.IsDestroyed);
        Assert.True(newerGm.Object.SurvivesLoads);
        Assert.Contains("Singelton Created...", lines);

        // Switching the current engine back and forth shows that both registrations stand side by
        // side and neither replaced the other.
        newer.MakeCurrent();
        Assert.Same(newerGm, GameManager.Instance);
        older.Engine.MakeCurrent();
        Assert.Same(olderGm, GameManager.Instance);
    }

    [Fact]
    public void A_fresh_game_state_has_the_documented_starting_values()
    {
        var f = new GameStateFixture();
        f.Engine.Scenes.Load(GameStateFixture.Menu);
        var gm = GameManager.Instance;
        Assert.Equal((1, 1, 1, 1, true, GAME_MODE.LEVELS, GAME_STATUS.BEGIN),
            (gm.currentLevel, gm.selectedVehicle, gm.controlsType, gm.mode, gm.isSound, gm.GameMode, gm.gameStatus));
        Assert.Equal((0, 0, 0, false), (gm.interstitialAdCounter, gm.levelRemainingTime, gm.levelStars, gm.isInstructionsShown));
        // The fixture's menu adds no UIManager, player or timer, so these stay null until a scene
        // supplies them.
        Assert.Null(GameManager.UI);
        Assert.Null(GameManager.player);
        Assert.Null(GameManager.TIMER);
        Assert.False(GameManager.isVideoShown);

        // Pins the numeric values, so inserting or reordering a member of either enum fails here.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 },
            new[] { (int)GAME_STATUS.BEGIN, (int)GAME_STATUS.GAME_OVER, (int)GAME_STATUS.SUCCESS, (int)GAME_STATUS.PAUSE, (int)GAME_STATUS.GAME_PLAY });
        Assert.Equal(new[] { 0, 1 }, new[] { (int)GAME_MODE.FREE_RIDE, (int)GAME_MODE.LEVELS });
    }
}

/// <summary>A fresh folder under the system temp directory, removed with everything in it afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("ridgehaul-test-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed is ignored: an exception thrown from Dispose would hide
        // the failure of the test itself.
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Remembers every write in order.</summary>
internal sealed class RecordingStore : MemoryPreferenceStore
{
    /// <summary>
    /// A list and not a map, so a key written twice appears twice and the order can be compared.
    /// </summary>
    public List<(string Key, int Value)> Writes { get; } = new();

    public override void SetInt(string key, int value)
    {
        Writes.Add((key, value));
        base.SetInt(key, value);
    }
}

public sealed class SavedProgressTests
{
    /// <summary>
    /// A null count means the standard levels, while 0 is passed on as it is, since ?? replaces
    /// only null. The scene gets index 2 because the fixture has already registered two. Callers
    /// must run a frame before InitPreferences touches the store, which lets them look at it
    /// untouched first.
    /// </summary>
    private static GameStateFixture StartWith(IPreferenceStore store, int? levelCount = null)
    {
        var f = new GameStateFixture(store);
        f.Engine.Scenes.Add("start-up", e => new SceneObject(e, "InitPreferences").Add<InitPreferences>().levelCount = levelCount ?? MissionLevels.Standard.Count);
        f.Engine.Scenes.Load(2);
        return f;
    }

    [Theory]
    [InlineData(11, 0)] // an eleven-level game's progress is sound as it stands
    [InlineData(10, 1)] // in a ten-level game no play gives LEVEL 12: it comes back to 11
    [InlineData(0, 0)] // no count: nothing is judged, nothing written, the missing content said
    public void Progress_is_judged_against_the_games_own_level_count(int levelCount, int repaired)
    {
        // Level 11 was won with 3 stars and 40 seconds left, so SCORES is 3 * 40 = 120 and LEVEL
        // 12 is the next one open. The totals agree, which leaves LEVEL as the only value that the
        // level count can put in doubt.
        var store = new RecordingStore();
        foreach (var (key, value) in new[] { ("IS_FIRST_TIME", 1), ("LEVEL", 12), ("LEVEL_STARS11", 3), ("LEVEL_REMAINING_TIME11", 40), ("TOTAL_STARS", 3), ("SCORES", 120) })
            store.SetInt(key, value);
        // The six seeding writes went through the same recorder and would otherwise count as
        // writes by the game.
        store.Writes.Clear();
        var f = StartWith(store, levelCount);
        f.Host.RunFrames(3);
        // The highest LEVEL a game can reach is its level count plus one: 11 for ten levels, 12
        // for eleven. With a count of 0 the stored 12 stays.
        Assert.Equal(repaired > 0 ? 11 : 12, store.GetInt("LEVEL"));
        Assert.Equal(repaired, f.Lines.Count(l => l.StartsWith("warning: Saved progress", StringComparison.Ordinal)));
        Assert.Equal(levelCount == 0 ? 1 : 0, f.Lines.Count(l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("levelCount", StringComparison.Ordinal)));
        if (repaired == 0) Assert.Empty(store.Writes);
    }

    /// <summary>
    /// The exact keys a first run writes, in order: seven fixed ones, then a stars and time pair
    /// for each level, which makes 7 + 2 * 10 = 27 for ten levels.
    /// </summary>
    private static string[] FirstRunOrder()
    {
        var keys = new List<string> { "IS_FIRST_TIME", "IS_LOCKED_CAR2", "IS_LOCKED_CAR3", "INTERSTITIAL_AD", "LEVEL", "SCORES", "TOTAL_STARS" };
        for (int n = 1; n <= MissionLevels.Standard.Count; n++)
        {
            keys.Add("LEVEL_STARS" + n);
            keys.Add("LEVEL_REMAINING_TIME" + n);
        }
        return keys.ToArray();
    }

    [Fact]
    public void The_first_run_writes_the_first_run_values_once_before_the_first_frame()
    {
        var store = new RecordingStore();
        var f = StartWith(store);
        // Loading the scene alone must not write; the values appear once frames run.
        Assert.Empty(store.Writes);
        f.Host.RunFrames(3);

        // Comparing the whole sequence catches a missing key, an additional one, a repeated one
        // and a changed order.
        Assert.Equal(FirstRunOrder(), store.Writes.ConvertAll(w => w.Key));
        Assert.Equal(1, store.GetInt("IS_FIRST_TIME"));
        Assert.Equal(1, store.GetInt("LEVEL"));
        foreach (var (key, value) in store.Writes)
            if (key is not ("IS_FIRST_TIME" or "LEVEL")) Assert.Equal(0, value);
        Assert.True(store.HasKey("IS_LOCKED_CAR2"));
        Assert.False(store.HasKey("IS_LOCKED_CAR4"));
        Assert.False(store.HasKey("IS_LOCKED_CAR5"));
        Assert.False(store.HasKey("CAREER"));
        Assert.Equal(1, f.Count("Init Prefs"));

        // A second start with the same progress writes nothing and logs nothing.
        var writes = store.WriteCount;
        var second = StartWith(store);
        second.Host.RunFrames(3);
        Assert.Equal(writes, store.WriteCount);
        Assert.Equal(0, second.Count("Init Prefs"));
    }

    /// <summary>How the first-run flag stands in the progress file: its line as written.</summary>
    private static readonly (string Name, string? Line)[] Flags =
    [
        ("missing", null), ("0", "IS_FIRST_TIME=0"), ("2", "IS_FIRST_TIME=2"), ("-1", "IS_FIRST_TIME=-1"),
        ("NUL", "\0IS_FIRST_TIME=1"), ("1", "IS_FIRST_TIME=1"),
    ];

    /// <summary>
    /// Six flag states, with and without progress in the store and in the backup, make 6 * 2 * 2 =
    /// 24 cases. Only the flag's name is passed; the test looks up its line.
    /// </summary>
    public static TheoryData<string, bool, bool> FirstRunCases()
    {
        var cases = new TheoryData<string, bool, bool>();
        foreach (var (name, _) in Flags)
            foreach (bool inStore in new[] { true, false })
                foreach (bool inBackup in new[] { true, false })
                    cases.Add(name, inStore, inBackup);
        return cases;
    }

    private static string ProgressFile(params string[] lines) =>
        "RidgeHaul progress 1\n" + string.Concat(lines.Select(l => l + "\n")) + $"end {lines.Length}\n";

    [Theory]
    [MemberData(nameof(FirstRunCases))]
    public void The_first_run_is_decided_from_the_whole_store_and_never_replaces_progress(string flag, bool progressInStore, bool progressInBackup)
    {
        using var dir = new TempDir();
        string? flagLine = Array.Find(Flags, f => f.Name == flag).Line;
        var store = new List<string>();
        if (flagLine != null) store.Add(flagLine);
        // Level 5 won with 3 stars and 40 s left: level 6 open, the totals agree.
        if (progressInStore) store.AddRange(["LEVEL=6", "LEVEL_REMAINING_TIME5=40", "LEVEL_STARS5=3", "SCORES=120", "TOTAL_STARS=3"]);
        File.WriteAllText(Path.Combine(dir.Path, "progress.txt"), ProgressFile(store.ToArray()));
        if (progressInBackup)
            File.WriteAllText(Path.Combine(dir.Path, "progress.txt.bak"), ProgressFile("IS_FIRST_TIME=1", "LEVEL=4", "LEVEL_STARS2=2"));

        var storeLog = new Log { WriteToStandardError = false };
        var storeLines = storeLog.Capture();
        var prefs = new FilePreferenceStore(dir.Path, storeLog);
        var f = StartWith(prefs);
        f.Host.RunFrames(1);
        // Closed before a second store opens the folder, so the checks below read what reached the
        // disk and not what was held in memory.
        prefs.Dispose();
        Assert.Empty(storeLines);

        var saved = new FilePreferenceStore(dir.Path, storeLog);
        Assert.Equal(1, saved.GetInt("IS_FIRST_TIME"));
        // First-run values are due only when neither file holds progress and the flag is not
        // exactly 1.
        bool firstRun = !progressInStore && !progressInBackup && flag != "1";
        // Progress in the store comes first (6), then the backup's (4). A flag of 1 with nothing
        // else is no first run, so LEVEL stays absent and reads 0; only a true first run gives 1.
        // Flag 2 with progress in the backup alone, for example, ends at 4.
        int level = progressInStore ? 6 : progressInBackup ? 4 : flag == "1" ? 0 : 1;
        Assert.Equal(level, saved.GetInt("LEVEL"));
        Assert.Equal(progressInStore ? 3 : 0, saved.GetInt("LEVEL_STARS5"));
        Assert.Equal(!progressInStore && progressInBackup ? 2 : 0, saved.GetInt("LEVEL_STARS2"));
        Assert.Equal(firstRun ? 1 : 0, f.Count("Init Prefs"));

        var warnings = f.Lines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToList();
        // At most one warning is expected in each case. A NUL flag beside stored progress gives
        // just the one about IS_FIRST_TIME, and a flag of 1 with stored progress gives none, even
        // when a backup exists.
        if (progressInStore && flag != "1")
            Assert.Contains("IS_FIRST_TIME", Assert.Single(warnings));
        else if (!progressInStore && progressInBackup)
            Assert.Contains("backup", Assert.Single(warnings));
        else if (flag == "NUL")
            Assert.Contains("control characters", Assert.Single(warnings)); // the unreadable line, dropped
        else
            Assert.Empty(warnings);
        // The level-5 stars agree with the totals after a repair, and nothing ever went below what was stored.
        Assert.Equal(progressInStore ? (3, 120) : (0, 0), (saved.GetInt("TOTAL_STARS"), saved.GetInt("SCORES")));
    }

    [Fact]
    public void A_win_after_a_lost_first_run_flag_keeps_the_old_progress_in_the_backup()
    {
        using var dir = new TempDir();
        // Four levels with 3 stars each make the 12 in TOTAL_STARS and leave level 5 open; only
        // IS_FIRST_TIME is absent.
        File.WriteAllText(Path.Combine(dir.Path, "progress.txt"),
            ProgressFile("LEVEL=5", "LEVEL_STARS1=3", "LEVEL_STARS2=3", "LEVEL_STARS3=3", "LEVEL_STARS4=3", "TOTAL_STARS=12"));
        var log = new Log { WriteToStandardError = false };
        using (var prefs = new FilePreferenceStore(dir.Path, log))
        {
            var f = StartWith(prefs);
            f.Host.RunFrames(1);
            // Flushing here and again after the win makes two separate saves. A start that reset
            // the progress would by then have had the chance to push the old values out of the
            // backup too, which is why both files are read below.
            prefs.Flush();
            // A level-1 win writes again.
            prefs.SetInt("LEVEL_REMAINING_TIME1", 50);
            prefs.Flush();
        }
        foreach (var file in new[] { "progress.txt", "progress.txt.bak" })
        {
            // Reads the file directly, without a start-up that could repair it on the way.
            var read = FilePreferenceStore.Read(Path.Combine(dir.Path, file));
            Assert.Equal((5, 12), (read.Values!["LEVEL"], read.Values["TOTAL_STARS"]));
        }
    }

    /// <summary>
    /// A LEVEL that is too low is rebuilt as the highest level with stars plus one, here 3 + 1 = 4;
    /// one that is too high comes down to 11. Other damaged values fall to 0, except the totals,
    /// which are summed again from the levels.
    /// </summary>
    [Theory]
    [InlineData("LEVEL", -5, 4)] // level 3 has stars, so level 4 is open
    [InlineData("LEVEL", 0, 4)]
    [InlineData("LEVEL", 12, 11)] // past the last level: every level is open
    [InlineData("LEVEL_STARS3", 7, 0)]
    [InlineData("LEVEL_STARS10", -1, 0)]
    [InlineData("LEVEL_REMAINING_TIME3", -30, 0)]
    [InlineData("LEVEL_REMAINING_TIME3", 3600, 0)]
    [InlineData("IS_LOCKED_CAR2", 2, 0)]
    [InlineData("IS_LOCKED_CAR5", -1, 0)]
    [InlineData("TOTAL_STARS", 31, 3)] // summed again
    [InlineData("SCORES", -900, 300)]
    public void A_stored_value_no_play_can_produce_is_repaired_with_one_line_and_the_totals_agree(string key, int stored, int repaired)
    {
        // The sound values agree with each other: level 3 has 3 stars and 100 seconds, so SCORES
        // is 300. INTERSTITIAL_AD is negative on purpose, since the repair must leave it alone.
        var store = new MemoryPreferenceStore();
        (string, int)[] good = [("IS_FIRST_TIME", 1), ("LEVEL", 11), ("LEVEL_STARS3", 3), ("LEVEL_REMAINING_TIME3", 100),
            ("IS_LOCKED_CAR2", 1), ("TOTAL_STARS", 3), ("SCORES", 300), ("INTERSTITIAL_AD", -7)];
        foreach (var (k, v) in good) store.SetInt(k, v);
        // Overwrites one sound value, or adds a key that was absent, so each case holds a single
        // damaged entry.
        store.SetInt(key, stored);

        var f = StartWith(store);
        f.Host.RunFrames(1);

        Assert.Equal(repaired, store.GetInt(key));
        // One line even when a repair changes other keys: LEVEL_STARS3 going from 7 to 0 also
        // takes both totals to 0, without a message of their own.
        var line = Assert.Single(f.Lines);
        Assert.Contains($"{key}={stored} is damaged", line);
        int stars = store.GetInt("LEVEL_STARS3"), time = store.GetInt("LEVEL_REMAINING_TIME3");
        // The score is stars times remaining seconds. With the time repaired from -30 to 0, the
        // stars stay at 3 and the score becomes 3 * 0 = 0.
        Assert.Equal((stars, stars * time), (store.GetInt("TOTAL_STARS"), store.GetInt("SCORES")));
        foreach (var (k, v) in good)
            if (k != key && k is not ("TOTAL_STARS" or "SCORES")) Assert.Equal(v, store.GetInt(k)); // the sound values are left alone
        Assert.False(store.HasKey("IS_LOCKED_CAR4")); // an absent key stays absent
    }

    /// <summary>
    /// The base file has 3 stars on levels 1 and 5, so the total is 6, or 3 once level 1's stars
    /// are lost. For LEVEL, a number too large gives 11 and a spaced one is still read as 10, while
    /// the other two fall back to the level after the last one with stars, 5 + 1 = 6. The spaced
    /// LEVEL_STARS1 and IS_LOCKED_CAR3 lines count as 0.
    /// </summary>
    public static TheoryData<string, string, int, int> DamagedLines() => new()
    {
        // line, key, repaired value, TOTAL_STARS after
        { "LEVEL=99999999999", "LEVEL", 11, 6 },
        { "LEVEL = 10", "LEVEL", 10, 6 },
        { "LEVEL=-99999999999", "LEVEL", 6, 6 }, // stars on level 5: level 6 is open
        { "LEVEL=ten", "LEVEL", 6, 6 },
        { "LEVEL_STARS1 =3", "LEVEL_STARS1", 0, 3 },
        { "LEVEL_STARS1=99999999999", "LEVEL_STARS1", 0, 3 },
        { "IS_LOCKED_CAR3=1 ", "IS_LOCKED_CAR3", 0, 6 },
        { "TOTAL_STARS=x", "TOTAL_STARS", 6, 6 },
    };

    [Theory]
    [MemberData(nameof(DamagedLines))]
    public void A_line_that_holds_no_value_spoils_only_its_key(string line, string key, int repaired, int totalStars)
    {
        using var dir = new TempDir();
        var lines = new List<string> { "IS_FIRST_TIME=1", "LEVEL=6", "LEVEL_STARS1=3", "LEVEL_STARS5=3", "IS_LOCKED_CAR2=1", "TOTAL_STARS=6" };
        // Takes out the sound line so that the damaged one is alone for its key. The "=" in the
        // prefix keeps LEVEL from also removing LEVEL_STARS1.
        lines.RemoveAll(l => l.StartsWith(key + "=", StringComparison.Ordinal));
        lines.Add(line);
        var text = ProgressFile(lines.ToArray());
        File.WriteAllText(Path.Combine(dir.Path, "progress.txt"), text);

        var storeLog = new Log { WriteToStandardError = false };
        var storeLines = storeLog.Capture();
        using (var prefs = new FilePreferenceStore(dir.Path, storeLog))
        {
            var f = StartWith(prefs);
            f.Host.RunFrames(1);
            Assert.Empty(storeLines);
            var warning = Assert.Single(f.Lines);
            Assert.Contains($"progress.txt line {lines.Count + 1} is damaged", warning);
            Assert.Contains(key, warning);
        }
        var saved = new FilePreferenceStore(dir.Path, storeLog);
        Assert.Equal(repaired, saved.GetInt(key));
        Assert.Equal(totalStars, saved.GetInt("TOTAL_STARS"));
        foreach (var (k, v) in new[] { ("LEVEL_STARS5", 3), ("IS_LOCKED_CAR2", 1), ("IS_FIRST_TIME", 1) })
            if (k != key) Assert.Equal(v, saved.GetInt(k));
        // The file as it was is kept beside it.
        Assert.Equal(text, File.ReadAllText(Path.Combine(dir.Path, "progress.txt.bad-1")));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_boolean_reads_true_only_when_the_stored_integer_is_exactly_1(int? stored, bool expected)
    {
        var store = new MemoryPreferenceStore();
        // With null nothing is stored, so that case reads an absent key.
        if (stored is int v) store.SetInt(AppConstants.IS_LOCKED_CAR2, v);
        Assert.Equal(expected, store.GetBool(AppConstants.IS_LOCKED_CAR2));
    }

    [Fact]
    public void Booleans_are_written_as_1_and_0()
    {
        var store = new MemoryPreferenceStore();
        store.SetBool("A", true);
        store.SetBool("B", false);
        // HasKey is needed for B: an absent key also reads as 0, so the number alone would not
        // show that false was written.
        Assert.Equal((1, 0, true), (store.GetInt("A"), store.GetInt("B"), store.HasKey("B")));
    }

    [Fact]
    public void Every_key_string_equals_its_field_name_and_numbered_keys_have_no_separator()
    {
        // Constants count as static fields, so reflection finds them here; fields of other types
        // are skipped in the loop.
        var fields = typeof(AppConstants).GetFields(BindingFlags.Public | BindingFlags.Static);
        int strings = 0;
        foreach (var field in fields)
        {
            if (field.FieldType != typeof(string)) continue;
            strings++;
            Assert.Equal(field.Name, (string?)field.GetValue(null));
        }
        // Keeps the loop from passing on too few fields, and has to be raised when a string key is
        // added.
        Assert.Equal(13, strings);

        Assert.Equal("LEVEL_STARS1", AppConstants.LevelStarsKey(1));
        Assert.Equal("LEVEL_STARS10", AppConstants.LevelStarsKey(10));
        Assert.Equal("LEVEL_REMAINING_TIME10", AppConstants.LevelRemainingTimeKey(10));
        // Level 13 is past the standard levels: the key is built from the number alone, with no
        // check against the level count.
        Assert.Equal("LEVEL_STARS13", AppConstants.LevelStarsKey(13));
        Assert.Equal("IS_LOCKED_CAR2", AppConstants.VehicleKey(2));
        Assert.Equal("IS_LOCKED_CAR5", AppConstants.VehicleKey(5));
    }
}
