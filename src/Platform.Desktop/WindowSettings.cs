using System.Globalization;

namespace RidgeHaul.Platform.Desktop;

/// <summary>The window's size and mode, remembered between runs in a small "key=value" file.</summary>
public sealed class WindowSettings
{
    public const string FileName = "window.cfg";
    public const int MinimumSide = 320;
    public const int MaximumSide = 16384;
    public const int MaximumFileBytes = 4 << 10;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }

    /// <summary>Reads the file in a folder; a missing or unreadable file, or a bad line, gives the defaults for what it lacks.</summary>
    public static WindowSettings Load(string directory, Log? log = null)
    {
        var s = new WindowSettings();
        if (string.IsNullOrEmpty(directory)) return s;
        var path = Path.Combine(directory, FileName);
        // Only a small regular file is read: a named pipe would hold the window before it opens.
        if (!OutsideFile.TryReadText(path, MaximumFileBytes, out var text, out var problem, out bool missing))
        {
            if (!missing) log?.Warning($"Window settings {path} cannot be read ({problem}); using the defaults.");
            return s;
        }
        var lines = text.Split('\n');
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) continue;
            switch (key)
            {
                case "width" when n >= MinimumSide && n <= MaximumSide: s.Width = n; break;
                case "height" when n >= MinimumSide && n <= MaximumSide: s.Height = n; break;
                case "fullscreen" when n is 0 or 1: s.Fullscreen = n == 1; break;
            }
        }
        return s;
    }

    /// <summary>Writes the file through <see cref="AtomicFile"/>; failures (a folder in its place) are logged, not thrown.</summary>
    public bool Save(string directory, Log? log = null)
    {
        if (string.IsNullOrEmpty(directory)) return false;
        var path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
                $"# RidgeHaul window\nwidth={Width}\nheight={Height}\nfullscreen={(Fullscreen ? 1 : 0)}\n")));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Window settings {OutsideText.Show(path)} cannot be written ({OutsideText.Show(e.Message)}).");
            return false;
        }
    }
}
