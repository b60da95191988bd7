using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// Terrain as a grid of heights: (CellsX + 1) × (CellsZ + 1) points, <see cref="CellSize"/> apart, the
/// point (0, 0) at <see cref="Origin"/> in world space, heights added to Origin.Y. Each cell is split into
/// two triangles along the diagonal from point (x, z) to point (x + 1, z + 1); drawing, sampling and the
/// physics collider all use that same split, so the truck drives on exactly what the player sees.
/// </summary>
public sealed class HeightField
{
    public HeightField(int cellsX, int cellsZ, float cellSize, Vector3 origin)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "A height field needs at least one cell each way.");
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "The cell size must be positive.");
        CellsX = cellsX;
        CellsZ = cellsZ;
        CellSize = cellSize;
        Origin = origin;
        Heights = new float[(cellsX + 1) * (cellsZ + 1)];
    }

    public int CellsX { get; }
    public int CellsZ { get; }
    public float CellSize { get; }
    public Vector3 Origin { get; }

    /// <summary>Heights above Origin.Y, row by row: index = z · (CellsX + 1) + x. Call <see cref="MarkChanged"/> after writing.</summary>
    public float[] Heights { get; }

    /// <summary>Colours a terrain triangle from its world centre and its normal; null uses <see cref="DefaultColor"/>.</summary>
    public Func<Vector3, Vector3, Color>? ColorFunction { get; set; }

    /// <summary>
    /// Shades each corner of a terrain triangle on its own: from the corner's world position, the triangle's
    /// colour and its normal. Colours then blend across the triangle, so a painted edge (a road's) runs smoothly
    /// where it lies instead of stepping from triangle to triangle. Null keeps each triangle one colour.
    /// </summary>
    public Func<Vector3, Color, Vector3, Color>? CornerColorFunction { get; set; }

    /// <summary>Bumped whenever heights or colours change (the renderer rebuilds its chunks then).</summary>
    public int Version { get; private set; }

    public float SizeX => CellsX * CellSize;
    public float SizeZ => CellsZ * CellSize;

    public float this[int x, int z]
    {
        get => Heights[z * (CellsX + 1) + x];
        set { Heights[z * (CellsX + 1) + x] = value; Version++; }
    }

    public void MarkChanged() => Version++;

    /// <summary>World position of a grid point.</summary>
    public Vector3 PointAt(int x, int z) => new(Origin.X + x * CellSize, Origin.Y + this[x, z], Origin.Z + z * CellSize);

    /// <summary>Sets every height from a function of the world x and z (the result is relative to Origin.Y).</summary>
    public HeightField Fill(Func<float, float, float> heightAt)
    {
        for (int z = 0; z <= CellsZ; z++)
            for (int x = 0; x <= CellsX; x++)
                Heights[z * (CellsX + 1) + x] = heightAt(Origin.X + x * CellSize, Origin.Z + z * CellSize);
        Version++;
        return this;
    }

    /// <summary>Whether a world x, z lies over the grid.</summary>
    public bool Contains(float x, float z) =>
        x >= Origin.X && z >= Origin.Z && x <= Origin.X + SizeX && z <= Origin.Z + SizeZ;

    /// <summary>The world height of the surface at world x, z (outside the grid: the nearest edge).</summary>
    public float SampleHeight(float x, float z)
    {
        Locate(x, z, out int i, out int j, out float fx, out float fz);
        float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
        float h = fx >= fz
            ? h00 + fx * (h10 - h00) + fz * (h11 - h10)
            : h00 + fz * (h01 - h00) + fx * (h11 - h01);
        return Origin.Y + h;
    }

    /// <summary>The unit normal of the surface triangle at world x, z (pointing up).</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        Locate(x, z, out int i, out int j, out float fx, out float fz);
        float h00 = this[i, j], h10 = this[i + 1, j], h01 = this[i, j + 1], h11 = this[i + 1, j + 1];
        float dx, dz;
        if (fx >= fz) { dx = h10 - h00; dz = h11 - h10; }
        else { dx = h11 - h01; dz = h01 - h00; }
        return Vector3.Normalize(new Vector3(-dx / CellSize, 1f, -dz / CellSize));
    }

    private void Locate(float x, float z, out int i, out int j, out float fx, out float fz)
    {
        float u = Math.Clamp((x - Origin.X) / CellSize, 0f, CellsX);
        float v = Math.Clamp((z - Origin.Z) / CellSize, 0f, CellsZ);
        if (float.IsNaN(u)) u = 0f;
        if (float.IsNaN(v)) v = 0f;
        i = Math.Min((int)u, CellsX - 1);
        j = Math.Min((int)v, CellsZ - 1);
        fx = u - i;
        fz = v - j;
    }

    /// <summary>
    /// The whole surface as shared world-space points and triangle indices (for a physics collider):
    /// point (x, z) is vertex z · (CellsX + 1) + x; each triangle is wound so that (b − a) × (c − a) points up.
    /// </summary>
    public void ToTriangles(out Vector3[] vertices, out int[] indices)
    {
        vertices = new Vector3[(CellsX + 1) * (CellsZ + 1)];
        for (int z = 0; z <= CellsZ; z++)
            for (int x = 0; x <= CellsX; x++)
                vertices[z * (CellsX + 1) + x] = PointAt(x, z);
        indices = new int[CellsX * CellsZ * 6];
        int k = 0;
        for (int z = 0; z < CellsZ; z++)
            for (int x = 0; x < CellsX; x++)
            {
                int p00 = z * (CellsX + 1) + x, p10 = p00 + 1, p01 = p00 + CellsX + 1, p11 = p01 + 1;
                indices[k++] = p00; indices[k++] = p11; indices[k++] = p10;
                indices[k++] = p00; indices[k++] = p01; indices[k++] = p11;
            }
    }

    /// <summary>Green on the flat, earth on slopes, rock on the steep; a little variation by position.</summary>
    public static Color DefaultColor(Vector3 position, Vector3 normal)
    {
        var grass = new Color(0.36f, 0.56f, 0.24f);
        var earth = new Color(0.55f, 0.43f, 0.28f);
        var rock = new Color(0.50f, 0.48f, 0.45f);
        float slope = 1f - normal.Y;
        var c = slope < 0.12f ? grass : slope < 0.3f ? Color.Lerp(grass, earth, (slope - 0.12f) / 0.18f) : Color.Lerp(earth, rock, (slope - 0.3f) / 0.2f);
        uint hash = (uint)((int)MathF.Floor(position.X * 0.7f) * 73856093 ^ (int)MathF.Floor(position.Z * 0.7f) * 19349663);
        float jitter = ((hash >> 8) & 0xFF) / 255f * 0.08f - 0.04f;
        return new Color(MathUtil.Clamp01(c.R + jitter), MathUtil.Clamp01(c.G + jitter), MathUtil.Clamp01(c.B + jitter));
    }

    /// <summary>
    /// A flat-shaded mesh of a block of cells in world space, sampling every <paramref name="step"/>-th point
    /// (1 = full detail). With a <paramref name="skirtDepth"/> above 0, a curtain hangs from the block's edges
    /// so the seams between blocks drawn at different detail show no gaps.
    /// </summary>
    public Mesh BuildMesh(int x0, int z0, int cellsX, int cellsZ, int step = 1, float skirtDepth = 0f, string name = "Terrain")
    {
        step = Math.Max(1, step);
        int x1 = Math.Min(CellsX, x0 + cellsX), z1 = Math.Min(CellsZ, z0 + cellsZ);
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var col = new List<Color>();
        var colorAt = ColorFunction ?? DefaultColor;
        var corner = CornerColorFunction;

        void Tri(Vector3 a, Vector3 b, Vector3 c, Color? fixedColor, Vector3? shading = null)
        {
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) return;
            n = shading ?? n / len;
            var colr = fixedColor ?? colorAt((a + b + c) / 3f, n);
            pos.Add(a); pos.Add(b); pos.Add(c);
            nor.Add(n); nor.Add(n); nor.Add(n);
            if (corner != null && fixedColor is null)
            {
                col.Add(corner(a, colr, n)); col.Add(corner(b, colr, n)); col.Add(corner(c, colr, n));
            }
            else
            {
                col.Add(colr); col.Add(colr); col.Add(colr);
            }
        }

        for (int z = z0; z < z1; z += step)
            for (int x = x0; x < x1; x += step)
            {
                int xs = Math.Min(x + step, x1), zs = Math.Min(z + step, z1);
                var p00 = PointAt(x, z);
                var p10 = PointAt(xs, z);
                var p01 = PointAt(x, zs);
                var p11 = PointAt(xs, zs);
                Tri(p00, p11, p10, null);
                Tri(p00, p01, p11, null);
            }

        if (skirtDepth > 0f)
        {
            var down = new Vector3(0, skirtDepth, 0);
            // Along each edge of the block, a curtain facing both ways (it is seen from either side at seams),
            // coloured and lit like the ground at its top so the seam it fills does not show.
            void Edge(int ax, int az, int bx, int bz)
            {
                var a = PointAt(ax, az);
                var b = PointAt(bx, bz);
                var mid = (a + b) * 0.5f;
                var up = SampleNormal(mid.X, mid.Z);
                var c = colorAt(mid, up);
                Tri(a, b, b - down, c, up); Tri(a, b - down, a - down, c, up);
                Tri(a, b - down, b, c, up); Tri(a, a - down, b - down, c, up);
            }
            for (int x = x0; x < x1; x += step)
            {
                int xs = Math.Min(x + step, x1);
                Edge(x, z0, xs, z0);
                Edge(x, z1, xs, z1);
            }
            for (int z = z0; z < z1; z += step)
            {
                int zs = Math.Min(z + step, z1);
                Edge(x0, z, x0, zs);
                Edge(x1, z, x1, zs);
            }
        }

        var idx = new int[pos.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        return new Mesh(name, pos.ToArray(), nor.ToArray(), col.ToArray(), idx);
    }
}
