using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Core;

/// <summary>A scene built in steps over several frames behind a curtain, as the gameplay scene is.</summary>
public class SteppedSceneTests
{
    private static (Engine engine, HeadlessHost host, List<string> j) Make()
    {
        var (engine, host, j) = Fixture.Make();
        engine.Scenes.Add("Start", e => new SceneObject(e, "Old").Rec(j, "old"));
        engine.Scenes.Add("Stepped", e => Steps(e, j), e =>
        {
            var c = new SceneObject(e, "Curtain");
            c.Rec(j, "curtain");
            return c;
        });
        return (engine, host, j);
    }

    // Three steps: a root, a child of it found by the next step, a tagged object; each yields its progress.
    private static IEnumerable<float> Steps(Engine e, List<string> j)
    {
        var root = new SceneObject(e, "Root");
        root.Rec(j, "root");
        yield return 0.3f;
        // A later step finds what an earlier one made, as one build does.
        Assert.Same(root, e.FindByName("Root"));
        Assert.True(root.ActiveInHierarchy);
        new SceneObject(e, "Child", e.FindByName("Root")).Rec(j, "child");
        yield return 0.6f;
        new SceneObject(e, "Tagged") { Tag = "Player" }.Rec(j, "tagged");
        yield return 1f;
    }

    [Fact]
    public void Its_objects_stay_out_of_the_frame_until_the_last_step_then_go_live_at_once_in_creation_order()
    {
        var (engine, host, j) = Make();
        engine.Scenes.Load(0);
        var old = engine.FindByName("Old")!.Get<Recorder>()!;
        old.OnFrame = _ => { if (engine.Scenes.CurrentIndex == 0) engine.Scenes.Load(1); };
        host.RunFrame();
        // The frame that loads: the old scene goes, the curtain is live at once, the first step runs.
        Assert.Contains("old.destroyed", j);
        Assert.Equal(new[] { "curtain.created", "curtain.enabled" }, j.SkipWhile(x => x != "curtain.created").ToArray());
        Assert.True(engine.Scenes.IsBuilding);
        Assert.Equal(1, engine.Scenes.CurrentIndex);
        Assert.Equal(0.3f, engine.Scenes.BuildProgress);
        var root = engine.Objects.Single(o => o.Name == "Root");
        Assert.True(root.IsStaged);
        Assert.False(root.ActiveInHierarchy);
        Assert.Null(engine.FindByName("Root"));
        var found = new List<Recorder>();
        engine.FindAll(found, includeInactive: true);
        Assert.Equal(new[] { "curtain" }, found.Select(r => r.Id).ToArray());

        j.Clear();
        host.RunFrame();
        host.RunFrame();
        // Two more frames, two more steps: only the curtain had frame calls.
        Assert.All(j, x => Assert.StartsWith("curtain.", x));
        Assert.Contains("curtain.frame", j);
        Assert.Null(engine.FindWithTag("Player"));
        Assert.Equal(1f, engine.Scenes.BuildProgress);
        Assert.True(engine.Scenes.IsBuilding);

        j.Clear();
        host.RunFrame();
        // The steps ran out at the end of this frame: everything goes live in creation order; the curtain stays.
        Assert.False(engine.Scenes.IsBuilding);
        Assert.Equal(new[] { "root.created", "root.enabled", "child.created", "child.enabled", "tagged.created", "tagged.enabled" },
            j.Where(x => !x.StartsWith("curtain.")).ToArray());
        Assert.False(root.IsStaged);
        Assert.NotNull(engine.FindWithTag("Player"));
        Assert.True(engine.Scenes.IsSettling);
        Assert.False(engine.Scenes.DrawWorldUnderCurtain);

        // The first live frame starts the scene with only the curtain shown; the second draws the world under it;
        // the curtain goes at its end.
        j.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "root.start", "child.start", "tagged.start" }, j.Where(x => x.EndsWith(".start")).ToArray());
        Assert.NotNull(engine.Scenes.Curtain);
        Assert.True(engine.Scenes.DrawWorldUnderCurtain);
        j.Clear();
        host.RunFrame();
        Assert.DoesNotContain(j, x => x.EndsWith(".start"));
        Assert.Contains("curtain.destroyed", j);
        Assert.Null(engine.FindByName("Curtain"));
        Assert.Null(engine.Scenes.Curtain);
        Assert.False(engine.Scenes.IsSettling);
        Assert.False(engine.Scenes.DrawWorldUnderCurtain);
        Assert.Equal(2, engine.Scenes.LoadCount);
    }

    // Loads the stepped scene in a frame and runs its steps until it goes live, its curtain still up.
    private static (Engine engine, HeadlessHost host) Live()
    {
        var (engine, host, _) = Make();
        engine.Scenes.Load(0);
        engine.FindByName("Old")!.Get<Recorder>()!.OnFrame = _ => { if (engine.Scenes.CurrentIndex == 0) engine.Scenes.Load(1); };
        host.RunFrame();
        while (engine.Scenes.IsBuilding) host.RunFrame();
        Assert.True(engine.Scenes.IsSettling);
        return (engine, host);
    }

    [Fact]
    public void A_host_holding_the_curtain_keeps_it_up_a_frame_at_a_time_and_never_for_good()
    {
        var (engine, host) = Live();
        for (int i = 0; i < 5; i++)
        {
            engine.Scenes.HoldCurtain();
            host.RunFrame();
            Assert.True(engine.Scenes.IsSettling);
            Assert.False(engine.Scenes.DrawWorldUnderCurtain);
        }
        // Let go: the world is drawn under the curtain once, then it goes.
        host.RunFrame();
        Assert.True(engine.Scenes.DrawWorldUnderCurtain);
        host.RunFrame();
        Assert.Null(engine.Scenes.Curtain);

        // A host that never lets go still sees the curtain go after the most frames it may hold.
        (engine, host) = Live();
        int frames = 0;
        while (engine.Scenes.Curtain != null && frames < SceneDirector.MaxHeldFrames + 10)
        {
            engine.Scenes.HoldCurtain();
            host.RunFrame();
            frames++;
        }
        Assert.Null(engine.Scenes.Curtain);
        Assert.Equal(SceneDirector.MaxHeldFrames + SceneDirector.SettlingFrames, frames);
    }

    [Fact]
    public void Outside_a_frame_every_step_runs_at_once_without_a_curtain()
    {
        var (engine, _, j) = Make();
        engine.Scenes.Load(1);
        Assert.False(engine.Scenes.IsBuilding);
        Assert.Null(engine.FindByName("Curtain"));
        Assert.Equal(new[] { "root.created", "root.enabled", "child.created", "child.enabled", "tagged.created", "tagged.enabled" }, j);
    }

    [Fact]
    public void A_load_asked_for_while_it_is_built_drops_the_half_built_scene()
    {
        var (engine, host, j) = Make();
        engine.Scenes.Load(0);
        engine.FindByName("Old")!.Get<Recorder>()!.OnFrame = _ => engine.Scenes.Load(1);
        host.RunFrame();
        var curtain = engine.FindByName("Curtain")!.Get<Recorder>()!;
        curtain.OnFrame = _ => { if (engine.Scenes.IsBuilding) engine.Scenes.Load(0); };
        var root = engine.Objects.Single(o => o.Name == "Root");
        j.Clear();
        host.RunFrames(2);
        Assert.True(root.IsDestroyed);
        Assert.DoesNotContain("root.destroyed", j); // never created, so never told
        Assert.Contains("curtain.destroyed", j);
        Assert.False(engine.Scenes.IsBuilding);
        Assert.Equal(0, engine.Scenes.CurrentIndex);
        Assert.DoesNotContain(engine.Objects, o => o.IsStaged && !o.IsDestroyed);
        Assert.Contains("old.start", j);
    }

    [Fact]
    public void A_script_sees_the_scene_and_its_objects_only_once_it_is_live()
    {
        var (engine, host, _) = Make();
        var runner = new ScriptRunner(InputScript.Parse("wait until scene 1 within 1\nexpect active Root true\n"));
        host.Drivers.Add(runner);
        engine.Scenes.Load(0);
        engine.FindByName("Old")!.Get<Recorder>()!.OnFrame = _ => engine.Scenes.Load(1);
        host.RunFrame();
        Assert.True(engine.Scenes.IsBuilding);
        host.RunUntil(() => runner.Finished || runner.Failure != null, 1);
        Assert.Null(runner.Failure);
        // Live after four frames, shown once the curtain has gone two frames later.
        Assert.Equal(4 + SceneDirector.SettlingFrames, engine.FrameCount);
    }

    [Fact]
    public void Headless_runs_load_it_in_the_same_frames()
    {
        long LiveAt()
        {
            var (engine, host, _) = Make();
            engine.Scenes.Load(0);
            engine.FindByName("Old")!.Get<Recorder>()!.OnFrame = _ => { if (engine.Scenes.CurrentIndex == 0) engine.Scenes.Load(1); };
            host.RunUntil(() => engine.Scenes.CurrentIndex == 1 && !engine.Scenes.IsBuilding, 1);
            return engine.FrameCount;
        }
        // The load frame (the first step), one frame for each further step, and the frame that puts it live.
        Assert.Equal(4, LiveAt());
        Assert.Equal(LiveAt(), LiveAt());
    }
}
