using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Vehicles;

/// <summary>A truck lying over gets no drive from its wheels: a wheel only pushes on ground that faces up its suspension.</summary>
public sealed class WheelContactTests
{
    /// <summary>
    /// A truck leant 70° over on flat ground and held there (it cannot turn), its low wheels' rays meeting the
    /// ground at a glance; full throttle for three seconds. Before, those wheels carried and drove it along on its side.
    /// </summary>
    [Theory]
    [InlineData(70f)]
    [InlineData(-70f)]
    public void A_truck_on_its_side_gets_no_drive_from_its_wheels(float lean)
    {
        var e = VehicleFixtures.NewEngine();
        VehicleFixtures.Ground(e);
        var vc = VehicleFixtures.Truck(e, new Vector3(0f, 1.25f, 0f), rotation: MathUtil.FromEuler(0f, 0f, lean));
        vc.Body.AngularDamping = 1f;
        var host = VehicleFixtures.Host(e);
        host.RunSeconds(0.5);
        Assert.False(vc.IsUpright);
        var start = vc.Transform.Position;
        vc.ExternalInput = new VehicleInput(0f, 1f);
        host.RunSeconds(3.0);
        float moved = MathF.Abs(vc.Transform.Position.Z - start.Z);
        Assert.True(moved < 0.5f, $"the truck drove {moved:F2} m on its side");
        Assert.Equal(0, vc.WheelsOnGround);
    }
}
