using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>What kind of traffic vehicle a loop carries.</summary>
public enum TrafficKind { Lorry, Tractor, PickUp }

/// <summary>One traffic vehicle as built: its object, its follower (an AiS or its twin), its delayed starter if any, and its loop.</summary>
public sealed record TrafficVehicle(SceneObject Root, TrafficKind Kind, Behaviour Follower, DelayedStarter? Starter, Transform[] Waypoints, TrafficYield Yield);

/// <summary>
/// The world's traffic: lorries, a tractor and pick-ups on closed loops along stretches of road that the
/// mission levels do not drive, keeping to the right-hand side. Each loop is a row of waypoints with a trigger
/// volume across the lane, out along the stretch and back on the other side; the vehicles stop briefly at
/// each waypoint, some set off late through a delayed starter, and every one waits while the player is in
/// its way. They are solid: a kinematic body that trucks cannot drive through.
/// </summary>
public static class TrafficContent
{
    public const string RootName = "Traffic";
    public const float LaneOffset = 3f;
    public const float WaypointTriggerDepth = 2.5f;

    // Waypoints are set along the road so the straight runs between them stay on the lane and on the ground.
    private const float MaxRun = 46f;
    private const float SideTolerance = 0.5f;
    private const float HeightTolerance = 0.25f;
    // How far a loop keeps from the roads the levels drive, their start, loading and delivery points and hurdles.
    private const float PointClearance = 28f;
    private const float HurdleClearance = 40f;
    private const float RouteClearance = 16f;
    private const float MinStretch = 80f;
    private const float MaxStretch = 200f;

    private sealed record VehicleSetup(TrafficKind Kind, bool Twin, int Starter, float SpeedLimit, float Accel);

    // Which vehicle each loop gets, in the order the loops are found; starter 0 sets off at once, 1..3 after 15, 31, 42 s.
    private static readonly VehicleSetup[] setups =
    {
        new(TrafficKind.Lorry, false, 0, 8f, 0.55f),
        new(TrafficKind.PickUp, true, 0, 10f, 0.7f),
        new(TrafficKind.Tractor, false, 1, 5f, 0.4f),
        new(TrafficKind.Lorry, false, 2, 8f, 0.55f),
        new(TrafficKind.PickUp, false, 3, 9f, 0.65f),
    };

    public static IReadOnlyList<TrafficVehicle> Build(GameplaySceneParts parts, Transform? walker)
    {
        var engine = parts.Engine;
        var map = parts.Map;
        var root = new SceneObject(engine, RootName, parts.World);
        var stretches = FindStretches(parts, parts.Play?.MissionLevel ?? 0);
        var built = new List<TrafficVehicle>(setups.Length);
        if (stretches.Count == 0) return built;
        int loops = Math.Min(stretches.Count, 3);
        var paths = new Transform[loops][];
        for (int i = 0; i < loops; i++)
        {
            var (road, from, to) = stretches[i];
            paths[i] = BuildLoop(engine, map, root, i, map.Roads[road], from, to);
        }
        // The vehicles share the loops, spread round them: the first on each loop sets off from its start,
        // the next ones a third and two thirds of the way round.
        for (int k = 0; k < setups.Length; k++)
        {
            int loop = k % loops;
            int phase = k / loops;
            if (phase > 2) break;
            built.Add(BuildVehicle(engine, root, k, setups[k], paths[loop], phase, walker));
        }
        var all = new Transform[built.Count];
        for (int i = 0; i < all.Length; i++) all[i] = built[i].Root.Transform;
        foreach (var v in built) v.Yield.Others = all;
        return built;
    }

    // Roads the traffic keeps off altogether: the ford through the river, the hairpins up the pass and the
    // free ride's practice yard.
    private static readonly string[] offLimits = { "FordRoad", "PassRoad", "YardRoad" };

    /// <summary>
    /// The places the traffic keeps clear of in the run being built: in a free ride its start and the practice
    /// yard's hurdles; in a mission the level's start, loading and delivery points, its hurdles (and the swerve
    /// round them), dead areas and explosives, and the whole of its route. A mission's truck therefore never
    /// meets traffic on the way it has to drive; the other levels' roads are free.
    /// </summary>
    public static List<(Vector2 At, float Clearance)> BusyPoints(GameplaySceneParts parts, int level)
    {
        var map = parts.Map;
        var busy = new List<(Vector2, float)>();
        void Add(Vector3 p, float clearance) => busy.Add((new Vector2(p.X, p.Z), clearance));
        if (level < 1 || level > parts.Layouts.Count)
        {
            Add(LevelLayouts.FreeRide(map).Position, PointClearance);
            foreach (var h in FreeRideYard.Hurdles) Add(LevelKit.Place(map, h.Spot).Position, HurdleClearance);
            foreach (var k in FreeRideYard.Kills) Add(LevelKit.Place(map, k).Position, 20f);
            return busy;
        }
        var designed = parts.Missions.Get(map, level);
        if (designed is null)
        {
            var layout = parts.Layouts[level - 1];
            Add(layout.Spawn.Position, PointClearance);
            Add(layout.Loading.Position, PointClearance);
            Add(layout.Finish.Position, PointClearance);
            return busy;
        }
        var route = parts.Missions.Route(map, level)!;
        foreach (var p in route.Points) Add(p, RouteClearance);
        Add(route.Points[0], PointClearance);
        Add(LevelKit.Place(map, designed.Loading).Position, PointClearance);
        Add(LevelKit.Place(map, designed.Delivery).Position, PointClearance);
        foreach (var h in designed.Hurdles) Add(LevelKit.Place(map, h.Spot).Position, HurdleClearance);
        foreach (var d in designed.DeadAreas) Add(LevelKit.Place(map, d.Spot).Position, d.Radius + 12f);
        foreach (var k in designed.Kills) Add(LevelKit.Place(map, k).Position, 20f);
        return busy;
    }


