namespace RidgeHaul.Platform;

/// <summary>
/// Where the game keeps its files: progress in the data directory, window settings in the config directory,
/// the log and crash reports in the state directory. By default the XDG base directories
/// (<c>$XDG_DATA_HOME</c>, <c>$XDG_CONFIG_HOME</c>, <c>$XDG_STATE_HOME</c>, falling back to
/// <c>~/.local/share</c>, <c>~/.config</c> and <c>~/.local/state</c>), each with a <c>ridgehaul</c> folder;
/// <c>--data-dir DIR</c> puts all three in DIR. Nothing is created here; the stores create their folder
/// when they first write.
/// </summary>
public sealed record DataDirectories(string Data, string Config, string State)
{
    public const string AppFolder = "ridgehaul";
    public const string LogFileName = "ridgehaul.log";

    /// <summary>The log file in the state directory.</summary>
    public string LogFile => Path.Combine(State, LogFileName);

    /// <summary>All three in one folder (the <c>--data-dir</c> option).</summary>
    public static DataDirectories InOneFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        return new DataDirectories(full, full, full);
    }

    /// <summary>The directories for this user, or all in <paramref name="dataDirOption"/> when given.</summary>
    public static DataDirectories Resolve(string? dataDirOption = null) =>
        Resolve(dataDirOption, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Resolves from a given environment (tests pass their own).</summary>
    public static DataDirectories Resolve(string? dataDirOption, Func<string, string?> environment, string? fallbackHome)
    {
        if (!string.IsNullOrEmpty(dataDirOption)) return InOneFolder(dataDirOption);
        string home = environment("HOME") is { Length: > 0 } h && Path.IsPathFullyQualified(h) ? h
            : !string.IsNullOrEmpty(fallbackHome) ? fallbackHome
            : Path.GetTempPath();
        return new DataDirectories(
            Base(environment("XDG_DATA_HOME"), home, ".local", "share"),
            Base(environment("XDG_CONFIG_HOME"), home, ".config", null),
            Base(environment("XDG_STATE_HOME"), home, ".local", "state"));
    }

    // A relative or empty value is not a valid base directory and is ignored, as the XDG rules say.
    private static string Base(string? value, string home, string first, string? second)
    {
        string root = !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value
            : second is null ? Path.Combine(home, first) : Path.Combine(home, first, second);
        return Path.Combine(root, AppFolder);
    }
}
