using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

public sealed class OnScreenControlsTests
{
    [Fact]
    public void The_driving_controls_are_put_away_while_play_has_stopped_and_come_back_with_it()
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE);
        f.Host.RunFrames(5);
        var car = GameManager.player!.CarController!;
        var canvas = car.ControlsCanvas!.Object;
        var gauges = car.GaugesCanvas!.Object;
        Assert.True(canvas.ActiveInHierarchy);
        Assert.True(gauges.ActiveInHierarchy);

        foreach (var stopped in new[] { GAME_STATUS.PAUSE, GAME_STATUS.GAME_OVER, GAME_STATUS.SUCCESS })
        {
            f.Game.gameStatus = stopped;
            f.Host.RunFrame();
            Assert.False(canvas.ActiveInHierarchy, $"controls still up at {stopped}");
            Assert.False(gauges.ActiveInHierarchy, $"gauges still up at {stopped}");
            f.Game.gameStatus = GAME_STATUS.GAME_PLAY;
            f.Host.RunFrame();
            Assert.True(canvas.ActiveInHierarchy);
            Assert.True(gauges.ActiveInHierarchy);
        }
    }
}
