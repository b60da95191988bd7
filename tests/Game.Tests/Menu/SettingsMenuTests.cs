/*
 * Opens the menu in a fresh fixture, clicks the settings controls as a player would, and compares
 * what the panel shows with the state behind it. Labels and icons are read from the scene objects,
 * while the expected values are read from the game object and the engine's audio. Several tests
 * load the menu scene again, because the panel must then rebuild its look from state that outlives
 * the scene. After such a load the panel component is looked up again, since the earlier one
 * belonged to the scene that was replaced.
 */
using RidgeHaul.Content;
using RidgeHaul.Game;

namespace RidgeHaul.Tests.Menu;

public sealed class SettingsMenuTests
{
    private static MenuFixture OpenSettings()
    {
        var f = new MenuFixture().Boot();
        f.Click("SettingsButton");
        return f;
    }

    /// <summary>
    /// Goes from the named button to its child called "Text" and reads the label there. A button
    /// without that child or label makes the test throw instead of returning an empty text.
    /// </summary>
    private static string Text(MenuFixture f, string button) => f.Object(button).Find("Text")!.Get<RidgeHaul.Platform.Label>()!.Text;

    [Fact]
    public void A_fresh_panel_shows_buttons_easy_and_both_toggles_on()
    {
        var f = OpenSettings();
        var s = f.Find<SettingsMenu>();
        Assert.Equal("BUTTONS", Text(f, "ControlsButton"));
        Assert.Equal("EASY", Text(f, "ModeButton"));
        Assert.Same(s.onSprite, s.soundImage!.Sprite);
        Assert.Same(s.onSprite, s.musicImage!.Sprite);
    }

    /// <summary>
    /// Each row clicks four times over three values, so the last click shows that the cycle goes on
    /// after wrapping. From the starting value 1 the clicks give 2, 3, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("ControlsButton", new[] { "ACCELEROMETER", "STEERING", "ARROWS", "ACCELEROMETER" }, new[] { 2, 3, 1, 2 })]
    [InlineData("ModeButton", new[] { "NORMAL", "HARD", "EASY", "NORMAL" }, new[] { 2, 3, 1, 2 })]
    public void The_cycle_buttons_step_through_three_values_and_set_the_game_state(string button, string[] texts, int[] values)
    {
        var f = OpenSettings();
        for (int i = 0; i < texts.Length; i++)
        {
            // The count is taken anew before each click, so each click has to add exactly one
            // sound by itself.
            int plays = f.SoundPlays;
            f.Click(button, settle: false);
            Assert.Equal(plays + 1, f.SoundPlays);
            Assert.Equal(texts[i], Text(f, button));
            Assert.Equal(values[i], button == "ControlsButton" ? f.Game.controlsType : f.Game.mode);
        }
    }

    [Fact]
    public void The_sound_toggle_changes_only_its_icon_and_the_sound_flag()
    {
        var f = OpenSettings();
        var s = f.Find<SettingsMenu>();
        f.Click("SoundButton", settle: false);
        Assert.False(f.Game.isSound);
        Assert.Same(s.offSprite, s.soundImage!.Sprite);
        // Switching sound off must leave the audio engine running; pausing it is the music
        // button's work.
        Assert.False(f.Engine.Audio.Paused);
        f.Click("SoundButton", settle: false);
        Assert.True(f.Game.isSound);
        Assert.Same(s.onSprite, s.soundImage.Sprite);
    }

