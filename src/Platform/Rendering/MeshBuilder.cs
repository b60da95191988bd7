using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// Builds flat-shaded, vertex-coloured low-poly meshes in code. Each primitive is added with its own
/// colour and an optional local transform (System.Numerics row-vector convention, like
/// <see cref="Transform.LocalToWorld"/>), so a truck or an animal is one merged mesh of many parts.
/// Every triangle gets its own three vertices and its face normal; triangles are wound so that
/// (b − a) × (c − a) points out of the solid.
/// <code>
/// var cab = new MeshBuilder()
///     .Box(new Vector3(2, 1.5f, 2), Color.Hex(0xC23B22), MeshBuilder.Pose(new Vector3(0, 1.2f, 1.5f)))
///     .Cylinder(0.45f, 0.35f, 10, Color.Hex(0x222222), MeshBuilder.Pose(new Vector3(1, 0.45f, 1.5f), new Vector3(0, 0, 90)))
///     .ToMesh("Cab");
/// </code>
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();

    // The primitive being added: its vertices are transformed, then each triangle is wound to face
    // away from the primitive's centre (every primitive is convex).
    private Matrix4x4 local = Matrix4x4.Identity;
    private Vector3 centre;
    private Color color;

    public int TriangleCount => positions.Count / 3;
    public int VertexCount => positions.Count;

    /// <summary>A local transform from a position, Euler angles in degrees (z, then x, then y) and a scale.</summary>
    public static Matrix4x4 Pose(Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(eulerDegrees)) *
        Matrix4x4.CreateTranslation(position);

    /// <summary>Removes everything added so far.</summary>
    public MeshBuilder Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        return this;
    }

    /// <summary>A box of that size centred on the local origin.</summary>
    public MeshBuilder Box(Vector3 size, Color color, Matrix4x4? local = null)
    {
        Begin(color, local);
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        Quad(c[0], c[1], c[3], c[2]); // z−
        Quad(c[4], c[5], c[7], c[6]); // z+
        Quad(c[0], c[2], c[6], c[4]); // x−
        Quad(c[1], c[3], c[7], c[5]); // x+
        Quad(c[0], c[1], c[5], c[4]); // y−
        Quad(c[2], c[3], c[7], c[6]); // y+
        return this;
    }

    /// <summary>A cylinder along y, centred on the local origin.</summary>
    public MeshBuilder Cylinder(float radius, float height, int segments, Color color, Matrix4x4? local = null) =>
        Frustum(radius, radius, height, segments, color, local);

    /// <summary>A cone along y with its base at −height/2 and its tip at +height/2.</summary>
    public MeshBuilder Cone(float radius, float height, int segments, Color color, Matrix4x4? local = null) =>
        Frustum(radius, 0f, height, segments, color, local);

    /// <summary>A truncated cone along y (bottom radius at −height/2, top radius at +height/2).</summary>
    public MeshBuilder Frustum(float bottomRadius, float topRadius, float height, int segments, Color color, Matrix4x4? local = null)
    {
        segments = Math.Max(3, segments);
        Begin(color, local);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var bottom = new Vector3(0, y0, 0);
        var top = new Vector3(0, y1, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = bottom + d0 * bottomRadius;
            var b1 = bottom + d1 * bottomRadius;
            var t0 = top + d0 * topRadius;
            var t1 = top + d1 * topRadius;
            if (bottomRadius > 0f) Triangle(bottom, b0, b1);
            if (topRadius > 0f) Triangle(top, t0, t1);
            Quad(b0, b1, t1, t0);
        }
        return this;
    }

    /// <summary>A sphere (a UV sphere of <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole).</summary>
    public MeshBuilder Sphere(float radius, int segments, int rings, Color color, Matrix4x4? local = null)
    {
        Begin(color, local);
        AddRoundBand(radius, Math.Max(3, segments), Math.Max(2, rings), 0f, 0f, 0, Math.Max(2, rings));
        return this;
    }

    /// <summary>A capsule along y: <paramref name="height"/> is the whole length, caps included.</summary>
    public MeshBuilder Capsule(float radius, float height, int segments, Color color, Matrix4x4? local = null)
    {
        Begin(color, local);
        segments = Math.Max(3, segments);
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rings = Math.Max(2, segments / 2 & ~1); // even, so the equator is a ring
        if (rings < 2) rings = 2;
        int mid = rings / 2;
        AddRoundBand(radius, segments, rings, half, 0f, 0, mid);        // top cap, shifted up
        AddRoundBand(radius, segments, rings, 0f, half, mid, rings);    // bottom cap, shifted down
        // The straight middle.
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            if (half > 0f) Quad(d0 + new Vector3(0, -half, 0), d1 + new Vector3(0, -half, 0), d1 + new Vector3(0, half, 0), d0 + new Vector3(0, half, 0));
        }
        return this;
    }

    /// <summary>A flat rectangle in the local x–z plane facing +y, centred on the origin, split into cells.</summary>
    public MeshBuilder Plane(Vector2 size, Color color, Matrix4x4? local = null, int cellsX = 1, int cellsZ = 1)
    {
        Begin(color, local);
        centre = Vector3.Transform(new Vector3(0, -1, 0), this.local); // below the plane: faces point up
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                float x0 = -size.X * 0.5f + size.X * x / cellsX, x1 = -size.X * 0.5f + size.X * (x + 1) / cellsX;
                float z0 = -size.Y * 0.5f + size.Y * z / cellsZ, z1 = -size.Y * 0.5f + size.Y * (z + 1) / cellsZ;
                Quad(new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), new Vector3(x0, 0, z1));
            }
        return this;
    }

    /// <summary>
    /// A wedge (a ramp): the bottom is size.X by size.Z, the slope rises from the −z edge at ground level
    /// to full height size.Y at the +z edge, which is a vertical face. Centred on the box it fills.
    /// </summary>
    public MeshBuilder Wedge(Vector3 size, Color color, Matrix4x4? local = null)
    {
        Begin(color, local);
        var h = size * 0.5f;
        var a = new Vector3(-h.X, -h.Y, -h.Z);
        var b = new Vector3(h.X, -h.Y, -h.Z);
        var c = new Vector3(h.X, -h.Y, h.Z);
        var d = new Vector3(-h.X, -h.Y, h.Z);
        var e = new Vector3(h.X, h.Y, h.Z);
        var f = new Vector3(-h.X, h.Y, h.Z);
        centre = Vector3.Transform(new Vector3(0, -h.Y / 3f, h.Z / 3f), this.local);
        Quad(a, b, c, d);   // bottom
        Quad(d, c, e, f);   // back, vertical
        Quad(a, b, e, f);   // slope
        Triangle(a, d, f);  // side x−
        Triangle(b, c, e);  // side x+
        return this;
    }

    /// <summary>One triangle in local space, wound so that (b − a) × (c − a) is its front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Matrix4x4? local = null)
    {
        Begin(color, local);
        var pa = Vector3.Transform(a, this.local);
        var pb = Vector3.Transform(b, this.local);
        var pc = Vector3.Transform(c, this.local);
        if (this.local.GetDeterminant() < 0f) (pb, pc) = (pc, pb);
        Emit(pa, pb, pc);
        return this;
    }

    /// <summary>Merges another mesh, transformed, optionally recoloured by a tint.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4? local = null, Color? tint = null)
    {
        var m = local ?? Matrix4x4.Identity;
        bool mirror = m.GetDeterminant() < 0f;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int i0 = idx[i], i1 = idx[i + 1], i2 = idx[i + 2];
            if (mirror) (i1, i2) = (i2, i1);
            var pa = Vector3.Transform(mesh.Vertices[i0], m);
            var pb = Vector3.Transform(mesh.Vertices[i1], m);
            var pc = Vector3.Transform(mesh.Vertices[i2], m);
            var n = Vector3.Cross(pb - pa, pc - pa);
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            var t = tint ?? Color.White;
            positions.Add(pa); positions.Add(pb); positions.Add(pc);
            normals.Add(n); normals.Add(n); normals.Add(n);
            colors.Add(mesh.Colors.Length > i0 ? mesh.Colors[i0] * t : t);
            colors.Add(mesh.Colors.Length > i1 ? mesh.Colors[i1] * t : t);
            colors.Add(mesh.Colors.Length > i2 ? mesh.Colors[i2] * t : t);
        }
        return this;
    }

    /// <summary>The mesh of everything added so far (the builder can go on being used).</summary>
    public Mesh ToMesh(string name)
    {
        var idx = new int[positions.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        return new Mesh(name, positions.ToArray(), normals.ToArray(), colors.ToArray(), idx);
    }

    // ---- one-call primitives ------------------------------------------------------------------

    public static Mesh CreateBox(Vector3 size, Color color) => new MeshBuilder().Box(size, color).ToMesh("Box");
    public static Mesh CreateCylinder(float radius, float height, Color color, int segments = 12) =>
        new MeshBuilder().Cylinder(radius, height, segments, color).ToMesh("Cylinder");
    public static Mesh CreateSphere(float radius, Color color, int segments = 12, int rings = 8) =>
        new MeshBuilder().Sphere(radius, segments, rings, color).ToMesh("Sphere");
    public static Mesh CreateCapsule(float radius, float height, Color color, int segments = 12) =>
        new MeshBuilder().Capsule(radius, height, segments, color).ToMesh("Capsule");
    public static Mesh CreatePlane(Vector2 size, Color color) => new MeshBuilder().Plane(size, color).ToMesh("Plane");
    public static Mesh CreateCone(float radius, float height, Color color, int segments = 12) =>
        new MeshBuilder().Cone(radius, height, segments, color).ToMesh("Cone");
    public static Mesh CreateWedge(Vector3 size, Color color) => new MeshBuilder().Wedge(size, color).ToMesh("Wedge");

    // ---- internals ----------------------------------------------------------------------------

    private void Begin(Color c, Matrix4x4? l)
    {
        color = c;
        local = l ?? Matrix4x4.Identity;
        centre = local.Translation;
    }

    /// <summary>Rings of a sphere from ring <paramref name="from"/> to <paramref name="to"/> (0 = top pole);
    /// the upper half is lifted by <paramref name="liftTop"/>, the lower half lowered by <paramref name="dropBottom"/>.</summary>
    private void AddRoundBand(float radius, int segments, int rings, float liftTop, float dropBottom, int from, int to)
    {
        var saved = centre;
        for (int r = from; r < to; r++)
        {
            float p0 = MathF.PI * r / rings, p1 = MathF.PI * (r + 1) / rings;
            float shift = r < rings / 2 ? liftTop : -dropBottom;
            // Each band's triangles face away from the centre of its own hemisphere.
            centre = Vector3.Transform(new Vector3(0, shift, 0), local);
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                var v00 = Spherical(radius, p0, a0, shift);
                var v01 = Spherical(radius, p0, a1, shift);
                var v10 = Spherical(radius, p1, a0, shift);
                var v11 = Spherical(radius, p1, a1, shift);
                if (r != 0) Triangle(v00, v01, v11);
                if (r != rings - 1) Triangle(v00, v11, v10);
            }
        }
        centre = saved;
    }

    private static Vector3 Spherical(float radius, float polar, float azimuth, float shift) =>
        new(radius * MathF.Sin(polar) * MathF.Sin(azimuth), radius * MathF.Cos(polar) + shift, radius * MathF.Sin(polar) * MathF.Cos(azimuth));

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var pa = Vector3.Transform(a, local);
        var pb = Vector3.Transform(b, local);
        var pc = Vector3.Transform(c, local);
        var n = Vector3.Cross(pb - pa, pc - pa);
        var mid = (pa + pb + pc) / 3f;
        if (Vector3.Dot(n, mid - centre) < 0f) (pb, pc) = (pc, pb);
        Emit(pa, pb, pc);
    }

    private void Emit(Vector3 pa, Vector3 pb, Vector3 pc)
    {
        var n = Vector3.Cross(pb - pa, pc - pa);
        float len = n.Length();
        if (len < 1e-12f) return; // degenerate (a pole or a zero-size part)
        n /= len;
        positions.Add(pa); positions.Add(pb); positions.Add(pc);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
    }
}
