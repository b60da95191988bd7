using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>A camera; the one tagged "MainCamera" (or the first enabled one) draws the 3D view.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    /// <summary>Half the vertical extent of the view when orthographic, world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearPlane { get; set; } = 0.3f;
    public float FarPlane { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.55f, 0.75f, 0.95f);
}

/// <summary>Triangles with per-vertex colours, built in code.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Color[] colors, int[] indices)
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Colors = colors;
        Indices = indices;
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public int[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Set by the renderer once it uploaded the mesh.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer uploads the mesh again when it changes.</summary>
    public int Version { get; private set; }

    private bool boundsKnown;
    private Vector3 boundsMin, boundsMax;

    /// <summary>Call after changing the vertex arrays in place.</summary>
    public void MarkChanged()
    {
        Version++;
        boundsKnown = false;
    }

    /// <summary>The smallest and largest corner of the axis-aligned box around the vertices (local space).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (!boundsKnown)
            {
                if (Vertices.Length == 0) boundsMin = boundsMax = Vector3.Zero;
                else
                {
                    boundsMin = boundsMax = Vertices[0];
                    foreach (var v in Vertices)
                    {
                        boundsMin = Vector3.Min(boundsMin, v);
                        boundsMax = Vector3.Max(boundsMax, v);
                    }
                }
                boundsKnown = true;
            }
            return (boundsMin, boundsMax);
        }
    }

    /// <summary>Centre of the bounding box, local space.</summary>
    public Vector3 BoundsCenter { get { var (a, b) = Bounds; return (a + b) * 0.5f; } }

    /// <summary>Radius of the sphere around the bounding box, local space.</summary>
    public float BoundsRadius { get { var (a, b) = Bounds; return (b - a).Length() * 0.5f; } }
}

/// <summary>Draws a mesh at its object's pose, tinted.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Color Tint { get; set; } = Color.White;
    public bool CastsShadow { get; set; } = true;

    /// <summary>
    /// For a see-through tint: the mesh still writes depth, so only its nearest faces show (a solid body seen through,
    /// not every layer of it).
    /// </summary>
    public bool WritesDepth { get; set; }
}
