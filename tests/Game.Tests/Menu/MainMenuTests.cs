/*
 * Covers the main menu's own buttons, its first-run display and the way back to it with Escape.
 * Each test boots a fixture with empty preferences, then reads the effects from the engine's app
 * object, the captured log lines or the scene's objects.
 */
using RidgeHaul.Game;

namespace RidgeHaul.Tests.Menu;

public sealed class MainMenuTests
{
    [Fact]
    public void The_store_buttons_open_their_pages_and_exit_quits_after_the_click()
    {
        var f = new MenuFixture().Boot();
        var store = GameContext.Of(f.Engine).Store;
        // The addresses are set after the boot, so this also relies on the buttons reading them
        // when pressed.
        store.MoreGames = "https://games.example.org/all";
        store.RateUs = "https://games.example.org/rate";
        f.Click("MoreGamesbutton", settle: false);
        f.Click("RateUsButton", settle: false);
        // The list is compared in order, and OriginalString gives each address as it was written,
        // without normalisation.
        Assert.Equal(new[] { "https://games.example.org/all", "https://games.example.org/rate" },
            f.Engine.App.OpenedAddresses.ConvertAll(u => u.OriginalString).ToArray());
        Assert.Null(f.Engine.App.LastNotice);
        int plays = f.SoundPlays;
        f.Click("ExitButton", settle: false);
        Assert.Equal(plays + 1, f.SoundPlays);
        Assert.True(f.Engine.App.QuitRequested);
    }

    [Fact]
    public void A_store_button_without_an_address_opens_nothing_and_says_so_in_one_line_on_screen()
    {
        var f = new MenuFixture().Boot();
        f.Click("RateUsButton", settle: false);
        Assert.Empty(f.Engine.App.OpenedAddresses);
        Assert.Equal("RATE US: no store page is set up for this copy of the game.", f.Engine.App.TakeNotice());
        // The log has to name the missing setting, while the notice on screen leaves it out.
        Assert.Contains(f.Lines, l => l.Contains(StoreLinks.RateUsSetting));
    }

    [Fact]
    public void The_main_menu_shows_its_hills_and_the_top_bar_reads_the_first_run_progress()
    {
        var f = new MenuFixture().Boot();
        Assert.True(f.Object("Env").ActiveInHierarchy);
        Assert.False(f.Object("SelectionEnv").ActiveInHierarchy);
        Assert.Equal("1", f.Object("Career").Get<RidgeHaul.Platform.Label>()!.Text);
        Assert.Equal("0", f.Object("Score").Get<RidgeHaul.Platform.Label>()!.Text);
        Assert.Contains("Init Prefs", f.Lines);
    }

    [Fact]
    public void Escape_goes_back_through_the_menus_and_never_quits()
    {
        var f = new MenuFixture().Boot();
        f.Click("PlayButton");
        f.Click("PlayButton");
        f.Click("MissionButton");
        // Starting from the level selection, one Escape leads to the modes and the next to the
        // trucks; the third reaches the main menu, and the fourth must leave the game running.
        var expected = new[] { SCREEN_NAME.MODE_SELECTION, SCREEN_NAME.SELECTION_MENU };
        foreach (var screen in expected)
        {
            f.TapKey(RidgeHaul.Platform.Key.Escape);
            f.Settle();
            Assert.Equal(screen, f.UI.CurrentScreen);
        }
        f.TapKey(RidgeHaul.Platform.Key.Escape);
        f.Settle();
        Assert.Equal(SCREEN_NAME.MAIN_MENU, f.UI.CurrentScreen);
        f.TapKey(RidgeHaul.Platform.Key.Escape);
        Assert.False(f.Engine.App.QuitRequested);
    }
}
