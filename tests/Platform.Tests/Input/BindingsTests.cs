/*
 * Checks how actions are bound to keys and pad controls, what prompts and analogue values follow
 * from the bindings, and how options are saved, read back and repaired. The binding tests work in
 * memory on InputBindings and InputState. The options tests go through a file or straight through
 * LoadLines, and treat the log lines as part of the result: Fresh supplies options with default
 * bindings and a list, and LogProxy supplies a log that fills that list. xUnit makes a new
 * instance for each test case, so each options case has its own directory, which Dispose removes.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Input;

public sealed class BindingsTests
{
    /// <summary>
    /// W is on both Accelerate and WalkForward by default. The WalkBack row therefore has to name
    /// WalkForward, the owner heard while walking, and not Accelerate. A reserved key belongs to no
    /// action, so the conflict is null there.
    /// </summary>
    [Theory]
    // A key another action heard at the same time has is refused, and the binding stays as it was.
    [InlineData(GameAction.SteerLeft, Key.W, BindRefusal.Conflict, GameAction.Accelerate)]
    [InlineData(GameAction.Accelerate, Key.C, BindRefusal.Conflict, GameAction.CameraView)]
    [InlineData(GameAction.WalkBack, Key.W, BindRefusal.Conflict, GameAction.WalkForward)]
    [InlineData(GameAction.Handbrake, Key.F12, BindRefusal.Reserved, null)]
    [InlineData(GameAction.Handbrake, Key.Escape, BindRefusal.Reserved, null)]
    public void A_key_in_use_or_kept_for_the_game_is_refused(GameAction action, Key key, BindRefusal expected, GameAction? with)
    {
        var b = new InputBindings();
        var before = b.GetKey(action, 0);
        Assert.Equal(expected, b.TryBindKey(action, 0, key, out var conflict));
        Assert.Equal(with, conflict);
        // TryBindKey must decide before it writes, as a refusal that had already cleared the slot
        // would leave the action without its key.
        Assert.Equal(before, b.GetKey(action, 0));
    }

    /// <summary>
    /// The same key T goes to a walking action and then to a driving one, and the second bind
    /// succeeds because the two are not heard at the same time. Brake and Accelerate are both
    /// driving actions, so the right trigger, Accelerate's by default, is refused to Brake.
    /// </summary>
    [Fact]
    public void Driving_and_walking_may_share_keys_and_a_free_key_is_taken()
    {
        var b = new InputBindings();
        Assert.Equal(BindRefusal.None, b.TryBindKey(GameAction.WalkForward, 0, Key.T, out _));
        Assert.Equal(BindRefusal.None, b.TryBindKey(GameAction.Accelerate, 0, Key.T, out _));
        Assert.Equal(Key.T, b.GetKey(GameAction.Accelerate, 0));
        Assert.Equal(BindRefusal.Conflict, b.TryBindPad(GameAction.Brake, 1, PadControl.RightTrigger, out var pc));
        Assert.Equal(GameAction.Accelerate, pc);
    }

    [Fact]
    public void Prompts_name_the_binding_of_the_device_used_last()
    {
        var input = new InputState();
        // A key press makes the keyboard the last device, so the two prompts below are key names.
        input.SetKey(Key.D, true);
        Assert.Equal("R", input.Prompt(GameAction.ResetTruck));
        Assert.Equal("ESC", input.Prompt(GameAction.Pause));
        // One pad press switches every prompt asked for after it, including those of actions that
        // the pressed button has nothing to do with.
        input.SetPadButton(PadButton.South, true);
        Assert.Equal(InputDevice.Controller, input.LastDevice);
        Assert.Equal("RT", input.Prompt(GameAction.Accelerate));
        Assert.Equal("BACK", input.Prompt(GameAction.ResetTruck));
        input.SetPointer(new System.Numerics.Vector2(5, 5), true);
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
        // The game's own keys (frames counter, fullscreen, screenshot) leave the device as it was.
        foreach (var key in new[] { Key.F3, Key.F11, Key.F12 })
        {
            input.SetKey(key, true);
            input.SetKey(key, false);
            Assert.Equal(InputDevice.Pointer, input.LastDevice);
        }
        // Rebinding shows at once.
        input.Bindings.TryBindKey(GameAction.ResetTruck, 0, Key.Backspace, out _);
        // The pointer is still the last device here, so this also shows that prompts name keys,
        // not pad controls, while the pointer is in use.
        Assert.Equal("BACKSPACE", input.Prompt(GameAction.ResetTruck));
    }

    [Fact]
    public void Sticks_and_triggers_drive_by_how_far_they_are_pushed_and_go_down_once_half_way()
    {
        var input = new InputState { ControllerConnected = true };
        var b = input.Bindings;
        // BeginFrame marks where one frame ends and the next starts. WentDown is true only in the
        // frame where the control passes half way, so each new reading needs its own call first.
        input.BeginFrame();
        input.RightTrigger = 0.3f;
        // At 0.3 the trigger already gives 0.3 of throttle but is short of half way, so it does
        // not count as pressed; 0.8 in the next frame does.
        Assert.Equal(0.3f, b.Value(GameAction.Accelerate, input), 3);
        Assert.False(b.WentDown(GameAction.Accelerate, input));
        input.BeginFrame();
        input.RightTrigger = 0.8f;
        Assert.True(b.WentDown(GameAction.Accelerate, input));
        Assert.Equal(PadControl.RightTrigger, InputBindings.FirstPressed(input));
        input.BeginFrame();
        // The trigger is still at 0.8, but it was down in the frame before, so it did not go down
        // in this one.
        Assert.False(b.WentDown(GameAction.Accelerate, input));
        input.LeftStick = new System.Numerics.Vector2(-0.6f, 0f);
        // Each steering action reads its own half of the axis as a positive amount: x = -0.6 gives
        // 0.6 to the left and exactly 0 to the right.
        Assert.Equal(0.6f, b.Value(GameAction.SteerLeft, input), 3);
        Assert.Equal(0f, b.Value(GameAction.SteerRight, input));
    }
}

public sealed class OptionsFileTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The directory appears when a test or Save creates it, and the
    /// GUID keeps test cases running side by side apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rh-options-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Many of these tests never write to disk, so a missing directory is normal here; any
        // other failure to delete still surfaces.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    private static (GameOptions Options, List<string> Lines) Fresh()
    {
        // This log serves only to obtain a list. The options never see it, so the list stays empty
        // until a test wraps it in a LogProxy and passes that log to a load.
        var log = new Log { WriteToStandardError = false };
        var lines = (List<string>)log.Capture();
        return (new GameOptions(new InputBindings()), lines);
    }

    [Fact]
    public void Options_and_bindings_survive_a_save_and_a_load()
    {
        var (o, _) = Fresh();
        // Values that differ from the defaults, such as VSync off and a chosen frame cap, are
        // needed here: a setting left out of the file would otherwise come back right by chance.
        o.VSync = false;
        o.FrameCap = 144;
        o.ShowFps = true;
        o.EffectsVolume = 0.35f;
        o.DriveControls = OnScreenControls.Never;
        o.MenuFrameRate = 0;
        Assert.Equal(BindRefusal.None, o.Bindings.TryBindKey(GameAction.Accelerate, 0, Key.T, out _));
        Assert.Equal(BindRefusal.None, o.Bindings.TryBindPad(GameAction.ResetTruck, 1, PadControl.LeftShoulder, out _));
        var log = new Log { WriteToStandardError = false };
        var lines = log.Capture();
        // The directory does not exist yet, so Save has to create it. A leftover .tmp file would
        // mean that the finished text was never moved to its real name.
        Assert.True(o.Save(dir, log));
        Assert.False(File.Exists(Path.Combine(dir, GameOptions.FileName + ".tmp")));

        var (back, _) = Fresh();
        back.Load(dir, log);
        // The same log was given to Save and Load, so this covers warnings from both.
        Assert.Empty(lines);
        Assert.False(back.VSync);
        Assert.Equal(144, back.FrameCap);
        Assert.True(back.ShowFps);
        Assert.Equal(0.35f, back.EffectsVolume, 3);
        Assert.Equal(OnScreenControls.Never, back.DriveControls);
        Assert.Equal(0, back.MenuFrameRate);
        Assert.True(back.Bindings.SameAs(o.Bindings));
    }

    /// <summary>
    /// A cap of 0 means no cap, so it must not win as the lower number: 0 in the menus gives their
    /// own 30, while 0 in play stays 0. A menu frame rate of 0 makes the menus follow the play cap,
    /// as 144 does in the fifth row. Losing the focus comes before all of this and gives 10, even
    /// with no cap.
    /// </summary>
    [Theory]
    // frame cap (null: the display's 60), menus as in play?, in play?, focused? -> the cap in force
    [InlineData(null, false, true, true, 60)]
    [InlineData(null, false, false, true, 30)]
    [InlineData(0, false, false, true, 30)]
    [InlineData(0, false, true, true, 0)]
    [InlineData(144, true, false, true, 144)]
    [InlineData(30, false, false, true, 30)]
    [InlineData(144, false, true, false, 10)]
    [InlineData(0, true, false, false, 10)]
    public void The_cap_in_force_follows_play_menus_and_the_focus(int? cap, bool menusAsInPlay, bool inPlay, bool focused, int expected)
    {
        var (o, _) = Fresh();
        o.DisplayRefreshRate = 60;
        o.FrameCap = cap;
        if (menusAsInPlay) o.MenuFrameRate = 0;
        Assert.Equal(expected, o.CapFor(inPlay, focused));
    }

    /// <summary>
    /// A key line holds one key for each slot, separated by a space. The row with 12 matters
    /// because Enum.TryParse on its own accepts digits as a value. W is refused to SteerLeft
    /// because Accelerate has it by default, although the name itself is valid.
    /// </summary>
    [Theory]
    [InlineData("framecap=75", "frame cap")]
    [InlineData("menufps=45", "menu frame rate")]
    [InlineData("master=150", "volume")]
    [InlineData("vsync=yes", "0 or 1")]
    [InlineData("drivecontrols=sometimes", "on-screen controls")]
    [InlineData("key.Accelerate=Wobble Up", "no key is called 'Wobble'")]
    [InlineData("key.Accelerate=12 Up", "no key is called '12'")]
    [InlineData("key.Fly=W", "no action 'Fly'")]
    [InlineData("pad.Brake=Turbo", "no controller input")]
    [InlineData("key.Handbrake=F12", "kept for the game")]
    [InlineData("key.SteerLeft=W None", "bound to both")]
    [InlineData("just some words", "not a setting")]
    public void A_bad_line_is_one_log_line_and_a_sane_value(string line, string said)
    {
        var (o, lines) = Fresh();
        o.LoadLines(new[] { GameOptions.Header, "effects=40", line }, "options.cfg", new LogProxy(lines).Log);
        // Single fails on two warnings as well as on none, so a bad line may not be reported again
        // by a later check.
        var warning = Assert.Single(lines);
        Assert.Contains(said, warning);
        Assert.Equal(0.4f, o.EffectsVolume, 3); // the good lines still count
        // No display rate or valid cap is given in any row, so the result is 60; the refused 75
        // must not get through.
        Assert.Equal(60, o.EffectiveFrameCap);
        Assert.True(o.MasterVolume is >= 0f and <= 1f);
        Assert.NotEqual(Key.F12, o.Bindings.GetKey(GameAction.Handbrake, 0));
        // Whatever was read, no two actions heard together share a key.
        for (var a = (GameAction)0; a < GameAction.Count; a++)
            for (int s = 0; s < InputBindings.Slots; s++)
                Assert.Null(o.Bindings.KeyConflict(a, s, o.Bindings.GetKey(a, s)));
    }

    [Fact]
    public void A_file_that_is_not_options_is_moved_aside_under_a_numbered_name_with_one_line_and_the_defaults_are_used()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, GameOptions.FileName);
        // The first content is not text. The second is readable and even holds a valid vsync=0,
        // which must not be applied: VSync is still true after the load.
        byte[] first = [0x50, 0x4B, 3, 4, 0, 0, 0xFF, 0xFE], second = "width=1\nheight=2\nvsync=0\n"u8.ToArray();
        // Both contents go to the same path. The first load moves its file away, so the second has
        // to find number 1 taken and go on to 2.
        foreach (var (content, n) in new[] { (first, 1), (second, 2) })
        {
            File.WriteAllBytes(path, content);
            var (o, lines) = Fresh();
            o.Load(dir, new LogProxy(lines).Log);
            Assert.Contains($"options.cfg.bad-{n}", Assert.Single(lines));
            Assert.True(o.VSync);
            Assert.Null(o.FrameCap);
            Assert.Equal(Key.W, o.Bindings.GetKey(GameAction.Accelerate, 0));
        }
        // A second damaged file does not replace the first one kept aside.
        Assert.Equal(first, File.ReadAllBytes(path + ".bad-1"));
        Assert.Equal(second, File.ReadAllBytes(path + ".bad-2"));

        var (quiet, none) = Fresh();
        // A directory that does not exist is no error: the load stays silent.
        quiet.Load(Path.Combine(dir, "missing"), new LogProxy(none).Log);
        Assert.Empty(none);
    }

    [Fact]
    public void The_options_the_readme_shows_load_as_written()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // The newline in front keeps deeper headings such as "### Options" from matching. The
        // search for the end starts one character later so that it finds the next section and not
        // this one again; the slice needs such a section to follow.
        int start = readme.IndexOf("\n## Options", StringComparison.Ordinal);
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        // Takes inline code of the form name=value, where the name is lower-case letters or starts
        // with key. or pad., and drops the backticks.
        var shown = System.Text.RegularExpressions.Regex.Matches(readme[start..end], "`((?:[a-z]+|key\\.[A-Za-z]+|pad\\.[A-Za-z]+)=[^`]*)`")
            .Select(m => m.Groups[1].Value).ToList();
        // Without this count, a reworded README that no longer matches the pattern would load an
        // empty file and say little about the examples.
        Assert.True(shown.Count >= 4, "the README's Options section shows no options.cfg lines");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, GameOptions.FileName), string.Join('\n', shown) + "\n");
        var (o, lines) = Fresh();
        o.Load(dir, new LogProxy(lines).Log);
        Assert.Empty(lines);
        Assert.Equal((60, 0.8f), (o.FrameCap, o.MasterVolume));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the directory of the test binaries until a parent holds the solution file,
        // so the depth of the build output does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RidgeHaul.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    /// <summary>
    /// The second text has no header, Windows line ends, a trailing space and spaces around an
    /// equals sign, none of which may cause a warning.
    /// </summary>
    [Theory]
    [InlineData("# my settings\n\n# RidgeHaul options\nvsync=0\nframecap=60\nmaster=80\n")] // comments above the header
    [InlineData("\r\nvsync=0 \r\n# slow laptop\r\nframecap = 60\r\n\r\nmaster=80\r\n")]
    public void Options_load_without_their_header_with_comments_and_blank_lines_anywhere(string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, GameOptions.FileName), text);
        var (o, lines) = Fresh();
        o.Load(dir, new LogProxy(lines).Log);
        Assert.Empty(lines);
        Assert.Equal((false, 60, 0.8f), (o.VSync, o.FrameCap, o.MasterVolume));
        // A missing header alone must not get a file moved aside.
        Assert.False(File.Exists(Path.Combine(dir, GameOptions.FileName + ".bad-1")));
    }

    /// <summary>
    /// The limit counts warnings, not lines read: 5000 bad lines give 20 warnings, then one line
    /// for the other 5000 - 20 = 4980, which makes 21.
    /// </summary>
    [Fact]
    public void Thousands_of_bad_lines_give_the_first_twenty_warnings_and_one_line_with_the_count()
    {
        var lines = new List<string> { GameOptions.Header, "master=50" };
        for (int i = 0; i < 5000; i++) lines.Add("vsync=maybe" + i);
        var (o, said) = Fresh();
        o.LoadLines(lines.ToArray(), "options.cfg", new LogProxy(said).Log);
        Assert.Equal(21, said.Count);
        Assert.Contains("4980 more warnings", said[^1]);
        Assert.Contains("5000 in all", said[^1]);
        Assert.Equal(0.5f, o.MasterVolume, 3);
    }

    /// <summary>
    /// Null and 0 must stay apart: null follows the display, 0 is a choice that overrides its 60. A
    /// refresh rate of 0 gives no usable number, so 60 is used.
    /// </summary>
    [Theory]
    [InlineData(0, null, 60)]
    [InlineData(75, null, 75)]
    [InlineData(60, 0, 0)]
    [InlineData(144, 30, 30)]
    public void The_frame_cap_follows_the_display_unless_one_is_chosen(int refresh, int? chosen, int expected)
    {
        var (o, _) = Fresh();
        o.DisplayRefreshRate = refresh;
        o.FrameCap = chosen;
        Assert.Equal(expected, o.EffectiveFrameCap);
    }

    /// <summary>A log whose lines go into the given list.</summary>
    private sealed class LogProxy
    {
        public LogProxy(List<string> into)
        {
            // Standard error is off so that expected warnings do not clutter the test output; the
            // event adds each line to the caller's list as it is written.
            Log = new Log { WriteToStandardError = false };
            Log.LineWritten += (_, line) => into.Add(line);
        }

        public Log Log { get; }
    }
}
