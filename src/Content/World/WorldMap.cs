using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>Where a prop stands: position on the ground, yaw in degrees, uniform scale.</summary>
public readonly record struct PropPlacement(Vector3 Position, float Yaw, float Scale);

/// <summary>
/// The off-road world as data: a square of hills with a mountain rim, the dirt roads flattened into it and
/// painted on it, and where the trees and rocks stand. Built once per process (it is pure data) and shared
/// by every load of the gameplay scene.
/// </summary>
public sealed class WorldMap
{
    /// <summary>Vertices along each side of the height grid.</summary>
    public const int Resolution = 257;

    /// <summary>Metres between grid vertices.</summary>
    public const float CellSize = 3f;

    /// <summary>Side of the world square, metres; the square is centred on the origin.</summary>
    public const float Size = (Resolution - 1) * CellSize;

    public const float HalfSize = Size / 2f;

    /// <summary>Beyond this distance from the centre (on either axis) the hills rise into the rim.</summary>
    public const float RimStart = 330f;

    private static readonly Lazy<WorldMap> shared = new(() => new WorldMap());

    /// <summary>The one world of the game.</summary>
    public static WorldMap Shared => shared.Value;

    public static readonly Color Grass = Color.Hex(0x6F9A3E);
    public static readonly Color GrassDark = Color.Hex(0x4E7A2E);
    public static readonly Color Dirt = Color.Hex(0x9C7A52);
    public static readonly Color DirtDark = Color.Hex(0x7E5F3E);
    public static readonly Color Rock = Color.Hex(0x8A857C);


    private WorldMap()
    {
        Roads = new RoadNetwork();
        Ground = new HeightField(Resolution - 1, Resolution - 1, CellSize, new Vector3(-HalfSize, 0f, -HalfSize));
        var heights = Ground.Heights;
        var roadDistance = new float[Resolution * Resolution];
        var roadHeight = new float[Resolution * Resolution];
        Array.Fill(roadDistance, float.MaxValue);

        foreach (var road in Roads.Roads) ProfileRoad(road);
        MeetAtJunctions(Roads.Roads);
        foreach (var road in Roads.Roads) RasteriseRoad(road, roadDistance, roadHeight);
        RoadDistance = roadDistance;

        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
            {
                int i = z * Resolution + x;
                float baseH = BaseHeight(-HalfSize + x * CellSize, -HalfSize + z * CellSize);
                float d = roadDistance[i];
                float h = baseH;
                if (d < RoadNetwork.HalfWidth + RoadNetwork.Shoulder)
                {
                    float w = Noise.SmoothStep(RoadNetwork.HalfWidth, RoadNetwork.HalfWidth + RoadNetwork.Shoulder, d);
                    h = roadHeight[i] + (baseH - roadHeight[i]) * w;
                }
                heights[i] = h;
            }
        Ground.ColorFunction = GroundColorAt;
        Ground.CornerColorFunction = RoadCornerColor;
        Ground.MarkChanged();

        Trees = ScatterProps(seed: 11, spacing: 17f, keepOff: 13f, chance: 0.55f, minScale: 0.8f, maxScale: 1.5f);
        Rocks = ScatterProps(seed: 23, spacing: 29f, keepOff: 11f, chance: 0.45f, minScale: 0.6f, maxScale: 2.2f);
    }

    public RoadNetwork Roads { get; }

    /// <summary>The ground: drawn, collided with and sampled from this one grid. Shared, so never written.</summary>
    public HeightField Ground { get; }

    /// <summary>Distance of each grid point from the nearest road's centre line (capped near the roads).</summary>
    public float[] RoadDistance { get; }

    public PropPlacement[] Trees { get; }
    public PropPlacement[] Rocks { get; }

    /// <summary>The ground height under a point, on the same triangles the truck drives on.</summary>
    public float HeightAt(float x, float z) => Ground.SampleHeight(x, z);

    /// <summary>Distance from the nearest road's centre line, interpolated on the grid.</summary>
    public float RoadDistanceAt(float x, float z)
    {
        float gx = Math.Clamp((x + HalfSize) / CellSize, 0f, Resolution - 1.0001f);
        float gz = Math.Clamp((z + HalfSize) / CellSize, 0f, Resolution - 1.0001f);
        int ix = (int)gx, iz = (int)gz;
        float fx = gx - ix, fz = gz - iz;
        float d00 = MathF.Min(RoadDistance[iz * Resolution + ix], 1000f), d10 = MathF.Min(RoadDistance[iz * Resolution + ix + 1], 1000f);
        float d01 = MathF.Min(RoadDistance[(iz + 1) * Resolution + ix], 1000f), d11 = MathF.Min(RoadDistance[(iz + 1) * Resolution + ix + 1], 1000f);
        return d00 * (1 - fx) * (1 - fz) + d10 * fx * (1 - fz) + d01 * (1 - fx) * fz + d11 * fx * fz;
    }

