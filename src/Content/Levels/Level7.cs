using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Level 7, the rock field: north up the ridge road from the south road, loading at once, then a slalom
/// between boulders that close the road left and right in turn, explosives in the field beside them; on
/// past the middle road, a barrier and a log, a pond below the road, and east along the main road.
/// </summary>
public static class Level7
{
    /// <summary>The light: a hot, dusty afternoon: an ochre haze, bleached grass and a sun going gold.</summary>
    public static readonly SceneryChange Look = new(
        SkyTop: new Color(0.46f, 0.56f, 0.74f),
        SkyHorizon: new Color(0.94f, 0.83f, 0.66f),
        FogColor: new Color(0.86f, 0.76f, 0.62f),
        FogStart: 70f,
        FogEnd: 300f,
        SunDirection: new Vector3(-0.7f, 0.6f, -0.2f),
        SunColor: new Color(1f, 0.86f, 0.66f),
        AmbientColor: new Color(0.50f, 0.46f, 0.42f),
        GroundTint: new Color(1f, 0.74f, 0.44f),
        Leaves: Foliage.Summer);

    /// <summary>The place: a field of boulders under a great granite tor, dry and bleached.</summary>
    private static LevelPlace Place() => new("A field of boulders under a great granite tor, dry and bleached",
        [
            new PlaceProp(PropKind.Tor, new RoadSpot("RidgeRoad", 185f, 30f), 0f, 1.3f),
            .. PlaceRows.Scatter(PropKind.Boulder, "RidgeRoad", 70f, 240f, 44, 9.5f, 32f, seed: 707, minScale: 0.8f, maxScale: 1.5f),
        ]);

    public static MissionLevelData Data(WorldMap map)
    {
        float ridge = map.Roads["RidgeRoad"].Length;
        float mainToRidge = LevelKit.Junction(map, "MainRoad", "RidgeRoad");
        var hurdles = new List<HurdleSpot>();
        // The field: six boulders 27 m apart, each closing the road to the middle from one side.
        for (int i = 0; i < 6; i++)
            hurdles.Add(new HurdleSpot(HurdleKind.Rock, new RoadSpot("RidgeRoad", 85f + 27f * i, i % 2 == 0 ? 1.9f : -1.9f), 2.1f));
        hurdles.Add(new HurdleSpot(HurdleKind.Barrier, new RoadSpot("RidgeRoad", 300f, 2.1f), 4.2f));
        hurdles.Add(new HurdleSpot(HurdleKind.Log, new RoadSpot("RidgeRoad", 360f, -2.2f), 4.2f));
        hurdles.Add(new HurdleSpot(HurdleKind.Rock, new RoadSpot("MainRoad", 745f, 2.6f), 1.8f));
        return new MissionLevelData(
            Number: 7,
            Name: "Rock Field",
            Time: 240f,
            Route: new[]
            {
                new RoadLeg("RidgeRoad", 8f, ridge),
                new RoadLeg("MainRoad", mainToRidge, 800f),
            },
            Loading: new RoadSpot("RidgeRoad", 40f),
            LoadingEntry: 6,
            AnimalEntry: 3,
            Delivery: new RoadSpot("MainRoad", 792f),
            Hurdles: hurdles.ToArray(),
            DeadAreas: new[] { new DeadAreaSpot(new RoadSpot("RidgeRoad", 325f, -28f), 10f) },
            Kills: new[]
            {
                new RoadSpot("RidgeRoad", 98f, -8.5f),
                new RoadSpot("RidgeRoad", 152f, 8.5f),
                new RoadSpot("MainRoad", 705f, 8.5f),
            },
            Scenery: Look,
            Ground: new[] { new SurfacePatch(SurfaceKind.Gravel, new RoadSpot("RidgeRoad", 70f), 160f, 5.5f) },
            Place: Place());
    }
}
