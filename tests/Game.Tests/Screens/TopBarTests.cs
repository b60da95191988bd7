/*
 * Checks that UITopBar copies the stored score, level and stars into its labels when it is
 * enabled, and at no other time. Build returns a bar that has already been enabled once, so tests
 * can read the labels without running a frame.
 */
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Screens;

public sealed class TopBarTests
{
    private static (Engine, SceneObject, UITopBar) Build(IPreferenceStore prefs)
    {
        // The store must be in the engine before the scene is built, because the bar reads it as
        // building ends.
        var e = new Engine { RethrowFaults = true, Prefs = prefs };
        e.Log.WriteToStandardError = false;
        SceneObject o;
        UITopBar bar;
        using (e.Building())
        {
            o = new SceneObject(e, "TopBar");
            bar = o.Add<UITopBar>();
            bar.score = new SceneObject(e, "Score", o).Add<Label>();
            bar.career = new SceneObject(e, "Career", o).Add<Label>();
            bar.stars = new SceneObject(e, "Stars", o).Add<Label>();
        }
        return (e, o, bar);
    }

    [Fact]
    public void An_empty_store_reads_zero_on_every_label()
    {
        var (_, _, bar) = Build(new MemoryPreferenceStore());
        Assert.Equal("0", bar.score!.Text);
        Assert.Equal("0", bar.career!.Text);
        Assert.Equal("0", bar.stars!.Text);
    }

    [Fact]
    public void It_refreshes_each_time_it_is_enabled_and_not_while_it_stays_enabled()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(AppConstants.SCORES, 1234);
        prefs.SetInt(AppConstants.LEVEL, 4);
        prefs.SetInt(AppConstants.TOTAL_STARS, 6);
        var (e, o, bar) = Build(prefs);
        var host = new HeadlessHost(e);
        Assert.Equal(("1234", "4", "6"), (bar.score!.Text, bar.career!.Text, bar.stars!.Text));

        prefs.SetInt(AppConstants.SCORES, 1500);
        prefs.SetInt(AppConstants.LEVEL, 11);
        // The store now holds 1500, yet the label must keep 1234 through these frames; only
        // switching the object off and on brings the new values in.
        host.RunFrames(3);
        Assert.Equal("1234", bar.score.Text);

        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(("1500", "11", "6"), (bar.score.Text, bar.career.Text, bar.stars.Text));
    }
}
