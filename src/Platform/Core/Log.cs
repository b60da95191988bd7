using System.Globalization;
using System.Text;

namespace RidgeHaul.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Plain log lines to standard error and, when a file is attached, to the log file. In the file each line
/// starts with its time (UTC) and each run with a header line; the file is moved to "NAME.1" whenever it
/// passes <see cref="RotateBytes"/>, at start-up or during the run. A line that a caller writes every frame
/// (<see cref="Repeating(string, string)"/>) is written once, and a count follows when it stops. Tests can
/// capture the lines; the error count goes into run reports.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>A log file larger than this is moved to NAME.1 and started anew.</summary>
    public const long RotateBytes = 1 << 20;

    private readonly object gate = new();
    private readonly Func<DateTime> clock;
    private TextWriter? file;
    private string? filePath;
    private string? header;
    private long fileBytes;
    private bool rotateFailed;
    private List<string>? captured;
    // Each line's time, formatted into this buffer without allocating.
    private readonly char[] stamp = new char[32];

    public Log() : this(static () => DateTime.UtcNow) { }

    /// <summary>A log whose lines are stamped with the given clock's time (UTC).</summary>
    public Log(Func<DateTime> clock) => this.clock = clock;

    public bool WriteToStandardError { get; set; } = true;

    /// <summary>Lines logged at error level.</summary>
    public int ErrorCount { get; private set; }

    public event Action<LogLevel, string>? LineWritten;

    /// <summary>Keeps every line in memory from now on (tests).</summary>
    public IReadOnlyList<string> Capture()
    {
        lock (gate) return captured ??= new List<string>();
    }

    public IReadOnlyList<string> Lines => (IReadOnlyList<string>?)captured ?? Array.Empty<string>();

    /// <summary>
    /// Appends lines to a log file from now on, after <paramref name="runHeader"/> (one line, when given; it is
    /// written again at the top of the file after a rotation). A file past <see cref="RotateBytes"/> is rotated
    /// first. A file that cannot be opened leaves logging on standard error.
    /// </summary>
    public void AttachFile(string path, string? runHeader = null)
    {
        var kind = OutsideFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            // Opening a named pipe to write would wait for a reader before the first frame.
            Warning($"Log file {OutsideText.Show(path)} {OutsideFile.Describe(kind)}, not a regular file; logging to standard error only.");
            return;
        }
        string? problem;
        lock (gate)
        {
            header = runHeader is null ? null : OutsideText.Escape(runHeader);
            filePath = path;
            problem = RotateIfLarge(path);
            if (problem is null) problem = Open(path, continued: false);
        }
        if (problem != null) Warning(problem);
    }

    public void Info(string line) => Write(LogLevel.Info, line);
    public void Warning(string line) => Write(LogLevel.Warning, line);
    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        // One line each, whatever a message quoted: a control character never reaches the terminal or the file raw.
        line = OutsideText.Escape(line);
        string text = level switch
        {
            LogLevel.Warning => "warning: " + line,
            LogLevel.Error => "error: " + line,
            _ => line,
        };
        string? problem;
        lock (gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            captured?.Add(text);
            if (WriteToStandardError) Console.Error.WriteLine(text);
            problem = ToFile(text);
        }
        LineWritten?.Invoke(level, line);
        if (problem != null) Warning(problem);
    }

    // ---- lines repeated every frame ---------------------------------------------------------------

    private sealed class Fold
    {
        public string Key = "";
        public string First = "";
        public string Last = "";
        public int Repeats;
        public bool Seen;
        public float LastValue = float.NaN;
    }

    private readonly List<Fold> folds = new(4);

    /// <summary>
    /// An info line that its caller may write every frame (under one <paramref name="key"/>): the first is
    /// written; while the key comes again frame after frame it is only counted, and when a frame passes
    /// without it one line tells how many times it was repeated (and the last text, when that differed).
    /// Needs <see cref="EndFrame"/> at the end of each frame.
    /// </summary>
    public void Repeating(string key, string line)
    {
        var fold = FoldFor(key, out bool isNew);
        fold.Seen = true;
        if (isNew)
        {
            fold.First = fold.Last = line;
            Info(line);
        }
        else
        {
            fold.Repeats++;
            fold.Last = line;
        }
    }

    /// <summary>
    /// <see cref="Repeating(string, string)"/> for a number: it is formatted only when written, so a caller
    /// that logs it every frame allocates nothing while it is being counted.
    /// </summary>
    public void Repeating(string key, float value)
    {
        var fold = FoldFor(key, out bool isNew);
        fold.Seen = true;
        fold.LastValue = value;
        if (isNew)
        {
            fold.First = value.ToString(CultureInfo.InvariantCulture);
            fold.Last = fold.First;
            Info(fold.First);
        }
        else
        {
            fold.Repeats++;
            fold.Last = "";
        }
    }

    private Fold FoldFor(string key, out bool isNew)
    {
        lock (gate)
        {
            for (int i = 0; i < folds.Count; i++)
                if (ReferenceEquals(folds[i].Key, key) || folds[i].Key == key)
                {
                    isNew = false;
                    return folds[i];
                }
            var f = new Fold { Key = key };
            folds.Add(f);
            isNew = true;
            return f;
        }
    }

    /// <summary>Closes the repeated lines that did not come this frame (the engine calls it at each frame's end).</summary>
    public void EndFrame()
    {
        if (folds.Count == 0) return;
        for (int i = folds.Count - 1; i >= 0; i--)
        {
            Fold f;
            lock (gate)
            {
                f = folds[i];
                if (f.Seen)
                {
                    f.Seen = false;
                    continue;
                }
                folds.RemoveAt(i);
            }
            Close(f);
        }
    }

    private void Close(Fold f)
    {
        if (f.Repeats == 0) return;
        string last = f.Last.Length == 0 && !float.IsNaN(f.LastValue) ? f.LastValue.ToString(CultureInfo.InvariantCulture) : f.Last;
        string times = f.Repeats.ToString(CultureInfo.InvariantCulture) + (f.Repeats == 1 ? " time" : " times");
        Info(last == f.First ? $"{f.First} (repeated {times})" : $"{f.First} (repeated {times}, the last {last})");
    }

    /// <summary>Writes out what is still being counted (the end of a run).</summary>
    public void FlushRepeats()
    {
        while (true)
        {
            Fold f;
            lock (gate)
            {
                if (folds.Count == 0) return;
                f = folds[^1];
                folds.RemoveAt(folds.Count - 1);
            }
            Close(f);
        }
    }

    // ---- the file ----------------------------------------------------------------------------------

    /// <summary>Writes a line to the file with its time; null, or the one line that says why the file was given up.</summary>
    private string? ToFile(string text)
    {
        if (file is null) return null;
        try
        {
            file.Write(Stamp());
            file.Write(' ');
            file.WriteLine(text);
            fileBytes += 26 + Encoding.UTF8.GetByteCount(text);
            if (fileBytes > RotateBytes && filePath != null && !rotateFailed)
            {
                file.Dispose();
                file = null;
                var notRotated = RotateIfLarge(filePath);
                // Tried once: a log that cannot be moved grows on rather than losing its lines.
                if (notRotated != null) rotateFailed = true;
                return Open(filePath, continued: notRotated is null) ?? notRotated;
            }
            return null;
        }
        // A file-size limit (ulimit -f) shows as an argument out of range.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentOutOfRangeException)
        {
            // A full disk, a file-size limit: the game goes on, logging to the terminal only.
            try { file?.Dispose(); } catch (Exception again) when (again is IOException or ArgumentOutOfRangeException) { }
            file = null;
            return $"The log file {OutsideText.Show(filePath ?? "")} cannot be written any more ({OutsideText.Show(e.Message)}); logging to it stops.";
        }
    }

    private ReadOnlySpan<char> Stamp()
    {
        clock().TryFormat(stamp, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return stamp.AsSpan(0, n);
    }

    private string? RotateIfLarge(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RotateBytes) File.Move(path, path + ".1", overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The log {OutsideText.Show(path)} could not be rotated: {OutsideText.Show(e.Message)}";
        }
    }

    private string? Open(string path, bool continued)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            fileBytes = stream.Length;
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            if (header != null)
            {
                file.Write(Stamp());
                file.Write(' ');
                file.WriteLine(continued ? header + " (continued: the log passed 1 MiB and the earlier part is in " + System.IO.Path.GetFileName(path) + ".1)" : header);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            try { file?.Dispose(); } catch (Exception again) when (again is IOException or ArgumentOutOfRangeException) { }
            file = null;
            return $"Log file {OutsideText.Show(path)} cannot be written ({e.Message}); logging to standard error only.";
        }
    }

    public void Dispose()
    {
        FlushRepeats();
        lock (gate) { file?.Dispose(); file = null; }
    }
}
