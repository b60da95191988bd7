using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Drive;

namespace RidgeHaul.Tests.Missions;

/// <summary>The game-over screen says why the run of level 1 ended.</summary>
public sealed class GameOverReasonTests
{
    public enum End { ClockRunsOut, LastLifeLost, Explosives }

    [Theory]
    [InlineData(End.ClockRunsOut, GameOverReason.TimeUp)]
    [InlineData(End.LastLifeLost, GameOverReason.NoLives)]
    [InlineData(End.Explosives, GameOverReason.Wrecked)]
    public void The_game_over_screen_names_what_ended_the_run(End end, string expected)
    {
        var f = new DriveFixture().Play(GAME_MODE.LEVELS, 1);
        f.Host.RunSeconds(1.0);
        var player = GameManager.player!;
        switch (end)
        {
            case End.ClockRunsOut:
                GameManager.TIMER!.RemainingTime = 2f;
                break;
            case End.LastLifeLost:
                player.Lives = 0;
                player.StartRoutine(player.MyMethod());
                break;
            case End.Explosives:
                player.StartRoutine(player.MyMethod());
                break;
        }
        f.Host.RunUntil(() => GameManager.UI!.CurrentScreen == SCREEN_NAME.GAME_OVER, 5.0);
        Assert.Equal(SCREEN_NAME.GAME_OVER, GameManager.UI!.CurrentScreen);
        var reason = f.Engine.FindFirst<GameOverReason>()!;
        Assert.Equal(expected, reason.Label!.Text);
        Assert.Equal(0, f.ErrorLines);
    }
}
