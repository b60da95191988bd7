using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// Runs the engine in a native window: vsync, real devices, the 3D view, the UI and the immediate-mode GUI.
/// A frame: input sampled → drivers' BeforeFrame → engine.BeginFrame → draw (3D from the main camera, the UI
/// canvases, the GUI pass, the host's own lines) → present → engine.EndFrame → drivers' AfterFrame → the wait
/// that holds the frame cap. The video options (fullscreen, window size, vsync, the cap, the frames counter)
/// take effect on the frame after they change. F11 and Alt+Enter toggle borderless fullscreen, F3 the frames
/// counter, F12 saves a screenshot; Esc never closes the window; a minimised window holds the game still.
/// </summary>
public sealed class DesktopHost
{
    private readonly Engine engine;
    private readonly DesktopOptions options;
    private readonly DeviceInput input = new();
    private readonly Stopwatch clock = new();
    // The drawing surface's size this frame and the frame before.
    private (int W, int H) surface = (1, 1), lastSurface;

    public DesktopHost(Engine engine, DesktopOptions options)
    {
        this.engine = engine;
        this.options = options;
        engine.Graphics.Drawn = true;
    }

    public List<IFrameDriver> Drivers { get; } = new();

    /// <summary>What the renderer drew in the last frame.</summary>
    public RenderStats LastFrameStats { get; private set; }

    /// <summary>Seconds from the host's start to the first presented frame.</summary>
    public double SecondsToFirstFrame { get; private set; }

    /// <summary>
    /// Called when the display goes away while the window is open (the X server ended or the connection broke),
    /// after one line in the log. The window library cannot go on from there: the call ends the process
    /// (saving what it must first); if it returns, the process exits with code 69.
    /// </summary>
    public Action? DisplayLost { get; set; }

    /// <summary>Called after every presented frame with the frame's number (benchmarks use it).</summary>
    public Action<long>? FramePresented { get; set; }

