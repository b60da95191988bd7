using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The kinds of ground the truck drives on.</summary>
public enum SurfaceKind { Road, Grass, Mud, Gravel, ShallowWater }

/// <summary>
/// A stretch of one kind of ground laid along a road: from <see cref="Start"/> for <see cref="Length"/> metres
/// along it (negative runs back along the road), centred <see cref="RoadSpot.Side"/> metres to the right of
/// the centre line and <see cref="HalfWidth"/> metres either side of that.
/// </summary>
public readonly record struct SurfacePatch(SurfaceKind Kind, RoadSpot Start, float Length, float HalfWidth);

/// <summary>
/// The ground under the wheels: the world's own (the dirt roads, grass off them, shallow water at the ford
/// and along the shores) with the surface patches of the level being played laid over it.
/// </summary>
public sealed class GroundSurfaces : IGroundSurfaces
{
    /// <summary>Grip and drag of each kind. Grip is a share of the road's; drag a share of the wheel's load.</summary>
    public static GroundSurface Of(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Road => new((int)SurfaceKind.Road, 1f, 0f),
        SurfaceKind.Grass => new((int)SurfaceKind.Grass, 0.9f, 0.01f),
        SurfaceKind.Gravel => new((int)SurfaceKind.Gravel, 0.7f, 0.015f),
        SurfaceKind.ShallowWater => new((int)SurfaceKind.ShallowWater, 0.6f, 0.05f),
        SurfaceKind.Mud => new((int)SurfaceKind.Mud, 0.5f, 0.1f),
        _ => GroundSurface.Firm,
    };

    /// <summary>The kind a wheel's surface stands for.</summary>
    public static SurfaceKind KindOf(GroundSurface s) => (SurfaceKind)s.Kind;

    /// <summary>How far beyond the road's edge its dirt still takes a tyre as the road does, metres.</summary>
    public const float RoadEdge = 0.75f;

    /// <summary>How far below the water's surface the ground still counts as shallow water, metres.</summary>
    public const float WadeDepth = 0.4f;

    private readonly WorldMap map;
    private PatchShape[] patches = Array.Empty<PatchShape>();

    public GroundSurfaces(WorldMap map) => this.map = map;

    /// <summary>The patches laid over the world's ground now (the level being played), or none.</summary>
    public PatchShape[] Patches
    {
        get => patches;
        set => patches = value ?? Array.Empty<PatchShape>();
    }

    GroundSurface IGroundSurfaces.At(Vector3 point) => Of(KindAt(point));

    /// <summary>The kind of ground at a point on it.</summary>
    public SurfaceKind KindAt(Vector3 point)
    {
        var p = patches;
        for (int i = 0; i < p.Length; i++)
            if (p[i].Contains(point.X, point.Z)) return p[i].Kind;
        if (WheelDust.WaterSurface(point.X, point.Z, out float level) && point.Y < level + WadeDepth) return SurfaceKind.ShallowWater;
        return map.RoadDistanceAt(point.X, point.Z) < RoadNetwork.HalfWidth + RoadEdge ? SurfaceKind.Road : SurfaceKind.Grass;
    }

    /// <summary>A patch as the wheels test it: its centre line every few metres, with each point's way across.</summary>
    public sealed class PatchShape
    {
        private const float Step = 2f;
        private readonly Vector2[] centre;
        private readonly Vector2[] right;
        private readonly Vector2 min, max;
        private readonly float halfWidth;

        public PatchShape(WorldMap map, SurfacePatch patch)
        {
            Kind = patch.Kind;
            Patch = patch;
            halfWidth = patch.HalfWidth;
            var road = map.Roads[patch.Start.Road];
            int n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(patch.Length) / Step) + 1);
            centre = new Vector2[n];
            right = new Vector2[n];
            min = new Vector2(float.MaxValue);
            max = new Vector2(float.MinValue);
            for (int i = 0; i < n; i++)
            {
                var at = road.At(patch.Start.At + patch.Length * i / (n - 1));
                float yaw = at.Yaw * MathUtil.Deg2Rad;
                var r = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
                var c = new Vector2(at.Position.X, at.Position.Z) + r * patch.Start.Side;
                centre[i] = c;
                right[i] = r;
                min = Vector2.Min(min, c - new Vector2(halfWidth + Step));
                max = Vector2.Max(max, c + new Vector2(halfWidth + Step));
            }
        }

        public SurfaceKind Kind { get; }
        public SurfacePatch Patch { get; }

        /// <summary>The centre line's points, x and z, from the patch's start to its end.</summary>
        public ReadOnlySpan<Vector2> Centre => centre;

        /// <summary>The way across the patch at each point of its centre line.</summary>
        public ReadOnlySpan<Vector2> Right => right;

        public bool Contains(float x, float z)
        {
            if (x < min.X || z < min.Y || x > max.X || z > max.Y) return false;
            var p = new Vector2(x, z);
            int best = 0;
            float bestD = float.MaxValue;
            for (int i = 0; i < centre.Length; i++)
            {
                float d = Vector2.DistanceSquared(centre[i], p);
                if (d < bestD) { bestD = d; best = i; }
            }
            var off = p - centre[best];
            if (MathF.Abs(Vector2.Dot(off, right[best])) > halfWidth) return false;
            // Past either end of the centre line the patch stops.
            if (best == 0 || best == centre.Length - 1)
            {
                var along = best == 0 ? centre[1] - centre[0] : centre[best] - centre[best - 1];
                float t = Vector2.Dot(off, Vector2.Normalize(along));
                if (best == 0 ? t < 0f : t > 0f) return false;
            }
            return true;
        }
    }
}
