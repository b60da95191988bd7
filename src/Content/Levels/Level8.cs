using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Level 8, the long haul across the map and through five junctions: south down the main road, east on the
/// south road to the loading point, north up the ridge road, east on the middle road, through the ford and
/// east along the main road to the far north-east. Hurdles on every road, the river's pools at the ford, a
/// pond below the south road and explosives at three corners.
/// </summary>
public static class Level8
{
    /// <summary>The light: an overcast autumn afternoon: flat light, a grey sky and brown fields.</summary>
    public static readonly SceneryChange Look = new(
        SkyTop: new Color(0.54f, 0.58f, 0.64f),
        SkyHorizon: new Color(0.80f, 0.80f, 0.79f),
        FogColor: new Color(0.76f, 0.76f, 0.75f),
        FogStart: 100f,
        FogEnd: 360f,
        SunDirection: new Vector3(0.3f, 0.75f, 0.5f),
        SunColor: new Color(0.80f, 0.78f, 0.74f),
        AmbientColor: new Color(0.58f, 0.58f, 0.60f),
        GroundTint: new Color(1f, 0.8f, 0.55f),
        Leaves: Foliage.Autumn);

    /// <summary>The place: the long haul in autumn: a radio mast on the rise, stone walls by the south road, russet trees.</summary>
    private static LevelPlace Place() => new("The long haul in autumn: a radio mast on the rise, stone walls by the south road, russet trees",
        [
            new PlaceProp(PropKind.RadioMast, new RoadSpot("MainRoad", 195f, 32f)),
            .. PlaceRows.Row(PropKind.StoneWall, "SouthRoad", 20f, 80f, 6.2f, 10f),
            .. PlaceRows.Row(PropKind.StoneWall, "SouthRoad", 165f, 210f, 6.2f, 10f),
            .. PlaceRows.Row(PropKind.StoneWall, "SouthRoad", 20f, 170f, 6.2f, -10f),
            .. PlaceRows.Scatter(PropKind.AutumnTree, "RidgeRoad", 20f, 200f, 22, 12f, 30f, seed: 808),
        ]);

    public static MissionLevelData Data(WorldMap map)
    {
        float mainToSouth = LevelKit.Junction(map, "MainRoad", "SouthRoad");
        float southToRidge = LevelKit.Junction(map, "SouthRoad", "RidgeRoad");
        float ridgeToMiddle = LevelKit.Junction(map, "RidgeRoad", "MiddleRoad");
        float middleToRidge = LevelKit.Junction(map, "MiddleRoad", "RidgeRoad");
        float middleToFord = LevelKit.Junction(map, "MiddleRoad", "FordRoad");
        float mainToFord = LevelKit.Junction(map, "MainRoad", "FordRoad");
        float ford = map.Roads["FordRoad"].Length;
        return new MissionLevelData(
            Number: 8,
            Name: "Long Haul",
            Time: 400f,
            Route: new[]
            {
                new RoadLeg("MainRoad", 300f, mainToSouth),
                new RoadLeg("SouthRoad", 0f, southToRidge),
                new RoadLeg("RidgeRoad", 0f, ridgeToMiddle),
                new RoadLeg("MiddleRoad", middleToRidge, middleToFord),
                new RoadLeg("FordRoad", 0f, ford),
                new RoadLeg("MainRoad", mainToFord, 935f),
            },
            Loading: new RoadSpot("SouthRoad", 60f),
            LoadingEntry: 7,
            AnimalEntry: 3,
            Delivery: new RoadSpot("MainRoad", 928f),
            Hurdles: new[]
            {
                new HurdleSpot(HurdleKind.Log, new RoadSpot("MainRoad", 240f, -2.2f), 4.2f),
                new HurdleSpot(HurdleKind.Barrier, new RoadSpot("SouthRoad", 110f, 2.1f), 4.2f),
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("SouthRoad", 180f, -2.6f), 1.8f),
                new HurdleSpot(HurdleKind.Log, new RoadSpot("RidgeRoad", 90f, 2.2f), 4.2f),
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("RidgeRoad", 170f, -2.6f), 1.8f),
                new HurdleSpot(HurdleKind.Barrier, new RoadSpot("MiddleRoad", 330f, -2.1f), 4.2f),
                new HurdleSpot(HurdleKind.Log, new RoadSpot("FordRoad", 118f, 2.2f), 4.2f),
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("MainRoad", 860f, -2.6f), 1.8f),
            },
            DeadAreas: new[]
            {
                new DeadAreaSpot(new RoadSpot("SouthRoad", 125f, 30f), 12f),
                new DeadAreaSpot(new RoadSpot("FordRoad", 80f, -24f), 10f),
                new DeadAreaSpot(new RoadSpot("FordRoad", 80f, 24f), 10f),
            },
            Kills: new[]
            {
                new RoadSpot("MainRoad", mainToSouth + 8f, 9f),
                new RoadSpot("RidgeRoad", ridgeToMiddle - 14f, -8.5f),
                new RoadSpot("MainRoad", mainToFord + 18f, -8.5f),
            },
            Scenery: Look,
            Ground: new[] { new SurfacePatch(SurfaceKind.Mud, new RoadSpot("RidgeRoad", 120f), 35f, 5f) },
            Place: Place());
    }
}
