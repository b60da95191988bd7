using System.Globalization;
using System.Text;

namespace RidgeHaul.Platform;

/// <summary>When the truck's on-screen driving controls are shown.</summary>
public enum OnScreenControls
{
    /// <summary>Shown while the pointer drives, hidden while the keyboard or a controller does.</summary>
    Automatic,
    Always,
    Never,
}

/// <summary>
/// The player's options: video (window mode and size, vsync, the frame cap, the frames counter), sound
/// (master, effects and engine volumes) and controls (the bindings, the on-screen driving controls). The
/// options screen changes them, the desktop host applies the video ones, the audio system the volumes.
/// They are kept in <see cref="FileName"/> in the config folder; the window's mode and size stay in the
/// window settings beside it. Every change bumps <see cref="Version"/>.
/// </summary>
public sealed class GameOptions
{
    public const string FileName = "options.cfg";
    public const string Header = "# RidgeHaul options";

    /// <summary>An options file is a few kilobytes; anything past this is not one.</summary>
    public const int MaximumFileBytes = 64 * 1024;

    /// <summary>The frame caps offered, in the order the options screen steps through them; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    /// <summary>The window sizes offered (the display may allow fewer).</summary>
    public static readonly (int W, int H)[] WindowSizes = { (960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    private bool vsync = true, showFps, fullscreen, msaa, ghost = true;
    private int? frameCap;
    private int menuFrameRate = DefaultMenuFrameRate;
    private int width = 1280, height = 720;
    private float master = 1f, effects = 1f, engineVolume = 0.8f;
    private OnScreenControls driveControls = OnScreenControls.Automatic;

    public GameOptions(InputBindings bindings) => Bindings = bindings;

    public InputBindings Bindings { get; }

    /// <summary>The config folder the options are kept in (none: they last for the run only).</summary>
    public string? Directory { get; set; }

    /// <summary>Grows with every change of a value (the bindings count their own changes).</summary>
    public int Version { get; private set; }

    /// <summary>The display's refresh rate in hertz, as the host found it (0 when unknown or headless).</summary>
    public int DisplayRefreshRate { get; set; }

    /// <summary>The largest window the display allows, set by the host (0 when unknown).</summary>
    public (int W, int H) DisplaySize { get; set; }

    public bool VSync { get => vsync; set => Set(ref vsync, value); }
    public bool ShowFps { get => showFps; set => Set(ref showFps, value); }

    /// <summary>Whether a see-through truck drives the best run of a level beside the player (on by default).</summary>
    public bool Ghost { get => ghost; set => Set(ref ghost, value); }
    public bool Fullscreen { get => fullscreen; set => Set(ref fullscreen, value); }

    /// <summary>
    /// Smoothed edges (four samples a pixel); offered only where the renderer can apply it (<see cref="MsaaSupported"/>),
    /// and taken from the next frame.
    /// </summary>
    public bool Msaa { get => msaa; set => Set(ref msaa, value); }

    /// <summary>Set by the renderer when it can draw with smoothed edges.</summary>
    public bool MsaaSupported { get; set; }

    public int WindowWidth => width;
    public int WindowHeight => height;

    public void SetWindowSize(int w, int h)
    {
        if (w == width && h == height) return;
        width = w;
        height = h;
        Version++;
    }

    /// <summary>The chosen cap in frames per second, 0 for none; null follows the display (60 when unknown).</summary>
    public int? FrameCap
    {
        get => frameCap;
        set
        {
            if (frameCap == value) return;
            frameCap = value;
            Version++;
        }
    }

    /// <summary>The cap in force: the chosen one, else the display's refresh rate, else 60; 0 means none.</summary>
    public int EffectiveFrameCap => frameCap ?? (DisplayRefreshRate is > 0 and < 1000 ? DisplayRefreshRate : 60);

    /// <summary>The next offered cap after the one in force (for a button that steps through them).</summary>
    public int NextFrameCap()
    {
        int now = EffectiveFrameCap;
        if (now == 0) return FrameCaps[0];
        foreach (var c in FrameCaps)
            if (c > now) return c;
        return 0;
    }

    /// <summary>Menus, pause, loading and the splash draw at this rate by default: their picture hardly changes.</summary>
    public const int DefaultMenuFrameRate = 30;

    /// <summary>A window without the focus draws at most this many frames a second.</summary>
    public const int UnfocusedFrameRate = 10;

    /// <summary>
    /// The frame rate of menus, pause, loading and the splash: <see cref="DefaultMenuFrameRate"/>, or 0 for the same
    /// cap as in play.
    /// </summary>
    public int MenuFrameRate
    {
        get => menuFrameRate;
        set => Set(ref menuFrameRate, value == 0 ? 0 : DefaultMenuFrameRate);
    }

    /// <summary>
    /// The cap in force for a frame (0: none): in play the frame cap; in menus the menu rate, unless the frame cap is
    /// lower or the menus run as in play; without the focus at most <see cref="UnfocusedFrameRate"/>.
    /// </summary>
    public int CapFor(bool inPlay, bool focused)
    {
        int cap = EffectiveFrameCap;
        if (!inPlay && menuFrameRate > 0) cap = Lowest(cap, menuFrameRate);
        if (!focused) cap = Lowest(cap, UnfocusedFrameRate);
        return cap;
    }

    private static int Lowest(int cap, int limit) => cap <= 0 ? limit : Math.Min(cap, limit);

    public float MasterVolume { get => master; set => Set(ref master, Math.Clamp(value, 0f, 1f)); }
    public float EffectsVolume { get => effects; set => Set(ref effects, Math.Clamp(value, 0f, 1f)); }
    public float EngineVolume { get => engineVolume; set => Set(ref engineVolume, Math.Clamp(value, 0f, 1f)); }

    public OnScreenControls DriveControls { get => driveControls; set => Set(ref driveControls, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }

    /// <summary>Whether the on-screen driving controls are to be shown now, for the device used last.</summary>
    public bool DriveControlsShown(InputDevice lastUsed) => driveControls switch
    {
        OnScreenControls.Always => true,
        OnScreenControls.Never => false,
        _ => lastUsed == InputDevice.Pointer,
    };

    /// <summary>Everything back to the defaults (the bindings too), keeping the window as it is.</summary>
    public void ResetToDefaults()
    {
        vsync = true;
        showFps = false;
        msaa = false;
        ghost = true;
        frameCap = null;
        menuFrameRate = DefaultMenuFrameRate;
        master = effects = 1f;
        engineVolume = 0.8f;
        driveControls = OnScreenControls.Automatic;
        Bindings.ResetToDefaults();
        Version++;
    }

    // ---- the file ---------------------------------------------------------------------------------

    /// <summary>The file's text: a header, one value a line, then two lines for each action's bindings.</summary>
    public string ToText()
    {
        var b = new StringBuilder();
        b.Append(Header).Append('\n');
        b.Append("vsync=").Append(vsync ? '1' : '0').Append('\n');
        b.Append("framecap=").Append(frameCap is int c ? (c == 0 ? "unlimited" : c.ToString(CultureInfo.InvariantCulture)) : "display").Append('\n');
        b.Append("menufps=").Append(menuFrameRate == 0 ? "play" : menuFrameRate.ToString(CultureInfo.InvariantCulture)).Append('\n');
        b.Append("fps=").Append(showFps ? '1' : '0').Append('\n');
        b.Append("msaa=").Append(msaa ? '1' : '0').Append('\n');
        b.Append("ghost=").Append(ghost ? '1' : '0').Append('\n');
        b.Append("master=").Append(Percent(master)).Append('\n');
        b.Append("effects=").Append(Percent(effects)).Append('\n');
        b.Append("engine=").Append(Percent(engineVolume)).Append('\n');
        b.Append("drivecontrols=").Append(driveControls.ToString().ToLowerInvariant()).Append('\n');
        for (var a = (GameAction)0; a < GameAction.Count; a++)
        {
            b.Append("key.").Append(a).Append('=').Append(Bindings.KeysText(a)).Append('\n');
            b.Append("pad.").Append(a).Append('=').Append(Bindings.PadsText(a)).Append('\n');
        }
        return b.ToString();
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the options from the folder. A missing file gives the defaults quietly. Comment lines (#) and blank
    /// lines may stand anywhere and the header line is not needed: a file is taken as options when it has the
    /// header or most of its other lines are settings this game knows. One that is not an options file at all is
    /// moved aside (<c>options.cfg.bad-1</c>, ...) with one log line; each bad value or binding gives one log
    /// line (the first <see cref="FileWarnings.Cap"/>, then a count) and keeps its default. Bindings that clash
    /// with one read before them are dropped the same way.
    /// </summary>
    public void Load(string? directory, Log log)
    {
        if (string.IsNullOrEmpty(directory)) return;
        var path = Path.Combine(directory, FileName);
        if (!OutsideFile.TryReadText(path, MaximumFileBytes, out var text, out var problem, out bool missing))
        {
            if (!missing) log.Warning($"The options {OutsideText.Show(path)} cannot be read ({problem}); using the defaults.");
            return;
        }
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (!LooksLikeOptions(lines))
        {
            MoveAside(path, log, "is not an options file (most of its lines are not settings)");
            return;
        }
        LoadLines(lines, path, log);
        Version++;
    }

    /// <summary>True when the lines carry the header, or at least half of the setting lines name a known setting.</summary>
    internal static bool LooksLikeOptions(string[] lines)
    {
        int settings = 0, known = 0;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line == Header) return true;
            if (line.Length == 0 || line[0] == '#') continue;
            settings++;
            int eq = line.IndexOf('=');
            if (eq > 0 && IsKnownName(line[..eq].Trim()) && !HasControl(line)) known++;
        }
        return known * 2 >= settings;
    }

    private static bool IsKnownName(string name)
    {
        switch (name)
        {
            case "vsync":
            case "fps":
            case "msaa":
            case "ghost":
            case "framecap":
            case "master":
            case "effects":
            case "engine":
            case "drivecontrols":
                return true;
        }
        if (!name.StartsWith("key.", StringComparison.Ordinal) && !name.StartsWith("pad.", StringComparison.Ordinal)) return false;
        return Enum.TryParse<GameAction>(name[4..], ignoreCase: false, out var a) && Enum.IsDefined(a) && a != GameAction.Count;
    }

    private static bool HasControl(string s)
    {
        foreach (char c in s) if (c < ' ' && c != '\t') return true;
        return false;
    }

    private static void MoveAside(string path, Log log, string why)
    {
        if (AtomicFile.TryMoveAside(path, out var aside, out var problem))
            log.Warning($"The options {OutsideText.Show(path)} {why}; it was moved to {OutsideText.Show(aside)} and the defaults are used.");
        else
            log.Warning($"The options {OutsideText.Show(path)} {why} and cannot be moved aside ({problem}); the defaults are used.");
    }

    /// <summary>Reads the settings lines; the header, comments and blank lines are passed over (tests give lines directly).</summary>
    internal void LoadLines(string[] lines, string source, Log log)
    {
        var read = new InputBindings();
        var warnings = new FileWarnings(log, "The options " + source);
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            string where = $"{source} line {(n + 1).ToString(CultureInfo.InvariantCulture)}";
            if (eq <= 0)
            {
                warnings.Warning($"{where}: '{Clip(line)}' is not a setting (name=value); it is ignored.");
                continue;
            }
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (!ReadValue(key, value, read, out string? problem))
                warnings.Warning($"{where}: {problem}");
        }
        // Bindings that clash with another action heard at the same time: the later one is dropped.
        for (var a = (GameAction)0; a < GameAction.Count; a++)
            for (int s = 0; s < InputBindings.Slots; s++)
            {
                var k = read.GetKey(a, s);
                if (read.KeyConflict(a, s, k) is GameAction other && (other < a || (other == a)))
                {
                    warnings.Warning($"{source}: {InputBindings.KeyName(k)} is bound to both {InputBindings.ActionName(other)} and {InputBindings.ActionName(a)}; {InputBindings.ActionName(a)} loses it.");
                    read.SetRaw(a, s, Key.None);
                }
                var p = read.GetPad(a, s);
                if (read.PadConflict(a, s, p) is GameAction otherPad && (otherPad < a || otherPad == a))
                {
                    warnings.Warning($"{source}: {InputBindings.PadName(p)} is bound to both {InputBindings.ActionName(otherPad)} and {InputBindings.ActionName(a)}; {InputBindings.ActionName(a)} loses it.");
                    read.SetRaw(a, s, PadControl.None);
                }
            }
        Bindings.CopyFrom(read);
        warnings.Finish();
    }

    private static string Clip(string s) => OutsideText.Show(s, 60);

    private bool ReadValue(string key, string value, InputBindings read, out string? problem)
    {
        problem = null;
        switch (key)
        {
            case "vsync": return Flag(value, ref vsync, key, out problem);
            case "fps": return Flag(value, ref showFps, key, out problem);
            case "msaa": return Flag(value, ref msaa, key, out problem);
            case "ghost": return Flag(value, ref ghost, key, out problem);
            case "framecap":
                if (value == "display") { frameCap = null; return true; }
                if (value == "unlimited") { frameCap = 0; return true; }
                if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int cap) && Array.IndexOf(FrameCaps, cap) >= 0)
                {
                    frameCap = cap;
                    return true;
                }
                problem = $"'{Clip(value)}' is not a frame cap (30, 60, 120, 144, unlimited or display); the display's rate is used.";
                frameCap = null;
                return false;
            case "menufps":
                if (value == "play") { menuFrameRate = 0; return true; }
                if (value == "30") { menuFrameRate = DefaultMenuFrameRate; return true; }
                problem = $"'{Clip(value)}' is not a menu frame rate (30 or play); 30 is used.";
                menuFrameRate = DefaultMenuFrameRate;
                return false;
            case "master": return Volume(value, ref master, key, 1f, out problem);
            case "effects": return Volume(value, ref effects, key, 1f, out problem);
            case "engine": return Volume(value, ref engineVolume, key, 0.8f, out problem);
            case "drivecontrols":
                if (Enum.TryParse<OnScreenControls>(value, ignoreCase: true, out var dc) && Enum.IsDefined(dc) && !char.IsDigit(value[0]))
                {
                    driveControls = dc;
                    return true;
                }
                problem = $"'{Clip(value)}' is not a way to show the on-screen controls (automatic, always, never); automatic is used.";
                driveControls = OnScreenControls.Automatic;
                return false;
        }
        bool isKey = key.StartsWith("key.", StringComparison.Ordinal);
        bool isPad = key.StartsWith("pad.", StringComparison.Ordinal);
        if (!isKey && !isPad)
        {
            problem = $"there is no setting '{Clip(key)}'; it is ignored.";
            return false;
        }
        var actionName = key[4..];
        if (!Enum.TryParse<GameAction>(actionName, ignoreCase: false, out var action) || !Enum.IsDefined(action) || action == GameAction.Count || char.IsDigit(actionName.FirstOrDefault()))
        {
            problem = $"there is no action '{Clip(actionName)}' to bind; the line is ignored.";
            return false;
        }
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var bad = new List<string>();
        for (int s = 0; s < InputBindings.Slots; s++)
        {
            string? name = s < parts.Length ? parts[s] : "None";
            if (isKey)
            {
                if (InputBindings.TryParseKey(name, out var k) && !InputBindings.IsReserved(k, action)) read.SetRaw(action, s, k);
                else bad.Add(name);
            }
            else
            {
                if (InputBindings.TryParsePad(name, out var p)) read.SetRaw(action, s, p);
                else bad.Add(name);
            }
        }
        if (parts.Length > InputBindings.Slots) bad.Add(string.Join(' ', parts[InputBindings.Slots..]));
        if (bad.Count == 0) return true;
        string what = isKey ? "key" : "controller input";
        string def = isKey
            ? InputBindings.KeyName(InputBindings.DefaultKey(action, 0))
            : InputBindings.PadName(InputBindings.DefaultPad(action, 0));
        problem = $"no {what} is called '{Clip(string.Join(' ', bad))}' (or it is kept for the game); {InputBindings.ActionName(action)} keeps its default ({def}) there.";
        return false;
    }

