using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Drive;

namespace RidgeHaul.Tests.Options;

public sealed class ResetRuleTests
{
    // Moved (dx, dz) over the time, facing (hx, hz), beside a road running along (rx, rz).
    [Theory]
    [InlineData(8.2f, 0f, 0.5f, 0f, 1f, 0f, 1f, true, true)]      // held 8 s, barely moved: stuck
    [InlineData(7.5f, 0f, 0f, 0f, 1f, 0f, 1f, true, false)]       // not yet 8 s
    [InlineData(9.0f, 0f, 3f, 0f, 1f, 0f, 1f, true, false)]       // crawling on: 3 m along the road is progress
    [InlineData(9.0f, 0f, 0f, 0f, 1f, 0f, 1f, false, false)]      // let go of the throttle halfway
    [InlineData(9.0f, 0f, -5f, 0f, 1f, 0f, 1f, true, true)]       // sliding back down a hill with the throttle held
    [InlineData(9.0f, 6f, 0f, 0f, 1f, 0f, 1f, true, true)]        // sliding sideways down a bank
    [InlineData(9.0f, 30f, 0f, 1f, 0f, 0f, 1f, true, false)]      // across open country, square to the road
    [InlineData(9.0f, 20f, -20f, 0.3f, -1f, 0f, 1f, true, false)] // down the road the other way, a little off its heading
    [InlineData(9.0f, 0f, 3f, 0f, 1f, 0f, 0f, true, false)]       // no road near: along its heading
    public void Stuck_means_the_throttle_held_for_8_s_and_less_than_2_m_gained(float seconds, float dx, float dz, float hx, float hz, float rx, float rz,
        bool heldThroughout, bool stuck)
    {
        var w = new StuckWatch();
        const float dt = 1f / 60f;
        int frames = (int)(seconds / dt);
        for (int i = 0; i <= frames; i++)
        {
            bool held = heldThroughout || i != frames / 2;
            w.Sample(new Vector3(dx, 0, dz) * i / frames, new Vector3(hx, 0, hz), new Vector3(rx, 0, rz), held, dt);
        }
        Assert.Equal(stuck, w.IsStuck);
    }

    // A straight road along z, every 2 m from 0 to 200; the goal at its far end.
    private static readonly RoadPoint[] Road = Enumerable.Range(0, 101).Select(i => new RoadPoint(new Vector3(0, 0, i * 2f), 0f)).ToArray();

    [Fact]
    public void The_spot_is_on_the_road_behind_the_truck_never_nearer_the_goal_and_faces_the_goal()
    {
        var goal = new Vector3(0, 0, 200);
        // Tipped over just off the road at z 101, heading on along the road.
        Assert.True(ResetSpot.TryChoose(Road, new Vector3(6, 0, 101), Vector3.UnitZ, goal, ReadOnlySpan<ResetBlocker>.Empty, out var spot));
        Assert.Equal(100f, spot.Position.Z);
        Assert.Equal(0f, spot.Yaw);
        // Heading back towards the start (it came off the road the other way): still not one metre nearer the goal.
        Assert.True(ResetSpot.TryChoose(Road, new Vector3(6, 0, 101), -Vector3.UnitZ, goal, ReadOnlySpan<ResetBlocker>.Empty, out var back));
        Assert.True(back.Position.Z <= 101f);
        Assert.Equal(0f, back.Yaw); // facing the goal, along the road
        // Stuck on its wheels: a few metres back, not on the spot.
        Assert.True(ResetSpot.TryChoose(Road, new Vector3(0, 0, 100), Vector3.UnitZ, goal, ReadOnlySpan<ResetBlocker>.Empty, out var away, minDistance: 4f));
        Assert.Equal(96f, away.Position.Z);
        // Far out in the hills, beyond reach of every road point: the nearest road behind it, however far.
        Assert.True(ResetSpot.TryChoose(Road, new Vector3(-90, 0, 101), -Vector3.UnitX, null, ReadOnlySpan<ResetBlocker>.Empty, out var far));
        Assert.Equal(new Vector3(0, 0, 100), far.Position);
        // ...and in a mission still no nearer the goal than the truck was (134 m off it).
        Assert.True(ResetSpot.TryChoose(Road, new Vector3(-90, 0, 101), -Vector3.UnitX, goal, ReadOnlySpan<ResetBlocker>.Empty, out var farOn));
        Assert.Equal(new Vector3(0, 0, 66), farOn.Position);
        // Within reach of the road but with no point behind: no reset to a road farther off.
        Assert.False(ResetSpot.TryChoose(Road, new Vector3(-30, 0, 101), Vector3.UnitX, goal, ReadOnlySpan<ResetBlocker>.Empty, out _));
        // Free ride: no goal; it faces the way the truck did.
        Assert.True(ResetSpot.TryChoose(Road, new Vector3(0, 0, 100), -Vector3.UnitZ, null, ReadOnlySpan<ResetBlocker>.Empty, out var free));
        Assert.Equal(180f, free.Yaw, 3);
    }

