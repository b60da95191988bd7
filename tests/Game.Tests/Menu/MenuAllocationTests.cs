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
        // The display's own allocations recur frame after frame; what the runtime spends once (its compiler
        // finishing a method, later the busier the machine) does not come back: stretches of frames run until
        // one allocates nothing, and the last one must. The engine's own count names the frames that allocated.
        var frames = new RidgeHaul.AllocCheck.SteadyStateAllocations("the truck display", _ => true) { SettleFrames = 0 };
        f.Host.Drivers.Add(frames);
        var bytes = SteadyAllocation.Stretches(() => f.Host.RunFrames(StretchFrames));
        f.Host.Drivers.Remove(frames);
        Assert.True(bytes[^1] == 0,
            $"{string.Join(", then ", bytes)} bytes allocated over {bytes.Length} stretches of {StretchFrames} frames on {f.UI.CurrentScreen}; {frames.Describe()}");
    }

    private const int StretchFrames = 300;
}
