using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Where a level starts and ends on the road network: the truck's spawn point, the loading point on the
/// way, and the finish (delivery) point, each on a road and facing along it; the level time in seconds.
/// </summary>
public sealed record LevelLayout(int Number, float Time, RoadPoint Spawn, RoadPoint Loading, RoadPoint Finish);

/// <summary>Where the free ride starts, and how a road point faces; a level's places are <see cref="MissionLevels.Layout"/>.</summary>
public static class LevelLayouts
{
    /// <summary>The free ride starts near the south end of the main road, facing north along its long straight.</summary>
    public static RoadPoint FreeRide(WorldMap map) => map.OnRoad("MainRoad", 12f);

    /// <summary>The rotation of a point facing along its road.</summary>
    public static Quaternion Facing(RoadPoint p) => MathUtil.FromEuler(0f, p.Yaw, 0f);
}
