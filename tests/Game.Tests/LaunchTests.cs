/*
 * Checks the launcher from its command line to its exit code, its output and the files it leaves,
 * inside the test process. LaunchRun, at the end, carries this, also for the hostile-file tests: a
 * factory picks a folder, an environment and the scenes, Execute runs the launcher, and the test
 * reads the exit code and the captured text. Small behaviours put in as scenes make a run stop,
 * quit, crash or lose its report folder at a known frame. Those that need values from the test
 * take them from static fields, which must be set before Execute.
 */
using System.Runtime.InteropServices;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// Splitting empty text would give one empty argument, not none, so that case is handled apart.
    /// Arguments are cut at each space, so no line in the tables can hold a value with a space in
    /// it.
    /// </summary>
    private static string[] Split(string args) => args.Length == 0 ? Array.Empty<string>() : args.Split(' ');

    /// <summary>
    /// Besides one line for each kind of option, the table fixes the finer rules: a value may
    /// follow a space or an equals sign, the x in a size and the word for a difficulty ignore case,
    /// -- may end the options, and a value that starts with a dash is accepted after an equals
    /// sign.
    /// </summary>
    public static TheoryData<string, LaunchOptions> GoodLines() => new()
    {
        { "", LaunchOptions.Default },
        { "--help", LaunchOptions.Default with { Help = true } },
        { "-h", LaunchOptions.Default with { Help = true } },
        { "--headless --", LaunchOptions.Default with { Headless = true } },
        { "--version", LaunchOptions.Default with { Version = true } },
        { "--windowed --size 1600x900", LaunchOptions.Default with { Windowed = true, Size = (1600, 900) } },
        { "--fullscreen --size=640X480", LaunchOptions.Default with { Fullscreen = true, Size = (640, 480) } },
        { "--headless --frames 600", LaunchOptions.Default with { Headless = true, Frames = 600 } },
        { "--headless --seconds 2.5", LaunchOptions.Default with { Headless = true, Seconds = 2.5 } },
        { "--headless --script run.txt --report out.json", LaunchOptions.Default with { Headless = true, ScriptFile = "run.txt", ReportFile = "out.json" } },
        { "--screenshot shot.png --data-dir /tmp/rh", LaunchOptions.Default with { ScreenshotFile = "shot.png", DataDir = "/tmp/rh" } },
        { "--level 10 --vehicle 2 --autopilot --no-ads", LaunchOptions.Default with { Level = 10, Vehicle = 2, Autopilot = true, NoAds = true } },
        { "--autopilot --driver careless", LaunchOptions.Default with { Autopilot = true, Driver = "careless" } },
        { "--level 3 --difficulty HARD", LaunchOptions.Default with { Level = 3, Difficulty = 3 } },
        { "--free-ride --vehicle=1", LaunchOptions.Default with { FreeRide = true, Vehicle = 1 } },
        { "--msaa --no-shadows", LaunchOptions.Default with { Multisampling = true, NoShadows = true } },
        { "--headless --verbose", LaunchOptions.Default with { Headless = true, Verbose = true } },
        { "--data-dir=-odd-name", LaunchOptions.Default with { DataDir = "-odd-name" } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_command_lines_parse(string line, LaunchOptions expected)
    {
        Assert.True(LaunchOptions.TryParse(Split(line), out var options, out var error), error);
        // Compares the options as a whole, so a line that also changed a field it does not mention
        // fails.
        Assert.Equal(expected, options);
    }

    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("play", "'play'")]
    [InlineData("-x", "'-x'")]
    [InlineData("-h --help", "'--help' is given more than once")]
    [InlineData("--headless -- --frames 5", "unexpected argument '--frames'")]
    [InlineData("--frames", "'--frames' needs a value")]
    [InlineData("--frames 0", "'--frames'")]
    [InlineData("--frames -5", "'--frames'")]
    [InlineData("--frames ten", "'--frames'")]
    [InlineData("--frames 1.5", "'--frames'")]
    [InlineData("--frames 10 --frames 20", "'--frames' is given more than once")]
    [InlineData("--seconds 0", "'--seconds'")]
    [InlineData("--seconds NaN", "'--seconds'")]
    [InlineData("--seconds 1,5", "'--seconds'")]
    [InlineData("--size 800", "'--size'")]
    [InlineData("--size 800x", "'--size'")]
    [InlineData("--size x600", "'--size'")]
    [InlineData("--size 100x100", "'--size'")]
    [InlineData("--size 800x600x2", "'--size'")]
    [InlineData("--level 0", "'--level'")]
    [InlineData("--level 11", "'--level'")]
    [InlineData("--level three", "'--level'")]
    [InlineData("--free-ride --vehicle 0", "'--vehicle'")]
    [InlineData("--vehicle 2", "'--vehicle' needs '--level N' or '--free-ride'")]
    [InlineData("--level 2 --free-ride", "'--level' and '--free-ride'")]
    [InlineData("--windowed --fullscreen", "'--windowed' and '--fullscreen'")]
    [InlineData("--report --headless", "'--report' needs a value")]
    [InlineData("--data-dir=", "'--data-dir' needs a value")]
    [InlineData("--headless=yes", "'--headless' takes no value")]
    [InlineData("--autopilot --driver reckless", "'--driver' needs autopilot, careful or careless")]
    [InlineData("--difficulty extreme", "'--difficulty' needs easy, normal or hard")]
    [InlineData("--replay best.txt --difficulty hard", "'--replay' plays a run of its own")]
    [InlineData("--driver careful", "'--driver' needs '--autopilot'")]
    public void Bad_command_lines_exit_2_with_one_line_naming_the_option(string line, string named)
    {
        // Execute adds --data-dir and a folder at the end. A lone --frames is therefore followed
        // by another option, and the parser must report the missing value instead of taking
        // --data-dir for it.
        using var run = LaunchRun.Start(Split(line));
        Assert.Equal(Launcher.ExitUsage, run.Exit);
        Assert.Equal("", run.Out);
        var only = Assert.Single(run.ErrLines);
        Assert.Contains(named, only);
        // The data folder is created by a run, so its absence shows that the line was refused
        // before anything was opened or logged.
        Assert.False(Directory.Exists(run.DataDir), "a refused command line touched the data folder");
    }

    [Fact]
    public void Help_and_version_go_to_standard_output()
    {
        using var help = LaunchRun.Start("--help");
        Assert.Equal(0, help.Exit);
        Assert.Equal("", help.Err);
        Assert.EndsWith("\n", help.Out);
        // The list is kept by hand: a new option goes in here as well, or its absence from the
        // help text goes unnoticed.
        foreach (var option in new[] { "--headless", "--frames N", "--seconds S", "--script FILE", "--report FILE", "--screenshot FILE",
                     "--data-dir DIR", "--size WxH", "--level N", "--free-ride", "--vehicle V", "--autopilot", "--no-ads", "--windowed", "--fullscreen", "--msaa", "--no-shadows" })
            Assert.Contains(option, help.Out);

        using var version = LaunchRun.Start("--version");
        Assert.Equal(0, version.Exit);
        Assert.Equal("RidgeHaul " + Launcher.Version + " (commit " + Launcher.Commit + ")" + Environment.NewLine, version.Out);
        // Asks for three numbers at the start and allows a suffix after them.
        Assert.Matches(@"^\d+\.\d+\.\d+", Launcher.Version);
        // Built from a git checkout, the commit is stamped in; a build from bare sources says so.
        Assert.Matches(LaunchRun.InGitCheckout() ? "^[0-9a-f]{7,12}$" : "^unknown$", Launcher.Commit);
    }
}

