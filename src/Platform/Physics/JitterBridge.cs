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

/// <summary>Collects the proxies a bounding-box query meets, without allocating.</summary>
internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> List;
    public ProxySink(List<IDynamicTreeProxy> list) => List = list;
    public void Add(in IDynamicTreeProxy item) => List.Add(item);
}
