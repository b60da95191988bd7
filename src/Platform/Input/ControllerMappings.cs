using System.Globalization;
using System.Text;

namespace RidgeHaul.Platform;

/// <summary>
/// One controller mapping line: "GUID,name,element:input,...,platform:NAME," (the common community format).
/// <see cref="Text"/> is the line as the window library takes it.
/// </summary>
public sealed record ControllerMapping(string Guid, string Name, string Text);

/// <summary>
/// Reads controller mappings: which device (by its GUID) has which button and axis for each standard element.
/// Lines for another platform are skipped, lines that cannot be read are named with their number and why, and
/// a later line for the same GUID replaces an earlier one (so a player's own file wins over a shared database).
/// </summary>
public sealed class ControllerMappings
{
    /// <summary>The platform name mapping lines use for this system.</summary>
    public static string ThisPlatform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "Mac OS X" : OperatingSystem.IsAndroid() ? "Android" : "Linux";

    private readonly List<ControllerMapping> mappings = new();
    private readonly Dictionary<string, int> byGuid = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> problems = new();

    public IReadOnlyList<ControllerMapping> Mappings => mappings;

    /// <summary>"SOURCE line N: why", one for each line that could not be read.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>Lines skipped because they name another platform.</summary>
    public int OtherPlatforms { get; private set; }

    public bool Has(string guid) => byGuid.ContainsKey(guid);

    /// <summary>All mappings as one text for the window library, a line each.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        foreach (var m in mappings) sb.Append(m.Text).Append('\n');
        return sb.ToString();
    }

    /// <summary>Adds the mappings of a text (lines separated by newlines); returns how many it added or replaced.</summary>
    public int Add(string text, string source, string platform)
    {
        int added = 0, number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var result = ParseLine(line, platform, out var mapping, out var why);
            if (result == LineKind.OtherPlatform) OtherPlatforms++;
            else if (result == LineKind.Bad) problems.Add($"{source} line {number.ToString(CultureInfo.InvariantCulture)}: {why}");
            else
            {
                if (byGuid.TryGetValue(mapping!.Guid, out int at)) mappings[at] = mapping;
                else
                {
                    byGuid[mapping.Guid] = mappings.Count;
                    mappings.Add(mapping);
                }
                added++;
            }
        }
        return added;
    }

    public enum LineKind { Good, OtherPlatform, Bad }

    // The elements of a standard controller a mapping may bind (others are passed over, as the library does).
    private static readonly HashSet<string> Elements = new(StringComparer.Ordinal)
    {
        "a", "b", "x", "y", "back", "guide", "start", "leftstick", "rightstick", "leftshoulder", "rightshoulder",
        "dpup", "dpdown", "dpleft", "dpright", "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger",
    };

    /// <summary>Reads one non-blank, non-comment line.</summary>
    public static LineKind ParseLine(string line, string platform, out ControllerMapping? mapping, out string why)
    {
        mapping = null;
        why = "";
        var fields = line.Split(',');
        if (fields.Length < 3)
        {
            why = "a mapping needs a GUID, a name and at least one binding, separated by commas";
            return LineKind.Bad;
        }
        var guid = fields[0].Trim();
        if (guid.Length != 32 || !IsHex(guid))
        {
            why = $"'{OutsideText.Show(guid, 40)}' is not a GUID (32 hexadecimal digits)";
            return LineKind.Bad;
        }
        var name = fields[1].Trim();
        if (name.Length == 0)
        {
            why = "the controller's name is empty";
            return LineKind.Bad;
        }
        int bindings = 0;
        string? linePlatform = null;
        for (int i = 2; i < fields.Length; i++)
        {
            var f = fields[i].Trim();
            if (f.Length == 0) continue; // the trailing comma
            int colon = f.IndexOf(':');
            if (colon <= 0)
            {
                why = $"'{OutsideText.Show(f, 40)}' is not ELEMENT:INPUT";
                return LineKind.Bad;
            }
            var key = f[..colon];
            var value = f[(colon + 1)..];
            if (key == "platform")
            {
                linePlatform = value;
                continue;
            }
            var element = key.Length > 1 && key[0] is '+' or '-' ? key[1..] : key;
            if (!Elements.Contains(element)) continue;
            if (!IsInput(value))
            {
                why = $"'{OutsideText.Show(f, 40)}': the input must be bN, aN (with +, - or ~) or hN.M";
                return LineKind.Bad;
            }
            bindings++;
        }
        if (linePlatform != null && !string.Equals(linePlatform, platform, StringComparison.Ordinal)) return LineKind.OtherPlatform;
        if (bindings == 0)
        {
            why = "it binds none of the controller's elements";
            return LineKind.Bad;
        }
        mapping = new ControllerMapping(guid.ToLowerInvariant(), name, line);
        return LineKind.Good;
    }

    /// <summary>"b3", "a2", "+a1", "-a0", "a5~", "h0.4" (a hat's direction: 1, 2, 4 or 8).</summary>
    private static bool IsInput(string v)
    {
        if (v.Length > 0 && v[0] is '+' or '-') v = v[1..];
        if (v.Length > 0 && v[^1] == '~') v = v[..^1];
        if (v.Length < 2) return false;
        var rest = v[1..];
        switch (v[0])
        {
            case 'b':
            case 'a':
                return IsDigits(rest);
            case 'h':
                int dot = rest.IndexOf('.');
                return dot > 0 && IsDigits(rest[..dot]) && rest[(dot + 1)..] is "1" or "2" or "4" or "8";
            default:
                return false;
        }
    }

    private static bool IsDigits(string s)
    {
        if (s.Length == 0 || s.Length > 3) return false;
        foreach (char c in s) if (c is < '0' or > '9') return false;
        return true;
    }

    private static bool IsHex(string s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// The GUID a Linux input device has in mapping lines, from its bus, vendor, product and version numbers
    /// (each written as two bytes, low byte first, each followed by two zero bytes); a device without vendor
    /// and product numbers has the first twelve bytes of its name after the bus.
    /// </summary>
    public static string LinuxGuid(int bus, int vendor, int product, int version, string name)
    {
        var sb = new StringBuilder(32);
        void Word(int v) => sb.Append((v & 0xff).ToString("x2", CultureInfo.InvariantCulture)).Append(((v >> 8) & 0xff).ToString("x2", CultureInfo.InvariantCulture));
        if (vendor != 0 && product != 0 && version != 0)
        {
            Word(bus); sb.Append("0000");
            Word(vendor); sb.Append("0000");
            Word(product); sb.Append("0000");
            Word(version); sb.Append("0000");
        }
        else
        {
            Word(bus); sb.Append("0000");
            var bytes = Encoding.UTF8.GetBytes(name);
            for (int i = 0; i < 12; i++) sb.Append((i < bytes.Length ? bytes[i] : 0).ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
