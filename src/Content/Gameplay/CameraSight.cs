using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Keeps the whole truck in sight of the chase camera, beyond the view tester's one ray along the view:
/// every frame a few sight lines go from the camera to points around the truck (its cab, its tail, its
/// sides). A tree in the way of any of them (its crown, which hangs over the road, included) fades to
/// see-through until it is out of the way again; when hills or other scenery hide nearly all of the truck, the
/// chase distance is pulled in towards the view tester's minimum, as the view tester does for its own ray.
/// The trees' colliders are kept slim so that a truck among them is not caught by its branches; a sight line
/// is tested against the crown as it is drawn too (the wide skirt of low branches included), so a crown that
/// covers the truck fades even where its collider is not. Nothing is allocated per frame.
/// </summary>
public sealed class CameraSight : Behaviour
{
    /// <summary>How long a faded tree stays faded after it was last in the way, seconds.</summary>
    public const float FadeHold = 0.6f;

    /// <summary>Opacity of a tree that is in the way.</summary>
    public const float FadedAlpha = 0.28f;

    private const int MaxFaded = 8;

    private SmoothFollowCamera? follow;
    private VeiwTester? tester;
    private InstancedProps? trees;
    private readonly Dictionary<SceneObject, int> treeIndex = new();
    private Vector3[] points = { Vector3.Zero };
    private string playerTag = GameplayTrucks.PlayerTag;
    private float velocity;

    private struct Faded
    {
        public int Tree;              // instance index, −1 when the slot is free
        public Matrix4x4 Pose;        // the instance's own pose, put back when it clears
        public double LastInWay;
        public SceneObject Ghost;
    }

    private Faded[] faded = Array.Empty<Faded>();

    // The crowns as drawn, found by a coarse grid over the ground: cell (x, z) holds
    // cellTrees[cellStart[i] .. cellStart[i + 1]) with i = z * cellsX + x.
    private const float CellSize = 20f;
    private const int CrownSamples = 16;
    private Vector3[] crownFoot = Array.Empty<Vector3>();
    private float[] crownScale = Array.Empty<float>();
    private int[] cellStart = Array.Empty<int>();
    private int[] cellTrees = Array.Empty<int>();
    private float gridMinX, gridMinZ, crownReach;
    private int cellsX, cellsZ;

    /// <summary>Points to keep in sight, in the frame of the truck (the followed point's parent).</summary>
    public Vector3[] Points { get => points; set => points = value is { Length: > 0 } ? value : new[] { Vector3.Zero }; }