public sealed class LaunchRunTests
{
    [Fact]
    public void A_headless_run_of_n_frames_exits_0_and_saves_the_first_run_progress()
    {
        using var run = LaunchRun.Start("--headless", "--frames", "12");
        Assert.Equal(0, run.Exit);
        // The frame count must match the limit exactly, so a limit checked one frame late fails.
        Assert.Equal(12, run.Launcher.LastEngine!.FrameCount);

        var saved = FilePreferenceStore.Read(Path.Combine(run.DataDir, "progress.txt"));
        Assert.Equal(FilePreferenceStore.ReadStatus.Good, saved.Status);
        var values = saved.Values!;
        Assert.Equal(1, values[AppConstants.IS_FIRST_TIME]);
        Assert.Equal(1, values[AppConstants.LEVEL]);
        Assert.Equal(0, values[AppConstants.IS_LOCKED_CAR2]);
        Assert.Equal(0, values[AppConstants.IS_LOCKED_CAR3]);
        for (int n = 1; n <= 10; n++)
        {
            // The ten levels are written out with zeros at the first start, so a later read finds
            // a value for each.
            Assert.Equal(0, values[AppConstants.LevelStarsKey(n)]);
            Assert.Equal(0, values[AppConstants.LevelRemainingTimeKey(n)]);
        }
        // ContainsKey tells a key that was not written from one written as 0, as the two cars
        // above are.
        Assert.False(values.ContainsKey(AppConstants.IS_LOCKED_CAR4));
        // The log file holds the behaviours' lines, each after its time; the terminal only warnings and errors.
        var log = File.ReadAllLines(Path.Combine(run.DataDir, "ridgehaul.log"));
        // The time can be compared as text because LaunchRun gives the launcher a clock that
        // stands still.
        Assert.StartsWith("2026-12-23T09:15:00.000Z ==== RidgeHaul " + Launcher.Version + " (commit " + Launcher.Commit + ") starts;", log[0]);
        // The logged options end with the data folder since Execute added it behind the test's own
        // arguments.
        Assert.EndsWith("options: --headless --frames 12 --data-dir " + run.DataDir, log[0]);
        Assert.Contains("2026-12-23T09:15:00.000Z Init Prefs", log);
        Assert.DoesNotContain("Init Prefs", run.Err);

        // A second start finds the progress and writes nothing new.
        var before = File.ReadAllBytes(Path.Combine(run.DataDir, "progress.txt"));
        // Runs in the folders of the first run and does not own them, so it needs no using; the
        // first run deletes them at the end of the test.
        var again = LaunchRun.Start(run, "--headless", "--frames", "12");
        Assert.Equal(0, again.Exit);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(run.DataDir, "progress.txt")));
        // Together with the unchanged bytes, the missing backup file shows that the second start
        // saved nothing.
        Assert.False(File.Exists(Path.Combine(run.DataDir, "progress.txt.bak")));
        // The second run appends to the same log. One Init Prefs line but two start lines mean
        // that the defaults were set up at the first start alone.
        Assert.Single(File.ReadAllLines(Path.Combine(run.DataDir, "ridgehaul.log")), l => l.EndsWith(" Init Prefs", StringComparison.Ordinal));
        Assert.Equal(2, File.ReadAllLines(Path.Combine(run.DataDir, "ridgehaul.log")).Count(l => l.Contains(" ==== RidgeHaul ")));

    }

    [Fact]
    public void Verbose_shows_every_log_line_on_the_terminal()
    {
        using var run = LaunchRun.Start("--headless", "--frames", "12", "--verbose");
        Assert.Equal(0, run.Exit);
        Assert.Contains("Init Prefs", run.ErrLines);
    }

    /// <summary>
    /// A second of play is 60 frames, so 0.5 seconds give 30. When both limits are set the earlier
    /// one wins, whatever their order: 7 frames come before 60, and 0.25 seconds, or 15 frames,
    /// before 100.
    /// </summary>
    [Theory]
    [InlineData("--seconds 0.5", 30)]
    [InlineData("--seconds 1 --frames 7", 7)]
    [InlineData("--frames 100 --seconds 0.25", 15)]
    public void Frame_and_time_limits_end_the_run(string limits, long frames)
    {
        using var run = LaunchRun.Start(["--headless", .. limits.Split(' ')]);
        Assert.Equal(0, run.Exit);
        Assert.Equal(frames, run.Launcher.LastEngine!.FrameCount);
    }

    /// <summary>
    /// Stands in for a signal, which a test could not send without hitting its own process: in the
    /// fifth frame it changes the progress and asks the launcher to stop.
    /// </summary>
    private sealed class SignalledAfterFiveFrames : Behaviour
    {
        /// <summary>
        /// Static because the scene creates the behaviour through Add&lt;T&gt;, which leaves no
        /// place to pass arguments. The cases of the theory run one after another, so they do not
        /// overwrite each other's values.
        /// </summary>
        public static Launcher? Target;
        public static int Code;
        private int frames;
        protected override void EveryFrame()
        {
            // True in the fifth frame alone, so the stop is requested once even if another frame
            // were to follow.
            if (++frames != 5) return;
            Engine.Prefs.SetInt(AppConstants.LEVEL, 4);
            Target!.RequestStop(Code);
        }
    }

    [Theory]
    [InlineData(Launcher.ExitInterrupted)]
    [InlineData(Launcher.ExitTerminated)]
    public void A_stop_by_signal_saves_the_progress_and_ends_with_the_signals_code(int code)
    {
        // These scenes take the place of the game's own, so the first scene of the run is this one
        // and the frames count from its start.
        using var run = LaunchRun.Prepare(e => e.Scenes.Add("signalled", en => new SceneObject(en, "S").Add<SignalledAfterFiveFrames>()));
        SignalledAfterFiveFrames.Target = run.Launcher;
        SignalledAfterFiveFrames.Code = code;
        // Prepare just chooses a path. The folder has to exist before the run because a report in
        // a missing folder is refused as a usage error.
        Directory.CreateDirectory(run.Root);
        run.Execute("--headless", "--report", Path.Combine(run.Root, "report.json"));
        Assert.True(code == run.Exit, run.Err);
        // The frame that asked for the stop is the last one. No limit was given on the command
        // line, so nothing else could have ended the run.
        Assert.Equal(5, run.Launcher.LastEngine!.FrameCount);
        // The 4 was set in the same frame as the stop, so finding it on disk shows that the stop
        // saves the progress on its way out.
        Assert.Equal(4, FilePreferenceStore.Read(Path.Combine(run.DataDir, "progress.txt")).Values![AppConstants.LEVEL]);
        Assert.Contains($"\"exitCode\": {code}", File.ReadAllText(Path.Combine(run.Root, "report.json")));
    }

    private sealed class QuitsAfterFiveFrames : Behaviour
    {
        private int frames;
        protected override void EveryFrame()
        {
            // Quitting from inside the game is a normal end with code 0, unlike the stop above,
            // which hands its own code through.
            if (++frames == 5) Engine.App.Quit();
        }
    }

    [Fact]
    public void Without_a_limit_the_run_lasts_until_the_game_quits()
    {
        using var run = LaunchRun.Start(e => e.Scenes.Add("quits", en => new SceneObject(en, "Q").Add<QuitsAfterFiveFrames>()), "--headless");
        Assert.Equal(0, run.Exit);
        Assert.Equal(5, run.Launcher.LastEngine!.FrameCount);
    }

    [Fact]
    public void Desktop_mode_without_a_display_exits_3_suggesting_headless()
    {
        using var run = LaunchRun.Start(LaunchRun.NoDisplay, "--frames", "5");
        Assert.Equal(Launcher.ExitNoDisplay, run.Exit);
        var line = Assert.Single(run.ErrLines);
        Assert.Contains("display", line);
        Assert.Contains("--headless", line);
        // The display is looked for before any file is touched, so a refused start leaves no data
        // folder behind.
        Assert.False(Directory.Exists(run.DataDir));
    }

    [Fact]
    public void A_wayland_only_session_exits_3_with_one_line_instead_of_crashing_in_the_window_library()
    {
        // An environment with a Wayland display and no DISPLAY. The launcher has to recognise it
        // from the variables, as a failure inside the window library could not be turned into one
        // clean line.
        using var run = LaunchRun.Start((name, _) => name == "WAYLAND_DISPLAY" ? "wayland-0" : null, "--frames", "5");
        Assert.Equal(Launcher.ExitNoDisplay, run.Exit);
        var line = Assert.Single(run.ErrLines);
        Assert.Contains("Wayland", line);
        Assert.Contains("X", line);
    }

    [Fact]
    public void The_icon_is_written_at_the_usual_sizes()
    {
        using var run = LaunchRun.Prepare();
        // Nothing creates the run's folder beforehand, so the launcher has to make the whole path
        // to the icons.
        run.Execute("--write-icons", Path.Combine(run.Root, "icons"));
        Assert.Equal(0, run.Exit);
        foreach (int size in GameIcon.Sizes)
        {
            var png = File.ReadAllBytes(Path.Combine(run.Root, "icons", $"ridgehaul-{size}.png"));
            Assert.Equal((byte)0x89, png[0]);
            // A PNG starts with an 8-byte signature, then the 4-byte length and 4-byte type of its
            // header chunk, so the width begins at byte 16, highest byte first.
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        }
    }

    [Theory]
    [InlineData("--headless --screenshot shot.png", "'--screenshot' needs the window")]
    [InlineData("--headless --script does-not-exist.txt", "no such file")]
    public void Runs_that_cannot_do_what_was_asked_are_refused(string line, string why)
    {
        using var run = LaunchRun.Start(line.Split(' '));
        Assert.Equal(Launcher.ExitUsage, run.Exit);
        Assert.Contains(why, Assert.Single(run.ErrLines));
    }

    /// <summary>
    /// Waits two frames, then in the third saves a value and loads a scene that cannot be built, so
    /// the crash comes in the middle of a run that has something to lose.
    /// </summary>
    private sealed class SavesThenLoadsABrokenScene : Behaviour
    {
        private int frames;
        protected override void EveryFrame()
        {
            if (++frames < 3) return;
            Engine.Prefs.SetInt("BEFORE_CRASH", 7);
            // Scenes are numbered from zero in the order they are added: 1 is the scene whose
            // builder throws.
            Engine.Scenes.Load(1);
        }
    }

    /// <summary>
    /// A named method, not a lambda, so that the test can look for its name in the stack of the
    /// crash report.
    /// </summary>
    private static void BrokenBuilder(Engine engine) => throw new InvalidOperationException("the bridge mesh has no vertices");

    [Fact]
    public void An_exception_that_escapes_the_game_writes_a_crash_report_and_its_run_report_and_exits_70()
    {
        using var run = LaunchRun.Prepare(e =>
        {
            e.Scenes.Add("fine", en => new SceneObject(en, "S").Add<SavesThenLoadsABrokenScene>());
            e.Scenes.Add("broken", BrokenBuilder);
        });
        // The report path is checked before the run, so its folder must be there already;
        // otherwise the run would end as a usage error and not reach the crash.
        Directory.CreateDirectory(run.Root);
        var reportFile = Path.Combine(run.Root, "report.json");
        run.Execute("--headless", "--frames", "100", "--report", reportFile);

        Assert.Equal(Launcher.ExitCrashed, run.Exit);
        var report = run.Launcher.LastCrashReport;
        Assert.NotNull(report);
        Assert.Equal(run.DataDir, Path.GetDirectoryName(report));
        // The name comes from the fixed clock, down to the second.
        Assert.Equal("crash-20261223-091500.txt", Path.GetFileName(report));
        var text = File.ReadAllText(report!);
        Assert.Contains("Time: 2026-12-23 09:15:00 UTC", text);
        Assert.Contains("Version: " + Launcher.Version, text);
        Assert.Contains("the bridge mesh has no vertices", text);
        Assert.Contains(nameof(BrokenBuilder), text); // the stack
        // The last line on the terminal gives the full path of the crash report, where a player
        // will see it.
        Assert.Contains(report!, run.ErrLines[^1]);

        // What the game saved before the crash is not lost.
        var saved = FilePreferenceStore.Read(Path.Combine(run.DataDir, "progress.txt"));
        Assert.Equal(7, saved.Values!["BEFORE_CRASH"]);

        // The caller of --report learns what happened, as far as the run got.
        var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(reportFile)).RootElement;
        // The run report gives the exception's type without its namespace, then the message.
        Assert.Equal("InvalidOperationException: the bridge mesh has no vertices", json.GetProperty("crash").GetString());
        Assert.Equal(Launcher.ExitCrashed, json.GetProperty("exitCode").GetInt32());
        Assert.True(json.GetProperty("frames").GetInt64() > 0);
        Assert.Equal(7, json.GetProperty("prefs").GetProperty("BEFORE_CRASH").GetInt32());

        // Built with mapped paths: the stack names sources from /_/, not the folder the game was built in.
        Assert.DoesNotContain(RepositoryRoot(), text);
        Assert.Contains("/_/tests/Game.Tests/LaunchTests.cs", text);
    }

    /// <summary>
    /// Climbs from the test binaries to the folder with the solution file. The crash test needs
    /// this path to show that it does not appear in the stack.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RidgeHaul.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    [Fact]
    public void Without_data_dir_files_go_to_the_xdg_folders_under_home()
    {
        // HomeOnly is the one environment for which LaunchRun leaves out --data-dir, so the
        // launcher has to choose the folders itself. HOME lies inside the temporary folder, which
        // keeps the real one untouched.
        using var run = LaunchRun.Start(LaunchRun.HomeOnly, "--headless", "--frames", "3");
        Assert.Equal(0, run.Exit);
        Assert.True(File.Exists(Path.Combine(run.Home, ".local", "share", "ridgehaul", "progress.txt")));
        Assert.True(File.Exists(Path.Combine(run.Home, ".local", "state", "ridgehaul", "ridgehaul.log")));
    }

    [Fact]
    public void A_large_log_is_set_aside_at_start_up()
    {
        using var run = LaunchRun.Prepare();
        Directory.CreateDirectory(run.DataDir);
        var logFile = Path.Combine(run.DataDir, "ridgehaul.log");
        // One byte over the limit, the smallest size that must be set aside if the limit itself is
        // still allowed.
        File.WriteAllBytes(logFile, new byte[Launcher.LogRotateBytes + 1]);
        run.Execute("--headless", "--frames", "2");
        Assert.Equal(0, run.Exit);
        // The old log has to arrive whole under the new name, and the run then starts a fresh one
        // that stays small.
        Assert.Equal(Launcher.LogRotateBytes + 1, new FileInfo(logFile + ".1").Length);
        Assert.True(new FileInfo(logFile).Length < 1000);
    }
}