    private static bool Flag(string value, ref bool field, string key, out string? problem)
    {
        problem = null;
        if (value is "0" or "1")
        {
            field = value == "1";
            return true;
        }
        problem = $"'{Clip(value)}' is not 0 or 1 for {key}; it stays {(field ? "on" : "off")}.";
        return false;
    }

    private static bool Volume(string value, ref float field, string key, float fallback, out string? problem)
    {
        problem = null;
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int pct) && pct <= 100)
        {
            field = pct / 100f;
            return true;
        }
        field = fallback;
        problem = $"'{Clip(value)}' is not a volume from 0 to 100 for {key}; {Percent(fallback)} is used.";
        return false;
    }

    /// <summary>
    /// Writes the options through <see cref="AtomicFile"/>: a new temporary file, flushed to disk, renamed over
    /// the old one; anything but a file in its place is left as it is. A failure is one log line; the game goes
    /// on with the options in memory.
    /// </summary>
    public bool Save(string? directory, Log log)
    {
        if (string.IsNullOrEmpty(directory)) return false;
        var path = Path.Combine(directory, FileName);
        try
        {
            System.IO.Directory.CreateDirectory(directory);
            AtomicFile.Write(path, new UTF8Encoding(false).GetBytes(ToText()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The options {OutsideText.Show(path)} cannot be written ({OutsideText.Show(e.Message)}); they last until the game ends.");
            return false;
        }
    }
}
