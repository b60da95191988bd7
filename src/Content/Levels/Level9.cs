using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Level 9, fog on the ridge: west along the main road from the far north-east, south down the ridge road
/// and west along the middle road, in a fog so thick that every hurdle and the explosives come out of it
/// only a few truck lengths ahead. A pond lies below the ridge road.
/// </summary>
public static class Level9
{
    /// <summary>A grey morning fog that closes in at a hundred metres.</summary>
    public static readonly SceneryChange Fog = new(
        SkyTop: new Color(0.66f, 0.70f, 0.74f),
        SkyHorizon: new Color(0.78f, 0.80f, 0.82f),
        FogColor: new Color(0.78f, 0.80f, 0.82f),
        FogStart: 12f,
        FogEnd: 105f,
        SunDirection: new Vector3(-0.3f, 0.85f, -0.3f),
        SunColor: new Color(0.72f, 0.72f, 0.74f),
        AmbientColor: new Color(0.58f, 0.60f, 0.64f),
        GroundTint: new Color(0.84f, 0.94f, 0.88f));

    /// <summary>The place: the ridge in fog: an old stone chapel by the road at the start, dry-stone walls into the grey.</summary>
    private static LevelPlace Place() => new("The ridge in fog: an old stone chapel by the road at the start, dry-stone walls into the grey",
        [
            new PlaceProp(PropKind.Chapel, new RoadSpot("MainRoad", 900f, -22f), 90f),
            .. PlaceRows.Row(PropKind.StoneWall, "MainRoad", 935f, 700f, 6.2f, 10f),
            .. PlaceRows.Row(PropKind.StoneWall, "MainRoad", 935f, 700f, 6.2f, -10f),
        ]);

    public static MissionLevelData Data(WorldMap map)
    {
        float mainToRidge = LevelKit.Junction(map, "MainRoad", "RidgeRoad");
        float ridgeToMiddle = LevelKit.Junction(map, "RidgeRoad", "MiddleRoad");
        float middleToRidge = LevelKit.Junction(map, "MiddleRoad", "RidgeRoad");
        float ridge = map.Roads["RidgeRoad"].Length;
        return new MissionLevelData(
            Number: 9,
            Name: "Fog on the Ridge",
            Time: 280f,
            Route: new[]
            {
                new RoadLeg("MainRoad", 945f, mainToRidge),
                new RoadLeg("RidgeRoad", ridge, ridgeToMiddle),
                new RoadLeg("MiddleRoad", middleToRidge, 40f),
            },
            Loading: new RoadSpot("MainRoad", 880f),
            LoadingEntry: 8,
            AnimalEntry: 3,
            Delivery: new RoadSpot("MiddleRoad", 48f),
            Hurdles: new[]
            {
                new HurdleSpot(HurdleKind.Barrier, new RoadSpot("MainRoad", 830f, 2.1f), 4.2f),
                new HurdleSpot(HurdleKind.Log, new RoadSpot("MainRoad", 770f, -2.2f), 4.2f),
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("MainRoad", 715f, 2.6f), 1.8f),
                new HurdleSpot(HurdleKind.Log, new RoadSpot("RidgeRoad", 360f, 2.2f), 4.2f),
                new HurdleSpot(HurdleKind.Barrier, new RoadSpot("RidgeRoad", 300f, -2.1f), 4.2f),
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("MiddleRoad", 200f, -2.6f), 1.8f),
                new HurdleSpot(HurdleKind.Log, new RoadSpot("MiddleRoad", 130f, 2.2f), 4.2f),
                new HurdleSpot(HurdleKind.Barrier, new RoadSpot("MiddleRoad", 85f, -2.1f), 4.2f),
            },
            DeadAreas: new[] { new DeadAreaSpot(new RoadSpot("RidgeRoad", 325f, -28f), 10f) },
            Kills: new[]
            {
                new RoadSpot("MainRoad", 745f, -8.5f),
                new RoadSpot("RidgeRoad", ridgeToMiddle + 14f, 8.5f),
                new RoadSpot("MiddleRoad", 165f, 8.5f),
            },
            Scenery: Fog,
            Ground: new[] { new SurfacePatch(SurfaceKind.Mud, new RoadSpot("MainRoad", 660f), -30f, 5f) },
            Place: Place());
    }
}