public sealed class ReportPathTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Each case pairs a situation, built by the switch below, with words that must appear in the
    /// message. The first text is the key of the switch, so both have to change together.
    /// </summary>
    [Theory]
    [InlineData("a folder", "is a folder")]
    [InlineData("a name ending in /", "names a folder")]
    [InlineData("in a missing folder", "does not exist")]
    [InlineData("under a file", "not a folder")]
    [InlineData("a device", "is a device")]
    [InlineData("a named pipe", "is a named pipe")]
    [InlineData("a link", "is a link")]
    [InlineData("the progress", "one of the game's own files")]
    [InlineData("the progress through a linked folder", "one of the game's own files")]
    public void A_report_path_that_cannot_be_written_exits_2_with_one_line_before_the_run(string what, string said)
    {
        using var run = LaunchRun.Prepare();
        Directory.CreateDirectory(run.Root);
        var spot = Path.Combine(run.Root, "spot");
        var progress = Path.Combine(run.DataDir, "progress.txt");
        string path = spot;
        // Most cases put something at spot and use it as the report path; the others point path
        // elsewhere. A case without a branch would leave an ordinary path that can be written, and
        // the test would then fail on the exit code.
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(spot); break;
            case "a name ending in /": path = run.Root + "/"; break;
            case "in a missing folder": path = Path.Combine(run.Root, "nowhere", "report.json"); break;
            case "under a file": File.WriteAllText(spot, "x"); path = Path.Combine(spot, "report.json"); break;
            case "a device": path = "/dev/null"; break;
            case "a named pipe": Assert.Equal(0, mkfifo(spot, 0x1A4)); break;
            // The target exists and is a regular file, so the refusal can come from the link alone
            // and not from what it leads to.
            case "a link": File.WriteAllText(spot + "-target", "x"); File.CreateSymbolicLink(spot, spot + "-target"); break;
            case "the progress": path = progress; break;
            // The link is made before its target, which the block below creates. The path does not
            // look like the progress file, so comparing the text of the two paths would not catch
            // it.
            case "the progress through a linked folder": Directory.CreateSymbolicLink(spot, run.DataDir); path = Path.Combine(spot, "progress.txt"); break;
        }
        if (what.StartsWith("the progress", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(run.DataDir);
            File.WriteAllText(progress, "RidgeHaul progress 1\nLEVEL=5\nend 1\n");
        }
        // Counted after the setup, so that any entry the run adds, such as a data folder, a log or
        // a half-written report, changes the number.
        var before = Directory.GetFileSystemEntries(run.Root, "*", SearchOption.AllDirectories).Length;
        run.Execute("--headless", "--frames", "5", "--report", path);

        Assert.Equal(Launcher.ExitUsage, run.Exit);
        var line = Assert.Single(run.ErrLines);
        Assert.Contains("'--report'", line);
        Assert.Contains(said, line);
        // Refused before the run: nothing was started, written or replaced.
        Assert.Equal(before, Directory.GetFileSystemEntries(run.Root, "*", SearchOption.AllDirectories).Length);
        // The text must be the very same. In the two progress cases a report written to that path
        // would have replaced the player's saved level.
        if (File.Exists(progress)) Assert.Equal("RidgeHaul progress 1\nLEVEL=5\nend 1\n", File.ReadAllText(progress));
        // The device must still be a device afterwards, not a regular file put in its place, which
        // could happen to a user with the rights to do so.
        Assert.Equal(FileKind.Device, OutsideFile.EntryKindOf("/dev/null"));
    }

    /// <summary>Removes the report's folder during the run, as a player tidying up might.</summary>
    private sealed class RemovesTheReportFolder : Behaviour
    {
        /// <summary>
        /// Static for the same reason as in the signal test: the scene creates the behaviour
        /// without arguments. It has to be set before Execute.
        /// </summary>
        public static string Folder = "";

        protected override void EveryFrame()
        {
            // The folder goes in the first frame. Later frames find nothing there, and without the
            // check Delete would throw and turn the run into a crash.
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
    }

    [Fact]
    public void A_report_that_cannot_be_written_at_the_end_gives_its_own_exit_code_and_one_line()
    {
        using var run = LaunchRun.Prepare(e => e.Scenes.Add("tidies", en => new SceneObject(en, "T").Add<RemovesTheReportFolder>()));
        RemovesTheReportFolder.Folder = Path.Combine(run.Root, "out");
        // The folder exists when the path is checked, so the run is allowed to start; the failure
        // can then come only at the end, when the report is written.
        Directory.CreateDirectory(RemovesTheReportFolder.Folder);
        var path = Path.Combine(RemovesTheReportFolder.Folder, "report.json");
        run.Execute("--headless", "--frames", "5", "--report", path);

        // A separate code lets a script tell a run that went well but lost its report from a bad
        // command line or a crash.
        Assert.Equal(Launcher.ExitReportNotWritten, run.Exit);
        var line = Assert.Single(run.ErrLines);
        Assert.Contains("could not be written", line);
        Assert.False(File.Exists(path));
    }
}

