using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

/// <summary>Conversions between our maths types and the physics library's.</summary>
internal static class JConv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation and scale of a shape inside its body (scale applied first).</summary>
    public static JMatrix RotationScale(Quaternion rotation, Vector3 scale)
    {
        var r = JMatrix.CreateFromQuaternion(J(rotation));
        var s = JMatrix.CreateScale(scale.X, scale.Y, scale.Z);
        return JMatrix.Multiply(r, s);
    }
}

/// <summary>A physics shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
    bool IsTrigger { get; }
    /// <summary>A shape kept in the world for later that nothing may meet yet (a ground waiting for its scene).</summary>
    bool Inert { get; }
}

/// <summary>A convex shape placed inside its body: the collider's own shape, moved, turned and scaled.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix transform)
        : base(inner, translation, transform)
    {
        Owner = owner;
        IsTrigger = owner.IsTrigger;
    }

    public Collider Owner { get; }
    public bool IsTrigger { get; }
    public bool Inert => false;
}

/// <summary>One triangle of a terrain height grid; the triangles of one placed ground share its owner.</summary>
internal sealed class TerrainTriangle : TriangleShape, IColliderShape
{
    private readonly TerrainGround ground;

    public TerrainTriangle(TerrainGround ground, TriangleMesh mesh, int index) : base(mesh, index) => this.ground = ground;

    public Collider Owner => ground.Owner!;
    public bool IsTrigger => ground.IsTrigger;
    /// <summary>Whether rays go to this triangle's grid directly instead.</summary>
    public bool GridRays => ground.Owner != null && ground.GridRays;
    public bool Inert => ground.Owner is null;
}

/// <summary>
/// A terrain's static library body with its triangles. The ground outlives its collider: when the scene that
/// placed it goes, it stays in the world, inert (no contacts, no ray hits), until a collider with the very same
/// grid and pose takes it over, so a reload neither rebuilds 131k triangles nor sorts them into the query tree
/// again. A ground can also be made ahead of its scene (<see cref="PhysicsWorld.PrepareGround"/>).
/// </summary>
internal sealed class TerrainGround
{
    public Collider? Owner;
    public bool IsTrigger;
    public float[] Heights = [];
    public int CountX, CountZ;
    public float CellSize;
    public Vector3 Origin, Position, Scale = Vector3.One;
    public Quaternion Rotation = Quaternion.Identity;
    public Jitter2.Dynamics.RigidBody? Body;
    public TriangleMesh? Mesh;
    public Task<TriangleMesh>? MeshTask;
    public readonly List<RigidBodyShape> Shapes = new();
    /// <summary>The ground's one box in the query tree, when it is a height field (see <see cref="AsField"/>).</summary>
    public GroundProxy? Proxy;
    // A height field's triangles, each given to its body (not to the query tree) the first time something meets it.
    private TerrainTriangle[] made = [];
    public long PreparedAtFrame;
    /// <summary>Whether the query tree was given room for a scene on this ground made ahead.</summary>
    public bool RoomMade;

    public int TriangleCount => (CountX - 1) * (CountZ - 1) * 2;
    public bool Complete => Mesh != null && (AsField ? Proxy != null : Shapes.Count == TriangleCount);

    /// <summary>
    /// Whether the ground joins the world as a height field: one box in the library's query tree, its triangles
    /// met through the grid under what touches it, never sorted into the tree one by one. A ground placed upright
    /// and unscaled, as the game's are; a trigger ground or a turned one keeps its triangles in the tree.
    /// </summary>
    public bool AsField => GridRays && !TreeTriangles;

    /// <summary>Whether the ground keeps its triangles in the library's query tree even where it could be a height field.</summary>
    public bool TreeTriangles;

    /// <summary>Whether the ground will be a height field once its grid is known: placed upright, unscaled, solid.</summary>
    public bool Fieldlike => Rotation == Quaternion.Identity && Scale == Vector3.One && !IsTrigger && !TreeTriangles;

