using System.Numerics;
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
    public long PreparedAtFrame;
    /// <summary>Whether the query tree was given room for a scene on this ground made ahead.</summary>
    public bool RoomMade;

    public int TriangleCount => (CountX - 1) * (CountZ - 1) * 2;
    public bool Complete => Mesh != null && Shapes.Count == TriangleCount;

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
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.UnitY;
        var o = origin - Position - Origin;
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

    private Vector3 Vertex(int x, int z) => new(x * CellSize, Heights[z * CountX + x], z * CellSize);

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

    /// <summary>Makes and adds up to <paramref name="count"/> more triangles to the body.</summary>
    public void AddTriangles(int count)
    {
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

    /// <summary>Gives the body's contact set room for <paramref name="contacts"/> contacts at once.</summary>
    public static void ReserveContacts(Jitter2.Dynamics.RigidBody body, int contacts) => Contacts(body).EnsureCapacity(contacts);
}

/// <summary>Collects the proxies a bounding-box query meets, without allocating.</summary>
internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> List;
    public ProxySink(List<IDynamicTreeProxy> list) => List = list;
    public void Add(in IDynamicTreeProxy item) => List.Add(item);
}
