using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Level 6, the causeway: east along the south road to the loading point and over the lake on its narrow
/// causeway, deep water on both sides, where barriers close one lane and then the other; then north up the
/// east road. A rock before the lake, explosives after it and beside the east road.
/// </summary>
public static class Level6
{
    /// <summary>The light: a bright, hazy day by the water: a pale sky melting into the lake.</summary>
    public static readonly SceneryChange Look = new(
        SkyTop: new Color(0.36f, 0.60f, 0.90f),
        SkyHorizon: new Color(0.86f, 0.91f, 0.96f),
        FogColor: new Color(0.84f, 0.89f, 0.95f),
        FogStart: 130f,
        FogEnd: 410f,
        SunDirection: new Vector3(0.2f, 0.7f, -0.6f),
        SunColor: new Color(1f, 0.97f, 0.9f),
        AmbientColor: new Color(0.52f, 0.58f, 0.66f));

    /// <summary>The place: the lake: a lighthouse where the causeway sets out, low over open water to the horizon, a jetty and boats.</summary>
    private static LevelPlace Place() => new("The lake: a lighthouse where the causeway sets out, low over open water to the horizon, a jetty and boats",
        [
            new PlaceProp(PropKind.Lighthouse, new RoadSpot("SouthRoad", 425f, -36f), 0f, 1.2f),
            new PlaceProp(PropKind.Jetty, new RoadSpot("SouthRoad", 468f, -12f), -90f),
            .. PlaceRows.Scatter(PropKind.Boat, "SouthRoad", 440f, 570f, 8, 20f, 70f, seed: 606),
        ]);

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
            // Deep water on both sides of the causeway all the way over: the spots overlap along it, leaving no gap to land in.
            DeadAreas: new[]
            {
                new DeadAreaSpot(new RoadSpot("SouthRoad", 425f, 26f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 462f, -24f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 462f, 24f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 484f, -24f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 484f, 24f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 505f, -24f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 505f, 24f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 530f, -24f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 530f, 24f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 555f, -24f), 11f),
                new DeadAreaSpot(new RoadSpot("SouthRoad", 555f, 24f), 11f),
            },
            Kills: new[]
            {
                new RoadSpot("SouthRoad", 610f, 8.5f),
                new RoadSpot("EastRoad", 85f, 8.5f),
            },
            Scenery: Look,
            Ground: new[] { new SurfacePatch(SurfaceKind.ShallowWater, new RoadSpot("SouthRoad", 540f), 20f, 5f) },
            Place: Place());
    }
}
