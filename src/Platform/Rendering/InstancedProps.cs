using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// One mesh drawn at many poses (rocks, trees, fence posts) as a single component and a single draw.
/// Poses are relative to the object (row-vector matrices, like <see cref="Transform.LocalToWorld"/>).
/// </summary>
public sealed class InstancedProps : Behaviour
{
    private readonly List<Matrix4x4> instances = new();

    public Mesh? Mesh { get; set; }
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the instances throw the sun's shadow (flat markings and tufts of grass need not).</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>Instances farther than this from the camera are not drawn; 0 draws them up to the fog's end.</summary>
    public float CullDistance { get; set; }

    /// <summary>Bumped on every change of the instance list.</summary>
    public int Version { get; private set; }

    public int Count => instances.Count;
    public Matrix4x4 this[int index] => instances[index];
    public IReadOnlyList<Matrix4x4> Instances => instances;

    public void Add(Matrix4x4 pose)
    {
        instances.Add(pose);
        Version++;
    }

    /// <summary>Adds an instance standing at a position, turned by a yaw in degrees, scaled evenly.</summary>
    public void Add(Vector3 position, float yawDegrees = 0f, float scale = 1f) =>
        Add(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(position));

    public void Set(int index, Matrix4x4 pose)
    {
        instances[index] = pose;
        Version++;
    }

    public void RemoveAt(int index)
    {
        instances.RemoveAt(index);
        Version++;
    }

    public void Clear()
    {
        instances.Clear();
        Version++;
    }
}
