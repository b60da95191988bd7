/*
 * Checks the level selection screen against stored progress: which buttons are open, what each one
 * shows and what a press does. AtLevels writes the progress into the fixture's preferences, boots
 * the game on them and walks the menus to the screen. Look then reduces one button to a tuple that
 * the tests compare whole. Each test builds its own fixture with a new preference store, so stored
 * progress does not carry over between tests.
 */
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Menu;

public sealed class LevelSelectionTests
{
    /// <summary>Boots with stored progress and opens the level selection.</summary>
    private static MenuFixture AtLevels(int unlocked, params int[] stars)
    {
        var f = new MenuFixture();
        f.Prefs.SetBool(AppConstants.IS_FIRST_TIME, true);
        f.Prefs.SetInt(AppConstants.LEVEL, unlocked);
        // Stars are given from level 1 upwards: AtLevels(4, 3, 2, 1) stores 4 as the unlocked
        // level, then 3, 2 and 1 stars for levels 1 to 3, and no star entry for level 4.
        for (int i = 0; i < stars.Length; i++) f.Prefs.SetInt(AppConstants.LevelStarsKey(i + 1), stars[i]);
        f.Boot();
        // The same name is pressed on two screens, first the main menu and then the truck
        // selection. Click settles in between, so the second lookup finds the next screen's
        // button.
        f.Click("PlayButton");
        f.Click("PlayButton");
        f.Click("MissionButton");
        Assert.Equal(SCREEN_NAME.LEVEL_SELECTION, f.UI.CurrentScreen);
        return f;
    }

    /// <summary>(open, number shown, medal shown, stars shown) of a level button.</summary>
    private static (bool, bool, bool, int) Look(MenuFixture f, int level)
    {
        var entry = f.Object("LevelButton" + level);
        var menu = f.Find<LevelSelection>();
        var stars = entry.Find("Stars")!;
        int shown = 0;
        for (int k = 0; k < stars.ChildCount; k++) if (stars.GetChild(k).ActiveSelf) shown++;
        // Open is read from the sprite, and number and medal from children 0 and 1, so reordering
        // a button's children breaks this helper.
        return (entry.Get<Image>()!.Sprite == menu.greenSprite, entry.GetChild(0).ActiveSelf, entry.GetChild(1).ActiveSelf, shown);
    }

    [Fact]
    public void The_level_selection_says_which_clock_the_difficulty_chosen_in_the_settings_gives()
    {
        Assert.Equal("EASY: every level's full time on the clock", AtLevels(2).Object("Difficulty").Get<Label>()!.Text);

        var f = new MenuFixture();
        f.Prefs.SetBool(AppConstants.IS_FIRST_TIME, true);
        f.Prefs.SetInt(AppConstants.LEVEL, 2);
        f.Boot();
        f.Click("SettingsButton");
        // Two presses take the untouched setting from EASY to HARD. The walk is spelled out
        // because AtLevels goes to the levels without stopping at the settings.
        f.Click("ModeButton");
        f.Click("ModeButton");
        f.Click("MenuButton");
        f.Click("PlayButton");
        f.Click("PlayButton");
        f.Click("MissionButton");
        Assert.Equal(SCREEN_NAME.LEVEL_SELECTION, f.UI.CurrentScreen);
        Assert.Equal("HARD: every clock starts at 72 % of the level's time", f.Object("Difficulty").Get<Label>()!.Text);
    }

    [Fact]
    public void A_fresh_installation_opens_only_the_first_level()
    {
        var f = AtLevels(1);
        Assert.Equal((true, true, false, 0), Look(f, 1));
        for (int n = 2; n <= 10; n++) Assert.Equal((false, true, false, 0), Look(f, n));
    }

    [Fact]
    public void Four_levels_open_with_their_best_stars_and_the_medal_of_a_three_star_level()
    {
        var f = AtLevels(4, 3, 2, 1);
        // At three stars the medal takes the place of the number; levels with fewer stars keep the
        // number.
        Assert.Equal((true, false, true, 3), Look(f, 1));
        Assert.Equal((true, true, false, 2), Look(f, 2));
        Assert.Equal((true, true, false, 1), Look(f, 3));
        Assert.Equal((true, true, false, 0), Look(f, 4));
        for (int n = 5; n <= 10; n++) Assert.Equal((false, true, false, 0), Look(f, n));

        // Shown again in the same visit, the buttons look the same.
        f.Click("BackButton");
        f.Click("MissionButton");
        Assert.Equal((true, false, true, 3), Look(f, 1));
        Assert.Equal((true, true, false, 2), Look(f, 2));
    }

    [Fact]
    public void With_level_ten_completed_every_level_is_open()
    {
        // 11 is one past the last button, so the stored level has no button of its own here.
        var f = AtLevels(11);
        for (int n = 1; n <= 10; n++) Assert.True(Look(f, n).Item1);
    }

    [Fact]
    public void A_locked_level_only_clicks_and_an_open_one_goes_to_the_loading_screen()
    {
        var f = AtLevels(4);
        int plays = f.SoundPlays;
        f.Click("LevelButton5", settle: false);
        Assert.Equal(plays + 1, f.SoundPlays);
        Assert.Equal(SCREEN_NAME.LEVEL_SELECTION, f.UI.CurrentScreen);
        Assert.Equal(1, f.Game.currentLevel);
        // The press logs the level pressed and then the unlocked level. Counting from the end
        // skips the boot's lines, but one more line logged after them would shift both.
        Assert.Equal("5", f.Lines[^2]);
        Assert.Equal("4", f.Lines[^1]);

        f.Click("LevelButton4", settle: false);
        Assert.Equal(4, f.Game.currentLevel);
        Assert.Equal(SCREEN_NAME.LOADING, f.UI.CurrentScreen);
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.CurrentIndex == GameScenes.Gameplay, 1));
    }

    [Fact]
    public void All_ten_level_buttons_are_on_screen_and_reachable()
    {
        var f = AtLevels(11);
        for (int n = 1; n <= 10; n++)
        {
            var b = f.Engine.UI.FindShownButton("LevelButton" + n);
            Assert.NotNull(b);
            Assert.True(f.Engine.UI.TryGetScreenCenter(b!.Object, out var c));
            Assert.Same(b, f.Engine.UI.ButtonAt(c));
        }
    }

    [Fact]
    public void The_page_buttons_only_click()
    {
        var f = AtLevels(1);
        int plays = f.SoundPlays;
        f.Click("Next");
        f.Click("Back");
        Assert.Equal(plays + 2, f.SoundPlays);
        Assert.Equal(SCREEN_NAME.LEVEL_SELECTION, f.UI.CurrentScreen);
    }
}
