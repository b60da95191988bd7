using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

/// <summary>
/// A shape on a scene object. On an object with a <see cref="RigidBody"/> (on itself or a parent) it is part
/// of that body; otherwise it is static geometry at its object's pose, parent chain included. With
/// <see cref="IsTrigger"/> it is a trigger volume: it pushes nothing, rays pass through it, and it reports
/// colliders that start to overlap it. Colliders join the physics world when enabled on an active object and
/// leave it when disabled, deactivated or destroyed.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private float friction = 0.6f;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Invalidate();
        }
    }

    /// <summary>Friction of static geometry (bodies use their own <see cref="RigidBody.Friction"/>).</summary>
    public float Friction
    {
        get => friction;
        set { friction = MathF.Max(0f, value); Invalidate(); }
    }

    /// <summary>The rigid body this collider is part of, or null for static geometry and outside the world.</summary>
    public RigidBody? AttachedBody => InWorld ? BoundBody : null;

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool IsInWorld => InWorld;

    // ---- physics bookkeeping ------------------------------------------------------------------
    internal int Id;
    internal bool InWorld;
    internal bool Placed;
    internal bool NeedsRebuild;
    internal RigidBody? BoundBody;
    /// <summary>The library body of static geometry (and of a character mover).</summary>
    internal Jitter2.Dynamics.RigidBody? OwnBody;
    /// <summary>The library body of still geometry while it is out of the world, kept for its next placing.</summary>
    internal Jitter2.Dynamics.RigidBody? ParkedBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal int PlacedVersion;
    internal Vector3 RelPosition;
    internal Quaternion RelRotation = Quaternion.Identity;
    internal Vector3 RelScale = Vector3.One;
    // The shapes a body's last rebuild made for this collider and the place they were made for: a body rebuilt
    // while this collider keeps its place (a cargo animal boarding, a door of the truck) takes them again.
    internal readonly List<RigidBodyShape> KeptShapes = new();
    internal readonly List<JVector> KeptTranslations = new();
    internal Vector3 KeptPosition, KeptScale;
    internal Quaternion KeptRotation;
    internal bool KeptValid;

    /// <summary>Moves by itself (a character mover): counts as a body for trigger volumes.</summary>
    internal virtual bool IsMover => false;

    /// <summary>Terrain and other geometry that never joins a rigid body.</summary>
    internal virtual bool AlwaysStatic => false;

    protected internal override void OnEnabled() => Engine.Physics.AddCollider(this);
    protected internal override void OnDisabled() => Engine.Physics.RemoveCollider(this);
    protected internal override void OnDestroyed() => Engine.Physics.Forget(this);

    /// <summary>Call when a shape parameter changed: the physics rebuilds the collider before the next step.</summary>
    protected void Invalidate()
    {
        KeptValid = false;
        if (InWorld) Engine.Physics.MarkRebuild(this);
    }

    /// <summary>Makes the library shapes, placed in the body's frame by translation, rotation and scale.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale);

    internal static float Abs(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>A box, centred on the object's origin plus <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    public Vector3 Size { get => size; set { size = value; Invalidate(); } }
    public Vector3 Center { get => center; set { center = value; Invalidate(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        var inner = new BoxShape(MathF.Max(Abs(size.X * scale.X), 1e-3f), MathF.Max(Abs(size.Y * scale.Y), 1e-3f), MathF.Max(Abs(size.Z * scale.Z), 1e-3f));
        var t = translation + Vector3.Transform(center * scale, rotation);
        into.Add(new ColliderShape(this, inner, JConv.J(t), JMatrix.CreateFromQuaternion(JConv.J(rotation))));
    }
}

/// <summary>A sphere, centred on the object's origin plus <see cref="Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    public float Radius { get => radius; set { radius = value; Invalidate(); } }
    public Vector3 Center { get => center; set { center = value; Invalidate(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        float s = MathF.Max(Abs(scale.X), MathF.Max(Abs(scale.Y), Abs(scale.Z)));
        var inner = new SphereShape(MathF.Max(radius * s, 1e-3f));
        var t = translation + Vector3.Transform(center * scale, rotation);
        into.Add(new ColliderShape(this, inner, JConv.J(t), JMatrix.CreateFromQuaternion(JConv.J(rotation))));
    }
}

/// <summary>A capsule along the object's y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private Vector3 center;

    public float Radius { get => radius; set { radius = value; Invalidate(); } }
    public float Height { get => height; set { height = value; Invalidate(); } }
    public Vector3 Center { get => center; set { center = value; Invalidate(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        float r = MathF.Max(radius * MathF.Max(Abs(scale.X), Abs(scale.Z)), 1e-3f);
        float h = height * Abs(scale.Y);
        var inner = new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
        var t = translation + Vector3.Transform(center * scale, rotation);
        into.Add(new ColliderShape(this, inner, JConv.J(t), JMatrix.CreateFromQuaternion(JConv.J(rotation))));
    }
}

/// <summary>
/// Ground from a grid of heights: <see cref="CountX"/> by <see cref="CountZ"/> samples, row by row along z
/// (index z × CountX + x), <see cref="CellSize"/> apart, the sample (0, 0) at <see cref="Origin"/> in the
/// object's frame. Always static. Contacts on the shared edges of its triangles are smoothed, so wheels and
/// bodies roll across them without catching.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private float[] heights = new float[4];
    private int countX = 2, countZ = 2;
    private float cellSize = 1f;
    private Vector3 origin;

    public ReadOnlySpan<float> Heights => heights;
    public int CountX => countX;
    public int CountZ => countZ;
    public float CellSize => cellSize;
    public Vector3 Origin => origin;

    /// <summary>Sets the grid; the heights are copied.</summary>
    public void SetHeights(ReadOnlySpan<float> samples, int countX, int countZ, float cellSize, Vector3 origin)
    {
        if (countX < 2 || countZ < 2) throw new ArgumentException("A terrain needs at least 2 by 2 samples.");
        if (samples.Length != countX * countZ) throw new ArgumentException($"A {countX} by {countZ} terrain needs {countX * countZ} heights, not {samples.Length}.");
        if (!(cellSize > 0f)) throw new ArgumentException("The cell size of a terrain must be positive.");
        heights = samples.ToArray();
        this.countX = countX;
        this.countZ = countZ;
        this.cellSize = cellSize;
        this.origin = origin;
        Invalidate();
    }

    /// <summary>Takes the grid of a drawn height field, so the ground one sees is the ground one drives on.</summary>
    public void SetHeights(HeightField field) =>
        SetHeights(field.Heights, field.CellsX + 1, field.CellsZ + 1, field.CellSize, field.Origin);

    /// <summary>The ground height under a world point, on the same triangles the physics uses (edges clamp).</summary>
    public float HeightAt(float worldX, float worldZ)
    {
        var local = Transform.InverseTransformPoint(new Vector3(worldX, Transform.Position.Y, worldZ));
        float gx = MathUtil.Clamp((local.X - origin.X) / cellSize, 0f, countX - 1);
        float gz = MathUtil.Clamp((local.Z - origin.Z) / cellSize, 0f, countZ - 1);
        int x = Math.Min((int)gx, countX - 2), z = Math.Min((int)gz, countZ - 2);
        float fx = gx - x, fz = gz - z;
        float h00 = heights[z * countX + x], h10 = heights[z * countX + x + 1];
        float h01 = heights[(z + 1) * countX + x], h11 = heights[(z + 1) * countX + x + 1];
        float h = fx >= fz
            ? h00 + fx * (h10 - h00) + fz * (h11 - h10)
            : h00 + fz * (h01 - h00) + fx * (h11 - h01);
        return Transform.TransformPoint(new Vector3(local.X, origin.Y + h, local.Z)).Y;
    }

    internal override bool AlwaysStatic => true;

    /// <summary>The placed ground this collider owns now (the physics world keeps it across loads).</summary>
    internal TerrainGround? Ground;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        var ground = new TerrainGround { Owner = this, IsTrigger = IsTrigger, CountX = countX, CountZ = countZ };
        ground.Mesh = TerrainGround.BuildMesh(heights, countX, countZ, cellSize, origin, translation, rotation, scale);
        int triangles = ground.Mesh.Indices.Length;
        for (int i = 0; i < triangles; i++) into.Add(new TerrainTriangle(ground, ground.Mesh, i));
    }
}
