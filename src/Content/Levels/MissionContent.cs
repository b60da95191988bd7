using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The mission levels in play order, each made by its own level file, and their routes: the one list every
/// count of levels is taken from (the menus, the saved progress, the launch options, the HUD, the autopilot).
/// A level's data is made once per list (it is pure data).
/// </summary>
public sealed class MissionLevels
{
    /// <summary>The game's levels.</summary>
    public static readonly MissionLevels Standard = new(
        Level1.Data, Level2.Data, Level3.Data, Level4.Data, Level5.Data,
        Level6.Data, Level7.Data, Level8.Data, Level9.Data, Level10.Data);

    private readonly Func<WorldMap, MissionLevelData>[] levels;
    private readonly object gate = new();
    private MissionLevelData[]? data;
    private MissionRoute[]? routes;

    /// <summary>A list of levels, level 1 first, each made from the world map by its level file.</summary>
    public MissionLevels(params Func<WorldMap, MissionLevelData>[] levels)
    {
        if (levels.Length == 0) throw new ArgumentException("a game needs at least one mission level", nameof(levels));
        this.levels = (Func<WorldMap, MissionLevelData>[])levels.Clone();
    }

    /// <summary>How many mission levels there are.</summary>
    public int Count => levels.Length;

    /// <summary>This list with one more level after the last.</summary>
    public MissionLevels With(Func<WorldMap, MissionLevelData> level) => new([.. levels, level]);

    /// <summary>The data of level <paramref name="number"/> (from 1), or null for a number that is no level.</summary>
    public MissionLevelData? Get(WorldMap map, int number)
    {
        Ensure(map);
        return number >= 1 && number <= Count ? data![number - 1] : null;
    }

    /// <summary>The route the autopilot drives on level <paramref name="number"/>, or null.</summary>
    public MissionRoute? Route(WorldMap map, int number)
    {
        Ensure(map);
        return number >= 1 && number <= Count ? routes![number - 1] : null;
    }

    /// <summary>Where level <paramref name="number"/> (from 1) starts and ends on the map's roads, and its time.</summary>
    public LevelLayout Layout(WorldMap map, int number)
    {
        var d = Get(map, number) ?? throw new ArgumentOutOfRangeException(nameof(number), number, $"levels are numbered 1 to {Count}");
        var route = Route(map, number)!;
        // The truck starts on the route's first point, facing along it.
        var start = route.Points[0];
        var ahead = MathUtil.Horizontal(route.At(6f) - start);
        float yaw = MathF.Atan2(ahead.X, ahead.Z) * MathUtil.Rad2Deg;
        var (loading, loadingYaw) = LevelKit.Place(map, d.Loading);
        var (finish, finishYaw) = LevelKit.Place(map, d.Delivery);
        return new LevelLayout(number, d.Time, new RoadPoint(start, yaw), new RoadPoint(loading, loadingYaw), new RoadPoint(finish, finishYaw));
    }

    private void Ensure(WorldMap map)
    {
        lock (gate)
        {
            if (data != null) return;
            var d = new MissionLevelData[levels.Length];
            var r = new MissionRoute[levels.Length];
            for (int i = 0; i < d.Length; i++)
            {
                d[i] = levels[i](map);
                if (d[i].Number != i + 1)
                    throw new InvalidOperationException($"The level file in place {i + 1} of the level list says it is level {d[i].Number}.");
                r[i] = LevelKit.Route(map, d[i]);
            }
            routes = r;
            data = d;
        }
    }
}

/// <summary>
/// Puts the missions into the gameplay scene, in two steps of its build: <see cref="FitTrucks"/> fits every
/// truck for the loading step, then <see cref="BuildLevels"/> builds the loading points the HUD switches on
/// (levels 1 and 2 share the first), each level's delivery point, hurdles, dead areas, explosives and look
/// under its level object (inactive as the level is), and the free ride's practice yard.
/// </summary>
public static class LevelContent
{
    /// <summary>What every truck carries for the missions: the loading step's fittings and the hurdles' jolt.</summary>
    public static void FitTrucks(GameplaySceneParts parts, HudParts hud)
    {
        foreach (var v in parts.Vehicles)
        {
            TruckRigs.Fit(v, hud);
            HurdleImpact.Fit(v.Player);
        }
    }

    /// <summary>The levels' objects and the loading points, which the HUD gets; the free ride's yard.</summary>
    public static void BuildLevels(GameplaySceneParts parts, HudParts hud)
    {
        var engine = parts.Engine;
        var map = parts.Map;

        // The ground under every truck's wheels: the world's, with the level being played laid over it.
        var surfaces = new GroundSurfaces(map);
        foreach (var v in parts.Vehicles) v.Root.Get<VehicleController>()!.Surfaces = surfaces;

        var loadingRoot = new SceneObject(engine, "LoadingPoints", parts.World);
        // One loading point per entry of the HUD's list: as many as the levels' highest entry asks for.
        int entries = 0;
        for (int n = 1; n <= parts.Missions.Count; n++)
            entries = Math.Max(entries, Math.Max(GamePlayUI.OilStationEntry(n), parts.Missions.Get(map, n)!.LoadingEntry) + 1);
        var stations = new SceneObject?[entries];
        for (int n = 1; n <= parts.Missions.Count; n++)
        {
            var data = parts.Missions.Get(map, n)!;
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
        // Entry 1 is never switched on (level 2 loads at level 1's point); the HUD's list still holds it.
        if (stations.Length > 1) stations[1] ??= MissionProps.LoadingPoint(loadingRoot, "LoadingPoint2", parts.Layouts[1].Loading.Position, parts.Layouts[1].Loading.Yaw);
        hud.Hud.OilStations = stations;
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
