/*
 * Checks that a HeightField and everything derived from it describe one surface: sampled heights
 * and normals, the triangles for physics, and the drawn chunks. Bumpy makes an uneven field and
 * RayDown finds heights on the raw triangles, giving an answer independent of SampleHeight. The
 * later tests follow TerrainRenderer: how it cuts a field into chunks and parts, when it rebuilds
 * or shares them, and which detail it picks. Field edits go through the indexer, which is what
 * makes the chunks out of date.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Rendering;

public class TerrainTests
{
    /// <summary>
    /// The origin is off zero on all three axes, so code that forgets the offset gives wrong
    /// results. Its y of 1 is why expected heights below are the stored value plus 1.
    /// </summary>
    private static HeightField Bumpy(int cx = 8, int cz = 6, float cell = 2f) =>
        new HeightField(cx, cz, cell, new Vector3(-5, 1, 3)).Fill((x, z) => MathF.Sin(x * 0.7f) * 2f + z * 0.3f + (x * z % 3));

    /// <summary>The height of the drawn surface at a point, found on the triangles handed to physics.</summary>
    private static float? RayDown(Vector3[] v, int[] idx, float x, float z)
    {
        var o = new Vector3(x, 1000, z);
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // Skips triangles seen edge-on or from below, which also keeps the division by n.Y
            // from hitting zero.
            if (n.Y <= 0) continue;
            // The triangle's plane, n · (p - a) = 0, solved for y.
            float y = a.Y - (n.X * (x - a.X) + n.Z * (z - a.Z)) / n.Y;
            var p = new Vector3(x, y, z);
            // Inside when p is on the inner side of all three edges seen from above.
            bool inside = Vector3.Cross(b - a, p - a).Y >= -1e-4f && Vector3.Cross(c - b, p - b).Y >= -1e-4f && Vector3.Cross(a - c, p - c).Y >= -1e-4f;
            // The small tolerance lets a point on a shared edge count as inside; otherwise
            // rounding could drop it from both neighbours.
            if (inside) return y;
        }
        return null;
    }

    [Fact]
    public void Sampling_matches_the_collider_triangles_everywhere_on_the_grid()
    {
        var f = Bumpy();
        f.ToTriangles(out var v, out var idx);
        // 8 * 6 cells, two triangles each, three indices per triangle: 288.
        Assert.Equal(8 * 6 * 2 * 3, idx.Length);
        // A fixed seed keeps the points the same on each run, so a failure can be repeated.
        var rng = new Random(3);
        for (int k = 0; k < 300; k++)
        {
            float x = f.Origin.X + (float)rng.NextDouble() * f.SizeX, z = f.Origin.Z + (float)rng.NextDouble() * f.SizeZ;
            var y = RayDown(v, idx, x, z);
            Assert.NotNull(y);
            Assert.Equal(y!.Value, f.SampleHeight(x, z), 3);
        }
        // Exactly the stored heights at the grid points, lifted by the origin.
        Assert.Equal(f[3, 2] + 1f, f.SampleHeight(-5 + 3 * 2, 3 + 2 * 2), 4);
    }

    [Fact]
    public void The_normal_is_up_and_square_to_the_triangle_under_the_point()
    {
        var f = Bumpy();
        f.ToTriangles(out var v, out var idx);
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(face.Y > 0f, "collider triangles wind with their front up");
            // The centroid lies well inside its triangle, away from the edges where two normals
            // would be equally right.
            var mid = (a + b + c) / 3f;
            var n = f.SampleNormal(mid.X, mid.Z);
            Assert.True(Vector3.Distance(face, n) < 1e-4f, $"normal {n} differs from the face {face}");
        }
    }

    /// <summary>
    /// The field spans x from -5 to 11 and z from 3 to 15, so each row lies outside and is held to
    /// a corner. NaN has no nearest edge; it must give the first grid point and not a bad index.
    /// </summary>
    [Theory]
    [InlineData(-100f, -100f, 0, 0)]
    [InlineData(100f, 100f, 8, 6)]
    [InlineData(-100f, 100f, 0, 6)]
    [InlineData(float.NaN, float.NaN, 0, 0)]
    public void Outside_the_grid_the_nearest_edge_holds(float x, float z, int gx, int gz)
    {
        var f = Bumpy();
        Assert.Equal(f[gx, gz] + 1f, f.SampleHeight(x, z), 4);
        Assert.False(f.Contains(x, z));
        Assert.Equal(1f, f.SampleNormal(x, z).Length(), 4);
    }

    [Fact]
    public void A_grid_without_cells_or_with_a_bad_cell_size_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(0, 4, 1f, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(4, 4, 0f, Vector3.Zero));
        // NaN needs its own case because a plain "less than or equal to zero" comparison lets it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(4, 4, float.NaN, Vector3.Zero));
    }

    [Fact]
    public void Chunks_cover_the_field_once_and_the_far_ones_are_lighter()
    {
        var f = Bumpy(70, 40, 1f);
        var t = new TerrainRenderer { Field = f, ChunkCells = 32, FarStep = 4 };
        // 70 cells make chunks of 32, 32 and 6, and 40 make 32 and 8: the remainder gets a smaller
        // chunk.
        Assert.Equal(3 * 2, t.Chunks.Count);
        int near = 0;
        foreach (var c in t.Chunks)
        {
            near += c.Near.TriangleCount;
            Assert.True(c.Far.TriangleCount < c.Near.TriangleCount, "far chunks must cost less");
            // A whole chunk has 2048 near triangles, so the far one must stay below 512; a grid at
            // step 4 alone takes 8 * 8 * 2 = 128. Cut chunks are exempt because their few cells
            // save less.
            if (c.Near.TriangleCount == 32 * 32 * 2) Assert.True(c.Far.TriangleCount * 4 < c.Near.TriangleCount, "a whole far chunk must cost far less");
            foreach (var p in c.Near.Vertices)
            {
                Assert.True(p.X >= c.BoundsMin.X - 1e-3f && p.X <= c.BoundsMax.X + 1e-3f && p.Y >= c.BoundsMin.Y - 1e-3f && p.Y <= c.BoundsMax.Y + 1e-3f);
                Assert.Equal(f.SampleHeight(p.X, p.Z), p.Y, 3);
            }
        }
        // The sum equals the field's own triangle count, so no cell is drawn twice or left out.
        Assert.Equal(70 * 40 * 2, near);
    }

    /// <summary>
    /// The near parts of each chunk are the chunk's own triangles, each once, in whole chunks, cut ones at the
    /// field's edge and chunks whose side does not split evenly; each part's bounds hold its vertices.
    /// </summary>
    [Theory]
    [InlineData(70, 40, 32)]
    [InlineData(13, 9, 6)]
    [InlineData(5, 5, 5)]
    public void Near_parts_are_exactly_the_chunks_triangles(int cellsX, int cellsZ, int chunkCells)
    {
        var t = new TerrainRenderer { Field = Bumpy(cellsX, cellsZ, 1f), ChunkCells = chunkCells };
        // Writes each triangle as text from its corner positions and sorts the list, so the order
        // of triangles is ignored while the order of corners, and with it the winding, still
        // counts.
        static List<string> Triangles(IEnumerable<Mesh> meshes)
        {
            var list = new List<string>();
            foreach (var m in meshes)
                for (int i = 0; i + 2 < m.Indices.Length; i += 3)
                    list.Add($"{m.Vertices[m.Indices[i]]} {m.Vertices[m.Indices[i + 1]]} {m.Vertices[m.Indices[i + 2]]}");
            list.Sort(StringComparer.Ordinal);
            return list;
        }
        foreach (var c in t.Chunks)
        {
            Assert.InRange(c.Parts.Count, 1, TerrainRenderer.PartsPerSide * TerrainRenderer.PartsPerSide);
            var parts = new List<Mesh>();
            foreach (var part in c.Parts)
            {
                parts.Add(part.Mesh);
                // Clamp returns the vertex unchanged only if it lies within the bounds; the
                // comparison is exact, without tolerance.
                foreach (var v in part.Mesh.Vertices)
                    Assert.True(Vector3.Clamp(v, part.BoundsMin, part.BoundsMax) == v, $"{v} lies outside its part's bounds");
            }
            // The lists keep duplicates, so a triangle repeated in two parts fails just as a
            // missing one does.
            Assert.Equal(Triangles([c.Near]), Triangles(parts));
        }
    }

    [Fact]
    public void Chunks_are_rebuilt_when_the_field_changes_and_only_then()
    {
        var f = Bumpy(40, 40, 1f);
        var t = new TerrainRenderer { Field = f };
        var first = t.Chunks[0].Near;
        // False means that nothing had to be rebuilt, and the mesh object stays the same.
        Assert.False(t.EnsureChunks());
        Assert.Same(first, t.Chunks[0].Near);
        f[1, 1] = 50f;
        Assert.True(t.EnsureChunks());
        Assert.NotSame(first, t.Chunks[0].Near);
        // The stored 50 plus the origin's 1 puts the raised point at 51.
        Assert.Contains(t.Chunks[0].Near.Vertices, p => p.Y > 50f);
        t.Field = null;
        Assert.Empty(t.Chunks);
    }

    [Fact]
    public async Task Chunks_made_ahead_are_shared_by_every_renderer_of_the_field_with_the_same_settings()
    {
        var f = Bumpy(70, 40, 1f);
        // Prepare runs on a pool thread, so building chunks must not depend on the caller's
        // thread.
        await Task.Run(() => TerrainRenderer.Prepare(f, 32, 4));
        var a = new TerrainRenderer { Field = f };
        var b = new TerrainRenderer { Field = f };
        Assert.Equal(a.Chunks.Count, b.Chunks.Count);
        for (int i = 0; i < a.Chunks.Count; i++) Assert.Same(a.Chunks[i], b.Chunks[i]);

        var coarser = new TerrainRenderer { Field = f, FarStep = 8 };
        // A different FarStep needs its own far meshes, so the settings are part of what decides
        // sharing.
        Assert.NotSame(a.Chunks[0].Far, coarser.Chunks[0].Far);
        // Equal heights are not enough: chunks belong to one field object, and a second field with
        // the same content gets its own.
        Assert.NotSame(a.Chunks[0], new TerrainRenderer { Field = Bumpy(70, 40, 1f) }.Chunks[0]);

        var before = a.Chunks[0].Near;
        // The edit must also retire the shared chunks, or a renderer created later would show the
        // old ground.
        f[1, 1] = 50f;
        var later = new TerrainRenderer { Field = f };
        Assert.NotSame(before, later.Chunks[0].Near);
        Assert.Contains(later.Chunks[0].Near.Vertices, p => p.Y > 50f);
    }

    [Fact]
    public void Detail_follows_the_distance_from_the_camera_to_the_chunk()
    {
        // 64 by 32 cells of size 4 span 256 by 128, giving two chunks that meet at x = 128.
        var f = new HeightField(64, 32, 4f, Vector3.Zero);
        var t = new TerrainRenderer { Field = f, ChunkCells = 32, DetailDistance = 50f };
        var west = t.Chunks[0];
        var east = t.Chunks[1];
        // The camera is above the west chunk but about 76 from its middle on the ground, so near
        // detail at 50 proves that the distance is taken to the chunk's bounds and not its centre.
        // The east chunk starts 118 away and gets the far mesh.
        var camera = new Vector3(10, 20, 10);
        Assert.Same(west.Near, t.MeshFor(west, camera));
        Assert.Same(east.Far, t.MeshFor(east, camera));
        Assert.Same(east.Near, t.MeshFor(east, new Vector3(140, 10, 60)));
    }

    [Fact]
    public void The_colour_function_paints_each_triangle()
    {
        var f = Bumpy();
        // Set before BuildMesh, which stores the resulting colours in the mesh.
        f.ColorFunction = (p, n) => p.X < 0 ? Color.Red : Color.Blue;
        var m = f.BuildMesh(0, 0, 8, 6);
        for (int i = 0; i < m.Vertices.Length; i += 3)
        {
            // The colour is decided once per triangle at its centroid. Grid lines fall at x = -1
            // and 1, so triangles across zero have centroids at -1/3 or 1/3 and take one colour
            // whole.
            var mid = (m.Vertices[i] + m.Vertices[i + 1] + m.Vertices[i + 2]) / 3f;
            Assert.Equal(mid.X < 0 ? Color.Red : Color.Blue, m.Colors[i]);
        }
    }
}
