namespace RidgeHaul.Content;

/// <summary>
/// Level 5, the switchback: north up the main road to the loading point, then left onto the pass road and
/// up its three legs and two hairpins to the lookout on the north-west hill. Hurdles wait on every leg, a
/// pond lies below the first leg, and explosives stand on the outside of both hairpins.
/// </summary>
public static class Level5
{
    public static MissionLevelData Data(WorldMap map)
    {
        float mainToPass = LevelKit.Junction(map, "MainRoad", "PassRoad");
        float top = map.Roads["PassRoad"].Length - 6f;
        return new MissionLevelData(
            Number: 5,
            Name: "Switchback",
            Time: 210f,
            Route: new[]
            {
                new RoadLeg("MainRoad", 335f, mainToPass),
                new RoadLeg("PassRoad", 0f, top),
            },
            Loading: new RoadSpot("MainRoad", 395f),
            LoadingEntry: 4,
            AnimalEntry: 1,
            Delivery: new RoadSpot("PassRoad", top - 4f),
            Hurdles: new[]
            {
                new HurdleSpot(HurdleKind.Log, new RoadSpot("PassRoad", 50f, 2.2f), 4.2f),
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("PassRoad", 110f, -2.6f), 1.8f),
                new HurdleSpot(HurdleKind.Barrier, new RoadSpot("PassRoad", 215f, 2.1f), 4.2f),
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("PassRoad", 246f, -2.6f), 1.8f),
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("PassRoad", 318f, 2.6f), 1.8f),
            },
            DeadAreas: new[] { new DeadAreaSpot(new RoadSpot("PassRoad", 85f, -27f), 9f) },
            Kills: new[]
            {
                new RoadSpot("PassRoad", 150f, -8.5f),
                new RoadSpot("PassRoad", 272f, -8.5f),
            },
            Ground: new[]
            {
                new SurfacePatch(SurfaceKind.Gravel, new RoadSpot("PassRoad", 125f), 70f, 5.5f),
                new SurfacePatch(SurfaceKind.Gravel, new RoadSpot("PassRoad", 255f), 45f, 5.5f),
            });
    }
}
