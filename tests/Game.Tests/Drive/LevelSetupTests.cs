using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

public sealed class LevelSetupTests
{
    /// <summary>Presses a key on the next frame, as the devices would, and lets it go on the one after.</summary>
    private sealed class KeyPress(Key key) : IFrameDriver
    {
        /// <summary>
        /// Counts the frames begun: the key goes down when it is 0 and is up from the next frame
        /// on.
        /// </summary>
        private int frames;
        public void BeforeFrame(Engine engine) => engine.Input.SetKey(key, frames++ == 0);
        public bool AfterFrame(Engine engine) => true;
    }

    /// <summary>
    /// Reads each level's own active flag, so an inactive parent would not hide a level that was
    /// switched on.
    /// </summary>
    private static int ActiveCount(GameController c)
    {
        int n = 0;
        foreach (var l in c.levels) if (l.Object.ActiveSelf) n++;
        return n;
    }

    [Fact]
    public void Mission_level_3_activates_its_level_places_the_truck_and_counts_from_its_time_at_the_difficulty()
    {
        // Level 3's 190 s: EASY keeps them, NORMAL and HARD start shorter; the HUD names the difficulty.
        foreach (var (difficulty, start, named) in new[] { (1, 190f, "LEVEL 3 · EASY"), (2, 162f, "LEVEL 3 · NORMAL"), (3, 137f, "LEVEL 3 · HARD") })
        {
            var f = new DriveFixture();
            f.Game.mode = difficulty;
            f.Game.levelStars = 3;
            f.Game.levelRemainingTime = 77;
            f.Play(GAME_MODE.LEVELS, level: 3, vehicle: 2);
            f.Host.RunFrame();

            var c = f.Controller;
            var level = c.levels[2];
            Assert.True(level.Object.ActiveSelf);
            Assert.Equal(1, ActiveCount(c));
            Assert.Equal(0, f.Game.levelStars);
            Assert.Equal(0, f.Game.levelRemainingTime);

            var player = GameManager.player!;
            Assert.Same(c.vehicles[1], player.Object);
            Assert.True(c.vehicles[1].ActiveSelf);
            Assert.False(c.vehicles[0].ActiveSelf);
            Assert.False(c.vehicles[2].ActiveSelf);
            Assert.True(Vector3.Distance(level.playerSpawningPoint!.Position, player.Transform.Position) < 0.5f);
            var follow = f.Engine.FindFirst<SmoothFollowCamera>()!;
            Assert.Same(player.FollowdObject, follow.target);
            // The camera opens the level behind the truck, above the ground.
            var cam = follow.Transform.Position;
            Assert.InRange(Vector3.Distance(cam, player.FollowdObject!.Position), 10f, 13f);
            Assert.True(cam.Y > RidgeHaul.Content.WorldMap.Shared.HeightAt(cam.X, cam.Z) + 2f, $"camera at {cam}");

            Assert.Equal(190f, level.LevelTime);
            Assert.Equal(start, GameManager.TIMER!.RemainingTime);
            Assert.Equal(start, c.CountdownStart);
            Assert.Contains(start.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Lines);
            Assert.Equal(named, f.Find("Status").Find("Level")!.Get<Label>()!.Text);
            f.Host.RunSeconds(1.0);
            Assert.Equal(start - 1f, GameManager.TIMER.RemainingTime);
            Assert.Equal(0, f.ErrorLines);
        }
    }

    [Fact]
    public void Free_ride_places_the_truck_at_the_free_ride_point_with_no_level_and_no_countdown()
    {
        // Level 4 is set as well, to show that free ride ignores it.
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE, level: 4, vehicle: 3);
        f.Host.RunFrame();
        var c = f.Controller;
        var player = GameManager.player!;
        Assert.Same(c.vehicles[2], player.Object);
        Assert.Equal(0, ActiveCount(c));
        Assert.True(Vector3.Distance(c.freeRidePoint!.Position, player.Transform.Position) < 0.5f);
        Assert.Same(player.FollowdObject, f.Engine.FindFirst<SmoothFollowCamera>()!.target);
        f.Host.RunSeconds(2.0);
        // A remaining time of 0 here means that no countdown runs, not that it expired, so the
        // status must stay GAME_PLAY.
        Assert.Equal(0f, GameManager.TIMER!.RemainingTime);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        Assert.Equal(0, f.ErrorLines);

        // C swings the camera round: the followed point turns a quarter.
        float yaw = player.FollowdObject!.LocalEulerAngles.Y;
        var press = new KeyPress(Key.C);
        f.Host.Drivers.Add(press);
        // The first frame presses the key and the second releases it, so the view turns only once.
        // The expected yaw is wrapped because adding 90 may pass a full turn.
        f.Host.RunFrames(2);
        Assert.Equal(MathUtil.NormalizeAngle(yaw + 90f), player.FollowdObject.LocalEulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(GAME_STATUS.BEGIN)]
    [InlineData(GAME_STATUS.GAME_OVER)]
    [InlineData(GAME_STATUS.SUCCESS)]
    public void A_status_other_than_play_shows_the_hud_and_aims_the_camera_but_places_nothing(GAME_STATUS status)
    {
        var f = new DriveFixture().Play(GAME_MODE.LEVELS, level: 2, vehicle: 1, status: status);
        // Read before the first frame, while the truck still stands where the scene has it; a
        // setup that moved it to the spawning point would fail the distance check below.
        var authored = f.Find("Truck1").Transform.Position;
        f.Host.RunFrame();
        var c = f.Controller;
        Assert.Equal(SCREEN_NAME.GAME_PLAY, GameManager.UI!.CurrentScreen);
        Assert.True(c.vehicles[0].ActiveSelf);
        Assert.Same(GameManager.player!.FollowdObject, f.Engine.FindFirst<SmoothFollowCamera>()!.target);
        Assert.Equal(0, ActiveCount(c));
        Assert.True(Vector3.Distance(authored, GameManager.player.Transform.Position) < 0.5f);
        // Longer than one tick, so a countdown started by mistake would have changed the remaining
        // time.
        f.Host.RunSeconds(1.5);
        Assert.Equal(0f, GameManager.TIMER!.RemainingTime);
    }
}
