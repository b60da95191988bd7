/*
 * Checks the two timed screens that lead on to the next scene, Splash and LoadingScreen, by
 * stepping the host to just before and just after each deadline. The scene index shows whether the
 * load has happened, and the bar's fill amount shows the progress up to it.
 */
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Screens;

public sealed class StartupScreenTests
{
    /// <summary>
    /// Registers no scenes: the splash test adds its own two, and the bar test ends before a load
    /// is due.
    /// </summary>
    private static (Engine, HeadlessHost) Engine3()
    {
        var e = new Engine { RethrowFaults = true };
        e.Log.WriteToStandardError = false;
        return (e, new HeadlessHost(e));
    }

    [Fact]
    public void The_splash_loads_the_next_scene_three_and_a_half_seconds_after_its_first_frame()
    {
        var (e, host) = Engine3();
        Image? bar = null;
        // The scene's objects come into being when Load(0) runs this builder, which is why the bar
        // is handed out through a captured variable.
        e.Scenes.Add("Splash", en =>
        {
            var o = new SceneObject(en, "Splash");
            bar = new SceneObject(en, "Bar", o).Add<Image>();
            bar.FillMode = ImageFill.Horizontal;
            bar.FillAmount = 0f;
            o.Add<Splash>().loadingBar = bar;
        });
        e.Scenes.Add("Menu", static _ => { });
        e.Scenes.Load(0);
        host.RunFrame();
        host.RunSeconds(3.4);
        Assert.Equal(0, e.Scenes.CurrentIndex);
        Assert.True(bar!.FillAmount > 0.99f, "the bar fills in about 3.3 s");
        host.RunSeconds(0.1);
        Assert.Equal(1, e.Scenes.CurrentIndex);
    }

    [Fact]
    public void A_half_full_bar_fills_in_half_the_time_and_then_stays_full()
    {
        var (e, host) = Engine3();
        Image bar;
        using (e.Building())
        {
            var o = new SceneObject(e, "Splash");
            bar = o.Add<Image>();
            bar.FillMode = ImageFill.Horizontal;
            bar.FillAmount = 0.5f;
            o.Add<Splash>().loadingBar = bar;
        }
        // At a full bar in about 3.3 s, 1.5 s adds roughly 0.45 and gives 0.95. Another 0.2 s
        // would pass 1, so the exact 1 below also checks the upper limit.
        host.RunSeconds(1.5);
        Assert.InRange(bar.FillAmount, 0.9f, 0.99f);
        host.RunSeconds(0.2);
        Assert.Equal(1f, bar.FillAmount);
        host.RunSeconds(1);
        Assert.Equal(1f, bar.FillAmount);
    }

    [Fact]
    public void The_loading_screen_loads_the_next_scene_a_fifth_of_a_second_after_it_is_shown()
    {
        var f = new ScreenFixture();
        f.Engine.Scenes.Load(1);
        LoadingScreen? loading = null;
        using (f.Engine.Building())
        {
            var gm = new SceneObject(f.Engine, "GameManager");
            f.Game = gm.Add<GameManager>();
            var menu = new SceneObject(f.Engine, "Menu").Add<MainMenu>();
            var lo = new SceneObject(f.Engine, "Loading");
            loading = lo.Add<LoadingScreen>();
            loading.Name = SCREEN_NAME.LOADING;
            loading.loadingBar = new SceneObject(f.Engine, "Bar", lo).Add<Image>();
            loading.loadingBar.FillAmount = 0f;
            // Switched off so that its delay starts at Show and not at the build. The idle second
            // below is five times that delay and must leave scene 1 loaded.
            lo.SetActive(false);
            f.UI = new SceneObject(f.Engine, "UIManager").Add<UIManager>();
            f.UI.UI_LIST.Add(menu);
            f.UI.UI_LIST.Add(loading);
        }
        f.Host.RunSeconds(1);
        Assert.Equal(1, f.Engine.Scenes.CurrentIndex);
        f.UI.Show(SCREEN_NAME.LOADING);
        f.Host.RunFrame();
        // About three quarters of the 0.2 s delay, hence a bar of at least 0.7; the next 0.1 s
        // crosses the deadline.
        f.Host.RunSeconds(0.15);
        Assert.Equal(1, f.Engine.Scenes.CurrentIndex);
        Assert.InRange(loading.loadingBar.FillAmount, 0.7f, 1f);
        f.Host.RunSeconds(0.1);
        Assert.Equal(2, f.Engine.Scenes.CurrentIndex);
    }
}
