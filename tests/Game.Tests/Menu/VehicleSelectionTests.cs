/*
 * Plays through the truck selection screen: browsing the row, locked and open trucks, the ways to
 * unlock one, and the screens before and after it. AtTrucks boots the menu and clicks through to
 * the selection, after an optional step that prepares the stored preferences. Tests then click or
 * press keys and compare the visible objects with the preferences and the game state. Despite
 * their names, the IS_LOCKED_CAR2 and IS_LOCKED_CAR3 preferences hold true once the truck is open.
 * Objects and selectedVehicle count trucks from 1, while vehicleIndex counts from 0.
 */
using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Menu;

public sealed class VehicleSelectionTests
{
    private static MenuFixture AtTrucks(Action<MenuFixture>? before = null)
    {
        var f = new MenuFixture();
        // Runs before Boot so that preferences written here are already in place when the menu
        // starts and works out which trucks are open.
        before?.Invoke(f);
        f.Boot();
        f.Click("PlayButton");
        Assert.Equal(SCREEN_NAME.SELECTION_MENU, f.UI.CurrentScreen);
        return f;
    }

    /// <summary>
    /// The number is the one in the object's name, so the first truck is 1 although its
    /// vehicleIndex is 0.
    /// </summary>
    private static bool Shown(MenuFixture f, int vehicle) => f.Object("SelectionVehicle" + vehicle).ActiveSelf;

    private static bool LockMessage(MenuFixture f) => f.Object("WatchVideoMessage").ActiveSelf;

    [Fact]
    public void A_fresh_store_shows_truck_one_open_and_truck_two_locked()
    {
        var f = AtTrucks();
        Assert.True(Shown(f, 1));
        Assert.False(LockMessage(f));
        Assert.True(f.Object("SelectionEnv").ActiveInHierarchy);
        Assert.False(f.Object("Env").ActiveInHierarchy);

        f.Click("NavigateNextButton");
        Assert.False(Shown(f, 1));
        Assert.True(Shown(f, 2));
        Assert.True(LockMessage(f));
        Assert.True(f.IsShown("ShowRewardedVideo"));

        // Pressing play on a locked truck still makes the click sound, but neither the screen nor
        // the game status may change.
        int plays = f.SoundPlays;
        f.Click("PlayButton");
        Assert.Equal(plays + 1, f.SoundPlays);
        Assert.Equal(SCREEN_NAME.SELECTION_MENU, f.UI.CurrentScreen);
        Assert.Equal(GAME_STATUS.BEGIN, f.Game.gameStatus);
    }

