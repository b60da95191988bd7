/*
 * Builds engines with their own game manager, screen manager and timer, and checks that the static
 * members of GameManager answer for the engine that is current on the calling thread. Make is the
 * common start: it builds the objects, then stores a level in the manager as a mark to recognise
 * it by. One test runs four such engines in lockstep, one switches between two engines on a single
 * thread, and one asks from a thread that has no engine.
 */
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests;

/// <summary>Engines side by side, on one thread or on several at once: each has its own game state.</summary>
public sealed class GameContextTests
{
    private sealed record Game(Engine Engine, HeadlessHost Host, GameManager Manager, UIManager UI, RidgeHaul.Game.Timer Timer);

    /// <summary>A game state, a screen manager and a countdown, as the menu and the gameplay scene register them.</summary>
    private static Game Make(int level)
    {
        var engine = new Engine { RethrowFaults = true };
        engine.Log.WriteToStandardError = false;
        var host = new HeadlessHost(engine);
        using (engine.Building())
        {
            new SceneObject(engine, "GameManager").Add<GameManager>();
            new SceneObject(engine, "Canvas").Add<UIManager>();
            var timer = new SceneObject(engine, "Timer");
            timer.Add<Label>();
            timer.Add<RidgeHaul.Game.Timer>();
        }
        var gm = GameManager.Instance;
        // Instance resolves through the calling thread's current engine, so Make must be called on
        // the thread that will use the game.
        gm.currentLevel = level;
        return new Game(engine, host, gm, engine.FindFirst<UIManager>()!, engine.FindFirst<RidgeHaul.Game.Timer>()!);
    }

    [Fact]
    public void Engines_running_on_several_threads_at_once_each_see_only_their_own_game_state()
    {
        const int Threads = 4, Frames = 60;
        // The threads meet here once after setup and twice in each frame: when all have written
        // and when all have read.
        using var step = new Barrier(Threads);
        var faults = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            // A copy made inside the loop, because the lambda would otherwise share the changing
            // t. Levels run from 1 to 4.
            int level = t + 1;
            threads[t] = new Thread(() =>
            {
                try
                {
                    var g = Make(level);
                    step.SignalAndWait();
                    for (int frame = 0; frame < Frames; frame++)
                    {
                        g.Host.RunFrame();
                        // Neighbouring levels hold opposite values: in frame 0, levels 1 and 3
                        // write false while 2 and 4 write true, and the next frame swaps them. A
                        // flag shared between threads would therefore show up.
                        GameManager.isVideoShown = (frame + level) % 2 == 0;
                        // Every thread has just written its own flag: none may read another's.
                        step.SignalAndWait();
                        if (!ReferenceEquals(GameManager.Instance, g.Manager) || GameManager.Instance.currentLevel != level ||
                            !ReferenceEquals(GameManager.UI, g.UI) || !ReferenceEquals(GameManager.TIMER, g.Timer) ||
                            GameManager.isVideoShown != ((frame + level) % 2 == 0))
                            faults.Enqueue($"engine of level {level}, frame {frame}: saw another engine's game state");
                        // Holds every thread until all have finished reading; without it a quick
                        // one could write its next flag during another's check.
                        step.SignalAndWait();
                    }
                }
                catch (Exception e)
                {
                    faults.Enqueue($"engine of level {level}: {e.GetType().Name}: {e.Message}");
                    // A failed thread leaves the barrier, or the others would wait for it forever
                    // and Join would not return.
                    step.RemoveParticipant();
                }
            });
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();
        Assert.Empty(faults);
    }

    [Fact]
    public void Objects_made_for_a_second_engine_register_with_it_while_the_first_is_running()
    {
        var a = Make(level: 3);
        a.Host.RunFrame();
        var b = new Engine { RethrowFaults = true };
        b.Log.WriteToStandardError = false;
        // Made outside any build of b: created at once, while a is still the engine working on this thread.
        var otherGm = new SceneObject(b, "GameManager").Add<GameManager>();
        var otherUi = new SceneObject(b, "Canvas").Add<UIManager>();

        Assert.Same(a.Engine, Engine.Current);
        Assert.Same(a.Manager, GameManager.Instance);
        Assert.Same(a.UI, GameManager.UI);
        Assert.Same(otherUi, GameContext.Of(b).UI);
        // A second game manager in its own engine is that engine's one, not a copy to destroy.
        Assert.False(otherGm.IsDestroyed);
        // Running a frame makes b the current engine here, so Instance now gives its manager,
        // still at the starting level 1.
        new HeadlessHost(b).RunFrame();
        Assert.Same(otherGm, GameManager.Instance);
        Assert.Equal(1, GameManager.Instance.currentLevel);
        a.Host.RunFrame();
        Assert.Equal(3, GameManager.Instance.currentLevel);
    }

    [Fact]
    public void A_thread_with_no_engine_has_no_game_state_and_says_so_when_one_is_needed()
    {
        Exception? instance = null, write = null;
        (bool Has, UIManager? UI, Player? Player, RidgeHaul.Game.Timer? Timer, bool Video) seen = default;
        // A new thread, since the one running the test may already have a current engine.
        var thread = new Thread(() =>
        {
            // These five reads must return defaults without throwing; they are not wrapped, so an
            // exception here would go unhandled on the thread.
            seen = (GameManager.HasInstance, GameManager.UI, GameManager.player, GameManager.TIMER, GameManager.isVideoShown);
            instance = Record.Exception(() => GameManager.Instance);
            write = Record.Exception(() => GameManager.isVideoShown = true);
        });
        thread.Start();
        thread.Join();
        Assert.Equal((false, null, null, null, false), seen);
        Assert.Contains("GameManager.Instance", Assert.IsType<InvalidOperationException>(instance).Message);
        Assert.Contains("no engine", Assert.IsType<InvalidOperationException>(write).Message);
    }
}
