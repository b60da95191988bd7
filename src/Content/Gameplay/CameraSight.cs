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
/// Nothing is allocated per frame.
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
