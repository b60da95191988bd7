/*
 * Runs the launcher inside the test process against named pipes and escape sequences, and checks
 * its exit code and standard error. Each test prepares a LaunchRun, creates its folder, plants the
 * hostile file there and then executes through Within. A bad input script ends the run with code
 * 1, while a bad progress or settings file costs one line and the run still ends with 0.
 */
using System.Runtime.InteropServices;

namespace RidgeHaul.Tests;

/// <summary>
/// Whole runs of the launcher with hostile files in its way and hostile text in its files: it never hangs,
/// says what is wrong in one line, and never lets a control character through to the terminal.
/// </summary>
public sealed class HostileRunTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// 0x1A4 is octal 644, so the owner may read and write the pipe, and a refusal comes from the
    /// file's kind, not its permissions. Nothing opens the other end, so a plain blocking open for
    /// reading would wait without end.
    /// </summary>
    private static void Fifo(string path) => Assert.Equal(0, mkfifo(path, 0x1A4));

    // A hang guard only: a run that blocks fails the test instead of stopping the suite.
    private static LaunchRun Within(LaunchRun prepared, params string[] args)
    {
        var run = Task.Run(() => prepared.Execute(args));
        // Wait returns false when the minute is up, and the assertion then fails before Result is
        // read, which would block again.
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the run hung");
        return run.Result;
    }

    private static void NoRawControlCharacters(LaunchRun run)
    {
        // Line ends are control characters too, so they are taken out before the check.
        foreach (char c in run.Err.Replace(Environment.NewLine, ""))
            Assert.False(char.IsControl(c), $"a raw control character U+{(int)c:X4} reached standard error:\n{run.Err}");
    }

    [Fact]
    public void A_named_pipe_as_the_input_script_ends_the_run_at_once_with_one_line_and_code_one()
    {
        using var prepared = LaunchRun.Prepare();
        Directory.CreateDirectory(prepared.Root);
        var script = Path.Combine(prepared.Root, "script.txt");
        Fifo(script);
        var run = Within(prepared, "--headless", "--script", script);
        Assert.Equal(1, run.Exit);
        Assert.Contains("is a named pipe, not a regular file", Assert.Single(run.ErrLines, l => l.Contains("script.txt")));
    }

    [Fact]
    public void Pipes_at_the_progress_and_the_settings_file_give_a_line_each_and_the_game_runs_with_the_defaults()
    {
        using var prepared = LaunchRun.Prepare();
        Directory.CreateDirectory(prepared.DataDir);
        Fifo(Path.Combine(prepared.DataDir, "progress.txt"));
        Fifo(Path.Combine(prepared.DataDir, "game.ini"));
        var run = Within(prepared, "--headless", "--seconds", "5");
        Assert.Equal(0, run.Exit);
        Assert.Single(run.ErrLines, l => l.Contains("progress.txt") && l.Contains("is a named pipe"));
        Assert.Single(run.ErrLines, l => l.Contains("game.ini") && l.Contains("is a named pipe"));
        // The game went on as a first run and saved its progress where the pipe was.
        var saved = RidgeHaul.Platform.FilePreferenceStore.Read(Path.Combine(prepared.DataDir, "progress.txt"));
        Assert.Equal(1, saved.Values!["LEVEL"]);
    }

    [Fact]
    public void A_script_line_that_would_retitle_the_terminal_is_echoed_escaped_and_cut()
    {
        using var prepared = LaunchRun.Prepare();
        Directory.CreateDirectory(prepared.Root);
        var script = Path.Combine(prepared.Root, "script.txt");
        // The bad text sits on the second line, hence script.txt:2: below. ESC, BEL, NUL and the
        // carriage return must come back as \e, \x07, \x00 and \r, and the 5000 letters fit a line
        // under 400 characters only if the echo is cut.
        File.WriteAllText(script, "wait 0.1\nclick \u001b]0;owned\u0007\u001b[31m\0\r" + new string('x', 5000) + "\n");
        var run = Within(prepared, "--headless", "--script", script);
        Assert.Equal(1, run.Exit);
        NoRawControlCharacters(run);
        var line = Assert.Single(run.ErrLines, l => l.Contains("script.txt:2:"));
        Assert.Contains("\\e]0;owned\\x07\\e[31m\\x00\\r", line);
        Assert.True(line.Length < 400, $"{line.Length} characters");
    }

    [Fact]
    public void A_settings_value_with_control_characters_is_echoed_escaped()
    {
        using var prepared = LaunchRun.Prepare();
        Directory.CreateDirectory(prepared.DataDir);
        // Two lines are bad, and each must be reported once: the value of fill_rate, over 3000
        // characters long, and the section header that has no closing bracket.
        File.WriteAllText(Path.Combine(prepared.DataDir, "game.ini"), "[ads]\nfill_rate = \u001b]2;owned\u0007" + new string('9', 3000) + "\n[\u001b[2J\n");
        var run = Within(prepared, "--headless", "--frames", "3");
        Assert.Equal(0, run.Exit);
        NoRawControlCharacters(run);
        Assert.Single(run.ErrLines, l => l.Contains("fill_rate") && l.Contains("\\e]2;owned\\x07") && l.Length < 400);
        Assert.Single(run.ErrLines, l => l.Contains("[\\e[2J"));
    }
}
