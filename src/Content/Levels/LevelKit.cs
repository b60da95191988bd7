using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>A stretch of one road, driven from <see cref="From"/> to <see cref="To"/> metres along it (either way).</summary>
public readonly record struct RoadLeg(string Road, float From, float To);

/// <summary>A place by a road: metres along it and metres to the right of its centre line (facing along the road).</summary>
public readonly record struct RoadSpot(string Road, float At, float Side = 0f);

public enum HurdleKind { Log, Rock, Barrier }

/// <summary>A hurdle by the road; <see cref="Width"/> is how much of the road it covers across, metres.</summary>
public readonly record struct HurdleSpot(HurdleKind Kind, RoadSpot Spot, float Width);

/// <summary>A dead area: deep water in a hollow beside a road, about <see cref="Radius"/> metres across its middle.</summary>
public readonly record struct DeadAreaSpot(RoadSpot Spot, float Radius);

/// <summary>The leaves on the trees: the season a level is played in.</summary>
public enum Foliage { Spring, Summer, Autumn }

/// <summary>
/// The look of the world while a level is played: the sky, sun and fog values it sets on the world's look
/// when the level starts (its time of day and haze), the tint laid over the ground (the season's grass: 1 is
/// spring green, less blue and green a dry summer or autumn) and the trees' leaves. A level without one is
/// played in the clear day.
/// </summary>
public sealed record SceneryChange(
    Color SkyTop,
    Color SkyHorizon,
    Color FogColor,
    float FogStart,
    float FogEnd,
    Vector3 SunDirection,
    Color SunColor,
    Color AmbientColor,
    Color? GroundTint = null,
    Foliage Leaves = Foliage.Spring)
{
    /// <summary>The ground's tint, white where none is given.</summary>
    public Color Ground => GroundTint ?? Color.White;

    /// <summary>The change as the world's look values.</summary>
    public WorldLookValues Values => new(SunDirection, SunColor, AmbientColor, FogColor, FogStart, FogEnd, SkyTop, SkyHorizon);
}

/// <summary>
/// One mission level as data, the same shape for every level: its name and time, the roads it is driven
/// along (the spawn is where the first leg starts, and the legs are the autopilot's route), where the cargo
/// is loaded (and which entry of the HUD's loading points and of the truck's animals that is) and delivered,
/// its hurdles, dead areas and deadly volumes, the change to the world's look it is played in, the
/// stretches of its own ground (mud, gravel, shallow water) laid over the world's, and its place (the
/// landmark and props that belong there).
/// </summary>
public sealed record MissionLevelData(
    int Number,
    string Name,
    float Time,
    RoadLeg[] Route,
    RoadSpot Loading,
    int LoadingEntry,
    int AnimalEntry,
    RoadSpot Delivery,
    HurdleSpot[] Hurdles,
    DeadAreaSpot[] DeadAreas,
    RoadSpot[] Kills,
    SceneryChange? Scenery = null,
    SurfacePatch[]? Ground = null,
    LevelPlace? Place = null)
{
    /// <summary>Where the truck starts: the beginning of the first leg, facing along it.</summary>
    public RoadSpot Spawn => new(Route[0].Road, Route[0].From);
}

/// <summary>On a level's object: the route of that level, for whoever drives it (the autopilot).</summary>
public sealed class LevelRoute : Behaviour
{
    public MissionRoute? Route;
}

/// <summary>
/// The path a level is driven along: points every few metres over its road legs, moved aside where a hurdle
/// covers part of the road, with the distances along it of the loading and delivery points.
/// </summary>
public sealed class MissionRoute
{
    public const float Spacing = 3f;

    internal MissionRoute(Vector3[] points, Vector3[] centre, float[] distance, float[] speedCap, float loadingAt, float deliveryAt)
    {
        Points = points;
        Centre = centre;
        Distance = distance;
        SpeedCap = speedCap;
        LoadingAt = loadingAt;
        DeliveryAt = deliveryAt;
    }

