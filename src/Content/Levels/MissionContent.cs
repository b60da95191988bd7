using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The designed mission levels and their routes, made once per process (they are pure data).</summary>
public static class MissionLevels
{
    /// <summary>Levels with a designed route (the others use the plain layout of the level list).</summary>
    public const int Designed = 3;

    private static readonly object gate = new();
    private static MissionLevelData[]? data;
    private static MissionRoute[]? routes;

    /// <summary>The data of level <paramref name="number"/>, or null for a level without a designed route.</summary>
    public static MissionLevelData? Get(WorldMap map, int number)
    {
        Ensure(map);
        return number >= 1 && number <= Designed ? data![number - 1] : null;
    }

    /// <summary>The route the autopilot drives on level <paramref name="number"/>, or null.</summary>
    public static MissionRoute? Route(WorldMap map, int number)
    {
        Ensure(map);
        return number >= 1 && number <= Designed ? routes![number - 1] : null;
    }

    private static void Ensure(WorldMap map)
    {
        lock (gate)
        {
            if (data != null) return;
            var d = new[] { Level1.Data(map), Level2.Data(map), Level3.Data(map) };
            var r = new MissionRoute[d.Length];
            for (int i = 0; i < d.Length; i++) r[i] = LevelKit.Route(map, d[i]);
            routes = r;
            data = d;
        }
    }
}

/// <summary>
/// Puts the missions into the gameplay scene: fits every truck for the loading step, builds the ten loading
/// points the HUD switches on (levels 1 and 2 share the first), and each level's delivery point, hurdles,
/// dead areas and explosives under its level object, with its time and its start and finish points.
/// </summary>
public static partial class LevelContent
{
    static partial void BuildLevels(GameplaySceneParts parts)
    {
        var engine = parts.Engine;
        var map = parts.Map;
        var hud = HudContent.PartsOf(parts);
        if (hud is null) engine.Log.Error("The mission content found no HUD: the trucks get no joystick, notices or loading points.");
        foreach (var v in parts.Vehicles) TruckRigs.Fit(v, hud);

        var loadingRoot = new SceneObject(engine, "LoadingPoints", parts.World);
        var stations = new SceneObject?[10];
        for (int n = 1; n <= parts.Levels.Count; n++)
        {
            int entry = GamePlayUI.OilStationEntry(n);
            var designed = MissionLevels.Get(map, n);
            if (designed != null)
            {
                BuildDesigned(parts, parts.Levels[n - 1], designed, map);
                if (stations[designed.LoadingEntry] is null)
                {
                    var (p, yaw) = LevelKit.Place(map, designed.Loading);
                    stations[designed.LoadingEntry] = MissionProps.LoadingPoint(loadingRoot, "LoadingPoint" + (designed.LoadingEntry + 1), p, yaw);
                }
                continue;
            }
            var layout = parts.Layouts[n - 1];
            MissionProps.DeliveryPoint(parts.Levels[n - 1].Object, layout.Finish.Position, layout.Finish.Yaw);
            if (entry < stations.Length && stations[entry] is null)
                stations[entry] = MissionProps.LoadingPoint(loadingRoot, "LoadingPoint" + (entry + 1), layout.Loading.Position, layout.Loading.Yaw);
        }
        // Entry 1 is never switched on (level 2 loads at level 1's point); it stands where level 2's layout puts one.
        if (stations[1] is null && parts.Layouts.Count > 1)
            stations[1] = MissionProps.LoadingPoint(loadingRoot, "LoadingPoint2", parts.Layouts[1].Loading.Position, parts.Layouts[1].Loading.Yaw);
        if (hud != null) hud.Hud.OilStations = stations;
        DriveMoments.Build(parts, stations);
    }

    private static void BuildDesigned(GameplaySceneParts parts, Level level, MissionLevelData data, WorldMap map)
    {
        var o = level.Object;
        level.LevelTime = data.Time;
        var route = MissionLevels.Route(map, data.Number)!;

        // The truck starts at the route's first point, facing along it.
        var start = route.Points[0];
        var ahead = route.At(6f) - start;
        var spawn = o.Find(Level.SpawnPointName) ?? new SceneObject(parts.Engine, Level.SpawnPointName, o);
        spawn.Transform.SetPositionAndRotation(start + new Vector3(0f, GameplayTrucks.SpawnClearance, 0f), MathUtil.LookRotation(MathUtil.Horizontal(ahead)));

        var (dp, dyaw) = LevelKit.Place(map, data.Delivery);
        var finish = o.Find(Level.FinishPointName) ?? new SceneObject(parts.Engine, Level.FinishPointName, o);
        finish.Transform.SetPositionAndRotation(dp, MathUtil.FromEuler(0f, dyaw, 0f));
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
    }
}