    [Fact]
    public void The_truck_is_never_put_in_or_beside_a_trigger_nor_carried_back_past_a_hurdle()
    {
        var goal = new Vector3(0, 0, 200);
        var hurdle = new ResetBlocker(new Vector3(0, 0, 90), 2f);
        // Just past the hurdle: the road beyond it is nearer the goal, the road before it is across the hurdle.
        Assert.False(ResetSpot.TryChoose(Road, new Vector3(0, 0, 94), Vector3.UnitZ, goal, new[] { hurdle }, out _));
        // Well past it: the spot keeps its distance from the hurdle.
        Assert.True(ResetSpot.TryChoose(Road, new Vector3(5, 0, 110), Vector3.UnitZ, goal, new[] { hurdle }, out var spot));
        Assert.True(spot.Position.Z >= 90f + 2f + ResetSpot.Clearance, $"at {spot.Position.Z}");
        // A loading point the truck has not reached, right behind it, is skipped too.
        var loading = new ResetBlocker(new Vector3(0, 0, 108), 4f);
        Assert.True(ResetSpot.TryChoose(Road, new Vector3(5, 0, 120), Vector3.UnitZ, goal, new[] { loading }, out var past));
        Assert.True(past.Position.Z >= 108f + 4f + ResetSpot.Clearance);
    }
}

public sealed class TruckResetTests
{
    private static (DriveFixture F, Player P, TruckReset R) Start(GAME_MODE mode)
    {
        var f = new DriveFixture().Play(mode, level: 1);
        f.Host.RunSeconds(1.5);
        return (f, GameManager.player!, f.Engine.FindFirst<TruckReset>()!);
    }

