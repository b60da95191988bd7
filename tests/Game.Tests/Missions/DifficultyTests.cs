using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Missions;

/// <summary>
/// The difficulty shortens a mission's clock, EASY not at all, HARD the most, and the run is rated against the
/// clock it had: its stars and the time it took are both measured from where its countdown started.
/// </summary>
[Collection("Engine")]
public sealed class DifficultyTests
{
    [Theory]
    // level, its time, and where the countdown starts on EASY, NORMAL and HARD (whole seconds)
    [InlineData(1, 120, 120, 102, 86)]
    [InlineData(2, 150, 150, 128, 108)]
    [InlineData(3, 190, 190, 162, 137)]
    [InlineData(4, 180, 180, 153, 130)]
    [InlineData(5, 210, 210, 179, 151)]
    [InlineData(6, 230, 230, 196, 166)]
    [InlineData(7, 240, 240, 204, 173)]
    [InlineData(8, 400, 400, 340, 288)]
    [InlineData(9, 280, 280, 238, 202)]
    [InlineData(10, 430, 430, 366, 310)]
    public void Each_level_starts_its_clock_shorter_in_the_order_of_the_difficulties_names(int level, int time, int easy, int normal, int hard)
    {
        Assert.Equal(time, MissionLevels.Standard.Get(WorldMap.Shared, level)!.Time);
        Assert.Equal(easy, Difficulty.StartTime(time, Difficulty.Easy));
        Assert.Equal(normal, Difficulty.StartTime(time, Difficulty.Normal));
        Assert.Equal(hard, Difficulty.StartTime(time, Difficulty.Hard));
        // Anything the settings cannot give is played as EASY.
        Assert.Equal(easy, Difficulty.StartTime(time, 0));
        Assert.Equal(easy, Difficulty.StartTime(time, 7));
    }

    [Theory]
    // difficulty, seconds left on level 1 (120 s) → stars, time taken. HARD starts at 86 s, NORMAL at 102 s.
    [InlineData(Difficulty.Hard, 52f, 3, "00:34")]   // 60.5 % of 86
    [InlineData(Difficulty.Hard, 51f, 2, "00:35")]   // 59.3 %
    [InlineData(Difficulty.Hard, 44f, 2, "00:42")]   // 51.2 %
    [InlineData(Difficulty.Hard, 43f, 1, "00:43")]   // exactly half
    [InlineData(Difficulty.Normal, 62f, 3, "00:40")] // 60.8 % of 102
    [InlineData(Difficulty.Normal, 61f, 2, "00:41")] // 59.8 %
    [InlineData(Difficulty.Normal, 51f, 1, "00:51")] // exactly half
    [InlineData(Difficulty.Easy, 73f, 3, "00:47")]
    [InlineData(Difficulty.Easy, 72f, 3, "00:48")]   // exactly 60 % is a hair above in single precision
    [InlineData(Difficulty.Easy, 61f, 2, "00:59")]
    [InlineData(Difficulty.Easy, 52f, 1, "01:08")]   // three stars on HARD, one on EASY
    public void A_delivery_is_rated_and_timed_against_the_clock_it_started_with(int difficulty, float left, int stars, string taken)
    {
        // Level time 0 while the scene starts: no countdown ticks, so the time left is the one set here.
        var f = new MissionFixture(level: 1, levelTime: 0f, difficulty: difficulty);
        f.Controller.levels[0].LevelTime = 120f;
        f.LoadCargo();
        f.Timer.RemainingTime = left;
        f.Touch(f.Delivery);
        f.Run(2.1);

        Assert.Equal(GAME_STATUS.SUCCESS, f.Game.gameStatus);
        Assert.Equal(stars, f.Game.levelStars);
        Assert.Equal((int)left, f.Game.levelRemainingTime);
        Assert.Equal(taken, f.CompletionTime.Text);
        // The stored bests keep their meaning: the best stars and the whole seconds left.
        Assert.Equal(stars, f.Engine.Prefs.GetInt(AppConstants.LevelStarsKey(1)));
        Assert.Equal((int)left, f.Engine.Prefs.GetInt(AppConstants.LevelRemainingTimeKey(1)));
    }

    [Fact]
    public void The_difficulty_of_a_run_is_the_one_it_started_with()
    {
        // The settings cannot change mid-run, but a run must not change its yardstick if the state does.
        var f = new MissionFixture(level: 1, levelTime: 0f, difficulty: Difficulty.Hard);
        f.Controller.levels[0].LevelTime = 120f;
        f.Game.mode = Difficulty.Easy;
        Assert.Equal(Difficulty.Hard, f.Controller.RunDifficulty);
        Assert.Equal(86f, f.Controller.CountdownStart);
    }
}