    /// <summary>
    /// Stretches of road (name, from, to in metres along it) clear of every busy point of the run, the nearest
    /// to where the truck starts first, so the traffic is soon in sight.
    /// </summary>
    public static List<(string Road, float From, float To)> FindStretches(GameplaySceneParts parts, int level)
    {
        var busy = BusyPoints(parts, level);
        var start = level >= 1 && level <= parts.Layouts.Count
            ? (parts.Missions.Route(parts.Map, level)?.Points[0] ?? parts.Layouts[level - 1].Spawn.Position)
            : LevelLayouts.FreeRide(parts.Map).Position;
        var found = new List<(string Road, float From, float To, float Away)>();
        foreach (var road in parts.Map.Roads.Roads)
        {
            if (Array.IndexOf(offLimits, road.Name) >= 0) continue;
            var s = road.Samples;
            int runStart = -1;
            for (int i = 0; i <= s.Length; i++)
            {
                bool clear = i < s.Length;
                if (clear)
                    foreach (var (b, c) in busy)
                        if (Vector2.DistanceSquared(b, s[i]) < c * c) { clear = false; break; }
                if (clear) { if (runStart < 0) runStart = i; continue; }
                if (runStart >= 0)
                {
                    // Away from the road's ends too, where it meets another road.
                    float from = MathF.Max(runStart * RoadNetwork.SampleSpacing, 35f);
                    float to = MathF.Min((i - 1) * RoadNetwork.SampleSpacing, road.Length - 35f);
                    if (to - from >= MinStretch)
                    {
                        // The part of a long run nearest the start.
                        float best = from, bestD = float.MaxValue;
                        for (float d = from; d <= to; d += 10f)
                        {
                            float dd = Vector3.Distance(road.At(d).Position, start);
                            if (dd < bestD) { bestD = dd; best = d; }
                        }
                        float len = MathF.Min(MaxStretch, to - from);
                        float a = MathUtil.Clamp(best - len * 0.5f, from, to - len);
                        found.Add((road.Name, a, a + len, bestD));
                    }
                    runStart = -1;
                }
            }
        }
        found.Sort(static (a, b) =>
        {
            int c = a.Away.CompareTo(b.Away);
            return c != 0 ? c : string.CompareOrdinal(a.Road, b.Road);
        });
        var result = new List<(string, float, float)>(found.Count);
        foreach (var f in found) result.Add((f.Road, f.From, f.To));
        return result;
    }

    /// <summary>A point on a road's lane: metres along it, metres to the right of its centre line facing the given way.</summary>
    private static Vector3 OnLane(WorldMap map, Road road, float at, float side)
    {
        var p = road.At(at);
        var right = new Vector3(MathF.Cos(p.Yaw * MathUtil.Deg2Rad), 0f, -MathF.Sin(p.Yaw * MathUtil.Deg2Rad));
        var q = p.Position + right * side;
        return new Vector3(q.X, map.HeightAt(q.X, q.Z), q.Z);
    }

    /// <summary>Waypoints along one lane from <paramref name="from"/> to <paramref name="to"/> (either way), spaced so the straight runs stay on it.</summary>
    public static List<Vector3> LanePoints(WorldMap map, Road road, float from, float to, float side)
    {
        var points = new List<Vector3>();
        float dir = MathF.Sign(to - from);
        float step = 2f;
        float last = from;
        points.Add(OnLane(map, road, from, side));
        while (dir * (to - last) > 0.01f)
        {
            float best = last + dir * step;
            for (float next = last + dir * step; dir * (to - next) >= -0.01f && MathF.Abs(next - last) <= MaxRun; next += dir * step)
            {
                if (!RunStaysOnLane(map, road, last, next, side)) break;
                best = next;
            }
            if (dir * (best - to) > 0f) best = to;
            points.Add(OnLane(map, road, best, side));
            last = best;
        }
        return points;
    }

