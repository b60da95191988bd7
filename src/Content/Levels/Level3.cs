namespace RidgeHaul.Content;

/// <summary>
/// Level 3: the middle road east from the main road to the far valley, loading half way. Logs close one
/// lane and then the other, a rock and a barrier sit further on, explosives wait on the outside of a bend
/// and a pond lies below the road near the end.
/// </summary>
public static class Level3
{
    public static MissionLevelData Data(WorldMap map)
    {
        return new MissionLevelData(
            Number: 3,
            Name: "Far Valley",
            Time: 190f,
            Route: new[]
            {
                new RoadLeg("MiddleRoad", 20f, 515f),
            },
            Loading: new RoadSpot("MiddleRoad", 250f),
            LoadingEntry: 2,
            AnimalEntry: 1,
            Delivery: new RoadSpot("MiddleRoad", 515f),
            Hurdles: new[]
            {
                new HurdleSpot(HurdleKind.Log, new RoadSpot("MiddleRoad", 120f, -2.2f), 4.2f),
                new HurdleSpot(HurdleKind.Log, new RoadSpot("MiddleRoad", 330f, 2.2f), 4.2f),
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("MiddleRoad", 420f, -2.6f), 1.8f),
                new HurdleSpot(HurdleKind.Barrier, new RoadSpot("MiddleRoad", 470f, 2.1f), 4.2f),
            },
            DeadAreas: new[] { new DeadAreaSpot(new RoadSpot("MiddleRoad", 440f, -30f), 12f) },
            Kills: new[] { new RoadSpot("MiddleRoad", 380f, 8.5f) },
            Ground: new[] { new SurfacePatch(SurfaceKind.Mud, new RoadSpot("MiddleRoad", 175f), 40f, 5f) });
    }
}