    /// <summary>A point on a road, on the ground, with the heading along the road.</summary>
    public RoadPoint OnRoad(string road, float distance)
    {
        var p = Roads[road].At(distance);
        return p with { Position = new Vector3(p.Position.X, HeightAt(p.Position.X, p.Position.Z), p.Position.Z) };
    }

    /// <summary>The world seen from above, for maps: the ground's colour lit by the sun, roads made to stand out.</summary>
    public Color MapColorAt(float x, float z)
    {
        var n = Ground.SampleNormal(x, z);
        var c = ColorAt(new Vector3(x, HeightAt(x, z), z), n);
        if (RoadDistanceAt(x, z) < RoadNetwork.HalfWidth + 1.5f) c = Color.Lerp(c, Color.Hex(0xD8B27A), 0.6f);
        float light = 0.55f + 0.45f * MathF.Max(0f, Vector3.Dot(n, Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.35f))));
        return new Color(c.R * light, c.G * light, c.B * light);
    }

    /// <summary>The colour of the ground at a point: dirt on the roads, grass, rock where it is steep.</summary>
    public Color ColorAt(Vector3 position, Vector3 normal) => RoadCornerColor(position, GroundColorAt(position, normal), normal);

    /// <summary>The ground's own colour before the roads are painted on: grass, rock where it is steep.</summary>
    public static Color GroundColorAt(Vector3 position, Vector3 normal)
    {
        float n = Noise.Value(position.X / 9f, position.Z / 9f, 3);
        Color ground = Color.Lerp(Grass, GrassDark, n);
        return Color.Lerp(ground, Rock, Noise.SmoothStep(0.82f, 0.62f, normal.Y));
    }

    /// <summary>
    /// The dirt of a road painted over a ground colour at one point, fading out over the road's edge by the
    /// point's own distance from the road, so the edge follows the road and not the triangles of the grid.
    /// </summary>
    public Color RoadCornerColor(Vector3 position, Color ground, Vector3 normal)
    {
        _ = normal;
        float d = RoadDistanceAt(position.X, position.Z);
        if (d >= RoadNetwork.HalfWidth + 2.5f) return ground;
        Color dirt = Color.Lerp(Dirt, DirtDark, Noise.Value(position.X / 4f, position.Z / 4f, 9) * 0.7f);
        float w = Noise.SmoothStep(RoadNetwork.HalfWidth - 1f, RoadNetwork.HalfWidth + 2.5f, d);
        return Color.Lerp(dirt, ground, w);
    }

    /// <summary>The ground before the roads are cut in: the hills with the river and the lake carved into them.</summary>
    public static float BaseHeight(float x, float z)
    {
        float hill = HillHeight(x, z);
        return hill - Landforms.Carve(x, z, hill);
    }

    /// <summary>The hills: rolling noise, higher towards the rim, with the north-west hill; roads follow these.</summary>
    public static float HillHeight(float x, float z)
    {
        float h = 16f * Noise.Fbm(x / 210f, z / 210f, 7, 3) + 5f * Noise.Fbm(x / 70f, z / 70f, 17, 2) + 6f;
        float r = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        if (r > RimStart)
        {
            float t = (r - RimStart) / (HalfSize - RimStart);
            h += (t * t * 60f + 8f * t * Noise.Value(x / 25f, z / 25f, 5)) * (1f - Landforms.RimSink(x, z));
        }
        return h + Landforms.Raise(x, z);
    }

    // The road's surface follows the hills, smoothed over a long window so its grades stay gentle; over the
    // lake it runs low on a causeway, with water on both sides; at the river it dips to a ford.
    private static void ProfileRoad(Road road)
    {
        int n = road.Samples.Length;
        var raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Over the lake the road is held low over the water; the smoothing below eases it down to it.
            var p = road.Samples[i];
            float hill = HillHeight(p.X, p.Y);
            raw[i] = hill + (Landforms.LakeLevel + Landforms.CausewayHeight - hill) * Landforms.CausewayWeight(p);
        }
        const int window = 25; // ±50 m
        for (int i = 0; i < n; i++)
        {
            float sum = 0f; int count = 0;
            for (int k = Math.Max(0, i - window); k <= Math.Min(n - 1, i + window); k++) { sum += raw[k]; count++; }
            road.Heights[i] = sum / count - Landforms.RoadDip(road.Samples[i]);
        }
    }

    /// <summary>
    /// Where a road meets one listed before it, it takes that road's height at the meeting point, easing the
    /// difference in over <see cref="JunctionEase"/> metres on either side, so junctions have no step.
    /// </summary>
    private static void MeetAtJunctions(Road[] roads)
    {
        int ease = (int)(JunctionEase / RoadNetwork.SampleSpacing);
        float meet = RoadNetwork.HalfWidth * 2f;
        for (int j = 1; j < roads.Length; j++)
        {
            var road = roads[j];
            int n = road.Samples.Length;
            var correction = new float[n];
            var weight = new float[n];
            for (int i = 0; i < j; i++)
            {
                var other = roads[i];
                for (int k = 0; k < n; k++)
                {
                    int nearest = NearestSample(other, road.Samples[k], out float distance);
                    if (distance > meet) continue;
                    float delta = other.Heights[nearest] - road.Heights[k];
                    for (int m = Math.Max(0, k - ease); m <= Math.Min(n - 1, k + ease); m++)
                    {
                        float t = 1f - MathF.Abs(m - k) / (float)(ease + 1);
                        float w = t * t * (3f - 2f * t);
                        if (w > weight[m]) { weight[m] = w; correction[m] = delta; }
                    }
                }
            }
            for (int k = 0; k < n; k++) road.Heights[k] += correction[k] * weight[k];
        }
    }

    /// <summary>Metres over which a road eases into the height of a road it meets.</summary>
    public const float JunctionEase = 60f;

    private static int NearestSample(Road road, Vector2 p, out float distance)
    {
        int best = 0;
        float bestD = float.MaxValue;
        var samples = road.Samples;
        for (int i = 0; i < samples.Length; i++)
        {
            float d = Vector2.DistanceSquared(samples[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        distance = MathF.Sqrt(bestD);
        return best;
    }

    private static void RasteriseRoad(Road road, float[] distance, float[] height)
    {
        float reach = RoadNetwork.HalfWidth + RoadNetwork.Shoulder + CellSize;
        for (int s = 0; s < road.Samples.Length - 1; s++)
        {
            Vector2 a = road.Samples[s], b = road.Samples[s + 1];
            float ha = road.Heights[s], hb = road.Heights[s + 1];
            int x0 = Math.Max(0, (int)((MathF.Min(a.X, b.X) - reach + HalfSize) / CellSize));
            int x1 = Math.Min(Resolution - 1, (int)((MathF.Max(a.X, b.X) + reach + HalfSize) / CellSize) + 1);
            int z0 = Math.Max(0, (int)((MathF.Min(a.Y, b.Y) - reach + HalfSize) / CellSize));
            int z1 = Math.Min(Resolution - 1, (int)((MathF.Max(a.Y, b.Y) + reach + HalfSize) / CellSize) + 1);
            Vector2 ab = b - a;
            float len2 = ab.LengthSquared();
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(-HalfSize + x * CellSize, -HalfSize + z * CellSize);
                    float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                    float d = Vector2.Distance(p, a + ab * t);
                    int i = z * Resolution + x;
                    if (d < distance[i])
                    {
                        distance[i] = d;
                        height[i] = ha + (hb - ha) * t;
                    }
                }
        }
    }

    private PropPlacement[] ScatterProps(int seed, float spacing, float keepOff, float chance, float minScale, float maxScale)
    {
        var list = new List<PropPlacement>();
        int cells = (int)((2f * RimStart) / spacing);
        for (int cz = 0; cz < cells; cz++)
            for (int cx = 0; cx < cells; cx++)
            {
                if (Noise.Hash(cx, cz, seed) > chance) continue;
                float px = -RimStart + (cx + 0.15f + 0.7f * Noise.Hash(cx, cz, seed + 1)) * spacing;
                float pz = -RimStart + (cz + 0.15f + 0.7f * Noise.Hash(cx, cz, seed + 2)) * spacing;
                int gx = (int)MathF.Round((px + HalfSize) / CellSize), gz = (int)MathF.Round((pz + HalfSize) / CellSize);
                if (RoadDistance[gz * Resolution + gx] < keepOff + RoadNetwork.HalfWidth) continue;
                if (Landforms.Carve(px, pz) > 0.2f) continue;
                float yaw = Noise.Hash(cx, cz, seed + 3) * 360f;
                float scale = minScale + (maxScale - minScale) * Noise.Hash(cx, cz, seed + 4);
                list.Add(new PropPlacement(new Vector3(px, HeightAt(px, pz), pz), yaw, scale));
            }
        return list.ToArray();
    }
}
