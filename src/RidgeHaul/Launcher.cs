using System.Globalization;
using System.Reflection;
using System.Text;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Platform.Desktop;

namespace RidgeHaul;

/// <summary>Frame drivers and end-of-run steps that the command line adds to a run.</summary>
public sealed class RunSession
{
    /// <summary>Fed to the host every frame: the input script, the autopilot.</summary>
    public List<IFrameDriver> Drivers { get; } = new();

    /// <summary>
    /// Run in order when the run has ended, before the progress is flushed: each gets the exit code so far and
    /// returns the final one (a failed script check turns 0 into 1; the run report is written here).
    /// </summary>
    public List<Func<int, int>> AtEnd { get; } = new();
}

/// <summary>
/// Starts the game from the command line: parses the options, finds the data folders, opens the log and the
/// saved progress, builds the engine with the game's scenes, loads the first scene and runs a host until the
/// run ends. The progress is flushed on the way out, whatever happened; an exception that escapes the game
/// writes a crash report to the state folder and ends with exit code 70.
/// </summary>
public sealed class Launcher
{
    public const int ExitOk = 0;
    public const int ExitScriptFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitDisplayLost = 69;
    public const int ExitCrashed = 70;
    /// <summary>The run ended but its --report could not be written (one line on standard error says why).</summary>
    public const int ExitReportNotWritten = 73;
    /// <summary>Ended by Ctrl+C (SIGINT) or SIGTERM, after saving: 128 and the signal's number, as shells expect.</summary>
    public const int ExitInterrupted = 130;
    public const int ExitTerminated = 143;

    /// <summary>A log larger than this is moved to ridgehaul.log.1, at start-up or during the run.</summary>
    public const long LogRotateBytes = Log.RotateBytes;

    private readonly TextWriter output;
    private readonly TextWriter error;
    private readonly Func<string, string?> environment;
    private readonly Action<Engine> registerScenes;
    private readonly MissionLevels missions;
    private readonly Func<DateTime> clock;
    private volatile bool stopRequested;
    private volatile int stopExitCode;
    private string[] runArgs = Array.Empty<string>();
    private DataDirectories? runDirs;
    // Writes the --report file: on the way out, or from the crash path with the crash's one-line summary.
    private Func<int, string?, int>? reportWriter;

    /// <summary>Runs the game with the real environment; the entry point of the executable.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => new Launcher(output, error).Execute(args);

    public Launcher(TextWriter output, TextWriter error)
        : this(output, error, Environment.GetEnvironmentVariable, GameScenes.Register, static () => DateTime.UtcNow)
    {
    }

    /// <summary>
    /// A launcher with its environment, scenes and clock given (tests); <paramref name="missions"/> is the level
    /// list those scenes play (the game's own when not given).
    /// </summary>
    internal Launcher(TextWriter output, TextWriter error, Func<string, string?> environment, Action<Engine> registerScenes,
        Func<DateTime> clock, MissionLevels? missions = null)
    {
        this.missions = missions ?? MissionLevels.Standard;
        this.output = output;
        this.error = error;
        this.environment = environment;
        this.registerScenes = registerScenes;
        this.clock = clock;
    }

