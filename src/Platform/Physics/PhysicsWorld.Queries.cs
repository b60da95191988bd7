using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

/// <summary>What a ray cast met.</summary>
public struct RayHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Whether the hit object draws visible geometry (carries a mesh renderer); looked up when asked, as the
    /// truck's wheels cast four rays a substep and never ask.</summary>
    public readonly bool HasRenderer => Collider != null && Collider.Object.Get<MeshRenderer>() != null;
    /// <summary>The rigid body the collider belongs to; null for static geometry.</summary>
    public RigidBody? Body;
    public SceneObject Object => Collider.Object;
}

// Queries: ray casts (inside the step, for the truck's wheels, past the library's tree) and capsule sweeps.
public sealed partial class PhysicsWorld
{
    private Jitter2.Dynamics.RigidBody? queryIgnore;
    private bool rayGridsDirect;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;

    // Rays cast by the substep listeners: nothing is placed or moved by code between them, only the library
    // moves bodies, from one substep to the next.
    private readonly SubstepRays substepRays = new();
    private bool substepRaysDirty = true;
    private bool inSubstep;
    private int substepEpoch;
    // Counts the steps (from 1), for what a caster's rays learn that holds for the rest of a step only.
    private long stepEpoch;

    // The capsule the last sweep against a height field used (a character's stays the same from sweep to sweep).
    private CapsuleShape? sweptCapsule;

    /// <summary>Rays meet grounds on their grid (tests turn it off to compare with the library's own triangles).</summary>
    internal bool GridRaysEnabled { get; set; } = true;

    /// <summary>Rays cast inside the step skip the library's tree (tests turn it off to compare the drive with it).</summary>
    internal bool SubstepRaysEnabled { get; set; } = true;

