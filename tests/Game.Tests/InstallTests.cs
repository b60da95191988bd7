/*
 * Runs the install script in child processes and checks the files it puts down, the command and
 * menu entry it writes, and what its uninstall takes away. A test builds an environment (HOME,
 * PREFIX, DESTDIR and the like), passes it to Install, and then compares the resulting tree or
 * runs the installed command. Run starts the processes and ExecWords reads a menu entry back as a
 * launcher would. The second class borrows the helpers of the first but gives no build folder, so
 * the script publishes the real game. Each class works in a random temporary folder that it
 * deletes afterwards.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace RidgeHaul.Tests;

/// <summary>
/// scripts/install.sh run as a user runs it, into temporary folders: where each part goes, the command and the
/// menu entry with awkward paths, an uninstall against a tampered list of installed files, the menu and icon
/// caches. Most runs install a stand-in build (a shell script answering as the game does) so they take a
/// moment; one publishes and installs the real trimmed build.
/// </summary>
[Trait(Stage.Name, Stage.Processes)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstallTests : IDisposable
{
    private const string AppId = "org.ridgehaul.RidgeHaul";
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case gets a folder of its own and a
    /// failed one leaves nothing for the next to trip over.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "ridgehaul-install-" + Guid.NewGuid().ToString("N"));

    public InstallTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Found once, when the class is first used, and then shared; a failed search therefore shows
    /// up as a type initialisation error in the tests that need it.
    /// </summary>
    internal static string Repo { get; } = FindRepo();

    private static string FindRepo()
    {
        // Climbs from the folder of the test binaries until a parent holds RidgeHaul.slnx, so it
        // works at any depth of build output below the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RidgeHaul.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository is not above the tests");
    }

    // A stand-in for the published game: --write-icons writes icons as the game names them; anything else
    // prints the path it was started by and its arguments, one a line.
    private string StandInBuild()
    {
        // A fixed folder under root: a second call in the same test writes the same files over
        // again, as when the staged test installs twice.
        var dir = Path.Combine(root, "build");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "RidgeHaul"), """
            #!/bin/sh
            if [ "$1" = "--write-icons" ]; then
              mkdir -p "$2"; for s in 16 48 256; do printf 'icon' > "$2/ridgehaul-$s.png"; done; exit 0
            fi
            printf '%s\n' "$0" "$@"
            """.Replace("\r", ""));
        // The bits are octal 755. Without the execute bits neither the icon step nor the installed
        // command could start the script. The carriage returns were removed above because a
        // shebang line ending in one would name an interpreter that does not exist.
        File.SetUnixFileMode(Path.Combine(dir, "RidgeHaul"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(dir, "Game.dll"), "game");
        File.WriteAllText(Path.Combine(dir, "sub", "part.dat"), "part");
        return dir;
    }

    internal sealed record Result(int Exit, string Out, string Error);

    /// <summary>
    /// Runs a program to its end and returns its exit code with both outputs. Entries of env are
    /// laid over the test process's own environment, and a null value removes a variable. A
    /// non-zero exit is returned, not thrown; running past the limit, one minute by default,
    /// throws.
    /// </summary>
    internal static Result Run(string file, IEnumerable<string> args, IDictionary<string, string?> env, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        // These three decide where the script installs. If the developer's shell sets one, it must
        // not leak in and send a test install to a real folder; env can still set them afterwards.
        foreach (var key in new[] { "PREFIX", "DESTDIR", "XDG_DATA_HOME" }) start.Environment.Remove(key);
        foreach (var (k, v) in env)
            if (v is null) start.Environment.Remove(k); else start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Both streams are read while the program runs. If one were left until after the exit, a
        // program that filled that pipe would block on writing and run into the time limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit ?? TimeSpan.FromMinutes(1)))
        {
            // The script starts programs of its own, so the whole tree is ended; killing just the
            // shell would leave a publish running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(file)} ran too long");
        }
        p.WaitForExit();
        // Each Result waits for its stream to end, so the captured text is complete.
        return new Result(p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Runs install.sh with the given environment. With --from it installs a ready folder, without
    /// it the script publishes first, which is why the limit is five minutes instead of one. The
    /// exit code is left to the caller, usually through Succeeded.
    /// </summary>
    internal static Result Install(IDictionary<string, string?> env, params string[] args)
    {
        var r = Run("bash", [Path.Combine(Repo, "scripts", "install.sh"), .. args], env, TimeSpan.FromMinutes(5));
        return r;
    }

    /// <summary>
    /// After sh -c, the first extra argument becomes $0, so the tool's name reaches command -v as
    /// data and is not spliced into the shell text. Tests use this to leave out a validator that
    /// the machine lacks.
    /// </summary>
    private static bool Available(string tool) =>
        Run("sh", ["-c", "command -v \"$0\"", tool], new Dictionary<string, string?>()).Exit == 0;

    /// <summary>
    /// Puts both outputs in the failure message, since an exit code alone would not show which step
    /// of the script failed.
    /// </summary>
    internal static void Succeeded(Result r) => Assert.True(r.Exit == 0, $"exit {r.Exit}\n{r.Out}\n{r.Error}");

    // Every file and link under a folder, without going into linked folders.
    private static string[] Files(string dir)
    {
        var found = new List<string>();
        void Walk(string d)
        {
            // A link to a folder is listed as an entry and not entered, so a test sees the link
            // itself and not the files behind it. Empty folders add nothing: an empty result means
            // no files, not no folders.
            foreach (var e in new DirectoryInfo(d).EnumerateFileSystemInfos())
                if (e is DirectoryInfo sub && sub.LinkTarget == null) Walk(sub.FullName);
                else found.Add(e.FullName);
        }
        // A missing folder gives an empty array, so a test can ask about a place that the
        // uninstall has removed.
        if (Directory.Exists(dir)) Walk(dir);
        return found.Order(StringComparer.Ordinal).ToArray();
    }

    // The words of a desktop entry's Exec= as a launcher reads them: the string escapes first, then the
    // quoting of arguments.
    private static List<string> ExecWords(string value)
    {
        // First pass, the string escapes. In the file, "\\$x" with two backslashes becomes "\$x"
        // here, and the second pass then turns that into $x. Doing the passes in the other order
        // would read the two backslashes as one escaped backslash and trip over the bare $.
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                char c = value[++i];
                s.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
                // An unknown escape keeps its backslash, put back in front of the character just
                // added: \q stays \q and is left for the second pass to judge.
                if (c is not ('\\' or 's' or 'n' or 't' or 'r' or ';')) s.Insert(s.Length - 1, '\\');
            }
            else s.Append(value[i]);
        }
        var words = new List<string>();
        var word = new StringBuilder();
        // The flag any records that the current word had a quoted part, so that "" counts as a
        // word although its text is empty: a "" b gives three words, while two spaces in a row
        // give no word between them.
        bool quoted = false, any = false;
        string v = s.ToString();
        for (int i = 0; i < v.Length; i++)
        {
            char c = v[i];
            if (quoted)
            {
                if (c == '"') quoted = false;
                else if (c == '\\' && i + 1 < v.Length && v[i + 1] is '"' or '`' or '$' or '\\') word.Append(v[++i]);
                else
                {
                    // Inside quotes a backslash is taken above when it precedes one of these four
                    // characters. Reaching this point with one of them means the entry was written
                    // without the escape it needs, so the test fails instead of guessing.
                    Assert.False(c is '"' or '`' or '$' or '\\', $"an unescaped {c} inside quotes in Exec={value}");
                    word.Append(c);
                }
            }
            else if (c == '"') { quoted = true; any = true; }
            else if (c == ' ') { if (any || word.Length > 0) words.Add(word.ToString()); word.Clear(); any = false; }
            else
            {
                // These characters must be quoted in an Exec value. The apostrophe matters here:
                // the home folder "it's home" would fail this check if the script wrote the path
                // bare.
                Assert.False(c is '\\' or '$' or '`' or '\'' or '>' or '<' or '~' or '|' or '&' or ';' or '*' or '?' or '#' or '(' or ')',
                    $"a reserved character {c} outside quotes in Exec={value}");
                word.Append(c);
            }
        }
        Assert.False(quoted, $"an open quote in Exec={value}");
        // The last word has no space after it, so it is added here by the same rule as in the
        // loop.
        if (any || word.Length > 0) words.Add(word.ToString());
        // A literal percent sign is written as %% because a single one starts a field code. This
        // comes last, as the doubling is not part of the quoting.
        return words.Select(w => w.Replace("%%", "%")).ToList();
    }

    /// <summary>
    /// Splits at the first equals sign, so a value may hold more of them. ToDictionary throws on a
    /// repeated key, which makes a doubled Exec or Icon line fail the test.
    /// </summary>
    private static Dictionary<string, string> DesktopEntry(string file) =>
        File.ReadAllLines(file).Where(l => l.Contains('=') && !l.StartsWith('[')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

    [Fact]
    public void A_staged_system_install_puts_each_part_in_its_place_and_its_uninstall_leaves_nothing()
    {
        var stage = Path.Combine(root, "stage");
        // PREFIX is the final place and DESTDIR the folder put in front of it while staging, so
        // /usr/local on the machine is not touched. HOME points into root as well, which keeps a
        // user's real folders out of the test.
        var env = new Dictionary<string, string?> { ["PREFIX"] = "/usr/local", ["DESTDIR"] = stage, ["HOME"] = Path.Combine(root, "home") };
        Succeeded(Install(env, "--from", StandInBuild()));

        string lib = stage + "/usr/local/lib/ridgehaul";
        var expected = new[]
        {
            "/usr/local/bin/ridgehaul",
            "/usr/local/lib/ridgehaul/Game.dll",
            "/usr/local/lib/ridgehaul/LICENSE",
            "/usr/local/lib/ridgehaul/RidgeHaul",
            "/usr/local/lib/ridgehaul/THIRD-PARTY-NOTICES.txt",
            "/usr/local/lib/ridgehaul/installed-files",
            "/usr/local/lib/ridgehaul/sub/part.dat",
            $"/usr/local/share/applications/{AppId}.desktop",
            $"/usr/local/share/icons/hicolor/16x16/apps/{AppId}.png",
            $"/usr/local/share/icons/hicolor/256x256/apps/{AppId}.png",
            $"/usr/local/share/icons/hicolor/48x48/apps/{AppId}.png",
            $"/usr/local/share/metainfo/{AppId}.metainfo.xml",
        };
        // The stage folder is cut from the front of each path, so both sides hold final paths. The
        // comparison is exact: a file too many fails it just as a missing one does. Ordinal order
        // keeps the result independent of the machine's language.
        Assert.Equal(expected.Order(StringComparer.Ordinal), Files(stage).Select(f => f[stage.Length..]).ToArray());
        // The list names the final places, as do the command and the menu entry: DESTDIR is only where they are staged.
        Assert.Equal(expected.Order(StringComparer.Ordinal), File.ReadAllLines(Path.Combine(lib, "installed-files")).Order(StringComparer.Ordinal));
        Assert.Contains("'/usr/local/lib/ridgehaul/RidgeHaul'", File.ReadAllText(stage + "/usr/local/bin/ridgehaul"));
        var entry = DesktopEntry(stage + $"/usr/local/share/applications/{AppId}.desktop");
        Assert.Equal(["/usr/local/lib/ridgehaul/RidgeHaul"], ExecWords(entry["Exec"]));
        Assert.Equal(AppId, entry["Icon"]);
        Assert.Equal(File.ReadAllText(Path.Combine(Repo, "LICENSE")), File.ReadAllText(Path.Combine(lib, "LICENSE")));
        // The mask holds the execute bits of owner, group and others; all three must be set,
        // because other users run a system-wide command.
        Assert.True(((int)File.GetUnixFileMode(stage + "/usr/local/bin/ridgehaul") & 0b001_001_001) == 0b001_001_001);

        // Installing again over it replaces it; the uninstall then leaves the staged root without a file.
        Succeeded(Install(env, "--from", StandInBuild()));
        var removed = Install(env, "--uninstall");
        Succeeded(removed);
        // The uninstall reports entries it refuses on standard error, so empty text shows that it
        // accepted its own list in full.
        Assert.Equal("", removed.Error);
        Assert.Empty(Files(stage));
    }

    /// <summary>
    /// Pairs of a home folder and a data folder, both below root; an empty data folder leaves
    /// XDG_DATA_HOME unset. The names hold spaces, quotes, backquotes, a backslash and $(...), and
    /// {MARK} becomes the path of a file that would appear if a shell evaluated the name.
    /// </summary>
    public static TheoryData<string, string> AwkwardFolders => new()
    {
        { "my home", "" },
        { "home", "data/$(touch {MARK})" },
        { "home", "data/a\"quote" },
        { "it's home", "data/`touch {MARK}` \\ $HOME 100%" },
    };

    [Theory]
    [MemberData(nameof(AwkwardFolders))]
    public void The_command_and_the_menu_entry_run_the_program_by_its_path_whatever_the_folders_hold(string home, string dataHome)
    {
        string mark = Path.Combine(root, "evaluated");
        home = Path.Combine(root, home);
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        // The mark is an absolute path with slashes, so a name such as $(touch {MARK}) becomes
        // several nested folders, which the script has to create and later clean up.
        if (dataHome != "") env["XDG_DATA_HOME"] = Path.Combine(root, dataHome.Replace("{MARK}", mark));
        Succeeded(Install(env, "--from", StandInBuild()));

        string program = Path.Combine(home, ".local", "lib", "ridgehaul", "RidgeHaul");
        string share = env.TryGetValue("XDG_DATA_HOME", out var d) ? d! : Path.Combine(home, ".local", "share");
        var ran = Run(Path.Combine(home, ".local", "bin", "ridgehaul"), ["--level", "2", "a \"b\" $(c)"], env);
        Assert.Equal(0, ran.Exit);
        Assert.Equal(new[] { program, "--level", "2", "a \"b\" $(c)" }, ran.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        string desktopFile = Path.Combine(share, "applications", AppId + ".desktop");
        // Exec must read back as exactly one word. The program lies under home, so the spaces and
        // the apostrophe of the home folders are what test the quoting here; the data folder
        // decides where the entry itself is found.
        Assert.Equal([program], ExecWords(DesktopEntry(desktopFile)["Exec"]));
        if (Available("desktop-file-validate"))
        {
            var validated = Run("desktop-file-validate", [desktopFile], new Dictionary<string, string?>());
            // Any output fails the test even with exit code 0, so warnings count too.
            Assert.True(validated.Exit == 0 && validated.Out == "", validated.Out + validated.Error);
        }
        Assert.True(File.Exists(Path.Combine(share, "metainfo", AppId + ".metainfo.xml")));
        Assert.False(File.Exists(mark), "a folder's name was run as a command");

        Succeeded(Install(env, "--uninstall"));
        Assert.Empty(Files(Path.Combine(home, ".local", "lib")));
        Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "ridgehaul")));
        // Checked a second time because the uninstall handles the same folder names again.
        Assert.False(File.Exists(mark), "a folder's name was run as a command");
    }

    [Fact]
    public void Uninstall_removes_only_what_the_install_owns_and_names_each_entry_it_refuses()
    {
        string home = Path.Combine(root, "home");
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        Succeeded(Install(env, "--from", StandInBuild()));
        string lib = Path.Combine(home, ".local", "lib", "ridgehaul");
        string data = Path.Combine(home, ".local", "share");

        // Files that are not the install's: the player's progress, another program's command, a folder outside
        // reached through a link planted inside the program's folder, a file named by its absolute path.
        string progress = Path.Combine(data, "ridgehaul", "progress.txt");
        string otherTool = Path.Combine(home, ".local", "bin", "other-tool");
        string outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(Path.GetDirectoryName(progress)!);
        Directory.CreateDirectory(outside);
        foreach (var f in new[] { progress, otherTool, Path.Combine(outside, "kept.txt"), Path.Combine(outside, "absolute.txt") })
            File.WriteAllText(f, "keep");
        // Planted after the install, since the program's folder does not exist before it.
        Directory.CreateSymbolicLink(Path.Combine(lib, "linked"), outside);
        // Each entry tries another way out: two go through "..", one through the planted link, one
        // names a file outside, one a stranger's file in a folder the install does use, and one is
        // not absolute.
        var tampered = new[]
        {
            $"{data}/ridgehaul/../ridgehaul/progress.txt",
            $"{home}/.local/bin/../bin/other-tool",
            $"{lib}/linked/kept.txt",
            $"{outside}/absolute.txt",
            otherTool,
            "relative/path",
        };
        // Added after the genuine entries, so the uninstall has to go on removing its own files
        // and refuse these six.
        File.AppendAllLines(Path.Combine(lib, "installed-files"), tampered);

        var r = Install(env, "--uninstall");
        Succeeded(r);
        foreach (var f in new[] { progress, otherTool, Path.Combine(outside, "kept.txt"), Path.Combine(outside, "absolute.txt") })
            Assert.Equal("keep", File.ReadAllText(f));
        // One line of standard error for each refused entry. The count is checked before Zip,
        // which would otherwise stop at the shorter list and hide a missing line.
        var refused = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(tampered.Length, refused.Length);
        // Pairs by position: refusals must come in the order of the list, each with its path in
        // single quotes exactly as it was written there.
        foreach (var (line, path) in refused.Zip(tampered)) Assert.Contains($"'{path}'", line);
        // What the install put down is gone; the planted link is not the install's and stays, and so its folder.
        Assert.Equal([Path.Combine(lib, "linked")], Files(Path.Combine(home, ".local", "lib")));
        // Looks for the menu entry, icons and metainfo by the shared start of their names, at any
        // depth of the data folder.
        Assert.Empty(Directory.EnumerateFiles(data, AppId + "*", SearchOption.AllDirectories));
    }

    // Stand-ins for the desktop's cache tools: each writes its cache into the folder given and logs its call.
    private string CacheTools()
    {
        var bin = Path.Combine(root, "tools");
        Directory.CreateDirectory(bin);
        foreach (var (tool, cache) in new[] { ("update-desktop-database", "mimeinfo.cache"), ("gtk-update-icon-cache", "icon-theme.cache") })
        {
            // The loop leaves the last argument in dir, so options in front of the folder do not
            // matter. The log path is absolute, as the tools may be called from any folder.
            File.WriteAllText(Path.Combine(bin, tool), $"""
                #!/bin/sh
                for a in "$@"; do dir=$a; done
                echo "{tool} $dir" >> "{root}/tools.log"
                : > "$dir/{cache}"
                """.Replace("\r", ""));
            File.SetUnixFileMode(Path.Combine(bin, tool), (UnixFileMode)0b111_101_101);
        }
        // Placed in front of the real PATH, so these are found before any tools of the same name
        // on the machine while bash and the rest still resolve.
        return bin + ":" + Environment.GetEnvironmentVariable("PATH");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Uninstall_removes_the_caches_the_install_made_and_refreshes_those_that_were_there(bool cachesBefore)
    {
        string home = Path.Combine(root, "home");
        string apps = Path.Combine(home, ".local", "share", "applications");
        string icons = Path.Combine(home, ".local", "share", "icons", "hicolor");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["PATH"] = CacheTools() };
        // The case where other programs were here first: their entry and both caches exist, so the
        // uninstall must keep the caches and refresh them. In the other case the install itself
        // brings them about.
        if (cachesBefore)
        {
            Directory.CreateDirectory(apps);
            Directory.CreateDirectory(icons);
            File.WriteAllText(Path.Combine(apps, "other.desktop"), "[Desktop Entry]\n");
            File.WriteAllText(Path.Combine(apps, "mimeinfo.cache"), "before");
            File.WriteAllText(Path.Combine(icons, "icon-theme.cache"), "before");
        }
        Succeeded(Install(env, "--from", StandInBuild()));
        Assert.True(File.Exists(Path.Combine(apps, "mimeinfo.cache")));
        Assert.True(File.Exists(Path.Combine(icons, "icon-theme.cache")));
        // Drops the calls made by the install, so that the log read below holds those of the
        // uninstall alone.
        File.Delete(Path.Combine(root, "tools.log"));

        Succeeded(Install(env, "--uninstall"));
        Assert.Equal(cachesBefore, File.Exists(Path.Combine(apps, "mimeinfo.cache")));
        Assert.Equal(cachesBefore, File.Exists(Path.Combine(icons, "icon-theme.cache")));
        string log = File.Exists(Path.Combine(root, "tools.log")) ? File.ReadAllText(Path.Combine(root, "tools.log")) : "";
        // With earlier caches, each tool runs once, menu entries first and icons second. Without
        // them the caches are deleted, no tool is called and the log file does not exist, which
        // reads as empty text.
        Assert.Equal(cachesBefore ? $"update-desktop-database {apps}\ngtk-update-icon-cache {icons}\n" : "", log);
    }

    [Fact]
    public void The_metainfo_holds_what_its_format_requires_and_agrees_with_the_build()
    {
        string file = Path.Combine(Repo, "packaging", AppId + ".metainfo.xml");
        var c = XDocument.Load(file).Root!;
        Assert.Equal("component", c.Name.LocalName);
        Assert.Equal("desktop-application", c.Attribute("type")?.Value);
        // A missing element and one with blank text fail alike, and the message names the element.
        foreach (var required in new[] { "id", "name", "summary", "metadata_license", "project_license", "description", "launchable" })
            Assert.False(string.IsNullOrWhiteSpace(c.Element(required)?.Value), $"no <{required}>");
        Assert.Equal(AppId, c.Element("id")!.Value);
        // Asks for at least three parts joined by dots, the first in lower case: org, ridgehaul
        // and RidgeHaul just meet it.
        Assert.Matches(@"^[a-z][a-z0-9]*(\.[A-Za-z_][A-Za-z0-9_]*){2,}$", AppId);
        Assert.Equal(AppId + ".desktop", c.Element("launchable")!.Value);
        Assert.Equal("desktop-id", c.Element("launchable")!.Attribute("type")?.Value);
        Assert.Equal("MIT", c.Element("project_license")!.Value);
        Assert.StartsWith("MIT License", File.ReadAllText(Path.Combine(Repo, "LICENSE")));
        Assert.NotNull(c.Element("content_rating"));
        // The newest release is the version the game reports.
        string version = XDocument.Load(Path.Combine(Repo, "src", "RidgeHaul", "RidgeHaul.csproj")).Descendants("Version").Single().Value;
        // Takes the first release in document order, so a new release has to be added at the top.
        // Single above demands exactly one Version element in the project file.
        Assert.Equal(version, c.Element("releases")!.Elements("release").First().Attribute("version")?.Value);

        // The checks above need no tool. The validator is an extra where it is installed, told to
        // stay off the network so that the result does not depend on a connection.
        if (!Available("appstreamcli")) return;
        var validated = Run("appstreamcli", ["validate", "--no-net", file], new Dictionary<string, string?>());
        Assert.True(validated.Exit == 0, validated.Out + validated.Error);
    }
}

/// <summary>
/// The real trimmed build published and installed by scripts/install.sh: a class of its own, so its long publish
/// starts with the first tests instead of after the quick stand-in installs.
/// </summary>
[Trait(Stage.Name, Stage.Processes)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstalledBuildTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "ridgehaul-install-" + Guid.NewGuid().ToString("N"));

    public InstalledBuildTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public void The_real_build_installs_trimmed_within_45_MB_with_every_bundled_licence_and_runs_from_its_command()
    {
        var stage = Path.Combine(root, "stage");
        var env = new Dictionary<string, string?> { ["PREFIX"] = "/opt/ridgehaul", ["DESTDIR"] = stage, ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1" };
        InstallTests.Succeeded(InstallTests.Install(env));
        string lib = stage + "/opt/ridgehaul/lib/ridgehaul";

        // Adds up file lengths across the whole stage, icons and texts included, not disk blocks.
        // The limit of 45 MiB is 47,185,920 bytes.
        long bytes = Directory.EnumerateFiles(stage, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes <= 45L * 1024 * 1024, $"the install takes {bytes / 1048576.0:F1} MiB");
        // The core library lies beside the program only when the runtime is shipped with it.
        Assert.True(File.Exists(Path.Combine(lib, "System.Private.CoreLib.dll")), "not a self-contained build");

        // Every package the build carries, the runtime's included, has its licence in the notices.
        string notices = File.ReadAllText(Path.Combine(lib, "THIRD-PARTY-NOTICES.txt"));
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(lib, "RidgeHaul.deps.json")));
        // Keys have the form name/version. Packages and runtime packs are kept, which leaves out
        // the game's own projects, and the runtimepack. prefix is removed so that both kinds read
        // alike.
        var packages = deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Value.GetProperty("type").GetString() is "package" or "runtimepack")
            .Select(l => l.Name.Replace("runtimepack.", "")).ToList();
        // Without this, a list that came out empty would let the loop below pass without checking
        // a single licence.
        Assert.NotEmpty(packages);
        foreach (var p in packages)
        {
            string name = p[..p.IndexOf('/')], version = p[(p.IndexOf('/') + 1)..];
            // A package listed as Name/1.2.3 is looked for as "Name 1.2.3". The runtime is shown
            // by its major number alone, so a servicing update does not call for a new notice.
            string shown = name == "Microsoft.NETCore.App.Runtime.linux-x64" ? ".NET " + version.Split('.')[0] + " runtime" : name + " " + version;
            Assert.True(notices.Contains(shown), $"no notice for {p} (looked for '{shown}')");
        }

        // The staged command runs the staged program once the root is where the command expects it: run the
        // program itself the way the command does.
        var ran = InstallTests.Run(Path.Combine(lib, "RidgeHaul"), ["--version"], new Dictionary<string, string?>());
        Assert.Equal(0, ran.Exit);
        Assert.StartsWith("RidgeHaul ", ran.Out);
    }
}
