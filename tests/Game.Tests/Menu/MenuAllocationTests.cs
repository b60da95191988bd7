using RidgeHaul.Game;

namespace RidgeHaul.Tests.Menu;

[Collection("Engine")]
public sealed class MenuAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_truck_display_allocates_nothing_per_frame_once_warmed_up(bool adOnScreen)
    {
        var f = new MenuFixture(adsOn: true, ads: s =>
        {
            s.LoadLatency = 0.1f;
            s.FillRate = 1f;
            s.RewardedSeconds = 60f;
        }).Boot();
        f.Click("PlayButton");
        f.Click("NavigateNextButton");
        if (adOnScreen) f.Click("ShowRewardedVideo");
        Assert.Equal(adOnScreen, f.Ads.Overlay.IsUp);
        f.Host.RunSeconds(3);
        // And at least a second of wall time, until the runtime has compiled nothing for half a second: it compiles
        // the hot code again, optimised, in the background, and a loaded machine takes longer over it than the 3 s
        // of frames take. At most 600 frames, so the rewarded video is still on screen.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var quiet = new RidgeHaul.AllocCheck.CompilerQuiet();
        for (int extra = 0; (wall.Elapsed.TotalSeconds < 1.0 || !quiet.For(0.5)) && extra < 600; extra++) f.Host.RunFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.RunFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 300 frames on {f.UI.CurrentScreen}");
    }
}
