using System.Numerics;

namespace RidgeHaul.Content;

/// <summary>A point on a road: where it is on the ground, and the heading along the road (yaw, degrees).</summary>
public readonly record struct RoadPoint(Vector3 Position, float Yaw);

/// <summary>One dirt road: a smooth curve through control points, sampled every couple of metres.</summary>
public sealed class Road
{
    internal Road(string name, Vector2[] controlPoints)
    {
        Name = name;
        ControlPoints = controlPoints;
        Samples = Resample(controlPoints, RoadNetwork.SampleSpacing);
        Heights = new float[Samples.Length];
    }

    public string Name { get; }
    public Vector2[] ControlPoints { get; }

    /// <summary>Points along the road's centre line (x, z), evenly spaced.</summary>
    public Vector2[] Samples { get; }

    /// <summary>The road surface height at each sample (the terrain is flattened to it).</summary>
    public float[] Heights { get; }

    public float Length => (Samples.Length - 1) * RoadNetwork.SampleSpacing;

    /// <summary>The point at a distance along the road from its start (clamped to the road).</summary>
    public RoadPoint At(float distance)
    {
        float f = Math.Clamp(distance / RoadNetwork.SampleSpacing, 0f, Samples.Length - 1.001f);
        int i = (int)f;
        float t = f - i;
        Vector2 a = Samples[i], b = Samples[i + 1];
        Vector2 p = Vector2.Lerp(a, b, t);
        float h = Heights[i] + (Heights[i + 1] - Heights[i]) * t;
        Vector2 d = b - a;
        float yaw = MathF.Atan2(d.X, d.Y) * (180f / MathF.PI);
        yaw = RidgeHaul.Platform.MathUtil.NormalizeAngle(yaw);
        return new RoadPoint(new Vector3(p.X, h, p.Y), yaw);
    }

    private static Vector2[] Resample(Vector2[] cps, float spacing)
    {
        // Catmull-Rom through the control points, sampled densely, then walked at even spacing.
        var dense = new List<Vector2>();
        for (int s = 0; s < cps.Length - 1; s++)
        {
            Vector2 p0 = cps[Math.Max(s - 1, 0)], p1 = cps[s], p2 = cps[s + 1], p3 = cps[Math.Min(s + 2, cps.Length - 1)];
            for (int k = 0; k < 32; k++)
            {
                float t = k / 32f, t2 = t * t, t3 = t2 * t;
                dense.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
        dense.Add(cps[^1]);
        var result = new List<Vector2> { dense[0] };
        float carried = 0f;
        for (int i = 1; i < dense.Count; i++)
        {
            Vector2 a = dense[i - 1], b = dense[i];
            float len = Vector2.Distance(a, b);
            while (carried + len >= spacing)
            {
                float t = (spacing - carried) / len;
                a = Vector2.Lerp(a, b, t);
                len = Vector2.Distance(a, b);
                carried = 0f;
                result.Add(a);
            }
            carried += len;
        }
        if (Vector2.Distance(result[^1], dense[^1]) > spacing * 0.25f) result.Add(dense[^1]);
        return result.ToArray();
    }
}

/// <summary>
/// The dirt roads of the world: a main road through the west and north, a southern road, and links; the
/// ford road over the river, the pass road up the hill in the north-west, and the practice yard's road.
/// Roads are found by name, so a road keeps its name; new roads go at the end of the list (a road takes the
/// height of roads before it where they meet).
/// </summary>
public sealed class RoadNetwork
{
    public const float SampleSpacing = 2f;

    /// <summary>Half the width of the driven surface, metres.</summary>
    public const float HalfWidth = 4.5f;

    /// <summary>How far beyond the road's edge the ground blends back into the hills.</summary>
    public const float Shoulder = 12f;

    public RoadNetwork()
    {
        Roads = new[]
        {
            new Road("MainRoad", new Vector2[] { new(-250, -320), new(-249, -150), new(-240, 0), new(-200, 110), new(-110, 170), new(0, 190), new(110, 200), new(220, 250), new(285, 300) }),
            new Road("SouthRoad", new Vector2[] { new(-249, -150), new(-150, -195), new(-30, -212), new(90, -192), new(200, -130), new(268, -30), new(290, 90) }),
            new Road("MiddleRoad", new Vector2[] { new(-240, 0), new(-130, 18), new(20, 30), new(140, 60), new(290, 90) }),
            new Road("RidgeRoad", new Vector2[] { new(-30, -212), new(-12, -90), new(20, 30), new(0, 190) }),
            new Road("EastRoad", new Vector2[] { new(290, 90), new(255, 180), new(220, 250) }),
            // North from the middle road across the river at its ford to the main road.
            new Road("FordRoad", new Vector2[] { new(154, 63), new(152, 100), new(146, 140), new(140, 175), new(134, 208) }),
            // Up the hill in the north-west in three legs joined by two hairpins, to the lookout on its top.
            new Road("PassRoad", new Vector2[]
            {
                new(-198, 111), new(-214, 148), new(-244, 172), new(-288, 180), new(-308, 196), new(-298, 214),
                new(-262, 218), new(-222, 230), new(-208, 250), new(-226, 266), new(-270, 272), new(-292, 292),
            }),
            // West from the south end of the main road into the practice yard of the free ride, then north.
            new Road("YardRoad", new Vector2[] { new(-250, -268), new(-274, -262), new(-298, -246), new(-310, -218), new(-306, -186), new(-292, -160) }),
        };
    }

    public Road[] Roads { get; }

    public Road this[string name]
    {
        get
        {
            foreach (var r in Roads) if (r.Name == name) return r;
            throw new ArgumentException($"No road named {name}.", nameof(name));
        }
    }
}
