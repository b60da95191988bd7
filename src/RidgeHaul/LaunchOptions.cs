using System.Globalization;
using RidgeHaul.Platform;

namespace RidgeHaul;

/// <summary>
/// The command line, parsed once at start-up. Options take their value as the next argument or after '='
/// (<c>--frames 600</c> or <c>--frames=600</c>). An option given twice, an unknown option, a missing or
/// malformed value, or two options that contradict each other is an error naming the option.
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Both limits are inclusive and apply to each side separately, so 320x16384 passes and 319x600
    /// does not.
    /// </summary>
    public const int MinimumWindowSide = 320;
    public const int MaximumWindowSide = 16384;

    /// <summary>
    /// The launcher acts on Help first, then Version, then IconFolder, and none of them starts the
    /// game. The whole line must still parse, so --help next to an unknown option gives the error.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>Where <c>--write-icons</c> writes the game's icon at the usual sizes (the installer uses it).</summary>
    public string? IconFolder { get; init; }
    /// <summary>
    /// Windowed and Fullscreen may both be false; the desktop host is then given null, meaning no
    /// choice was made on the command line.
    /// </summary>
    public bool Windowed { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>The window's size in pixels (<c>--size WxH</c>).</summary>
    public (int Width, int Height)? Size { get; init; }

    public bool Headless { get; init; }

    /// <summary>Stop after this many frames.</summary>
    public long? Frames { get; init; }

    /// <summary>Stop after this much game time, seconds (counted in frame time, so a pause does not stretch it).</summary>
    public double? Seconds { get; init; }

    public string? ScriptFile { get; init; }

    /// <summary>A replay to play (<c>--replay FILE</c>): the run it holds, frame by frame, storing nothing.</summary>
    public string? ReplayFile { get; init; }
    /// <summary>
    /// Written by the launcher at the end of the run, and also after a crash once the run has been
    /// configured.
    /// </summary>
    public string? ReportFile { get; init; }
    /// <summary>
    /// TryParse accepts this together with Headless; the launcher refuses the pair with the usage
    /// exit code.
    /// </summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Progress, window settings, log and crash reports all in this folder.</summary>
    public string? DataDir { get; init; }

    public bool NoAds { get; init; }

    /// <summary>Straight into this mission level (from 1 to the last of the level list) after the start-up scenes.</summary>
    public int? Level { get; init; }

    /// <summary>Straight into a free ride after the start-up scenes.</summary>
    public bool FreeRide { get; init; }

    /// <summary>The truck for <see cref="Level"/> or <see cref="FreeRide"/>, numbered from 1.</summary>
    public int? Vehicle { get; init; }

    /// <summary>What <see cref="Level"/> or <see cref="FreeRide"/> and <see cref="Vehicle"/> choose to play (truck 1 unless told).</summary>
    public Game.PlayChoice Play => new(FreeRide ? Game.GAME_MODE.FREE_RIDE : Game.GAME_MODE.LEVELS, Level ?? 1, Vehicle ?? 1);

    public bool Autopilot { get; init; }

    /// <summary>How the autopilot drives (<c>--driver careful</c>): a profile name of <see cref="Content.DriverProfile"/>.</summary>
    public string? Driver { get; init; }

    /// <summary>The difficulty to play at (<c>--difficulty hard</c>), as if chosen in the settings: 1 EASY, 2 NORMAL, 3 HARD.</summary>
    public int? Difficulty { get; init; }

    /// <summary>Draw the world with four samples a pixel (smooth edges; costly on a software renderer).</summary>
    public bool Multisampling { get; init; }

    /// <summary>Draw no sun shadows (for a slow machine).</summary>
    public bool NoShadows { get; init; }

    /// <summary>Every log line on the terminal too, not only the warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>
    /// Every parse starts from this shared instance and failed ones hand it out, so the properties
    /// have to stay init-only.
    /// </summary>
    public static readonly LaunchOptions Default = new();

    /// <summary>The help text, for a game of <paramref name="levelCount"/> mission levels.</summary>
    public static string Usage(int levelCount) => UsageText.Replace("{levels}", "1-" + levelCount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private const string UsageText = """
        Usage: RidgeHaul [options]

        Play:
          --windowed            start in a window
          --fullscreen          start in borderless fullscreen
          --size WxH            window size in pixels, e.g. 1600x900
          --level N             go straight into mission level N ({levels}) once the game has started
          --free-ride           go straight into a free ride once the game has started
          --vehicle V           the truck for --level or --free-ride, numbered from 1
          --no-ads              show no advertisements
          --autopilot           the autopilot drives every mission level that is started
          --driver NAME         how the autopilot drives: autopilot (the default), careful or careless
          --difficulty NAME     easy (the default), normal or hard, as if chosen in the settings
          --msaa                smooth edges with four samples a pixel (slow on a software renderer)
          --no-shadows          draw no sun shadows

        Runs without a window:
          --headless            no window and no sound, a fixed frame time, as fast as the machine allows
          --frames N            stop after N frames
          --seconds S           stop after S seconds of game time
          --script FILE         play the timed input in FILE
          --replay FILE         play the mission run in the replay FILE (in the window, or with --headless);
                                nothing is stored, and the run ends as it was recorded
          --report FILE         write a JSON summary of the run to FILE when it ends
          --screenshot FILE     save the last frame as a PNG (needs the window)

        Files:
          --data-dir DIR        keep progress, window settings, the log and crash reports in DIR
                                (default: ~/.local/share/ridgehaul, ~/.config/ridgehaul, ~/.local/state/ridgehaul)

          --verbose             show every log line on the terminal, not only warnings and errors
          --write-icons DIR     write the game's icon as PNGs (ridgehaul-SIZE.png) into DIR and stop
          -h, --help            show this help
          --version             show the version

        Exit codes: 0 done, 1 a script check failed, 2 bad command line, 3 no display, 69 the display was lost,
        70 crashed, 73 the report could not be written, 130 stopped by Ctrl+C (SIGINT), 143 stopped by SIGTERM.
        """;

    /// <summary>
    /// Parses the arguments. On failure <paramref name="error"/> is one line naming the option and what is wrong.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error) =>
        TryParse(args, Content.MissionLevels.Standard.Count, out options, out error);

    /// <summary>Parses the arguments of a game of <paramref name="levelCount"/> mission levels.</summary>
    public static bool TryParse(IReadOnlyList<string> args, int levelCount, out LaunchOptions options, out string error)
    {
        options = Default;
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var o = Default;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--")
            {
                // The end of the options; the game takes no other arguments.
                if (i + 1 < args.Count)
                {
                    error = $"unexpected argument '{Shown(args[i + 1])}' (see --help)";
                    return false;
                }
                break;
            }
            string name = arg == "-h" ? "--help" : arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (!IsKnown(name))
            {
                error = arg.StartsWith('-') ? $"unknown option '{Shown(name)}' (see --help)" : $"unexpected argument '{Shown(arg)}' (see --help)";
                return false;
            }
            if (!seen.Add(name))
            {
                error = $"option '{name}' is given more than once";
                return false;
            }

            string? value = null;
            if (TakesValue(name))
            {
                if (inlineValue != null) value = inlineValue;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                if (string.IsNullOrEmpty(value))
                {
                    error = $"option '{name}' needs a value: {name} {ValueName(name)}";
                    return false;
                }
            }
            else if (inlineValue != null)
            {
                error = $"option '{name}' takes no value";
                return false;
            }

            switch (name)
            {
                case "--help": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--windowed": o = o with { Windowed = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--no-ads": o = o with { NoAds = true }; break;
                case "--free-ride": o = o with { FreeRide = true }; break;
                case "--autopilot": o = o with { Autopilot = true }; break;
                case "--msaa": o = o with { Multisampling = true }; break;
                case "--no-shadows": o = o with { NoShadows = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--size":
                    if (!TryParseSize(value!, out var size))
                    {
                        error = $"option '--size' needs WxH with each side {MinimumWindowSide} to {MaximumWindowSide}, not '{Shown(value!)}'";
                        return false;
                    }
                    o = o with { Size = size };
                    break;
                case "--frames":
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long frames) || frames < 1)
                    {
                        error = $"option '--frames' needs a whole number of frames of at least 1, not '{Shown(value!)}'";
                        return false;
                    }
                    o = o with { Frames = frames };
                    break;
                case "--seconds":
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) ||
                        !double.IsFinite(seconds) || seconds <= 0 || seconds > 1e7)
                    {
                        error = $"option '--seconds' needs a positive number of seconds, not '{Shown(value!)}'";
                        return false;
                    }
                    o = o with { Seconds = seconds };
                    break;
                case "--level":
                    if (!TryParseNumber(value!, 1, levelCount, out int level))
                    {
                        error = $"option '--level' needs a level from 1 to {levelCount}, not '{Shown(value!)}'";
                        return false;
                    }
                    o = o with { Level = level };
                    break;
                case "--vehicle":
                    if (!TryParseNumber(value!, 1, 99, out int vehicle))
                    {
                        error = $"option '--vehicle' needs a truck number from 1, not '{Shown(value!)}'";
                        return false;
                    }
                    o = o with { Vehicle = vehicle };
                    break;
                case "--script": o = o with { ScriptFile = value }; break;
                case "--replay": o = o with { ReplayFile = value }; break;
                case "--report": o = o with { ReportFile = value }; break;
                case "--screenshot": o = o with { ScreenshotFile = value }; break;
                case "--data-dir": o = o with { DataDir = value }; break;
                case "--driver":
                    if (Content.DriverProfile.Named(value!) is null)
                    {
                        error = $"option '--driver' needs autopilot, careful or careless, not '{Shown(value!)}'";
                        return false;
                    }
                    o = o with { Driver = value };
                    break;
                case "--difficulty":
                    if (Game.Difficulty.Named(value!) is not int difficulty)
                    {
                        error = $"option '--difficulty' needs easy, normal or hard, not '{Shown(value!)}'";
                        return false;
                    }
                    o = o with { Difficulty = difficulty };
                    break;
                case "--write-icons": o = o with { IconFolder = value }; break;
            }
        }

        if (o.Windowed && o.Fullscreen) error = "options '--windowed' and '--fullscreen' cannot be used together";
        else if (o.Level != null && o.FreeRide) error = "options '--level' and '--free-ride' cannot be used together";
        else if (o.Vehicle != null && o.Level == null && !o.FreeRide) error = "option '--vehicle' needs '--level N' or '--free-ride'";
        else if (o.Driver != null && !o.Autopilot) error = "option '--driver' needs '--autopilot'";
        else if (o.ReplayFile != null && (o.Level != null || o.FreeRide || o.Autopilot || o.ScriptFile != null || o.Difficulty != null))
            error = "option '--replay' plays a run of its own: it cannot be used with '--level', '--free-ride', '--autopilot', '--script' or '--difficulty'";
        if (error.Length > 0) return false;

        options = o;
        return true;
    }

    private static readonly string[] Flags =
        { "--help", "--version", "--windowed", "--fullscreen", "--headless", "--no-ads", "--free-ride", "--autopilot", "--msaa", "--no-shadows", "--verbose" };

    private static readonly string[] Valued =
        { "--size", "--frames", "--seconds", "--script", "--report", "--screenshot", "--data-dir", "--level", "--vehicle", "--write-icons", "--driver", "--difficulty", "--replay" };

    private static bool IsKnown(string name) => Array.IndexOf(Flags, name) >= 0 || TakesValue(name);

    private static bool TakesValue(string name) => Array.IndexOf(Valued, name) >= 0;

    private static string ValueName(string name) => name switch
    {
        "--size" => "WxH",
        "--frames" => "N",
        "--seconds" => "S",
        "--level" => "N",
        "--vehicle" => "V",
        "--data-dir" => "DIR",
        "--driver" => "NAME",
        "--difficulty" => "NAME",
        "--write-icons" => "DIR",
        _ => "FILE",
    };

    /// <summary>
    /// Both bounds are inclusive. On false, value is not meaningful: it is 0 if the text did not
    /// parse, but holds the parsed number if that was out of range.
    /// </summary>
    private static bool TryParseNumber(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// "1600x900" splits at index 4 into 1600 and 900. A capital X is tried only when there is no
    /// small one. "x900" fails because nothing precedes the separator, "1600x" because the second
    /// part is empty, and "800x600x2" because "600x2" is not a number.
    /// </summary>
    private static bool TryParseSize(string s, out (int Width, int Height) size)
    {
        size = default;
        int x = s.IndexOf('x');
        if (x < 0) x = s.IndexOf('X');
        if (x <= 0) return false;
        if (!TryParseNumber(s[..x], MinimumWindowSide, MaximumWindowSide, out int w) ||
            !TryParseNumber(s[(x + 1)..], MinimumWindowSide, MaximumWindowSide, out int h))
            return false;
        size = (w, h);
        return true;
    }

    // Echoed arguments stay on one line and readable whatever was typed: control characters are shown escaped.
    private static string Shown(string s) => OutsideText.Show(s, 60);
}
