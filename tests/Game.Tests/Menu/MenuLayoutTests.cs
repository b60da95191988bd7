/*
 * Walks the menus and checks at each stop that the named buttons can really be pressed.
 * AllReachable looks up each shown button, tests its bounds against the window and then asks the
 * UI which button a press at its centre would hit.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Menu;

public sealed class MenuLayoutTests
{
    /// <summary>Every shown button of the menu is inside the window and takes a press at its centre.</summary>
    private static void AllReachable(MenuFixture f, params string[] names)
    {
        var ui = f.Engine.UI;
        foreach (var name in names)
        {
            var b = ui.FindShownButton(name);
            Assert.True(b != null, $"{name} is not shown");
            Assert.True(ui.TryGetScreenBounds(b!.Object, out var r));
            // The window is 1280 by 720, and a button may touch its edges: an XMax of exactly 1280
            // passes.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= 1280 && r.YMax <= 720, $"{name} reaches out of the window: {r}");
            Assert.True(ui.TryGetScreenCenter(b.Object, out var c));
            Assert.True(ui.ButtonAt(c) == b, $"{name} is covered by {ui.HitTest(c)?.Path}");
        }
    }

    [Fact]
    public void Every_menu_button_is_on_screen_and_uncovered()
    {
        var f = new MenuFixture().Boot();
        AllReachable(f, "PlayButton", "SettingsButton", "MoreGamesbutton", "RateUsButton", "ExitButton");
        f.Click("SettingsButton");
        AllReachable(f, "SoundButton", "MusicButton", "ControlsButton", "ModeButton", "MenuButton", "PlayButton", "SettingsButton");
        f.Click("SettingsButton");

        f.Click("PlayButton");
        f.Click("NavigateNextButton");
        AllReachable(f, "MenuButton", "NavigatePreviousButton", "NavigateNextButton", "PlayButton", "ShowRewardedVideo");
        // Both arrows and the video button were checked one truck further on; this returns to the
        // first truck before going on to the modes.
        f.Click("NavigatePreviousButton");
        f.Click("PlayButton");
        AllReachable(f, "FreeRideButton", "MissionButton", "BackButton");
        f.Click("MissionButton");
        // Four of the ten level buttons stand for the rest here; LevelSelectionTests checks all
        // ten.
        AllReachable(f, "Back", "Next", "BackButton", "LevelButton1", "LevelButton5", "LevelButton6", "LevelButton10");
    }
}
