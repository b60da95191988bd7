/*
 * Presses random buttons, random points and Escape for ten minutes of engine time and expects no
 * fault, no error line and no quit. Each round lists the buttons that can be hit, rolls for an
 * action and hands the point to the Pointer driver, which feeds it to the engine frame by frame.
 * Gameplay is left again as soon as it is reached, so the run stays in the menus.
 */
using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Menu;

public sealed class MonkeyTests
{
    /// <summary>Feeds the pointer: a press at a point, its release on the next frame, or nothing.</summary>
    private sealed class Pointer : IFrameDriver
    {
        public Vector2 At;
        /// <summary>
        /// At 0 the driver leaves the pointer alone. Each frame moves one phase on, so a full press
        /// needs two frames.
        /// </summary>
        public int Phase; // 1: press this frame, 2: release this frame

        public void BeforeFrame(Engine engine)
        {
            if (Phase == 1) { engine.Input.SetPointer(At, true); Phase = 2; }
            else if (Phase == 2) { engine.Input.SetPointer(At, false); Phase = 0; }
        }

        public bool AfterFrame(Engine engine) => true;
    }

    [Fact]
    public void Ten_minutes_of_random_presses_in_the_menus_with_ads_on_end_without_a_fault_or_an_error_line()
    {
        var f = new MenuFixture(adsOn: true, ads: s =>
        {
            s.LoadLatency = 1.5f;
            s.FillRate = 0.7f;
            s.InterstitialSeconds = 3f;
            s.RewardedSeconds = 4f;
        }).Boot();
        var pointer = new Pointer();
        f.Host.Drivers.Add(pointer);
        // The fixed seed gives the same sequence of rolls on each run.
        var rng = new Random(20261223);
        var all = new List<Button>();
        var reachable = new List<(Button, Vector2)>();
        var ui = f.Engine.UI;
        double end = f.Engine.Time.UnscaledTime + 600;
        int presses = 0, gameplayVisits = 0, adsClosed = 0;

        while (f.Engine.Time.UnscaledTime < end)
        {
            if (f.Engine.Scenes.CurrentIndex == GameScenes.Gameplay)
            {
                gameplayVisits++;
                f.Host.RunSeconds(1);
                f.Game.gameStatus = GAME_STATUS.BEGIN;
                // The time scale is put back to 1 before the menu loads, so a scale changed during
                // gameplay does not carry over.
                f.Engine.Time.Scale = 1f;
                f.Engine.Scenes.Load(GameScenes.Menu);
                f.Host.RunFrame();
                continue;
            }
            all.Clear();
            reachable.Clear();
            f.Engine.FindAll(all);
            foreach (var b in all)
            {
                // The exit button is left out because pressing it would request a quit, which the
                // final checks forbid.
                if (!b.Interactable || !b.IsActiveAndEnabled || b.Object.Name == "ExitButton") continue;
                if (!ui.TryGetScreenCenter(b.Object, out var c)) continue;
                if (c.X < 0 || c.Y < 0 || c.X > 1280 || c.Y > 720) continue;
                if (ui.ButtonAt(c) == b) reachable.Add((b, c));
            }
            int roll = rng.Next(100);
            // Rolls 0 to 84 press a reachable button, 85 to 94 a random point and 95 to 99 Escape.
            // With nothing reachable, 0 to 94 all go to a random point.
            if (reachable.Count > 0 && roll < 85)
            {
                var (button, at) = reachable[rng.Next(reachable.Count)];
                if (button.Object.Name == "CloseAd") adsClosed++;
                pointer.At = at;
            }
            else if (roll < 95)
            {
                pointer.At = new Vector2(rng.Next(1280), rng.Next(720));
                // A stray tap may land anywhere but on the exit button, which would end the run.
                if (ui.ButtonAt(pointer.At)?.Object.Name == "ExitButton") continue;
            }
            else
            {
                f.TapKey(Key.Escape);
                continue;
            }
            pointer.Phase = 1;
            f.Host.RunFrames(2);
            presses++;
            // Waits 0.05 to 1.25 s, often less than the 0.6 s the fixture allows for settling, so
            // presses also land while screens are moving.
            f.Host.RunSeconds(0.05 + rng.NextDouble() * 1.2);
        }

        // These three minimums keep the run from passing without having exercised presses,
        // gameplay and ads.
        Assert.True(presses > 300, $"only {presses} presses");
        Assert.True(gameplayVisits > 0, "the monkey never reached the gameplay scene");
        Assert.True(adsClosed > 0, "no ad was ever shown and closed");
        Assert.False(f.Engine.App.QuitRequested);
        Assert.Equal(0, f.ErrorLines);
    }
}