/// <summary>One in-process run of the launcher in a temporary folder, with its output captured.</summary>
internal sealed class LaunchRun : IDisposable
{
    /// <summary>Whether the tests run from a git checkout (where builds are stamped with their commit).</summary>
    public static bool InGitCheckout()
    {
        // In a linked worktree .git is a file and not a folder, so either one counts.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, ".git")) || File.Exists(Path.Combine(d.FullName, ".git"))) return true;
        return false;
    }

    // Environments by variable name, given the run's home folder.
    public static readonly Func<string, string, string?> WithDisplay = (name, _) => name == "DISPLAY" ? ":99" : null;
    /// <summary>
    /// Null stands for a variable that is not set.
    /// </summary>
    public static readonly Func<string, string, string?> NoDisplay = (_, _) => null;
    public static readonly Func<string, string, string?> HomeOnly = (name, home) => name == "HOME" ? home : null;

    private readonly StringWriter output = new();
    private readonly StringWriter error = new();
    /// <summary>
    /// True for the run that chose the folder. Runs that share it leave the deleting to that one,
    /// which must be disposed last.
    /// </summary>
    private readonly bool ownsFolder;
    private readonly bool addDataDir;

    private LaunchRun(string root, bool ownsFolder, Func<string, string, string?> environment, Action<Engine> scenes, MissionLevels? missions = null)
    {
        Root = root;
        this.ownsFolder = ownsFolder;
        // Compares the delegate itself, not what it returns: another function that also sets
        // nothing but HOME would still get --data-dir.
        addDataDir = environment != HomeOnly;
        Home = Path.Combine(root, "home");
        DataDir = Path.Combine(root, "data");
        // Output, environment, scenes and time are all handed in, so a run neither reads the
        // machine's variables nor prints to the test's console, and times in logs and file names
        // can be compared exactly.
        Launcher = new Launcher(output, error, name => environment(name, Home), scenes,
            () => new DateTime(2026, 12, 23, 9, 15, 0, DateTimeKind.Utc), missions);
    }