    public Vector3[] Points { get; }

    /// <summary>The same points on the roads' centre lines, not moved aside for the hurdles.</summary>
    public Vector3[] Centre { get; }

    /// <summary>Distance along the route of each point, metres.</summary>
    public float[] Distance { get; }

    /// <summary>The highest speed to pass each point at, m/s (lower around hurdles).</summary>
    public float[] SpeedCap { get; }

    public float Length => Distance[^1];
    public float LoadingAt { get; }
    public float DeliveryAt { get; }

    /// <summary>The point at a distance along the route (clamped to it).</summary>
    public Vector3 At(float d)
    {
        if (d <= 0f) return Points[0];
        if (d >= Length) return Points[^1];
        int i = (int)(d / Spacing);
        if (i >= Points.Length - 1) i = Points.Length - 2;
        while (i > 0 && Distance[i] > d) i--;
        while (i < Points.Length - 2 && Distance[i + 1] < d) i++;
        float t = (d - Distance[i]) / MathF.Max(1e-4f, Distance[i + 1] - Distance[i]);
        return Vector3.Lerp(Points[i], Points[i + 1], t);
    }

    /// <summary>The point on the roads' centre lines at a distance along the route (clamped to it).</summary>
    public Vector3 CentreAt(float d)
    {
        if (d <= 0f) return Centre[0];
        if (d >= Length) return Centre[^1];
        int i = (int)(d / Spacing);
        if (i >= Centre.Length - 1) i = Centre.Length - 2;
        while (i > 0 && Distance[i] > d) i--;
        while (i < Centre.Length - 2 && Distance[i + 1] < d) i++;
        float t = (d - Distance[i]) / MathF.Max(1e-4f, Distance[i + 1] - Distance[i]);
        return Vector3.Lerp(Centre[i], Centre[i + 1], t);
    }
}

/// <summary>Builders shared by the level files: places on roads, the route, and the level objects.</summary>
public static class LevelKit
{
    /// <summary>Truck half width plus a margin: how far from a hurdle's edge the route passes.</summary>
    private const float PassClearance = 2.6f;
    private const float SwerveRun = 24f;
    private const float HoldBeside = 12f;
    private const float HurdleSpeed = 9.5f;

    /// <summary>The world position (on the ground) and the road's yaw at a spot.</summary>
    public static (Vector3 Position, float Yaw) Place(WorldMap map, RoadSpot s)
    {
        var p = map.Roads[s.Road].At(s.At);
        var right = new Vector3(MathF.Cos(p.Yaw * MathUtil.Deg2Rad), 0f, -MathF.Sin(p.Yaw * MathUtil.Deg2Rad));
        var at = p.Position + right * s.Side;
        return (new Vector3(at.X, map.HeightAt(at.X, at.Z), at.Z), p.Yaw);
    }

    /// <summary>Metres along a road of the point of it nearest to a world x, z.</summary>
    public static float NearestAlong(WorldMap map, string road, Vector2 xz)
    {
        var r = map.Roads[road];
        float best = float.MaxValue, at = 0f;
        for (int i = 0; i < r.Samples.Length; i++)
        {
            float d = Vector2.DistanceSquared(r.Samples[i], xz);
            if (d < best) { best = d; at = i * RoadNetwork.SampleSpacing; }
        }
        return at;
    }

    /// <summary>Where two roads meet: metres along <paramref name="road"/> of its point nearest to <paramref name="other"/>.</summary>
    public static float Junction(WorldMap map, string road, string other)
    {
        var a = map.Roads[road];
        var b = map.Roads[other];
        float best = float.MaxValue, at = 0f;
        for (int i = 0; i < a.Samples.Length; i++)
            for (int k = 0; k < b.Samples.Length; k += 2)
            {
                float d = Vector2.DistanceSquared(a.Samples[i], b.Samples[k]);
                if (d < best) { best = d; at = i * RoadNetwork.SampleSpacing; }
            }
        return at;
    }

