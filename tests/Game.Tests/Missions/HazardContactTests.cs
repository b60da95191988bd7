using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using Xunit.Abstractions;

namespace RidgeHaul.Tests.Missions;

/// <summary>
/// The real levels' hazards met by the truck as a player meets them: driven at, at speed, off the autopilot's
/// line. A hit costs a life and speed and never leaves the truck stuck; a gate cannot be slipped through.
/// </summary>
public sealed class HazardContactTests
{
    private readonly ITestOutputHelper output;
    public HazardContactTests(ITestOutputHelper output) => this.output = output;

    internal sealed record Outcome(float Before, float Lowest, float After, int Lives, float Beyond, bool Upright, bool Loaded, float Sideways);

    /// <summary>
    /// Puts the truck <paramref name="runUp"/> metres before a spot of a level, <paramref name="offset"/> metres to
    /// the right of it, heading along the road (or against it), at <paramref name="kmh"/> with the throttle held,
    /// and drives on for <paramref name="seconds"/>.
    /// </summary>
    internal static Outcome DriveAt(int level, RoadSpot spot, float offset, float kmh, bool backwards = false, float runUp = 25f, float seconds = 6f)
    {
        var f = new Drive.DriveFixture().Play(GAME_MODE.LEVELS, level);
        f.Host.RunFrame();
        var map = WorldMap.Shared;
        var (at, yaw) = LevelKit.Place(map, spot);
        var dir = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));
        if (backwards) dir = -dir;
        var right = new Vector3(dir.Z, 0f, -dir.X);
        var from = at - runUp * dir + offset * right;
        from.Y = map.HeightAt(from.X, from.Z) + GameplayTrucks.SpawnClearance;
        var player = GameManager.player!;
        var truck = player.CarController!;
        truck.Transform.SetPositionAndRotation(from, MathUtil.LookRotation(dir));
        truck.ExternalInput = VehicleInput.StandStill;
        f.Host.RunSeconds(0.6);
        truck.Body.Velocity = dir * (kmh / 3.6f);
        truck.ExternalInput = new VehicleInput(0f, 1f);
        float before = -1f, lowest = float.MaxValue, after = 0f;
        double hitAt = -1;
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            float speed = truck.SpeedKmh;
            f.Host.RunFrame();
            if (hitAt < 0 && player.Lives < 3) { before = speed; hitAt = f.Engine.Time.ScaledTime; }
            if (hitAt >= 0 && f.Engine.Time.ScaledTime - hitAt <= 1.5) lowest = MathF.Min(lowest, truck.SpeedKmh);
            if (hitAt >= 0 && f.Engine.Time.ScaledTime - hitAt <= 1.5) after = truck.SpeedKmh;
        }
        var p = truck.Transform.Position;
        float beyond = Vector3.Dot(p - at, dir);
        float sideways = Vector3.Dot(p - at, right);
        return new Outcome(before, lowest == float.MaxValue ? -1f : lowest, after, player.Lives, beyond, truck.IsUpright, player.IsTankerFull, sideways);
    }

    /// <summary>
    /// Real hurdles of levels 1 and 2, hit at speed from off the autopilot's line: the hit costs a life and
    /// a fair share of the speed, the truck stays on its wheels and drives on past the hurdle (it is never
    /// caught on it), and the hurdle's own trigger, not something else, took the life.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0.0f, 60f, 0.15f)]    // log, square on
    [InlineData(1, 0, -1.5f, 60f, 0.15f)]   // log, one wheel pair only
    [InlineData(1, 0, 0.0f, 25f, 0.15f)]    // log, slowly: the wheels still roll over it
    [InlineData(1, 1, 0.0f, 60f, 0.3f)]     // rock, square on
    [InlineData(1, 1, 1.0f, 45f, 0.3f)]     // rock, glanced with the right side
    [InlineData(2, 0, 0.0f, 60f, 0.15f)]    // barrier, square on
    [InlineData(2, 0, 1.5f, 30f, 0.15f)]    // barrier, one half
    public void A_hurdle_hit_costs_a_life_and_speed_and_the_truck_drives_on(int level, int hurdle, float offset, float kmh, float leastLoss)
    {
        var data = MissionLevels.Standard.Get(WorldMap.Shared, level)!;
        var h = data.Hurdles[hurdle];
        bool back = level == 2 && h.Spot.Road == "MainRoad";
        var o = DriveAt(level, h.Spot, offset, kmh, back);
        output.WriteLine($"{h.Kind} {offset} m off, {kmh} km/h: {o}");
        Assert.Equal(2, o.Lives);
        Assert.True(o.Before > 20f, $"hit at {o.Before:F0} km/h");
        Assert.True(o.Lowest < o.Before * (1f - leastLoss), $"{h.Kind}: {o.Before:F0} km/h before, {o.Lowest:F0} after: the hit cost nothing");
        Assert.True(o.Upright, $"{h.Kind}: the truck turned over");
        Assert.True(o.Beyond > 15f, $"{h.Kind}: the truck got only {o.Beyond:F1} m past it");
    }

    /// <summary>
    /// The loading gate of level 1 driven through at 40 km/h anywhere between its posts loads the cargo
    /// (the trigger spans the whole way); a pass square on a post is stopped by it or loads, never slips by.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(3.5f, true)]
    [InlineData(-3.5f, true)]
    [InlineData(4.2f, true)]
    [InlineData(5.6f, false)]
    [InlineData(-6.4f, false)]
    public void The_loading_gate_cannot_be_passed_without_loading(float offset, bool loads)
    {
        var data = MissionLevels.Standard.Get(WorldMap.Shared, 1)!;
        var o = DriveAt(1, data.Loading, offset, 40f, seconds: 5f);
        output.WriteLine($"gate {offset} m off: {o}");
        if (loads) Assert.True(o.Loaded, $"a pass {offset} m off centre went through without loading");
        // Square on a post: the truck is stopped by it, or enough of it is inside the gate to load; it never
        // gets past the gate's line without loading.
        else Assert.True(o.Loaded || o.Beyond < 2f, $"the truck drove past the post to {o.Beyond:F1} m without loading");
    }

    /// <summary>
    /// A mission's truck wrecked at full throttle, by explosives or by the last life on a hurdle, with the
    /// throttle still held: from the crash on it gets no drive and brakes to a stop (it neither drives on
    /// behind the game-over screen nor backs away), and the game-over screen comes 1.5 s after the crash.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrecked_truck_gets_no_drive_and_brakes_to_a_stop_under_game_over(bool lastLife)
    {
        var f = new Drive.DriveFixture().Play(GAME_MODE.LEVELS, 1);
        f.Host.RunFrame();
        var map = WorldMap.Shared;
        var data = MissionLevels.Standard.Get(map, 1)!;
        var spot = lastLife ? data.Hurdles[0].Spot : data.Kills[0];
        var (at, yaw) = LevelKit.Place(map, spot);
        var dir = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));
        var from = at - 30f * dir;
        from.Y = map.HeightAt(from.X, from.Z) + GameplayTrucks.SpawnClearance;
        var player = GameManager.player!;
        var truck = player.CarController!;
        if (lastLife) player.Lives = 1;
        truck.Transform.SetPositionAndRotation(from, MathUtil.LookRotation(dir));
        truck.ExternalInput = VehicleInput.StandStill;
        f.Host.RunSeconds(0.6);
        truck.Body.Velocity = dir * (67f / 3.6f);
        truck.ExternalInput = new VehicleInput(0f, 1f);
        Assert.True(f.Host.RunUntil(() => player.Explosion!.ActiveSelf, 5), $"the truck never met the {(lastLife ? "hurdle" : "explosives")}");
        double crash = f.Engine.Time.ScaledTime;
        var crashedAt = truck.Transform.Position;
        Assert.True(truck.SpeedKmh > 30f, $"met at only {truck.SpeedKmh:F0} km/h");

        Assert.True(f.Host.RunUntil(() => f.Game.gameStatus == GAME_STATUS.GAME_OVER, 3));
        Assert.Equal(1.5, f.Engine.Time.ScaledTime - crash, 1);
        Assert.Equal(SCREEN_NAME.GAME_OVER, GameManager.UI!.CurrentScreen);
        f.Host.RunSeconds(10);
        output.WriteLine($"{truck.SpeedKmh:F1} km/h, {Vector3.Distance(crashedAt, truck.Transform.Position):F1} m from the crash, gear {truck.GearText}");
        Assert.True(truck.SpeedKmh < 1f, $"still at {truck.SpeedKmh:F1} km/h 10 s after game over");
        Assert.True(Vector3.Distance(crashedAt, truck.Transform.Position) < 40f, $"{Vector3.Distance(crashedAt, truck.Transform.Position):F0} m from the crash");
        Assert.NotEqual("R", truck.GearText);
        Assert.Equal(SCREEN_NAME.GAME_OVER, GameManager.UI!.CurrentScreen);
    }
}
