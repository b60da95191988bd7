/*
 * Drives simulated trucks on flat ground, slopes, terrain and against a wall, and checks speed,
 * braking, steering, rest and repeatability. A test builds its world inside Building with the
 * helpers of VehicleFixtures, lets the truck settle, sets ExternalInput and steps the headless
 * host. An input stays in force until it is replaced, so the order of inputs and runs is part of
 * each scenario. VehicleInput takes steering, throttle, brake and handbrake in that order. Most
 * limits are bands wide enough for suspension and tyre movement, while the kinematic and
 * repeatability tests demand exact equality.
 */
using System.Numerics;
using RidgeHaul.Platform;
using static RidgeHaul.Tests.Vehicles.VehicleFixtures;

namespace RidgeHaul.Tests.Vehicles;

public class VehicleDrivingTests
{
    public static TheoryData<string> Presets => new() { "hauler", "tractor", "sixwheeler" };

    /// <summary>
    /// Names other than the first two give the six-wheeler, so a new preset needs an arm of its own
    /// here as well as an entry in Presets. LeanTests uses this too.
    /// </summary>
    internal static VehicleTuning Preset(string name) => name switch
    {
        "hauler" => VehicleTuning.CabOverHauler,
        "tractor" => VehicleTuning.LongNoseTractor,
        _ => VehicleTuning.OffRoadSixWheeler,
    };

    /// <summary>
    /// Sets the truck down from slightly above its ride height and runs one second, so that callers
    /// start with it settled and not while it is still dropping.
    /// </summary>
    private static (Engine e, HeadlessHost host, VehicleController truck) OnFlatGround(VehicleTuning tuning, float lift = 0.1f)
    {
        var e = NewEngine();
        VehicleController vc;
        using (e.Building())
        {
            Ground(e);
            vc = Truck(e, new Vector3(0, RideHeight + lift, 0), tuning);
        }
        var host = Host(e);
        host.RunSeconds(1);
        return (e, host, vc);
    }