    /// <summary>The route of a level: its legs one after another, moved aside around its hurdles.</summary>
    public static MissionRoute Route(WorldMap map, MissionLevelData level)
    {
        var centre = new List<Vector3>();
        var rights = new List<Vector3>();
        foreach (var leg in level.Route)
        {
            var road = map.Roads[leg.Road];
            float length = MathF.Abs(leg.To - leg.From);
            int n = Math.Max(1, (int)MathF.Ceiling(length / MissionRoute.Spacing));
            float dir = MathF.Sign(leg.To - leg.From);
            for (int i = 0; i <= n; i++)
            {
                float d = leg.From + dir * length * i / n;
                var p = road.At(d);
                var pos = new Vector3(p.Position.X, map.HeightAt(p.Position.X, p.Position.Z), p.Position.Z);
                // Skip a point that repeats the end of the previous leg at a junction.
                if (centre.Count > 0 && Vector3.DistanceSquared(centre[^1], pos) < 1f) continue;
                centre.Add(pos);
            }
        }
        for (int i = 0; i < centre.Count; i++)
        {
            var a = centre[Math.Max(0, i - 1)];
            var b = centre[Math.Min(centre.Count - 1, i + 1)];
            var f = Vector3.Normalize(MathUtil.Horizontal(b - a) + new Vector3(0, 0, 1e-6f));
            rights.Add(new Vector3(f.Z, 0f, -f.X));
        }
        var distance = new float[centre.Count];
        for (int i = 1; i < centre.Count; i++) distance[i] = distance[i - 1] + Vector2.Distance(new Vector2(centre[i].X, centre[i].Z), new Vector2(centre[i - 1].X, centre[i - 1].Z));

        // Sideways offsets that pass each hurdle on its clear side.
        var offset = new float[centre.Count];
        var weight = new float[centre.Count];
        var cap = new float[centre.Count];
        Array.Fill(cap, float.MaxValue);
        foreach (var h in level.Hurdles)
        {
            var (hp, _) = Place(map, h.Spot);
            int k = Nearest(centre, hp);
            float along = distance[k];
            float lateral = Vector3.Dot(hp - centre[k], rights[k]);
            float half = h.Width * 0.5f;
            float pass = lateral >= 0f ? lateral - half - PassClearance : lateral + half + PassClearance;
            pass = MathUtil.Clamp(pass, -RoadNetwork.HalfWidth + 1.2f, RoadNetwork.HalfWidth - 1.2f);
            for (int i = 0; i < centre.Count; i++)
            {
                float gap = MathF.Abs(distance[i] - along);
                float w = gap < HoldBeside ? 1f : gap < HoldBeside + SwerveRun ? Smooth(1f - (gap - HoldBeside) / SwerveRun) : 0f;
                if (w > weight[i]) { weight[i] = w; offset[i] = pass * w; }
                if (distance[i] > along - HoldBeside - SwerveRun - 10f && distance[i] < along + HoldBeside) cap[i] = MathF.Min(cap[i], HurdleSpeed);
            }
        }
        var points = new Vector3[centre.Count];
        for (int i = 0; i < centre.Count; i++)
        {
            var p = centre[i] + rights[i] * offset[i];
            points[i] = new Vector3(p.X, map.HeightAt(p.X, p.Z), p.Z);
        }
        float loadingAt = distance[Nearest(centre, Place(map, level.Loading).Position)];
        float deliveryAt = distance[Nearest(centre, Place(map, level.Delivery).Position)];
        return new MissionRoute(points, centre.ToArray(), distance, cap, loadingAt, deliveryAt);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static int Nearest(List<Vector3> points, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector2.DistanceSquared(new Vector2(points[i].X, points[i].Z), new Vector2(p.X, p.Z));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
