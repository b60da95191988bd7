using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Level 3: the middle road east from the main road to the far valley, loading half way. Logs close one
/// lane and then the other, a rock and a barrier sit further on, explosives wait on the outside of a bend
/// and a pond lies below the road near the end.
/// </summary>
public static class Level3
{
    /// <summary>The light: an autumn afternoon in the forest: a golden sun low in the west, russet leaves and a warm haze under the trees.</summary>
    public static readonly SceneryChange Look = new(
        SkyTop: new Color(0.36f, 0.50f, 0.74f),
        SkyHorizon: new Color(0.94f, 0.80f, 0.60f),
        FogColor: new Color(0.80f, 0.70f, 0.56f),
        FogStart: 60f,
        FogEnd: 280f,
        SunDirection: new Vector3(-0.7f, 0.45f, 0.3f),
        SunColor: new Color(1f, 0.80f, 0.55f),
        AmbientColor: new Color(0.46f, 0.42f, 0.40f),
        GroundTint: new Color(1f, 0.76f, 0.5f),
        Leaves: Foliage.Autumn);

    /// <summary>The place: a forest in autumn leaves round a fire lookout tower, with log piles by the road.</summary>
    private static LevelPlace Place() => new("A forest in autumn leaves round a fire lookout tower, with log piles by the road",
        [
            new PlaceProp(PropKind.FireTower, new RoadSpot("MiddleRoad", 190f, -36f), 0f, 1.2f),
            new PlaceProp(PropKind.LogPile, new RoadSpot("MiddleRoad", 236f, -13f)),
            new PlaceProp(PropKind.LogPile, new RoadSpot("MiddleRoad", 300f, -13f), 10f),
            .. PlaceRows.Scatter(PropKind.AutumnTree, "MiddleRoad", 30f, 500f, 70, 11f, 34f, seed: 303, minScale: 0.9f, maxScale: 1.5f),
            .. PlaceRows.Scatter(PropKind.Pine, "MiddleRoad", 30f, 500f, 50, 13f, 40f, seed: 304, minScale: 0.9f, maxScale: 1.4f),
        ]);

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
            Scenery: Look,
            Ground: new[] { new SurfacePatch(SurfaceKind.Mud, new RoadSpot("MiddleRoad", 175f), 40f, 5f) },
            Place: Place());
    }
}
