using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Level 5, the switchback: north up the main road to the loading point, then left onto the pass road and
/// up its three legs and two hairpins to the lookout on the north-west hill. Hurdles wait on every leg, a
/// pond lies below the first leg, and explosives stand on the outside of both hairpins.
/// </summary>
public static class Level5
{
    /// <summary>The light: a clear, crisp day on the hill: a deep blue sky, hard light and the late-summer grass of the heights.</summary>
    public static readonly SceneryChange Look = new(
        SkyTop: new Color(0.14f, 0.34f, 0.76f),
        SkyHorizon: new Color(0.70f, 0.80f, 0.93f),
        FogColor: new Color(0.74f, 0.82f, 0.92f),
        FogStart: 170f,
        FogEnd: 420f,
        SunDirection: new Vector3(-0.3f, 0.8f, 0.5f),
        SunColor: new Color(1f, 1f, 0.95f),
        AmbientColor: new Color(0.44f, 0.50f, 0.62f),
        GroundTint: new Color(0.98f, 0.86f, 0.62f),
        Leaves: Foliage.Summer);

    /// <summary>The place: the hill: a stone lookout tower on its top, marker posts on the hairpins and cairns by the road.</summary>
    private static LevelPlace Place() => new("The hill: a stone lookout tower on its top, marker posts on the hairpins and cairns by the road",
        [
            new PlaceProp(PropKind.LookoutTower, new RoadSpot("PassRoad", 376f, 12f), 0f, 1.4f),
            .. PlaceRows.Row(PropKind.MarkerPost, "PassRoad", 120f, 300f, 9f, 7.5f),
            .. PlaceRows.Row(PropKind.MarkerPost, "PassRoad", 124f, 300f, 9f, -7.5f),
            .. PlaceRows.Scatter(PropKind.Boulder, "PassRoad", 300f, 370f, 8, 11f, 24f, seed: 505),
        ]);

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
            Scenery: Look,
            Ground: new[]
            {
                new SurfacePatch(SurfaceKind.Gravel, new RoadSpot("PassRoad", 125f), 70f, 5.5f),
                new SurfacePatch(SurfaceKind.Gravel, new RoadSpot("PassRoad", 255f), 45f, 5.5f),
            },
            Place: Place());
    }
}