    [Fact]
    public void Asking_for_a_rewarded_video_unlocks_the_shown_truck_on_the_next_frame_even_with_no_video_ready()
    {
        var f = AtTrucks();
        f.Click("NavigateNextButton");
        // The click is left unsettled because the test looks at the moment in between: the video
        // flag is already set while the preference is still false. The next frame turns the flag
        // into an unlock and clears it.
        f.Click("ShowRewardedVideo", settle: false);
        Assert.Contains("ShowRewardedVideo", f.Lines);
        Assert.True(GameManager.isVideoShown);
        Assert.False(f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR2));
        f.Host.RunFrame();
        Assert.True(f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR2));
        Assert.False(GameManager.isVideoShown);
        Assert.False(LockMessage(f));
        // Only the truck on show is unlocked; the one after it stays locked.
        Assert.False(f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR3));
    }

    [Fact]
    public void A_video_asked_for_on_truck_one_unlocks_nothing()
    {
        var f = AtTrucks();
        // Calls the handler directly on the component while truck one is on show. There is no lock
        // for it to open, and the request must not spill over to another truck.
        f.Find<SelectionMenu>().ShowRewardedVideo();
        f.Host.RunFrame();
        Assert.False(f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR2));
        Assert.False(f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR3));
        Assert.False(LockMessage(f));
    }

    [Fact]
    public void Coming_back_from_a_video_unlocks_on_regaining_focus_and_the_Z_key_unlocks_too()
    {
        var f = AtTrucks();
        var menu = f.Find<SelectionMenu>();
        f.Click("NavigateNextButton");
        // Sets the flag by hand in place of a real video. It is static and so belongs to no single
        // menu or fixture. Losing focus must not use it up; the unlock comes when focus returns,
        // without a frame being run in between.
        GameManager.isVideoShown = true;
        f.Engine.App.SetFocus(false);
        Assert.False(f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR2));
        f.Engine.App.SetFocus(true);
        Assert.True(f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR2));

        f.Click("NavigateNextButton");
        Assert.True(LockMessage(f));
        f.TapKey(Key.Z);
        Assert.True(f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR3));
        Assert.False(LockMessage(f));
        // Unlocking leaves the selection where it was, on the third truck.
        Assert.Equal(2, menu.vehicleIndex);
    }

    [Fact]
    public void The_row_ends_at_both_sides_without_a_sound()
    {
        var f = AtTrucks();
        int plays = f.SoundPlays;
        f.Click("NavigatePreviousButton");
        // An unchanged sound count shows that the click at the end of the row was ignored, not
        // merely that the same truck was shown again.
        Assert.Equal(plays, f.SoundPlays);
        Assert.True(Shown(f, 1));
        f.Click("NavigateNextButton");
        f.Click("NavigateNextButton");
        // Counted again here because the two steps to truck three came after the first count.
        plays = f.SoundPlays;
        f.Click("NavigateNextButton");
        Assert.Equal(plays, f.SoundPlays);
        Assert.True(Shown(f, 3));
        Assert.Equal(2, f.Find<SelectionMenu>().vehicleIndex);
    }

    /// <summary>
    /// The levels lie on both sides of each threshold: 3 and 4 for truck two, 6 and 7 for truck
    /// three.
    /// </summary>
    [Theory]
    [InlineData(3, false, false)]
    [InlineData(4, true, false)]
    [InlineData(6, true, false)]
    [InlineData(7, true, true)]
    public void Progress_grants_truck_two_from_level_four_and_truck_three_from_level_seven(int level, bool two, bool three)
    {
        var f = AtTrucks(m =>
        {
            m.Prefs.SetBool(AppConstants.IS_FIRST_TIME, true);
            m.Prefs.SetInt(AppConstants.LEVEL, level);
        });
        Assert.Equal(two, f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR2));
        Assert.Equal(three, f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR3));
        f.Click("NavigateNextButton");
        // The preference and the message are opposites: a true value means the truck is open, so
        // no lock message shows.
        Assert.Equal(!two, LockMessage(f));
        f.Click("NavigateNextButton");
        Assert.Equal(!three, LockMessage(f));
    }

    [Fact]
    public void Progress_grants_trucks_and_play_on_an_open_truck_three_moves_on()
    {
        var f = AtTrucks(m =>
        {
            m.Prefs.SetBool(AppConstants.IS_FIRST_TIME, true);
            m.Prefs.SetInt(AppConstants.LEVEL, 7);
        });
        Assert.True(f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR2));
        Assert.True(f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR3));
        f.Click("NavigateNextButton");
        Assert.False(LockMessage(f));
        f.Click("NavigateNextButton");
        Assert.False(LockMessage(f));
        f.Click("PlayButton");
        // The third truck is stored as 3, one more than its index in the row.
        Assert.Equal(3, f.Game.selectedVehicle);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        Assert.Equal(SCREEN_NAME.MODE_SELECTION, f.UI.CurrentScreen);
    }

    [Fact]
    public void Level_four_grants_truck_two_only()
    {
        var f = AtTrucks(m =>
        {
            m.Prefs.SetBool(AppConstants.IS_FIRST_TIME, true);
            m.Prefs.SetInt(AppConstants.LEVEL, 4);
        });
        Assert.True(f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR2));
        Assert.False(f.Prefs.GetBool(AppConstants.IS_LOCKED_CAR3));
    }

    [Fact]
    public void The_menu_button_reloads_the_menu_scene_with_time_running_and_the_next_visit_starts_at_truck_one()
    {
        var f = AtTrucks();
        f.Click("NavigateNextButton");
        // Time is stopped first so that the later check for a scale of 1 proves that the menu
        // button started it again.
        f.Engine.Time.Scale = 0f;
        // The menu scene is already the current one, so its index alone could not show a reload;
        // the growing load count does.
        int loads = f.Engine.Scenes.LoadCount;
        f.Find<SelectionMenu>().OnMenuButton();
        f.Host.RunFrame();
        Assert.Equal(loads + 1, f.Engine.Scenes.LoadCount);
        Assert.Equal(GameScenes.Menu, f.Engine.Scenes.CurrentIndex);
        Assert.Equal(1f, f.Engine.Time.Scale);
        Assert.Equal(GAME_STATUS.BEGIN, f.Game.gameStatus);
        f.Settle();
        Assert.Equal(SCREEN_NAME.MAIN_MENU, f.UI.CurrentScreen);
        f.Click("PlayButton");
        Assert.True(Shown(f, 1));
        Assert.False(Shown(f, 2));
        // The component is fetched again after the reload, and its index must be back at the first
        // truck.
        Assert.Equal(0, f.Find<SelectionMenu>().vehicleIndex);
    }

    [Fact]
    public void A_truck_shown_again_stands_at_its_place_and_keeps_its_turn()
    {
        var f = AtTrucks();
        var truck = f.Object("SelectionVehicle1").Transform;
        var place = truck.Position;
        f.Host.RunSeconds(1);
        var turned = truck.Rotation;
        // Makes sure the truck really has turned. Without this, the later comparison would also
        // pass for a truck that never spins or is reset to its starting pose.
        Assert.True(Quaternion.Dot(turned, Quaternion.Identity) < 0.9999f, "the truck spins");
        // Pushes the truck three units aside, so that standing at its old place afterwards can
        // only come from the selection putting it back.
        truck.Position = place + new Vector3(3, 0, 0);
        f.Click("NavigateNextButton", settle: false);
        f.Click("NavigatePreviousButton", settle: false);
        Assert.True(Vector3.Distance(place, truck.Position) < 1e-3f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product of 0.9999 allows a difference of about 1.6 degrees, enough for a little more
        // spinning during the two clicks.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, truck.Rotation)) > 0.9999f);
    }

    /// <summary>
    /// The number of presses decides the truck: one press reaches truck two, two presses reach
    /// truck three, and each has a hint of its own.
    /// </summary>
    [Theory]
    [InlineData(1, "Reach level 4, or watch a video to unlock it now")]
    [InlineData(2, "Deliver level 3, or watch a video to unlock it now")]
    public void A_locked_trucks_play_button_reads_locked_and_the_offer_says_how_to_unlock_it(int presses, string hint)
    {
        var f = AtTrucks();
        var play = f.Find<LockedPlayButton>();
        var caption = play.Object.Find("Text")!.Get<Label>()!;
        var padlock = play.Object.Find("Padlock")!;
        Assert.Equal("PLAY", caption.Text);
        Assert.False(padlock.ActiveSelf);

        for (int i = 0; i < presses; i++) f.Click("NavigateNextButton");
        Assert.Equal("LOCKED", caption.Text);
        Assert.True(padlock.ActiveSelf);
        Assert.Equal(hint, f.Object("Offer").Get<Label>()!.Text);
        Assert.True(LockMessage(f));
        f.Click("PlayButton");
        Assert.Equal(SCREEN_NAME.SELECTION_MENU, f.UI.CurrentScreen);

        // Unlocked (here by the Z key), the same button plays again.
        f.TapKey(Key.Z);
        // One more frame is run before reading the caption, so the button may follow the unlock a
        // frame later.
        f.Host.RunFrame();
        Assert.Equal("PLAY", caption.Text);
        Assert.False(padlock.ActiveSelf);
        f.Click("PlayButton");
        Assert.Equal(SCREEN_NAME.MODE_SELECTION, f.UI.CurrentScreen);
    }

    [Fact]
    public void The_turntable_and_its_truck_are_put_away_behind_the_mode_and_level_cards()
    {
        var f = AtTrucks();
        var display = f.Object("Display");
        Assert.True(display.ActiveInHierarchy);
        f.Click("PlayButton");
        Assert.Equal(SCREEN_NAME.MODE_SELECTION, f.UI.CurrentScreen);
        // ActiveSelf is checked, not just visibility in the hierarchy, so the display object
        // itself has to be switched off.
        Assert.False(display.ActiveSelf);
        f.Click("MissionButton");
        Assert.Equal(SCREEN_NAME.LEVEL_SELECTION, f.UI.CurrentScreen);
        Assert.False(display.ActiveSelf);
        // The first step back leads from the levels to the modes, the second from there to the
        // trucks, where the display must return with truck one still chosen.
        f.Click("BackButton");
        f.Click("BackButton");
        Assert.Equal(SCREEN_NAME.SELECTION_MENU, f.UI.CurrentScreen);
        Assert.True(display.ActiveSelf);
        Assert.True(Shown(f, 1));
    }

    [Fact]
    public void Tab_puts_a_gold_ring_round_the_focused_button_and_no_other()
    {
        var f = AtTrucks();
        f.TapKey(Key.Tab);
        f.Host.RunFrame();
        var focused = f.Engine.UI.FocusedButton;
        // Without a focused button the comparison in the loop would say nothing about where the
        // ring should be.
        Assert.NotNull(focused);
        var rings = new List<FocusRing>();
        f.Engine.FindAll(rings);
        int lit = 0;
        foreach (var r in rings)
        {
            bool on = r.Get<Image>()!.Enabled;
            if (on) lit++;
            // Checked in both directions: the focused button's ring must be lit and the others
            // dark.
            Assert.Equal(r.Button == focused, on);
        }
        // The loop would also pass if no ring belonged to the focused button; counting exactly one
        // lit ring rules that out.
        Assert.Equal(1, lit);
    }
}