    /// <summary>Whether a window can be opened here; when not, <paramref name="reason"/> says why in one line.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }
        if (string.IsNullOrEmpty(x11))
        {
            // The window library speaks X11 only; on a Wayland session it needs XWayland's DISPLAY.
            reason = $"only a Wayland display ('{wayland}') is available and the window needs an X display: start XWayland (DISPLAY must be set)";
            return false;
        }
        // The window library does not survive a display that is named but cannot be reached: knock on the X
        // server's door first (a plain socket connection; Xlib itself must be left to the window library).
        if (ProbeX11(x11) == false)
        {
            reason = $"no display: the X display '{x11}' cannot be reached";
            return false;
        }
        // A server that answers may still refuse us (a stale or missing XAUTHORITY, another user's display under
        // sudo or ssh): the window library would crash on that refusal, so ask for a connection first.
        if (ConnectX11(x11) is int refused)
        {
            reason = refused == XcbConnectionError
                ? $"the X display '{x11}' refused the connection: no valid authorisation, check XAUTHORITY"
                : $"the X display '{x11}' cannot be used (connection error {refused})";
            return false;
        }
        return true;
    }

    private const int XcbConnectionError = 1;

    // The probe's connection stays open until the window has its own: an X server that has no client left
    // resets itself, and a window library connecting during that reset fails (and crashes).
    private static nint heldConnection;
    private static unsafe delegate* unmanaged[Cdecl]<nint, void> xcbDisconnect;

    /// <summary>
    /// Connects to the X display through the X protocol library, which reads the same authorisation the window
    /// library will, and keeps the connection until <see cref="ReleaseDisplayProbe"/>. Null when the display
    /// accepted it (or the library is missing, and the window library decides); otherwise the library's error
    /// code. A failure is tried again twice: a server in the middle of a reset refuses for a moment.
    /// </summary>
    internal static unsafe int? ConnectX11(string display)
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libxcb.so.1", out var xcb)) return null;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(xcb, "xcb_connect", out var connect) ||
            !System.Runtime.InteropServices.NativeLibrary.TryGetExport(xcb, "xcb_connection_has_error", out var hasError) ||
            !System.Runtime.InteropServices.NativeLibrary.TryGetExport(xcb, "xcb_disconnect", out var disconnect))
            return null;
        xcbDisconnect = (delegate* unmanaged[Cdecl]<nint, void>)disconnect;
        ReleaseDisplayProbe();
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        int error = XcbConnectionError;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (attempt > 0) Thread.Sleep(200);
            nint c;
            int screen = 0;
            // The protocol library prints the server's refusal itself; the game says it in its own line.
            int muted = NativeMessages.MuteStandardError();
            try
            {
                fixed (byte* p = name) c = ((delegate* unmanaged[Cdecl]<byte*, int*, nint>)connect)(p, &screen);
            }
            finally
            {
                NativeMessages.RestoreStandardError(muted);
            }
            if (c == 0) continue;
            error = ((delegate* unmanaged[Cdecl]<nint, int>)hasError)(c);
            if (error == 0)
            {
                heldConnection = c;
                return null;
            }
            xcbDisconnect(c);
        }
        return error;
    }

    /// <summary>Closes the connection the display check kept open (once the window has its own).</summary>
    internal static unsafe void ReleaseDisplayProbe()
    {
        if (heldConnection != 0 && xcbDisconnect != null) xcbDisconnect(heldConnection);
        heldConnection = 0;
    }

    /// <summary>
    /// Whether an X server listens for the display name ("[host]:N[.S]"): its local socket, or TCP port
    /// 6000 + N on a host. Null when the name cannot be read (then the window library decides).
    /// </summary>
    internal static bool? ProbeX11(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number) || number > 9999) return null;
        try
        {
            if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
            {
                var path = host.StartsWith('/') ? display[..colon] : $"/tmp/.X11-unix/X{number}";
                if (TryConnect(new System.Net.Sockets.UnixDomainSocketEndPoint(path))) return true;
                // Linux servers also listen on an abstract socket of the same name.
                return OperatingSystem.IsLinux() && TryConnect(new System.Net.Sockets.UnixDomainSocketEndPoint("\0" + path));
            }
            using var tcp = new System.Net.Sockets.TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException or ArgumentException or IOException)
        {
            return false;
        }
    }

    private static bool TryConnect(System.Net.EndPoint endPoint)
    {
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try
        {
            s.Connect(endPoint);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>Opens the window and runs frames until it is closed, the game quits, a driver stops or a limit is reached. Returns the exit code.</summary>
    public int Run()
    {
        clock.Start();
        if (!DisplayAvailable(out var why))
        {
            engine.Log.Error($"Cannot open the window ({why}); use --headless to run without one.");
            return 3;
        }
        var settings = WindowSettings.Load(options.ConfigDirectory, engine.Log);
        var size = options.Size ?? (settings.Width, settings.Height);
        bool fullscreen = options.Fullscreen ?? settings.Fullscreen;
        var game = engine.Options;

        NativeMessages.Route(engine.Log);
        var flags = ConfigFlags.ResizableWindow;
        if (game.VSync) flags |= ConfigFlags.VSyncHint;
        // Four samples a pixel are the scene renderer's own (it draws the world into a multisampled target and
        // resolves it), so the window needs no multisampled format and the option applies at once.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(WindowSettings.MinimumSide, size.W), Math.Max(WindowSettings.MinimumSide / 2, size.H), options.Title);
        ReleaseDisplayProbe();
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Error("Cannot open the window (the display refused it); use --headless to run without one.");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        input.Controllers = ControllerSetup.Load(options.ConfigDirectory, Environment.GetEnvironmentVariable, engine.Log);
        DisplayWatch.Install(() =>
        {
            engine.Log.Error("The display was lost (the X server closed the connection); the game saves and ends.");
            DisplayLost?.Invoke();
        });
        SetIcon();
        Raylib.SetWindowMinSize(WindowSettings.MinimumSide, WindowSettings.MinimumSide / 2);
        int monitor = Raylib.GetCurrentMonitor();
        game.DisplayRefreshRate = Math.Max(0, Raylib.GetMonitorRefreshRate(monitor));
        game.DisplaySize = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var fitted = FitToDisplay((Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), game.DisplaySize);
        if (fitted != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
        {
            engine.Log.Warning($"A {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window does not fit the {game.DisplaySize.W}x{game.DisplaySize.H} display; it opens at {fitted.W}x{fitted.H}.");
            Raylib.SetWindowSize(fitted.W, fitted.H);
        }
        var windowed = (W: Raylib.GetScreenWidth(), H: Raylib.GetScreenHeight());
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        game.Fullscreen = fullscreen;
        game.SetWindowSize(windowed.W, windowed.H);
        int appliedVersion = game.Version;
        bool vsyncOn = game.VSync;
        bool msaaOn = game.Msaa;
        if (msaaOn) engine.Graphics.Multisampling = true;

        RaylibAudioDevice? audio = null;
        var previousDevice = engine.Audio.Device;
        SceneRenderer? scene = null;
        UiRenderer? ui = null;
        int exitCode = 0;
        try
        {
            audio = RaylibAudioDevice.TryOpen(engine.Log);
            if (audio != null)
            {
                engine.Audio.Device = audio;
                audio.SetPaused(engine.Audio.Paused);
            }
            scene = new SceneRenderer();
            if (!scene.ShadersValid) engine.Log.Warning("The lighting shaders did not compile; the world is drawn unlit.");
            game.MsaaSupported = engine.Graphics.MultisamplingSupported = scene.MultisamplingSupported;
            ui = new UiRenderer(engine.Log, options.UiAtlas);
            bool focused = Raylib.IsWindowFocused();
            engine.App.SetFocus(focused);
            engine.MakeCurrent();

            long frames = 0;
            double elapsed = 0;
            long last = Stopwatch.GetTimestamp();
            // A frame's time runs from the previous frame's end (vsync included) to its own; 0 measures from its start.
            long lastEnd = 0;
            bool stop = false, captured = false;
            while (!stop && !Raylib.WindowShouldClose())
            {
                long now = Stopwatch.GetTimestamp();
                float dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                last = now;
                if (frames == 0) dt = 0f;

                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    engine.App.SetFocus(focused);
                }
                if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
                {
                    // Hold the game still and draw nothing while minimised or hidden; the next frame after restoring
                    // starts fresh.
                    Raylib.PollInputEvents();
                    Raylib.WaitTime(0.05);
                    last = Stopwatch.GetTimestamp();
                    lastEnd = 0;
                    continue;
                }

                var (rw, rh) = surface = WindowSurface.Size();
                engine.Input.BeginFrame();
                input.Sample(engine.Input, focused, rw, rh, engine.Log);
                // The pointer keeps out of the picture while keys or a controller drive; it is back once the mouse moves.
                if (input.PointerUsed) { if (Raylib.IsCursorHidden()) Raylib.ShowCursor(); }
                else if (input.KeysOrPadUsed && !Raylib.IsCursorHidden()) Raylib.HideCursor();
                for (int i = 0; i < Drivers.Count; i++) Drivers[i].BeforeFrame(engine);
                if (engine.App.TakeNotice() is string notice) ShowNotice(notice);
                if (ToggleRequested(engine.Input))
                {
                    game.Fullscreen = !game.Fullscreen;
                    engine.Input.SuppressKeyPresses();
                }
                // F3 and F12 are the host's own keys, from the devices or an input script alike.
                bool shot = false;
                if (!engine.Input.KeyboardSuppressed)
                {
                    if (engine.Input.WentDown(Key.F3)) game.ShowFps = !game.ShowFps;
                    shot = engine.Input.WentDown(Key.F12);
                }
                bool isFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
                if (!isFull && surface != windowed && !Raylib.IsWindowMaximized() && !Raylib.IsWindowResized() && surface == lastSurface)
                {
                    // The player resized the window by its frame (and the size has held for a frame).
                    windowed = surface;
                    game.SetWindowSize(windowed.W, windowed.H);
                    appliedVersion = game.Version;
                }
                lastSurface = surface;
                if (game.Version != appliedVersion)
                {
                    appliedVersion = game.Version;
                    if (game.Fullscreen != isFull)
                    {
                        if (!isFull) windowed = surface;
                        Raylib.ToggleBorderlessWindowed();
                    }
                    if (!game.Fullscreen && (game.WindowWidth, game.WindowHeight) != windowed)
                    {
                        var want = FitToDisplay((game.WindowWidth, game.WindowHeight), game.DisplaySize);
                        Raylib.SetWindowSize(want.W, want.H);
                        windowed = want;
                    }
                    if (game.Msaa != msaaOn)
                    {
                        msaaOn = game.Msaa;
                        engine.Graphics.Multisampling = msaaOn;
                    }
                    if (game.VSync != vsyncOn)
                    {
                        vsyncOn = game.VSync;
                        if (vsyncOn) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                    }
                }

                // The last frame is known in advance when a limit ends the run: capture it as it is drawn.
                bool lastByLimit = IsLastFrame(options, frames, elapsed, MathF.Min(dt, engine.Time.MaximumDeltaTime));

                engine.BeginFrame(dt);
                elapsed += engine.Time.UnscaledDeltaTime;
                // Menus, pause, loading and the splash keep the world's picture and draw at the menus' rate.
                bool inPlay = engine.Graphics.InPlay?.Invoke() ?? true;
                using (engine.Stats.Measure(FrameWork.Drawing)) DrawFrame(scene, ui, rw, rh, keep: !inPlay);
                if (shot) TakeScreenshot();
                if (lastByLimit && options.ScreenshotPath != null) captured = Capture(options.ScreenshotPath);
                counter.Frame(dt, engine.Stats);
                using (engine.Stats.Measure(FrameWork.Drawing)) DrawOverlays(ui, rw, rh);
                using (engine.Stats.Measure(FrameWork.Presenting)) Raylib.EndDrawing();
                engine.EndFrame();
                engine.Audio.Device.Update();
                LastFrameStats = scene.LastFrame;
                long end = Stopwatch.GetTimestamp();
                engine.Stats.RecordFrameTime(Stopwatch.GetElapsedTime(lastEnd != 0 ? lastEnd : now, end).TotalMilliseconds);
                lastEnd = end;
                frames++;
                // A new scene's last frames under its curtain, and the frame before play, keep play's pace: the
                // first pictures of play must not come a menu frame late.
                bool paceAsPlay = inPlay || engine.Scenes.IsSettling || (engine.Graphics.InPlay?.Invoke() ?? true);
                using (engine.Stats.Measure(FrameWork.FrameCap)) Pace(now, game.CapFor(paceAsPlay, focused));
                if (frames == 1) SecondsToFirstFrame = clock.Elapsed.TotalSeconds;
                FramePresented?.Invoke(frames);

                for (int i = 0; i < Drivers.Count; i++)
                    if (!Drivers[i].AfterFrame(engine)) stop = true;
                if (engine.App.QuitRequested || lastByLimit) stop = true;
            }

            if (options.ScreenshotPath != null && !captured)
            {
                // Ended by the game, a driver or the window: draw the final state once more and keep it.
                var (rw, rh) = surface = WindowSurface.Size();
                DrawFrame(scene, ui, rw, rh);
                if (!Capture(options.ScreenshotPath)) exitCode = 1;
                Raylib.EndDrawing();
            }
        }
        finally
        {
            bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (!full && !Raylib.IsWindowMaximized()) windowed = WindowSurface.Size();
            if (!string.IsNullOrEmpty(options.ConfigDirectory))
                new WindowSettings { Width = windowed.W, Height = windowed.H, Fullscreen = full }.Save(options.ConfigDirectory, engine.Log);
            ui?.Dispose();
            scene?.Dispose();
            if (audio != null)
            {
                engine.Audio.Device = previousDevice;
                audio.Dispose();
            }
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>
    /// Whether the frame about to run, after <paramref name="framesDone"/> frames and <paramref name="elapsed"/>
    /// seconds of unscaled game time, is the last one the limits allow (it then runs and is captured).
    /// </summary>
    internal static bool IsLastFrame(DesktopOptions options, long framesDone, double elapsed, float nextFrameTime)
    {
        if (options.Frames is long frames && framesDone + 1 >= frames) return true;
        // A small tolerance: frame times summed in floats must not miss the end by a rounding error.
        return options.Seconds is double seconds && elapsed + nextFrameTime >= seconds - 1e-6;
    }

    /// <summary>A window size shrunk to the display when it does not fit (the display's size unknown: as it is).</summary>
    internal static (int W, int H) FitToDisplay((int W, int H) size, (int W, int H) display)
    {
        if (display.W <= 0 || display.H <= 0) return size;
        int w = Math.Max(WindowSettings.MinimumSide, Math.Min(size.W, display.W));
        int h = Math.Max(WindowSettings.MinimumSide / 2, Math.Min(size.H, display.H));
        return (w, h);
    }

    /// <summary>
    /// Holds the frame to the cap: sleeps away what is left of the frame's share of a second (the frame began
    /// at <paramref name="frameStart"/>). A cap of 0 leaves the pace to vsync or the machine.
    /// </summary>
    private static void Pace(long frameStart, int cap)
    {
        if (cap <= 0) return;
        double left = 1.0 / cap - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        // The sleep ends a little late as often as not: leave it the last half millisecond.
        if (left > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0005));
    }

    private readonly FrameCounter counter = new();
    private readonly byte[] noticeText = new byte[512];
    private double noticeUntil;

    /// <summary>The host's own lines in the HUD's slots for them, at the canvases' scale of this frame's window.</summary>
    private void DrawOverlays(UiRenderer ui, int width, int height)
    {
        var screen = new Vector2(width, height);
        float size = HudLayout.OverlayTextSize * HudLayout.Scale(screen);
        if (engine.Options.ShowFps) ui.DrawOverlayText(counter.Text, engine.UI.FrameCounterSlot.On(screen), size);
        if (noticeUntil > clock.Elapsed.TotalSeconds) ui.DrawOverlayText(noticeText, engine.UI.NoticeSlot.On(screen), size, noticeHead);
    }

    // How much of the notice's start stays when it is too long for its slot (the words before a path).
    private int noticeHead;

    /// <summary>Shows a notice for a few seconds; a long one keeps its first <paramref name="head"/> characters and its end.</summary>
    private void ShowNotice(string text, int head = int.MaxValue)
    {
        int n = System.Text.Encoding.UTF8.GetBytes(text.AsSpan(0, Math.Min(text.Length, 200)), noticeText);
        noticeHead = head >= text.Length ? int.MaxValue : System.Text.Encoding.UTF8.GetByteCount(text.AsSpan(0, head));
        noticeText[n] = 0;
        noticeUntil = clock.Elapsed.TotalSeconds + 4.0;
    }

    /// <summary>F12: the frame as drawn, without the host's own lines, as a PNG in the screenshots folder.</summary>
    private void TakeScreenshot()
    {
        var folder = string.IsNullOrEmpty(options.ScreenshotFolder) ? Path.GetTempPath() : options.ScreenshotFolder;
        var name = "RidgeHaul-" + DateTime.Now.ToString("yyyy-MM-dd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, name + ".png");
        for (int n = 2; File.Exists(path) && n < 100; n++)
            path = Path.Combine(folder, name + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
        const string saved = "Screenshot saved to ";
        if (Capture(path)) ShowNotice(saved + path, saved.Length);
        else ShowNotice("The screenshot could not be saved (see the log).");
    }

    // Milliseconds of mesh uploads a frame under a new scene's curtain: a level's meshes go over several frames, none long.
    private const double PreloadBudgetMs = 8;

    private void DrawFrame(SceneRenderer scene, UiRenderer ui, int width, int height, bool keep = false)
    {
        Raylib.BeginDrawing();
        WindowSurface.Apply(width, height);
        // While a loading curtain covers the screen only the curtain is shown; the new scene's world is drawn under
        // it once, in a frame of its own, so its first drawing does not land on the frame that starts the scene.
        var curtain = engine.Scenes.Curtain;
        if (keep && curtain is null)
        {
            // Menus: the world and the canvases over it are kept as one picture, drawn again only where the world
            // changed, or whole when the canvases did; the immediate-mode GUI and the host's lines go over it.
            bool canvasesChanged = ui.Collect(engine);
            scene.Draw(engine, width, height, keep: true, redrawAll: canvasesChanged);
            if (scene.KeptRegion != CacheRegion.None)
            {
                scene.BeginKept(width, height);
                ui.DrawCollected();
                scene.EndKept();
            }
            scene.PresentKept();
            engine.RunGuiPass();
            ui.DrawGui(engine, width, height);
            return;
        }
        if (curtain is null || engine.Scenes.DrawWorldUnderCurtain) scene.Draw(engine, width, height);
        else
        {
            scene.Clear();
            if (engine.Scenes.IsSettling)
            {
                ui.Preload(engine);
                if (!scene.Preload(engine, PreloadBudgetMs)) engine.Scenes.HoldCurtain();
            }
        }
        ui.DrawCanvases(engine, width, height, curtain);
        engine.RunGuiPass();
        if (curtain is null) ui.DrawGui(engine, width, height);
    }

    /// <summary>The window's icon, drawn in code (<see cref="GameIcon"/>).</summary>
    private static unsafe void SetIcon()
    {
        const int n = 64;
        var px = GameIcon.Pixels(n);
        fixed (byte* p = px)
            Raylib.SetWindowIcon(new RlImage { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>F11 or Alt+Enter, from the keyboard or an input script alike.</summary>
    private static bool ToggleRequested(InputState input)
    {
        if (input.KeyboardSuppressed) return false;
        if (input.WentDown(Key.F11)) return true;
        bool alt = input.IsDown(Key.LeftAlt) || input.IsDown(Key.RightAlt);
        return alt && (input.WentDown(Key.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
    }

    /// <summary>Writes the frame being drawn as a PNG.</summary>
    private unsafe bool Capture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            // The surface as it is now: the window library's own screen size may be an old one.
            var (w, h) = surface;
            bool ok;
            byte* pixels = Rlgl.ReadScreenPixels(w, h);
            try
            {
                ok = pixels != null;
                if (ok) ScreenshotWriter.WritePng(full, w, h, new ReadOnlySpan<byte>(pixels, w * h * 4));
            }
            finally
            {
                if (pixels != null) Raylib.MemFree(pixels);
            }
            if (!ok) engine.Log.Error($"The screenshot {full} could not be written.");
            else engine.Log.Info($"Screenshot written to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"The screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }
}
