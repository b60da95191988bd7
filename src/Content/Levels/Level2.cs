namespace RidgeHaul.Content;

/// <summary>
/// Level 2: south down the main road to the loading point it shares with level 1, then left onto the south
/// road and east along it to the quarry. Hurdles close a lane on both roads, explosives stand on the
/// outside of the turn and a pond lies below the south road.
/// </summary>
public static class Level2
{
    public static MissionLevelData Data(WorldMap map)
    {
        float mainToSouth = LevelKit.Junction(map, "MainRoad", "SouthRoad");
        return new MissionLevelData(
            Number: 2,
            Name: "Quarry Run",
            Time: 150f,
            Route: new[]
            {
                new RoadLeg("MainRoad", 300f, mainToSouth),
                new RoadLeg("SouthRoad", 0f, 200f),
            },
            Loading: new RoadSpot("MainRoad", 200f),
            LoadingEntry: 0,
            AnimalEntry: 0,
            Delivery: new RoadSpot("SouthRoad", 200f),
            Hurdles: new[]
            {
                new HurdleSpot(HurdleKind.Barrier, new RoadSpot("MainRoad", 250f, 2.1f), 4.2f),
                new HurdleSpot(HurdleKind.Log, new RoadSpot("SouthRoad", 45f, 2.2f), 4.2f),
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("SouthRoad", 100f, 2.6f), 1.8f),
                new HurdleSpot(HurdleKind.Log, new RoadSpot("SouthRoad", 155f, -2.2f), 4.2f),
            },
            DeadAreas: new[] { new DeadAreaSpot(new RoadSpot("SouthRoad", 125f, 30f), 12f) },
            Kills: new[] { new RoadSpot("MainRoad", mainToSouth - 6f, -9f) },
            Ground: new[] { new SurfacePatch(SurfaceKind.Gravel, new RoadSpot("SouthRoad", 150f), 55f, 5.5f) });
    }
}
