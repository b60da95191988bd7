/*
 * Checks how the simulated ad networks load, fill and show, and what the overlay card does to the
 * game underneath. A test builds an AdsFixture and either calls Started(), which carries the first
 * loads to their end, or runs the first frame itself when a setting must be in place before
 * loading begins. Waits are chosen against the fixture's timings: 1.2 seconds outlasts the
 * one-second load, and 3.2 seconds outlasts the three-second rewarded countdown.
 */
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Ads;

public sealed class AdNetworkTests
{
    [Fact]
    public void Ads_load_in_unscaled_time_so_a_paused_game_still_loads_them()
    {
        // Started() is not used here: the scale has to be zero before the first frame, so that the
        // loads both begin and end while game time stands still.
        var f = new AdsFixture();
        f.Engine.Time.Scale = 0f;
        f.Host.RunFrame();
        f.Host.RunSeconds(1.2);
        Assert.True(f.Ads.interstitial!.IsLoaded());
        Assert.True(f.Net.Video.IsReady());
    }

    [Fact]
    public void Switched_off_networks_are_never_ready()
    {
        var f = new AdsFixture();
        // NeverReady has to win over the fixture's forced fill of true. The 30 seconds cover the
        // one-second load and the 15-second retry interval, so a later attempt must not turn ready
        // either.
        f.Net.Settings.NeverReady = true;
        f.Host.RunFrame();
        f.Host.RunSeconds(30);
        Assert.False(f.Net.Video.IsReady());
        Assert.False(f.Net.Video.IsReady("rewardedVideo"));
        Assert.False(f.Ads.interstitial!.IsLoaded());
        Assert.False(f.Ads.rewardBasedVideo!.IsLoaded());
        f.Ads.ShowInterstitialVideo();
        f.Ads.ShowRewVideo();
        Assert.False(f.Net.Overlay.IsUp);
    }

    [Fact]
    public void The_fill_rate_decides_loads_from_a_seeded_random_the_same_way_every_run()
    {
        // Each call builds a new engine with its own networks, so two equal lists can come only
        // from the seed and not from state carried over.
        static List<bool> Draws()
        {
            var f = new AdsFixture();
            // The fixture forces every load to fill; null hands the decision back to FillRate.
            // Seeding comes before the first frame, so the start-up loads also fall after it.
            f.Net.ForcedFill = null;
            f.Net.Settings.FillRate = 0.5f;
            f.Net.Reseed(42);
            f.Host.RunFrame();
            var loaded = new List<bool>();
            for (int i = 0; i < 12; i++)
            {
                f.Ads.RequestInterstitial();
                // Ends the pending load without running any time, so each of the 12 requests has
                // its result when it is read on the next line.
                f.Net.CompletePendingLoads();
                loaded.Add(f.Ads.interstitial!.IsLoaded());
            }
            return loaded;
        }
        var a = Draws();
        Assert.Equal(a, Draws());
        // Both outcomes must occur; otherwise loads that always succeeded, or always failed, would
        // pass the equality check too.
        Assert.Contains(true, a);
        Assert.Contains(false, a);
    }

    [Fact]
    public void A_shown_interstitial_covers_the_screen_takes_the_pointer_and_its_close_button_works_at_once()
    {
        var f = new AdsFixture().Started();
        bool clicked = false;
        using (f.Engine.Building())
        {
            var canvas = new SceneObject(f.Engine, "GameCanvas");
            canvas.Add<Canvas>().SortOrder = 100;
            var button = new SceneObject(f.Engine, "PlayButton", canvas);
            button.Add<LayoutRect>().Stretch();
            button.Add<Image>();
            button.Add<Button>().AddClickHandler(() => clicked = true);
        }
        f.Host.RunFrame();
        var center = new System.Numerics.Vector2(640, 360);
        // Shows that the stretched button is hit at this point before the ad, so the null further
        // down can be put down to the card.
        Assert.NotNull(f.Engine.UI.ButtonAt(center));

        // With the default video placement unready, the loaded display interstitial has to supply
        // the card.
        f.Net.Video.ForceReady(null, false);
        f.Ads.ShowInterstitialDisplay();
        f.Host.RunFrame();
        Assert.True(f.Net.Overlay.IsUp);
        Assert.Null(f.Engine.UI.ButtonAt(center));
        // Press and release fall in separate frames, which makes a whole click. Had the card let
        // it through, the button's handler would have set clicked.
        f.Engine.Input.SetPointer(center, true);
        f.Host.RunFrame();
        f.Engine.Input.SetPointer(center, false);
        f.Host.RunFrame();
        Assert.False(clicked);

        // No countdown to sit through: the very first frame of the card takes the close.
        Assert.Equal("", f.Net.Overlay.CountdownText);
        var close = f.Engine.UI.FindShownButton("CloseAd");
        Assert.NotNull(close);
        close!.Click();
        Assert.False(f.Net.Overlay.IsUp);
        Assert.NotNull(f.Engine.UI.ButtonAt(center));
    }

