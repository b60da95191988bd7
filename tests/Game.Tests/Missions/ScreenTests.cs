/*
 * Checks what the screens show and what their buttons do to status, time scale and scene, by
 * calling the button handlers directly. Pausing and resuming also serves as a way to open the HUD
 * a second time, which repeats its choice of loading point and minimap. Restart and menu load a
 * scene, so a frame must run before the results are read, and the fixture's fields then refer to
 * the rebuilt scene.
 */
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Missions;

/// <summary>The HUD, the pause and game-over screens and their buttons.</summary>
public sealed class ScreenTests
{
    /// <summary>
    /// Levels 1 and 2 share entry 0; from level 3 on the entry is the level minus one.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    [InlineData(9, 8)]
    [InlineData(10, 9)]
    public void The_hud_brings_out_the_levels_loading_point(int level, int entry)
    {
        var f = new MissionFixture(level);
        // Looks at all ten points, so a second one left active fails as well.
        for (int i = 0; i < 10; i++) Assert.Equal(i == entry, f.Stations[i].ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(10)]
    public void A_free_ride_brings_out_no_loading_point_whatever_level_was_played_last(int level)
    {
        var f = new MissionFixture(level, GAME_MODE.FREE_RIDE);
        // Opens the HUD again after a pause, so the rule is checked for a reopened HUD and not
        // only for the first one.
        f.Hud.OnPauseButton();
        f.Pause.OnResumeButton();
        Assert.True(f.Hud.Object.ActiveSelf);
        foreach (var station in f.Stations) Assert.False(station.ActiveSelf);
        foreach (var part in f.MiniMap) Assert.True(part.ActiveSelf);
        Assert.Null(f.ErrorMentioning("OilStations"));
    }

    [Fact]
    public void The_instructions_show_on_the_first_hud_of_the_run_only()
    {
        var f = new MissionFixture();
        Assert.True(f.Instructions.ActiveSelf);
        // The flag sits on GameManager, which a scene load does not rebuild, so the new HUD after
        // the restart can see that the instructions were shown.
        Assert.True(f.Game.isInstructionsShown);

        f.Over.OnRestartButton();
        f.Host.RunFrame();
        // The fixture's own load is the first and the restart the second. Instructions now refers
        // to the object of the second scene.
        Assert.Equal(2, f.Engine.Scenes.LoadCount);
        Assert.False(f.Instructions.ActiveSelf);
    }

    [Fact]
    public void The_lives_counter_follows_the_truck_every_frame()
    {
        var f = new MissionFixture();
        Assert.Equal("3 / 3", f.Lives.Text);
        f.Player.Lives = 2;
        f.Host.RunFrame();
        Assert.Equal("2 / 3", f.Lives.Text);
        // Both calls must return the same string object, not just equal text, so refreshing the
        // label every frame creates no new string.
        Assert.Same(GamePlayUI.LivesText(2), GamePlayUI.LivesText(2));
    }

    [Fact]
    public void Pause_stops_the_countdown_asks_for_one_interstitial_and_resume_brings_back_the_minimap()
    {
        var f = new MissionFixture(levelTime: 90f);
        // The countdown drops in whole seconds: 1.05 seconds pass one tick, from 90 to 89, with a
        // small margin for frame timing.
        f.Run(1.05);
        Assert.Equal(89f, f.Timer.RemainingTime);
        // Hides the minimap first, so that finding its parts active after the resume proves the
        // HUD brought them back.
        f.Hud.DisableMiniMap();
        Assert.False(f.MiniMap[4].ActiveSelf);
        int ads = f.Interstitials;
        // Driving is drawn at the frame cap, the pause screen at the menus' rate.
        Assert.True(GameScenes.InPlay(f.Engine));

        f.Hud.OnPauseButton();
        Assert.False(GameScenes.InPlay(f.Engine));
        Assert.Equal(GAME_STATUS.PAUSE, f.Game.gameStatus);
        Assert.Equal(SCREEN_NAME.PAUSE, f.UI.CurrentScreen);
        Assert.True(f.Pause.Object.ActiveSelf);
        Assert.False(f.Hud.Object.ActiveSelf);
        Assert.Equal(0f, f.Engine.Time.Scale);
        Assert.Equal(ads + 1, f.Interstitials);

        // Thirty seconds of frames with time stopped must neither tick the clock nor open a second
        // interstitial.
        f.Run(30);
        Assert.Equal(89f, f.Timer.RemainingTime);
        Assert.Equal(ads + 1, f.Interstitials);

        f.Pause.OnResumeButton();
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        Assert.True(GameScenes.InPlay(f.Engine));
        Assert.Equal(1f, f.Engine.Time.Scale);
        Assert.True(f.Hud.Object.ActiveSelf);
        foreach (var part in f.MiniMap) Assert.True(part.ActiveSelf);
        f.Run(1);
        Assert.Equal(88f, f.Timer.RemainingTime);
    }

    [Fact]
    public void The_countdown_running_out_shows_game_over_and_its_buttons_restart_or_leave()
    {
        var f = new MissionFixture(level: 2, levelTime: 5f);
        f.Run(5.05);
        Assert.Equal(GAME_STATUS.GAME_OVER, f.Game.gameStatus);
        Assert.True(f.Over.Object.ActiveSelf);

        Assert.False(GameScenes.InPlay(f.Engine));
        f.Over.OnRestartButton();
        f.Host.RunFrame();
        Assert.Equal(2, f.Engine.Scenes.CurrentIndex);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        Assert.Equal(2, f.Game.currentLevel);
        // Timer is the rebuilt scene's countdown, back at the full 5 seconds. The level number
        // survives because GameManager keeps it.
        Assert.Equal(5f, f.Timer.RemainingTime);
        Assert.Equal(3, f.Player.Lives);

        // Leaves from the pause screen, where the time scale is 0, so the check for 1 below shows
        // that the menu does not open with time stopped.
        f.Hud.OnPauseButton();
        f.Pause.OnMenuButton();
        f.Host.RunFrame();
        Assert.Equal(1, f.Engine.Scenes.CurrentIndex);
        Assert.Equal(GAME_STATUS.BEGIN, f.Game.gameStatus);
        Assert.Equal(1f, f.Engine.Time.Scale);
    }

    [Fact]
    public void The_danger_flash_started_before_a_pause_ends_only_after_time_runs_again()
    {
        var f = new MissionFixture();
        f.Touch(f.Hurdle);
        Assert.True(f.Danger.ActiveSelf);
        f.Engine.Time.Scale = 0f;
        // Four times the flash's half second, yet none of it counts at scale 0. The 0.6 afterwards
        // covers the whole flash.
        f.Run(2);
        Assert.True(f.Danger.ActiveSelf);
        f.Engine.Time.Scale = 1f;
        f.Run(0.6);
        Assert.False(f.Danger.ActiveSelf);
    }

    [Fact]
    public void A_level_without_its_loading_point_is_one_clear_line_and_the_hud_still_opens()
    {
        var f = new MissionFixture(level: 3);
        // Level 3 needs entry 2 and the list now ends at entry 0. The scene's first HUD used the
        // full list, so the pause and resume below cause the only error line.
        f.Hud.OilStations = new SceneObject?[] { f.Stations[0] };
        f.Hud.OnPauseButton();
        f.Pause.OnResumeButton();
        Assert.True(f.Hud.Object.ActiveSelf);
        Assert.Equal(1, f.ErrorLines);
        Assert.Contains("level 3 (OilStations entry 2)", f.ErrorMentioning("GamePlay"));
        foreach (var part in f.MiniMap) Assert.True(part.ActiveSelf);
    }
}
