/*
 * Checks that integer preferences survive on disk through damage, unreadable files and failed
 * saves. The store keeps values in memory, writes them to progress.txt on a flush or on disposal,
 * and rotates the previous file to progress.txt.bak; files it cannot use are set aside as .bad-N.
 * Most tests write these files by hand, open a store on the folder, then check the values, the
 * captured log lines and the files left behind. xUnit builds a new instance for each test, so each
 * gets its own folder and log. The tests that deny reads set a static list on OutsideFile and must
 * clear it again.
 */
using System.Text;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Storage;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly Log log = new() { WriteToStandardError = false };
    private readonly IReadOnlyList<string> lines;

    /// <summary>
    /// Capturing starts before the test body, so the lines logged while a store opens are included.
    /// The list keeps growing as the log is written to.
    /// </summary>
    public FilePreferenceStoreTests() => lines = log.Capture();

    public void Dispose() => dir.Dispose();

    private string MainFile => dir.File("progress.txt");
    private string BackupFile => dir.File("progress.txt.bak");

    /// <summary>
    /// Opening loads whatever is on disk at that moment, so a second call shows what an earlier
    /// store really saved.
    /// </summary>
    private FilePreferenceStore Open() => new(dir.Path, log);

    private static byte[] GoodFile(params (string Key, int Value)[] entries)
    {
        // Ordinal order matches the order the store writes. A key given twice keeps its last
        // value.
        var values = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in entries) values[k] = v;
        return FilePreferenceStore.Serialize(values);
    }

    [Fact]
    public void Values_survive_a_reopen_including_awkward_keys_and_extreme_numbers()
    {
        // The file holds one KEY=VALUE per line, so keys with '=', '%', line breaks or nothing at
        // all come back intact only if they are escaped on writing and unescaped on reading.
        var entries = new (string, int)[]
        {
            ("LEVEL", 3), ("IS_FIRST_TIME", 1), ("LEVEL_STARS10", 0), ("SCORES", -42),
            ("MIN", int.MinValue), ("MAX", int.MaxValue), ("a=b", 7), ("100%", 8), ("line\nbreak\r", 9),
            ("tab\tand space ", 10), ("Grüße", 11), ("", 12),
        };
        using (var store = Open())
        {
            foreach (var (k, v) in entries) store.SetInt(k, v);
            // Memory first: the value is there before anything reached the disk.
            Assert.Equal(3, store.GetInt("LEVEL"));
            Assert.False(File.Exists(MainFile));
        }
        // No flush was called, so it was the disposal at the end of the block above that wrote the
        // file.
        using var reopened = Open();
        foreach (var (k, v) in entries) Assert.Equal(v, reopened.GetInt(k));
        Assert.Equal(entries.Length, reopened.Keys.Count);
        // A missing key reads as 0, just like LEVEL_STARS10, which was stored as 0. Only HasKey
        // and Keys tell the two apart.
        Assert.Equal(0, reopened.GetInt("NEVER_WRITTEN"));
        Assert.False(reopened.HasKey("NEVER_WRITTEN"));
        Assert.Empty(lines);
    }

    [Fact]
    public void Flush_writes_only_after_a_change_and_keeps_the_previous_file_as_backup()
    {
        using var store = Open();
        store.FlushIfDirty();
        Assert.Equal(0, store.SaveCount);
        Assert.False(File.Exists(MainFile));

        store.SetInt("LEVEL", 1);
        store.FlushIfDirty();
        // The first flush cleared the dirty state, so this one must write nothing and leave
        // SaveCount at 1.
        store.FlushIfDirty();
        Assert.Equal(1, store.SaveCount);
        // These bytes hold LEVEL=1. The save of LEVEL=2 must move them to the backup unchanged.
        var first = File.ReadAllBytes(MainFile);

        store.SetInt("LEVEL", 1); // the same value is no change
        store.FlushIfDirty();
        Assert.Equal(1, store.SaveCount);

        store.SetInt("LEVEL", 2);
        store.FlushIfDirty();
        Assert.Equal(2, store.SaveCount);
        Assert.Equal(first, File.ReadAllBytes(BackupFile));
        Assert.Equal(2, new FilePreferenceStore(dir.Path, log).GetInt("LEVEL"));
        // The exact list also proves that no temporary file stays behind after a save.
        Assert.Equal(new[] { "progress.txt", "progress.txt.bak" }, FileNames());
        Assert.Empty(lines);
    }

    [Fact]
    public void The_file_is_the_versioned_text_format()
    {
        using (var store = Open())
        {
            store.SetInt("LEVEL", 2);
            store.SetInt("IS_FIRST_TIME", 1);
        }
        // Keys are sorted, not kept in the order they were set, and the last line counts the
        // entries: two here.
        Assert.Equal("RidgeHaul progress 1\nIS_FIRST_TIME=1\nLEVEL=2\nend 2\n", File.ReadAllText(MainFile));
    }

    /// <summary>
    /// Each row gives a label, the file's bytes and a piece of the expected problem text. These
    /// faults reject the file as a whole. In "entries miscounted" the malformed "LEVEL 6" still
    /// counts as a line, so there are two against the "end 1" line; with a matching count only that
    /// line would be lost, as in DamagedLines.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles() => new()
    {
        { "empty", Array.Empty<byte>(), "empty" },
        { "cut inside a line", Cut(GoodFile(("LEVEL", 5), ("SCORES", 120)), 30), "cut off" },
        { "end line missing", Encoding.UTF8.GetBytes("RidgeHaul progress 1\nLEVEL=5\n"), "end line is missing" },
        { "end line miscounts", Encoding.UTF8.GetBytes("RidgeHaul progress 1\nLEVEL=5\nend 2\n"), "counts 2" },
        { "no header", Encoding.UTF8.GetBytes("LEVEL=5\nend 1\n"), "header" },
        { "newer format", Encoding.UTF8.GetBytes("RidgeHaul progress 2\nLEVEL=5\nend 1\n"), "newer version" },
        { "entries miscounted", Encoding.UTF8.GetBytes("RidgeHaul progress 1\nLEVEL=5\nLEVEL 6\nend 1\n"), "counts 1" },
        { "binary", new byte[] { 0xFF, 0xFE, 0x00, 0x81, 0x0A }, "not text" },
        { "too large", new byte[FilePreferenceStore.MaximumFileBytes + 1], "larger" },
    };

    /// <summary>
    /// With length 30 this keeps the 21-byte header line, the 8 bytes of "LEVEL=5" with its line
    /// break, and the "S" of SCORES, so the text stops inside a line.
    /// </summary>
    private static byte[] Cut(byte[] bytes, int length) => bytes[..length];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_good_backup_is_used(string what, byte[] content, string problem)
    {
        File.WriteAllBytes(MainFile, content);
        // LEVEL=4 appears in none of the damaged contents, so reading 4 proves that the backup was
        // used.
        File.WriteAllBytes(BackupFile, GoodFile(("LEVEL", 4), ("IS_FIRST_TIME", 1)));

        using (var store = Open())
        {
            Assert.True(store.IsPersistent, what);
            Assert.Equal(4, store.GetInt("LEVEL"));
            var line = Assert.Single(lines);
            Assert.Contains(MainFile, line);
            Assert.Contains(problem, line);
            Assert.Contains("backup", line);
            // Never deleted: the damaged bytes are kept under another name.
            Assert.Equal(content, File.ReadAllBytes(MainFile + ".bad-1"));
        }
        // The progress file is written again from the backup.
        var healed = FilePreferenceStore.Read(MainFile);
        // No value was set in this test, so the recovery alone must have caused the rewrite.
        Assert.Equal(FilePreferenceStore.ReadStatus.Good, healed.Status);
        Assert.Equal(4, healed.Values!["LEVEL"]);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_without_backup_starts_with_no_progress(string what, byte[] content, string problem)
    {
        File.WriteAllBytes(MainFile, content);
        using var store = Open();
        Assert.True(store.IsPersistent, what);
        Assert.Empty(store.Keys);
        var line = Assert.Single(lines);
        Assert.Contains(problem, line);
        Assert.Contains("no saved progress", line);
        Assert.True(File.Exists(MainFile + ".bad-1"));

        // The game goes on and saves a fresh file.
        store.SetInt("LEVEL", 1);
        store.FlushIfDirty();
        Assert.Equal(1, Open().GetInt("LEVEL"));
    }

    /// <summary>
    /// 99999999999 is past int.MaxValue (2147483647) but fits a long, so it is reported as it
    /// stands; the 21-digit negative number does not fit a long either and is reported as
    /// long.MinValue. "SCORES=120" is faulty only because the test's file already holds SCORES=90.
    /// In "A%4" the escape lacks its second digit, so the key is reported undecoded.
    /// </summary>
    public static TheoryData<string, string, long?, string> DamagedLines() => new()
    {
        // line, the key it names, the number it seems to hold, what is wrong
        { "LEVEL=99999999999", "LEVEL", 99999999999, "out of range" },
        { "LEVEL=-999999999999999999999", "LEVEL", long.MinValue, "out of range" },
        { "LEVEL = 10", "LEVEL", 10, "spaces around '='" },
        { "LEVEL=five", "LEVEL", null, "whole number" },
        { "LEVEL 5", "LEVEL", 5, "KEY=VALUE" },
        { "SCORES=120", "SCORES", 120, "repeats" },
        { "A%4=5", "A%4", 5, "malformed" },
        { "\0IS_FIRST_TIME=1", "IS_FIRST_TIME", 1, "control characters" },
        { "LEVEL=\u001b[2J", "LEVEL", null, "control characters" },
    };

    [Theory]
    [MemberData(nameof(DamagedLines))]
    public void A_line_that_holds_no_value_spoils_its_key_only_and_the_file_as_it_was_is_kept(string line, string key, long? seen, string problem)
    {
        var text = "RidgeHaul progress 1\nIS_LOCKED_CAR2=1\nSCORES=90\n" + line + "\nend 3\n";
        File.WriteAllText(MainFile, text);
        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.Equal((1, 90), (store.GetInt("IS_LOCKED_CAR2"), store.GetInt("SCORES")));
            // For the repeated key the first value, 90, stands, so SCORES is still present and is
            // left out of this check.
            if (key != "SCORES") Assert.False(store.HasKey(key));
            var entry = Assert.Single(store.TakeDamaged());
            Assert.Empty(store.TakeDamaged()); // handed over once
            Assert.Equal((key, seen), (entry.Key, entry.Value));
            Assert.Contains(problem, entry.Problem);
            Assert.Equal(MainFile + " line 4", entry.Where);
            Assert.Equal(MainFile + ".bad-1", entry.KeptAt);
            Assert.Empty(lines); // the game says it, in one line with the repair
        }
        Assert.Equal(text, File.ReadAllText(MainFile + ".bad-1"));
        // Written again without the damaged line.
        var healed = FilePreferenceStore.Read(MainFile);
        // The rewritten file has only the two good entries and a matching count, so reading it
        // again reports no damage.
        Assert.Null(healed.Damage);
        Assert.Equal(2, healed.Values!.Count);
    }

    [Fact]
    public void A_damaged_line_in_the_backup_that_is_used_is_kept_before_saves_rotate_the_backup_away()
    {
        // There is no main file, so this backup is loaded. Its "end 2" counts the damaged line
        // too.
        var text = "RidgeHaul progress 1\nLEVEL=4\nLEVEL_STARS2 = 3\nend 2\n";
        File.WriteAllText(BackupFile, text);
        using (var store = Open())
        {
            Assert.Equal(4, store.GetInt("LEVEL"));
            var entry = Assert.Single(store.TakeDamaged());
            Assert.Equal(("LEVEL_STARS2", BackupFile + ".bad-1"), (entry.Key, entry.KeptAt));
            // Each save replaces the backup with the previous main file, so after these rounds the
            // damaged text survives only in the .bad-1 copy.
            for (int save = 0; save < 3; save++)
            {
                store.SetInt("LEVEL", 5 + save);
                store.Flush();
            }
        }
        Assert.Equal(text, File.ReadAllText(BackupFile + ".bad-1"));
    }

    [Fact]
    public void A_progress_file_that_cannot_be_read_gives_way_to_a_good_backup_and_is_kept()
    {
        File.WriteAllBytes(MainFile, GoodFile(("LEVEL", 2)));
        File.WriteAllBytes(BackupFile, GoodFile(("LEVEL", 4)));
        // Makes reads of the listed paths fail as unreadable. The list is static, so the finally
        // block must clear it, or later reads of that path would fail too.
        OutsideFile.DeniedForTests = [MainFile];
        try
        {
            using var store = Open();
            Assert.True(store.IsPersistent);
            Assert.Equal(4, store.GetInt("LEVEL"));
            var line = Assert.Single(lines);
            Assert.Contains("cannot be read", line);
            Assert.Contains(MainFile + ".bad-1", line);
        }
        finally { OutsideFile.DeniedForTests = null; }
        // The unreadable file was moved with its bytes intact: it still holds 2, while the store
        // went on with the backup's 4.
        Assert.Equal(2, FilePreferenceStore.Read(MainFile + ".bad-1").Values!["LEVEL"]);
        Assert.Equal(4, Open().GetInt("LEVEL"));
    }

    [Fact]
    public void A_backup_that_cannot_be_read_is_moved_aside_not_replaced_by_the_next_save()
    {
        File.WriteAllBytes(MainFile, GoodFile(("LEVEL", 5)));
        var unreadable = GoodFile(("LEVEL", 3));
        File.WriteAllBytes(BackupFile, unreadable);
        OutsideFile.DeniedForTests = [BackupFile];
        try
        {
            using var store = Open();
            Assert.Equal(5, store.GetInt("LEVEL"));
            var line = Assert.Single(lines);
            Assert.Contains("cannot be read", line);
            Assert.Contains(BackupFile + ".bad-1", line);
            // This save rotates LEVEL=5 into the backup's place, which would overwrite the
            // unreadable backup had it not been moved aside on opening.
            store.SetInt("LEVEL", 6);
            store.Flush();
        }
        finally { OutsideFile.DeniedForTests = null; }
        Assert.Equal(unreadable, File.ReadAllBytes(BackupFile + ".bad-1"));
        Assert.Equal(5, FilePreferenceStore.Read(BackupFile).Values!["LEVEL"]);
        Assert.Equal(6, Open().GetInt("LEVEL"));
    }

    [Fact]
    public void A_progress_file_that_cannot_be_read_without_a_backup_is_left_untouched()
    {
        File.WriteAllBytes(MainFile, GoodFile(("LEVEL", 2)));
        OutsideFile.DeniedForTests = [MainFile];
        try
        {
            using var store = Open();
            // With no backup to turn to, the store works in memory only. Disposal must not write
            // LEVEL=1 over a file that may hold good progress, so 2 is read back once reads are
            // allowed again.
            Assert.False(store.IsPersistent);
            Assert.Contains("leaving it untouched", Assert.Single(lines));
            store.SetInt("LEVEL", 1);
        }
        finally { OutsideFile.DeniedForTests = null; }
        Assert.Equal(2, Open().GetInt("LEVEL"));
        Assert.Equal(new[] { "progress.txt" }, FileNames());
    }

    [Fact]
    public void Every_cut_off_version_of_a_good_file_is_rejected()
    {
        var good = GoodFile(("IS_FIRST_TIME", 1), ("LEVEL", 10), ("LEVEL_STARS1", 3), ("SCORES", -1234));
        Assert.Equal(FilePreferenceStore.ReadStatus.Good, FilePreferenceStore.Parse(good).Status);
        // The cuts run from 0 bytes up to one byte short of the full length, so a file that lacks
        // just its final line break counts as damaged too.
        for (int length = 0; length < good.Length; length++)
            Assert.Equal(FilePreferenceStore.ReadStatus.Damaged, FilePreferenceStore.Parse(good.AsSpan(0, length)).Status);
    }

    [Fact]
    public void Damaged_file_and_damaged_backup_are_both_moved_aside_in_one_line()
    {
        File.WriteAllText(MainFile, "garbage\n");
        File.WriteAllText(BackupFile, "");
        // The .bad-1 name is already taken for the main file, so its damaged content must go to
        // .bad-2. Numbers run separately for each file, and the backup still gets .bad-1.
        File.WriteAllText(MainFile + ".bad-1", "an older damaged file");

        using var store = Open();
        Assert.Empty(store.Keys);
        var line = Assert.Single(lines);
        Assert.Contains(MainFile + ".bad-2", line);
        Assert.Contains("backup", line);
        Assert.Equal("an older damaged file", File.ReadAllText(MainFile + ".bad-1"));
        Assert.Equal("garbage\n", File.ReadAllText(MainFile + ".bad-2"));
        Assert.Equal("", File.ReadAllText(BackupFile + ".bad-1"));
    }

    [Fact]
    public void A_missing_file_with_a_good_backup_uses_the_backup_and_a_leftover_temporary_file_is_dropped()
    {
        File.WriteAllBytes(BackupFile, GoodFile(("LEVEL", 6)));
        // A save that was interrupted leaves such a half-written file. It must be neither read as
        // progress nor kept.
        File.WriteAllText(dir.File("progress.txt.tmp"), "RidgeHaul progress 1\nLEVEL=");
        using (var store = Open())
        {
            Assert.Equal(6, store.GetInt("LEVEL"));
            Assert.Contains("missing", Assert.Single(lines));
        }
        // The main file is back although no value was set: using the backup also restores it.
        Assert.Equal(new[] { "progress.txt", "progress.txt.bak" }, FileNames());
        Assert.Equal(6, Open().GetInt("LEVEL"));
    }

    [Fact]
    public void A_first_run_logs_nothing_and_writes_nothing_until_a_value_is_set()
    {
        // Disposing a store without changes must not create even an empty progress file.
        using (var store = Open()) Assert.Empty(store.Keys);
        Assert.Empty(lines);
        Assert.Empty(FileNames());
    }

    [Fact]
    public void A_data_directory_that_cannot_be_written_keeps_progress_in_memory_with_one_line()
    {
        // A plain file where a folder should be: no user, not even root, can create the data directory.
        var blocker = dir.File("blocker");
        File.WriteAllText(blocker, "");
        var unwritable = Path.Combine(blocker, "ridgehaul");

        using var store = new FilePreferenceStore(unwritable, log);
        // Every round tries to save and fails, yet only the first failure may be logged; otherwise
        // a game flushing each frame would flood the log.
        for (int frame = 0; frame < 100; frame++)
        {
            store.SetInt("LEVEL", frame);
            store.FlushIfDirty();
            Assert.Equal(frame, store.GetInt("LEVEL"));
        }
        var line = Assert.Single(lines);
        Assert.StartsWith("error: Cannot save progress in " + unwritable, line);
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, log.ErrorCount);

        // Once the place can be written, the next save goes through and says so.
        File.Delete(blocker);
        // The values stayed marked as unsaved, so this flush creates the folder and writes 99, the
        // value from the last round.
        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(99, new FilePreferenceStore(unwritable, new Log { WriteToStandardError = false }).GetInt("LEVEL"));
        Assert.Contains("saved again", lines[^1]);
    }

    /// <summary>
    /// Returns bare names of files and folders alike, sorted ordinally because the file system
    /// promises no order. Tests compare the whole list, so an unexpected leftover fails them.
    /// </summary>
    private string[] FileNames()
    {
        var names = Directory.GetFileSystemEntries(dir.Path);
        for (int i = 0; i < names.Length; i++) names[i] = Path.GetFileName(names[i]);
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }
}
