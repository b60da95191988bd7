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
/// covers the truck fades even where its collider is not. Props are kept out of the way the same way: an arch,
/// a gate, a sign, a parked truck or any other drawn thing (up to the size of a barn) that a sight line crosses,
/// or that the camera comes right up against, fades to see-through while it is in the way, whether it has a
/// collider or not; its collider, faded, no longer counts as hiding what is behind it. What is followed may be
/// the truck or the driver on foot (then the parked truck is one of those props). Nothing is allocated per frame.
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

    /// <summary>Opacity of a prop that is in the way.</summary>
    public const float PropFadedAlpha = 0.3f;

    /// <summary>The largest prop that fades, as the radius of the sphere round it, metres; larger things are landforms.</summary>
    public const float MaxPropRadius = 14f;

    /// <summary>How near the camera a prop's surface may come before it fades, metres.</summary>
    public const float PropNearCamera = 1.4f;

    /// <summary>
    /// The same with the driver on foot followed: the camera rides low and close, and a parked truck right by
    /// it would fill the picture.
    /// </summary>
    public const float PropNearCameraOnFoot = 5f;

    private const int PropRescanFrames = 120;

    private struct Prop
    {
        public MeshRenderer Renderer;
        public Color Tint;            // the tint it had before it faded
        public double LastInWay;
        public bool Faded;
    }

    private readonly List<MeshRenderer> scanned = new();
    private Prop[] props = Array.Empty<Prop>();
    private int propCount;
    private readonly Dictionary<SceneObject, int> propOf = new();
    private long propsScannedAt = long.MinValue;
    private Transform? propsScannedFor;
    private Transform? followedRoot;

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

    private Vector3[] otherPoints = { new(0f, 0.9f, 0f), new(0f, 1.7f, 0f) };

    /// <summary>Points to keep in sight when what is followed is not a truck (the driver on foot), in its frame.</summary>
    public Vector3[] OtherPoints { get => otherPoints; set => otherPoints = value is { Length: > 0 } ? value : new[] { Vector3.Zero }; }

    /// <summary>The number of props faded now.</summary>
    public int FadedPropCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < propCount; i++) if (props[i].Faded) n++;
            return n;
        }
    }

    /// <summary>Whether the prop drawn by <paramref name="renderer"/> is faded now.</summary>
    public bool IsPropFaded(MeshRenderer renderer)
    {
        for (int i = 0; i < propCount; i++) if (props[i].Faded && ReferenceEquals(props[i].Renderer, renderer)) return true;
        return false;
    }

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
            ClearProps(now, all: true);
            return;
        }
        // What is followed: the truck, or the driver on foot (the object that holds the followed point).
        var truck = target.Parent ?? target;
        var sightPoints = truck.Object.Tag == playerTag ? points : otherPoints;
        ScanProps(truck);
        var eye = Transform.Position;
        int hidden = 0;
        var physics = Engine.Physics;
        for (int i = 0; i < sightPoints.Length; i++)
        {
            var p = truck.TransformPoint(sightPoints[i]);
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
                if (IsFollowed(o)) break;
                bool tree = treeIndex.TryGetValue(o, out int treeAt);
                int prop = tree ? -1 : PropOf(o);
                if (tree || prop >= 0)
                {
                    // A faded tree or prop hides nothing: look on past it.
                    if (tree) Fade(treeAt, now);
                    else FadeProp(prop, now);
                    float step = hit.Distance + (tree ? 4.5f : 0.3f);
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
        if (hidden >= Math.Max(1, sightPoints.Length - 1) && f.distance > min)
            f.distance = MathUtil.SmoothDamp(f.distance, min, ref velocity, tester?.SmoothTime ?? 0.3f, dt);
        else velocity = 0f;
    }

    /// <summary>
    /// Props are faded from where the camera stands once the chase step has moved it this frame, so the frame
    /// drawn never has one in the way: the camera's own surroundings first, then the lines to the sight points.
    /// </summary>
    protected override void AfterUpdates()
    {
        var target = follow?.target;
        double now = Engine.Time.ScaledTime;
        if (target is null || target.Object.IsDestroyed)
        {
            ClearProps(now, all: true);
            return;
        }
        var truck = target.Parent ?? target;
        bool isTruck = truck.Object.Tag == playerTag;
        var sightPoints = isTruck ? points : otherPoints;
        var eye = Transform.Position;
        FadePropsNear(eye, isTruck ? PropNearCamera : PropNearCameraOnFoot, now);
        for (int i = 0; i < sightPoints.Length; i++) FadePropsInLine(eye, truck.TransformPoint(sightPoints[i]), now);
        ClearProps(now, all: false);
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

    // Whether a collider's object belongs to what is followed (the truck, or the driver on foot).
    private bool IsFollowed(SceneObject o)
    {
        var r = followedRoot;
        if (r is null) return o.Tag == playerTag;
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, r)) return true;
        return false;
    }

    // The prop a collider belongs to: its own object's renderer, or one up to three parents up.
    private int PropOf(SceneObject o)
    {
        var t = o.Transform;
        for (int depth = 0; depth < 4 && t != null; depth++, t = t.Parent)
            if (propOf.TryGetValue(t.Object, out int i)) return i;
        return -1;
    }

    /// <summary>
    /// Gathers the drawn things that may fade: every enabled, opaque mesh of a prop's size, apart from what is
    /// followed and the animal being walked in. Gathered again now and then, and when what is followed changes.
    /// </summary>
    private void ScanProps(Transform root)
    {
        long frame = Engine.FrameCount;
        if (ReferenceEquals(root, propsScannedFor) && frame - propsScannedAt < PropRescanFrames) return;
        double now = Engine.Time.ScaledTime;
        ClearProps(now, all: true);
        propsScannedAt = frame;
        propsScannedFor = root;
        followedRoot = root;
        scanned.Clear();
        Engine.FindAll(scanned);
        propOf.Clear();
        propCount = 0;
        // Room for twice as many as there are now, once: things that come into the scene later (a level's
        // gate, traffic set off) are gathered without growing these again.
        if (props.Length < scanned.Count)
        {
            props = new Prop[Math.Max(scanned.Count * 2, props.Length * 2)];
            scanned.Capacity = Math.Max(scanned.Capacity, scanned.Count * 2);
            propOf.EnsureCapacity(scanned.Count * 2);
        }
        for (int i = 0; i < scanned.Count; i++)
        {
            var r = scanned[i];
            if (!r.Enabled || r.Mesh is null || r.Tint.A < 0.999f || r.Mesh.TriangleCount == 0) continue;
            if (Radius(r) > MaxPropRadius) continue;
            if (Under(r.Transform, root) || UnderTag(r.Transform, AnimalTag) || Under(r.Transform, Transform)) continue;
            props[propCount] = new Prop { Renderer = r, Tint = r.Tint };
            propOf[r.Object] = propCount;
            propCount++;
        }
        scanned.Clear();
    }

    private const string AnimalTag = "Dino";

    private static bool Under(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent) if (ReferenceEquals(x, root)) return true;
        return false;
    }

    private static bool UnderTag(Transform t, string tag)
    {
        for (var x = t; x != null; x = x.Parent) if (x.Object.Tag == tag) return true;
        return false;
    }

    private static float Radius(MeshRenderer r)
    {
        var s = r.Transform.LossyScale;
        return r.Mesh!.BoundsRadius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    // Fades every prop whose drawn surface the line from the camera to a sight point crosses.
    private void FadePropsInLine(Vector3 from, Vector3 to, double now)
    {
        var d = to - from;
        float len2 = d.LengthSquared();
        if (len2 < 1e-6f) return;
        for (int i = 0; i < propCount; i++)
        {
            ref var prop = ref props[i];
            var r = prop.Renderer;
            if (r.IsDestroyed || !r.Object.ActiveInHierarchy || !r.Enabled) continue;
            var world = r.Transform.LocalToWorld;
            var mesh = r.Mesh!;
            var centre = Vector3.Transform(mesh.BoundsCenter, world);
            float radius = Radius(r);
            // The sphere round the prop first: the nearest point of the line to its centre.
            float t = Math.Clamp(Vector3.Dot(centre - from, d) / len2, 0f, 1f);
            if (Vector3.DistanceSquared(from + d * t, centre) > radius * radius) continue;
            if (!Matrix4x4.Invert(world, out var toLocal)) continue;
            if (SegmentHitsMesh(mesh, Vector3.Transform(from, toLocal), Vector3.Transform(to, toLocal))) FadeProp(i, now);
        }
    }

    // Fades every prop whose drawn surface comes within reach of the camera (it would fill the view).
    private void FadePropsNear(Vector3 eye, float reach, double now)
    {
        for (int i = 0; i < propCount; i++)
        {
            ref var prop = ref props[i];
            var r = prop.Renderer;
            if (r.IsDestroyed || !r.Object.ActiveInHierarchy || !r.Enabled) continue;
            var world = r.Transform.LocalToWorld;
            var mesh = r.Mesh!;
            float radius = Radius(r) + reach;
            if (Vector3.DistanceSquared(Vector3.Transform(mesh.BoundsCenter, world), eye) > radius * radius) continue;
            if (!Matrix4x4.Invert(world, out var toLocal)) continue;
            var s = r.Transform.LossyScale;
            float scale = MathF.Max(1e-4f, MathF.Min(MathF.Abs(s.X), MathF.Min(MathF.Abs(s.Y), MathF.Abs(s.Z))));
            if (MeshWithin(mesh, Vector3.Transform(eye, toLocal), reach / scale)) FadeProp(i, now);
        }
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> crosses a triangle of the mesh (its own space).</summary>
    public static bool SegmentHitsMesh(Mesh mesh, Vector3 a, Vector3 b)
    {
        var (min, max) = mesh.Bounds;
        if (!SegmentHitsBox(a, b, min, max)) return false;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var d = b - a;
        for (int k = 0; k + 2 < idx.Length; k += 3)
        {
            var p0 = v[idx[k]];
            var e1 = v[idx[k + 1]] - p0;
            var e2 = v[idx[k + 2]] - p0;
            var h = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, h);
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1f / det;
            var s = a - p0;
            float u = Vector3.Dot(s, h) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) * inv;
            if (w < 0f || u + w > 1f) continue;
            float t = Vector3.Dot(e2, q) * inv;
            if (t >= 0f && t <= 1f) return true;
        }
        return false;
    }

    /// <summary>Whether the segment from a to b passes through the box from min to max (all in one space).</summary>
    internal static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float dd = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(dd) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / dd, tb = (hi - o) / dd;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Whether a triangle of the mesh comes within <paramref name="reach"/> of point <paramref name="p"/> (its own space).</summary>
    public static bool MeshWithin(Mesh mesh, Vector3 p, float reach)
    {
        var (min, max) = mesh.Bounds;
        var nearest = Vector3.Clamp(p, min, max);
        float r2 = reach * reach;
        if (Vector3.DistanceSquared(nearest, p) > r2) return false;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int k = 0; k + 2 < idx.Length; k += 3)
            if (Vector3.DistanceSquared(ClosestOnTriangle(p, v[idx[k]], v[idx[k + 1]], v[idx[k + 2]]), p) <= r2) return true;
        return false;
    }

    // The point of triangle abc nearest p (by the triangle's regions).
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    private void FadeProp(int i, double now)
    {
        ref var prop = ref props[i];
        prop.LastInWay = now;
        if (prop.Faded) return;
        prop.Faded = true;
        prop.Tint = prop.Renderer.Tint;
        prop.Renderer.Tint = prop.Tint.WithAlpha(PropFadedAlpha);
    }

    private void ClearProps(double now, bool all)
    {
        for (int i = 0; i < propCount; i++)
        {
            ref var prop = ref props[i];
            if (!prop.Faded || (!all && now - prop.LastInWay < FadeHold)) continue;
            prop.Faded = false;
            if (!prop.Renderer.IsDestroyed) prop.Renderer.Tint = prop.Tint;
        }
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
