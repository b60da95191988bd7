/*
 * Plays the free-ride scene through a headless host and reads the engine's live particles before
 * and after the truck is given input. The second test needs no running game: it queries the water
 * lookup directly at points taken from the world data. Both rely on ground positions being X and Z
 * of the three-dimensional world, which the landform data holds as X and Y.
 */
using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

/// <summary>Dust behind the wheels on the dirt road, none from a truck at rest; spray only where there is water.</summary>
public sealed class WheelDustTests
{
    [Fact]
    public void A_truck_at_rest_raises_nothing_and_driving_on_the_road_raises_dust_behind_it()
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE, vehicle: 1);
        f.Host.RunFrame();
        var truck = GameManager.player!.CarController!;
        // Input comes only after this check, so any particle found here was raised by a standing
        // truck.
        f.Host.RunSeconds(3.0);
        Assert.Equal(0, f.Engine.Particles.Count);

        truck.ExternalInput = new VehicleInput(0f, 1f);
        f.Host.RunSeconds(6.0);
        var particles = f.Engine.Particles.Live;
        Assert.True(particles.Length > 10, $"{particles.Length} particles after six seconds of driving");
        var at = truck.Transform.Position;
        var ahead = truck.Transform.Forward;
        int behind = 0;
        foreach (var p in particles)
        {
            Assert.Equal(ParticleShape.Puff, p.Shape);
            Assert.True(p.StartColor.R > p.StartColor.B, "dust is brown, not water-white");
            // A negative dot product with the forward direction means behind: a puff two units
            // back gives -2.
            if (Vector3.Dot(p.Position - at, ahead) < 0f) behind++;
        }
        Assert.True(behind > particles.Length * 0.9f, $"{behind} of {particles.Length} puffs lie behind the truck");
    }

    [Fact]
    public void Water_is_found_over_the_river_and_the_lake_only()
    {
        // Halfway between two neighbouring river points, so the lookup must cover the stretch
        // between them.
        var river = Vector2.Lerp(Landforms.River[1], Landforms.River[2], 0.5f);
        Assert.True(WheelDust.WaterSurface(river.X, river.Y, out float level));
        Assert.True(level < WorldMap.Shared.HeightAt(river.X + 40f, river.Y + 40f), "the river lies below the land round it");
        Assert.True(WheelDust.WaterSurface(Landforms.Lake.X, Landforms.Lake.Y, out _));
        var road = WorldMap.Shared.OnRoad(WorldMap.Shared.Roads.Roads[0].Name, 10f).Position;
        Assert.False(WheelDust.WaterSurface(road.X, road.Z, out _));
    }
}
