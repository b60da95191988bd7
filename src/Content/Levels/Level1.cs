namespace RidgeHaul.Content;

/// <summary>
/// Level 1, the first delivery: north up the main road from its southern end. The loading point (shared
/// with level 2) is on the long straight; a log and a rock each close half of the road, explosives stand
/// beside it, and a pond lies off the road before the farm gate where the animal is delivered.
/// </summary>
public static class Level1
{
    public static MissionLevelData Data(WorldMap map) => new(
        Number: 1,
        Name: "Farm Gate",
        Time: 120f,
        Route: new[] { new RoadLeg("MainRoad", 30f, 300f) },
        Loading: new RoadSpot("MainRoad", 200f),
        LoadingEntry: 0,
        AnimalEntry: 0,
        Delivery: new RoadSpot("MainRoad", 300f),
        Hurdles: new[]
        {
            new HurdleSpot(HurdleKind.Log, new RoadSpot("MainRoad", 120f, 2.2f), 4.2f),
            new HurdleSpot(HurdleKind.Rock, new RoadSpot("MainRoad", 255f, -2.6f), 1.8f),
        },
        DeadAreas: new[] { new DeadAreaSpot(new RoadSpot("MainRoad", 270f, -30f), 12f) },
        Kills: new[] { new RoadSpot("MainRoad", 160f, -8.5f) },
        Ground: new[] { new SurfacePatch(SurfaceKind.Mud, new RoadSpot("MainRoad", 60f, 2.0f), 35f, 2.6f) });
}
