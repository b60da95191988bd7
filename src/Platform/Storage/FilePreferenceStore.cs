using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace RidgeHaul.Platform;

/// <summary>
/// The saved progress: one small text file in the data directory, read once when the store is made and
/// rewritten whole when something changed (the engine asks at the end of every frame, and at quit).
/// Reads and writes go to memory first, so every read sees the last write at once.
/// <para>
/// The file is a header line with the format version, one <c>KEY=VALUE</c> line per key, and an end line with
/// the number of keys (a cut-off file has no end line, or the wrong count):
/// <code>
/// RidgeHaul progress 1
/// LEVEL=3
/// IS_FIRST_TIME=1
/// end 2
/// </code>
/// A save writes a temporary file next to it, flushes it to disk and renames it over the old file, which is
/// kept as the backup (<c>progress.txt.bak</c>). A file that cannot be read as saved progress is renamed
/// aside (<c>progress.txt.bad-1</c>, ...), never deleted; the backup is used when it is good, otherwise the
/// game starts with no saved progress. When the directory cannot be written, progress is kept in memory for
/// the run and the log says so once.
/// </para>
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IDisposable
{
    public const string DefaultFileName = "progress.txt";

    /// <summary>The format this version writes and the newest it reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>Anything larger is not a progress file.</summary>
    public const int MaximumFileBytes = 1 << 20;

    private const string HeaderPrefix = "RidgeHaul progress ";
    private const string EndPrefix = "end ";
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Log log;
    private bool saveFailing;
    private bool unsaved;
    private bool disposed;

    /// <summary>Opens (or starts) the saved progress in <paramref name="directory"/>.</summary>
    public FilePreferenceStore(string directory, Log log, string fileName = DefaultFileName)
    {
        this.log = log;
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, fileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        IsPersistent = true;
        Load();
    }

    /// <summary>The data directory.</summary>
    public string Directory { get; }

    /// <summary>The progress file.</summary>
    public string FilePath { get; }

    /// <summary>The previous good progress file.</summary>
    public string BackupPath { get; }

    private string TempPath { get; }

    /// <summary>False when progress is kept in memory only for this run (the file could not be read or moved aside).</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>Files written so far (tests check that a frame without changes writes nothing).</summary>
    public int SaveCount { get; private set; }

    /// <summary>True when values changed since the last successful save.</summary>
    public bool HasUnsavedChanges => Dirty || unsaved;

    public override void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        base.SetInt(key, value);
    }

    /// <summary>Saves when something changed since the last save; does nothing (and allocates nothing) otherwise.</summary>
    public override void FlushIfDirty()
    {
        if (!Dirty) return;
        Dirty = false;
        Save();
    }

    /// <summary>Saves now if anything is unsaved, retrying a save that failed before (quit and dispose).</summary>
    public void Flush()
    {
        if (!Dirty && !unsaved) return;
        Dirty = false;
        Save();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Flush();
    }

    // ---- saving -----------------------------------------------------------------------------

    private void Save()
    {
        if (!IsPersistent) return;
        try
        {
            WriteAtomically(Serialize(values));
            SaveCount++;
            unsaved = false;
            if (saveFailing)
            {
                saveFailing = false;
                log.Info($"Progress saved again in {Directory}.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Kept in memory; the next change (or quit) tries again. One line per failing stretch, not per frame.
            unsaved = true;
            TryDelete(TempPath);
            if (!saveFailing)
            {
                saveFailing = true;
                log.Error($"Cannot save progress in {Directory} ({e.Message}); progress is kept in memory for this run.");
            }
        }
    }

    private void WriteAtomically(byte[] content)
    {
        System.IO.Directory.CreateDirectory(Directory);
        // A folder (or a pipe) where the temporary file or the backup goes must not stop the save: it is moved
        // aside, never deleted; failing that, another temporary name is used and the old file is not kept.
        string temp = ClearWay(TempPath) ? TempPath : FreeTemporaryName();
        bool keepBackup = ClearWay(BackupPath);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        // The old file becomes the backup in the same step; the progress file is never missing.
        if (File.Exists(FilePath)) File.Replace(temp, FilePath, keepBackup ? BackupPath : null, ignoreMetadataErrors: true);
        else File.Move(temp, FilePath, overwrite: true);
        SyncDirectory(Directory);
    }

    private readonly HashSet<string> reportedInTheWay = new(StringComparer.Ordinal);

    /// <summary>True when nothing but a regular file (or nothing) sits at <paramref name="path"/>, after moving aside what did.</summary>
    private bool ClearWay(string path)
    {
        var kind = OutsideFile.KindOf(path);
        if (kind is FileKind.Missing or FileKind.Regular) return true;
        if (MoveAside(path, out var aside, out var problem))
        {
            log.Warning($"{path} {OutsideFile.Describe(kind)}, not a file, and was in the way of saving progress; moved it aside to {aside}.");
            return true;
        }
        if (reportedInTheWay.Add(path))
            log.Warning($"{path} {OutsideFile.Describe(kind)}, not a file, and cannot be moved aside ({problem}); saving progress without it.");
        return false;
    }

    private string FreeTemporaryName()
    {
        for (int n = 2; n < 100; n++)
        {
            var candidate = TempPath + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (OutsideFile.KindOf(candidate) is FileKind.Missing or FileKind.Regular) return candidate;
        }
        throw new IOException($"no free temporary name next to {FilePath}");
    }

    /// <summary>The file's bytes for a set of values, keys in ordinal order.</summary>
    internal static byte[] Serialize(IReadOnlyDictionary<string, int> values)
    {
        var text = new StringBuilder(64 + values.Count * 24);
        text.Append(HeaderPrefix).Append(FormatVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var pair in values)
        {
            AppendEscaped(text, pair.Key);
            text.Append('=').Append(pair.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        text.Append(EndPrefix).Append(values.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return Utf8.GetBytes(text.ToString());
    }

    // Keys may hold any character: '%', '=' and control characters are written as %XX.
    private static void AppendEscaped(StringBuilder text, string key)
    {
        foreach (char c in key)
        {
            if (c == '%' || c == '=' || c < ' ' || c == '\u007f')
                text.Append('%').Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else
                text.Append(c);
        }
    }

    // ---- loading ----------------------------------------------------------------------------

    /// <summary>What reading a progress file found.</summary>
    public enum ReadStatus { Missing, Good, Damaged, Unreadable }

    /// <summary>The outcome of reading one progress file: its values when good, what was wrong otherwise.</summary>
    /// <remarks><paramref name="NotAFile"/>: a folder, a named pipe or a device sits at the path (read as damaged).</remarks>
    public readonly record struct ReadResult(ReadStatus Status, Dictionary<string, int>? Values, string Problem, bool NotAFile = false)
    {
        /// <summary>What is wrong, for a log line: "is damaged (why)" or "is not a file (it is a named pipe)".</summary>
        public string Verdict => NotAFile ? $"is not a file ({Problem})" : $"is damaged ({Problem})";
    }

    private void Load()
    {
        // A save that was cut off before its rename; the progress file still holds the last good one.
        if (OutsideFile.KindOf(TempPath) == FileKind.Regular) TryDelete(TempPath);
        var main = Read(FilePath);
        switch (main.Status)
        {
            case ReadStatus.Good:
                Take(main.Values!);
                return;
            case ReadStatus.Unreadable:
                GoMemoryOnly($"Saved progress {FilePath} cannot be read ({main.Problem}); leaving it untouched and keeping progress in memory for this run.");
                return;
        }

        var message = new StringBuilder();
        if (main.Status == ReadStatus.Damaged)
        {
            if (!MoveAside(FilePath, out var aside, out var moveProblem))
            {
                GoMemoryOnly($"Saved progress {FilePath} {main.Verdict} and cannot be moved aside ({moveProblem}); leaving it untouched and keeping progress in memory for this run.");
                return;
            }
            message.Append($"Saved progress {FilePath} {main.Verdict}; moved it aside to {aside}");
        }

        var backup = Read(BackupPath);
        switch (backup.Status)
        {
            case ReadStatus.Good:
                Take(backup.Values!);
                Dirty = true; // write the progress file again from the backup at the next flush
                if (message.Length == 0) message.Append($"Saved progress {FilePath} is missing");
                message.Append($"; loaded the backup {BackupPath}.");
                break;
            case ReadStatus.Missing:
                if (message.Length == 0) return; // first run: nothing saved yet
                message.Append("; no backup, starting with no saved progress.");
                break;
            case ReadStatus.Damaged:
                if (message.Length == 0) message.Append($"Saved progress {FilePath} is missing");
                message.Append($"; its backup {BackupPath} {backup.Verdict}");
                if (MoveAside(BackupPath, out var backupAside, out _)) message.Append($" and was moved aside to {backupAside}");
                message.Append("; starting with no saved progress.");
                break;
            case ReadStatus.Unreadable:
                if (message.Length == 0) message.Append($"Saved progress {FilePath} is missing");
                message.Append($"; its backup {BackupPath} cannot be read ({backup.Problem}); starting with no saved progress.");
                break;
        }
        log.Warning(message.ToString());
    }

    private void Take(Dictionary<string, int> loaded)
    {
        foreach (var pair in loaded) values[pair.Key] = pair.Value;
    }

    private void GoMemoryOnly(string line)
    {
        IsPersistent = false;
        log.Error(line);
    }

    /// <summary>Reads one progress file without changing anything on disk (tools and tests).</summary>
    public static ReadResult Read(string path)
    {
        byte[] bytes;
        // Only a regular file is opened: a named pipe would hold the game before its first frame, a device can be endless.
        var kind = OutsideFile.KindOf(path);
        if (kind == FileKind.Missing) return new ReadResult(ReadStatus.Missing, null, "");
        if (kind != FileKind.Regular) return new ReadResult(ReadStatus.Damaged, null, $"it {OutsideFile.Describe(kind)}", NotAFile: true);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > MaximumFileBytes)
                return Damaged($"{stream.Length} bytes, larger than a progress file can be");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (FileNotFoundException) { return new ReadResult(ReadStatus.Missing, null, ""); }
        catch (DirectoryNotFoundException) { return new ReadResult(ReadStatus.Missing, null, ""); }
        catch (EndOfStreamException) { return Damaged("it shrank while being read"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(ReadStatus.Unreadable, null, e.Message);
        }
        return Parse(bytes);
    }

    /// <summary>Parses the file's bytes; anything but the exact format is damaged.</summary>
    internal static ReadResult Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return Damaged("the file is empty");
        string text;
        try { text = Utf8.GetString(bytes); }
        catch (DecoderFallbackException) { return Damaged("it is not text"); }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (!text.EndsWith('\n')) return Damaged("it is cut off: the last line is incomplete");

        var lines = text[..^1].Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].EndsWith('\r')) lines[i] = lines[i][..^1];

        var header = lines[0];
        if (!header.StartsWith(HeaderPrefix, StringComparison.Ordinal) ||
            !TryParseCount(header.AsSpan(HeaderPrefix.Length), out int version) || version < 1)
            return Damaged("the first line is not a RidgeHaul progress header");
        if (version > FormatVersion)
            return Damaged($"written by a newer version of the game, format {version}; this version reads format {FormatVersion}");

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (i == lines.Length - 1 && line.StartsWith(EndPrefix, StringComparison.Ordinal))
            {
                if (!TryParseCount(line.AsSpan(EndPrefix.Length), out int count))
                    return Damaged($"line {i + 1}, the end line, is malformed");
                if (count != values.Count)
                    return Damaged($"it is cut off: the end line counts {count} keys but {values.Count} were found");
                return new ReadResult(ReadStatus.Good, values, "");
            }
            int eq = line.IndexOf('=');
            if (eq < 0) return Damaged($"line {i + 1} is not KEY=VALUE");
            if (!TryUnescape(line.AsSpan(0, eq), out var key)) return Damaged($"line {i + 1} has a malformed key");
            if (!int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                return Damaged($"line {i + 1} does not hold a whole number");
            if (!values.TryAdd(key, value)) return Damaged($"line {i + 1} repeats the key {OutsideText.Show(key, 60)}");
        }
        return Damaged("it is cut off: the end line is missing");
    }

    private static ReadResult Damaged(string problem) => new(ReadStatus.Damaged, null, problem);

    // Plain decimal digits only: no sign, no spaces.
    private static bool TryParseCount(ReadOnlySpan<char> s, out int value)
    {
        value = 0;
        if (s.Length == 0 || s.Length > 9) return false;
        foreach (char c in s)
        {
            if (c < '0' || c > '9') return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }

    private static bool TryUnescape(ReadOnlySpan<char> s, out string key)
    {
        key = "";
        if (s.IndexOf('%') < 0)
        {
            key = s.ToString();
            return true;
        }
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '%') { sb.Append(s[i]); continue; }
            if (i + 2 >= s.Length) return false;
            if (!int.TryParse(s.Slice(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                return false;
            sb.Append((char)code);
            i += 2;
        }
        key = sb.ToString();
        return true;
    }

    // ---- files ------------------------------------------------------------------------------

    /// <summary>Renames a damaged file to the first free name.bad-N; it is never deleted.</summary>
    private static bool MoveAside(string path, out string target, out string problem)
    {
        problem = "";
        for (int n = 1; n <= 1000; n++)
        {
            target = path + ".bad-" + n.ToString(CultureInfo.InvariantCulture);
            if (OutsideFile.KindOf(target) != FileKind.Missing) continue;
            try
            {
                if (System.IO.Directory.Exists(path)) System.IO.Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                return true;
            }
            catch (IOException) when (OutsideFile.KindOf(target) != FileKind.Missing)
            {
                // taken meanwhile: try the next name
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return false;
            }
        }
        target = "";
        if (problem.Length == 0) problem = "no free name to move it to";
        return false;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // A rename reaches the disk only with its directory; flush that too where the system allows it.
    private static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            int fd = NativeFiles.open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return;
            NativeFiles.fsync(fd);
            NativeFiles.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class NativeFiles
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
