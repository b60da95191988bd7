/*
 * Checks, through a weak reference, that the GUI lets go of a behaviour that set a depth once its
 * object is destroyed and two more frames have run.
 */
using System.Runtime.CompilerServices;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.UI;

public sealed class GuiDepthReleaseTests
{
    private sealed class Deep : Behaviour
    {
        protected internal override void OnGuiPass(Gui gui) => gui.Depth = 3;
    }

    /// <summary>
    /// Kept out of line so that no local of the caller still holds the object when the collector
    /// runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeAndDestroy(Engine e, HeadlessHost host)
    {
        SceneObject o;
        using (e.Building()) o = new SceneObject(e, "Compass");
        o.Add<Deep>();
        host.RunFrames(2);
        var weak = new WeakReference(o);
        e.Destroy(o);
        host.RunFrames(2);
        return weak;
    }

    [Fact]
    public void A_destroyed_behaviour_that_set_a_gui_depth_is_not_kept_alive_by_the_gui()
    {
        var e = new Engine();
        e.Log.WriteToStandardError = false;
        var host = new HeadlessHost(e);
        var weak = MakeAndDestroy(e, host);
        // The second collection picks up objects that the first one left waiting for their
        // finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }
}
