using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

// Trigger volumes: the pairs that began to overlap in a step, told in a fixed order.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> moving = new();
    private readonly List<RigidBodyShape> movingShapes = new(64);
    // Whether a collider's shapes or the moving colliders changed since the moving shapes were listed.
    private bool movingShapesDirty = true;
    private JBoundingBox[] movingBoxes = new JBoundingBox[64];
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private HashSet<long> overlaps = new(64);
    private HashSet<long> overlapsNext = new(64);
    private readonly List<PendingEnter> enters = new(16);

    // A comparison, not a comparer: sorting by a comparer wraps it in a new delegate every time.
    private static readonly Comparison<PendingEnter> EnterOrder = static (a, b) => a.Key.CompareTo(b.Key);

    private struct PendingEnter
    {
        public Collider Trigger;
        public Collider Other;
        public long Key;
    }

    private static bool HasBody(Collider c) => c.BoundBody != null || c.IsMover;

    private static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    private void FindTriggerEnters()
    {
        overlapsNext.Clear();
        enters.Clear();
        var tree = world!.DynamicTree;
        // The moving shapes' boxes, read once for all the still trigger volumes below; the shapes listed anew only
        // when placing changed them.
        if (movingShapesDirty)
        {
            movingShapesDirty = false;
            movingShapes.Clear();
            for (int m = 0; m < moving.Count; m++)
            {
                var mc = moving[m];
                for (int ms = 0; ms < mc.Shapes.Count; ms++) movingShapes.Add(mc.Shapes[ms]);
            }
            if (movingBoxes.Length < movingShapes.Count) movingBoxes = new JBoundingBox[Math.Max(movingShapes.Count, 2 * movingBoxes.Length)];
        }
        for (int m = 0; m < movingShapes.Count; m++) movingBoxes[m] = movingShapes[m].WorldBoundingBox;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            if (!trig.Placed) continue;
            bool trigBody = HasBody(trig);
            for (int s = 0; s < trig.Shapes.Count; s++)
            {
                var shape = trig.Shapes[s];
                if (shape.RigidBody == null) continue;
                var box = shape.WorldBoundingBox;
                candidates.Clear();
                if (trigBody)
                {
                    var sink = new ProxySink(candidates);
                    tree.Query(ref sink, in box);
                }
                else
                {
                    // A still trigger volume can only be entered by what moves: test those, not the scenery
                    // (a wide dead area would otherwise meet thousands of ground triangles every step).
                    for (int m = 0; m < movingShapes.Count; m++)
                        if (!JBoundingBox.Disjoint(in box, in movingBoxes[m])) candidates.Add(movingShapes[m]);
                }
                for (int k = 0; k < candidates.Count; k++)
                {
                    Collider other;
                    var ground = candidates[k] as GroundProxy;
                    if (ground != null)
                    {
                        // A height field: its owner, when the volume touches one of its triangles.
                        if (ground.Ground.Owner is not { } groundOwner) continue;
                        other = groundOwner;
                    }
                    else if (candidates[k] is IColliderShape cs && !cs.Inert) other = cs.Owner;
                    else continue;
                    if (other == trig || !other.Placed) continue;
                    if (!trigBody && !HasBody(other)) continue;
                    if (trig.BoundBody != null && trig.BoundBody == other.BoundBody) continue;
                    long key = other.IsTrigger
                        ? PairKey(Math.Min(trig.Id, other.Id), Math.Max(trig.Id, other.Id))
                        : PairKey(trig.Id, other.Id);
                    if (overlapsNext.Contains(key)) continue;
                    if (ground != null ? !ground.Ground.Overlaps(shape) : !ShapesOverlap(shape, (RigidBodyShape)candidates[k])) continue;
                    overlapsNext.Add(key);
                    if (!overlaps.Contains(key)) enters.Add(new PendingEnter { Trigger = trig, Other = other, Key = key });
                }
            }
        }
        (overlaps, overlapsNext) = (overlapsNext, overlaps);
        if (enters.Count > 1) enters.Sort(EnterOrder);
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        var pa = ba.Position;
        var pb = bb.Position;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private void DeliverEnters()
    {
        for (int i = 0; i < enters.Count; i++)
        {
            var e = enters[i];
            if (!e.Trigger.InWorld || !e.Other.InWorld) continue;
            DeliverTo(e.Trigger, e.Other);
            DeliverTo(e.Other, e.Trigger);
        }
        enters.Clear();
    }

    /// <summary>The collider's own object hears it, and so does its body's object when that is another one.</summary>
    private void DeliverTo(Collider receiver, Collider other)
    {
        var obj = receiver.Object;
        engine.DeliverTriggerEnter(obj, other);
        var body = receiver.BoundBody;
        if (body != null && body.Object != obj) engine.DeliverTriggerEnter(body.Object, other);
    }
}