    private bool AcceptForQuery(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape cs || cs.IsTrigger || cs.Inert) return false;
        // Rays meet such a ground's grid directly (see RaycastNative): skip its triangles in the tree.
        if (rayGridsDirect && p is TerrainTriangle { GridRays: true }) return false;
        return queryIgnore == null || ((RigidBodyShape)p).RigidBody != queryIgnore;
    }

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>; trigger volumes are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        Raycast(origin, direction, maxDistance, out hit, null);

    /// <summary>A ray cast that passes through the colliders of <paramref name="ignore"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, RigidBody? ignore)
    {
        hit = default;
        Sync();
        if (world == null) return false;
        return RaycastNative(origin, direction, maxDistance, ignore?.Native, out hit);
    }

    internal bool RaycastNative(Vector3 origin, Vector3 direction, float maxDistance, Jitter2.Dynamics.RigidBody? ignore, out RayHit hit)
    {
        var none = default(RayMemo);
        return RaycastNative(origin, direction, maxDistance, ignore, ref none, false, out hit);
    }

    /// <summary>
    /// A ray cast for a caster that casts from about the same place again and again (a wheel): the ground
    /// triangle its last ray met, kept in <paramref name="memo"/>, is tried before the ground's grid is walked.
    /// The same hit as without it.
    /// </summary>
    internal bool RaycastNative(Vector3 origin, Vector3 direction, float maxDistance, Jitter2.Dynamics.RigidBody? ignore,
        ref RayMemo memo, out RayHit hit) => RaycastNative(origin, direction, maxDistance, ignore, ref memo, true, out hit);

    private bool RaycastNative(Vector3 origin, Vector3 direction, float maxDistance, Jitter2.Dynamics.RigidBody? ignore,
        ref RayMemo memo, bool remember, out RayHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (world == null || len < 1e-8f || !(maxDistance > 0f) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        bool ok;
        IDynamicTreeProxy? proxy;
        JVector n;
        float lambda;
        if (inSubstep && SubstepRaysEnabled && GridRaysEnabled && rayGrounds.Count > 0 && SubstepRaysReady())
        {
            var end = origin + dir * maxDistance;
            var lo = JConv.J(Vector3.Min(origin, end));
            var hi = JConv.J(Vector3.Max(origin, end));
            if (remember && memo.ClearStep == stepEpoch && Within(lo, hi, memo.ClearLo, memo.ClearHi))
            {
                // Nothing but the ground can lie on this ray (see SubstepRays.Clear): as the shapes' own test would find.
                ok = false;
                proxy = null;
                n = JVector.Zero;
                lambda = maxDistance;
            }
            else
            {
                ok = substepRays.RayCast(origin, dir, maxDistance, ignore, substepEpoch, out var shape, out n, out lambda);
                proxy = shape;
                if (remember)
                {
                    var margin = new JVector(ClearMargin);
                    memo.ClearLo = lo - margin;
                    memo.ClearHi = hi + margin;
                    memo.ClearStep = !ok && substepRays.Clear(memo.ClearLo, memo.ClearHi, ignore) ? stepEpoch : 0;
                }
            }
        }
        else
        {
            queryIgnore = ignore;
            rayGridsDirect = GridRaysEnabled && rayGrounds.Count > 0;
            ok = world.DynamicTree.RayCast(JConv.J(origin), JConv.J(dir), maxDistance, rayPre, null, out proxy, out n, out lambda);
            rayGridsDirect = false;
            queryIgnore = null;
        }
        var normal = JConv.V(n);
        Collider? owner = ok && proxy is IColliderShape cs ? cs.Owner : null;
        if (owner == null) ok = false;
        for (int i = 0; i < rayGrounds.Count && GridRaysEnabled; i++)
        {
            var g = rayGrounds[i];
            if (g.Body == ignore) continue;
            float reach = ok ? lambda : maxDistance;
            float t;
            Vector3 gn;
            bool met = remember ? g.Raycast(origin, dir, reach, ref memo, out t, out gn) : g.Raycast(origin, dir, reach, out t, out gn);
            if (met && (!ok || t < lambda))
            {
                ok = true;
                lambda = t;
                normal = gn;
                owner = g.Owner;
            }
        }
        if (!ok || owner == null) return false;
        float nl = normal.Length();
        hit.Collider = owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = nl > 1e-8f ? normal / nl : -dir;
        hit.Body = owner.BoundBody;
        return true;
    }

    /// <summary>
    /// How far a caster's later rays in a step may lie from its first and still skip the shapes' test when that
    /// found nothing near, metres (a wheel moves some 6 cm a substep at 50 km/h).
    /// </summary>
    private const float ClearMargin = 1f;

    private static bool Within(in JVector lo, in JVector hi, in JVector outerLo, in JVector outerHi) =>
        lo.X >= outerLo.X && lo.Y >= outerLo.Y && lo.Z >= outerLo.Z && hi.X <= outerHi.X && hi.Y <= outerHi.Y && hi.Z <= outerHi.Z;

    private bool SubstepRaysReady()
    {
        if (substepRaysDirty)
        {
            substepRays.Build(colliders, bodies, rayGrounds);
            substepRaysDirty = false;
        }
        return substepRays.Usable;
    }

    /// <summary>Sweeps an upright capsule; the first solid collider met, ignoring one library body.</summary>
    internal bool SweepCapsule(float radius, float halfLength, Vector3 position, Vector3 direction, float maxDistance,
        Jitter2.Dynamics.RigidBody? ignore, out Collider? collider, out Vector3 normal, out float distance)
    {
        collider = null;
        normal = Vector3.Zero;
        distance = 0f;
        if (world == null) return false;
        var ori = JQuaternion.Identity;
        var pos = JConv.J(position);
        var dir = JConv.J(direction);
        queryIgnore = ignore;
        bool ok = world.DynamicTree.SweepCastCapsule(radius, halfLength, in ori, in pos, in dir, maxDistance, sweepPre, null,
            out var proxy, out _, out _, out var n, out var lambda);
        queryIgnore = null;
        if (ok && proxy is IColliderShape cs)
        {
            collider = cs.Owner;
            normal = JConv.V(n);
            distance = lambda;
        }
        // Height fields are not in the tree as triangles: their grids are swept apart.
        for (int i = 0; i < rayGrounds.Count; i++)
        {
            var g = rayGrounds[i];
            if (g.Proxy == null || g.Body == ignore || g.Owner == null) continue;
            if (sweptCapsule == null || sweptCapsule.Radius != radius || sweptCapsule.Length != 2f * halfLength)
                sweptCapsule = new CapsuleShape(radius, 2f * halfLength);
            if (!g.Sweep(sweptCapsule, position, direction, collider != null ? distance : maxDistance, out var gn, out float gd)) continue;
            if (collider != null && gd >= distance) continue;
            collider = g.Owner;
            normal = gn;
            distance = gd;
        }
        return collider != null;
    }
}
