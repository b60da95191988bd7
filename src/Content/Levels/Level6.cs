namespace RidgeHaul.Content;

/// <summary>
/// Level 6, the causeway: east along the south road to the loading point and over the lake on its narrow
/// causeway, deep water on both sides, where barriers close one lane and then the other; then north up the
/// east road. A rock before the lake, explosives after it and beside the east road.
/// </summary>
public static class Level6
{
    public static MissionLevelData Data(WorldMap map)
    {
        float south = map.Roads["SouthRoad"].Length;
        return new MissionLevelData(
            Number: 6,
            Name: "The Causeway",
            Time: 230f,
            Route: new[]
            {
                new RoadLeg("SouthRoad", 262f, south),
                new RoadLeg("EastRoad", 0f, 125f),
            },
            Loading: new RoadSpot("SouthRoad", 335f),
            LoadingEntry: 5,
            AnimalEntry: 2,
            Delivery: new RoadSpot("EastRoad", 115f),
            Hurdles: new[]
            {
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("SouthRoad", 420f, 2.6f), 1.8f),
                new HurdleSpot(HurdleKind.Barrier, new RoadSpot("SouthRoad", 495f, 2.3f), 3.8f),
                new HurdleSpot(HurdleKind.Barrier, new RoadSpot("SouthRoad", 530f, -2.3f), 3.8f),
                new HurdleSpot(HurdleKind.Barrier, new RoadSpot("SouthRoad", 565f, 2.3f), 3.8f),
                new HurdleSpot(HurdleKind.Log, new RoadSpot("EastRoad", 60f, -2.2f), 4.2f),
            },
            DeadAreas: new[]
            {
                new DeadAreaSpot(new RoadSpot("SouthRoad", 505f, -24f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 505f, 24f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 555f, -24f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 555f, 24f), 11f),
            },
            Kills: new[]
            {
                new RoadSpot("SouthRoad", 610f, 8.5f),
                new RoadSpot("EastRoad", 85f, 8.5f),
            },
            Ground: new[] { new SurfacePatch(SurfaceKind.ShallowWater, new RoadSpot("SouthRoad", 540f), 20f, 5f) });
    }
}
