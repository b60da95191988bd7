using RidgeHaul.Game;

namespace RidgeHaul.Tests.Menu;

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
        // The display's own allocations recur frame after frame. What the runtime spends once (its compiler
        // finishing a method, while the tests beside this one keep it busy) does not come back: a stretch that
        // allocated is followed by a second one, which must allocate nothing.
        var (allocated, frames) = Stretch(f);
        if (allocated != 0)
        {
            var (again, framesAgain) = Stretch(f);
            Assert.True(again == 0, $"{allocated} and then {again} bytes allocated over two stretches of {StretchFrames} frames on {f.UI.CurrentScreen}; {frames}; then {framesAgain}");
        }
    }

    private const int StretchFrames = 300;

    /// <summary>
    /// The bytes the thread allocated over a stretch of frames (the host between frames too), and the frames that
    /// allocated by the engine's own count.
    /// </summary>
    private static (long Bytes, string Frames) Stretch(MenuFixture f)
    {
        var frames = new RidgeHaul.AllocCheck.SteadyStateAllocations("the truck display", _ => true) { SettleFrames = 0 };
        f.Host.Drivers.Add(frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.RunFrames(StretchFrames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        f.Host.Drivers.Remove(frames);
        return (allocated, frames.Describe());
    }
}