    [Fact]
    public void The_card_survives_a_scene_load_and_a_rewarded_countdown_runs_while_time_is_stopped()
    {
        var f = new AdsFixture().Started();
        f.Engine.Scenes.Add("Other", static _ => { });
        f.Net.Video.Show("rewardedVideo", new VideoShowOptions());
        Assert.True(f.Net.Overlay.IsRewarded);
        Assert.Equal("Reward in 3", f.Net.Overlay.CountdownText);
        f.Engine.Time.Scale = 0f;
        f.Engine.Scenes.Load(0);
        // The countdown starts at 3, so after 2.1 seconds 0.9 remain and the text rounds up to 1.
        // One more second makes 3.1, past the end. All of it runs at time scale zero and across a
        // scene load.
        f.Host.RunSeconds(2.1);
        Assert.True(f.Net.Overlay.IsUp);
        Assert.Equal("Reward in 1", f.Net.Overlay.CountdownText);
        f.Host.RunSeconds(1.0);
        Assert.Equal("Reward earned", f.Net.Overlay.CountdownText);
    }

    [Theory]
    [InlineData(false, VideoShowOutcome.Skipped)]
    [InlineData(true, VideoShowOutcome.Finished)]
    public void A_video_reports_skipped_or_finished_once_and_loads_again(bool watchToEnd, VideoShowOutcome expected)
    {
        var f = new AdsFixture().Started();
        var outcomes = new List<VideoShowOutcome>();
        f.Net.Video.Show("rewardedVideo", new VideoShowOptions { ResultCallback = outcomes.Add });
        // Showing uses up the loaded video at once, while the card is still open.
        Assert.False(f.Net.Video.IsReady("rewardedVideo"));
        if (watchToEnd) f.Host.RunSeconds(3.2);
        f.Net.Overlay.Close();
        // The second close must not report again: the comparison is with a list of exactly one
        // outcome.
        f.Net.Overlay.Close();
        Assert.Equal(new[] { expected }, outcomes);
        f.Host.RunSeconds(1.2);
        Assert.True(f.Net.Video.IsReady("rewardedVideo"));
    }

    [Fact]
    public void A_video_shown_while_not_ready_fails_at_once()
    {
        // Without fill the first loads have ended with nothing. No frame runs between Show and the
        // check, so the callback must be called from within Show.
        var f = new AdsFixture(fill: false).Started();
        var outcomes = new List<VideoShowOutcome>();
        f.Net.Video.Show("rewardedVideo", new VideoShowOptions { ResultCallback = outcomes.Add });
        Assert.Equal(new[] { VideoShowOutcome.Failed }, outcomes);
        Assert.False(f.Net.Overlay.IsUp);
    }

    [Fact]
    public void A_display_rewarded_video_watched_to_the_end_grants_its_reward()
    {
        var f = new AdsFixture().Started();
        // Takes the video network out of the choice, so that ShowRewVideo falls through to the
        // display network's rewarded video.
        f.Net.Video.ForceReady("rewardedVideo", false);
        var events = new List<string>();
        var video = f.Net.Display.RewardedVideo;
        video.Opening += (_, _) => events.Add("opening");
        video.Started += (_, _) => events.Add("started");
        video.Rewarded += (_, r) => events.Add("rewarded " + r.Type);
        f.Ads.ShowRewVideo();
        f.Host.RunSeconds(3.2);
        f.Net.Overlay.Close();
        // The comparison covers order and number, so a reward granted twice or before the start
        // would fail.
        Assert.Equal(new[] { "opening", "started", "rewarded coins" }, events);
    }
}
