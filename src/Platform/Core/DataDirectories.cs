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

    /// <summary>
    /// Where F12 screenshots go: the XDG pictures folder (<c>$XDG_PICTURES_DIR</c>, else the one named in
    /// <c>user-dirs.dirs</c> of the config home), in a RidgeHaul folder; with <c>--data-dir</c>, or when the
    /// user has no pictures folder, the data folder.
    /// </summary>
    public static string ScreenshotFolder(string? dataDirOption, Func<string, string?> environment, string? fallbackHome, string dataFolder)
    {
        if (!string.IsNullOrEmpty(dataDirOption)) return dataFolder;
        string? home = environment("HOME") is { Length: > 0 } h && Path.IsPathFullyQualified(h) ? h : fallbackHome;
        string? pictures = environment("XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(pictures) && !string.IsNullOrEmpty(home))
        {
            string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathFullyQualified(c) ? c : Path.Combine(home, ".config");
            pictures = ReadUserDir(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR", home);
        }
        // Only a full path counts; a pictures folder set to the home folder itself means there is none.
        if (string.IsNullOrEmpty(pictures) || !Path.IsPathFullyQualified(pictures) ||
            (home != null && Path.TrimEndingDirectorySeparator(pictures) == Path.TrimEndingDirectorySeparator(home)))
            return dataFolder;
        return Path.Combine(pictures, "RidgeHaul");
    }

    /// <summary>user-dirs.dirs is a few lines; anything larger is not one.</summary>
    public const int MaximumUserDirsBytes = 64 * 1024;

    /// <summary>
    /// One entry of user-dirs.dirs (<c>NAME="$HOME/Pictures"</c>); only $HOME is expanded, nothing is run. Only a
    /// regular file of at most <see cref="MaximumUserDirsBytes"/> is read: a named pipe there would hold the
    /// start, a link to an endless device would fill the memory.
    /// </summary>
    internal static string? ReadUserDir(string file, string name, string home)
    {
        if (!OutsideFile.TryReadText(file, MaximumUserDirsBytes, out var text, out _, out _)) return null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith(name + "=", StringComparison.Ordinal)) continue;
            var v = line[(name.Length + 1)..].Trim();
            if (v.Length >= 2 && v[0] == '"' && v[^1] == '"') v = v[1..^1];
            if (v.StartsWith("$HOME/", StringComparison.Ordinal)) v = Path.Combine(home, v["$HOME/".Length..]);
            else if (v == "$HOME") v = home;
            return v.Contains('$') ? null : v;
        }
        return null;
    }
}
