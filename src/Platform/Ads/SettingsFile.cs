using System.Globalization;

namespace RidgeHaul.Platform;

/// <summary>
/// A small settings file of <c>key = value</c> lines under <c>[section]</c> headers (keys are read as
/// "section.key", case-insensitive; <c>#</c> and <c>;</c> start comments). Reading never fails the game: a
/// missing or unreadable file, a malformed line or a wrong value is one log line naming the file, and the
/// built-in default is used.
/// </summary>
public sealed class SettingsFile
{
    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);
    private readonly Log? log;

    private SettingsFile(string path, Log? log)
    {
        Path = path;
        this.log = log;
    }

    /// <summary>A file with no values: every read gives its default.</summary>
    public static readonly SettingsFile Empty = new("", null);

    public string Path { get; }

    public int Count => values.Count;

    /// <summary>Anything larger is not a settings file: it is left unread.</summary>
    public const int MaximumFileBytes = 64 << 10;

    /// <summary>
    /// Reads a file; never throws and never blocks: only a regular file of at most
    /// <see cref="MaximumFileBytes"/> is read, anything else is one log line and the built-in settings.
    /// </summary>
    public static SettingsFile Load(string path, Log log)
    {
        var file = new SettingsFile(path, log);
        string shown = OutsideText.Show(path);
        if (!OutsideFile.TryReadText(path, MaximumFileBytes, out var text, out var problem, out bool missing))
        {
            // The file is optional: without it the built-in settings hold, and nothing needs saying.
            if (!missing) log.Warning($"Settings file {shown} cannot be read ({problem}); using the built-in settings.");
            return file;
        }
        file.Parse(text.Split('\n'));
        return file;
    }

    /// <summary>Reads settings from text (tests, or settings handed over by the launcher).</summary>
    public static SettingsFile Parse(string name, string text, Log log)
    {
        var file = new SettingsFile(name, log);
        file.Parse(text.Split('\n'));
        return file;
    }

    private void Parse(string[] lines)
    {
        string section = "";
        // A file of thousands of bad lines gives the first few and a count, not thousands of lines.
        var warnings = log is null ? null : new FileWarnings(log, "Settings file " + Path);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#' || line[0] == ';') continue;
            if (line[0] == '[')
            {
                if (line[^1] != ']' || line.Length < 3)
                {
                    warnings?.Warning($"Settings file {OutsideText.Show(Path)}, line {i + 1}: '{OutsideText.Show(line, 60)}' is not a [section] header; ignored.");
                    continue;
                }
                section = line[1..^1].Trim();
                continue;
            }
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                warnings?.Warning($"Settings file {OutsideText.Show(Path)}, line {i + 1}: '{OutsideText.Show(line, 60)}' is not 'key = value'; ignored.");
                continue;
            }
            string key = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim();
            values[section.Length > 0 ? section + "." + key : key] = value;
        }
        warnings?.Finish();
    }

    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>A text value; an empty value or one that fails <paramref name="valid"/> gives the default.</summary>
    public string GetString(string key, string fallback, Func<string, bool>? valid = null)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        if (v.Length == 0 || (valid != null && !valid(v)))
        {
            Reject(key, v, fallback);
            return fallback;
        }
        return v;
    }

    /// <summary>A number within min..max; anything else gives the default.</summary>
    public float GetFloat(string key, float fallback, float min, float max)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || float.IsNaN(f) || f < min || f > max)
        {
            Reject(key, v, fallback.ToString(CultureInfo.InvariantCulture) + $" (expected a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
            return fallback;
        }
        return f;
    }

    public int GetInt(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            Reject(key, v, fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }
        return n;
    }

    public bool GetBool(string key, bool fallback)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        switch (v.ToLowerInvariant())
        {
            case "1": case "true": case "yes": case "on": return true;
            case "0": case "false": case "no": case "off": return false;
            default:
                Reject(key, v, fallback ? "true" : "false");
                return fallback;
        }
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

    // Keys already said to be wrong: the file is read again by every menu load, and one line per key is enough.
    private readonly HashSet<string> rejected = new(StringComparer.OrdinalIgnoreCase);

    private void Reject(string key, string value, string fallback)
    {
        if (log == null) return;
        lock (rejected)
            if (!rejected.Add(key)) return;
        log.Warning($"Settings file {OutsideText.Show(Path)}: '{OutsideText.Show(key, 60)}' = '{OutsideText.Show(value, 60)}' is not a valid value; using {fallback}.");
    }
}