    public bool Matches(ReadOnlySpan<float> heights, int countX, int countZ, float cellSize, Vector3 origin, Vector3 position,
        Quaternion rotation, Vector3 scale, bool isTrigger) =>
        countX == CountX && countZ == CountZ && cellSize == CellSize && origin == Origin && position == Position &&
        rotation == Rotation && scale == Scale && isTrigger == IsTrigger && heights.SequenceEqual(Heights);

    /// <summary>The triangle mesh of a height grid, in the frame of its body (pure data: any thread may build it).</summary>
    public static TriangleMesh BuildMesh(ReadOnlySpan<float> heights, int countX, int countZ, float cellSize, Vector3 origin,
        Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        var verts = new JVector[countX * countZ];
        for (int z = 0; z < countZ; z++)
            for (int x = 0; x < countX; x++)
            {
                var p = new Vector3(origin.X + x * cellSize, origin.Y + heights[z * countX + x], origin.Z + z * cellSize) * scale;
                verts[z * countX + x] = JConv.J(translation + Vector3.Transform(p, rotation));
            }
        var idx = new int[(countX - 1) * (countZ - 1) * 6];
        int k = 0;
        for (int z = 0; z < countZ - 1; z++)
            for (int x = 0; x < countX - 1; x++)
            {
                int v00 = z * countX + x, v10 = v00 + 1, v01 = v00 + countX, v11 = v01 + 1;
                // Split along the (0,0)-(1,1) diagonal like the drawn height field; both triangles face up.
                idx[k++] = v00; idx[k++] = v11; idx[k++] = v10;
                idx[k++] = v00; idx[k++] = v01; idx[k++] = v11;
            }
        return new TriangleMesh(verts, idx, true);
    }

    /// <summary>Whether rays can be cast against the grid itself: placed upright and unscaled, as grounds are.</summary>
    public bool GridRays => Rotation == Quaternion.Identity && Scale == Vector3.One && !IsTrigger && Heights.Length == CountX * CountZ;

    /// <summary>
    /// The nearest crossing of a ray (unit <paramref name="dir"/>) with the ground's triangles within
    /// <paramref name="maxDistance"/>, walking only the grid cells under the ray: the same triangles the
    /// library holds, without searching its query tree among 131k of them. The normal faces the ray's origin.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        Walk(origin - Position - Origin, dir, maxDistance, out distance, out normal);

    /// <summary>
    /// <see cref="Raycast(Vector3, Vector3, float, out float, out Vector3)"/> for a caster that casts again and again
    /// from about the same place (a wheel, four times a step): the triangle its last ray met is tried first, from
    /// the heights kept in <paramref name="memo"/>. It answers only where the ray starts and ends over the inside
    /// of that triangle, where the walk below would meet the very same triangle first, with the same test on the
    /// same numbers; elsewhere the walk answers and the memo takes the triangle it met.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, ref RayMemo memo, out float distance, out Vector3 normal)
    {
        var o = origin - Position - Origin;
        if (memo.Ground == this && memo.Holds(o, CellSize) &&
            Triangle(o, dir, memo.A, memo.B, memo.C, out distance, out normal) && distance <= maxDistance && memo.Holds(o + dir * distance, CellSize))
            return true;
        if (!Walk(o, dir, maxDistance, out distance, out normal)) return false;
        memo.Take(this, o + dir * distance);
        return true;
    }

