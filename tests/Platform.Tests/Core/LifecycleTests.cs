/*
 * Pins down the order in which the engine calls behaviours: when a build scope ends, inside an
 * activating call, within a frame, and when objects are disabled or destroyed. Recorders write
 * each call into a journal list shared by the test, and the assertions compare that list entry by
 * entry, so a change in call order fails here. Tests clear the journal between steps to look at
 * one step alone. Fixture.Make supplies the engine, a headless host that runs frames on demand,
 * and the journal.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_built_scene_is_created_and_enabled_when_the_build_ends_then_starts_and_runs_in_frame_order()
    {
        var (engine, host, j) = Fixture.Make();
        using (engine.Building())
        {
            var a = new SceneObject(engine, "A");
            a.Rec(j, "a");
            var child = new SceneObject(engine, "child", a);
            child.Rec(j, "c");
            new SceneObject(engine, "B").Rec(j, "b");
            Assert.Empty(j); // nothing runs while the scene is being built
        }
        // Each behaviour gets created and enabled as a pair before the next one gets either, and
        // the child comes before the later root B.
        Assert.Equal(new[] { "a.created", "a.enabled", "c.created", "c.enabled", "b.created", "b.enabled" }, j);
        j.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "a.start", "c.start", "b.start", "a.frame", "c.frame", "b.frame", "a.late", "c.late", "b.late" }, j);
    }

    [Fact]
    public void Activation_runs_created_and_enabled_inside_the_activating_call_and_start_waits_for_the_next_frame()
    {
        var (engine, host, j) = Fixture.Make();
        SceneObject truck;
        using (engine.Building())
        {
            truck = new SceneObject(engine, "Truck");
            truck.Rec(j, "t");
            // Switched off before the scope closes, so the end of the build gives it neither
            // created nor enabled.
            truck.SetActive(false);
        }
        host.RunFrame();
        Assert.Empty(j);

        truck.SetActive(true);
        Assert.Equal(new[] { "t.created", "t.enabled" }, j);
        j.Clear();
        host.RunFrame();
        // Start comes first and in the same frame as the first frame call, although the object was
        // activated between frames.
        Assert.Equal(new[] { "t.start", "t.frame", "t.late" }, j);
    }

    [Fact]
    public void Behaviours_activated_during_the_start_phase_start_in_the_same_phase()
    {
        var (engine, host, j) = Fixture.Make();
        SceneObject late;
        using (engine.Building())
        {
            late = new SceneObject(engine, "Late");
            late.Rec(j, "l");
            late.SetActive(false);
            var first = new SceneObject(engine, "First");
            // The hook is set after the recorder is added, which is early enough because start
            // runs only once a frame does.
            first.Rec(j, "f").OnStart = _ => late.SetActive(true);
        }
        j.Clear();
        // The recorder writes its own start entry before it invokes the hook, so f.start precedes
        // the calls that activating Late causes.
        host.RunFrame();
        // Frame calls follow creation order: "Late" was made first.
        Assert.Equal(new[] { "f.start", "l.created", "l.enabled", "l.start", "l.frame", "f.frame", "l.late", "f.late" }, j);
    }

    [Fact]
    public void Deactivation_disables_and_stops_the_routines_of_the_whole_subtree()
    {
        var (engine, host, j) = Fixture.Make();
        SceneObject root;
        Recorder child;
        using (engine.Building())
        {
            root = new SceneObject(engine, "Root");
            root.Rec(j, "r");
            child = new SceneObject(engine, "Child", root).Rec(j, "c");
        }
        host.RunFrame();
        // Ten waits of half a second last 5 seconds, so the 2 seconds run below would show ticks
        // if the routine outlived the deactivation.
        child.StartRoutine(child.Ticker(0.5f, 10));
        j.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "r.disabled", "c.disabled" }, j);
        Assert.False(child.Object.ActiveInHierarchy);
        // The child keeps its own active flag and is inactive only through its parent, which is
        // why activating the root again enables it too.
        Assert.True(child.Object.ActiveSelf);
        j.Clear();
        host.RunSeconds(2);
        Assert.Empty(j);
        Assert.Equal(0, engine.Routines.RunningCount);

        root.SetActive(true);
        Assert.Equal(new[] { "r.enabled", "c.enabled" }, j); // created runs once only
    }

    [Fact]
    public void Disabling_one_behaviour_stops_only_its_calls()
    {
        var (engine, host, j) = Fixture.Make();
        Recorder a, b;
        using (engine.Building())
        {
            var o = new SceneObject(engine, "O");
            a = o.Rec(j, "a");
            b = o.Rec(j, "b");
        }
        host.RunFrame();
        j.Clear();
        // The switch is on the behaviour, not its object, so b on the same object keeps getting
        // its calls.
        a.Enabled = false;
        host.RunFrame();
        Assert.Equal(new[] { "a.disabled", "b.frame", "b.late" }, j);
        j.Clear();
        a.Enabled = true;
        host.RunFrame();
        // There is no second a.start: enabling a behaviour again does not repeat its start call.
        Assert.Equal(new[] { "a.enabled", "a.frame", "b.frame", "a.late", "b.late" }, j);
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_children_first_and_removes_the_object()
    {
        var (engine, host, j) = Fixture.Make();
        SceneObject crate;
        using (engine.Building())
        {
            crate = new SceneObject(engine, "Crate");
            crate.Rec(j, "crate");
            new SceneObject(engine, "Lid", crate).Rec(j, "lid");
            var killer = new SceneObject(engine, "Killer");
            // The frame count is still 0 during the first frame, so this fires in the second.
            // Killer was made last, so crate and lid have already had their frame calls when
            // Destroy is called, and their late calls still follow.
            killer.Rec(j, "k").OnFrame = r => { if (engine.FrameCount == 1) r.Destroy(crate); };
        }
        host.RunFrame();
        j.Clear();
        host.RunFrame();
        // The crate still gets its calls in the frame it was destroyed in.
        Assert.Equal(new[] { "crate.frame", "lid.frame", "k.frame", "crate.late", "lid.late", "k.late",
            "crate.disabled", "lid.disabled", "lid.destroyed", "crate.destroyed" }, j);
        // Disabling runs from parent to child, while the destroyed calls run from child to parent,
        // so the crate is still there when its lid gets its last call.
        Assert.True(crate.IsDestroyed);
        Assert.Null(engine.FindByName("Crate"));
        Assert.Null(engine.FindByName("Lid"));
        j.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "k.frame", "k.late" }, j);
    }

    [Fact]
    public void Focus_changes_reach_active_behaviours()
    {
        var (engine, host, j) = Fixture.Make();
        using (engine.Building()) new SceneObject(engine, "O").Rec(j, "o");
        j.Clear();
        engine.App.SetFocus(false);
        // The repeated false adds no entry, because behaviours are told only when the focus
        // changes.
        engine.App.SetFocus(false);
        engine.App.SetFocus(true);
        Assert.Equal(new[] { "o.focus:False", "o.focus:True" }, j);
    }

    [Fact]
    public void A_fault_in_one_behaviour_is_logged_with_its_object_and_the_frame_goes_on()
    {
        // Fixture.Make turns RethrowFaults on; this test needs the engine to log the fault and
        // carry on, so it builds its own.
        var log = new Log { WriteToStandardError = false };
        var lines = log.Capture();
        var engine = new Engine(log);
        var host = new HeadlessHost(engine);
        var j = new List<string>();
        using (engine.Building())
        {
            new SceneObject(engine, "Bad").Rec(j, "bad").OnFrame = _ => throw new InvalidOperationException("boom");
            new SceneObject(engine, "Good").Rec(j, "good");
        }
        host.RunFrames(2);
        Assert.Contains("good.late", j);
        // One fault for each of the two frames: a behaviour that threw is still called in the next
        // frame.
        Assert.Equal(2, log.ErrorCount);
        Assert.Contains(lines, l => l.Contains("'Bad'") && l.Contains("boom"));
    }
}

/// <summary>
/// Hud is already live when the second scope opens, so the end of a build must also reach new
/// objects that hang below an existing parent and are not roots themselves.
/// </summary>
public class BuildScopeTests
{
    [Fact]
    public void Objects_built_under_an_existing_parent_are_created_when_the_build_ends()
    {
        var (engine, host, j) = Fixture.Make();
        SceneObject hud;
        using (engine.Building()) hud = new SceneObject(engine, "Hud");
        using (engine.Building())
        {
            var panel = new SceneObject(engine, "Panel", hud);
            panel.Rec(j, "panel");
            new SceneObject(engine, "Icon", panel).Rec(j, "icon");
        }
        Assert.Equal(new[] { "panel.created", "panel.enabled", "icon.created", "icon.enabled" }, j);
    }
}
