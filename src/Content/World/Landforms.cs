using System.Numerics;

namespace RidgeHaul.Content;

/// <summary>
/// The shapes laid over the rolling hills: the hill in the north-west that the pass road climbs, the river
/// that the ford road crosses, and the lake that the south road crosses on its causeway. Roads keep the
/// height of the hills over the river and the lake (their profile ignores the water), so the ground falls
/// away from their shoulders into deep water on both sides.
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

    /// <summary>The lake on the south road's eastern bend: its middle and its half axes (east, north).</summary>
    public static readonly Vector2 Lake = new(228, -94);
    public static readonly Vector2 LakeAxes = new(44, 36);
    public const float LakeDepth = 5.5f;

    /// <summary>How far a road sinks below the hills where it fords the river, at the river's middle.</summary>
    public const float FordDip = 3.2f;

    /// <summary>The river's and the lake's water stand this high above their beds.</summary>
    public const float WaterDepth = 1.5f;

    /// <summary>How far below the hills a road runs at a point: down to the ford where it crosses the river.</summary>
    public static float RoadDip(Vector2 p) => FordDip * Noise.SmoothStep(RiverBank + 14f, RiverBed - 2f, DistanceToRiver(p));

    /// <summary>How much the hills are raised at a point (the north-west hill).</summary>
    public static float Raise(float x, float z)
    {
        float d2 = Vector2.DistanceSquared(new Vector2(x, z), HillTop) / (HillRadius * HillRadius);
        return d2 > 9f ? 0f : HillHeight * MathF.Exp(-d2);
    }

    /// <summary>How deep the river and the lake are cut into the ground at a point, metres.</summary>
    public static float Carve(float x, float z)
    {
        var p = new Vector2(x, z);
        float river = RiverDepth * Noise.SmoothStep(RiverBank, RiverBed, DistanceToRiver(p));
        var l = (p - Lake) / LakeAxes;
        float lake = LakeDepth * Noise.SmoothStep(1f, 0.55f, l.Length());
        return MathF.Max(river, lake);
    }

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
