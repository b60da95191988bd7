/*
 * Checks the solids that MeshBuilder makes by measuring the finished meshes instead of comparing
 * vertex lists. Make builds a named solid, optionally through a transform; AssertClosed proves
 * that its surface has no gaps and Volume that its faces point outwards. The signed volume means
 * something only for a closed surface, so the tests that rely on both check closure first. The
 * remaining tests cover colours, bounds, the flat plane and empty parts.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>The signed volume by the divergence theorem: positive when every face winds outwards.</summary>
    internal static float Volume(Mesh m)
    {
        // Each triangle spans a tetrahedron with the origin, of signed volume a · (b × c) / 6. On
        // a closed surface the parts outside the solid cancel, so the solid may lie anywhere. The
        // sum is kept in double because large terms of opposite sign may meet.
        double v = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]];
            var b = m.Vertices[m.Indices[i + 1]];
            var c = m.Vertices[m.Indices[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    /// <summary>
    /// Every directed edge must be matched by the opposite edge of a neighbour: the surface is closed and
    /// consistently wound (no gaps between a capsule's caps and its middle, no flipped face).
    /// </summary>
    internal static void AssertClosed(Mesh m)
    {
        // Faces do not share vertices, so corners are matched by position, rounded to 1/10000 to
        // absorb float noise.
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var a = Key(m.Vertices[m.Indices[i + k]]);
                // The modulo closes the triangle: for k = 2 the edge runs from the third corner
                // back to the first.
                var b = Key(m.Vertices[m.Indices[i + (k + 1) % 3]]);
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        }
        // A straight edge may be split differently on its two sides (a quad's diagonal never is), so compare
        // per undirected edge only where both directions exist; and demand that no directed edge repeats.
        foreach (var (e, n) in edges)
        {
            Assert.True(n == 1, $"the edge {e} is used {n} times in one direction (a doubled or flipped face)");
            Assert.True(edges.ContainsKey((e.Item2, e.Item1)), $"the edge {e} has no neighbour (a gap in the surface)");
        }
    }

    /// <summary>
    /// The 12-sided cylinder is a prism: base 0.5 * 12 * sin(30°) = 3, times height 2 gives 6, and
    /// the cone is a third of that, 2. The wedge is half its box. NaN marks a solid whose volume is
    /// only checked for its sign here.
    /// </summary>
    public static TheoryData<string, float> Solids() => new()
    {
        { "box", 2f * 3f * 4f },
        { "cylinder", 0.5f * 12 * 1f * MathF.Sin(MathF.Tau / 12) * 2f },
        { "cone", 0.5f * 12 * 1f * MathF.Sin(MathF.Tau / 12) * 2f / 3f },
        { "frustum", float.NaN },
        { "sphere", float.NaN },
        { "capsule", float.NaN },
        { "wedge", 2f * 1f * 3f / 2f },
    };

    private static Mesh Make(string kind, Matrix4x4? local = null)
    {
        var b = new MeshBuilder();
        var c = Color.Gray;
        switch (kind)
        {
            case "box": b.Box(new Vector3(2, 3, 4), c, local); break;
            case "cylinder": b.Cylinder(1f, 2f, 12, c, local); break;
            case "cone": b.Cone(1f, 2f, 12, c, local); break;
            case "frustum": b.Frustum(1f, 0.5f, 2f, 9, c, local); break;
            case "sphere": b.Sphere(1f, 12, 8, c, local); break;
            case "capsule": b.Capsule(0.5f, 3f, 12, c, local); break;
            case "wedge": b.Wedge(new Vector3(2, 1, 3), c, local); break;
        }
        return b.ToMesh(kind);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_wound_outwards_and_hold_their_volume(string kind, float expected)
    {
        var m = Make(kind);
        AssertClosed(m);
        float v = Volume(m);
        Assert.True(v > 0f, $"{kind}: faces wind inwards (volume {v})");
        if (!float.IsNaN(expected)) Assert.Equal(expected, v, 3);
        // Flat shading: the three normals of a triangle are its unit face normal.
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            // Reads the vertices by i and not through Indices. That works because each triangle
            // owns three vertices in a row, which separate face normals require.
            var a = m.Vertices[i]; var b = m.Vertices[i + 1]; var c = m.Vertices[i + 2];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(n, m.Normals[i + k]) < 1e-4f, $"{kind}: normal {i + k} is not the face normal");
        }
    }

    [Fact]
    public void Rough_shapes_are_near_their_smooth_volumes()
    {
        // The flat faces lie inside the smooth sphere, so the volume may fall short of the true
        // one but not exceed it.
        Assert.InRange(Volume(Make("sphere")), 0.85f * 4f / 3f * MathF.PI, 1.0f * 4f / 3f * MathF.PI);
        // The height of 3 includes both caps of radius 0.5, leaving a cylinder of height 2; the
        // two caps together make one sphere.
        float capsule = MathF.PI * 0.25f * 2f + 4f / 3f * MathF.PI * 0.125f;
        Assert.InRange(Volume(Make("capsule")), 0.85f * capsule, 1.0f * capsule);
        // A capsule is as tall as asked, caps included.
        var (min, max) = Make("capsule").Bounds;
        Assert.Equal(-1.5f, min.Y, 3);
        Assert.Equal(1.5f, max.Y, 3);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("wedge")]
    public void Transformed_and_mirrored_parts_still_wind_outwards(string kind)
    {
        // Row-vector order: scale, then turn, then move. The scale's determinant is -2, so it
        // mirrors the solid and doubles its volume, while the turn and the move change neither.
        var mirrored = Matrix4x4.CreateScale(-1f, 2f, 1f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5, 1, -3);
        var m = Make(kind, mirrored);
        AssertClosed(m);
        Assert.Equal(Volume(Make(kind)) * 2f, Volume(m), 2);
        // Appending a mesh through a mirror keeps it outward too.
        var appended = new MeshBuilder().Append(Make(kind), Matrix4x4.CreateScale(1f, 1f, -1f)).ToMesh("again");
        // The volume is signed, so equality shows that the winding was reversed to make up for the
        // mirror; otherwise it would come out negative.
        Assert.Equal(Volume(Make(kind)), Volume(appended), 3);
    }

    [Fact]
    public void A_composite_keeps_each_part_where_and_in_the_colour_it_was_put()
    {
        var red = Color.Hex(0xFF0000);
        var blue = Color.Hex(0x0000FF);
        var m = new MeshBuilder()
            .Box(Vector3.One, red, MeshBuilder.Pose(new Vector3(10, 0, 0)))
            .Sphere(0.5f, 8, 6, blue, MeshBuilder.Pose(new Vector3(-10, 0, 0), new Vector3(0, 45, 0), new Vector3(2, 2, 2)))
            .ToMesh("pair");
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            // The parts sit 20 apart along x, so the position alone tells which part a vertex
            // belongs to.
            if (m.Vertices[i].X > 5f) Assert.Equal(red, m.Colors[i]);
            else Assert.Equal(blue, m.Colors[i]);
        }
        Assert.Equal(12, m.Vertices.Count(v => v.X > 5f) / 3);
        var (min, max) = m.Bounds;
        // The radius 0.5 is scaled by 2 about the sphere's own centre and then moved: -10 - 1 =
        // -11. The box ends at 10 + 0.5, and the middle of the two is -0.25.
        Assert.Equal(-11f, min.X, 3);
        Assert.Equal(10.5f, max.X, 3);
        Assert.True(Vector3.Distance(new Vector3(-0.25f, 0, 0), m.BoundsCenter) < 1e-3f);
    }

    [Fact]
    public void A_plane_faces_up_and_zero_size_parts_add_nothing()
    {
        var m = new MeshBuilder().Plane(new Vector2(4, 2), Color.White, null, 4, 2).ToMesh("plane");
        // 4 * 2 cells of two triangles each.
        Assert.Equal(16, m.TriangleCount);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Y, 4));
        var empty = new MeshBuilder().Box(Vector3.Zero, Color.White).Sphere(0f, 8, 6, Color.White).ToMesh("none");
        Assert.Equal(0, empty.TriangleCount);
        // Without vertices there are no extremes to average, yet the centre must still be a usable
        // zero.
        Assert.Equal(Vector3.Zero, empty.BoundsCenter);
    }

    [Fact]
    public void Mesh_bounds_follow_a_change_in_place()
    {
        var m = MeshBuilder.CreateBox(Vector3.One, Color.White);
        // Read before the change on purpose, so that bounds kept from this first reading would be
        // caught below.
        Assert.Equal(0.5f, m.Bounds.Max.X, 4);
        for (int i = 0; i < m.Vertices.Length; i++) m.Vertices[i] *= 2f;
        // Writing into the vertex array gives the mesh no notice; this call is what makes Bounds
        // follow and raises Version.
        m.MarkChanged();
        Assert.Equal(1f, m.Bounds.Max.X, 4);
        Assert.Equal(1, m.Version);
    }
}
