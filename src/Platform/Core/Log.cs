namespace RidgeHaul.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Plain log lines to standard error and, when a file is attached, to the log file. Tests can capture the
/// lines; the error count goes into run reports.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private TextWriter? file;
    private List<string>? captured;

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

    /// <summary>Appends lines to a log file from now on; a file that cannot be opened leaves logging on standard error.</summary>
    public void AttachFile(string path)
    {
        var kind = OutsideFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            // Opening a named pipe to write would wait for a reader before the first frame.
            Warning($"Log file {OutsideText.Show(path)} {OutsideFile.Describe(kind)}, not a regular file; logging to standard error only.");
            return;
        }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (gate) file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Log file {OutsideText.Show(path)} cannot be written ({e.Message}); logging to standard error only.");
        }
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
        lock (gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            captured?.Add(text);
            if (WriteToStandardError) Console.Error.WriteLine(text);
            try { file?.WriteLine(text); } catch (IOException) { file = null; }
        }
        LineWritten?.Invoke(level, line);
    }

    public void Dispose()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}
