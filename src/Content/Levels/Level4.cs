using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Level 4, the ford: east along the middle road to the loading point, then north on the ford road down to
/// the river and through its ford, with deep pools in the river on both sides of the crossing, and up to
/// the main road and east along it. A log, a rock and a barrier close a lane each; explosives stand by the
/// ford road and beside the main road past the corner, where even the widest truck has room to come round.
/// </summary>
public static class Level4
{
    /// <summary>The light: a cool, grey river morning: mist over the water and lush green banks.</summary>
    public static readonly SceneryChange Look = new(
        SkyTop: new Color(0.50f, 0.60f, 0.72f),
        SkyHorizon: new Color(0.82f, 0.86f, 0.88f),
        FogColor: new Color(0.80f, 0.84f, 0.86f),
        FogStart: 45f,
        FogEnd: 260f,
        SunDirection: new Vector3(0.5f, 0.45f, -0.6f),
        SunColor: new Color(0.92f, 0.92f, 0.88f),
        AmbientColor: new Color(0.55f, 0.60f, 0.64f),
        GroundTint: new Color(0.88f, 1f, 0.9f));

    /// <summary>The place: the river: a water tower over the road down to it, a water mill by the ford, reeds along the banks and a boat in the stream.</summary>
    private static LevelPlace Place() => new("The river: a water tower over the road down to it, a water mill by the ford, reeds along the banks and a boat in the stream",
        [
            new PlaceProp(PropKind.WaterTower, new RoadSpot("MiddleRoad", 330f, -24f)),
            new PlaceProp(PropKind.WaterMill, new RoadSpot("FordRoad", 66f, 19f), 90f),
            new PlaceProp(PropKind.Boat, new RoadSpot("FordRoad", 79f, -13f), 80f),
            .. PlaceRows.Scatter(PropKind.Reeds, "FordRoad", 55f, 105f, 18, 7f, 16f, seed: 404),
        ]);

    public static MissionLevelData Data(WorldMap map)
    {
        float middleToFord = LevelKit.Junction(map, "MiddleRoad", "FordRoad");
        float mainToFord = LevelKit.Junction(map, "MainRoad", "FordRoad");
        float ford = map.Roads["FordRoad"].Length;
        return new MissionLevelData(
            Number: 4,
            Name: "The Ford",
            Time: 180f,
            Route: new[]
            {
                new RoadLeg("MiddleRoad", 215f, middleToFord),
                new RoadLeg("FordRoad", 0f, ford),
                new RoadLeg("MainRoad", mainToFord, 880f),
            },
            Loading: new RoadSpot("MiddleRoad", 300f),
            LoadingEntry: 3,
            AnimalEntry: 1,
            Delivery: new RoadSpot("MainRoad", 872f),
            Hurdles: new[]
            {
                new HurdleSpot(HurdleKind.Log, new RoadSpot("MiddleRoad", 245f, 2.2f), 4.2f),
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("MiddleRoad", 355f, -2.6f), 1.8f),
                new HurdleSpot(HurdleKind.Barrier, new RoadSpot("FordRoad", 45f, 2.1f), 4.2f),
                new HurdleSpot(HurdleKind.Log, new RoadSpot("FordRoad", 118f, -2.2f), 4.2f),
                new HurdleSpot(HurdleKind.Rock, new RoadSpot("MainRoad", 840f, 2.6f), 1.8f),
            },
            DeadAreas: new[]
            {
                new DeadAreaSpot(new RoadSpot("FordRoad", 80f, -24f), 10f),
                new DeadAreaSpot(new RoadSpot("FordRoad", 80f, 24f), 10f),
            },
            Kills: new[]
            {
                new RoadSpot("FordRoad", 22f, 8.5f),
                new RoadSpot("MainRoad", mainToFord + 45f, -10f),
            },
            Scenery: Look,
            Place: Place());
    }
}
