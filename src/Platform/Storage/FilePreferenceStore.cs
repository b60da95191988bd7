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
/// A save goes through <see cref="AtomicFile"/>: a new temporary file next to it, flushed to disk and renamed
/// over the old file, which is kept as the backup (<c>progress.txt.bak</c>). A file that cannot be read as
/// saved progress, or cannot be read at all, is renamed aside (<c>progress.txt.bad-1</c>, ...), never
/// deleted; the backup is used when it is good, otherwise the game starts with no saved progress. A single
/// line that does not hold a value (a number too big, spaces around '=') spoils only its key: the rest is
/// read, the line is handed to the game to repair (<see cref="TakeDamaged"/>) and a copy of the file as it
/// was is kept aside. When the directory cannot be written, progress is kept in memory for the run and the
/// log says so once.
/// </para>
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IPreferenceStore, IDisposable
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
    private List<DamagedEntry> damaged = new();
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

    /// <summary>The lines found damaged when the store was opened; handed over once.</summary>
    public IReadOnlyList<DamagedEntry> TakeDamaged()
    {
        var taken = damaged;
        damaged = new List<DamagedEntry>();
        return taken;
    }

    /// <summary>The backup's values when it is a good progress file.</summary>
    public IReadOnlyDictionary<string, int>? ReadBackup()
    {
        var backup = Read(BackupPath);
        return backup.Status == ReadStatus.Good ? backup.Values : null;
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
        // Anything but a file where the progress or its backup goes (a folder, a pipe, a link) must not stop the
        // save: it is moved aside, never deleted. A backup that cannot be moved aside is not kept this time.
        if (!ClearWay(FilePath, out var stuck))
            throw new IOException($"{FilePath} {OutsideFile.Describe(OutsideFile.EntryKindOf(FilePath))}, not a file, and cannot be moved aside ({stuck})");
        bool keepBackup = ClearWay(BackupPath, out var backupStuck);
        if (!keepBackup && reportedInTheWay.Add(BackupPath))
            log.Warning($"{BackupPath} {OutsideFile.Describe(OutsideFile.EntryKindOf(BackupPath))}, not a file, and cannot be moved aside ({backupStuck}); saving progress without it.");
        AtomicFile.Write(FilePath, content, keepBackup ? BackupPath : null);
    }

    private readonly HashSet<string> reportedInTheWay = new(StringComparer.Ordinal);

    /// <summary>
    /// True when nothing but a regular file (or nothing) sits at <paramref name="path"/>, after moving aside what
    /// did (one log line); false, with why, when it could not be moved.
    /// </summary>
    private bool ClearWay(string path, out string problem)
    {
        problem = "";
        var kind = OutsideFile.EntryKindOf(path);
        if (kind is FileKind.Missing or FileKind.Regular) return true;
        if (!AtomicFile.TryMoveAside(path, out var aside, out problem)) return false;
        log.Warning($"{path} {OutsideFile.Describe(kind)}, not a file, and was in the way of saving progress; moved it aside to {aside}.");
        return true;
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

    // Keys may hold any character: '%', '=', control characters and a space at either end are written as %XX,
    // so a raw control character or a space beside '=' always means a damaged line.
    private static void AppendEscaped(StringBuilder text, string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (c == '%' || c == '=' || c < ' ' || c == '\u007f' || (c == ' ' && (i == 0 || i == key.Length - 1)))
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
    /// <remarks><paramref name="Damage"/>: the lines of a good file that hold no value (their keys are not in <paramref name="Values"/>).</remarks>
    public readonly record struct ReadResult(ReadStatus Status, Dictionary<string, int>? Values, string Problem, bool NotAFile = false,
        IReadOnlyList<DamagedEntry>? Damage = null)
    {
        /// <summary>What is wrong, for a log line: "is damaged (why)" or "is not a file (it is a named pipe)".</summary>
        public string Verdict => NotAFile ? $"is not a file ({Problem})" : $"is damaged ({Problem})";
    }

    private void Load()
    {
        DropLeftoverTemporaryFiles();
        var main = Read(FilePath);
        switch (main.Status)
        {
            case ReadStatus.Good:
                Take(main.Values!);
                if (main.Damage is { Count: > 0 } damage) KeepDamaged(FilePath, damage);
                SetAsideBadBackup();
                return;
            case ReadStatus.Unreadable:
                LoadPastUnreadable(main);
                return;
        }

        var message = new StringBuilder();
        if (main.Status == ReadStatus.Damaged)
        {
            if (!AtomicFile.TryMoveAside(FilePath, out var aside, out var moveProblem))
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
                TakeBackup(backup);
                if (message.Length == 0) message.Append($"Saved progress {FilePath} is missing");
                message.Append($"; loaded the backup {BackupPath}.");
                break;
            case ReadStatus.Missing:
                if (message.Length == 0) return; // first run: nothing saved yet
                message.Append("; no backup, starting with no saved progress.");
                break;
            default:
                if (message.Length == 0) message.Append($"Saved progress {FilePath} is missing");
                message.Append($"; its backup {BackupPath} {BackupVerdict(backup)}");
                // Moved aside, so the next save cannot replace what nobody could read.
                if (AtomicFile.TryMoveAside(BackupPath, out var backupAside, out _)) message.Append($" and was moved aside to {backupAside}");
                message.Append("; starting with no saved progress.");
                break;
        }
        log.Warning(message.ToString());
    }

    private static string BackupVerdict(ReadResult backup) =>
        backup.Status == ReadStatus.Unreadable ? $"cannot be read ({backup.Problem})" : backup.Verdict;

    private void TakeBackup(ReadResult backup)
    {
        Take(backup.Values!);
        if (backup.Damage is { Count: > 0 } damage) KeepDamaged(BackupPath, damage);
        Dirty = true; // write the progress file again from the backup at the next flush
    }

    // The progress file is there but cannot be read (its permissions): with a good backup it is moved aside and
    // the backup used; without one it is left untouched and progress is kept in memory, so nothing is lost.
    private void LoadPastUnreadable(ReadResult main)
    {
        var backup = Read(BackupPath);
        if (backup.Status != ReadStatus.Good)
        {
            GoMemoryOnly($"Saved progress {FilePath} cannot be read ({main.Problem}); leaving it untouched and keeping progress in memory for this run.");
            return;
        }
        if (!AtomicFile.TryMoveAside(FilePath, out var aside, out var moveProblem))
        {
            Take(backup.Values!);
            GoMemoryOnly($"Saved progress {FilePath} cannot be read ({main.Problem}) and cannot be moved aside ({moveProblem}); loaded the backup {BackupPath} and keeping progress in memory for this run.");
            return;
        }
        TakeBackup(backup);
        log.Warning($"Saved progress {FilePath} cannot be read ({main.Problem}); moved it aside to {aside}; loaded the backup {BackupPath}.");
    }

    // With a good progress file the backup is replaced at the next save: one that cannot be read is moved aside first.
    private void SetAsideBadBackup()
    {
        var backup = Read(BackupPath);
        if (backup.Status is ReadStatus.Good or ReadStatus.Missing) return;
        if (AtomicFile.TryMoveAside(BackupPath, out var aside, out var problem))
            log.Warning($"The progress backup {BackupPath} {BackupVerdict(backup)}; moved it aside to {aside}.");
        else
            log.Warning($"The progress backup {BackupPath} {BackupVerdict(backup)} and cannot be moved aside ({problem}); the next save replaces it.");
    }

    // A few damaged lines in a good file: the file as it was is copied aside before the game repairs the keys.
    private void KeepDamaged(string path, IReadOnlyList<DamagedEntry> damage)
    {
        string kept = "";
        try
        {
            if (OutsideFile.TryReadBytes(path, MaximumFileBytes, out var bytes, out _, out _))
            {
                for (int n = 1; n <= 1000 && kept.Length == 0; n++)
                {
                    var candidate = path + ".bad-" + n.ToString(CultureInfo.InvariantCulture);
                    if (OutsideFile.EntryKindOf(candidate) != FileKind.Missing) continue;
                    AtomicFile.Write(candidate, bytes);
                    kept = candidate;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = ""; }
        foreach (var entry in damage) damaged.Add(entry with { KeptAt = kept });
        Dirty = true; // the file is written again without the damaged lines
    }

    private void DropLeftoverTemporaryFiles()
    {
        // A save that was cut off before its rename; the progress file still holds the last good one.
        var prefix = Path.GetFileName(TempPath);
        try
        {
            if (!System.IO.Directory.Exists(Directory)) return;
            foreach (var path in System.IO.Directory.EnumerateFileSystemEntries(Directory, prefix + "*"))
            {
                var rest = Path.GetFileName(path).AsSpan(prefix.Length);
                bool ours = rest.Length == 0 || (rest.Length > 1 && rest[0] == '-' && TryParseCount(rest[1..], out _));
                if (ours && OutsideFile.EntryKindOf(path) == FileKind.Regular) TryDelete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
            OutsideFile.ThrowIfDenied(path);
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
        return Parse(bytes, path);
    }

    /// <summary>
    /// Parses the file's bytes. The frame (header, end line, the count of entries) must be exact, or the file is
    /// damaged; an entry line that holds no value is one damaged entry (its key, when one can be made out, is
    /// left out of the values) and the rest of the file is read.
    /// </summary>
    internal static ReadResult Parse(ReadOnlySpan<byte> bytes, string source = DefaultFileName)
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
        List<DamagedEntry>? damage = null;
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (i == lines.Length - 1 && line.StartsWith(EndPrefix, StringComparison.Ordinal))
            {
                if (!TryParseCount(line.AsSpan(EndPrefix.Length), out int count))
                    return Damaged($"line {i + 1}, the end line, is malformed");
                int entries = lines.Length - 2;
                if (count != entries)
                    return Damaged($"it is cut off: the end line counts {count} keys but {entries} were found");
                return new ReadResult(ReadStatus.Good, values, "", Damage: damage);
            }
            if (ReadEntry(line, out var key, out int value, out var problem, out long? seen))
            {
                if (values.TryAdd(key, value)) continue;
                problem = $"it repeats the key {OutsideText.Show(key, 60)}";
            }
            damage ??= new List<DamagedEntry>();
            var where = string.Create(CultureInfo.InvariantCulture, $"{source} line {i + 1}");
            damage.Add(new DamagedEntry(key, seen, where, $"'{OutsideText.Show(line, 60)}': {problem}"));
        }
        return Damaged("it is cut off: the end line is missing");
    }

    /// <summary>
    /// One KEY=VALUE line. On failure <paramref name="key"/> is the key the line seems to name (spaces and
    /// control characters left out), <paramref name="seen"/> the whole number it seems to hold.
    /// </summary>
    private static bool ReadEntry(string line, out string key, out int value, out string problem, out long? seen)
    {
        value = 0;
        seen = null;
        problem = "";
        int eq = line.IndexOf('=');
        var rawKey = eq < 0 ? line : line[..eq];
        var rawValue = eq < 0 ? "" : line[(eq + 1)..];
        bool unescaped = TryUnescape(rawKey, out key);
        var guess = Plain(unescaped ? key : rawKey);
        if (eq < 0)
        {
            int space = guess.IndexOf(' ');
            key = space > 0 ? guess[..space] : guess;
            seen = space > 0 ? Whole(guess[(space + 1)..].Trim()) : null;
            problem = "it is not KEY=VALUE";
            return false;
        }
        seen = Whole(rawValue.Trim());
        bool controls = HasControl(rawKey) || HasControl(rawValue);
        bool spaces = rawKey.Length > 0 && (rawKey[0] == ' ' || rawKey[^1] == ' ') || rawValue.Length != rawValue.Trim().Length;
        if (!unescaped || controls || spaces)
        {
            key = guess;
            problem = !unescaped ? "its key is malformed" : controls ? "it holds control characters" : "it has spaces around '='";
            return false;
        }
        if (!int.TryParse(rawValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            problem = seen is null ? "it does not hold a whole number" : "its number is out of range";
            return false;
        }
        return true;
    }

    private static bool HasControl(string s)
    {
        foreach (char c in s) if (c < ' ' || c == '\u007f') return true;
        return false;
    }

    // The key as a player would read it: control characters dropped, spaces at either end trimmed.
    private static string Plain(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (char c in s) if (c >= ' ' && c != '\u007f') b.Append(c);
        return b.ToString().Trim();
    }

    // A whole number in plain digits (an optional sign), however long: clamped to the range of a long.
    private static long? Whole(string s)
    {
        if (s.Length == 0) return null;
        int start = s[0] is '-' or '+' ? 1 : 0;
        if (start == s.Length) return null;
        for (int i = start; i < s.Length; i++) if (s[i] < '0' || s[i] > '9') return null;
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) return v;
        return s[0] == '-' ? long.MinValue : long.MaxValue;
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

    private static bool TryUnescape(string s, out string key)
    {
        key = "";
        if (s.IndexOf('%') < 0)
        {
            key = s;
            return true;
        }
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '%') { sb.Append(s[i]); continue; }
            if (i + 2 >= s.Length) return false;
            if (!int.TryParse(s.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                return false;
            sb.Append((char)code);
            i += 2;
        }
        key = sb.ToString();
        return true;
    }

    // ---- files ------------------------------------------------------------------------------

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
