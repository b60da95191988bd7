/*
 * Checks what each kind of contact does to lives, cargo, screens and the outcome of a run. A test
 * builds its own MissionFixture, touches a volume, and then runs to just before and just after the
 * expected moment, so both an early and a late outcome fail. Waits are measured in game time from
 * the contact that starts them, which makes the order and length of the Run calls part of each
 * test. Interstitials are compared with a count taken beforehand, not with a fixed total.
 */
using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Missions;

/// <summary>The truck's trigger contacts turned into the rules of a mission.</summary>
public sealed class MissionRulesTests
{
    /// <summary>
    /// More than 60 percent of the time left gives three stars, more than 50 gives two, and
    /// anything else one, even with no time left. The rows at exactly 60 percent expect three only
    /// because of single-precision rounding, so reordering the arithmetic in StarsFor can change
    /// them to two.
    /// </summary>
    [Theory]
    [InlineData(61f, 100f, 3)]
    [InlineData(60f, 100f, 3)] // 60 ÷ 100 × 100 is a hair above 60 in single precision
    [InlineData(30f, 50f, 3)]
    [InlineData(72f, 120f, 3)]
    [InlineData(51f, 100f, 2)]
    [InlineData(50f, 100f, 1)] // exact halves are exactly 50
    [InlineData(25f, 50f, 1)]
    [InlineData(10f, 100f, 1)]
    [InlineData(0f, 100f, 1)]
    public void Stars_follow_the_share_of_time_left_with_strict_bounds(float remaining, float levelTime, int stars)
    {
        Assert.Equal(stars, Player.StarsFor(remaining, levelTime));
    }

    [Fact]
    public void A_loaded_truck_at_the_delivery_point_is_frozen_and_wins_two_seconds_later()
    {
        // Level time 0: the countdown never ticks, so the remaining time is the one set here.
        var f = new MissionFixture(level: 4, levelTime: 0f);
        // Set after the load, so the countdown keeps the 0 it started with while the star rule
        // divides by 100. Without this line the share of time left would have a zero divisor.
        f.Controller.levels[3].LevelTime = 100f;
        f.LoadCargo();
        f.Timer.RemainingTime = 59.9f;
        int adsBefore = f.Interstitials;

        f.Touch(f.Delivery);
        Assert.False(f.Delivery.Object.ActiveSelf);
        Assert.True(f.Body.IsKinematic);
        // 1.9 seconds is just short of the two-second wait; the 0.2 further down brings the total
        // to 2.1 and crosses it.
        f.Run(1.9);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);

