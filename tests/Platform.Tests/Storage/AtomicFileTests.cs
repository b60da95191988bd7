using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using RidgeHaul.Platform;
using RidgeHaul.Platform.Desktop;

namespace RidgeHaul.Tests.Storage;

/// <summary>
/// Every file the game writes (progress, options, window settings, the run report, a screenshot) against what
/// may stand where it goes: nothing, a file, a device, a named pipe, a folder, a link, a link where the
/// temporary file goes, a folder that cannot be written. A write lands or fails whole, nothing is written
/// through a link, and nothing but a file is ever replaced.
/// </summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly Log log = new() { WriteToStandardError = false };
    private readonly IReadOnlyList<string> lines;

    public AtomicFileTests() => lines = log.Capture();

    public void Dispose() => dir.Dispose();

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int mknod([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode, ulong device);

    /// <summary>A writer of one of the game's files: its name, how it writes (true when it says it did) and how it reads back.</summary>
    private sealed record Writer(string Name, Func<string, Log, bool> Write, Func<string, bool> Landed, bool MovesAside = false);

    private static readonly Dictionary<string, Writer> Writers = new()
    {
        ["progress"] = new("progress.txt", (folder, log) =>
        {
            using var store = new FilePreferenceStore(folder, log);
            store.SetInt("LEVEL", 7);
            store.Flush();
            return !store.HasUnsavedChanges;
        }, path => FilePreferenceStore.Read(path).Values?.GetValueOrDefault("LEVEL") == 7, MovesAside: true),
        ["options"] = new("options.cfg", (folder, log) => new GameOptions(new InputBindings()) { VSync = false }.Save(folder, log),
            path => File.ReadAllText(path).Contains("vsync=0")),
        ["window"] = new("window.cfg", (folder, log) => new WindowSettings { Width = 999 }.Save(folder, log),
            path => File.ReadAllText(path).Contains("width=999")),
        ["report"] = new("run.json", (folder, log) => Report(() =>
        {
            var r = new RunReport();
            r.Root.Set("level", 7);
            r.Write(Path.Combine(folder, "run.json"));
        }, log), path => File.ReadAllText(path).Contains("\"level\": 7")),
        ["screenshot"] = new("shot.png", (folder, log) => Report(() => ScreenshotWriter.WritePng(Path.Combine(folder, "shot.png"), 2, 2, new byte[16]), log),
            path => File.ReadAllBytes(path) is [0x89, 0x50, 0x4E, 0x47, ..]),
    };

    // The report and the screenshot throw; their callers turn that into one line.
    private static bool Report(Action write, Log log)
    {
        try { write(); return true; }
        catch (IOException e) { log.Warning(e.Message); return false; }
    }

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var writer in new[] { "progress", "options", "report", "window", "screenshot" })
            foreach (var target in new[] { "absent", "regular", "device", "FIFO", "folder", "symlink", "symlink at .tmp", "unwritable" })
                cases.Add(writer, target);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_write_lands_whole_or_leaves_what_stands_there_as_it_was(string writerName, string target)
    {
        var writer = Writers[writerName];
        string folder = dir.Path;
        string path = dir.File(writer.Name);
        var victim = dir.File("victim");
        File.WriteAllText(victim, "not the game's");
        switch (target)
        {
            case "regular": File.WriteAllText(path, "RidgeHaul progress 1\nLEVEL=2\nend 1\n"); break; // an older save, for the progress
            case "device": Device(path); break;
            case "FIFO": Assert.Equal(0, mkfifo(path, 0x1A4)); break;
            case "folder": Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside"), "kept"); break;
            case "symlink": File.CreateSymbolicLink(path, victim); break;
            case "symlink at .tmp": File.CreateSymbolicLink(path + ".tmp", victim); break;
            case "unwritable":
                // A file where the folder should be: no user, not even root, can write under it.
                File.WriteAllText(dir.File("blocker"), "");
                folder = Path.Combine(dir.File("blocker"), "sub");
                path = Path.Combine(folder, writer.Name);
                break;
        }
        var kindBefore = OutsideFile.EntryKindOf(path);

        bool wrote = Within(() => writer.Write(folder, log));

        Assert.Equal("not the game's", File.ReadAllText(victim)); // nothing is written through a link
        bool inTheWay = target is "device" or "FIFO" or "folder" or "symlink";
        if (target is "absent" or "regular" or "symlink at .tmp" || (inTheWay && writer.MovesAside))
        {
            Assert.True(wrote, string.Join(" | ", lines));
            Assert.Equal(FileKind.Regular, OutsideFile.EntryKindOf(path));
            Assert.True(writer.Landed(path));
            if (inTheWay) Assert.Equal(kindBefore, OutsideFile.EntryKindOf(path + ".bad-1")); // moved aside, never deleted
            if (target == "symlink at .tmp") Assert.Equal(FileKind.Link, OutsideFile.EntryKindOf(path + ".tmp"));
            if (!inTheWay) Assert.Empty(lines);
            else Assert.Contains(path, Assert.Single(lines));
        }
        else
        {
            Assert.False(wrote);
            var line = Assert.Single(lines);
            if (inTheWay)
            {
                Assert.Contains("left as it is", line);
                Assert.Equal(kindBefore, OutsideFile.EntryKindOf(path));
                if (target == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
            }
        }
        if (target != "unwritable")
            Assert.DoesNotContain(Directory.GetFileSystemEntries(dir.Path), e => e.Contains(".tmp", StringComparison.Ordinal) &&
                OutsideFile.EntryKindOf(e) != FileKind.Link);
    }

    [Theory]
    [InlineData("device")]
    [InlineData("FIFO")]
    [InlineData("folder")]
    [InlineData("symlink")]
    public void An_entry_put_at_the_progress_during_a_run_is_moved_aside_and_the_save_lands(string what)
    {
        var path = dir.File("progress.txt");
        var victim = dir.File("victim");
        File.WriteAllText(victim, "not the game's");
        using var store = new FilePreferenceStore(dir.Path, log);
        for (int save = 1; save <= 2; save++)
        {
            store.SetInt("LEVEL", save);
            store.Flush();
            if (save == 2) break;
            File.Delete(path);
            switch (what)
            {
                case "device": Device(path); break;
                case "FIFO": Assert.Equal(0, mkfifo(path, 0x1A4)); break;
                case "folder": Directory.CreateDirectory(path); break;
                case "symlink": File.CreateSymbolicLink(path, victim); break;
            }
        }
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, FilePreferenceStore.Read(path).Values!["LEVEL"]);
        Assert.Contains("moved it aside to " + path + ".bad-1", Assert.Single(lines));
        Assert.NotEqual(FileKind.Missing, OutsideFile.EntryKindOf(path + ".bad-1"));
        Assert.Equal("not the game's", File.ReadAllText(victim));
    }

    // A hang guard only: a write that blocks (a pipe opened for writing) fails the test instead of stopping the run.
    private static T Within<T>(Func<T> write)
    {
        var task = Task.Run(write);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the write hung");
        return task.Result;
    }

    // A character device like /dev/null; where device nodes cannot be made, a socket stands in: neither is a file.
    private static void Device(string path)
    {
        if (mknod(path, 0x2000 | 0x1B6, (1UL << 8) | 3) == 0) return;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
    }

    [Theory]
    [InlineData("Create")]
    [InlineData("Write")]
    [InlineData("Flush")]
    [InlineData("Close")]
    [InlineData("Rename")]
    public void A_step_that_fails_leaves_the_old_file_and_no_temporary_file(string stepName)
    {
        var step = Enum.Parse<AtomicFile.Step>(stepName);
        var path = dir.File("progress.txt");
        using (var first = new FilePreferenceStore(dir.Path, log)) first.SetInt("LEVEL", 3);
        var before = File.ReadAllBytes(path);

        AtomicFile.Fails = (target, s) => target == path && s == step;
        try
        {
            Assert.Throws<IOException>(() => AtomicFile.Write(path, Encoding.UTF8.GetBytes("new")));
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Equal(new[] { "progress.txt" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));

            // The store hears it: progress stays in memory, the file as it was, one line.
            using var store = new FilePreferenceStore(dir.Path, log);
            store.SetInt("LEVEL", 4);
            store.Flush();
            Assert.True(store.HasUnsavedChanges);
            Assert.Contains("Cannot save progress", Assert.Single(lines));
            Assert.Equal(before, File.ReadAllBytes(path));

            AtomicFile.Fails = null;
            store.Flush();
            Assert.False(store.HasUnsavedChanges);
        }
        finally { AtomicFile.Fails = null; }
        Assert.Equal(4, new FilePreferenceStore(dir.Path, log).GetInt("LEVEL"));
    }

    [Fact]
    public void A_taken_temporary_name_is_passed_over_and_what_holds_it_is_left_alone()
    {
        var path = dir.File("run.json");
        File.WriteAllText(path + ".tmp", "someone's");
        Directory.CreateDirectory(path + ".tmp-2");
        AtomicFile.Write(path, "{}"u8);
        Assert.Equal("{}", File.ReadAllText(path));
        Assert.Equal("someone's", File.ReadAllText(path + ".tmp"));
        Assert.True(Directory.Exists(path + ".tmp-2"));
        Assert.False(File.Exists(path + ".tmp-3"));
    }
}
