/*
 * Ends a run of level 1 in four different ways and checks the text the game-over screen gives as
 * the reason. Each case plays the level for a second, then provokes its ending through the
 * countdown, a hurdle's trigger or one of the player's routines. All of them meet in one wait for
 * the screen, after which the reason label is read.
 */
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Drive;

namespace RidgeHaul.Tests.Missions;

/// <summary>The game-over screen says why the run of level 1 ended.</summary>
public sealed class GameOverReasonTests
{
    public enum End { ClockRunsOut, LastLifeLost, Explosives, DeepWater }

    [Theory]
    [InlineData(End.ClockRunsOut, GameOverReason.TimeUp)]
    [InlineData(End.LastLifeLost, GameOverReason.NoLives)]
    [InlineData(End.Explosives, GameOverReason.Wrecked)]
    [InlineData(End.DeepWater, GameOverReason.Fell)]
    public void The_game_over_screen_names_what_ended_the_run(End end, string expected)
    {
        var f = new DriveFixture();
        // The fall asks the ad manager for an interstitial, as the menu scene leaves it.
        using (f.Engine.Building()) new SceneObject(f.Engine, "AdsManager").Add<AdsManager>();
        f.Play(GAME_MODE.LEVELS, 1);
        f.Host.RunSeconds(1.0);
        var player = GameManager.player!;
        switch (end)
        {
            case End.ClockRunsOut:
                // Two seconds are left to tick away, so the countdown itself ends the run within
                // the five-second wait below.
                GameManager.TIMER!.RemainingTime = 2f;
                break;
            case End.LastLifeLost:
                // With one life left, a single hurdle contact is the fatal one. The contact is
                // delivered by hand, so the truck need not be driven there, and the hurdle must be
                // active in the scene.
                player.Lives = 1;
                var hurdles = new List<HurdleImpact>();
                f.Engine.FindAll(hurdles);
                f.Engine.DeliverTriggerEnter(player.Object, hurdles.Find(h => h.Object.ActiveInHierarchy)!.Object.Get<Collider>()!);
                break;
            case End.Explosives:
                player.StartRoutine(player.MyMethod());
                break;
            case End.DeepWater:
                player.StartRoutine(player.GameOver());
                break;
        }
        f.Host.RunUntil(() => GameManager.UI!.CurrentScreen == SCREEN_NAME.GAME_OVER, 5.0);
        // The wait's result is not checked, so a timeout shows up here, with the screen that was
        // reached.
        Assert.Equal(SCREEN_NAME.GAME_OVER, GameManager.UI!.CurrentScreen);
        var reason = f.Engine.FindFirst<GameOverReason>()!;
        Assert.Equal(expected, reason.Label!.Text);
        Assert.Equal(0, f.ErrorLines);
    }
}