    [Fact]
    public void Music_off_pauses_all_audio_across_scene_loads_and_a_reloaded_panel_still_shows_it_off()
    {
        var f = OpenSettings();
        f.Click("MusicButton", settle: false);
        Assert.True(f.Engine.Audio.Paused);
        Assert.Same(f.Find<SettingsMenu>().offSprite, f.Find<SettingsMenu>().musicImage!.Sprite);

        // Into the gameplay scene and back to the menu: audio stays paused.
        f.Click("MenuButton");
        f.Click("PlayButton");
        f.Click("PlayButton");
        f.Click("FreeRideButton", settle: false);
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.CurrentIndex == GameScenes.Gameplay, 2));
        Assert.True(f.Engine.Audio.Paused);
        f.Engine.Scenes.Load(GameScenes.Menu);
        f.Settle();
        Assert.True(f.Engine.Audio.Paused);

        f.Click("SettingsButton");
        // This is the panel of the newly loaded scene. Its icon has to come from the kept music
        // state, because nobody has clicked the button in this scene yet.
        var s = f.Find<SettingsMenu>();
        Assert.Same(s.offSprite, s.musicImage!.Sprite);
        Assert.Equal("BUTTONS", Text(f, "ControlsButton"));
        // One click must turn music back on. If the reloaded panel had only drawn the off icon
        // while counting itself as on, this click would pause again and the next check would fail.
        f.Click("MusicButton", settle: false);
        Assert.False(f.Engine.Audio.Paused);
        Assert.Same(s.onSprite, s.musicImage.Sprite);
    }

    /// <summary>
    /// Each row gives the stored state, the texts it should show, and the result of one further
    /// click. In the first row, controls 3 shows STEERING and the click wraps to 1, shown as
    /// ARROWS. The last row starts from 1 and expects BUTTONS, so controls value 1 reads BUTTONS
    /// when the menu loads and ARROWS when reached by clicking.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false, "STEERING", "HARD", "ARROWS", 1, "EASY", 1)]
    [InlineData(2, 2, true, "ACCELEROMETER", "NORMAL", "STEERING", 3, "HARD", 3)]
    [InlineData(1, 1, true, "BUTTONS", "EASY", "ACCELEROMETER", 2, "NORMAL", 2)]
    public void A_reloaded_menu_shows_the_game_state_and_the_next_clicks_count_on_from_it(
        int controls, int mode, bool sound, string controlsText, string modeText,
        string nextControlsText, int nextControls, string nextModeText, int nextMode)
    {
        var f = new MenuFixture().Boot();
        // As after a drive: the truck's own button chose the wheel, the difficulty and sound were changed.
        f.Game.controlsType = controls;
        f.Game.mode = mode;
        f.Game.isSound = sound;
        // The load follows the writes to the game state, so the panel of the new scene must pick
        // them up when it starts.
        f.Engine.Scenes.Load(GameScenes.Menu);
        f.Settle();
        f.Click("SettingsButton");
        var s = f.Find<SettingsMenu>();
        Assert.Equal(controlsText, Text(f, "ControlsButton"));
        Assert.Equal(modeText, Text(f, "ModeButton"));
        Assert.Same(sound ? s.onSprite : s.offSprite, s.soundImage!.Sprite);
        // Music was not touched, so its icon stays on in the row where sound is off as well; the
        // two toggles do not share a flag.
        Assert.Same(s.onSprite, s.musicImage!.Sprite);

        f.Click("ControlsButton", settle: false);
        f.Click("ModeButton", settle: false);
        Assert.Equal(nextControlsText, Text(f, "ControlsButton"));
        Assert.Equal(nextControls, f.Game.controlsType);
        Assert.Equal(nextModeText, Text(f, "ModeButton"));
        Assert.Equal(nextMode, f.Game.mode);
        f.Click("SoundButton", settle: false);
        Assert.Equal(!sound, f.Game.isSound);
        // The sprites are swapped compared with the check before the click: a row that began with
        // sound on must now show the off icon.
        Assert.Same(sound ? s.offSprite : s.onSprite, s.soundImage.Sprite);
    }

    [Fact]
    public void Settings_clicked_twice_restores_the_main_menu_and_the_done_button_closes_the_panel()
    {
        var f = new MenuFixture().Boot();
        var title = f.Object("Title");
        var panel = f.Object("SettingsPanel");
        f.Click("SettingsButton");
        Assert.False(title.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        // The same button works as a toggle: the second click brings the title back and hides the
        // panel.
        f.Click("SettingsButton");
        Assert.True(title.ActiveSelf);
        Assert.False(panel.ActiveSelf);

        // Opened a third time, the panel is now left through its own button, which must end in the
        // same state as the toggle and also report the main menu as the current screen.
        f.Click("SettingsButton");
        f.Click("MenuButton");
        Assert.Equal(SCREEN_NAME.MAIN_MENU, f.UI.CurrentScreen);
        Assert.True(title.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        Assert.True(f.IsShown("PlayButton"));
    }
}
