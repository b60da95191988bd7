/*
 * Puts real pipes, folders, device links and oversized files at the paths the game reads or
 * writes, and checks that each loader turns them down and carries on. Put creates the obstacle,
 * and Within runs the load on another thread with a time limit, so a blocked read becomes a failed
 * test. The tests then check for a single captured log line per bad file, for default values or a
 * script fault, and for progress that can still be saved. The pipes come from libc's mkfifo, so
 * these tests need a Unix-like system.
 */
using System.Runtime.InteropServices;
using System.Text;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Storage;

/// <summary>
/// Files put in the game's way: named pipes, folders, endless devices and huge files where the progress, the
/// settings file, the log or an input script should be. None may hang the game or eat its memory, and every
/// echoed outside text reaches the terminal with its control characters escaped.
/// </summary>
public sealed class HostileFilesTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly Log log = new() { WriteToStandardError = false };
    private readonly IReadOnlyList<string> lines;

    public HostileFilesTests() => lines = log.Capture();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// .NET has no call that creates a named pipe at a chosen path, hence the direct call to libc.
    /// It returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    private string Fifo(string name)
    {
        var path = dir.File(name);
        // C# has no octal literals, so the mode is given in hex: 0x1A4 is 420, which is 6*64 + 4*8
        // + 4. A failed call stops the test here instead of leaving the path empty.
        Assert.Equal(0, mkfifo(path, 0x1A4 /* 0644 */));
        return path;
    }

    /// <summary>What is put at a path: a pipe nobody writes to, a folder, a link to an endless device.</summary>
    public static TheoryData<string> InTheWay => new() { "pipe", "folder", "endless device" };

    /// <summary>
    /// Creates the obstacle inside the temporary folder and returns its path. The labels must match
    /// those in InTheWay; an unknown one throws, so a new row cannot pass without an obstacle. The
    /// parent folder must already exist.
    /// </summary>
    private string Put(string what, string name)
    {
        var path = dir.File(name);
        switch (what)
        {
            case "pipe": return Fifo(name);
            case "folder": Directory.CreateDirectory(path); return path;
            // Reading /dev/zero never reaches an end, so a reader without a type check or a cap
            // would go on filling memory.
            case "endless device": File.CreateSymbolicLink(path, "/dev/zero"); return path;
            default: throw new ArgumentException(what);
        }
    }

    // A hang guard only: a read that blocks fails the test instead of stopping the run.
    private static T Within<T>(Func<T> read)
    {
        // A timeout does not cancel the task; a blocked read keeps its thread while the test
        // fails. An exception inside the delegate comes out of Wait wrapped in an
        // AggregateException.
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the read hung");
        return task.Result;
    }

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void Only_a_regular_file_is_read_and_anything_else_is_named_for_what_it_is(string what)
    {
        var path = Put(what, "thing");
        // Tuple elements are evaluated from left to right, so p is already set by the call when it
        // is read as the second element.
        var (ok, problem) = Within(() => (OutsideFile.TryReadText(path, 1 << 16, out _, out var p, out _), p));
        Assert.False(ok);
        Assert.Contains(what switch { "pipe" => "is a named pipe", "folder" => "is a folder", _ => "is a device" }, problem);
    }

    [Fact]
    public void A_read_stops_one_byte_past_its_cap_and_says_so()
    {
        var path = dir.File("big");
        // The cap is 64 << 10 = 65536 bytes. One byte more must fail, and exactly 65536 bytes,
        // tried next, must still be read in full.
        File.WriteAllBytes(path, new byte[(64 << 10) + 1]);
        Assert.False(OutsideFile.TryReadBytes(path, 64 << 10, out _, out var problem, out bool missing));
        Assert.False(missing);
        Assert.Contains("larger than 64 KiB", problem);

        File.WriteAllBytes(path, new byte[64 << 10]);
        Assert.True(OutsideFile.TryReadBytes(path, 64 << 10, out var bytes, out _, out _));
        Assert.Equal(64 << 10, bytes.Length);
        // The missing flag separates an absent file from one that exists but is refused; for the
        // oversized file above it was false.
        Assert.False(OutsideFile.TryReadBytes(dir.File("none"), 10, out _, out _, out missing));
        Assert.True(missing);
    }

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void The_settings_file_in_the_way_gives_one_line_and_the_built_in_settings(string what)
    {
        var path = Put(what, "game.ini");
        var settings = Within(() => SettingsFile.Load(path, log));
        Assert.Equal(0, settings.Count);
        var line = Assert.Single(lines);
        Assert.Contains("cannot be read", line);
        Assert.Contains("not a regular file", line);
    }

    [Fact]
    public void A_settings_file_past_its_cap_is_left_unread_with_one_line()
    {
        var path = dir.File("game.ini");
        // The text opens with a valid setting, so a Count of 0 shows that an oversized file is
        // dropped whole and not read up to the cap. The text is plain ASCII, so its length in
        // characters equals its size in bytes.
        var text = new StringBuilder("[ads]\nseed = 5\n");
        while (text.Length <= SettingsFile.MaximumFileBytes) text.Append("# padding padding padding padding\n");
        File.WriteAllText(path, text.ToString());
        var settings = SettingsFile.Load(path, log);
        Assert.Equal(0, settings.Count);
        Assert.Contains("larger than 64 KiB", Assert.Single(lines));
    }

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void An_input_script_in_the_way_is_refused_as_a_script_fault(string what)
    {
        var path = Put(what, "script.txt");
        // The exception is recorded inside the delegate because Wait would otherwise wrap it, and
        // the exact type check below would fail.
        var e = Within(() => Record.Exception(() => InputScript.Load(path)));
        var fault = Assert.IsType<InputScriptException>(e);
        Assert.Contains("not a regular file", fault.Message);
    }

    [Fact]
    public void An_input_script_past_its_cap_is_refused_unread()
    {
        var path = dir.File("script.txt");
        // The writer buffers, so the stream's length lags behind what was written and the file
        // ends somewhat past the cap. Closing the writer flushes the rest before Load opens the
        // file.
        using (var f = new StreamWriter(path))
            while (f.BaseStream.Length <= InputScript.MaximumFileBytes) f.Write("wait 1\nkey tap Z\n");
        var e = Assert.IsType<InputScriptException>(Record.Exception(() => InputScript.Load(path)));
        Assert.Contains("larger than 1 MiB", e.Message);
    }

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void Progress_in_the_way_is_moved_aside_and_the_game_saves_again(string what)
    {
        Put(what, "progress.txt");
        using (var store = Within(() => new FilePreferenceStore(dir.Path, log)))
        {
            Assert.Empty(store.Keys);
            var line = Assert.Single(lines);
            // The line names the obstacle for what it is. Calling it damaged would suggest that
            // saved progress was lost.
            Assert.Contains("is not a file (it is a ", line);
            Assert.DoesNotContain("damaged", line);
            store.SetInt("LEVEL", 2);
        }
        // A folder answers only to Directory.Exists, the pipe and the device link to File.Exists,
        // so both are asked.
        Assert.True(File.Exists(dir.File("progress.txt.bad-1")) || Directory.Exists(dir.File("progress.txt.bad-1")));
        using var reopened = new FilePreferenceStore(dir.Path, log);
        Assert.Equal(2, reopened.GetInt("LEVEL"));
    }

    [Fact]
    public void A_folder_where_the_temporary_file_goes_is_left_alone_and_the_save_lands()
    {
        using (var first = new FilePreferenceStore(dir.Path, log)) first.SetInt("LEVEL", 1);
        Directory.CreateDirectory(dir.File("progress.txt.tmp"));
        // The file inside makes the folder non-empty, so any attempt to clear the temporary path
        // by deleting it would lose content.
        File.WriteAllText(Path.Combine(dir.File("progress.txt.tmp"), "keep.txt"), "someone's file");
        using (var store = new FilePreferenceStore(dir.Path, log))
        {
            store.SetInt("LEVEL", 2);
            store.Flush();
            Assert.Equal(1, store.SaveCount);
        }
        Assert.Empty(lines);
        Assert.Equal("someone's file", File.ReadAllText(Path.Combine(dir.File("progress.txt.tmp"), "keep.txt")));
        // The save rotated as usual despite the blocked temporary name: the backup holds the
        // earlier 1 and the main file the new 2.
        Assert.Equal(1, FilePreferenceStore.Read(dir.File("progress.txt.bak")).Values!["LEVEL"]);
        Assert.Equal(2, new FilePreferenceStore(dir.Path, log).GetInt("LEVEL"));
    }

    [Fact]
    public void A_folder_where_the_backup_goes_is_moved_aside_with_what_it_holds()
    {
        using (var first = new FilePreferenceStore(dir.Path, log)) first.SetInt("LEVEL", 1);
        Directory.CreateDirectory(dir.File("progress.txt.bak"));
        File.WriteAllText(Path.Combine(dir.File("progress.txt.bak"), "keep.txt"), "someone's file");
        using (var store = new FilePreferenceStore(dir.Path, log))
        {
            store.SetInt("LEVEL", 2);
            store.Flush();
        }
        var line = Assert.Single(lines);
        Assert.Contains("progress.txt.bak is not a file (it is a folder)", line);
        // Moving the folder aside is reported, but it must not count as a failed save.
        Assert.DoesNotContain(lines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Equal("someone's file", File.ReadAllText(Path.Combine(dir.File("progress.txt.bak.bad-1"), "keep.txt")));
        // The backup path is free again after the move, so the save could put the previous file,
        // with LEVEL=1, there.
        Assert.Equal(1, FilePreferenceStore.Read(dir.File("progress.txt.bak")).Values!["LEVEL"]);
        Assert.Equal(2, new FilePreferenceStore(dir.Path, log).GetInt("LEVEL"));
    }

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void The_options_and_the_window_settings_in_the_way_give_one_line_each_and_the_defaults(string what)
    {
        Put(what, GameOptions.FileName);
        Put(what, RidgeHaul.Platform.Desktop.WindowSettings.FileName);
        // Both loads share one delegate and so one time limit. Each bad file adds its own log
        // line, which gives the two lines expected below.
        var window = Within(() =>
        {
            new GameOptions(new InputBindings()).Load(dir.Path, log);
            return RidgeHaul.Platform.Desktop.WindowSettings.Load(dir.Path, log);
        });
        Assert.Equal((1280, 720), (window.Width, window.Height));
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Contains("not a regular file", l));
    }

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void The_user_folders_file_in_the_way_neither_holds_the_start_nor_is_read(string what)
    {
        // Put does not create parent folders, so .config must exist first.
        Directory.CreateDirectory(dir.File(".config"));
        Put(what, Path.Combine(".config", "user-dirs.dirs"));
        var home = dir.Path;
        // Only HOME is set in this environment, so the lookup goes to the obstructed file under it
        // and must end at the last argument, the fallback folder.
        var folder = Within(() => DataDirectories.ScreenshotFolder(null, n => n == "HOME" ? home : null, home, "/data/ridgehaul"));
        Assert.Equal("/data/ridgehaul", folder);
    }

    [Fact]
    public void A_pipe_at_the_log_file_leaves_logging_on_standard_error()
    {
        var path = Fifo("ridgehaul.log");
        // Opening a pipe for writing can block until something reads from it, hence the time
        // limit. AttachFile returns nothing, so the delegate returns a dummy 0.
        Within(() => { log.AttachFile(path); return 0; });
        Assert.Contains("is a named pipe", Assert.Single(lines));
    }

    /// <summary>
    /// Escape turns into \e, line breaks into \r and \n, and other control characters below 0x100
    /// into \x with two digits. The text direction mark U+202E takes the four-digit form, while
    /// ordinary accented letters pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("title\u001b]0;owned\u0007", "title\\e]0;owned\\x07")]
    [InlineData("nul\0cr\rlf\n", "nul\\x00cr\\rlf\\n")]
    [InlineData("bidi \u202eevil", "bidi \\u202Eevil")]
    [InlineData("del\u007f c1\u009b", "del\\x7F c1\\x9B")]
    [InlineData("Grüße, ünïcödé stays", "Grüße, ünïcödé stays")]
    public void Echoed_text_has_its_control_characters_escaped(string text, string shown)
    {
        Assert.Equal(shown, OutsideText.Show(text));
        // The log escapes by itself, so callers pass raw text; the "warning: " prefix is added
        // around the escaped form.
        log.Warning(text);
        Assert.Equal("warning: " + shown, lines[^1]);
    }

    [Fact]
    public void Echoed_text_is_cut_to_a_sane_length_and_says_how_much_was_left_out()
    {
        // The input has 5000 letters and one escape character, 5001 in all; 100 are kept, which
        // leaves 4901. The count refers to the raw text, so the escape character counts as one.
        var shown = OutsideText.Show(new string('a', 5000) + "\u001b", 100);
        Assert.Equal(new string('a', 100) + "... (4901 more characters)", shown);
    }
}
