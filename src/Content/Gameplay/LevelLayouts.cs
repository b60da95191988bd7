using RidgeHaul.Platform;
using System.Numerics;

namespace RidgeHaul.Content;

/// <summary>
/// Where a level starts and ends on the road network: the truck's spawn point, a suggested loading point
/// on the way, and the finish (delivery) point, each on a road and facing along it; the level time in seconds.
/// </summary>
public sealed record LevelLayout(int Number, float Time, RoadPoint Spawn, RoadPoint Loading, RoadPoint Finish);

/// <summary>The routes of the ten mission levels over the roads of the world.</summary>
public static class LevelLayouts
{
    private readonly record struct Route(float Time, string SpawnRoad, float SpawnAt, string LoadRoad, float LoadAt, string FinishRoad, float FinishAt);

    // Levels 1 to 3 are short first deliveries; later levels cross more of the map. Every level starts
    // where its road is level, so the truck stands still until it is driven.
    private static readonly Route[] routes =
    {
        new(180f, "MainRoad", 30f, "MainRoad", 230f, "MainRoad", 520f),
        new(200f, "SouthRoad", 80f, "SouthRoad", 210f, "RidgeRoad", 250f),
        new(240f, "MiddleRoad", 52f, "MiddleRoad", 250f, "EastRoad", 150f),
        new(240f, "MainRoad", 632f, "MainRoad", 800f, "EastRoad", 40f),
        new(250f, "RidgeRoad", 20f, "RidgeRoad", 300f, "MainRoad", 720f),
        new(260f, "SouthRoad", 320f, "SouthRoad", 560f, "MiddleRoad", 300f),
        new(270f, "EastRoad", 36f, "MainRoad", 860f, "MainRoad", 600f),
        new(280f, "MiddleRoad", 480f, "SouthRoad", 520f, "SouthRoad", 150f),
        new(300f, "MainRoad", 66f, "MiddleRoad", 120f, "RidgeRoad", 320f),
        new(320f, "SouthRoad", 88f, "EastRoad", 100f, "MainRoad", 300f),
    };

    public static int Count => routes.Length;

    /// <summary>The layout of level <paramref name="number"/> (from 1) on a map.</summary>
    public static LevelLayout Get(WorldMap map, int number)
    {
        var r = routes[number - 1];
        return new LevelLayout(number, r.Time, map.OnRoad(r.SpawnRoad, r.SpawnAt), map.OnRoad(r.LoadRoad, r.LoadAt), map.OnRoad(r.FinishRoad, r.FinishAt));
    }

    /// <summary>The free ride starts near the south end of the main road, facing north along its long straight.</summary>
    public static RoadPoint FreeRide(WorldMap map) => map.OnRoad("MainRoad", 12f);

    /// <summary>The rotation of a point facing along its road.</summary>
    public static Quaternion Facing(RoadPoint p) => MathUtil.FromEuler(0f, p.Yaw, 0f);
}