    private bool Walk(Vector3 o, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.UnitY;
        float extentX = (CountX - 1) * CellSize, extentZ = (CountZ - 1) * CellSize;
        // A ray that starts over the grid (a wheel's: short, about straight down) mostly meets the cell it starts
        // over, where the walk below begins too: that cell first, before setting the walk up.
        if (o.X >= 0f && o.X <= extentX && o.Z >= 0f && o.Z <= extentZ &&
            CellHit(o, dir, maxDistance, Math.Min((int)MathF.Floor(o.X / CellSize), CountX - 2), Math.Min((int)MathF.Floor(o.Z / CellSize), CountZ - 2),
                out distance, out normal))
            return true;
        // Clip the ray to the grid's columns.
        float t0 = 0f, t1 = maxDistance;
        if (!Slab(o.X, dir.X, extentX, ref t0, ref t1) || !Slab(o.Z, dir.Z, extentZ, ref t0, ref t1)) return false;
        var p = o + dir * t0;
        int cx = Math.Clamp((int)MathF.Floor(p.X / CellSize), 0, CountX - 2);
        int cz = Math.Clamp((int)MathF.Floor(p.Z / CellSize), 0, CountZ - 2);
        int stepX = dir.X > 0f ? 1 : -1, stepZ = dir.Z > 0f ? 1 : -1;
        float dx = MathF.Abs(dir.X) > 1e-9f ? CellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        float dz = MathF.Abs(dir.Z) > 1e-9f ? CellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;
        float nextX = MathF.Abs(dir.X) > 1e-9f ? ((cx + (stepX > 0 ? 1 : 0)) * CellSize - o.X) / dir.X : float.PositiveInfinity;
        float nextZ = MathF.Abs(dir.Z) > 1e-9f ? ((cz + (stepZ > 0 ? 1 : 0)) * CellSize - o.Z) / dir.Z : float.PositiveInfinity;
        while (true)
        {
            if (CellHit(o, dir, maxDistance, cx, cz, out distance, out normal)) return true;
            if (nextX < nextZ)
            {
                if (nextX > t1) return false;
                cx += stepX;
                nextX += dx;
            }
            else
            {
                if (nextZ > t1) return false;
                cz += stepZ;
                nextZ += dz;
            }
            if (cx < 0 || cz < 0 || cx > CountX - 2 || cz > CountZ - 2) return false;
        }
    }

