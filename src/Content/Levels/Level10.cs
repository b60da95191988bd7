using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Level 10, the last delivery, at dusk: east along the middle road to the loading point, through the ford
/// with its pools, west along the whole north of the main road through a field of boulders and past
/// explosives, and up the pass road's switchbacks to the lookout, with the light going.
/// </summary>
public static class Level10
{
    /// <summary>Dusk: a low orange sun in the west, a darkening sky and a warm haze.</summary>
    public static readonly SceneryChange Dusk = new(
        SkyTop: new Color(0.20f, 0.22f, 0.42f),
        SkyHorizon: new Color(0.94f, 0.58f, 0.36f),
        FogColor: new Color(0.66f, 0.48f, 0.42f),
        FogStart: 60f,
        FogEnd: 260f,
        SunDirection: new Vector3(-0.9f, 0.2f, 0.25f),
        SunColor: new Color(1f, 0.62f, 0.38f),
        AmbientColor: new Color(0.32f, 0.30f, 0.40f),
        GroundTint: new Color(0.96f, 0.86f, 0.78f),
        Leaves: Foliage.Summer);

    /// <summary>The place: dusk: a beacon fire blazing on its stone tower, lanterns lit along the way up to the lookout.</summary>
    private static LevelPlace Place() => new("Dusk: a beacon fire blazing on its stone tower, lanterns lit along the way up to the lookout",
        [
            new PlaceProp(PropKind.Beacon, new RoadSpot("MiddleRoad", 395f, -20f), 0f, 1.3f),
            .. PlaceRows.Row(PropKind.Lantern, "MiddleRoad", 290f, 410f, 24f, 7f),
            .. PlaceRows.Row(PropKind.Lantern, "PassRoad", 20f, 360f, 26f, 7f),
        ]);

    public static MissionLevelData Data(WorldMap map)
    {
        float middleToFord = LevelKit.Junction(map, "MiddleRoad", "FordRoad");
        float mainToFord = LevelKit.Junction(map, "MainRoad", "FordRoad");
        float mainToPass = LevelKit.Junction(map, "MainRoad", "PassRoad");
        float ford = map.Roads["FordRoad"].Length;
        float top = map.Roads["PassRoad"].Length - 6f;
        var hurdles = new List<HurdleSpot>
        {
            new(HurdleKind.Log, new RoadSpot("MiddleRoad", 355f, -2.2f), 4.2f),
            new(HurdleKind.Barrier, new RoadSpot("FordRoad", 45f, -2.1f), 4.2f),
            new(HurdleKind.Log, new RoadSpot("FordRoad", 118f, 2.2f), 4.2f),
        };
        // Boulders on the main road's straight, closing it left and right in turn.
        for (int i = 0; i < 5; i++)
            hurdles.Add(new HurdleSpot(HurdleKind.Rock, new RoadSpot("MainRoad", 735f - 27f * i, i % 2 == 0 ? 1.9f : -1.9f), 2.1f));
        hurdles.Add(new HurdleSpot(HurdleKind.Barrier, new RoadSpot("MainRoad", 540f, 2.1f), 4.2f));
        hurdles.Add(new HurdleSpot(HurdleKind.Log, new RoadSpot("PassRoad", 62f, 2.2f), 4.2f));
        hurdles.Add(new HurdleSpot(HurdleKind.Rock, new RoadSpot("PassRoad", 110f, 2.6f), 1.8f));
        hurdles.Add(new HurdleSpot(HurdleKind.Barrier, new RoadSpot("PassRoad", 215f, -2.1f), 4.2f));
        hurdles.Add(new HurdleSpot(HurdleKind.Rock, new RoadSpot("PassRoad", 318f, -2.6f), 1.8f));
        return new MissionLevelData(
            Number: 10,
            Name: "Last Light",
            Time: 430f,
            Route: new[]
            {
                new RoadLeg("MiddleRoad", 280f, middleToFord),
                new RoadLeg("FordRoad", 0f, ford),
                new RoadLeg("MainRoad", mainToFord, mainToPass),
                new RoadLeg("PassRoad", 0f, top),
            },
            Loading: new RoadSpot("MiddleRoad", 320f),
            LoadingEntry: 9,
            AnimalEntry: 4,
            Delivery: new RoadSpot("PassRoad", top - 4f),
            Hurdles: hurdles.ToArray(),
            DeadAreas: new[]
            {
                new DeadAreaSpot(new RoadSpot("FordRoad", 80f, -24f), 10f),
                new DeadAreaSpot(new RoadSpot("FordRoad", 80f, 24f), 10f),
                new DeadAreaSpot(new RoadSpot("PassRoad", 85f, -27f), 9f),
            },
            Kills: new[]
            {
                new RoadSpot("MainRoad", mainToFord - 14f, 8.5f),
                new RoadSpot("MainRoad", 690f, -8.5f),
                new RoadSpot("MainRoad", 600f, 8.5f),
                new RoadSpot("PassRoad", 150f, -8.5f),
                new RoadSpot("PassRoad", 272f, -8.5f),
            },
            Scenery: Dusk,
            Ground: new[] { new SurfacePatch(SurfaceKind.Gravel, new RoadSpot("PassRoad", 255f), 45f, 5.5f) },
            Place: Place());
    }
}