    private static void Roll(DriveFixture f, Player p)
    {
        // Over on its roof beside the road.
        var t = p.Transform;
        t.SetPositionAndRotation(t.Position + t.Right * 7f + new Vector3(0, 1.5f, 0), t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        f.Host.RunSeconds(2.0);
        Assert.False(p.CarController!.IsUpright);
    }

    [Fact]
    public void A_truck_on_its_roof_goes_back_upright_on_the_road_at_rest_and_a_mission_pays_10_s()
    {
        var (f, p, reset) = Start(GAME_MODE.LEVELS);
        var goal = f.Engine.FindWithTag(Player.OilStationTag)!.Transform.Position;
        Roll(f, p);
        float before = GameManager.TIMER!.RemainingTime;
        float goalBefore = Vector3.Distance(MathUtil.Horizontal(p.Transform.Position), MathUtil.Horizontal(goal));

        Assert.Equal(ResetRefusal.None, reset.TryReset());
        Assert.Equal(before - TruckReset.MissionCost, GameManager.TIMER.RemainingTime);
        Assert.Contains("-10 s", reset.Message);
        Assert.True(p.CarController!.IsUpright);
        Assert.Equal(Vector3.Zero, p.ThisRigidBody!.Velocity);
        Assert.True(Vector3.Distance(MathUtil.Horizontal(p.Transform.Position), MathUtil.Horizontal(goal)) >= goalBefore - 0.01f, "closer to the goal");
        var at = MathUtil.Horizontal(p.Transform.Position);
        Assert.Contains(reset.Road, r => Vector3.Distance(MathUtil.Horizontal(r.Position), at) < 0.5f);
        f.Host.RunSeconds(2.0);
        Assert.True(p.CarController.IsUpright);
        Assert.Equal(p.CarController.WheelCount, p.CarController.WheelsOnGround);
        Assert.Equal(0, f.ErrorLines);
    }

    [Fact]
    public void A_free_ride_reset_costs_nothing_and_a_sound_truck_paused_or_loading_is_refused()
    {
        var (f, p, reset) = Start(GAME_MODE.FREE_RIDE);
        Assert.Equal(ResetRefusal.NotStuck, reset.TryReset());
        Roll(f, p);
        f.Game.gameStatus = GAME_STATUS.PAUSE;
        Assert.Equal(ResetRefusal.NotInPlay, reset.TryReset());
        f.Game.gameStatus = GAME_STATUS.GAME_PLAY;
        p.ThisRigidBody!.IsKinematic = true; // frozen, as at the loading point
        Assert.Equal(ResetRefusal.Loading, reset.TryReset());
        p.ThisRigidBody.IsKinematic = false;
        Assert.Equal(ResetRefusal.None, reset.TryReset());
        Assert.Equal("TRUCK RESET", reset.Message);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(50f, true)]
    [InlineData(62f, true)]
    public void A_truck_leant_past_45_degrees_up_a_bank_is_offered_the_reset_and_R_takes_it(float lean, bool offered)
    {
        var (f, p, reset) = Start(GAME_MODE.LEVELS);
        var car = p.CarController!;
        car.ExternalInput = new VehicleInput(0f, 1f);
        // Held leant over, one side up a bank: the pose is kept as a steep hillside would keep it.
        var t = p.Transform;
        var at = t.Position + new Vector3(0f, 0.4f, 0f);
        var leant = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean * MathUtil.Deg2Rad);
        f.Host.Drivers.Add(new Tests.Menu.InputDriver(_ =>
        {
            p.Transform.SetPositionAndRotation(at, leant);
            p.ThisRigidBody!.Velocity = Vector3.Zero;
            p.ThisRigidBody.AngularVelocity = Vector3.Zero;
        }));
        f.Host.RunSeconds(0.5);
        Assert.Equal(lean, car.LeanDegrees, 1f);
        Assert.Equal(!offered, car.IsUpright);
        Assert.Equal(offered, f.Find("ResetHint").ActiveSelf);
        f.Host.Drivers.Clear();
        if (!offered)
        {
            Assert.Equal(ResetRefusal.NotStuck, reset.TryReset());
            Assert.Contains("leant over", reset.Message);
            Assert.Contains("8 s", reset.Message);
            return;
        }
        Assert.Equal(ResetRefusal.None, reset.TryReset());
        f.Host.RunSeconds(1.5);
        Assert.True(car.IsUpright);
        Assert.True(car.LeanDegrees < 10f, $"leant {car.LeanDegrees:F0}° after the reset");
    }

    [Fact]
    public void Throttle_held_against_an_obstacle_for_8_s_offers_the_reset_and_the_key_does_it()
    {
        var (f, p, reset) = Start(GAME_MODE.FREE_RIDE);
        var car = p.CarController!;
        // Held still by the brakes' worth of a wall: the body is pinned where it is.
        car.ExternalInput = new VehicleInput(0f, 1f);
        var pinned = p.Transform.Position;
        var rotation = p.Transform.Rotation;
        f.Host.Drivers.Add(new Tests.Menu.InputDriver(_ =>
        {
            p.Transform.SetPositionAndRotation(pinned, rotation);
            p.ThisRigidBody!.Velocity = Vector3.Zero;
        }));
        f.Host.RunSeconds(7.0);
        Assert.False(reset.Watch.IsStuck);
        Assert.False(f.Find("ResetHint").ActiveSelf);
        f.Host.RunSeconds(1.5);
        Assert.True(reset.Watch.IsStuck);
        Assert.True(f.Find("ResetHint").ActiveSelf);
        Assert.Contains("Press R", f.Find("ResetHint").Get<Label>()!.Text);
        f.Host.Drivers.Clear();
        car.ExternalInput = null;
        f.Host.Drivers.Add(new Tests.Menu.InputDriver(e => e.Input.SetKey(Key.R, true)));
        f.Host.RunFrame();
        f.Host.Drivers.Clear();
        Assert.Equal("TRUCK RESET", reset.Message);
        Assert.True(Vector3.Distance(pinned, p.Transform.Position) >= 4f);
    }
}
