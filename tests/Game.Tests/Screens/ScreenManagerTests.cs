/*
 * Checks the screen manager by driving it inside the fixture's small scene and reading back which
 * screens are active, which names count as current and last, and what became of the time scale,
 * game status and scene index. Each test builds its own engine, then runs one frame, because the
 * start screen opens there and not during the build. Later steps call Show or a button handler on
 * a screen. Indexes given to Active and Screens are positions in the name array passed to Build.
 */
using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Screens;

public sealed class ScreenManagerTests
{
    /// <summary>
    /// The order matters: tests address these screens as 0, 1 and 2, and the pause test sets its
    /// flag on index 2. LEVEL_COMPLETE must stay out, since the unknown-name test relies on its
    /// absence.
    /// </summary>
    private static readonly SCREEN_NAME[] Menu = { SCREEN_NAME.MAIN_MENU, SCREEN_NAME.SELECTION_MENU, SCREEN_NAME.PAUSE };

    [Fact]
    public void Registers_itself_and_opens_its_start_screen_before_the_first_frame()
    {
        var f = new ScreenFixture().Build(Menu);
        Assert.Same(f.UI, GameManager.UI);
        // The fixture switches each screen off while building, so an active screen after the frame
        // can only have been opened by the manager.
        Assert.False(f.Active(0));
        f.Host.RunFrame();
        Assert.True(f.Active(0));
        Assert.False(f.Active(1));
        Assert.Equal(SCREEN_NAME.MAIN_MENU, f.UI.CurrentScreen);
        Assert.Equal(1, f.Screens[0].Enables);
    }

    [Theory]
    [InlineData(true, SCREEN_NAME.MAIN_MENU)]
    [InlineData(false, SCREEN_NAME.GAME_PLAY)]
    public void Without_a_start_screen_it_opens_the_main_menu_if_there_is_one_else_the_HUD(bool withMenu, SCREEN_NAME expected)
    {
        // In both arrays the expected screen comes second, so a manager that simply opened the
        // first entry of its list would fail.
        var names = withMenu ? new[] { SCREEN_NAME.GAME_PLAY, SCREEN_NAME.MAIN_MENU } : new[] { SCREEN_NAME.PAUSE, SCREEN_NAME.GAME_PLAY };
        var f = new ScreenFixture().Build(names, start: null);
        f.Host.RunFrame();
        Assert.Equal(expected, f.UI.CurrentScreen);
        Assert.True(f.UI.GetUI(expected)!.Object.ActiveSelf);
    }

    [Fact]
    public void Show_hides_the_current_screen_and_remembers_it()
    {
        var f = new ScreenFixture().Build(Menu);
        f.Host.RunFrame();
        f.UI.Show(SCREEN_NAME.SELECTION_MENU);
        Assert.False(f.Active(0));
        Assert.True(f.Active(1));
        Assert.Equal(SCREEN_NAME.SELECTION_MENU, f.UI.CurrentScreen);
        Assert.Equal(SCREEN_NAME.MAIN_MENU, f.UI.LastScreen);
    }

    [Fact]
    public void Showing_the_current_screen_again_runs_its_enable_behaviour_again()
    {
        var f = new ScreenFixture().Build(Menu);
        f.Host.RunFrame();
        // The screen is already active, so the count only goes from 1 to 2 if Show switches it off
        // and on again. The screen also becomes its own predecessor in LastScreen.
        f.UI.Show(SCREEN_NAME.MAIN_MENU);
        Assert.True(f.Active(0));
        Assert.Equal(2, f.Screens[0].Enables);
        Assert.Equal(SCREEN_NAME.MAIN_MENU, f.UI.LastScreen);
    }

    [Fact]
    public void Showing_the_current_animated_screen_again_plays_its_show_animation_and_leaves_it_shown()
    {
        var f = new ScreenFixture().Build(Menu, (i, o, s) => o.Add<t_BasicAlgo>());
        f.Host.RunFrame();
        f.Host.RunSeconds(1);
        f.UI.Show(SCREEN_NAME.MAIN_MENU);
        // Read before another frame runs: Show itself must put the screen back at the start of its
        // slide.
        Assert.Equal(new Vector3(-2500, 0, 0), f.Screens[0].Transform.LocalPosition);
        f.Host.RunSeconds(1);
        Assert.True(f.Active(0));
        Assert.Equal(Vector3.Zero, f.Screens[0].Transform.LocalPosition);
        Assert.Equal(2, f.Screens[0].Enables);
    }

    [Fact]
    public void A_screen_shown_again_while_it_slides_out_stays_shown()
    {
        var f = new ScreenFixture().Build(Menu, (i, o, s) => o.Add<t_BasicAlgo>());
        f.Host.RunFrame();
        f.Host.RunSeconds(1);
        f.UI.Show(SCREEN_NAME.SELECTION_MENU);
        // At 0.2 s the main menu is still partway through its half-second slide out. The hide
        // would switch it off 0.3 s later, so the next Show has to cancel that, and the full
        // second afterwards runs past the moment.
        f.Host.RunSeconds(0.2);
        f.UI.Show(SCREEN_NAME.MAIN_MENU);
        f.Host.RunSeconds(1);
        Assert.True(f.Active(0));
        Assert.False(f.Active(1));
        Assert.Equal(Vector3.Zero, f.Screens[0].Transform.LocalPosition);
    }