        f.Run(0.2);
        Assert.Equal(GAME_STATUS.SUCCESS, f.Game.gameStatus);
        Assert.Equal(SCREEN_NAME.LEVEL_COMPLETE, f.UI.CurrentScreen);
        Assert.True(f.Complete.Object.ActiveSelf);
        Assert.Equal(2, f.Game.levelStars); // 59.9 of 100 is above 50, not above 60
        // The remaining 59.9 seconds are cut to whole seconds, not rounded to 60. The stars still
        // come from the uncut time.
        Assert.Equal(59, f.Game.levelRemainingTime);
        Assert.Equal(adsBefore + 1, f.Interstitials); // the level complete screen's request
        Assert.Equal(0, f.ErrorLines);
    }

    [Fact]
    public void Reaching_the_delivery_point_without_cargo_only_shows_the_message_at_full_speed()
    {
        var f = new MissionFixture();
        // Starts at half speed so that the return to 1 can be seen; from the default scale the
        // check would prove nothing.
        f.Engine.Time.Scale = 0.5f;
        f.Touch(f.Delivery);
        Assert.True(f.EmptyMessage.ActiveSelf);
        Assert.Equal(1f, f.Engine.Time.Scale);
        Assert.True(f.Delivery.Object.ActiveSelf);
        Assert.False(f.Body.IsKinematic);
        // Longer than the two-second completion wait, so a win started by mistake would have shown
        // by now.
        f.Run(3);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        Assert.True(f.EmptyMessage.ActiveSelf); // it does not hide by itself
        f.Hud.HideRefillMessage();
        Assert.False(f.EmptyMessage.ActiveSelf);
    }

    [Fact]
    public void The_delivery_point_is_ignored_outside_play()
    {
        var f = new MissionFixture();
        // The truck is loaded first, so the missing cargo cannot be the reason the contact is
        // ignored; only the status is left.
        f.LoadCargo();
        f.Game.gameStatus = GAME_STATUS.PAUSE;
        f.Touch(f.Delivery);
        Assert.True(f.Delivery.Object.ActiveSelf);
        Assert.False(f.EmptyMessage.ActiveSelf);
        f.Run(3);
        Assert.Equal(GAME_STATUS.PAUSE, f.Game.gameStatus);
    }

    [Fact]
    public void The_countdown_running_out_during_the_completion_wait_ends_the_level_lost()
    {
        // The countdown ends 3 seconds in. The delivery at 1.5 would win at 3.5, so the loss comes
        // half a second earlier. The last run goes on to 4.0, past both moments, to show that the
        // pending win does not replace the loss or award stars.
        var f = new MissionFixture(levelTime: 3f);
        f.LoadCargo();
        f.Run(1.5);
        f.Touch(f.Delivery);
        f.Run(2.5);
        Assert.Equal(GAME_STATUS.GAME_OVER, f.Game.gameStatus);
        Assert.Equal(SCREEN_NAME.GAME_OVER, f.UI.CurrentScreen);
        Assert.False(f.Complete.Object.ActiveSelf);
        Assert.Equal(0, f.Game.levelStars);
    }

    /// <summary>
    /// The rows take levels from each group: 1 and 2 use entry 0, 3 and 5 entry 1, 6 entry 2, 7 and
    /// 9 entry 3, and 10 entry 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(2, 0, true)]
    [InlineData(3, 1, true)]
    [InlineData(5, 1, true)]
    [InlineData(6, 2, true)]
    [InlineData(7, 3, true)]
    [InlineData(9, 3, true)]
    [InlineData(10, 4, true)]
    public void The_loading_point_freezes_the_truck_and_brings_out_the_level_groups_animal(int level, int entry, bool shown)
    {
        var f = new MissionFixture(level);
        // Puts the animal in the opposite state to the expected one, so the final check needs a
        // real change.
        f.Dinos[entry].SetActive(!shown);
        var point = f.Station.Object.Parent!;
        // The only trigger volume belongs to the first loading point, which the HUD leaves hidden
        // from level 3 on. Showing it by hand lets each row check that the contact hides it.
        point.SetActive(true);

        f.Touch(f.Station);
        Assert.False(point.ActiveSelf);
        Assert.True(f.Player.IsTankerFull);
        Assert.True(f.Body.IsKinematic);
        Assert.False(f.Hud.Object.ActiveSelf);
        Assert.True(f.JoystickA.Get<Image>()!.Enabled);
        Assert.True(f.JoystickB.Get<Image>()!.Enabled);
        Assert.True(f.ParkingSpot.ActiveSelf);
        Assert.True(f.DinoIns.ActiveSelf);
        Assert.Equal(shown, f.Dinos[entry].ActiveSelf);
        for (int i = 0; i < 5; i++)
            if (i != entry) Assert.False(f.Dinos[i].ActiveSelf);
        Assert.Equal(0, f.ErrorLines);

        // Once loaded, the loading point no longer reacts.
        f.ParkingSpot.SetActive(false);
        f.Touch(f.Station);
        Assert.False(f.ParkingSpot.ActiveSelf);
    }

    [Fact]
    public void A_missing_animal_is_one_clear_line_and_the_loading_goes_on()
    {
        var f = new MissionFixture(level: 3);
        // Level 3 needs entry 1, but this array ends at entry 0. The contact must log one line
        // naming the truck and the entry, and still fill, freeze and show the parking spot.
        f.Player.LevelsDino = new SceneObject?[] { f.Dinos[0] };
        f.Touch(f.Station);
        Assert.Equal(1, f.ErrorLines);
        Assert.Contains("LevelsDino entry 1", f.ErrorMentioning("Truck1"));
        Assert.True(f.Player.IsTankerFull);
        Assert.True(f.Body.IsKinematic);
        Assert.True(f.ParkingSpot.ActiveSelf);
    }

    [Fact]
    public void Hurdles_cost_one_life_per_two_seconds_and_the_third_ends_the_mission_in_flames()
    {
        // Counted from the first hit, the contacts fall at 0, 0.3, 2.1 and 4.2 seconds. The one at
        // 0.3 is inside the two-second cool-down, so three contacts cost a life and the last of
        // them starts the explosion.
        var f = new MissionFixture();
        f.Touch(f.Hurdle);
        Assert.Equal(2, f.Player.Lives);
        Assert.True(f.Danger.ActiveSelf);
        f.Run(0.3);
        f.Touch(f.Hurdle); // within two seconds: not counted
        Assert.Equal(2, f.Player.Lives);
        f.Run(0.3);
        Assert.False(f.Danger.ActiveSelf); // the flash lasts half a second
        f.Run(1.5);
        f.Touch(f.Hurdle);
        Assert.Equal(1, f.Player.Lives);
        f.Run(1);
        Assert.Equal("1 / 3", f.Lives.Text);
        f.Run(1.1);
        Assert.False(f.Explosion.ActiveSelf);

        f.Touch(f.Hurdle);
        Assert.Equal(0, f.Player.Lives);
        Assert.True(f.Explosion.ActiveSelf);
        Assert.True(f.Explosion1.ActiveSelf);
        // The last life brings the explosions instead of the danger flash, not both.
        Assert.False(f.Danger.ActiveSelf);
        // 1.4 and then 1.6 seconds after the last hit, on either side of the one and a half
        // seconds between the explosion and game over.
        f.Run(1.4);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        f.Run(0.2);
        Assert.Equal(GAME_STATUS.GAME_OVER, f.Game.gameStatus);
        Assert.Equal(SCREEN_NAME.GAME_OVER, f.UI.CurrentScreen);

        // No life is left to take and nothing re-arms the hurdles.
        f.Run(3);
        f.Touch(f.Hurdle);
        Assert.Equal(0, f.Player.Lives);
    }

    [Fact]
    public void A_hurdle_outside_play_costs_a_life_but_shows_no_overlay()
    {
        var f = new MissionFixture();
        // Only the status changes; the pause screen is not opened and time is not stopped. The
        // life is taken whatever the status, while the overlay depends on it.
        f.Game.gameStatus = GAME_STATUS.PAUSE;
        f.Touch(f.Hurdle);
        Assert.Equal(2, f.Player.Lives);
        Assert.False(f.Danger.ActiveSelf);
    }

    [Fact]
    public void A_free_ride_losing_its_last_life_shows_the_notice_for_three_seconds_and_drives_on()
    {
        var f = new MissionFixture(mode: GAME_MODE.FREE_RIDE);
        for (int i = 0; i < 3; i++)
        {
            f.Touch(f.Hurdle);
            // Waits out the cool-down between hits but not after the third, so the three seconds
            // of the notice are counted from that hit.
            if (i < 2) f.Run(2.1);
        }
        Assert.Equal(0, f.Player.Lives);
        Assert.True(f.Aaww.ActiveSelf);
        Assert.False(f.Explosion.ActiveSelf);
        f.Run(2.9);
        Assert.True(f.Aaww.ActiveSelf);
        f.Run(0.2);
        Assert.False(f.Aaww.ActiveSelf);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        // The last counted hit is 3.1 seconds back, so the cool-down is over. The notice stays
        // away because no life is left to lose.
        f.Touch(f.Hurdle);
        Assert.False(f.Aaww.ActiveSelf);
        f.Run(2);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
    }

    [Fact]
    public void A_dead_area_stops_the_camera_at_once_and_ends_the_run_two_seconds_later_with_one_interstitial()
    {
        var f = new MissionFixture();
        Assert.NotNull(f.Camera.target);
        // The count so far is the baseline, so only an interstitial opened by this contact is
        // measured.
        int ads = f.Interstitials;
        f.Touch(f.DeadArea);
        Assert.Null(f.Camera.target);
        f.Run(1.9);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        Assert.Equal(ads, f.Interstitials);
        f.Run(0.2);
        Assert.Equal(GAME_STATUS.GAME_OVER, f.Game.gameStatus);
        Assert.Equal(SCREEN_NAME.GAME_OVER, f.UI.CurrentScreen);
        Assert.True(f.Body.IsKinematic);
        Assert.Equal(ads + 1, f.Interstitials);
    }

    [Fact]
    public void A_dead_area_after_the_level_ended_only_asks_for_the_interstitial()
    {
        var f = new MissionFixture();
        // With the level already won, the two-second wait still runs and asks for its
        // interstitial, but must leave the status and the screen alone.
        f.Game.gameStatus = GAME_STATUS.SUCCESS;
        int ads = f.Interstitials;
        f.Touch(f.DeadArea);
        f.Run(2.1);
        Assert.Equal(GAME_STATUS.SUCCESS, f.Game.gameStatus);
        Assert.NotEqual(SCREEN_NAME.GAME_OVER, f.UI.CurrentScreen);
        Assert.Equal(ads + 1, f.Interstitials);
    }

    [Fact]
    public void A_deadly_volume_ends_even_a_won_mission_one_and_a_half_seconds_later()
    {
        var f = new MissionFixture();
        // Unlike the dead area, this volume does replace a win with a loss, after its own wait of
        // one and a half seconds.
        f.Game.gameStatus = GAME_STATUS.SUCCESS;
        f.Touch(f.Kill);
        Assert.True(f.Explosion.ActiveSelf);
        Assert.True(f.Explosion1.ActiveSelf);
        f.Run(1.4);
        Assert.Equal(GAME_STATUS.SUCCESS, f.Game.gameStatus);
        f.Run(0.2);
        Assert.Equal(GAME_STATUS.GAME_OVER, f.Game.gameStatus);
        Assert.Equal(SCREEN_NAME.GAME_OVER, f.UI.CurrentScreen);
    }

    [Fact]
    public void Outcome_waits_stand_still_while_time_is_stopped()
    {
        var f = new MissionFixture();
        f.Touch(f.Kill);
        f.Engine.Time.Scale = 0f;
        // Ten seconds of frames at scale 0 use up none of the wait. The full one and a half
        // seconds are still due afterwards, which 1.6 covers.
        f.Run(10);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        f.Engine.Time.Scale = 1f;
        f.Run(1.6);
        Assert.Equal(GAME_STATUS.GAME_OVER, f.Game.gameStatus);
    }

    [Fact]
    public void A_hurdle_hit_jolts_the_truck_once_per_life_it_costs_under_the_one_two_second_cool_down()
    {
        var f = new MissionFixture();
        f.Hurdle.Object.Add<HurdleImpact>().SpeedShare = 0.5f;
        HurdleImpact.Fit(f.Player);
        // Ground speed after a contact at 10 m/s forward.
        float SpeedAfterContact()
        {
            f.Body.Velocity = new Vector3(0f, 0f, 10f);
            f.Touch(f.Hurdle);
            return f.Body.Velocity.Z;
        }

        Assert.Equal(5f, SpeedAfterContact(), 3);
        Assert.Equal(2, f.Player.Lives);
        f.Run(1.7); // past a second and a half, still inside the two seconds
        Assert.Equal(10f, SpeedAfterContact(), 3);
        Assert.Equal(2, f.Player.Lives);
        // 2.1 seconds after the first hit but only 0.4 after the ignored one. The hit counts, so
        // an ignored contact does not restart the cool-down.
        f.Run(0.4);
        Assert.Equal(5f, SpeedAfterContact(), 3);
        Assert.Equal(1, f.Player.Lives);
        f.Run(2.1);
        f.Body.IsKinematic = true; // held for loading: the life goes, the frozen truck takes no jolt
        f.Touch(f.Hurdle);
        Assert.Equal(0, f.Player.Lives);
        f.Body.IsKinematic = false;
        // With the cool-down over and the body released, having no lives left is the only reason
        // for the speed to stay at 10.
        f.Run(2.1);
        Assert.Equal(10f, SpeedAfterContact(), 3); // no life left: no hit
    }

    /// <summary>
    /// Names the situation to play out, kept apart from RunEnd because two situations can record
    /// the same end: ClockRunsOut and ExplosivesAfterTheClock both give TimeUp.
    /// </summary>
    public enum Ending { Delivered, ClockRunsOut, LastLife, Explosives, DeepWater, ExplosivesAfterTheClock, ExplosivesAfterTheDelivery }

    [Theory]
    [InlineData(Ending.Delivered, RunEnd.Delivered, GAME_STATUS.SUCCESS)]
    [InlineData(Ending.ClockRunsOut, RunEnd.TimeUp, GAME_STATUS.GAME_OVER)]
    [InlineData(Ending.LastLife, RunEnd.NoLives, GAME_STATUS.GAME_OVER)]
    [InlineData(Ending.Explosives, RunEnd.Wrecked, GAME_STATUS.GAME_OVER)]
    [InlineData(Ending.DeepWater, RunEnd.Fell, GAME_STATUS.GAME_OVER)]
    [InlineData(Ending.ExplosivesAfterTheClock, RunEnd.TimeUp, GAME_STATUS.GAME_OVER)] // the first loss ended it
    [InlineData(Ending.ExplosivesAfterTheDelivery, RunEnd.Wrecked, GAME_STATUS.GAME_OVER)]
    public void The_run_records_what_ended_it_when_it_ends(Ending ending, RunEnd recorded, GAME_STATUS status)
    {
        // One second on the clock runs out inside the final 2.1-second run. In
        // ExplosivesAfterTheClock it also beats the explosion, which is due at 1.5 seconds, so the
        // time is recorded and the later loss does not overwrite it.
        var f = new MissionFixture(levelTime: ending is Ending.ClockRunsOut or Ending.ExplosivesAfterTheClock ? 1f : 100f);
        f.Host.RunFrame();
        Assert.Equal(RunEnd.None, f.Game.runEnd);
        switch (ending)
        {
            case Ending.Delivered:
            case Ending.ExplosivesAfterTheDelivery:
                f.LoadCargo();
                f.Touch(f.Delivery);
                f.Run(2.1);
                Assert.Equal(RunEnd.Delivered, f.Game.runEnd);
                // The delivery has already been recorded here. The explosion replaces it with
                // Wrecked, so a later loss overrides a win although it does not override an
                // earlier loss.
                if (ending == Ending.ExplosivesAfterTheDelivery) f.Touch(f.Kill);
                break;
            case Ending.ClockRunsOut:
                break;
            case Ending.LastLife:
                // With one life left a single hurdle is the last one, which saves waiting out two
                // cool-downs.
                f.Player.Lives = 1;
                f.Touch(f.Hurdle);
                break;
            case Ending.Explosives:
            case Ending.ExplosivesAfterTheClock:
                f.Touch(f.Kill);
                break;
            case Ending.DeepWater:
                f.Touch(f.DeadArea);
                break;
        }
        // The contact alone must record nothing; the entry is written when the wait ends.
        // Delivered is left out because its wait has already run and been checked inside the
        // switch.
        if (ending != Ending.Delivered) Assert.Equal(ending == Ending.ExplosivesAfterTheDelivery ? RunEnd.Delivered : RunEnd.None, f.Game.runEnd);
        // Longer than the longest wait, the two seconds of the dead area, so each situation has
        // ended by the checks below.
        f.Run(2.1);
        Assert.Equal(recorded, f.Game.runEnd);
        Assert.Equal(status, f.Game.gameStatus);
    }
}
