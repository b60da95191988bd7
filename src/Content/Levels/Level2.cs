using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Level 2: south down the main road to the loading point it shares with level 1, then left onto the south
/// road and east along it to the quarry. Hurdles close a lane on both roads, explosives stand on the
/// outside of the turn and a pond lies below the south road.
/// </summary>
public static class Level2
{
    /// <summary>The light: a dry summer noon: a high white sun, straw-coloured grass and a dusty haze.</summary>
    public static readonly SceneryChange Look = new(
        SkyTop: new Color(0.40f, 0.58f, 0.84f),
        SkyHorizon: new Color(0.92f, 0.88f, 0.78f),
        FogColor: new Color(0.88f, 0.83f, 0.72f),
        FogStart: 90f,
        FogEnd: 340f,
        SunDirection: new Vector3(-0.15f, 0.95f, -0.1f),
        SunColor: new Color(1f, 0.97f, 0.88f),
        AmbientColor: new Color(0.52f, 0.50f, 0.48f),
        GroundTint: new Color(1f, 0.72f, 0.42f),
        Leaves: Foliage.Summer);

    /// <summary>The place, the quarry: its stepped cliff, a crane over gravel heaps and a dumper, the ground bare.</summary>
    private static LevelPlace Place() => new("The quarry: its stepped cliff, a crane over gravel heaps and a dumper, the ground bare",
        [
            new PlaceProp(PropKind.Crane, new RoadSpot("SouthRoad", 75f, 30f), 30f, 1.2f),
            new PlaceProp(PropKind.Crane, new RoadSpot("SouthRoad", 188f, 22f), -20f),
            new PlaceProp(PropKind.QuarryCliff, new RoadSpot("SouthRoad", 205f, 46f), 90f),
            new PlaceProp(PropKind.Dumper, new RoadSpot("SouthRoad", 172f, 15f), 35f),
            .. PlaceRows.Scatter(PropKind.GravelHeap, "SouthRoad", 145f, 215f, 7, 14f, 32f, seed: 202, minScale: 0.8f, maxScale: 1.4f),
        ],
        // The quarry's floor is worked bare: no tree stands round the cliff and the heaps.
        [new PlaceClearing(new RoadSpot("SouthRoad", 180f, 25f), 70f), new PlaceClearing(new RoadSpot("SouthRoad", 80f, 25f), 45f)]);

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
            Scenery: Look,
            Ground: new[] { new SurfacePatch(SurfaceKind.Gravel, new RoadSpot("SouthRoad", 150f), 55f, 5.5f) },
            Place: Place());
    }
}
