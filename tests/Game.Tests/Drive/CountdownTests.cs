/*
 * Checks the level countdown without loading the gameplay scene. The timing tests each build a
 * Rig, which makes a small engine with a game state, two screens and a label, and starts the
 * countdown routine; the test then moves the engine's clock on with RunSeconds and reads the
 * remaining time, label, status and screen. A tick takes one from the remaining time each second,
 * and the run lengths are chosen to stop on a tick or between two. The label's text format is
 * checked on its own, with no rig.
 */
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

/// <summary>The countdown on its own: a game state, a screen manager with the play and game-over screens, and the label.</summary>
public sealed class CountdownTests
{
    /// <summary>
    /// Has no logic of its own: it gives the rig a behaviour to start the routine on, on a
    /// different object from the timer's.
    /// </summary>
    private sealed class Runner : Behaviour { }

    private sealed class Rig
    {
        public readonly Engine Engine = new() { RethrowFaults = true };
        public readonly HeadlessHost Host;
        public readonly GameManager Game;
        public readonly UIManager UI;
        public readonly RidgeHaul.Game.Timer Timer;
        public readonly Label Label;
        public readonly Runner Runner;
        public readonly IReadOnlyList<string> Lines;

        /// <summary>
        /// Leaves the countdown already running, with its starting time logged, so a test can read
        /// the log before it runs any time.
        /// </summary>
        public Rig(float levelTime)
        {
            Engine.Log.WriteToStandardError = false;
            Lines = Engine.Log.Capture();
            Host = new HeadlessHost(Engine);
            using (Engine.Building())
            {
                new SceneObject(Engine, "GameManager").Add<GameManager>();
                var canvas = new SceneObject(Engine, "Canvas");
                UI = canvas.Add<UIManager>();
                UI.StartScreen = SCREEN_NAME.GAME_PLAY;
                foreach (var name in new[] { SCREEN_NAME.GAME_PLAY, SCREEN_NAME.GAME_OVER })
                {
                    var s = new SceneObject(Engine, name.ToString(), canvas);
                    var screen = s.Add<UIScreen>();
                    screen.Name = name;
                    UI.UI_LIST.Add(screen);
                    s.SetActive(false);
                }
                var label = new SceneObject(Engine, "Timer", canvas);
                Label = label.Add<Label>();
                Timer = label.Add<RidgeHaul.Game.Timer>();
                Runner = new SceneObject(Engine, "GameController").Add<Runner>();
            }
            Game = GameManager.Instance;
            // Expiry leaves a level that has already ended alone, so the status must be GAME_PLAY
            // for running out of time to lose it.
            Game.gameStatus = GAME_STATUS.GAME_PLAY;
            Host.RunFrame();
            // Must be set before the routine starts: its first step runs inside StartRoutine, logs
            // this value and, when it is zero, finishes there.
            Timer.RemainingTime = levelTime;
            Runner.StartRoutine(Timer.StartTime());
        }
    }

    [Fact]
    public void The_countdown_registers_itself_and_takes_the_label_on_its_object()
    {
        var rig = new Rig(0f);
        Assert.Same(rig.Timer, GameManager.TIMER);
        Assert.Same(rig.Label, rig.Timer.GUITimer);
    }

    [Fact]
    public void Ninety_seconds_show_01_29_after_one_second_and_end_the_level_at_00_00()
    {
        var rig = new Rig(90f);
        Assert.Contains("90", rig.Lines);
        rig.Host.RunSeconds(1.0);
        Assert.Equal("01:29", rig.Label.Text);
        Assert.Equal(89f, rig.Timer.RemainingTime);

        // 1 + 88 seconds make 89 ticks, so 90 - 89 = 1 is left and the level is still on. The next
        // tick reaches 0 and ends it.
        rig.Host.RunSeconds(88.0);
        Assert.Equal("00:01", rig.Label.Text);
        Assert.Equal(GAME_STATUS.GAME_PLAY, rig.Game.gameStatus);

        rig.Host.RunSeconds(1.0);
        Assert.Equal("00:00", rig.Label.Text);
        Assert.Equal(GAME_STATUS.GAME_OVER, rig.Game.gameStatus);
        Assert.Equal(SCREEN_NAME.GAME_OVER, rig.UI.CurrentScreen);
        Assert.Equal(0, rig.Engine.Routines.RunningCount);
    }

    [Fact]
    public void A_level_time_of_zero_logs_0_and_never_ticks()
    {
        var rig = new Rig(0f);
        Assert.Contains("0", rig.Lines);
        // Checked before any further frame runs: the routine has finished within its own start, so
        // time passing later cannot lose the level.
        Assert.Equal(0, rig.Engine.Routines.RunningCount);
        rig.Host.RunSeconds(3.0);
        Assert.Equal(0f, rig.Timer.RemainingTime);
        Assert.Equal(GAME_STATUS.GAME_PLAY, rig.Game.gameStatus);
        Assert.Equal(SCREEN_NAME.GAME_PLAY, rig.UI.CurrentScreen);
    }

