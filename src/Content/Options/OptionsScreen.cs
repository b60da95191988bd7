/*
 * Runs the OPTIONS screen and its volume sliders. Button callbacks write straight into
 * Engine.Options, and EveryFrame notices the change by comparing version numbers with the last
 * ones shown, then rewrites the labels; no handler updates a value label itself. Choosing a
 * binding is a small state machine: BeginCapture records the slot and pauses UI navigation,
 * Capture examines the input on later frames, and CancelCapture ends the wait and resumes
 * navigation. OptionSlider turns presses and drags into values and reports them through its
 * Changed callback. The options are written to disk in Close.
 */
using System.Globalization;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The OPTIONS screen, over the main menu or the pause screen: video (window or fullscreen, window size, vsync,
/// the frame cap, the frames counter), sound (master, effects and engine volumes, live while dragged) and
/// controls (the on-screen driving controls, and a key or controller input for every action, with a reset to
/// the defaults). A binding is changed by clicking its slot and pressing the new key or controller input; one
/// that another action already uses is refused and the screen says which. Esc (or the controller's B)
/// cancels a binding that is being chosen, else closes the screen. Closing saves the options.
/// Labels change only when a value does, so the screen costs nothing per frame while it is simply shown.
/// </summary>
public sealed class OptionsScreen : Behaviour
{
    /// <summary>
    /// How long a slot waits for input, in unscaled seconds.
    /// </summary>
    public const float CaptureSeconds = 8f;

    public enum Page { Video, Sound, Controls }

    // Wired by the builder.
    internal SceneObject? VideoPage, SoundPage, ControlsPage;
    internal Button? VideoTab, SoundTab, ControlsTab;
    internal Label? WindowModeText, WindowSizeText, VSyncText, FrameCapText, FpsText, MenuRateText, MsaaText, GhostText, DriveControlsText, Message;
    internal SceneObject? MsaaRow;
    internal OptionSlider? Master, Effects, EngineSlider;
    /// <summary>
    /// Indexed by action * InputBindings.Slots + slot, as in OptionsContent.BuildControls and
    /// RefreshBindings; PadTexts uses the same index.
    /// </summary>
    internal readonly Label?[] KeyTexts = new Label?[(int)GameAction.Count * InputBindings.Slots];
    internal readonly Label?[] PadTexts = new Label?[(int)GameAction.Count * InputBindings.Slots];

    /// <summary>
    /// The option and binding versions the labels currently reflect. Setting one to -1 makes
    /// EveryFrame redraw that group even though no value has changed.
    /// </summary>
    private int shownOptions = -1, shownBindings = -1;
    private bool capturing, capturePad;
    private GameAction captureAction;
    private int captureSlot;
    /// <summary>
    /// The frame on which the wait began; Capture does nothing until a later one.
    /// </summary>
    private long captureFrame;
    private float captureLeft;
    private string message = "";
    private bool messageIsWarning;

    public Page Current { get; private set; }

    /// <summary>Whether a binding slot is waiting for its key or controller input.</summary>
    public bool IsCapturing => capturing;

    /// <summary>The options screen shown in the engine's current scene, if one is open.</summary>
    public static OptionsScreen? OpenIn(Engine engine) => engine.FindFirst<OptionsScreen>();

    public void Open()
    {
        GameManager.PlayButtonSound();
        Object.SetActive(true);
        ShowPage(Page.Video);
    }

    /// <summary>
    /// Cancels a waiting slot first so that navigation is running again, then saves. Handlers
    /// change the options only in memory, so hiding the object without calling this leaves the
    /// changes unsaved.
    /// </summary>
    public void Close()
    {
        GameManager.PlayButtonSound();
        CancelCapture();
        var o = Engine.Options;
        o.Save(o.Directory, Engine.Log);
        Object.SetActive(false);
    }

    /// <summary>
    /// Also ends a capture, which would otherwise go on taking input for a slot on a page that is
    /// no longer visible.
    /// </summary>
    public void ShowPage(Page page)
    {
        CancelCapture();
        Current = page;
        VideoPage?.SetActive(page == Page.Video);
        SoundPage?.SetActive(page == Page.Sound);
        ControlsPage?.SetActive(page == Page.Controls);
        Highlight(VideoTab, page == Page.Video);
        Highlight(SoundTab, page == Page.Sound);
        Highlight(ControlsTab, page == Page.Controls);
        SetMessage(page == Page.Controls ? "Click a slot, then press the key or controller input for it." : "", false);
        // Makes the next EveryFrame fill in both the values and the bindings, whichever page is
        // shown.
        shownOptions = shownBindings = -1;
    }

    private static void Highlight(Button? tab, bool on)
    {
        if (tab?.Object.Get<Image>() is { } img) img.Color = on ? Palette.Accent : Palette.Locked;
    }

    internal void OnTab(Page page)
    {
        GameManager.PlayButtonSound();
        ShowPage(page);
    }

    /// <summary>
    /// Covers the screen being switched off by something other than Close: without it UI navigation
    /// would stay paused after a capture was interrupted.
    /// </summary>
    protected override void OnDisabled()
    {
        CancelCapture();
    }

    // ---- video, sound ----------------------------------------------------------------------------

    internal void OnWindowMode()
    {
        GameManager.PlayButtonSound();
        Engine.Options.Fullscreen = !Engine.Options.Fullscreen;
    }

    internal void OnWindowSize()
    {
        GameManager.PlayButtonSound();
        var o = Engine.Options;
        var sizes = GameOptions.WindowSizes;
        // Stays -1 when the current size is not in the list, and the search below then starts at
        // index 0, because -1 + 1 + Length wraps to 0.
        int at = -1;
        for (int i = 0; i < sizes.Length; i++)
            if (sizes[i].W == o.WindowWidth && sizes[i].H == o.WindowHeight) at = i;
        // Tries each size once, starting after the current one and wrapping round. With 4 sizes
        // and at = 3, the order is 0, 1, 2, 3, so the current size comes last. If none fits, the
        // window size is left as it is.
        for (int step = 1; step <= sizes.Length; step++)
        {
            var next = sizes[(at + step + sizes.Length) % sizes.Length];
            if (Fits(next, o.DisplaySize)) { o.SetWindowSize(next.W, next.H); return; }
        }
    }

    /// <summary>
    /// A display size of zero or less counts as unknown and lets every size through.
    /// </summary>
    private static bool Fits((int W, int H) size, (int W, int H) display) =>
        display.W <= 0 || display.H <= 0 || (size.W <= display.W && size.H <= display.H);

    internal void OnVSync()
    {
        GameManager.PlayButtonSound();
        Engine.Options.VSync = !Engine.Options.VSync;
    }

    internal void OnFrameCap()
    {
        GameManager.PlayButtonSound();
        var o = Engine.Options;
        o.FrameCap = o.NextFrameCap();
    }

    /// <summary>Menus, pause and loading at 30 frames a second, or at the same cap as play.</summary>
    internal void OnMenuRate()
    {
        GameManager.PlayButtonSound();
        var o = Engine.Options;
        // 0 stands for the cap used in play, so any other rate switches to 0 and 0 switches to the
        // default menu rate.
        o.MenuFrameRate = o.MenuFrameRate == 0 ? GameOptions.DefaultMenuFrameRate : 0;
    }

    internal void OnFps()
    {
        GameManager.PlayButtonSound();
        Engine.Options.ShowFps = !Engine.Options.ShowFps;
    }

    internal void OnGhost()
    {
        GameManager.PlayButtonSound();
        Engine.Options.Ghost = !Engine.Options.Ghost;
    }

    internal void OnMsaa()
    {
        GameManager.PlayButtonSound();
        Engine.Options.Msaa = !Engine.Options.Msaa;
    }

    internal void OnDriveControls()
    {
        GameManager.PlayButtonSound();
        var o = Engine.Options;
        o.DriveControls = o.DriveControls switch
        {
            OnScreenControls.Automatic => OnScreenControls.Always,
            OnScreenControls.Always => OnScreenControls.Never,
            _ => OnScreenControls.Automatic,
        };
    }

    internal void OnResetControls()
    {
        GameManager.PlayButtonSound();
        // Done before the reset so that no slot is still waiting, and before SetMessage so that
        // the confirmation replaces the prompt.
        CancelCapture();
        Engine.Options.Bindings.ResetToDefaults();
        Engine.Options.DriveControls = OnScreenControls.Automatic;
        SetMessage("Every key and controller input is back to its default.", false);
    }

    // ---- binding ---------------------------------------------------------------------------------

    /// <summary>Starts waiting for the key (or controller input) of one slot of an action.</summary>
    public void BeginCapture(GameAction action, int slot, bool pad)
    {
        // May be called while another slot is waiting: the fields below are overwritten and the
        // countdown starts again, and the redraw gives the earlier slot its binding text back.
        GameManager.PlayButtonSound();
        capturing = true;
        capturePad = pad;
        captureAction = action;
        captureSlot = slot;
        captureFrame = Engine.FrameCount;
        captureLeft = CaptureSeconds;
        // Keeps the key or button being chosen from also moving through the menu. CancelCapture is
        // the one place here that lifts the pause, so every way out of a capture has to go through
        // it.
        Engine.UI.NavigationPaused = true;
        SetMessage(pad
            ? PromptText("Press a controller button, stick or trigger for ", action, "   Esc cancels, Backspace clears")
            : PromptText("Press a key for ", action, "   Esc cancels, Backspace clears"), false);
        // The bindings have not changed yet, but the slot has to be redrawn as "...".
        shownBindings = -1;
    }

    /// <summary>
    /// Keeps each prompt after its first use, so later captures of the same action reuse the
    /// string.
    /// </summary>
    private static readonly Dictionary<(string, GameAction, string), string> prompts = new();

    private static string PromptText(string head, GameAction a, string tail)
    {
        if (!prompts.TryGetValue((head, a, tail), out var s))
            prompts[(head, a, tail)] = s = head + InputBindings.ActionName(a) + "." + tail;
        return s;
    }

    /// <summary>
    /// Does nothing when no slot is waiting, so callers need not check first. Resetting
    /// shownBindings replaces the "..." with the slot's binding.
    /// </summary>
    private void CancelCapture()
    {
        if (!capturing) return;
        capturing = false;
        if (Object.Engine.UI is { } ui) ui.NavigationPaused = false;
        shownBindings = -1;
    }

    private void EndCapture(string text, bool warning)
    {
        CancelCapture();
        SetMessage(text, warning);
    }

    /// <summary>
    /// Checks in a fixed order: timeout, Escape, Backspace, then the input to bind. Because Escape
    /// and Backspace are handled before the key scan, neither can be bound here, and both work from
    /// the keyboard while a controller input is awaited too.
    /// </summary>
    private void Capture()
    {
        var input = Engine.Input;
        // The press that clicked the slot can still read as newly down on the frame the capture
        // began, and would be bound at once.
        if (Engine.FrameCount <= captureFrame) return;
        // Unscaled time keeps the countdown running while the game is paused.
        captureLeft -= Engine.Time.UnscaledDeltaTime;
        if (captureLeft <= 0f)
        {
            EndCapture("No key came; the binding is unchanged.", false);
            return;
        }
        if (!input.KeyboardSuppressed && input.WentDown(Key.Escape))
        {
            EndCapture("Unchanged.", false);
            return;
        }
        var bindings = input.Bindings;
        if (!input.KeyboardSuppressed && input.WentDown(Key.Backspace))
        {
            // Binding None to the slot is how it is emptied.
            if (capturePad) bindings.TryBindPad(captureAction, captureSlot, PadControl.None, out _);
            else bindings.TryBindKey(captureAction, captureSlot, Key.None, out _);
            EndCapture("Slot cleared.", false);
            return;
        }
        if (capturePad)
        {
            var p = InputBindings.FirstPressed(input);
            if (p == PadControl.None) return;
            var refusal = bindings.TryBindPad(captureAction, captureSlot, p, out var other);
            // Only an accepted input ends the capture. After a refusal the slot keeps waiting,
            // with the countdown still running, so another input can be tried straight away.
            if (refusal == BindRefusal.None) EndCapture(Bound(InputBindings.PadName(p), captureAction), false);
            else SetMessage(Taken(InputBindings.PadName(p), other), true);
            return;
        }
        if (input.KeyboardSuppressed) return;
        // Takes the first newly pressed key in enum order and stops, so if two go down on one
        // frame only the lower one is tried.
        for (var k = Key.A; k < Key.Count; k++)
        {
            if (!input.WentDown(k)) continue;
            var refusal = bindings.TryBindKey(captureAction, captureSlot, k, out var other);
            if (refusal == BindRefusal.None) EndCapture(Bound(InputBindings.KeyName(k), captureAction), false);
            else if (refusal == BindRefusal.Reserved) SetMessage(KeptText(k), true);
            else SetMessage(Taken(InputBindings.KeyName(k), other), true);
            return;
        }
    }

    private static string Bound(string name, GameAction a) => name + " now does " + InputBindings.ActionName(a) + ".";

    private static string Taken(string name, GameAction? other) =>
        name + " is already " + InputBindings.ActionName(other ?? GameAction.Count) + ": choose another, or change that one first.";

    /// <summary>
    /// Used after a Reserved refusal. A reserved key without its own line gets the pausing wording,
    /// so reserving a key for another use calls for a new line here.
    /// </summary>
    private static string KeptText(Key k) => k switch
    {
        Key.F3 => "F3 is kept for the frames counter: choose another key.",
        Key.F11 => "F11 is kept for fullscreen: choose another key.",
        Key.F12 => "F12 is kept for screenshots: choose another key.",
        _ => InputBindings.KeyName(k) + " is kept for pausing and going back: choose another key.",
    };

    /// <summary>
    /// Remembers the text and its kind apart from the label, so MessageText and MessageIsWarning
    /// are right even when no label is wired.
    /// </summary>
    private void SetMessage(string text, bool warning)
    {
        message = text;
        messageIsWarning = warning;
        if (Message != null)
        {
            Message.Text = text;
            Message.Color = warning ? Palette.Danger : Palette.TextDim;
        }
    }

    /// <summary>The message line's text (the tests read it).</summary>
    public string MessageText => message;

    public bool MessageIsWarning => messageIsWarning;

    // ---- every frame -----------------------------------------------------------------------------

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        // The else matters: the Escape that cancels a capture is used up by Capture, and cannot
        // close the screen on the same frame.
        if (capturing) Capture();
        else if ((!input.KeyboardSuppressed && input.WentDown(Key.Escape)) || input.PadWentDown(PadButton.East))
        {
            Close();
            return;
        }
        // Compared after the input has been handled, so a binding made in this frame is also shown
        // in it. Changes made outside this screen show up too, as long as they change the version.
        var o = Engine.Options;
        if (o.Version != shownOptions)
        {
            shownOptions = o.Version;
            RefreshValues(o);
        }
        if (o.Bindings.Version != shownBindings)
        {
            shownBindings = o.Bindings.Version;
            RefreshBindings(o.Bindings);
        }
    }

    /// <summary>
    /// Texts indexed by the frame cap itself, 0 to 1000, with 0 meaning no cap; made once so that a
    /// refresh builds no strings.
    /// </summary>
    private static readonly string[] capTexts = MakeCapTexts();

    private static string[] MakeCapTexts()
    {
        var t = new string[1001];
        t[0] = "UNLIMITED";
        for (int i = 1; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + " FPS";
        return t;
    }

    private static readonly Dictionary<(int, int), string> sizeTexts = new();

    private static string SizeText(int w, int h)
    {
        if (!sizeTexts.TryGetValue((w, h), out var s))
            sizeTexts[(w, h)] = s = w.ToString(CultureInfo.InvariantCulture) + " x " + h.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    private void RefreshValues(GameOptions o)
    {
        if (WindowModeText != null) WindowModeText.Text = o.Fullscreen ? "FULLSCREEN" : "WINDOW";
        if (WindowSizeText != null) WindowSizeText.Text = SizeText(o.WindowWidth, o.WindowHeight);
        if (VSyncText != null) VSyncText.Text = o.VSync ? "ON" : "OFF";
        if (FrameCapText != null)
        {
            // The clamp keeps the index inside the 1001-entry tables; a cap of 1200 would read
            // "1000 FPS".
            int cap = Math.Clamp(o.EffectiveFrameCap, 0, 1000);
            // A null FrameCap means none was chosen. If the display's refresh rate is known, the
            // effective cap is then marked as coming from the display, such as "144 FPS
            // (DISPLAY)".
            FrameCapText.Text = o.FrameCap is null ? (o.DisplayRefreshRate > 0 ? DisplayCapText(cap) : capTexts[cap]) : capTexts[cap];
        }
        if (FpsText != null) FpsText.Text = o.ShowFps ? "ON" : "OFF";
        if (GhostText != null) GhostText.Text = o.Ghost ? "ON" : "OFF";
        if (MenuRateText != null) MenuRateText.Text = o.MenuFrameRate == 0 ? "AS IN PLAY" : "30 FPS";
        MsaaRow?.SetActive(o.MsaaSupported);
        if (MsaaText != null) MsaaText.Text = o.Msaa ? "ON" : "OFF";
        if (DriveControlsText != null) DriveControlsText.Text = o.DriveControls switch
        {
            OnScreenControls.Always => "ALWAYS",
            OnScreenControls.Never => "NEVER",
            _ => "AUTOMATIC",
        };
        // Show does not call Changed, so refreshing the sliders cannot write back into the
        // options.
        Master?.Show(o.MasterVolume);
        Effects?.Show(o.EffectsVolume);
        EngineSlider?.Show(o.EngineVolume);
    }

    private static readonly string?[] displayCapTexts = new string?[1001];

    /// <summary>
    /// Builds each text on first use. The index is not checked here: cap must already lie in 0 to
    /// 1000, as RefreshValues ensures.
    /// </summary>
    private static string DisplayCapText(int cap) =>
        displayCapTexts[cap] ??= capTexts[cap] + " (DISPLAY)";

    private void RefreshBindings(InputBindings b)
    {
        for (var a = (GameAction)0; a < GameAction.Count; a++)
            for (int s = 0; s < InputBindings.Slots; s++)
            {
                int i = (int)a * InputBindings.Slots + s;
                // Picks out the slot being chosen; capturePad then decides whether its key or its
                // controller button reads "...", while the other keeps its binding.
                bool waiting = capturing && captureAction == a && captureSlot == s;
                if (KeyTexts[i] is { } k) k.Text = waiting && !capturePad ? "..." : InputBindings.KeyName(b.GetKey(a, s));
                if (PadTexts[i] is { } p) p.Text = waiting && capturePad ? "..." : InputBindings.PadName(b.GetPad(a, s));
            }
    }
}

/// <summary>
/// A volume slider: a track that follows the pointer while it is held on it, and − and + buttons for the
/// keyboard and controller. It reports every change at once, so the sound follows while it is dragged.
/// </summary>
public sealed class OptionSlider : Behaviour
{
    internal SceneObject? Track;
    internal Image? Fill;
    internal Label? ValueText;
    internal Action<float>? Changed;
    private bool dragging;
    /// <summary>
    /// Starts outside 0 to 1 so that the first Show draws even when the volume is 0.
    /// </summary>
    private float value = -1f;

    private static readonly string[] percents = MakePercents();

    private static string[] MakePercents()
    {
        var t = new string[101];
        for (int i = 0; i <= 100; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return t;
    }

    public float Value => value;

    /// <summary>Shows a value without reporting it.</summary>
    public void Show(float v)
    {
        // Skips the label and fill when nothing changed, which includes the refresh that follows
        // the slider's own report of the same value.
        if (v == value) return;
        value = v;
        if (Fill != null) Fill.FillAmount = v;
        // Clamping and rounding give an index from 0 to 100: 0.55 shows "55%".
        if (ValueText != null) ValueText.Text = percents[(int)MathF.Round(Math.Clamp(v, 0f, 1f) * 100f)];
    }

    internal void Step(float by)
    {
        GameManager.PlayButtonSound();
        // Snaps to whole tenths, so a value dragged to 0.37 steps up to 0.5 (0.47 rounded), and
        // repeated steps do not pile up floating-point error. Set limits the result at either end.
        Set(MathF.Round((value + by) * 10f) / 10f);
    }

    /// <summary>
    /// The path for changes made by the user: clamps, shows, then reports. It reports even if the
    /// value stayed the same, as when stepping up from 1.
    /// </summary>
    private void Set(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        Show(v);
        Changed?.Invoke(v);
    }

    protected override void EveryFrame()
    {
        if (Track == null) return;
        var input = Engine.Input;
        var ui = Engine.UI;
        // A drag begins only with a press on the track or its fill. It then lasts until the button
        // is released, even if the pointer leaves the track.
        if (input.MouseWentDown(0))
        {
            var hit = ui.HitTest(input.PointerPosition);
            dragging = hit != null && (hit == Track || hit.Parent == Track);
        }
        if (!input.IsMouseDown(0)) dragging = false;
        if (!dragging) return;
        // Waits for a usable layout; the width check also prevents a division by zero.
        if (ui.ScreenToLocal(Track, input.PointerPosition, out var local) && ui.TryGetLayoutSize(Track, out var size) && size.X > 0f)
        {
            // The local position is measured from the track's centre, hence the 0.5: on a track
            // 480 wide, 120 to the right gives 0.25 + 0.5 = 0.75. Positions past the ends are
            // clamped, and rounding to hundredths matches the percent shown.
            float v = MathF.Round(Math.Clamp(local.X / size.X + 0.5f, 0f, 1f) * 100f) / 100f;
            // Holding the pointer still reports nothing more.
            if (v != value) Set(v);
        }
    }

    /// <summary>
    /// Without this, a drag cut off by hiding the page could carry on when the page returns with
    /// the button down.
    /// </summary>
    protected override void OnDisabled() => dragging = false;
}