    /// <summary>The number of trees faded now.</summary>
    public int FadedCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < faded.Length; i++) if (faded[i].Tree >= 0) n++;
            return n;
        }
    }

    /// <summary>Whether tree <paramref name="index"/> of the instanced trees is faded now.</summary>
    public bool IsFaded(int index)
    {
        for (int i = 0; i < faded.Length; i++) if (faded[i].Tree == index) return true;
        return false;
    }

    /// <summary>
    /// The trees that may fade: drawn as <paramref name="instances"/>, each with the collider object of the
    /// same index in <paramref name="shapes"/>.
    /// </summary>
    public void SetTrees(InstancedProps instances, IReadOnlyList<SceneObject> shapes, Mesh mesh)
    {
        trees = instances;
        treeIndex.Clear();
        for (int i = 0; i < shapes.Count; i++) treeIndex[shapes[i]] = i;
        BuildCrownGrid(instances);
        faded = new Faded[MaxFaded];
        for (int i = 0; i < faded.Length; i++)
        {
            var ghost = new SceneObject(Engine, "FadedTree", Object.Parent);
            var r = ghost.Add<MeshRenderer>();
            r.Mesh = mesh;
            r.Tint = new Color(1f, 1f, 1f, FadedAlpha);
            r.CastsShadow = false;
            ghost.SetActive(false);
            faded[i] = new Faded { Tree = -1, Ghost = ghost };
        }
    }

    protected override void OnCreated()
    {
        follow = Get<SmoothFollowCamera>();
        tester = Get<VeiwTester>();
        if (follow is null) Engine.Log.Error($"CameraSight on '{Object.Path}' has no SmoothFollowCamera on its object; it keeps nothing in sight.");
    }

    protected override void EveryFrame()
    {
        var f = follow;
        var target = f?.target;
        double now = Engine.Time.ScaledTime;
        if (f is null || target is null || target.Object.IsDestroyed)
        {
            ClearFaded(now, all: true);
            return;
        }
        var truck = target.Parent ?? target;
        var eye = Transform.Position;
        int hidden = 0;
        var physics = Engine.Physics;
        for (int i = 0; i < points.Length; i++)
        {
            var p = truck.TransformPoint(points[i]);
            var to = p - eye;
            float length = to.Length();
            if (length < 0.5f) continue;
            var dir = to / length;
            FadeCrownsInLine(eye, p, now);
            // Up to two trees can stand in one line; look past a faded one for the next.
            var from = eye;
            float left = length;
            for (int pass = 0; pass < 3; pass++)
            {
                if (!physics.Raycast(from, dir, left, out var hit)) break;
                var o = hit.Object;
                if (o.Tag == playerTag) break;
                if (treeIndex.TryGetValue(o, out int tree))
                {
                    Fade(tree, now);
                    float step = hit.Distance + 4.5f;
                    from += dir * step;
                    left -= step;
                    if (left <= 0.5f) break;
                    continue;
                }
                if (hit.HasRenderer || o.Name.Contains(WorldScenery.TerrainName, StringComparison.Ordinal)) hidden++;
                break;
            }
        }
        ClearFaded(now, all: false);

        // All but one of the points behind the ground or a rock: come in closer, as the view tester does (a
        // looser rule would pull against the view tester letting the distance out while its own ray sees the cab).
        float min = tester?.MinimumDistance ?? 2f;
        float dt = Engine.Time.DeltaTime;
        if (hidden >= Math.Max(1, points.Length - 1) && f.distance > min)
            f.distance = MathUtil.SmoothDamp(f.distance, min, ref velocity, tester?.SmoothTime ?? 0.3f, dt);
        else velocity = 0f;
    }

    /// <summary>
    /// Whether the drawn crown of a tree standing at <paramref name="foot"/> with <paramref name="scale"/> comes
    /// between <paramref name="from"/> and <paramref name="to"/>.
    /// </summary>
    public static bool CrownCrosses(Vector3 from, Vector3 to, Vector3 foot, float scale)
    {
        var lower = WorldScenery.LowerCrown;
        var upper = WorldScenery.UpperCrown;
        // Only the part of the line within the crown's heights and its widest circle can meet it.
        float t0 = 0f, t1 = 1f;
        var d = to - from;
        if (!Clip(from.Y - foot.Y, d.Y, Math.Min(lower.Bottom, upper.Bottom) * scale, Math.Max(lower.Top, upper.Top) * scale, ref t0, ref t1)) return false;
        float reach = Math.Max(lower.Radius, upper.Radius) * scale;
        float ox = from.X - foot.X, oz = from.Z - foot.Z;
        float a = d.X * d.X + d.Z * d.Z, b = 2f * (ox * d.X + oz * d.Z), c = ox * ox + oz * oz - reach * reach;
        if (a < 1e-8f) { if (c > 0f) return false; }
        else
        {
            float disc = b * b - 4f * a * c;
            if (disc <= 0f) return false;
            float root = MathF.Sqrt(disc);
            t0 = Math.Max(t0, (-b - root) / (2f * a));
            t1 = Math.Min(t1, (-b + root) / (2f * a));
            if (t0 > t1) return false;
        }
        for (int k = 0; k <= CrownSamples; k++)
        {
            var q = from + d * (t0 + (t1 - t0) * k / CrownSamples);
            float height = (q.Y - foot.Y) / scale;
            float r = Math.Max(lower.RadiusAt(height), upper.RadiusAt(height)) * scale;
            if (r <= 0f) continue;
            float dx = q.X - foot.X, dz = q.Z - foot.Z;
            if (dx * dx + dz * dz < r * r) return true;
        }
        return false;
    }

    // Narrows [t0, t1] to where y0 + dy·t lies within [low, high].
    private static bool Clip(float y0, float dy, float low, float high, ref float t0, ref float t1)
    {
        if (MathF.Abs(dy) < 1e-8f) return y0 >= low && y0 <= high;
        float a = (low - y0) / dy, b = (high - y0) / dy;
        if (a > b) (a, b) = (b, a);
        t0 = Math.Max(t0, a);
        t1 = Math.Min(t1, b);
        return t0 <= t1;
    }

    private void BuildCrownGrid(InstancedProps instances)
    {
        int n = instances.Count;
        crownFoot = new Vector3[n];
        crownScale = new float[n];
        var toWorld = instances.Transform.LocalToWorld;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue, maxScale = 0f;
        for (int i = 0; i < n; i++)
        {
            var pose = instances[i] * toWorld;
            crownFoot[i] = pose.Translation;
            crownScale[i] = new Vector3(pose.M11, pose.M12, pose.M13).Length();
            minX = Math.Min(minX, crownFoot[i].X); maxX = Math.Max(maxX, crownFoot[i].X);
            minZ = Math.Min(minZ, crownFoot[i].Z); maxZ = Math.Max(maxZ, crownFoot[i].Z);
            maxScale = Math.Max(maxScale, crownScale[i]);
        }
        if (n == 0) { cellsX = cellsZ = 0; return; }
        crownReach = Math.Max(WorldScenery.LowerCrown.Radius, WorldScenery.UpperCrown.Radius) * maxScale;
        gridMinX = minX;
        gridMinZ = minZ;
        cellsX = (int)((maxX - minX) / CellSize) + 1;
        cellsZ = (int)((maxZ - minZ) / CellSize) + 1;
        cellStart = new int[cellsX * cellsZ + 1];
        for (int i = 0; i < n; i++) cellStart[CellOf(crownFoot[i]) + 1]++;
        for (int c = 0; c < cellsX * cellsZ; c++) cellStart[c + 1] += cellStart[c];
        cellTrees = new int[n];
        var fill = (int[])cellStart.Clone();
        for (int i = 0; i < n; i++) cellTrees[fill[CellOf(crownFoot[i])]++] = i;
    }

    private int CellOf(Vector3 p)
    {
        int x = Math.Clamp((int)((p.X - gridMinX) / CellSize), 0, cellsX - 1);
        int z = Math.Clamp((int)((p.Z - gridMinZ) / CellSize), 0, cellsZ - 1);
        return z * cellsX + x;
    }

    private void FadeCrownsInLine(Vector3 from, Vector3 to, double now)
    {
        if (cellsX == 0) return;
        int x0 = Math.Max(0, (int)MathF.Floor((Math.Min(from.X, to.X) - crownReach - gridMinX) / CellSize));
        int x1 = Math.Min(cellsX - 1, (int)MathF.Floor((Math.Max(from.X, to.X) + crownReach - gridMinX) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((Math.Min(from.Z, to.Z) - crownReach - gridMinZ) / CellSize));
        int z1 = Math.Min(cellsZ - 1, (int)MathF.Floor((Math.Max(from.Z, to.Z) + crownReach - gridMinZ) / CellSize));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * cellsX + x;
                for (int k = cellStart[c]; k < cellStart[c + 1]; k++)
                {
                    int tree = cellTrees[k];
                    if (CrownCrosses(from, to, crownFoot[tree], crownScale[tree])) Fade(tree, now);
                }
            }
    }

    private void Fade(int tree, double now)
    {
        var t = trees;
        if (t is null || tree >= t.Count) return;
        int free = -1;
        for (int i = 0; i < faded.Length; i++)
        {
            if (faded[i].Tree == tree) { faded[i].LastInWay = now; return; }
            if (free < 0 && faded[i].Tree < 0) free = i;
        }
        if (free < 0) return;
        ref var slot = ref faded[free];
        slot.Tree = tree;
        slot.Pose = t[tree];
        slot.LastInWay = now;
        // The instance goes (a pose of zero size draws nothing) and a see-through copy stands in its place.
        t.Set(tree, Matrix4x4.CreateScale(0f) * slot.Pose);
        var world = slot.Pose * t.Transform.LocalToWorld;
        Matrix4x4.Decompose(world, out var scale, out var rotation, out var position);
        slot.Ghost.Transform.SetPositionAndRotation(position, rotation);
        slot.Ghost.Transform.LocalScale = scale;
        // The see-through copy wears the season's leaves of the trees it stands in for.
        if (slot.Ghost.Get<MeshRenderer>() is { } ghost && t.Mesh != null) ghost.Mesh = t.Mesh;
        slot.Ghost.SetActive(true);
    }

    private void ClearFaded(double now, bool all)
    {
        var t = trees;
        for (int i = 0; i < faded.Length; i++)
        {
            ref var slot = ref faded[i];
            if (slot.Tree < 0 || (!all && now - slot.LastInWay < FadeHold)) continue;
            if (t != null && slot.Tree < t.Count) t.Set(slot.Tree, slot.Pose);
            slot.Tree = -1;
            if (!slot.Ghost.IsDestroyed) slot.Ghost.SetActive(false);
        }
    }
}
