using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The ten mission levels and their routes, made once per process (they are pure data).</summary>
public static class MissionLevels
{
    private static readonly Func<WorldMap, MissionLevelData>[] levels =
    {
        Level1.Data, Level2.Data, Level3.Data, Level4.Data, Level5.Data,
        Level6.Data, Level7.Data, Level8.Data, Level9.Data, Level10.Data,
    };

    public static int Count => levels.Length;

    private static readonly object gate = new();
    private static MissionLevelData[]? data;
    private static MissionRoute[]? routes;

    /// <summary>The data of level <paramref name="number"/> (from 1), or null for a number that is no level.</summary>
    public static MissionLevelData? Get(WorldMap map, int number)
    {
        Ensure(map);
        return number >= 1 && number <= Count ? data![number - 1] : null;
    }

    /// <summary>The route the autopilot drives on level <paramref name="number"/>, or null.</summary>
    public static MissionRoute? Route(WorldMap map, int number)
    {
        Ensure(map);
        return number >= 1 && number <= Count ? routes![number - 1] : null;
    }

    private static void Ensure(WorldMap map)
    {
        lock (gate)
        {
            if (data != null) return;
            var d = new MissionLevelData[levels.Length];
            var r = new MissionRoute[levels.Length];
            for (int i = 0; i < d.Length; i++)
            {
                d[i] = levels[i](map);
                r[i] = LevelKit.Route(map, d[i]);
            }
            routes = r;
            data = d;
        }
    }
}

/// <summary>
/// Puts the missions into the gameplay scene: fits every truck for the loading step, builds the ten loading
/// points the HUD switches on (levels 1 and 2 share the first), each level's delivery point, hurdles, dead
/// areas, explosives and look under its level object, and the free ride's practice yard.
/// </summary>
public static partial class LevelContent
{
    static partial void FitTrucks(GameplaySceneParts parts)
    {
        var hud = HudContent.PartsOf(parts);
        if (hud is null) parts.Engine.Log.Error("The mission content found no HUD: the trucks get no joystick, notices or loading points.");
        foreach (var v in parts.Vehicles)
        {
            TruckRigs.Fit(v, hud);
            HurdleImpact.Fit(v.Player);
        }
    }

    static partial void BuildLevels(GameplaySceneParts parts)
    {
        var engine = parts.Engine;
        var map = parts.Map;
        var hud = HudContent.PartsOf(parts);

        // The ground under every truck's wheels: the world's, with the level being played laid over it.
        var surfaces = new GroundSurfaces(map);
        foreach (var v in parts.Vehicles) v.Root.Get<VehicleController>()!.Surfaces = surfaces;

        var loadingRoot = new SceneObject(engine, "LoadingPoints", parts.World);
        var stations = new SceneObject?[10];
        for (int n = 1; n <= parts.Levels.Count; n++)
        {
            var data = MissionLevels.Get(map, n)!;
            // The HUD switches on the loading point and the truck shows the animal of the game's own tables.
            if (data.LoadingEntry != GamePlayUI.OilStationEntry(n) || data.AnimalEntry != Player.LevelsDinoEntry(n))
                engine.Log.Error($"Level {n} loads at entry {data.LoadingEntry} with animal {data.AnimalEntry}, but the HUD switches on entry " +
                    $"{GamePlayUI.OilStationEntry(n)} and the truck shows animal {Player.LevelsDinoEntry(n)}.");
            BuildLevel(parts.Levels[n - 1], data, map, surfaces);
            if (stations[data.LoadingEntry] is null)
            {
                var (p, yaw) = LevelKit.Place(map, data.Loading);
                stations[data.LoadingEntry] = MissionProps.LoadingPoint(loadingRoot, "LoadingPoint" + (data.LoadingEntry + 1), p, yaw);
            }
        }
        // Entry 1 is never switched on (level 2 loads at level 1's point); the HUD's list still holds ten.
        stations[1] ??= MissionProps.LoadingPoint(loadingRoot, "LoadingPoint2", parts.Layouts[1].Loading.Position, parts.Layouts[1].Loading.Yaw);
        if (hud != null) hud.Hud.OilStations = stations;
        FreeRideYard.Build(parts);
        DriveMoments.Build(parts, stations);
    }

    /// <summary>The objects of one level under its object: delivery point, hurdles, dead areas, explosives, its look, ground and place.</summary>
    private static void BuildLevel(Level level, MissionLevelData data, WorldMap map, GroundSurfaces surfaces)
    {
        var o = level.Object;
        var (dp, dyaw) = LevelKit.Place(map, data.Delivery);
        MissionProps.DeliveryPoint(o, dp, dyaw);

        foreach (var h in data.Hurdles)
        {
            var (p, yaw) = LevelKit.Place(map, h.Spot);
            MissionProps.Hurdle(o, h.Kind, p, yaw, h.Width);
        }
        foreach (var d in data.DeadAreas)
        {
            var (p, yaw) = LevelKit.Place(map, d.Spot);
            MissionProps.DeadArea(o, map, p, yaw, d.Radius);
        }
        foreach (var k in data.Kills)
        {
            var (p, yaw) = LevelKit.Place(map, k);
            MissionProps.Explosives(o, p, yaw);
        }
        if (data.Scenery != null) new SceneObject(o.Engine, "Scenery", o).Add<LevelScenery>().Change = data.Scenery;
        LevelGround.Build(o, map, data, surfaces);
        PlaceProps.Build(o, map, data);
    }
}
