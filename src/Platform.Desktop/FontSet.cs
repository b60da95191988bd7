using System.Diagnostics;
using Raylib_cs;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// The UI font: a TrueType font found through fontconfig, or without it in the standard font folders,
/// rasterised at a few sizes (each label uses the nearest size at or above its own, scaled down, filtered);
/// the backend's built-in font when none is found.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 20, 34, 56, 96 };
    private readonly List<Font> fonts = new();
    private readonly bool builtIn;

    /// <summary>The file the font came from (empty for the built-in font).</summary>
    public string FilePath { get; } = "";

    public FontSet(Log log, string family = "DejaVu Sans:bold")
    {
        var path = FindFontFile(family, log) ?? FindInFolders(StandardFolders(Environment.GetEnvironmentVariable));
        if (path != null) log.Info($"UI font: {path}");
        if (path != null)
        {
            var codepoints = Codepoints();
            fixed (int* cp = codepoints)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* p = bytes)
                {
                    foreach (int size in Sizes)
                    {
                        var f = Raylib.LoadFontEx((sbyte*)p, size, cp, codepoints.Length);
                        if (f.GlyphCount <= 0 || f.Texture.Id == 0 || f.Texture.Id == Raylib.GetFontDefault().Texture.Id) continue;
                        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                        fonts.Add(f);
                    }
                }
            }
            if (fonts.Count > 0) FilePath = path;
            else log.Warning($"The font {path} could not be loaded; text uses the built-in font.");
        }
        if (fonts.Count == 0)
        {
            builtIn = true;
            fonts.Add(Raylib.GetFontDefault());
        }
    }

    /// <summary>The loaded font best suited to text of that pixel height.</summary>
    public Font For(float pixelHeight)
    {
        for (int i = 0; i < fonts.Count; i++)
            if (fonts[i].BaseSize >= pixelHeight * 0.92f) return fonts[i];
        return fonts[^1];
    }

    /// <summary>The loaded sizes one by one, smallest first (none past the last).</summary>
    public Font? At(int index) => index >= 0 && index < fonts.Count && !builtIn ? fonts[index] : null;

    public bool IsBuiltIn => builtIn;

    /// <summary>The largest font file that is loaded; the system's text fonts are a few megabytes at most.</summary>
    public const long MaximumFontBytes = 64L << 20;

    /// <summary>Asks fontconfig for the file of a font family; null when fontconfig or the font is missing.</summary>
    public static string? FindFontFile(string family, Log? log = null)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                log?.Warning("fontconfig did not answer in time; the font is looked for in the font folders.");
                return null;
            }
            var file = output.Result.Trim();
            // Read like every other file: only a regular file, and only up to a size a font can have.
            if (file.Length == 0 || OutsideFile.KindOf(file) != FileKind.Regular || new FileInfo(file).Length > MaximumFontBytes) return null;
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            log?.Info($"fontconfig is not available ({e.Message}); the font is looked for in the font folders.");
            return null;
        }
    }

    // Bold sans faces common on desktops, best first; then any bold sans, any sans, any face at all.
    private static readonly string[] Preferred =
    {
        "dejavusans-bold.ttf", "liberationsans-bold.ttf", "notosans-bold.ttf", "opensans-bold.ttf", "freesansbold.ttf",
        "ubuntu-b.ttf", "cantarell-bold.otf", "roboto-bold.ttf", "arialbd.ttf", "dejavusans.ttf",
    };

    private const int MaximumFilesLooked = 50_000;

    /// <summary>
    /// The folders fonts are installed in (the XDG base directories): the user's own
    /// (<c>$XDG_DATA_HOME/fonts</c>, <c>~/.fonts</c>), then <c>fonts</c> under each of <c>$XDG_DATA_DIRS</c>.
    /// </summary>
    internal static List<string> StandardFolders(Func<string, string?> environment)
    {
        var home = environment("HOME");
        var list = new List<string>();
        var dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) && !string.IsNullOrEmpty(home)) dataHome = Path.Combine(home, ".local", "share");
        if (!string.IsNullOrEmpty(dataHome)) list.Add(Path.Combine(dataHome, "fonts"));
        if (!string.IsNullOrEmpty(home)) list.Add(Path.Combine(home, ".fonts"));
        var dirs = environment("XDG_DATA_DIRS");
        foreach (var d in (string.IsNullOrEmpty(dirs) ? "/usr/local/share:/usr/share" : dirs).Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Path.IsPathRooted(d)) list.Add(Path.Combine(d, "fonts"));
        return list;
    }

    /// <summary>
    /// The best font file in the folders (searched with their subfolders): the first of <see cref="Preferred"/>
    /// found, else a bold sans face, else a sans face, else any TrueType or OpenType file; null when there is none.
    /// </summary>
    internal static string? FindInFolders(IEnumerable<string> folders)
    {
        string? best = null;
        int bestRank = int.MaxValue, looked = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6, AttributesToSkip = 0 };
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", options))
                {
                    if (++looked > MaximumFilesLooked) return best;
                    var name = Path.GetFileName(file).ToLowerInvariant();
                    if (!name.EndsWith(".ttf", StringComparison.Ordinal) && !name.EndsWith(".otf", StringComparison.Ordinal)) continue;
                    int rank = Array.IndexOf(Preferred, name);
                    if (rank < 0)
                    {
                        bool sans = name.Contains("sans", StringComparison.Ordinal) && !name.Contains("mono", StringComparison.Ordinal);
                        bool bold = name.Contains("bold", StringComparison.Ordinal) && !name.Contains("italic", StringComparison.Ordinal) &&
                                    !name.Contains("oblique", StringComparison.Ordinal);
                        rank = Preferred.Length + (sans && bold ? 0 : sans ? 1 : 2);
                    }
                    if (rank < bestRank || (rank == bestRank && string.CompareOrdinal(file, best) < 0))
                    {
                        best = file;
                        bestRank = rank;
                    }
                    if (rank == 0) return best;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return best;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (char c in "•–—‘’“”…€™←→↑↓★☆✓✗×") list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (!builtIn)
            foreach (var f in fonts) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
