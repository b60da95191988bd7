/*
 * Checks what the mode selection's buttons do to the screen, the game mode and the number of
 * interstitials. The ad test keeps a running count across one long walk and closes each ad before
 * the next press, so its steps depend on their order.
 */
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Menu;

public sealed class ModeSelectionTests
{
    /// <summary>With a video always ready, every interstitial request shows one: the count of shows is the count of requests.</summary>
    private static MenuFixture WithAds() => new MenuFixture(adsOn: true, ads: s =>
    {
        // Loading takes 0.1 s, well within the 0.6 s that a click settles for, so a video is ready
        // by the next request.
        s.LoadLatency = 0.1f;
        s.InterstitialSeconds = 0.5f;
        s.FillRate = 1f;
    });

    private static int Requests(MenuFixture f) => f.Ads.Video.ShowCount;

    private static void CloseAd(MenuFixture f)
    {
        Assert.True(f.Host.RunUntil(() => f.Ads.Overlay.CanClose, 2));
        // Without settling, the next line proves that the press itself takes the overlay down.
        f.Click("CloseAd", settle: false);
        Assert.False(f.Ads.Overlay.IsUp);
        // 0.3 s outlasts the 0.1 s load, so the next request finds a video again.
        f.Host.RunSeconds(0.3);
    }

    [Fact]
    public void The_back_button_shows_the_trucks_and_asks_for_exactly_one_interstitial_and_the_mode_buttons_for_none()
    {
        var f = WithAds().Boot();
        f.Click("PlayButton");
        f.Click("PlayButton");
        Assert.Equal(0, Requests(f));

        f.Click("BackButton");
        Assert.Equal(SCREEN_NAME.SELECTION_MENU, f.UI.CurrentScreen);
        Assert.Equal(1, Requests(f));
        CloseAd(f);

        // The first showing of the level selection asks for one itself; going back asks again.
        f.Click("PlayButton");
        f.Click("MissionButton");
        Assert.Equal(GAME_MODE.LEVELS, f.Game.GameMode);
        Assert.Equal(2, Requests(f));
        CloseAd(f);
        f.Click("BackButton");
        Assert.Equal(SCREEN_NAME.MODE_SELECTION, f.UI.CurrentScreen);
        Assert.Equal(3, Requests(f));
        CloseAd(f);
        f.Click("MissionButton");
        // The second showing of the level selection asks for none, so the count stays at 3.
        Assert.Equal(3, Requests(f));
        f.Click("BackButton");
        CloseAd(f);

        f.Click("FreeRideButton", settle: false);
        // The last BackButton press made the fourth request; a count still at 4 means that free
        // ride added none.
        Assert.Equal(4, Requests(f));
        Assert.Equal(SCREEN_NAME.LOADING, f.UI.CurrentScreen);
    }

    [Fact]
    public void Free_ride_after_a_mission_keeps_the_level_and_sets_the_mode()
    {
        var f = new MenuFixture().Boot();
        // Stands for a mission chosen earlier, so that a reset to level 1 would show.
        f.Game.currentLevel = 4;
        f.Click("PlayButton");
        f.Click("PlayButton");
        f.Click("FreeRideButton", settle: false);
        Assert.Equal(GAME_MODE.FREE_RIDE, f.Game.GameMode);
        Assert.Equal(4, f.Game.currentLevel);
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.CurrentIndex == GameScenes.Gameplay, 1));
    }
}