    /// <summary>
    /// Returns with full throttle still on and the steering straight; the caller has to set the
    /// next input itself. The limit is in simulated seconds and fails the test when the speed is
    /// not reached.
    /// </summary>
    private static void DriveUpTo(HeadlessHost host, VehicleController vc, float kmh, float limit = 30f)
    {
        vc.ExternalInput = new VehicleInput(0, 1);
        Assert.True(host.RunUntil(() => vc.SpeedKmh >= kmh, limit), $"reached only {vc.SpeedKmh:F1} km/h");
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void Full_throttle_on_flat_ground_reaches_a_steady_top_speed_between_60_and_110(string preset)
    {
        var (_, host, vc) = OnFlatGround(Preset(preset));
        vc.ExternalInput = new VehicleInput(0, 1);
        host.RunSeconds(30);
        float a = vc.SpeedKmh;
        host.RunSeconds(5);
        float b = vc.SpeedKmh;
        Assert.InRange(b, 60f, 110f);
        // Two readings five seconds apart tell a settled top speed from one that is still creeping
        // up.
        Assert.True(MathF.Abs(b - a) < 1.5f, $"still changing: {a:F1} then {b:F1}");
        // Forward gears count from 1, so the number of ratios is also the highest gear.
        Assert.Equal(Preset(preset).GearRatios.Count, vc.Gear);
        // The truck starts at x = 0 facing along +z, so x is its sideways drift.
        Assert.True(MathF.Abs(vc.Transform.Position.X) < 0.5f, $"ran straight (x = {vc.Transform.Position.X})");
        Assert.True(vc.IsUpright);
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void Braking_from_60_kmh_stops_within_45_metres(string preset)
    {
        var (_, host, vc) = OnFlatGround(Preset(preset));
        DriveUpTo(host, vc, 60f);
        var start = vc.Transform.Position;
        vc.ExternalInput = new VehicleInput(0, 0, 1);
        // Stops at the first moment of near standstill, because a brake held any longer would put
        // the truck into reverse and spoil the distance.
        Assert.True(host.RunUntil(() => vc.ForwardSpeed <= 0.05f, 10), "it stops");
        float distance = Vector3.Distance(start, vc.Transform.Position);
        // 60 km/h is 16.7 m/s, so stopping in 45 m takes an average of about 3.1 m/s². The lower
        // bound catches a truck that halts unnaturally fast.
        Assert.InRange(distance, 5f, 45f);
    }

    [Theory]
    [InlineData("hauler", 0f)]
    [InlineData("hauler", 180f)]
    [InlineData("sixwheeler", 0f)]
    public void Held_by_the_handbrake_on_a_15_degree_slope_it_does_not_slide(string preset, float yaw)
    {
        var e = NewEngine();
        VehicleController vc;
        var slope = MathUtil.FromEuler(-15f, 0, 0);
        using (e.Building())
        {
            Ground(e, 15f);
            // The start point is tilted along with the ground, which keeps the ride height square
            // to the surface. The yaw is applied before the tilt, so at 180 the truck points
            // straight down the slope with its wheels still on it.
            vc = Truck(e, Vector3.Transform(new Vector3(0, RideHeight + 0.05f, 0), slope), Preset(preset), rotation: slope * MathUtil.FromEuler(0, yaw, 0));
            vc.ExternalInput = new VehicleInput(0, 0, 0, handbrake: true);
        }
        var host = Host(e);
        host.RunSeconds(1.5);
        // Measured after 1.5 s, so the springs settling does not count as sliding.
        var settled = vc.Transform.Position;
        host.RunSeconds(5);
        float slid = Vector3.Distance(settled, vc.Transform.Position);
        Assert.True(slid < 0.05f, $"slid {slid:F3} m in 5 s");
        Assert.Equal(vc.WheelCount, vc.WheelsOnGround);
    }

    [Fact]
    public void Let_go_on_a_slope_the_truck_holds_itself_until_asked_to_move()
    {
        var e = NewEngine();
        VehicleController vc;
        var slope = MathUtil.FromEuler(-15f, 0, 0);
        using (e.Building())
        {
            Ground(e, 15f);
            // No input is set at all, not even the handbrake: the truck has to hold by itself.
            vc = Truck(e, Vector3.Transform(new Vector3(0, RideHeight + 0.05f, 0), slope), rotation: slope);
        }
        var host = Host(e);
        host.RunSeconds(1.5);
        var settled = vc.Transform.Position;
        host.RunSeconds(3);
        Assert.True(Vector3.Distance(settled, vc.Transform.Position) < 0.05f, "held where it stopped");
        vc.ExternalInput = new VehicleInput(0, 1);
        host.RunSeconds(3);
        // The slope rises along +z, so a growing z means climbing.
        Assert.True(vc.Transform.Position.Z > settled.Z + 3f, "climbs the slope under throttle");
        vc.ExternalInput = new VehicleInput(0, 0, 1);
        // The brake first has to stop the climb and only then turns into reverse, which is why ten
        // seconds are allowed.
        Assert.True(host.RunUntil(() => vc.ForwardSpeed < -1f, 10), "backs down the slope in reverse");
    }

    [Fact]
    public void Left_alone_it_settles_within_two_seconds_without_jitter()
    {
        var e = NewEngine();
        VehicleController vc;
        using (e.Building())
        {
            Ground(e);
            // Dropped from 0.4 m above ride height, so the springs have a real bounce to damp
            // within the two seconds.
            vc = Truck(e, new Vector3(0, RideHeight + 0.4f, 0));
        }
        var host = Host(e);
        host.RunSeconds(2);
        var rb = vc.Body;
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity.Length():F3} m/s");
        Assert.True(rb.AngularVelocity.Length() < 0.05f);
        var p = vc.Transform.Position;
        var q = vc.Transform.Rotation;
        float maxMove = 0f, maxTurn = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            // Compared with the first pose and not with the previous frame, so a slow creep adds
            // up and is caught as well as a jitter.
            maxMove = MathF.Max(maxMove, Vector3.Distance(p, vc.Transform.Position));
            // The absolute value is needed because q and −q are the same rotation. The limit of
            // 1e-6 below equals a turn of about 0.16 degrees.
            maxTurn = MathF.Max(maxTurn, 1f - MathF.Abs(Quaternion.Dot(q, vc.Transform.Rotation)));
        }
        Assert.True(maxMove < 0.003f, $"moved {maxMove * 1000:F2} mm while at rest");
        Assert.True(maxTurn < 1e-6f);
        Assert.Equal(4, vc.WheelsOnGround);
        Assert.InRange(p.Y, RideHeight - 0.1f, RideHeight + 0.1f);
    }

