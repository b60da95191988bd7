using System.Globalization;
using System.Text;
using Raylib_cs;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// The controller mappings the window library gets at start-up, beyond its own built-in list: the lines of
/// <c>gamecontrollerdb.txt</c> in the config folder, then those of the <c>SDL_GAMECONTROLLERCONFIG</c>
/// variable (which win for a GUID both name). It also tells whether a device that appears has a mapping
/// (on Linux, from the device's numbers in /sys): one without is not a controller the game can read.
/// </summary>
internal sealed class ControllerSetup
{
    public const string FileName = "gamecontrollerdb.txt";
    public const string Variable = "SDL_GAMECONTROLLERCONFIG";
    public const int MaximumFileBytes = 4 << 20;
    private const int ShownProblems = 20;

    private readonly ControllerMappings mappings = new();
    private HashSet<string>? builtIn;

    public ControllerMappings Mappings => mappings;

    /// <summary>Reads the file and the variable, logs what came of them and hands the mappings to the window library.</summary>
    public static ControllerSetup Load(string configDirectory, Func<string, string?> environment, Log log)
    {
        var setup = new ControllerSetup();
        var m = setup.mappings;
        string platform = ControllerMappings.ThisPlatform;
        var parts = new List<string>();
        if (!string.IsNullOrEmpty(configDirectory))
        {
            var path = Path.Combine(configDirectory, FileName);
            if (OutsideFile.TryReadText(path, MaximumFileBytes, out var text, out var problem, out bool missing))
                parts.Add($"{m.Add(text, FileName, platform).ToString(CultureInfo.InvariantCulture)} from {OutsideText.Show(path)}");
            else if (!missing) log.Warning($"Controller mappings {OutsideText.Show(path)} cannot be read ({problem}).");
        }
        if (environment(Variable) is { Length: > 0 } variable)
            parts.Add($"{m.Add(variable, Variable, platform).ToString(CultureInfo.InvariantCulture)} from {Variable}");
        for (int i = 0; i < m.Problems.Count && i < ShownProblems; i++)
            log.Warning("Controller mapping skipped: " + m.Problems[i]);
        if (m.Problems.Count > ShownProblems)
            log.Warning($"... and {(m.Problems.Count - ShownProblems).ToString(CultureInfo.InvariantCulture)} more controller mapping lines skipped.");
        if (parts.Count == 0) return setup;
        if (m.Mappings.Count > 0 && Raylib.SetGamepadMappings(m.ToText()) == 0)
            log.Warning("The window library refused the controller mappings.");
        log.Info($"Controller mappings: {string.Join(", ", parts)} (for {platform}; " +
                 $"{m.OtherPlatforms.ToString(CultureInfo.InvariantCulture)} for other systems passed over).");
        return setup;
    }

    /// <summary>
    /// Whether a device of that name has a mapping: true or false, with its GUID, where the device can be
    /// found by name; null where it cannot (then it is taken to have one, as before).
    /// </summary>
    public bool? HasMapping(string deviceName, out string guid)
    {
        guid = "";
        if (!OperatingSystem.IsLinux() || FindLinuxGuid(deviceName) is not string g) return null;
        guid = g;
        if (mappings.Has(g)) return true;
        builtIn ??= BuiltInGuids();
        // Without the library's own list to look in, nothing can be said.
        return builtIn.Count == 0 ? null : builtIn.Contains(g);
    }

    /// <summary>The GUID of the first input device in /sys with that name.</summary>
    private static string? FindLinuxGuid(string name)
    {
        try
        {
            const string root = "/sys/class/input";
            if (!Directory.Exists(root)) return null;
            foreach (var dir in Directory.EnumerateDirectories(root, "event*"))
            {
                var device = Path.Combine(dir, "device");
                if (!OutsideFile.TryReadText(Path.Combine(device, "name"), 8192, out var n, out _, out _) || n.Trim() != name) continue;
                int Id(string what) =>
                    OutsideFile.TryReadText(Path.Combine(device, "id", what), 8192, out var t, out _, out _) &&
                    int.TryParse(t.Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v) ? v : 0;
                return ControllerMappings.LinuxGuid(Id("bustype"), Id("vendor"), Id("product"), Id("version"), name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// The GUIDs of the window library's built-in mappings for this system: their lines are text in the loaded
    /// library, each ending in this system's platform field.
    /// </summary>
    private static HashSet<string> BuiltInGuids()
    {
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            string? library = null;
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int at = line.IndexOf('/');
                if (at >= 0 && line.Contains("libraylib", StringComparison.Ordinal)) { library = line[at..]; break; }
            }
            if (library is null) return set;
            var bytes = File.ReadAllBytes(library);
            var marker = Encoding.ASCII.GetBytes(",platform:" + ControllerMappings.ThisPlatform + ",");
            var span = bytes.AsSpan();
            for (int from = 0; ;)
            {
                int hit = span[from..].IndexOf(marker);
                if (hit < 0) break;
                int end = from + hit;
                int start = span[..end].LastIndexOf((byte)0) + 1;
                if (end - start > 33 && span[start + 32] == (byte)',')
                {
                    var guid = Encoding.ASCII.GetString(span.Slice(start, 32));
                    if (guid.All(char.IsAsciiHexDigit)) set.Add(guid);
                }
                from = end + marker.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return set;
    }
}