    private static bool Slab(float o, float d, float extent, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= 0f && o <= extent;
        float a = (0f - o) / d, b = (extent - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    internal Vector3 Vertex(int x, int z) => new(x * CellSize, Heights[z * CountX + x], z * CellSize);

    private bool CellHit(Vector3 o, Vector3 d, float maxDistance, int x, int z, out float distance, out Vector3 normal)
    {
        var v00 = Vertex(x, z);
        var v10 = Vertex(x + 1, z);
        var v01 = Vertex(x, z + 1);
        var v11 = Vertex(x + 1, z + 1);
        bool hitA = Triangle(o, d, v00, v11, v10, out float ta, out var na);
        bool hitB = Triangle(o, d, v00, v01, v11, out float tb, out var nb);
        if (hitA && ta > maxDistance) hitA = false;
        if (hitB && tb > maxDistance) hitB = false;
        if (hitA && (!hitB || ta <= tb)) { distance = ta; normal = na; return true; }
        if (hitB) { distance = tb; normal = nb; return true; }
        distance = 0f;
        normal = Vector3.UnitY;
        return false;
    }

    // Inlined into the cell test: the truck's wheels cast four rays a substep, and the call with its five
    // vectors by value cost more than the test itself.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, pv) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        return true;
    }

    /// <summary>
    /// Makes and adds up to <paramref name="count"/> more triangles to the body; a height field instead puts its one
    /// box into the query tree, all at once.
    /// </summary>
    public void AddTriangles(Jitter2.World world, int count)
    {
        if (AsField)
        {
            JoinAsField(world);
            return;
        }
        var mesh = Mesh!;
        var body = Body!;
        int end = Math.Min(TriangleCount, Shapes.Count + count);
        for (int i = Shapes.Count; i < end; i++)
        {
            var tri = new TerrainTriangle(this, mesh, i);
            Shapes.Add(tri);
            body.AddShape(tri, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
    }

    private void JoinAsField(Jitter2.World world)
    {
        if (Proxy != null) return;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (float h in Heights)
        {
            lo = MathF.Min(lo, h);
            hi = MathF.Max(hi, h);
        }
        var min = Position + Origin + new Vector3(0f, lo, 0f);
        var max = Position + Origin + new Vector3((CountX - 1) * CellSize, hi, (CountZ - 1) * CellSize);
        if (made.Length != TriangleCount) MakeTriangles(Mesh!);
        Proxy = new GroundProxy(this) { WorldBoundingBox = new JBoundingBox(JConv.J(min), JConv.J(max)) };
        world.DynamicTree.AddProxy(Proxy, false);
    }

    /// <summary>Takes the height field's box out of the query tree (its body is leaving the world).</summary>
    public void LeaveAsField(Jitter2.World world)
    {
        if (Proxy == null) return;
        world.DynamicTree.RemoveProxy(Proxy);
        Proxy = null;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_RigidBody")]
    private static extern void AttachTo(RigidBodyShape shape, Jitter2.Dynamics.RigidBody body);

    /// <summary>
    /// Makes the height field's triangle objects, all at once (pure data: the worker that builds a ground ahead
    /// makes them too, so that nothing is made once play has started).
    /// </summary>
    public void MakeTriangles(TriangleMesh mesh)
    {
        var all = new TerrainTriangle[TriangleCount];
        for (int i = 0; i < all.Length; i++) all[i] = new TerrainTriangle(this, mesh, i);
        made = all;
    }

    /// <summary>
    /// The triangle of that index, given to the ground's body the first time it is met: it belongs to the body as
    /// the library sees it (its pose places the triangle) but never joins the query tree.
    /// </summary>
    private TerrainTriangle Triangle(int index)
    {
        var tri = made[index];
        if (tri.RigidBody != Body)
        {
            AttachTo(tri, Body!);
            tri.UpdateWorldBoundingBox(0f);
        }
        return tri;
    }

    /// <summary>How far past a shape's box the triangles it may touch are looked for (the tree's pairs come from widened boxes too).</summary>
    private const float ContactReach = 0.25f;

    /// <summary>
    /// Calls <paramref name="meet"/> for every triangle whose heights reach into <paramref name="box"/> widened by
    /// <paramref name="reach"/>, cell by cell in rows along x, the cell's two triangles in their mesh order.
    /// </summary>
    public void ForTrianglesIn<T>(in JBoundingBox box, float reach, ref T meet) where T : struct, ITriangleVisitor
    {
        if (Mesh == null || Proxy == null) return;
        var baseAt = Position + Origin;
        float x0 = box.Min.X - reach - baseAt.X, x1 = box.Max.X + reach - baseAt.X;
        float z0 = box.Min.Z - reach - baseAt.Z, z1 = box.Max.Z + reach - baseAt.Z;
        float y0 = box.Min.Y - reach - baseAt.Y, y1 = box.Max.Y + reach - baseAt.Y;
        int cx0 = Math.Max(0, (int)MathF.Floor(x0 / CellSize)), cx1 = Math.Min(CountX - 2, (int)MathF.Floor(x1 / CellSize));
        int cz0 = Math.Max(0, (int)MathF.Floor(z0 / CellSize)), cz1 = Math.Min(CountZ - 2, (int)MathF.Floor(z1 / CellSize));
        var h = Heights;
        for (int z = cz0; z <= cz1; z++)
            for (int x = cx0; x <= cx1; x++)
            {
                int v00 = z * CountX + x;
                float h00 = h[v00], h10 = h[v00 + 1], h01 = h[v00 + CountX], h11 = h[v00 + CountX + 1];
                int first = (z * (CountX - 1) + x) * 2;
                // Split along the (0,0)-(1,1) diagonal: (00, 11, 10), then (00, 01, 11).
                float d0 = MathF.Min(h00, h11), d1 = MathF.Max(h00, h11);
                if (MathF.Min(d0, h10) <= y1 && MathF.Max(d1, h10) >= y0 && !meet.Visit(Triangle(first))) return;
                if (MathF.Min(d0, h01) <= y1 && MathF.Max(d1, h01) >= y0 && !meet.Visit(Triangle(first + 1))) return;
            }
    }

    /// <summary>Hands the library's narrow phase each triangle a moving shape may touch, as its query tree would have.</summary>
    public void Collide(Jitter2.World world, RigidBodyShape shape)
    {
        var meet = new DetectVisitor { World = world, Shape = shape };
        var box = shape.WorldBoundingBox;
        ForTrianglesIn(in box, ContactReach, ref meet);
    }

    /// <summary>Whether <paramref name="shape"/> (placed on its body) overlaps any of the ground's triangles.</summary>
    public bool Overlaps(RigidBodyShape shape)
    {
        var meet = new OverlapVisitor { Shape = shape, Ground = Body! };
        var box = shape.WorldBoundingBox;
        ForTrianglesIn(in box, 0f, ref meet);
        return meet.Met;
    }

    /// <summary>
    /// The first of the ground's triangles that <paramref name="capsule"/>, upright at <paramref name="position"/>, meets
    /// moving along the unit <paramref name="direction"/> within <paramref name="maxDistance"/>.
    /// </summary>
    public bool Sweep(CapsuleShape capsule, Vector3 position, Vector3 direction, float maxDistance, out Vector3 normal, out float distance)
    {
        var meet = new SweepVisitor
        {
            Capsule = capsule,
            Ground = Body!,
            Position = JConv.J(position),
            Direction = JConv.J(direction),
            Best = maxDistance,
        };
        var end = position + direction * maxDistance;
        float r = capsule.Radius, half = capsule.Length * 0.5f + r;
        var reach = new Vector3(r, half, r);
        var box = new JBoundingBox(JConv.J(Vector3.Min(position, end) - reach), JConv.J(Vector3.Max(position, end) + reach));
        ForTrianglesIn(in box, 0f, ref meet);
        normal = JConv.V(meet.Normal);
        distance = meet.Best;
        return meet.Met;
    }

    private struct OverlapVisitor : ITriangleVisitor
    {
        public RigidBodyShape Shape;
        public Jitter2.Dynamics.RigidBody Ground;
        public bool Met;

        public bool Visit(TerrainTriangle triangle)
        {
            var body = Shape.RigidBody!;
            var pa = body.Position;
            var oa = body.Orientation;
            var pb = Ground.Position;
            var ob = Ground.Orientation;
            if (!NarrowPhase.Overlap(in Shape, in triangle, in oa, in ob, in pa, in pb)) return true;
            Met = true;
            return false;
        }
    }

    private struct SweepVisitor : ITriangleVisitor
    {
        public CapsuleShape Capsule;
        public Jitter2.Dynamics.RigidBody Ground;
        public JVector Position, Direction, Normal;
        public float Best;
        public bool Met;

        public bool Visit(TerrainTriangle triangle)
        {
            var oa = JQuaternion.Identity;
            var ob = Ground.Orientation;
            var pb = Ground.Position;
            var still = JVector.Zero;
            if (!NarrowPhase.Sweep(in Capsule, in triangle, in oa, in ob, in Position, in pb, in Direction, in still,
                    out _, out _, out var n, out float lambda)) return true;
            if (!(lambda <= Best)) return true;
            Best = lambda;
            Normal = n;
            Met = true;
            return true;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Detect")]
    private static extern void Detect(Jitter2.World world, IDynamicTreeProxy a, IDynamicTreeProxy b);

    private struct DetectVisitor : ITriangleVisitor
    {
        public Jitter2.World World;
        public RigidBodyShape Shape;

        public bool Visit(TerrainTriangle triangle)
        {
            Detect(World, Shape, triangle);
            return true;
        }
    }
}

/// <summary>
/// What a caster's last ray learned for its next (a wheel casts four a step from about the same place): the ground
/// triangle it met, with its corners in the ground's grid frame as the grid's own ray test takes them (see
/// <see cref="TerrainGround.Raycast(Vector3, Vector3, float, ref RayMemo, out float, out Vector3)"/>), and a box
/// around it that no shape but the ground reaches for the rest of the step.
/// </summary>
internal struct RayMemo
{
    /// <summary>The step whose rays inside <see cref="ClearLo"/>..<see cref="ClearHi"/> can meet the ground alone; 0 none.</summary>
    public long ClearStep;
    public JVector ClearLo, ClearHi;
    public TerrainGround? Ground;
    public Vector3 A, B, C;
    private float x0, z0;
    private bool upper;

    // How far inside its triangle a point must lie, as a share of a cell: a point on or near an edge goes to the walk.
    private const float Inset = 1e-3f;

    /// <summary>Whether the point (grid frame) lies over the inside of the triangle, clear of its edges.</summary>
    public readonly bool Holds(Vector3 p, float cell)
    {
        float u = (p.X - x0) / cell, v = (p.Z - z0) / cell;
        if (!(u > Inset && u < 1f - Inset && v > Inset && v < 1f - Inset)) return false;
        return upper ? v - u > Inset : u - v > Inset;
    }

    /// <summary>Keeps the triangle under a point on the ground (grid frame), as the walk orders its corners.</summary>
    public void Take(TerrainGround ground, Vector3 p)
    {
        int x = Math.Clamp((int)MathF.Floor(p.X / ground.CellSize), 0, ground.CountX - 2);
        int z = Math.Clamp((int)MathF.Floor(p.Z / ground.CellSize), 0, ground.CountZ - 2);
        Ground = ground;
        x0 = x * ground.CellSize;
        z0 = z * ground.CellSize;
        var v00 = ground.Vertex(x, z);
        var v11 = ground.Vertex(x + 1, z + 1);
        // Split along the (0,0)-(1,1) diagonal: (00, 11, 10) below it, (00, 01, 11) above it, as the walk tests them.
        upper = p.Z - z0 > p.X - x0;
        A = v00;
        B = upper ? ground.Vertex(x, z + 1) : v11;
        C = upper ? v11 : ground.Vertex(x + 1, z);
    }
}

/// <summary>Something done with each ground triangle a query meets; false stops the walk.</summary>
internal interface ITriangleVisitor
{
    bool Visit(TerrainTriangle triangle);
}

/// <summary>
/// A height-field ground's one entry in the library's query tree: a box over the whole grid that pairs with what
/// moves above it; the pair is then worked out triangle by triangle under the moving shape (see
/// <see cref="GroundContacts"/>).
/// </summary>
internal sealed class GroundProxy(TerrainGround ground) : IDynamicTreeProxy
{
    public TerrainGround Ground { get; } = ground;
    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; init; }
}

/// <summary>
/// The world's broad-phase filter: a pair of a moving shape and a height field's box goes to the triangles under
/// the shape, each handed to the library's own contact detection; every other pair goes on as it is.
/// </summary>
internal sealed class GroundContacts(Jitter2.World world) : IBroadPhaseFilter
{
    /// <summary>
    /// The query tree's pair filter: a height field's box pairs with what moves (<paramref name="meetsGround"/>); a
    /// fast body's swept look for what it will hit (the library's continuous collision) goes on to the triangles
    /// under its swept box; every other pair is <paramref name="others"/>'s to judge.
    /// </summary>
    public Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> TreeFilter(Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> others,
        Func<IDynamicTreeProxy, bool> meetsGround) => (a, b) =>
    {
        if (a is GroundProxy ga) return meetsGround(b);
        if (b is not GroundProxy gb) return others(a, b);
        if (!meetsGround(a)) return false;
        // The library's swept search asks with the moving shape first, then drops what is not a shape itself.
        if (gb.Ground.Owner != null && IsDiscoveringCcdContacts(world)) SweepSearch(gb.Ground, (RigidBodyShape)a);
        return true;
    };

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    private static extern bool IsDiscoveringCcdContacts(Jitter2.World world);

    // The library's swept search keeps its queries, one a fast shape, in a list of a type of its own: reached
    // through delegates made once, as its types cannot be named here.
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)]
    private static readonly Type QueryType = typeof(Jitter2.World).GetNestedType("CcdQuery", BindingFlags.NonPublic)
        ?? throw new MissingMemberException("Jitter2.World+CcdQuery");

    private static readonly Func<Jitter2.World, System.Collections.IList> CcdQueries = Compile<Func<Jitter2.World, System.Collections.IList>>(
        w => Expression.Convert(Expression.Field(w[0], typeof(Jitter2.World).GetField("ccdQueries", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new MissingMemberException("Jitter2.World.ccdQueries")), typeof(System.Collections.IList)),
        typeof(Jitter2.World));

    private static readonly Func<object, RigidBodyShape> QueryShape = Compile<Func<object, RigidBodyShape>>(
        q => Expression.Field(Expression.Convert(q[0], QueryType), QueryType.GetField("Shape") ?? throw new MissingMemberException("CcdQuery.Shape")),
        typeof(object));

    private static readonly Action<Jitter2.World, object, IDynamicTreeProxy> FindCcdHit = Compile<Action<Jitter2.World, object, IDynamicTreeProxy>>(
        a => Expression.Call(a[0], typeof(Jitter2.World).GetMethod("FindCcdHit", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new MissingMemberException("Jitter2.World.FindCcdHit"), Expression.Convert(a[1], QueryType), a[2]),
        typeof(Jitter2.World), typeof(object), typeof(IDynamicTreeProxy));

    private static T Compile<T>(Func<ParameterExpression[], Expression> body, params Type[] parameters) where T : Delegate
    {
        var ps = new ParameterExpression[parameters.Length];
        for (int i = 0; i < ps.Length; i++) ps[i] = Expression.Parameter(parameters[i]);
        return Expression.Lambda<T>(body(ps), ps).Compile();
    }

    private void SweepSearch(TerrainGround ground, RigidBodyShape shape)
    {
        var queries = (System.Collections.IList)CcdQueries(world);
        for (int i = 0; i < queries.Count; i++)
        {
            var query = queries[i]!;
            if (QueryShape(query) != shape) continue;
            var meet = new SweepSearchVisitor { World = world, Query = query };
            var box = shape.WorldBoundingBox;
            ground.ForTrianglesIn(in box, 0f, ref meet);
            return;
        }
    }

    private struct SweepSearchVisitor : ITriangleVisitor
    {
        public Jitter2.World World;
        public object Query;

        public bool Visit(TerrainTriangle triangle)
        {
            FindCcdHit(World, Query, triangle);
            return true;
        }
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        GroundProxy ground;
        RigidBodyShape? shape;
        if (proxyA is GroundProxy ga)
        {
            ground = ga;
            shape = proxyB as RigidBodyShape;
        }
        else if (proxyB is GroundProxy gb)
        {
            ground = gb;
            shape = proxyA as RigidBodyShape;
        }
        else return true;
        // A ground kept for a later scene meets nothing.
        if (shape != null && ground.Ground.Owner != null) ground.Ground.Collide(world, shape);
        return false;
    }
}

/// <summary>
/// The library's per-body bookkeeping that it grows on first use, in the middle of a step: the set of a body's
/// contacts starts empty and grows the first time something touches the body (a tree the truck hits), so bodies
/// are given room for their contacts as they are placed, where allocating is expected.
/// </summary>
internal static class LibraryBodies
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Jitter2.Dynamics.Arbiter> Contacts(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<Jitter2.Dynamics.RigidBody> Connections(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<Jitter2.Dynamics.RigidBody> Members(Island island);

    /// <summary>
    /// Gives the body's contact set room for <paramref name="contacts"/> contacts at once, and a body that moves
    /// room for the other moving bodies it may touch (the library links them, and their islands, on first contact).
    /// </summary>
    public static void ReserveContacts(Jitter2.Dynamics.RigidBody body, int contacts)
    {
        Contacts(body).EnsureCapacity(contacts);
        if (body.MotionType == Jitter2.Dynamics.MotionType.Static) return;
        Connections(body).EnsureCapacity(MovingNeighbours);
        Members(body.Island).EnsureCapacity(MovingNeighbours);
    }

    private const int MovingNeighbours = 16;


    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> IslandsToSleep(Jitter2.World world);

    /// <summary>
    /// Gives the world's stacks of spare islands and of islands going to sleep, and its lookup of islands, room for
    /// <paramref name="islands"/> each: they grow the first time a body leaves the world (the animal delivered), a
    /// group of bodies comes to rest or more of them move at once, in the middle of a step.
    /// </summary>
    public static void ReserveIslands(Jitter2.World world, int islands)
    {
        IslandPool(world).EnsureCapacity(islands);
        IslandsToSleep(world).EnsureCapacity(islands);
        IslandOfBody(world).EnsureCapacity(islands);
    }

    // The deterministic solve's lookup from a body to its island, filled again every step: it grows the first
    // time more bodies move in islands of their own than ever before (the truck knocking over a post).
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> IslandOfBody(Jitter2.World world);
}

/// <summary>
/// The lists the library sorts a step's contacts and islands in and hands new contacts out from: they start empty
/// and grow the first time a world has contacts (the truck's first touch of a tree, a rock, or the ground with its
/// hull), and again as more come at once. They get their room as the world is made, where allocating is expected.
/// </summary>
internal static class LibraryWorlds
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Jitter2.Dynamics.Arbiter> DispatchArbiters(Jitter2.World world);

    /// <summary>Gives the step's lists room for <paramref name="contacts"/> contacts and as many islands.</summary>
    public static void Reserve(Jitter2.World world, int contacts)
    {
        DispatchArbiters(world).EnsureCapacity(contacts);
        ReserveList(world, "sortedContacts", contacts);
        ReserveList(world, "islandRanges", contacts);
    }

    // A list of one of the library's own element types, which cannot be named here: reached by reflection, as a world
    // is made. Where the runtime cannot call it so (a build without the code for that list), the list grows in play.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "List<T>.EnsureCapacity of the library's list; a missing method only skips the reserve.")]
    private static void ReserveList(Jitter2.World world, string name, int capacity)
    {
        var list = typeof(Jitter2.World).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(world);
        var ensure = list?.GetType().GetMethod("EnsureCapacity", [typeof(int)]);
        if (list is null || ensure is null) return;
        try { ensure.Invoke(list, [capacity]); }
        catch (NotSupportedException) { }
    }
}

/// <summary>Collects the proxies a bounding-box query meets, without allocating.</summary>
internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> List;
    public ProxySink(List<IDynamicTreeProxy> list) => List = list;
    public void Add(in IDynamicTreeProxy item) => List.Add(item);
}

/// <summary>
/// The library's deep-contact search keeps its working memory per thread and makes it the first time a contact
/// on that thread goes deep (the truck dropping hard onto a rock): the middle of a step, seconds into a drive. One
/// deep search between two boxes in each other, on the thread that steps the world, makes it before play.
/// </summary>
internal static class DeepContactMemory
{
    [ThreadStatic] private static bool made;

    public static void MakeForThisThread()
    {
        if (made) return;
        made = true;
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        var turn = JQuaternion.Identity;
        var at = new JVector(0.1f, 0.2f, 0.05f);
        NarrowPhase.Collision(in a, in b, in turn, in at, out _, out _, out _, out _);
        NarrowPhase.MprEpa(in a, in b, in turn, in at, out _, out _, out _, out _, 0f);
    }
}
