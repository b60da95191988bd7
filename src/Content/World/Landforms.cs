using System.Numerics;

namespace RidgeHaul.Content;

/// <summary>
/// The shapes laid over the rolling hills: the hill in the north-west that the pass road climbs, the river
/// that the ford road crosses, and the lake that the south road crosses on its causeway. The lake is long
/// along the causeway and opens to the south-east into open water that runs on past the world's edge (the
/// mountain rim sinks under it there). Roads keep the height of the hills over the river and run low over
/// the lake, so the ground falls away from their shoulders into deep water on both sides.
/// </summary>
public static class Landforms
{
    /// <summary>The top of the hill in the north-west.</summary>
    public static readonly Vector2 HillTop = new(-278, 262);
    public const float HillHeight = 34f;
    public const float HillRadius = 72f;

    /// <summary>The river's course, west to east, between the middle road and the main road.</summary>
    public static readonly Vector2[] River = { new(52, 132), new(96, 143), new(146, 138), new(190, 148), new(224, 152) };

    /// <summary>Half the width of the river's full depth, and of its banks' top, metres.</summary>
    public const float RiverBed = 6f, RiverBank = 17f;
    public const float RiverDepth = 5f;

    /// <summary>The lake on the south road's eastern bend: the middle of its long arm round the causeway.</summary>
    public static readonly Vector2 Lake = new(218, -110);

    /// <summary>The long arm's half lengths: along the causeway (north-east) and across it.</summary>
    public static readonly Vector2 LakeAxes = new(105, 48);

    /// <summary>Which way the long arm runs: along the causeway, towards the north-east.</summary>
    public static readonly Vector2 LakeAlong = Vector2.Normalize(new Vector2(0.66f, 0.75f));

    /// <summary>The open water's basin south-east of the causeway, running out past the world's edge.</summary>
    public static readonly Vector2 Sea = new(310, -250);
    public static readonly Vector2 SeaAxes = new(240, 215);

    /// <summary>The lake's surface height, one level over all of it, and how far below it its bed lies.</summary>
    public const float LakeLevel = -1.9f;
    public const float LakeDepth = 3.6f;

    /// <summary>How high the road runs over the lake on its causeway, above the water.</summary>
    public const float CausewayHeight = 1.0f;

    /// <summary>How much of the lake's full depth a point has, 0 on dry land to 1 out in the water.</summary>
    public static float LakeWeight(Vector2 p)
    {
        var d = p - Lake;
        var across = new Vector2(LakeAlong.Y, -LakeAlong.X);
        var l = new Vector2(Vector2.Dot(d, LakeAlong), Vector2.Dot(d, across)) / LakeAxes;
        float arm = Noise.SmoothStep(1f, 0.6f, l.Length());
        float sea = Noise.SmoothStep(1f, 0.7f, ((p - Sea) / SeaAxes).Length());
        return MathF.Max(arm, sea);
    }

    /// <summary>How much the mountain rim sinks under the open water at a point, 0 to 1.</summary>
    public static float RimSink(float x, float z) => Noise.SmoothStep(1.25f, 0.8f, ((new Vector2(x, z) - Sea) / SeaAxes).Length());

    /// <summary>How far a road sinks below the hills where it fords the river, at the river's middle.</summary>
    /// <remarks>Over the lake the road keeps <see cref="CausewayHeight"/> over the water instead (see <see cref="CausewayWeight"/>).</remarks>
    public const float FordDip = 3.2f;

    /// <summary>The river's and the lake's water stand this high above their beds.</summary>
    public const float WaterDepth = 1.5f;

    /// <summary>How far below the hills a road runs at a point: down to the ford where it crosses the river.</summary>
    public static float RoadDip(Vector2 p) => FordDip * Noise.SmoothStep(RiverBank + 14f, RiverBed - 2f, DistanceToRiver(p));

    /// <summary>How much a road at a point runs on the causeway, 0 on land to 1 over the lake.</summary>
    public static float CausewayWeight(Vector2 p) => Noise.SmoothStep(0f, 0.35f, LakeWeight(p));

    /// <summary>How much the hills are raised at a point (the north-west hill).</summary>
    public static float Raise(float x, float z)
    {
        float d2 = Vector2.DistanceSquared(new Vector2(x, z), HillTop) / (HillRadius * HillRadius);
        return d2 > 9f ? 0f : HillHeight * MathF.Exp(-d2);
    }

    /// <summary>How deep the river and the lake are cut into ground of height <paramref name="hill"/> at a point, metres.</summary>
    public static float Carve(float x, float z, float hill)
    {
        var p = new Vector2(x, z);
        float river = RiverDepth * Noise.SmoothStep(RiverBank, RiverBed, DistanceToRiver(p));
        // The lake's bed is one level: the ground is lowered towards it, never raised.
        float lake = MathF.Max(0f, hill - (LakeLevel - LakeDepth)) * LakeWeight(p);
        return MathF.Max(river, lake);
    }

    /// <summary>How deep the river and the lake are cut into the hills at a point, metres.</summary>
    public static float Carve(float x, float z) => Carve(x, z, WorldMap.HillHeight(x, z));

    /// <summary>Distance from the river's centre line.</summary>
    public static float DistanceToRiver(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < River.Length - 1; i++)
        {
            Vector2 a = River[i], b = River[i + 1], ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