    [Fact]
    public void Driven_at_top_speed_into_a_wall_it_stops_at_the_wall_and_never_passes_through()
    {
        var e = NewEngine();
        VehicleController vc;
        const float face = 450f;
        using (e.Building())
        {
            Ground(e);
            var wall = new SceneObject(e, "Wall");
            // The box is 2 m thick and centred 1 m behind the face, which puts its near side
            // exactly at z = 450. At 6 m high and centred at 3 it stands on the ground.
            wall.Transform.Position = new Vector3(0, 3, face + 1f);
            wall.Add<BoxCollider>().Size = new Vector3(40, 6, 2);
            vc = Truck(e, new Vector3(0, RideHeight + 0.1f, 0));
        }
        var host = Host(e);
        host.RunSeconds(1);
        vc.ExternalInput = new VehicleInput(0, 1);
        float speedAtWall = 0f, furthest = 0f;
        for (int i = 0; i < 60 * 30; i++)
        {
            host.RunFrame();
            // The front is taken as 3.3 m ahead of the truck's origin.
            float front = vc.Transform.Position.Z + 3.3f;
            // Updated until the front is 5 m from the wall, so what remains is the speed of the
            // approach, not of the impact.
            if (front < face - 5f) speedAtWall = vc.SpeedKmh;
            // Keeps the deepest point of all frames, so going into the wall and being pushed out
            // again would still show.
            furthest = MathF.Max(furthest, front);
        }
        Assert.True(speedAtWall > 80f, $"hit the wall at {speedAtWall:F0} km/h");
        Assert.True(furthest < face + 0.5f, $"front reached {furthest:F2}, the wall is at {face}");
        Assert.True(vc.SpeedKmh < 3f, "pinned against the wall");
        // Leaves room for a rebound of up to 4 m, but the truck may not end up behind the face.
        Assert.InRange(vc.Transform.Position.Z + 3.3f, face - 4f, face + 0.5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_60_kmh_turn_at_full_lock_does_not_roll_it_over(float steer)
    {
        var (_, host, vc) = OnFlatGround(VehicleTuning.CabOverHauler);
        DriveUpTo(host, vc, 60f);
        float lowestUp = 1f;
        float heading0 = vc.Transform.EulerAngles.Y;
        for (int i = 0; i < 60 * 6; i++)
        {
            // Throttle on below 60 km/h and off above it holds the speed through the turn, which
            // would otherwise scrub it off.
            vc.ExternalInput = new VehicleInput(steer, vc.SpeedKmh < 60f ? 1f : 0f);
            host.RunFrame();
            lowestUp = MathF.Min(lowestUp, vc.Transform.Up.Y);
        }
        // An up.y of 0.9 is a lean of about 26 degrees, taken at the worst frame.
        Assert.True(lowestUp > 0.9f, $"leaned to up.y = {lowestUp:F3}");
        Assert.True(vc.IsUpright);
        Assert.True(vc.WheelsOnGround >= 3);
        // DeltaAngle takes the difference across the 360 degree wrap. Positive steering must give
        // a positive turn, which the sign check below relies on.
        float turned = MathUtil.DeltaAngle(heading0, vc.Transform.EulerAngles.Y);
        Assert.True(MathF.Abs(turned) > 30f && MathF.Sign(turned) == MathF.Sign(steer), $"turned {turned:F0} degrees");
    }

    [Fact]
    public void Dropped_onto_a_terrain_it_comes_to_stand_on_its_wheels()
    {
        var e = NewEngine();
        VehicleController vc;
        TerrainCollider terrain;
        using (e.Building())
        {
            var t = new SceneObject(e, "Terrain");
            terrain = t.Add<TerrainCollider>();
            int n = 81;
            var h = new float[n * n];
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                    h[z * n + x] = 0.8f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.23f);
            // 81 samples 2 m apart from −80 reach to +80 both ways. The heights are stored row by
            // row, with x running fastest.
            terrain.SetHeights(h, n, n, 2f, new Vector3(-80, 0, -80));
            vc = Truck(e, new Vector3(3, 0, 5), yaw: 30f);
        }
        // The height under the truck comes from the finished terrain, so the 3 m drop is measured
        // from the actual ground at that spot.
        vc.Transform.Position = new Vector3(3, terrain.HeightAt(3, 5) + RideHeight + 3f, 5);
        var host = Host(e);
        host.RunSeconds(6);
        Assert.True(vc.IsUpright);
        Assert.Equal(4, vc.WheelsOnGround);
        Assert.True(vc.SpeedKmh < 1f, $"still at {vc.SpeedKmh:F2} km/h");
        var p = vc.Transform.Position;
        // Measured from the ground beneath it: less than 0.5 m would mean sunk in or lying down,
        // more than 2 m not yet landed.
        Assert.InRange(p.Y - terrain.HeightAt(p.X, p.Z), 0.5f, 2f);
    }

    [Fact]
    public void A_kinematic_truck_stands_exactly_still_whatever_the_input()
    {
        var (_, host, vc) = OnFlatGround(VehicleTuning.CabOverHauler);
        vc.Body.IsKinematic = true;
        var p = vc.Transform.Position;
        var q = vc.Transform.Rotation;
        vc.ExternalInput = new VehicleInput(1, 1);
        host.RunSeconds(2);
        // Exact equality on purpose: a kinematic body may not move by even a rounding error.
        Assert.Equal(p, vc.Transform.Position);
        Assert.Equal(q, vc.Transform.Rotation);
        // The throttle and steering set earlier are still in force, so the truck drives off
        // without a new input.
        vc.Body.IsKinematic = false;
        host.RunSeconds(2);
        Assert.True(vc.SpeedKmh > 5f, "released, it drives off");
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_reverses_and_the_throttle_then_brakes_before_going_forward()
    {
        var (_, host, vc) = OnFlatGround(VehicleTuning.CabOverHauler);
        vc.ExternalInput = new VehicleInput(0, 0, 1);
        host.RunSeconds(4);
        Assert.Equal(-1, vc.Gear);
        Assert.Equal("R", vc.GearText);
        Assert.True(vc.ForwardSpeed < -2f, $"backing at {vc.ForwardSpeed:F2} m/s");
        Assert.True(vc.SpeedKmh < 25f);
        vc.ExternalInput = new VehicleInput(0, 1);
        // Ten frames are a sixth of a second, too short to stop a truck that has been backing up
        // for four seconds.
        host.RunFrames(10);
        Assert.Equal(-1, vc.Gear); // still rolling back: the throttle brakes
        Assert.True(host.RunUntil(() => vc.Gear == 1, 5));
        host.RunSeconds(3);
        Assert.True(vc.ForwardSpeed > 2f);
    }

    [Fact]
    public void Speed_sensitive_steering_narrows_the_lock_with_speed()
    {
        var (_, host, vc) = OnFlatGround(VehicleTuning.CabOverHauler);
        vc.ExternalInput = new VehicleInput(1, 0);
        host.RunSeconds(1);
        float standing = vc.SteerAngle;
        Assert.InRange(standing, VehicleTuning.CabOverHauler.SteerLock - 0.5f, VehicleTuning.CabOverHauler.SteerLock + 0.01f);
        // DriveUpTo straightens the steering, so full lock has to be asked for again below; 30
        // frames then give the wheels half a second to turn.
        DriveUpTo(host, vc, 70f);
        vc.ExternalInput = new VehicleInput(1, 1);
        host.RunFrames(30);
        Assert.True(vc.SteerAngle < standing * 0.5f, $"lock at 70 km/h {vc.SteerAngle:F1} vs {standing:F1}");
        // atan(4.2 / 9) is about 25.0 degrees, so the narrowed lock above has to stay below about
        // 12.5.
        Assert.Equal(MathF.Atan(4.2f / 9f) * MathUtil.Rad2Deg, VehicleTuning.CabOverHauler.SteerLock, 3);
    }

    /// <summary>
    /// Builds a new engine and world on each call and returns a hash of the final pose and speed,
    /// so two runs can be compared by one number.
    /// </summary>
    private static ulong ScriptedDrive()
    {
        var e = NewEngine();
        VehicleController vc;
        using (e.Building())
        {
            var t = new SceneObject(e, "Terrain").Add<TerrainCollider>();
            int n = 61;
            var h = new float[n * n];
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                    h[z * n + x] = 1.2f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.15f);
            t.SetHeights(h, n, n, 3f, new Vector3(-90, 0, -90));
            vc = Truck(e, new Vector3(0, RideHeight + 2.5f, 0), VehicleTuning.OffRoadSixWheeler);
        }
        var host = Host(e);
        for (int f = 0; f < 600; f++)
        {
            // The input depends on the frame number alone: weaving under 0.8 throttle up to frame
            // 399, then braking at 0.6, with the handbrake added from frame 551.
            vc.ExternalInput = new VehicleInput(MathF.Sin(f * 0.01f), f < 400 ? 0.8f : 0f, f >= 400 ? 0.6f : 0f, f > 550);
            host.RunFrame();
        }
        ulong hash = 1469598103934665603UL;
        var p = vc.Transform.Position;
        var q = vc.Transform.Rotation;
        // Hashes the raw bits of the floats in a fixed order, so a difference in the last bit of
        // one value is enough to show. The product is meant to wrap at 64 bits.
        foreach (float v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, vc.SpeedKmh })
            hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
        return hash;
    }

    [Fact]
    public void The_same_scripted_drive_gives_the_same_truck_pose_twice_in_one_process()
    {
        // Both runs share one process, so state that outlives the first engine and influences the
        // second would make the hashes differ.
        Assert.Equal(ScriptedDrive(), ScriptedDrive());
    }
}
