using System.Globalization;
using System.Text;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The best run of one level with one truck at one difficulty: how long the delivery took (from the start of the
/// countdown to the delivery point, in milliseconds of game time), the lives kept, the day it was driven and when
/// the truck reached the loading point (for the split times of later runs).
/// </summary>
public readonly record struct RunRecord(int Level, int Truck, int Difficulty, int TimeMs, int Lives, DateOnly Date, int LoadingMs)
{
    /// <summary>Whether this run beats <paramref name="other"/>: faster, or as fast with more lives kept.</summary>
    public bool Beats(in RunRecord other) => TimeMs < other.TimeMs || (TimeMs == other.TimeMs && Lives > other.Lives);
}

/// <summary>
/// The player's records: one best run per level, truck and difficulty, kept in <c>records.txt</c> beside the
/// saved progress (whose keys it leaves alone). A text file of one line per record between a header and an end
/// line that counts them:
/// <code>
/// RidgeHaul records 1
/// level=3 truck=1 difficulty=2 time_ms=83420 lives=2 date=2026-12-31 loading_ms=31200
/// end 1
/// </code>
/// It is written like the progress: a temporary file flushed to disk and renamed over the old one, which is kept
/// as <c>records.txt.bak</c>. A file that is not a records file (cut off, edited into nonsense, a value no run can
/// give) is moved aside to <c>records.txt.bad-N</c> with one log line, and the backup is used when it is good;
/// otherwise the game starts with no records. Records that cannot be saved stay in memory for the run.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.txt";

    /// <summary>The format this version writes and reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>Larger than any records file can be (a short line for each level, truck and difficulty: ten levels take some 15 KiB).</summary>
    public const int MaximumFileBytes = 64 * 1024;

    public const int MaxTruck = 6;
    public const int MaxDifficulty = 3;

    private const string HeaderPrefix = "RidgeHaul records ";
    private const string EndPrefix = "end ";
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<(int, int, int), RunRecord> records = new();
    private readonly Log? log;
    private readonly int levelCount;
    private bool saveFailing;

    private RecordBook(string? path, Log? log, int levelCount)
    {
        FilePath = path;
        this.log = log;
        this.levelCount = levelCount;
    }

    /// <summary>
    /// Records for this run only (tests, and a game without a data folder), of a game of <paramref name="levelCount"/>
    /// mission levels (0: not known, any level from 1 is taken).
    /// </summary>
    public static RecordBook InMemory(int levelCount) => new(null, null, levelCount);

    /// <summary>Opens (or starts) the records in <paramref name="directory"/> of a game of <paramref name="levelCount"/> mission levels.</summary>
    public static RecordBook Open(string directory, Log log, int levelCount)
    {
        var book = new RecordBook(Path.Combine(Path.GetFullPath(directory), FileName), log, levelCount);
        book.Load();
        return book;
    }

    /// <summary>The records file, or null when the records are kept in memory only.</summary>
    public string? FilePath { get; }

    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";

    /// <summary>Files written so far.</summary>
    public int SaveCount { get; private set; }

    public int Count => records.Count;

    public IEnumerable<RunRecord> All => records.Values;

    /// <summary>The best run of a level with a truck at a difficulty, if there is one.</summary>
    public RunRecord? Best(int level, int truck, int difficulty) =>
        records.TryGetValue((level, truck, difficulty), out var r) ? r : null;

    /// <summary>
    /// Keeps <paramref name="run"/> when it is the first of its level, truck and difficulty or beats the one kept,
    /// and saves the file; returns whether it was kept.
    /// </summary>
    public bool Offer(in RunRecord run)
    {
        if (!IsSound(run, levelCount)) return false;
        var key = (run.Level, run.Truck, run.Difficulty);
        if (records.TryGetValue(key, out var old) && !run.Beats(old)) return false;
        records[key] = run;
        Save();
        return true;
    }

    /// <summary>Whether a record holds values a run can give, in a game of <paramref name="levelCount"/> mission levels (0: not known).</summary>
    public static bool IsSound(in RunRecord r, int levelCount) =>
        r.Level >= 1 && (levelCount < 1 || r.Level <= levelCount) && r.Truck is >= 1 and <= MaxTruck &&
        r.Difficulty is >= 1 and <= MaxDifficulty && r.TimeMs is > 0 and <= ProgressCheck.MaxLevelSeconds * 1000 &&
        r.Lives is >= 0 and <= 3 && r.LoadingMs >= 0 && r.LoadingMs <= r.TimeMs && r.Date.Year is >= 2000 and <= 9999;

    // ---- saving -----------------------------------------------------------------------------

    private void Save()
    {
        if (FilePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.Write(FilePath, Serialize(records.Values), BackupPath);
            SaveCount++;
            if (saveFailing) log?.Info($"Records saved again in {FilePath}.");
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!saveFailing) log?.Error($"Cannot save the records in {FilePath} ({e.Message}); they are kept in memory for this run.");
            saveFailing = true;
        }
    }

    /// <summary>The file's bytes, records in the order of level, truck and difficulty.</summary>
    internal static byte[] Serialize(IEnumerable<RunRecord> all)
    {
        var list = new List<RunRecord>(all);
        list.Sort((a, b) => (a.Level, a.Truck, a.Difficulty).CompareTo((b.Level, b.Truck, b.Difficulty)));
        var text = new StringBuilder(32 + list.Count * 90);
        var inv = CultureInfo.InvariantCulture;
        text.Append(HeaderPrefix).Append(FormatVersion.ToString(inv)).Append('\n');
        foreach (var r in list)
            text.Append(inv, $"level={r.Level} truck={r.Truck} difficulty={r.Difficulty} time_ms={r.TimeMs} lives={r.Lives} date={r.Date.ToString("yyyy-MM-dd", inv)} loading_ms={r.LoadingMs}\n");
        text.Append(EndPrefix).Append(list.Count.ToString(inv)).Append('\n');
        return Utf8.GetBytes(text.ToString());
    }

    // ---- loading ----------------------------------------------------------------------------

    private void Load()
    {
        var path = FilePath!;
        var main = Read(path, levelCount, out var mainProblem);
        if (main != null)
        {
            Take(main);
            return;
        }
        if (mainProblem is null && OutsideFile.EntryKindOf(BackupPath!) == FileKind.Missing) return; // no records yet

        var line = new StringBuilder();
        if (mainProblem != null)
        {
            if (AtomicFile.TryMoveAside(path, out var aside, out var why))
                line.Append($"The records {path} are damaged ({mainProblem}); moved them aside to {aside}");
            else
                line.Append($"The records {path} are damaged ({mainProblem}) and cannot be moved aside ({why})");
        }
        else line.Append($"The records {path} are missing");

        var backup = Read(BackupPath!, levelCount, out var backupProblem);
        if (backup != null)
        {
            Take(backup);
            line.Append($"; loaded the backup {BackupPath}.");
            Save();
        }
        else if (backupProblem is null) line.Append("; no backup, starting with no records.");
        else
        {
            line.Append($"; the backup {BackupPath} is damaged too ({backupProblem})");
            if (AtomicFile.TryMoveAside(BackupPath!, out var backupAside, out _)) line.Append($" and was moved aside to {backupAside}");
            line.Append("; starting with no records.");
        }
        log?.Warning(line.ToString());
    }

    private void Take(List<RunRecord> list)
    {
        foreach (var r in list) records[(r.Level, r.Truck, r.Difficulty)] = r;
    }

    // The records of a file, or null with the problem (null too when there is no file).
    private static List<RunRecord>? Read(string path, int levelCount, out string? problem)
    {
        problem = null;
        var kind = OutsideFile.KindOf(path);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Regular)
        {
            problem = $"it {OutsideFile.Describe(kind)}";
            return null;
        }
        if (!OutsideFile.TryReadBytes(path, MaximumFileBytes, out var bytes, out var readProblem, out bool missing))
        {
            if (!missing) problem = readProblem;
            return null;
        }
        return Parse(bytes, levelCount, out problem);
    }

    /// <summary>Reads a records file's bytes; null, with the reason, when they are not a sound records file.</summary>
    internal static List<RunRecord>? Parse(ReadOnlySpan<byte> bytes, int levelCount, out string? problem)
    {
        problem = null;
        string text;
        try { text = Utf8.GetString(bytes); }
        catch (DecoderFallbackException) { problem = "it is not text"; return null; }
        if (!text.EndsWith('\n')) { problem = "it is cut off: the last line is incomplete"; return null; }
        var lines = text[..^1].Split('\n');
        if (lines[0] != HeaderPrefix + FormatVersion.ToString(CultureInfo.InvariantCulture))
        {
            problem = lines[0].StartsWith(HeaderPrefix, StringComparison.Ordinal)
                ? $"written in another format ({OutsideText.Show(lines[0], 40)})"
                : "the first line is not a RidgeHaul records header";
            return null;
        }
        var list = new List<RunRecord>();
        var seen = new HashSet<(int, int, int)>();
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (i == lines.Length - 1 && line.StartsWith(EndPrefix, StringComparison.Ordinal))
            {
                if (!int.TryParse(line.AsSpan(EndPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count != list.Count)
                {
                    problem = $"it is cut off: the end line does not count the {list.Count} records found";
                    return null;
                }
                return list;
            }
            if (!TryParseRecord(line, out var r) || !IsSound(r, levelCount))
            {
                problem = $"line {i + 1} is not a record";
                return null;
            }
            if (!seen.Add((r.Level, r.Truck, r.Difficulty)))
            {
                problem = $"line {i + 1} repeats a record";
                return null;
            }
            list.Add(r);
        }
        problem = "it is cut off: the end line is missing";
        return null;
    }

    private static readonly string[] Fields = { "level", "truck", "difficulty", "time_ms", "lives", "date", "loading_ms" };

    private static bool TryParseRecord(string line, out RunRecord record)
    {
        record = default;
        var parts = line.Split(' ');
        if (parts.Length != Fields.Length) return false;
        Span<int> v = stackalloc int[Fields.Length];
        DateOnly date = default;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (!p.StartsWith(Fields[i], StringComparison.Ordinal) || p.Length <= Fields[i].Length || p[Fields[i].Length] != '=') return false;
            var value = p.AsSpan(Fields[i].Length + 1);
            if (i == 5)
            {
                if (!DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date)) return false;
            }
            else if (value.Length > 9 || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out v[i])) return false;
        }
        record = new RunRecord(v[0], v[1], v[2], v[3], v[4], date, v[6]);
        return true;
    }
}
