/*
 * Checks the options that matter while driving: rebound keys, the automatic pause and the
 * on-screen controls. Input goes in through drivers added to the host for a frame or two, and
 * screens are worked by clicking buttons by name, so the real menus and the truck take part. Key
 * state lasts after its driver is removed, so a key pressed with Hold stays down until a second
 * Hold releases it.
 */
using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Drive;
using RidgeHaul.Tests.Menu;

namespace RidgeHaul.Tests.Options;

public sealed class OptionsPlayTests
{
    /// <summary>
    /// Sets the key through a driver that lives for one frame. Clearing removes every driver on the
    /// host, so a test must not count on another one staying in place across this call.
    /// </summary>
    private static void Hold(DriveFixture f, Key key, bool down)
    {
        f.Host.Drivers.Add(new InputDriver(e => e.Input.SetKey(key, down)));
        f.Host.RunFrame();
        f.Host.Drivers.Clear();
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so the game sees a complete
    /// press.
    /// </summary>
    private static void Tap(DriveFixture f, Key key)
    {
        Hold(f, key, true);
        Hold(f, key, false);
    }

    /// <summary>
    /// Finds only buttons that are shown, so a click on a hidden screen throws with the button's
    /// name instead of passing unnoticed. The frame afterwards lets the click take effect.
    /// </summary>
    private static void Click(DriveFixture f, string name)
    {
        var b = f.Engine.UI.FindShownButton(name) ?? throw new InvalidOperationException($"no shown button {name}");
        b.Click();
        f.Host.RunFrame();
    }

    [Fact]
    public void A_key_rebound_on_the_options_screen_drives_the_truck_and_a_key_in_use_is_refused_with_a_reason()
    {
        var f = new DriveFixture();
        using (f.Engine.Building())
            new SceneObject(f.Engine, "AdsManager").Add<AdsManager>();
        // Keeps the interstitial that a pause asks for from opening over the buttons clicked next.
        AdNetworks.For(f.Engine).Settings.NeverReady = true;
        f.Play(GAME_MODE.FREE_RIDE);
        f.Host.RunSeconds(1.0);
        Click(f, "PauseButton");
        f.Host.RunSeconds(0.5);
        Click(f, "OptionsButton");
        var screen = OptionsScreen.OpenIn(f.Engine)!;
        Click(f, "ControlsTab");

        // Starts capturing a key for the first keyboard slot of Accelerate. The next key tapped is
        // taken as the new binding, not as a driving command.
        Click(f, OptionsContent.BindButtonName(GameAction.Accelerate, 0, pad: false));
        Assert.True(screen.IsCapturing);
        Tap(f, Key.A); // steers left already
        Assert.True(screen.MessageIsWarning);
        Assert.Contains("STEER LEFT", screen.MessageText);
        // The refused key leaves the old binding in place and capturing goes on, so T can be
        // tapped without clicking the button again.
        Assert.Equal(Key.W, f.Engine.Input.Bindings.GetKey(GameAction.Accelerate, 0));
        Tap(f, Key.T);
        Assert.False(screen.IsCapturing);
        Assert.Equal(Key.T, f.Engine.Input.Bindings.GetKey(GameAction.Accelerate, 0));
        Tap(f, Key.Escape); // closes the options, leaves the pause screen as it was
        Assert.Null(OptionsScreen.OpenIn(f.Engine));
        Assert.Equal(SCREEN_NAME.PAUSE, GameManager.UI!.CurrentScreen);
        Click(f, "ResumeButton");

        var truck = GameManager.player!.Transform;
        // Both distances are measured from this point: less than 1 unit after three seconds of W,
        // more than 10 after five seconds of T.
        var start = truck.Position;
        Hold(f, Key.W, true); // no longer the throttle
        f.Host.RunSeconds(3.0);
        Hold(f, Key.W, false);
        Assert.True(Vector3.Distance(start, truck.Position) < 1f, "W still drives");
        Hold(f, Key.T, true);
        f.Host.RunSeconds(5.0);
        Assert.True(Vector3.Distance(start, truck.Position) > 10f, "T does not drive");
        Assert.Equal(0, f.ErrorLines);
    }

    [Fact]
    public void Losing_the_focus_or_the_driving_controller_pauses_play_through_the_pause_screen_and_nothing_else()
    {
        var f = new DriveFixture();
        using (f.Engine.Building())
            new SceneObject(f.Engine, "AdsManager").Add<AdsManager>();
        f.Play(GAME_MODE.LEVELS, 1);
        f.Host.RunSeconds(1.5);
        // Taken before the focus is lost. The pause button asks for an interstitial, but this
        // automatic pause must not raise the count.
        int ads = AdNetworks.For(f.Engine).Overlay.OpenCount;
        float clock = GameManager.TIMER!.RemainingTime;

        f.Engine.App.SetFocus(false);
        f.Host.RunSeconds(3.0);
        Assert.Equal(SCREEN_NAME.PAUSE, GameManager.UI!.CurrentScreen);
        Assert.Equal(GAME_STATUS.PAUSE, f.Game.gameStatus);
        Assert.Equal(clock, GameManager.TIMER.RemainingTime); // the countdown stands still
        Assert.Equal(ads, AdNetworks.For(f.Engine).Overlay.OpenCount);
        // Getting the focus back must not resume play by itself; the player has to press the
        // button.
        f.Engine.App.SetFocus(true);
        f.Host.RunFrame();
        Assert.Equal(SCREEN_NAME.PAUSE, GameManager.UI.CurrentScreen);

        Click(f, "ResumeButton");
        // The driver raises the lost-controller flag for a single frame, which is enough to pause.
        // Play was resumed just before, so the status checked comes from this event.
        f.Host.Drivers.Add(new InputDriver(e => e.Input.ControllerLost = true));
        f.Host.RunFrame();
        f.Host.Drivers.Clear();
        Assert.Equal(GAME_STATUS.PAUSE, f.Game.gameStatus);

        // Away from play (the game over screen), losing the focus changes nothing.
        f.Game.gameStatus = GAME_STATUS.GAME_OVER;
        GameManager.UI.Show(SCREEN_NAME.GAME_OVER);
        f.Engine.App.SetFocus(false);
        f.Host.RunFrame();
        Assert.Equal(SCREEN_NAME.GAME_OVER, GameManager.UI.CurrentScreen);
        Assert.Equal(GAME_STATUS.GAME_OVER, f.Game.gameStatus);
    }

    /// <summary>
    /// The two flags are the expected visibility after a pointer press and after a key press. Only
    /// Automatic gives different answers: shown for the pointer, hidden for keys.
    /// </summary>
    [Theory]
    [InlineData(OnScreenControls.Automatic, true, false)]
    [InlineData(OnScreenControls.Always, true, true)]
    [InlineData(OnScreenControls.Never, false, false)]
    public void The_on_screen_controls_show_as_chosen_and_automatically_follow_the_device_that_drives(OnScreenControls mode, bool withPointer, bool withKeys)
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE);
        f.Engine.Options.DriveControls = mode;
        f.Host.RunSeconds(0.5);
        var canvas = GameManager.player!.CarController!.ControlsCanvas!.Object;
        // The speed and gear stay on screen whichever device drives and whatever the buttons do.
        var gauges = GameManager.player!.CarController!.GaugesCanvas!.Object;
        // Presses and releases the pointer in separate frames so that it becomes the device last
        // used.
        f.Host.Drivers.Add(new InputDriver(e => e.Input.SetPointer(new Vector2(640, 200), true)));
        f.Host.RunFrame();
        f.Host.Drivers.Clear();
        f.Host.Drivers.Add(new InputDriver(e => e.Input.SetPointer(new Vector2(640, 200), false)));
        f.Host.RunFrames(2);
        f.Host.Drivers.Clear();
        Assert.Equal(withPointer, canvas.ActiveInHierarchy);
        Assert.True(gauges.ActiveInHierarchy);
        Tap(f, Key.Up);
        f.Host.RunFrame();
        Assert.Equal(withKeys, canvas.ActiveInHierarchy);
        Assert.True(gauges.ActiveInHierarchy, "keys drive with no speed on screen");
        f.Host.Drivers.Add(new InputDriver(e => e.Input.SetPadButton(PadButton.West, true)));
        f.Host.RunFrames(2);
        f.Host.Drivers.Clear();
        // Compared with withKeys again because a controller counts like the keyboard here:
        // Automatic stays hidden and Always stays shown.
        Assert.Equal(withKeys, canvas.ActiveInHierarchy);
        Assert.True(gauges.ActiveInHierarchy, "a controller drives with no speed on screen");
    }
}