    public string Root { get; }
    public string Home { get; }
    public string DataDir { get; }
    public Launcher Launcher { get; }
    /// <summary>
    /// Holds -1 until Execute has returned, so a test that forgets to run anything does not see a
    /// 0.
    /// </summary>
    public int Exit { get; private set; } = -1;
    public string Out => output.ToString();
    public string Err => error.ToString();
    /// <summary>
    /// Blank lines are dropped, so a single entry means one line with text.
    /// </summary>
    public string[] ErrLines => Err.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Gives a path and creates nothing. A test that puts files there before the run has to create
    /// Root or DataDir first.
    /// </summary>
    private static string NewRoot() => Path.Combine(Path.GetTempPath(), "ridgehaul-launch-" + Guid.NewGuid().ToString("N"));

    public static LaunchRun Prepare() => new(NewRoot(), true, WithDisplay, GameScenes.Register);

    /// <summary>
    /// Takes the given scenes in place of the game's own. Prepare leaves the launcher unstarted, so
    /// a test can set up files or static fields before Execute, while Start runs at once.
    /// </summary>
    public static LaunchRun Prepare(Action<Engine> scenes) => new(NewRoot(), true, WithDisplay, scenes);

    public static LaunchRun Start(params string[] args) => Start(WithDisplay, args);

