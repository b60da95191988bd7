/*
 * Checks the engine's game time from both ends: first routines, delayed calls and messages on a
 * live recorder, then the routine clock against the physics clock. The first class builds an
 * engine, headless host and string journal, starts work on a Recorder, runs a counted number of
 * frames and reads the journal. Frames are the only source of time, so a wait is proved by how
 * many frames pass before its entry appears. The second class runs an endless one-second routine
 * under several frame times and compares the physics steps, the scaled time and the tick count.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Core;

public class TimeTests
{
    [Fact]
    public void A_routine_runs_synchronously_to_its_first_wait_then_once_per_wait()
    {
        // The journal is cleared before the routine starts, so the exact comparison with r.tick0
        // proves that the first part ran inside StartRoutine, before another frame.
        var (engine, host, j) = Fixture.Make();
        Recorder r;
        using (engine.Building()) r = new SceneObject(engine, "R").Rec(j, "r");
        host.RunFrame();
        j.Clear();
        r.StartRoutine(r.Ticker(1f, 3));
        Assert.Equal(new[] { "r.tick0" }, j);
        j.Clear();
        host.RunFrames(59);
        Assert.DoesNotContain("r.tick1", j);
        host.RunFrames(1); // exactly one second of 1/60 s frames
        Assert.Contains("r.tick1", j);
        // Two more seconds bring the total to three one-second waits, enough for the ticker to log
        // r.done and leave the running list.
        host.RunSeconds(2);
        Assert.Contains("r.done", j);
        Assert.Equal(0, engine.Routines.RunningCount);
    }

    [Fact]
    public void At_time_scale_zero_routines_and_delayed_calls_stand_still_while_frame_calls_go_on()
    {
        var (engine, host, j) = Fixture.Make();
        Recorder r;
        using (engine.Building()) r = new SceneObject(engine, "R").Rec(j, "r");
        host.RunFrame();
        r.StartRoutine(r.Ticker(0.5f, 5));
        r.CallLater(nameof(Recorder.Ping), 0.25f);
        // The scale goes to zero with both waits still pending, 0.5 s for the routine and 0.25 s
        // for the call.
        engine.Time.Scale = 0f;
        j.Clear();
        host.RunSeconds(10);
        // Host seconds are not scaled: 10 s at 1/60 s is 600 frames, and each must still make its
        // frame call.
        Assert.Equal(600, j.Count(s => s == "r.frame"));
        Assert.DoesNotContain("r.tick1", j);
        Assert.DoesNotContain("r.ping", j);
        Assert.Equal(0f, engine.Time.DeltaTime);

        engine.Time.Scale = 1f;
        // These 30 frames cover both waits from their beginning, so neither is lost by the
        // standstill.
        host.RunSeconds(0.5);
        Assert.Contains("r.ping", j);
        Assert.Contains("r.tick1", j);
    }

    [Fact]
    public void A_one_frame_wait_resumes_on_the_next_frame()
    {
        var (engine, host, j) = Fixture.Make();
        Recorder r;
        using (engine.Building()) r = new SceneObject(engine, "R").Rec(j, "r");
        host.RunFrame();
        r.StartRoutine(Frames());
        host.RunFrame();
        host.RunFrame();
        // f0 is written inside StartRoutine and the two frames add f1 and f2; a null yield
        // therefore costs exactly one frame.
        Assert.Equal(new[] { "f0", "f1", "f2" }, j.Where(s => s.StartsWith('f')).ToArray());

        System.Collections.IEnumerator Frames()
        {
            for (int i = 0; i < 3; i++) { j.Add("f" + i); yield return null; }
        }
    }

    [Fact]
    public void A_delayed_call_to_a_missing_method_is_one_log_line_and_no_crash()
    {
        var log = new Log { WriteToStandardError = false };
        var lines = log.Capture();
        var engine = new Engine(log) { RethrowFaults = true };
        var host = new HeadlessHost(engine);
        var j = new List<string>();
        Recorder r;
        using (engine.Building()) r = new SceneObject(engine, "R").Rec(j, "r");
        // The call is accepted by name here. With RethrowFaults on, a fault thrown when it falls
        // due would fail the test instead of becoming a log line.
        r.CallLater("NoSuchMethod", 0.1f);
        host.RunSeconds(1);
        Assert.Single(lines, l => l.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Messages_reach_every_receiver_and_a_required_message_without_one_is_logged()
    {
        var log = new Log { WriteToStandardError = false };
        var lines = log.Capture();
        var engine = new Engine(log) { RethrowFaults = true };
        var j = new List<string>();
        SceneObject o;
        using (engine.Building())
        {
            o = new SceneObject(engine, "O");
            o.Rec(j, "a");
            o.Rec(j, "b");
        }
        o.Send("Ping");
        Assert.Equal(new[] { "a.ping", "b.ping" }, j.Where(s => s.EndsWith("ping")).ToArray());
        o.Send("Pong", requireReceiver: false);
        // The captured list fills as the log is written, so it can be checked between sends: an
        // optional message nobody hears must leave it empty.
        Assert.Empty(lines);
        o.Send("Pong");
        Assert.Single(lines, l => l.Contains("'Pong'") && l.Contains("'O'"));
        o.Send("Ping", 3.5f); // an argument for a method without parameters is dropped
        // Two receivers and two sends make four entries.
        Assert.Equal(4, j.Count(s => s.EndsWith("ping")));
    }

    [Fact]
    public void A_frame_longer_than_the_limit_is_cut()
    {
        var (engine, host, _) = Fixture.Make();
        host.RunFrame(5f);
        Assert.Equal(engine.Time.MaximumDeltaTime, engine.Time.DeltaTime);
    }
}

public class OneClockTests
{
    /// <summary>
    /// Count goes up only after a full wait, so it equals the whole seconds the routine clock has
    /// passed.
    /// </summary>
    private sealed class Ticks : Behaviour
    {
        public int Count;

        public System.Collections.IEnumerator Tick()
        {
            while (true)
            {
                yield return new Wait(1f);
                Count++;
            }
        }
    }

    private static (Engine, HeadlessHost, Ticks) Make(float frameTime)
    {
        var engine = new Engine(new Log { WriteToStandardError = false }) { RethrowFaults = true };
        var host = new HeadlessHost(engine, frameTime);
        Ticks t;
        using (engine.Building()) t = new SceneObject(engine, "T").Add<Ticks>();
        // One frame runs before the routine starts; the caller reads its baselines after this, so
        // that frame is in neither clock's total.
        host.RunFrame();
        t.StartRoutine(t.Tick());
        return (engine, host, t);
    }

    [Theory]
    [InlineData(1f / 60f, 0)]
    [InlineData(1f / 4f, 0)]  // a slow machine: the physics catches up, 15 steps a frame
    [InlineData(1f / 4f, 3)]  // a step limit: what the physics drops, the routines drop too
    [InlineData(1f, 0)]       // a stall is cut to the longest frame, for everything alike
    public void Routines_and_the_physics_share_one_clock_whatever_the_frame_time(float frameTime, int stepLimit)
    {
        var (engine, host, ticks) = Make(frameTime);
        engine.Physics.MaxStepsPerFrame = stepLimit;
        long steps0 = engine.Physics.StepCount;
        double t0 = engine.Time.ScaledTime;
        host.RunSeconds(30);

        double physics = (engine.Physics.StepCount - steps0) * engine.Time.FixedStep;
        double game = engine.Time.ScaledTime - t0;
        // The physics moves in whole steps, so it may differ from game time by the part of a step
        // left over, but not by a full one. With 1/4 s frames and a limit of 3, 120 frames allow
        // 360 steps, about 6 s, and the game clock must agree.
        Assert.True(Math.Abs(physics - game) < engine.Time.FixedStep + 1e-6, $"physics {physics:F3} s, game {game:F3} s");
        // The small addition keeps a sum such as 29.9999999 from being floored to 29.
        Assert.Equal(Math.Floor(game + 1e-6), ticks.Count);
        // The full 30 s can be expected only where neither the step limit nor the longest frame
        // cuts anything.
        if (stepLimit == 0 && frameTime <= engine.Time.MaximumDeltaTime) Assert.Equal(30.0, game, 3);
        if (stepLimit > 0) Assert.True(engine.Time.DroppedTime > 0);
    }
}
