using System.Numerics;
using RidgeHaul.Platform;
using static RidgeHaul.Tests.Vehicles.VehicleFixtures;

namespace RidgeHaul.Tests.Vehicles;

/// <summary>
/// A truck on a slope as steep as a hillside, nose up it or across it, with the throttle held: up to the
/// lean limit it drives, leant past it it has no drive and slides back down, and it does not count as upright.
/// </summary>
public class LeanTests
{
    [Theory]
    [InlineData("hauler", 18f, 0f, true)]       // a steep road: it climbs
    [InlineData("sixwheeler", 25f, 0f, true)]
    [InlineData("sixwheeler", 25f, 90f, true)]  // across a steep bank: it drives along it
    [InlineData("hauler", 52f, 0f, false)]      // nose up a hillside: it slides back down
    [InlineData("tractor", 52f, 0f, false)]
    [InlineData("sixwheeler", 52f, 0f, false)]
    [InlineData("hauler", 52f, 90f, false)]     // across it, leant on one side
    public void Past_45_degrees_of_lean_the_throttle_drives_nothing_and_the_truck_slides_back(string preset, float slope, float yaw, bool drives)
    {
        var e = NewEngine();
        VehicleController vc;
        var tilt = MathUtil.FromEuler(-slope, 0, 0);
        using (e.Building())
        {
            Ground(e, slope);
            vc = Truck(e, Vector3.Transform(new Vector3(0, RideHeight + 0.05f, 0), tilt), VehicleDrivingTests.Preset(preset), rotation: tilt * MathUtil.FromEuler(0, yaw, 0));
            vc.ExternalInput = new VehicleInput(0f, 1f);
        }
        var host = Host(e);
        host.RunSeconds(0.3);
        Assert.Equal(drives, vc.IsUpright);
        Assert.Equal(slope, vc.LeanDegrees, 2f);
        var start = vc.Transform.Position;
        var heading = vc.Transform.Forward;
        host.RunSeconds(4);
        var moved = vc.Transform.Position - start;
        // The slope rises along +z: height gained or lost tells climbing from sliding.
        if (drives)
        {
            Assert.True(Vector3.Dot(moved, heading) > 3f, $"{preset} on {slope}°: drove only {Vector3.Dot(moved, heading):F1} m");
            Assert.True(vc.IsUpright);
        }
        else
        {
            Assert.True(moved.Y < -0.5f, $"{preset} on {slope}° facing {yaw}°: {moved.Y:F2} m up the hill with the throttle held");
            Assert.True(Vector3.Dot(moved, heading) < 1f, $"drove {Vector3.Dot(moved, heading):F1} m on along its heading");
            Assert.False(vc.IsUpright);
        }
    }
}
