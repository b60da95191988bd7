/*
 * Checks how the per-user data, config and state folders are worked out, and how a web address is
 * handed to an opener program. The folder tests pass the environment in as a delegate, so the
 * variables come from the test and not from the machine. The opener tests put small shell scripts,
 * or a path with nothing at it, in the opener's place, then look at what the script recorded, what
 * the log captured or what the notice callback received.
 */
using System.Collections.Concurrent;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Storage;

public sealed class DataDirectoriesTests
{
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name =>
        {
            // Names are compared case-sensitively. A name that is not listed gives null, while a
            // listed empty value is passed on as "", so a test can cover unset and empty variables
            // separately.
            foreach (var (n, v) in vars) if (n == name) return v;
            return null;
        };

    [Fact]
    public void Defaults_follow_the_home_folder()
    {
        var d = DataDirectories.Resolve(null, Env(("HOME", "/home/ana")), "/ignored");
        Assert.Equal("/home/ana/.local/share/ridgehaul", d.Data);
        Assert.Equal("/home/ana/.config/ridgehaul", d.Config);
        Assert.Equal("/home/ana/.local/state/ridgehaul", d.State);
        Assert.Equal("/home/ana/.local/state/ridgehaul/ridgehaul.log", d.LogFile);
    }

    [Fact]
    public void Xdg_variables_win_and_relative_or_empty_ones_are_ignored()
    {
        var d = DataDirectories.Resolve(null,
            Env(("HOME", "/home/ana"), ("XDG_DATA_HOME", "/data"), ("XDG_CONFIG_HOME", "relative/cfg"), ("XDG_STATE_HOME", "")),
            null);
        Assert.Equal("/data/ridgehaul", d.Data);
        Assert.Equal("/home/ana/.config/ridgehaul", d.Config);
        Assert.Equal("/home/ana/.local/state/ridgehaul", d.State);
    }

    [Fact]
    public void The_data_dir_option_puts_all_three_in_one_folder()
    {
        var d = DataDirectories.Resolve("/tmp/rh", Env(("HOME", "/home/ana"), ("XDG_DATA_HOME", "/data")), null);
        Assert.Equal(new DataDirectories("/tmp/rh", "/tmp/rh", "/tmp/rh"), d);

        // Neither HOME nor a profile folder is given here, so the option alone must be enough; a
        // relative one is made absolute against the current directory.
        var relative = DataDirectories.Resolve("saves", Env(), null);
        Assert.Equal(Path.GetFullPath("saves"), relative.Data);
    }

    [Fact]
    public void A_relative_home_falls_back_to_the_profile_folder()
    {
        var d = DataDirectories.Resolve(null, Env(("HOME", "not/absolute")), "/home/profile");
        Assert.Equal("/home/profile/.local/share/ridgehaul", d.Data);
    }
}

public sealed class SystemUrlOpenerTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly Log log = new() { WriteToStandardError = false };

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_without_a_shell()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A stand-in opener that records how many arguments it got and the first one.
        var record = dir.File("args.txt");
        var fake = dir.File("fake-open");
        File.WriteAllText(fake, $"#!/bin/sh\nprintf '%s\\n%s\\n' \"$#\" \"$1\" > '{record}'\n");
        // A newly written file has no execute permission, and the script could not be started
        // without it.
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var marker = dir.File("pwned");
        // The backticks and the part after ';' each ask a shell to run touch, so the marker file
        // would give away a shell that interpreted the address.
        var address = new Uri($"https://example.com/store?id=1&x=`touch {marker}`;touch${{IFS}}{marker}");
        using (var process = new SystemUrlOpener(log, fake).Start(address))
        {
            Assert.NotNull(process);
            // The script writes its record while it runs, so its exit must come before the record
            // is read.
            Assert.True(process!.WaitForExit(30_000));
        }
        var got = File.ReadAllLines(record);
        Assert.Equal("1", got[0]);
        Assert.Equal(address.AbsoluteUri, got[1]);
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown_and_told_in_one_line()
    {
        var told = new List<string>();
        var opener = new SystemUrlOpener(log, dir.File("no-such-opener"), told.Add);
        var lines = log.Capture();
        opener.Open(new Uri("https://example.com/"));
        Assert.Contains("Could not open https://example.com/", Assert.Single(lines));
        Assert.Contains("could not be opened", Assert.Single(told));
    }

    [Fact]
    public void An_opener_that_ends_in_failure_is_told_in_one_line()
    {
        if (!OperatingSystem.IsLinux()) return;
        // As xdg-open does when no browser answers: it starts, then ends with a failure code.
        var fake = dir.File("failing-open");
        File.WriteAllText(fake, "#!/bin/sh\nexit 3\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The failure is known only after the script has ended, which may be after Open returns
        // and on another thread. A blocking collection lets the test wait for the notice.
        using var told = new BlockingCollection<string>();
        new SystemUrlOpener(log, fake, told.Add).Open(new Uri("https://example.com/"));
        Assert.True(told.TryTake(out var line, TimeSpan.FromSeconds(30)), "no failure was told");
        Assert.Contains("no web browser answered", line);
    }

    [Fact]
    public void Only_web_addresses_are_handed_on()
    {
        var lines = log.Capture();
        // Nothing exists at the opener path, so the null and the "Refused" line come from the
        // address check and not from a failed start.
        Assert.Null(new SystemUrlOpener(log, dir.File("never-started")).Start(new Uri("file:///etc/passwd")));
        Assert.Contains("Refused", Assert.Single(lines));
    }
}