    private static bool RunStaysOnLane(WorldMap map, Road road, float a, float b, float side)
    {
        var pa = OnLane(map, road, a, side);
        var pb = OnLane(map, road, b, side);
        int n = (int)(MathF.Abs(b - a) / 2f);
        for (int k = 1; k < n; k++)
        {
            float t = k / (float)n;
            var on = OnLane(map, road, a + (b - a) * t, side);
            var chord = Vector3.Lerp(pa, pb, t);
            if (Vector2.Distance(new Vector2(on.X, on.Z), new Vector2(chord.X, chord.Z)) > SideTolerance) return false;
            if (MathF.Abs(on.Y - chord.Y) > HeightTolerance) return false;
        }
        return true;
    }

    private static Transform[] BuildLoop(Engine engine, WorldMap map, SceneObject root, int index, Road road, float from, float to)
    {
        string n = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var loop = new SceneObject(engine, "TrafficLoop" + n, root);
        // Out along the stretch on the right, back on the other side; the loop closes where it started.
        var outward = LanePoints(map, road, from, to, LaneOffset);
        var back = LanePoints(map, road, to, from, -LaneOffset);
        var all = new List<Vector3>(outward.Count + back.Count);
        for (int i = 1; i < outward.Count; i++) all.Add(outward[i]);
        all.AddRange(back);
        all.Add(outward[0]);

        var waypoints = new Transform[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            var wp = new SceneObject(engine, "Waypoint" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), loop);
            var prev = all[(i + all.Count - 1) % all.Count];
            var heading = MathUtil.Horizontal(all[i] - prev);
            wp.Transform.SetPositionAndRotation(all[i], MathUtil.LookRotation(heading.LengthSquared() > 1e-4f ? heading : MathUtil.Forward));
            var trigger = wp.Add<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(4f, 3f, WaypointTriggerDepth);
            trigger.Center = new Vector3(0f, 1.5f, 0f);
            waypoints[i] = wp.Transform;
        }
        return waypoints;
    }

    private static TrafficVehicle BuildVehicle(Engine engine, SceneObject root, int index, VehicleSetup setup, Transform[] waypoints, int phase, Transform? walker)
    {
        string n = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Start in the middle of a run long enough to stand clear of both ends' triggers, facing its waypoint.
        int count = waypoints.Length;
        int first = phase * count / 3;
        for (int tries = 0; tries < count; tries++, first = (first + 1) % count)
            if (Vector3.Distance(waypoints[first].Position, waypoints[(first + count - 1) % count].Position) >= 12f) break;
        var a = waypoints[(first + count - 1) % count].Position;
        var b = waypoints[first].Position;
        var startAt = Vector3.Lerp(a, b, 0.5f);

        var model = TrafficModels.Build(engine, root, setup.Kind, "Traffic" + setup.Kind + n);
        var o = model.Root;
        o.Transform.SetPositionAndRotation(startAt, MathUtil.LookRotation(b - a));
        var body = o.Add<RigidBody>();
        body.Mass = 6000f;
        body.IsKinematic = true;
        var hull = o.Add<BoxCollider>();
        // From knee height up: the body meets what drives into it, and stays clear of the ground it rolls over.
        const float clearance = 0.6f;
        hull.Size = model.Size - new Vector3(0f, clearance, 0f);
        hull.Center = new Vector3(0f, clearance + hull.Size.Y * 0.5f, 0f);

        var yield = o.Add<TrafficYield>();
        yield.HalfLength = model.Size.Z * 0.5f;
        yield.HalfWidth = model.Size.X * 0.5f + 0.5f;
        yield.AlsoYieldTo = walker;

        Behaviour follower;
        bool late = setup.Starter > 0;
        var path = new Transform?[count];
        for (int i = 0; i < count; i++) path[i] = waypoints[i];
        if (setup.Twin)
        {
            var w = new waypoint_script_193 { waypoints = path, speedLimit = setup.SpeedLimit, accel = setup.Accel, stopTime = 0.8f, WPindexPointer = first };
            follower = o.Add(w);
        }
        else
        {
            var ai = new AiS { waypoints = path, speedLimit = setup.SpeedLimit, accel = setup.Accel, stopTime = 0.8f, WPindexPointer = first };
            if (late) ai.Enabled = false;
            follower = o.Add(ai);
        }
        yield.Follower = follower;
        DelayedStarter? starter = setup.Starter switch
        {
            1 => o.Add<OnOffScritp>(),
            2 => o.Add<OnOff1>(),
            3 => o.Add<OnOff2>(),
            _ => null,
        };
        // The scene authors' empty markers ride along on the traffic.
        switch (index % 3)
        {
            case 0: o.Add<AI>(); break;
            case 1: o.Add<Aiii>(); break;
            default: o.Add<AIJS>(); break;
        }
        return new TrafficVehicle(o, setup.Kind, follower, starter, waypoints, yield);
    }
}
