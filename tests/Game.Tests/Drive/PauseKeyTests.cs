using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Menu;

namespace RidgeHaul.Tests.Drive;

public sealed class PauseKeyTests
{
    /// <summary>
    /// Holds the key for one frame and releases it in the next. Without the release frame the key
    /// would stay down, and the second Tap could not count as a new press.
    /// </summary>
    private static void Tap(DriveFixture f, Key key)
    {
        f.Host.Drivers.Add(new InputDriver(e => e.Input.SetKey(key, true)));
        f.Host.RunFrame();
        f.Host.Drivers.Clear();
        f.Host.Drivers.Add(new InputDriver(e => e.Input.SetKey(key, false)));
        f.Host.RunFrame();
        f.Host.Drivers.Clear();
    }

    [Fact]
    public void Escape_pauses_the_drive_resumes_it_and_never_quits()
    {
        var f = new DriveFixture();
        // The ad manager the menu leaves behind; no advertisement answers the pause, so the second press
        // meets the pause screen itself.
        using (f.Engine.Building())
            new SceneObject(f.Engine, "AdsManager").Add<AdsManager>();
        AdNetworks.For(f.Engine).Settings.NeverReady = true;
        f.Play(GAME_MODE.FREE_RIDE);
        f.Host.RunSeconds(1.0);
        Assert.Equal(SCREEN_NAME.GAME_PLAY, GameManager.UI!.CurrentScreen);

        Tap(f, Key.Escape);
        Assert.Equal(SCREEN_NAME.PAUSE, GameManager.UI.CurrentScreen);
        Assert.Equal(GAME_STATUS.PAUSE, f.Game.gameStatus);
        // Time stops once the pause screen has slid in.
        f.Host.RunSeconds(0.5);
        Assert.Equal(0f, f.Engine.Time.Scale);

        Tap(f, Key.Escape);
        Assert.Equal(SCREEN_NAME.GAME_PLAY, GameManager.UI.CurrentScreen);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        // Read straight after the tap, with no wait: resuming restores time at once, whereas
        // pausing needed the slide-in first.
        Assert.Equal(1f, f.Engine.Time.Scale);
        Assert.False(f.Engine.App.QuitRequested);
        Assert.Equal(0, f.ErrorLines);
    }
}
