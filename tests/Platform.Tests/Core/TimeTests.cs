using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Core;

public class TimeTests
{
    [Fact]
    public void A_routine_runs_synchronously_to_its_first_wait_then_once_per_wait()
    {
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
        engine.Time.Scale = 0f;
        j.Clear();
        host.RunSeconds(10);
        Assert.Equal(600, j.Count(s => s == "r.frame"));
        Assert.DoesNotContain("r.tick1", j);
        Assert.DoesNotContain("r.ping", j);
        Assert.Equal(0f, engine.Time.DeltaTime);

        engine.Time.Scale = 1f;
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
        Assert.Empty(lines);
        o.Send("Pong");
        Assert.Single(lines, l => l.Contains("'Pong'") && l.Contains("'O'"));
        o.Send("Ping", 3.5f); // an argument for a method without parameters is dropped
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