    [Fact]
    public void An_unknown_name_is_one_error_line_and_changes_nothing()
    {
        var f = new ScreenFixture().Build(Menu);
        f.Host.RunFrame();
        // Moving on first makes the current and last names differ, so a failed Show that altered
        // either one would be noticed.
        f.UI.Show(SCREEN_NAME.SELECTION_MENU);
        f.UI.Show(SCREEN_NAME.LEVEL_COMPLETE);
        Assert.Equal(1, f.Errors);
        Assert.Contains(f.Lines, l => l.Contains("LEVEL_COMPLETE", StringComparison.Ordinal));
        Assert.Equal(SCREEN_NAME.SELECTION_MENU, f.UI.CurrentScreen);
        Assert.Equal(SCREEN_NAME.MAIN_MENU, f.UI.LastScreen);
        Assert.True(f.Active(1));
        Assert.Null(f.UI.GetUI(SCREEN_NAME.LEVEL_COMPLETE));
    }

    [Fact]
    public void The_first_screen_of_a_name_is_the_one_found_and_shown()
    {
        var f = new ScreenFixture().Build(new[] { SCREEN_NAME.MAIN_MENU, SCREEN_NAME.PAUSE, SCREEN_NAME.PAUSE });
        f.Host.RunFrame();
        Assert.Same(f.Screens[1], f.UI.GetUI(SCREEN_NAME.PAUSE));
        f.UI.Show(SCREEN_NAME.PAUSE);
        Assert.True(f.Active(1));
        Assert.False(f.Active(2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pause_like_screen_stops_time_once_shown(bool animated)
    {
        var f = new ScreenFixture().Build(Menu, (i, o, s) =>
        {
            if (animated) o.Add<t_BasicAlgo>();
            s.isTimeScaleSetZero = i == 2;
        });
        f.Host.RunFrame();
        f.UI.Show(SCREEN_NAME.PAUSE);
        if (animated)
        {
            // An animated screen must leave time running until it has arrived, because the slide
            // itself follows scaled time and would freeze halfway. With a 0.5 s slide the scale is
            // still 1 at 0.45 s and is 0 at 0.55 s. Without an animation it is 0 as soon as Show
            // returns.
            Assert.Equal(1f, f.Engine.Time.Scale);
            f.Host.RunSeconds(0.45);
            Assert.Equal(1f, f.Engine.Time.Scale);
            f.Host.RunSeconds(0.1);
        }
        Assert.Equal(0f, f.Engine.Time.Scale);
    }

    [Fact]
    public void Resuming_before_the_pause_screen_has_slid_in_does_not_stop_time_later()
    {
        var f = new ScreenFixture().Build(new[] { SCREEN_NAME.GAME_PLAY, SCREEN_NAME.PAUSE }, (i, o, s) =>
        {
            o.Add<t_BasicAlgo>();
            s.isTimeScaleSetZero = i == 1;
        }, SCREEN_NAME.GAME_PLAY);
        f.Host.RunFrame();
        f.UI.Show(SCREEN_NAME.PAUSE);
        f.Host.RunSeconds(0.2);
        // Resume comes 0.2 s into the slide, 0.3 s before its end would stop time. The second that
        // follows would expose a leftover completion as a scale of 0.
        f.Screens[1].OnResumeButton();
        f.Host.RunSeconds(1);
        Assert.Equal(1f, f.Engine.Time.Scale);
        Assert.Equal(SCREEN_NAME.GAME_PLAY, f.UI.CurrentScreen);
        Assert.False(f.Active(1));
        Assert.True(f.Active(0));
    }

    [Theory]
    [InlineData("menu", 0, GAME_STATUS.BEGIN)]
    [InlineData("restart", 1, GAME_STATUS.GAME_PLAY)]
    public void The_menu_and_restart_buttons_restore_time_set_the_status_and_load_relative_to_the_current_scene(string button, int expectedIndex, GAME_STATUS status)
    {
        var f = new ScreenFixture();
        // Starting in the middle of the three scenes tells the two buttons apart: menu goes to 1 -
        // 1 = 0, restart stays at 1.
        f.Engine.Scenes.Load(1);
        f.Build(Menu);
        f.Host.RunFrame();
        f.Game.gameStatus = GAME_STATUS.PAUSE;
        f.Engine.Time.Scale = 0f;
        int plays = f.Game.buttonSound!.PlayCount;
        // Restart ends on the index it began with, so only the rise in this count proves that a
        // load happened.
        int loads = f.Engine.Scenes.LoadCount;
        if (button == "menu") f.Screens[0].OnMenuButton(); else f.Screens[0].OnRestartButton();
        f.Host.RunFrame();
        Assert.Equal(plays + 1, f.Game.buttonSound.PlayCount);
        Assert.Equal(1f, f.Engine.Time.Scale);
        Assert.Equal(status, f.Game.gameStatus);
        Assert.Equal(loads + 1, f.Engine.Scenes.LoadCount);
        Assert.Equal(expectedIndex, f.Engine.Scenes.CurrentIndex);
    }

    [Fact]
    public void The_resume_button_goes_back_to_the_HUD_with_time_running()
    {
        var f = new ScreenFixture().Build(new[] { SCREEN_NAME.GAME_PLAY, SCREEN_NAME.PAUSE }, (i, o, s) => s.isTimeScaleSetZero = i == 1, SCREEN_NAME.GAME_PLAY);
        f.Host.RunFrame();
        f.UI.Show(SCREEN_NAME.PAUSE);
        // Set by hand so that the GAME_PLAY status checked below must come from the resume
        // handler.
        f.Game.gameStatus = GAME_STATUS.PAUSE;
        Assert.Equal(0f, f.Engine.Time.Scale);
        f.Screens[1].OnResumeButton();
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        Assert.Equal(1f, f.Engine.Time.Scale);
        Assert.Equal(SCREEN_NAME.GAME_PLAY, f.UI.CurrentScreen);
        Assert.True(f.Active(0));
        Assert.Equal(1, f.Game.buttonSound!.PlayCount);
    }
}
