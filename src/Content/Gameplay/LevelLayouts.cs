using RidgeHaul.Platform;
using System.Numerics;

namespace RidgeHaul.Content;

/// <summary>
/// Where a level starts and ends on the road network: the truck's spawn point, the loading point on the
/// way, and the finish (delivery) point, each on a road and facing along it; the level time in seconds.
/// </summary>
public sealed record LevelLayout(int Number, float Time, RoadPoint Spawn, RoadPoint Loading, RoadPoint Finish);

/// <summary>The ten mission levels' places on the roads, read from each level's own data.</summary>
public static class LevelLayouts
{
    public static int Count => MissionLevels.Count;

    /// <summary>The layout of level <paramref name="number"/> (from 1) on a map.</summary>
    public static LevelLayout Get(WorldMap map, int number)
    {
        var data = MissionLevels.Get(map, number)
            ?? throw new ArgumentOutOfRangeException(nameof(number), number, $"levels are numbered 1 to {Count}");
        var route = MissionLevels.Route(map, number)!;
        // The truck starts on the route's first point, facing along it.
        var start = route.Points[0];
        var ahead = MathUtil.Horizontal(route.At(6f) - start);
        float yaw = MathF.Atan2(ahead.X, ahead.Z) * MathUtil.Rad2Deg;
        var (loading, loadingYaw) = LevelKit.Place(map, data.Loading);
        var (finish, finishYaw) = LevelKit.Place(map, data.Delivery);
        return new LevelLayout(number, data.Time, new RoadPoint(start, yaw), new RoadPoint(loading, loadingYaw), new RoadPoint(finish, finishYaw));
    }

    /// <summary>The free ride starts near the south end of the main road, facing north along its long straight.</summary>
    public static RoadPoint FreeRide(WorldMap map) => map.OnRoad("MainRoad", 12f);

    /// <summary>The rotation of a point facing along its road.</summary>
    public static Quaternion Facing(RoadPoint p) => MathUtil.FromEuler(0f, p.Yaw, 0f);
}