    /// <summary>The version shown by --version and written into crash reports.</summary>
    public static string Version
    {
        get
        {
            var info = typeof(Launcher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(Launcher).Assembly.GetName().Version?.ToString() ?? "0";
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
    }

    /// <summary>The commit the build was made from ("unknown" for a build outside a git checkout).</summary>
    public static string Commit
    {
        get
        {
            var info = typeof(Launcher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
            int plus = info.IndexOf('+');
            var sha = plus > 0 ? info[(plus + 1)..] : "";
            return sha.Length > 0 ? (sha.Length > 12 ? sha[..12] : sha) : "unknown";
        }
    }

    /// <summary>The engine of the last run (tests look at its state after the run).</summary>
    internal Engine? LastEngine { get; private set; }

    /// <summary>The crash report written by the last run, if it crashed.</summary>
    internal string? LastCrashReport { get; private set; }

    /// <summary>
    /// Ends the run after the current frame (Ctrl+C, SIGTERM); the progress is flushed as usual and the run ends
    /// with <paramref name="exitCode"/> (unless a failure of its own comes first).
    /// </summary>
    public void RequestStop(int exitCode = ExitOk)
    {
        stopExitCode = exitCode;
        stopRequested = true;
    }

    /// <summary>True once a stop was requested.</summary>
    public bool StopRequested => stopRequested;

    public int Execute(string[] args)
    {
        runArgs = args;
        reportWriter = null;
        if (!LaunchOptions.TryParse(args, missions.Count, out var options, out var problem))
        {
            error.WriteLine("RidgeHaul: " + problem);
            return ExitUsage;
        }
        if (options.Help)
        {
            output.WriteLine(LaunchOptions.Usage(missions.Count));
            return ExitOk;
        }
        if (options.Version)
        {
            output.WriteLine("RidgeHaul " + Version + " (commit " + Commit + ")");
            return ExitOk;
        }
        if (options.IconFolder is string icons) return WriteIcons(icons);
        if (options.Headless && options.ScreenshotFile != null)
        {
            error.WriteLine("RidgeHaul: option '--screenshot' needs the window; it cannot be used with '--headless'");
            return ExitUsage;
        }
        if (options.ScriptFile != null && OutsideFile.KindOf(options.ScriptFile) == FileKind.Missing)
        {
            error.WriteLine($"RidgeHaul: option '--script': no such file '{OutsideText.Show(options.ScriptFile)}'");
            return ExitUsage;
        }
        if (options.ReportFile is string reportFile && CheckReportPath(reportFile, options.DataDir) is string badReport)
        {
            error.WriteLine($"RidgeHaul: option '--report': cannot write '{OutsideText.Show(reportFile)}': {badReport}");
            return ExitUsage;
        }
        if (!options.Headless && !DisplayAvailable(out var noDisplay))
        {
            error.WriteLine($"RidgeHaul: {noDisplay}; run with --headless to play without a window");
            return ExitNoDisplay;
        }

        // The game starts: its world map is made while the log, the progress and the engine are set up.
        GameplayAhead.StartWorld();
        var dirs = DataDirectories.Resolve(options.DataDir, environment,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        runDirs = dirs;
        Log? log = null;
        FilePreferenceStore? store = null;
        Engine? engine = null;
        try
        {
            log = OpenLog(dirs, options.Verbose, args);
            store = new FilePreferenceStore(dirs.Data, log);
            engine = new Engine(log) { Prefs = store };
            engine.Options.Directory = dirs.Config;
            engine.Options.Load(dirs.Config, log);
            int optionsLoaded = engine.Options.Version, bindingsLoaded = engine.Options.Bindings.Version;
            var app = engine.App;
            engine.App.UrlOpener = new SystemUrlOpener(log, failed: app.Notify);
            LastEngine = engine;
            registerScenes(engine);

            var session = new RunSession();
            if (ConfigureRun(engine, options, session, dirs) is int refused) return refused;

            var runLog = log;
            var runStore = store;
            var runEngine = engine;
            int Finish(int exit)
            {
                if (stopRequested && exit == ExitOk) exit = stopExitCode;
                foreach (var step in session.AtEnd) exit = step(exit);
                // F3 and F11 change options outside the options screen: keep them for the next start.
                if (runEngine.Options.Version != optionsLoaded || runEngine.Options.Bindings.Version != bindingsLoaded)
                    runEngine.Options.Save(dirs.Config, runLog);
                runStore.Flush();
                return exit;
            }
            if (!options.Headless) session.Drivers.Add(new StopWhen(() => stopRequested));
            int exit = options.Headless
                ? RunHeadless(engine, options, session)
                : RunDesktop(engine, options, dirs, session, () => EndAfterDisplayLost(Finish, runStore, runLog));
            return Finish(exit);
        }
        catch (Exception e)
        {
            ReportCrash(e, args, dirs, engine, log);
            WriteCrashRunReport(e);
            return ExitCrashed;
        }
        finally
        {
            try { store?.Dispose(); }
            catch (Exception e) { error.WriteLine($"RidgeHaul: progress could not be saved on the way out: {e.Message}"); }
            log?.Dispose();
        }
    }

    /// <summary>The icon at every size of <see cref="GameIcon.Sizes"/>, as ridgehaul-SIZE.png in the folder.</summary>
    private int WriteIcons(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (int size in GameIcon.Sizes)
            {
                var path = Path.Combine(folder, "ridgehaul-" + size.ToString(CultureInfo.InvariantCulture) + ".png");
                ScreenshotWriter.WritePng(path, size, size, GameIcon.Pixels(size));
            }
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"RidgeHaul: option '--write-icons': cannot write into '{OutsideText.Show(folder)}': {e.Message}");
            return ExitUsage;
        }
    }

    // ---- hosts ------------------------------------------------------------------------------

    private int RunHeadless(Engine engine, LaunchOptions options, RunSession session)
    {
        var host = new HeadlessHost(engine);
        host.Drivers.AddRange(session.Drivers);
        engine.Scenes.Load(GameScenes.Splash);

        long? limit = options.Frames;
        if (options.Seconds is double seconds)
        {
            long byTime = (long)Math.Ceiling(seconds / host.FrameTime - 1e-6);
            limit = limit is long frames ? Math.Min(frames, byTime) : byTime;
        }
        // With no limit the run lasts until the game quits or a driver ends it.
        for (long frame = 0; (limit is null || frame < limit) && !host.Stopped && !stopRequested; frame++)
            host.RunFrame();
        return ExitOk;
    }

    /// <summary>Runs the game in a real window until it is closed, the game quits, a driver stops or a limit is reached.</summary>
    private int RunDesktop(Engine engine, LaunchOptions options, DataDirectories dirs, RunSession session, Action displayLost)
    {
        var host = new DesktopHost(engine, new DesktopOptions
        {
            Fullscreen = options.Fullscreen ? true : options.Windowed ? false : null,
            Size = options.Size is { } size ? (size.Width, size.Height) : null,
            ConfigDirectory = dirs.Config,
            ScreenshotFolder = DataDirectories.ScreenshotFolder(options.DataDir, environment,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), dirs.Data),
            ScreenshotPath = options.ScreenshotFile,
            Frames = options.Frames,
            Seconds = options.Seconds,
        });
        host.Drivers.AddRange(session.Drivers);
        host.DisplayLost = displayLost;
        engine.Scenes.Load(GameScenes.Splash);
        int exit = host.Run();
        return exit;
    }

    /// <summary>
    /// The display went away under the window (the X server ended, the connection broke): the window library
    /// cannot go on, so the run ends here as it would at its end (the script's verdict, the report, the options
    /// and the progress saved), and the process exits with <see cref="ExitDisplayLost"/>.
    /// </summary>
    private void EndAfterDisplayLost(Func<int, int> finish, FilePreferenceStore store, Log log)
    {
        int code = ExitDisplayLost;
        try
        {
            code = finish(ExitDisplayLost);
            store.Dispose();
        }
        catch (Exception e)
        {
            error.WriteLine($"RidgeHaul: after the display was lost the progress could not be saved: {OutsideText.Show(e.Message)}");
        }
        log.Dispose();
        error.Flush();
        output.Flush();
        Environment.Exit(code);
    }

    /// <summary>
    /// Whether a window can be opened. Wired, this asks <c>DesktopHost.DisplayAvailable(out reason)</c>.
    /// </summary>
    private bool DisplayAvailable(out string reason)
    {
        if (string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            reason = "no display found ($DISPLAY and $WAYLAND_DISPLAY are not set)";
            return false;
        }
        if (string.IsNullOrEmpty(environment("DISPLAY")))
        {
            // The window library draws through X11; a Wayland session serves it through XWayland's $DISPLAY.
            reason = "only a Wayland display is available ($WAYLAND_DISPLAY is set, $DISPLAY is not) and the window needs X11: enable XWayland";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>
    /// Where the input script runner and the JSON run report plug in (they live in the platform's scripting
    /// folder): the script becomes a frame driver of the session, the report an end-of-run step. The options
    /// that choose a level, a free ride, a truck, the autopilot and no ads are wired here too. Returns an exit
    /// code to stop before the run starts, or null to go on.
    /// </summary>
    private int? ConfigureRun(Engine engine, LaunchOptions options, RunSession session, DataDirectories dirs)
    {
        // The build's settings: ad networks (identifiers, latency, fill rate) and the store addresses.
        engine.Settings = SettingsFile.Load(Path.Combine(dirs.Config, "game.ini"), engine.Log);
        engine.AdSettings = AdNetworkSettings.FromFile(engine.Settings);
        engine.AdSettings.NeverReady = options.NoAds;

        ScriptRunner? runner = null;
        if (options.ScriptFile != null)
        {
            InputScript script;
            try { script = InputScript.Load(options.ScriptFile); }
            catch (InputScriptException e)
            {
                error.WriteLine("RidgeHaul: " + e.Message);
                return ExitScriptFailed;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"RidgeHaul: option '--script': cannot read '{OutsideText.Show(options.ScriptFile)}': {OutsideText.Show(e.Message)}");
                return ExitUsage;
            }
            runner = new ScriptRunner(script);
            GameProbes.AddConditions(runner);
            session.Drivers.Add(runner);
            // Without a frame or time limit the run lasts as long as the script.
            if (options.Frames is null && options.Seconds is null)
                session.Drivers.Add(new StopWhen(() => runner.Finished));
            session.AtEnd.Add(exit =>
            {
                if (runner.Failure is null) return exit;
                error.WriteLine(runner.Failure);
                return exit == ExitOk ? ExitScriptFailed : exit;
            });
        }

        if (options.Level != null || options.FreeRide)
        {
            var quick = new QuickStart(options.Play, missions.Count);
            session.Drivers.Add(quick);
            session.AtEnd.Add(exit =>
            {
                if (quick.Refusal is null) return exit;
                error.WriteLine("RidgeHaul: " + quick.Refusal);
                return exit == ExitOk ? ExitUsage : exit;
            });
        }

        if (options.Difficulty is int difficulty) session.Drivers.Add(new DifficultyChoice(difficulty));
        if (options.Autopilot) AutopilotWiring.Attach(engine, session, options.Driver);
        if (options.ReplayFile is string replayPath && PlayReplay(engine, options, session, replayPath) is int badReplay) return badReplay;
        if (options.Multisampling) engine.Graphics.Multisampling = true;
        if (options.NoShadows) engine.Graphics.Shadows = false;

        if (options.ReportFile is string reportPath)
        {
            reportWriter = (exit, crash) =>
            {
                var report = RunReport.FromEngine(engine);
                // A crash may have left the game half torn down: what can still be read goes in.
                try { GameProbes.Fill(report, engine); }
                catch (Exception e) when (crash != null) { report.Root.Set("probeFailure", OutsideText.Show(e.Message)); }
                if (runner != null) report.AddScript(runner);
                report.Root.Set("exitCode", exit);
                if (crash != null) report.Root.Set("crash", crash);
                try { report.Write(reportPath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"RidgeHaul: the report {OutsideText.Show(reportPath)} could not be written: {OutsideText.Show(e.Message)}");
                    return exit == ExitOk ? ExitReportNotWritten : exit;
                }
                return exit;
            };
            session.AtEnd.Add(exit => reportWriter(exit, null));
        }
        // A demo still playing when the run ends gives back the player's progress and key bindings before they are saved.
        session.AtEnd.Add(exit =>
        {
            GameContext.Of(engine).Records.EndDemo();
            return exit;
        });
        return null;
    }

    /// <summary>
    /// Reads the replay of <c>--replay</c> and plays it: refused with one line when it is not a replay or comes from
    /// another version of the game. Without a window the run ends with the replay, and a replay that does not end
    /// in the state it recorded ends it with <see cref="ExitScriptFailed"/> and one line.
    /// </summary>
    private int? PlayReplay(Engine engine, LaunchOptions options, RunSession session, string path)
    {
        var replay = ReplayFile.Read(path, missions.Count, out var problem);
        if (replay is null)
        {
            error.WriteLine($"RidgeHaul: option '--replay': cannot play '{OutsideText.Show(path)}': {problem}");
            return ExitUsage;
        }
        if (replay.Version != GameRecords.BuildVersion)
        {
            error.WriteLine($"RidgeHaul: the replay '{OutsideText.Show(path)}' was recorded by version {OutsideText.Show(replay.Version, 40)} of the game; this is version {GameRecords.BuildVersion}, which cannot play it");
            return ExitUsage;
        }
        var start = new ReplayStart(replay);
        session.Drivers.Add(start);
        if (options.Headless && options.Frames is null && options.Seconds is null)
            session.Drivers.Add(new StopWhen(() => GameManager.HasInstance && GameManager.Instance.Records.ReplayEnded));
        session.AtEnd.Add(exit =>
        {
            if (!GameManager.HasInstance || !options.Headless) return exit;
            var records = GameManager.Instance.Records;
            if (!records.ReplayEnded)
            {
                error.WriteLine("RidgeHaul: the replay was stopped before its end");
                return exit == ExitOk ? ExitScriptFailed : exit;
            }
            if (records.ReplayMatched) return exit;
            error.WriteLine("RidgeHaul: the replay did not end in the state it recorded");
            return exit == ExitOk ? ExitScriptFailed : exit;
        });
        return null;
    }

    // ---- files ------------------------------------------------------------------------------

    /// <summary>Why the --report path cannot be written, told before the run starts; null when it can.</summary>
    private string? CheckReportPath(string path, string? dataDir)
    {
        if (RunReport.CheckPath(path) is string why) return why;
        // Never over one of the game's own files (the progress, its backup, the options, the log), in this
        // run's folders or the usual ones, however the path reaches them.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var report = OutsideFile.RealPath(path);
        foreach (var d in new[] { DataDirectories.Resolve(null, environment, home), DataDirectories.Resolve(dataDir, environment, home) })
            foreach (var folder in new[] { d.Data, d.Config, d.State })
                if (string.Equals(Path.GetDirectoryName(report), OutsideFile.RealPath(folder), StringComparison.Ordinal) &&
                    Path.GetFileName(report) is var name && IsOwnFileName(name))
                    return "it is one of the game's own files";
        return null;
    }

    private static bool IsOwnFileName(string name) =>
        name.StartsWith(FilePreferenceStore.DefaultFileName, StringComparison.Ordinal) ||
        name.StartsWith(GameOptions.FileName, StringComparison.Ordinal) ||
        name.StartsWith(DataDirectories.LogFileName, StringComparison.Ordinal) ||
        name.StartsWith(WindowSettings.FileName, StringComparison.Ordinal) || name == "game.ini";


    /// <summary>
    /// The run's log: every line into the log file, each with its time, after a header naming the run; the
    /// terminal gets the warnings and errors (every line with <c>--verbose</c>).
    /// </summary>
    private Log OpenLog(DataDirectories dirs, bool verbose, string[] args)
    {
        var log = new Log(clock) { WriteToStandardError = false };
        var err = error;
        log.LineWritten += (level, line) =>
        {
            if (level == LogLevel.Info && !verbose) return;
            err.WriteLine(level switch
            {
                LogLevel.Warning => "warning: " + line,
                LogLevel.Error => "error: " + line,
                _ => line,
            });
        };
        log.AttachFile(dirs.LogFile, RunHeader(args));
        return log;
    }

    /// <summary>The log's first line for a run: the version, the commit, the runtime and the command line.</summary>
    internal static string RunHeader(string[] args)
    {
        var options = new StringBuilder();
        foreach (var a in args)
        {
            if (options.Length > 0) options.Append(' ');
            options.Append(a.Length == 0 || a.Contains(' ') ? "'" + a + "'" : a);
        }
        return "==== RidgeHaul " + Version + " (commit " + Commit + ") starts; " +
               System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription + " on " +
               System.Runtime.InteropServices.RuntimeInformation.OSDescription + "; options: " +
               (options.Length > 0 ? OutsideText.Show(options.ToString(), 400) : "(none)");
    }

    /// <summary>The one-line summary of an error for the run report's <c>crash</c> field.</summary>
    internal static string CrashSummary(Exception e) => OutsideText.Show($"{e.GetType().Name}: {e.Message}", 300);

    /// <summary>A run that crashed still writes its --report, as far as it got, with <c>crash</c> set.</summary>
    private void WriteCrashRunReport(Exception e)
    {
        var write = reportWriter;
        reportWriter = null; // once: a crash while writing the report must not come back here
        if (write is null) return;
        try { write(ExitCrashed, CrashSummary(e)); }
        catch (Exception again)
        {
            error.WriteLine($"RidgeHaul: the report could not be written after the crash: {OutsideText.Show(again.Message)}");
        }
    }

    /// <summary>Writes the crash report (time, version, the exception with its stack) and names it on standard error.</summary>
    private void ReportCrash(Exception e, string[] args, DataDirectories dirs, Engine? engine, Log? log)
    {
        var now = clock();
        var text = new StringBuilder();
        text.AppendLine("RidgeHaul crash report");
        text.AppendLine("Time: " + now.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture));
        text.AppendLine("Version: " + Version + " (commit " + Commit + ")");
        text.AppendLine("Runtime: " + System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription + " on " +
                        System.Runtime.InteropServices.RuntimeInformation.OSDescription);
        text.AppendLine("Arguments: " + string.Join(' ', args));
        if (engine != null)
            text.AppendLine("Scene: " + engine.Scenes.CurrentIndex.ToString(CultureInfo.InvariantCulture) +
                            ", frame " + engine.FrameCount.ToString(CultureInfo.InvariantCulture));
        text.AppendLine();
        text.AppendLine(e.ToString());

        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string? path = TryWriteCrashReport(dirs.State, stamp, text.ToString()) ??
                       TryWriteCrashReport(Path.GetTempPath(), stamp, text.ToString());
        LastCrashReport = path;
        try { log?.Error($"Crashed: {e.GetType().Name}: {e.Message}" + (path != null ? $"; crash report {path}" : "")); }
        catch (Exception) { /* the crash line below still goes out */ }
        error.WriteLine(path != null
            ? $"RidgeHaul crashed ({CrashSummary(e)}). Crash report: {OutsideText.Show(path, 300)}"
            : $"RidgeHaul crashed and no crash report could be written:\n{e}");
    }

    private static string? TryWriteCrashReport(string folder, string stamp, string text)
    {
        try
        {
            Directory.CreateDirectory(folder);
            for (int n = 0; n < 100; n++)
            {
                string name = n == 0 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}.txt";
                string path = Path.Combine(folder, name);
                try
                {
                    using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    using var writer = new StreamWriter(stream, new UTF8Encoding(false));
                    writer.Write(text);
                    return path;
                }
                catch (IOException) when (File.Exists(path)) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// For exceptions on other threads, which would end the process anyway: write the crash report, exit 70.
    /// </summary>
    public void ReportUnhandled(Exception e)
    {
        ReportCrash(e, runArgs, runDirs ?? DataDirectories.Resolve(null, environment, null), LastEngine, null);
        WriteCrashRunReport(e);
    }
}
