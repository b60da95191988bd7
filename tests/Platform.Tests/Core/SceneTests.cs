/*
 * Checks how scenes are loaded and searched, and what becomes of their objects. Scenes are
 * registered as build functions and loaded by their index in that order; a load asked for during a
 * frame waits until the frame ends, then the old objects are destroyed and the new scene is built.
 * The tests watch this through recorders writing to a shared journal and through the engine's find
 * methods.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Loading_happens_at_the_end_of_the_frame_and_keeps_only_objects_that_survive_loads()
    {
        var (engine, host, j) = Fixture.Make();
        int builtB = 0;
        engine.Scenes.Add("A", e =>
        {
            var keeper = new SceneObject(e, "Keeper");
            // The hook runs when the build ends, so the keeper has marked itself as surviving
            // before any later load.
            keeper.Rec(j, "keeper").OnCreate = r => e.KeepAcrossLoads(r.Object);
            new SceneObject(e, "Local").Rec(j, "local");
        });
        engine.Scenes.Add("B", e => { builtB++; new SceneObject(e, "InB").Rec(j, "inb"); });
        engine.Scenes.Load(0);
        host.RunFrame();
        Assert.Equal(0, engine.Scenes.CurrentIndex);

        var loader = engine.FindByName("Local")!.Get<Recorder>()!;
        // Asks for the load in each frame Local gets, but Local goes with the first load, so B is
        // built once.
        loader.OnFrame = _ => engine.Scenes.Load(1);
        j.Clear();
        host.RunFrame();
        // The whole frame runs first; then the old scene goes and the new one is built.
        Assert.Equal(1, builtB);
        Assert.Equal(1, engine.Scenes.CurrentIndex);
        // Local still gets its late call in the frame that asked for the load, and is destroyed
        // only after it.
        Assert.True(j.IndexOf("local.late") < j.IndexOf("local.destroyed"));
        Assert.True(j.IndexOf("local.destroyed") < j.IndexOf("inb.created"));
        Assert.DoesNotContain("keeper.destroyed", j);
        Assert.NotNull(engine.FindByName("Keeper"));
        Assert.Null(engine.FindByName("Local"));
    }

    [Fact]
    public void Loading_an_index_outside_the_build_list_logs_and_changes_nothing()
    {
        var (engine, _, _) = Fixture.Make();
        var lines = engine.Log.Capture();
        engine.Scenes.Add("Only", _ => { });
        engine.Scenes.Load(0);
        // Only index 0 exists. The call does not throw: it logs one line naming scene 3, and the
        // current scene stays.
        engine.Scenes.Load(3);
        Assert.Equal(0, engine.Scenes.CurrentIndex);
        Assert.Single(lines, l => l.Contains("Scene 3"));
    }

    [Fact]
    public void Finding_by_type_tag_name_parent_and_children()
    {
        var (engine, _, j) = Fixture.Make();
        SceneObject root, hidden;
        using (engine.Building())
        {
            root = new SceneObject(engine, "Root") { Tag = "Player" };
            var mid = new SceneObject(engine, "Mid", root);
            hidden = new SceneObject(engine, "Hidden", mid);
            hidden.Rec(j, "h");
            hidden.SetActive(false);
            // Carries the same tag as the root but is inactive, so the tag search below must
            // return the root.
            new SceneObject(engine, "Other") { Tag = "Player" }.SetActive(false);
        }
        Assert.Same(root, engine.FindWithTag("Player"));
        Assert.Null(engine.FindFirst<Recorder>()); // only on active objects
        Assert.Null(root.GetInChildren<Recorder>());
        Assert.NotNull(root.GetInChildren<Recorder>(includeInactive: true));
        Assert.Same(root.Find("Mid"), hidden.Parent);
        Assert.Null(root.Find("Hidden")); // direct children only
        Assert.Same(hidden, root.GetChild(0).GetChild(0));
        // The path runs from the root down to the object, joined by slashes, and works for an
        // inactive one.
        Assert.Equal("Root/Mid/Hidden", hidden.Path);
        var ex = Assert.Throws<InvalidOperationException>(() => root.Require<Recorder>());
        Assert.Contains("Root", ex.Message);
        Assert.Contains(nameof(Recorder), ex.Message);
    }
}

public class SceneLoadDestroyTests
{
    [Fact]
    public void An_object_destroyed_while_its_scene_is_built_gets_no_frame_calls()
    {
        var (engine, host, j) = Fixture.Make();
        engine.Scenes.Add("Start", _ => { });
        engine.Scenes.Add("Next", e =>
        {
            var copy = new SceneObject(e, "Copy");
            // Destroys the object from inside its own created call, before it has had a frame; it
            // must then be gone without ever getting start.
            copy.Rec(j, "copy").OnCreate = r => e.Destroy(r.Object);
        });
        engine.Scenes.Load(0);
        engine.Scenes.Add("unused", _ => { });
        var trigger = new SceneObject(engine, "Trigger");
        // The index check limits the request to the time scene 0 is current, so Next is not loaded
        // again.
        trigger.Rec(j, "t").OnFrame = _ => { if (engine.Scenes.CurrentIndex == 0) engine.Scenes.Load(1); };
        // The first frame ends with the load, and the other two would give Copy its start and
        // frame calls if it were still there.
        host.RunFrames(3);
        Assert.Contains("copy.created", j);
        Assert.DoesNotContain("copy.start", j);
        Assert.DoesNotContain("copy.frame", j);
        Assert.Null(engine.FindByName("Copy"));
    }
}
