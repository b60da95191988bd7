/*
 * Checks the desktop layer's logic without opening a window: settings files, PNG output, key and
 * stick mapping, run limits, the display probe, window fitting, screenshot folders, sound device
 * naming, the frame counter and the font search. Tests that touch the disk work in a TempFolder of
 * their own, disposed when the test ends. Where the code under test depends on environment
 * variables, the test passes in a lookup function, so the machine's real variables play no part.
 * The tests share no state and can run in any order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using RidgeHaul.Platform;
using RidgeHaul.Platform.Desktop;
using RidgeHaul.Tests.Storage;

namespace RidgeHaul.Tests.Rendering;

/// <summary>The parts of the desktop layer that need no window: remembered window settings, screenshots, input mapping.</summary>
public class DesktopPartsTests
{
    [Fact]
    public void Window_settings_survive_a_round_trip()
    {
        using var dir = new TempFolder();
        Assert.True(new WindowSettings { Width = 1600, Height = 900, Fullscreen = true }.Save(dir.Path));
        var s = WindowSettings.Load(dir.Path);
        Assert.Equal((1600, 900, true), (s.Width, s.Height, s.Fullscreen));
        // Once a save has returned true, no temporary file may be left beside the settings.
        Assert.False(File.Exists(dir.File(WindowSettings.FileName + ".tmp")));
    }

    /// <summary>
    /// Each setting is judged on its own. In the second row "width = 1024 " is taken despite its
    /// spaces, while "height=x" next to it falls back to 720. In the first, 99999, -4 and 7 are
    /// each refused. The third shows that neither the order of lines nor a final newline matters.
    /// </summary>
    [Theory]
    [InlineData("width=99999\nheight=-4\nfullscreen=7\n", 1280, 720, false)]
    [InlineData("garbage\n=\nwidth = 1024 \nheight=x\n# fullscreen=1\n", 1024, 720, false)]
    [InlineData("fullscreen=1\nheight=600\nwidth=800", 800, 600, true)]
    [InlineData("", 1280, 720, false)]
    public void Bad_lines_in_window_settings_fall_back_to_the_defaults(string text, int w, int h, bool full)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(WindowSettings.FileName), text);
        var s = WindowSettings.Load(dir.Path);
        Assert.Equal((w, h, full), (s.Width, s.Height, s.Fullscreen));
    }

    [Fact]
    public void Window_settings_that_cannot_be_read_or_written_are_logged_not_thrown()
    {
        using var dir = new TempFolder();
        var log = new Log { WriteToStandardError = false };
        var lines = log.Capture();
        // A file where the settings folder should be.
        var blocked = dir.File("blocked");
        File.WriteAllText(blocked, "x");
        Assert.False(new WindowSettings().Save(blocked, log));
        // Counted before the first Load, so this one line belongs to the failed save alone.
        Assert.Single(lines);
        Assert.Equal(1280, WindowSettings.Load(blocked, log).Width);
        // An empty folder name counts as a failure too: the save returns false and the load gives
        // the defaults.
        Assert.False(new WindowSettings().Save("", log));
        Assert.Equal(720, WindowSettings.Load("", log).Height);
    }

    [Fact]
    public void A_screenshot_is_a_valid_png_of_the_pixels()
    {
        using var dir = new TempFolder();
        const int w = 3, h = 2;
        var px = new byte[w * h * 4];
        // The 24 bytes run from 0 to 23 * 11 = 253, so none wraps and no two are equal. A swapped
        // row, pixel or channel therefore shows up in the comparison below.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 11);
        var path = dir.File("shot.png");
        ScreenshotWriter.WritePng(path, w, h, px);
        var data = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, data[..8]);
        int pos = 8;
        var idat = new MemoryStream();
        var kinds = new List<string>();
        // After the 8-byte signature, each chunk is a 4-byte big-endian body length, a 4-byte
        // type, the body and a 4-byte checksum. The step is therefore 12 + len: IHDR, with a body
        // of 13 bytes, starts at 8 and the next chunk at 33.
        while (pos < data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len));
            // The checksum covers the type and the body but not the length, hence the start at pos
            // + 4 and the size 4 + len.
            Assert.Equal(Crc32(data.AsSpan(pos + 4, 4 + len)), crc);
            if (kind == "IHDR")
            {
                Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(body));
                Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(body[4..]));
                // 8 bits per channel, and below it colour type 6, which is RGBA: together the four
                // bytes per pixel that px holds.
                Assert.Equal(8, body[8]);
                Assert.Equal(6, body[9]);
            }
            if (kind == "IDAT") idat.Write(body);
            kinds.Add(kind);
            pos += 12 + len;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, kinds);
        // Writing left the stream at its end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row carries one filter byte before its pixels: 2 * (1 + 12) = 26 bytes. Filter 0,
        // checked in the loop, means the bytes are stored unchanged, so they can be compared with
        // px directly.
        Assert.Equal(h * (1 + w * 4), rows.Length);
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(0, rows[y * (1 + w * 4)]);
            Assert.Equal(px.AsSpan(y * w * 4, w * 4).ToArray(), rows.AsSpan(y * (1 + w * 4) + 1, w * 4).ToArray());
        }
        // A 4 by 4 picture needs 64 bytes and px has 24, so the size mismatch must be refused.
        Assert.Throws<ArgumentException>(() => ScreenshotWriter.WritePng(path, 4, 4, px));
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit: start from all ones, fold in each byte lowest
    /// bit first, invert at the end. Worked out here so that the writer's checksums are compared
    /// with a separate calculation.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void Every_game_key_has_its_own_device_key()
    {
        var seen = new HashSet<Raylib_cs.KeyboardKey>();
        // Walks the enum between its two end markers, so a key added between them is checked
        // without a change here.
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var d = DeviceInput.DeviceKey(k);
            Assert.NotEqual(Raylib_cs.KeyboardKey.Null, d);
            // Add returns false for a value already in the set, which is how two game keys on one
            // device key are caught.
            Assert.True(seen.Add(d), $"{k} shares its device key {d}");
        }
        // Physical positions named after a US layout: the letters and arrows are the letters and arrows.
        Assert.Equal(Raylib_cs.KeyboardKey.W, DeviceInput.DeviceKey(Key.W));
        Assert.Equal(Raylib_cs.KeyboardKey.Up, DeviceInput.DeviceKey(Key.Up));
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, DeviceInput.DeviceKey(Key.Digit9));
        Assert.Equal(Raylib_cs.KeyboardKey.F11, DeviceInput.DeviceKey(Key.F11));
    }

    /// <summary>
    /// The rows fit a dead zone of 0.15 with the remaining travel stretched back to 0..1: (0.575 -
    /// 0.15) / 0.85 = 0.5. The first row has a length of about 0.11, so it reads as zero. The
    /// corner has a length of 1.414 and is scaled down to 1, giving 0.7071 on each axis.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.05f, 0f, 0f)]       // drift inside the dead zone reads as exactly nothing
    [InlineData(1f, 0f, 1f, 0f)]            // full tilt stays full
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.575f, 0f, 0.5f, 0f)]      // half way between the dead zone and the edge
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]  // a corner is held to the unit circle
    public void Sticks_lose_their_dead_zone_and_keep_their_direction(float x, float y, float ex, float ey)
    {
        var v = DeviceInput.Stick(x, y);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    /// <summary>
    /// Both done and elapsed leave out the frame being asked about. With 9 frames done this is the
    /// tenth, and 1.984 + 0.016 reaches 2.0 where 1.98 + 0.016 stops at 1.996.
    /// </summary>
    [Theory]
    [InlineData(10L, null, 8L, 0.0, 0.016f, false)]
    [InlineData(10L, null, 9L, 0.0, 0.016f, true)]      // the tenth frame is the last
    [InlineData(null, 2.0, 100L, 1.98, 0.016f, false)]
    [InlineData(null, 2.0, 100L, 1.984, 0.016f, true)]  // reaches two seconds exactly
    [InlineData(null, 2.0, 100L, 1.7, 0.34f, true)]     // a long frame passes the end
    [InlineData(null, null, 1000000L, 1e6, 0.016f, false)] // no limit: the window or the game ends the run
    [InlineData(5L, 100.0, 4L, 0.0, 0.016f, true)]      // whichever comes first
    public void The_run_ends_on_the_frame_a_limit_is_reached(long? frames, double? seconds, long done, double elapsed, float dt, bool last)
    {
        var o = new DesktopOptions { Frames = frames, Seconds = seconds };
        Assert.Equal(last, DesktopHost.IsLastFrame(o, done, elapsed, dt));
    }

    /// <summary>
    /// Null means the name gives no usable display number, so nothing can be said; false means the
    /// name was understood but nothing answered. The last row shows that a "unix" host part and a
    /// ".0" screen suffix are accepted.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("no-colon", null)]
    [InlineData(":x", null)]
    [InlineData(":-1", null)]
    [InlineData(":9998", false)]        // nobody listens on display 9998
    [InlineData("unix:9998.0", false)]
    public void A_named_display_is_knocked_on_before_the_window_opens(string display, bool? reachable) =>
        Assert.Equal(reachable, DesktopHost.ProbeX11(display));
}

/// <summary>The desktop host's decisions that need no window: fitting the window, where screenshots go, the sound device's line.</summary>
public class DesktopChoicesTests
{
    /// <summary>
    /// Each side is limited separately and the aspect ratio is not kept: 16384 by 200 becomes 1920
    /// by 200. A display size of zero sets no limit.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720, 1280, 720)]   // too large for the display: shrunk to it
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]   // fits: as asked
    [InlineData(16384, 200, 1920, 1080, 1920, 200)]  // one side too large
    [InlineData(1600, 900, 0, 0, 1600, 900)]         // display unknown: as asked
    public void A_window_larger_than_the_display_is_shrunk_to_it(int w, int h, int dw, int dh, int ew, int eh)
    {
        Assert.Equal((ew, eh), DesktopHost.FitToDisplay((w, h), (dw, dh)));
    }

    [Fact]
    public void Screenshots_go_to_the_pictures_folder_else_the_data_folder()
    {
        using var dir = new TempFolder();
        var home = dir.Path;
        // Stands in for the process environment. The config variable is null in all the calls
        // below, so the user's folder list is looked for in .config under home.
        string? Env(string name, string? pictures, string? config) => name switch
        {
            "HOME" => home,
            "XDG_PICTURES_DIR" => pictures,
            "XDG_CONFIG_HOME" => config,
            _ => null,
        };
        const string data = "/data/ridgehaul";
        Assert.Equal("/pics/RidgeHaul", DataDirectories.ScreenshotFolder(null, n => Env(n, "/pics", null), home, data));
        // A non-null first argument keeps screenshots in the data folder even when a pictures
        // folder is set.
        Assert.Equal(data, DataDirectories.ScreenshotFolder("/given", n => Env(n, "/pics", null), home, data));
        Assert.Equal(data, DataDirectories.ScreenshotFolder(null, n => Env(n, null, null), home, data));
        Assert.Equal(data, DataDirectories.ScreenshotFolder(null, n => Env(n, "relative/pics", null), home, data));

        // Created only at this point: the earlier check with no pictures variable expects the data
        // folder, and would find Bilder if this list already existed.
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# made by xdg-user-dirs\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(Path.Combine(home, "Bilder", "RidgeHaul"), DataDirectories.ScreenshotFolder(null, n => Env(n, null, null), home, data));
        // A pictures folder set to the home folder itself means none; anything else with a $ is never expanded.
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME\"\n");
        Assert.Equal(data, DataDirectories.ScreenshotFolder(null, n => Env(n, null, null), home, data));
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$(rm -rf ~)/x\"\n");
        Assert.Equal(data, DataDirectories.ScreenshotFolder(null, n => Env(n, null, null), home, data));
    }

    [Fact]
    public void The_sound_device_is_named_from_the_libraries_start_up_lines()
    {
        var lines = new List<(int, string)>
        {
            (3, "AUDIO: Device initialized successfully"),
            (3, "    > Backend:       miniaudio | PulseAudio"),
            (3, "    > Format:        32-bit IEEE Floating Point -> 32-bit Signed Integer"),
            (3, "    > Sample rate:   48000 -> 48000"),
        };
        // Only the backend and sample rate lines show in the result, and the "48000 -> 48000" pair
        // is reduced to one number.
        Assert.Equal("miniaudio | PulseAudio, 48000 Hz", RaylibAudioDevice.DescribeDevice(lines));
        Assert.Equal("the default output device", RaylibAudioDevice.DescribeDevice(new List<(int, string)>()));
    }

    [Fact]
    public void The_frames_counter_shows_the_mean_of_the_last_half_second()
    {
        var c = new FrameCounter();
        // Four frames of 0.125 s fill exactly half a second. The eight of 0.0625 s that follow
        // fill the next half, so the first four no longer count; a mean over all twelve would give
        // 12 FPS, not 16. These lengths are exact in binary, so rounding cannot shift the
        // boundary.
        for (int i = 0; i < 4; i++) c.Frame(0.125f);
        Assert.Equal("8 FPS  125.0 ms", c.Current);
        for (int i = 0; i < 8; i++) c.Frame(0.0625f);
        Assert.Equal("16 FPS  62.5 ms", c.Current);
    }
}

/// <summary>The UI font found without fontconfig, in the standard font folders.</summary>
public class FontFolderTests
{
    /// <summary>
    /// Each case pairs files, relative to the temporary folder, with the one to be chosen, or null
    /// for no font.
    /// </summary>
    public static TheoryData<string[], string?> Cases() => new()
    {
        // The game's own face wins wherever it is, over faces met earlier.
        { ["user/Cute-Regular.ttf", "sys/truetype/liberation/LiberationSans-Bold.ttf", "sys/truetype/dejavu/DejaVuSans-Bold.ttf"], "sys/truetype/dejavu/DejaVuSans-Bold.ttf" },
        // Without it, the next common bold sans face.
        { ["sys/a/Cute-Regular.ttf", "sys/b/NotoSans-Bold.ttf", "sys/c/LiberationSans-Bold.ttf"], "sys/c/LiberationSans-Bold.ttf" },
        // Then any bold sans face before a sans one, before anything else; never an italic one.
        { ["sys/x/Serif-Bold.ttf", "sys/x/OtherSans-Regular.otf", "sys/x/OtherSans-Bold.ttf", "sys/x/OtherSans-BoldItalic.ttf"], "sys/x/OtherSans-Bold.ttf" },
        // Bitmap and Type 1 fonts are not for the UI; with nothing else there is no font (the built-in one is used).
        { ["sys/misc/6x13.pcf.gz", "sys/type1/n019004l.pfb"], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_best_face_in_the_font_folders_is_chosen(string[] files, string? expected)
    {
        using var dir = new TempFolder();
        foreach (var f in files)
        {
            var path = dir.File(f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A single zero byte is no font, so the choice has to rest on file names and not on
            // contents.
            File.WriteAllBytes(path, [0]);
        }
        // The "missing" folder is never created: an absent folder must be passed over without
        // ending the search.
        var found = FontSet.FindInFolders([dir.File("user"), dir.File("missing"), dir.File("sys")]);
        Assert.Equal(expected is null ? null : dir.File(expected), found);
    }

    [Fact]
    public void The_standard_font_folders_follow_the_xdg_variables()
    {
        var env = new Dictionary<string, string> { ["HOME"] = "/home/ana", ["XDG_DATA_DIRS"] = "/opt/share:relative:/usr/share" };
        // Folders under home come first, then the XDG_DATA_DIRS entries in their order, with the
        // relative one dropped. With no variables at all, just the two system folders remain.
        Assert.Equal(new[] { "/home/ana/.local/share/fonts", "/home/ana/.fonts", "/opt/share/fonts", "/usr/share/fonts" },
            FontSet.StandardFolders(n => env.GetValueOrDefault(n)));
        Assert.Equal(new[] { "/usr/local/share/fonts", "/usr/share/fonts" }, FontSet.StandardFolders(_ => null));
    }
}