    [Fact]
    public void Ten_and_a_half_seconds_end_on_the_eleventh_tick()
    {
        var rig = new Rig(10.5f);
        Assert.Contains("10.5", rig.Lines);
        rig.Host.RunSeconds(10.0);
        // Ten ticks leave 10.5 - 10 = 0.5. The label drops the fraction and already reads 00:00,
        // but the level goes on because time is still above zero.
        Assert.Equal(0.5f, rig.Timer.RemainingTime);
        Assert.Equal("00:00", rig.Label.Text);
        Assert.Equal(GAME_STATUS.GAME_PLAY, rig.Game.gameStatus);
        rig.Host.RunSeconds(1.0);
        // The eleventh tick takes a whole second from 0.5, so the field itself goes below zero
        // while the label stays at 00:00.
        Assert.Equal(-0.5f, rig.Timer.RemainingTime);
        Assert.Equal("00:00", rig.Label.Text);
        Assert.Equal(GAME_STATUS.GAME_OVER, rig.Game.gameStatus);
        rig.Host.RunSeconds(2.0);
        Assert.Equal(-0.5f, rig.Timer.RemainingTime);
    }

    [Fact]
    public void A_pause_of_any_length_keeps_the_remaining_time()
    {
        var rig = new Rig(30f);
        rig.Host.RunSeconds(2.5);
        // Ticks at 1 s and 2 s have left 28, and half of the third second has gone by. The routine
        // waits in scaled time, so that half is kept through the pause and another 0.5 s brings
        // 27.
        rig.Engine.Time.Scale = 0f;
        rig.Host.RunSeconds(600.0);
        Assert.Equal(28f, rig.Timer.RemainingTime);
        rig.Engine.Time.Scale = 1f;
        rig.Host.RunSeconds(0.5);
        Assert.Equal(27f, rig.Timer.RemainingTime);
        Assert.Equal("00:27", rig.Label.Text);
    }

    [Fact]
    public void Expiry_after_the_level_has_ended_changes_neither_status_nor_screen()
    {
        var rig = new Rig(2f);
        // The countdown still ticks down to 0 after a success; only the change to game over and
        // its screen are held back.
        rig.Game.gameStatus = GAME_STATUS.SUCCESS;
        rig.Host.RunSeconds(3.0);
        Assert.Equal(0f, rig.Timer.RemainingTime);
        Assert.Equal(GAME_STATUS.SUCCESS, rig.Game.gameStatus);
        Assert.Equal(SCREEN_NAME.GAME_PLAY, rig.UI.CurrentScreen);
    }

    [Theory]
    [InlineData(30f, 17f, "00:18", GAME_STATUS.GAME_PLAY)] // 28 left, 18 after the cost, 17 at the next tick
    [InlineData(8f, 0f, "00:00", GAME_STATUS.GAME_OVER)] // never below zero; the next tick loses the level
    public void Time_taken_off_shows_at_once_and_the_countdown_goes_on_from_it(float levelTime, float atNextTick, string shownAtOnce, GAME_STATUS afterTick)
    {
        var rig = new Rig(levelTime);
        rig.Host.RunSeconds(2.5);
        rig.Timer.TakeOff(10f);
        Assert.Equal(shownAtOnce, rig.Label.Text);
        Assert.Equal(GAME_STATUS.GAME_PLAY, rig.Game.gameStatus);
        // 2.5 + 0.6 = 3.1 s, just past the third tick.
        rig.Host.RunSeconds(0.6);
        // The last tick may carry the field below zero, as with 10.5 seconds, so it is clamped
        // before comparing.
        Assert.Equal(atNextTick, MathF.Max(0f, rig.Timer.RemainingTime));
        Assert.Equal(afterTick, rig.Game.gameStatus);
        Assert.Equal(afterTick == GAME_STATUS.GAME_OVER ? RunEnd.TimeUp : RunEnd.None, rig.Game.runEnd);
    }

    [Theory]
    [InlineData(89f, "01:29")]
    [InlineData(600f, "10:00")]
    [InlineData(59.9996f, "01:00")] // rounded to the millisecond first
    [InlineData(61.5f, "01:01")]
    [InlineData(3599f, "59:59")]
    [InlineData(3661f, "01:01")] // hours are dropped
    [InlineData(-0.5f, "00:00")]
    public void Remaining_time_reads_as_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, RidgeHaul.Game.Timer.Format(seconds));
}