    /// <summary>
    /// For runs that depend on the environment, such as a missing display; the game's own scenes
    /// are used.
    /// </summary>
    public static LaunchRun Start(Func<string, string, string?> environment, params string[] args) =>
        new LaunchRun(NewRoot(), true, environment, GameScenes.Register).Execute(args);

    public static LaunchRun Start(Action<Engine> scenes, params string[] args) =>
        new LaunchRun(NewRoot(), true, WithDisplay, scenes).Execute(args);

    /// <summary>A run of a game whose level list is <paramref name="missions"/>, in the folders of <paramref name="earlier"/> when given.</summary>
    public static LaunchRun Prepare(MissionLevels missions, LaunchRun? earlier = null) =>
        new(earlier?.Root ?? NewRoot(), earlier is null, WithDisplay, e => GameScenes.Register(e, missions), missions);

    /// <summary>Another run in the same folders as an earlier one.</summary>
    public static LaunchRun Start(LaunchRun earlier, params string[] args) =>
        new LaunchRun(earlier.Root, false, WithDisplay, GameScenes.Register).Execute(args);

    /// <summary>Runs with the arguments, keeping every file in this run's data folder.</summary>
    public LaunchRun Execute(params string[] args)
    {
        // The folder is added at the end, so it shows up in the logged options and follows
        // whatever the test passed. Returning the run itself lets Start create and execute in one
        // expression.
        Exit = Launcher.Execute(addDataDir ? [.. args, "--data-dir", DataDir] : args);
        return this;
    }

    public void Dispose()
    {
        // A run in borrowed folders must leave them, as the earlier run and its test still read
        // from them.
        if (!ownsFolder) return;
        // A folder that cannot be deleted is left behind, because an exception from here would
        // hide the result of the test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
