using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Level 1, the first delivery: north up the main road from its southern end. The loading point (shared
/// with level 2) is on the long straight; a log and a rock each close half of the road, explosives stand
/// beside it, and a pond lies off the road before the farm gate where the animal is delivered.
/// </summary>
public static class Level1
{
    /// <summary>The light: a spring morning: a low sun from the east, fresh green fields and a light haze.</summary>
    public static readonly SceneryChange Look = new(
        SkyTop: new Color(0.34f, 0.56f, 0.88f),
        SkyHorizon: new Color(0.86f, 0.88f, 0.86f),
        FogColor: new Color(0.84f, 0.87f, 0.88f),
        FogStart: 120f,
        FogEnd: 400f,
        SunDirection: new Vector3(0.75f, 0.5f, -0.25f),
        SunColor: new Color(1f, 0.9f, 0.76f),
        AmbientColor: new Color(0.50f, 0.54f, 0.60f));

    /// <summary>The place: a farmstead with a tall silo, fenced fields and hay bales.</summary>
    private static LevelPlace Place() => new("A farmstead with a tall silo, fenced fields and hay bales",
        [
            new PlaceProp(PropKind.Silo, new RoadSpot("MainRoad", 205f, -40f), 20f, 1.2f),
            .. PlaceRows.Row(PropKind.Fence, "MainRoad", 40f, 250f, 4.3f, 10.5f),
            .. PlaceRows.Row(PropKind.Fence, "MainRoad", 40f, 145f, 4.3f, -10.5f),
            .. PlaceRows.Row(PropKind.Fence, "MainRoad", 175f, 250f, 4.3f, -10.5f),
            .. PlaceRows.Scatter(PropKind.HayBale, "MainRoad", 60f, 250f, 16, 15f, 40f, seed: 101),
        ]);

    public static MissionLevelData Data(WorldMap map) => new(
        Number: 1,
        Name: "Farm Gate",
        Time: 120f,
        Route: new[] { new RoadLeg("MainRoad", 30f, 300f) },
        Loading: new RoadSpot("MainRoad", 200f),
        LoadingEntry: 0,
        AnimalEntry: 0,
        Delivery: new RoadSpot("MainRoad", 300f),
        Hurdles: new[]
        {
            new HurdleSpot(HurdleKind.Log, new RoadSpot("MainRoad", 120f, 2.2f), 4.2f),
            new HurdleSpot(HurdleKind.Rock, new RoadSpot("MainRoad", 255f, -2.6f), 1.8f),
        },
        DeadAreas: new[] { new DeadAreaSpot(new RoadSpot("MainRoad", 270f, -30f), 12f) },
        Kills: new[] { new RoadSpot("MainRoad", 160f, -8.5f) },
        Scenery: Look,
        Ground: new[] { new SurfacePatch(SurfaceKind.Mud, new RoadSpot("MainRoad", 60f, 2.0f), 35f, 2.6f) },
        Place: Place());
}
