using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// The world seen from straight above, rendered once into pixels (north, +z, at the top) and cut into
/// square tiles, each a sprite of its own. The minimap shows the tiles near the truck; tiles are shared by
/// every minimap made from the same picture, so the renderer uploads them once.
/// </summary>
public sealed class MinimapPicture
{
    private readonly Sprite[] tiles;

    /// <param name="worldMin">The south-west corner of the area (x, z).</param>
    /// <param name="worldMax">The north-east corner (x, z).</param>
    /// <param name="pixels">Pixels along each side of the picture.</param>
    /// <param name="tilePixels">Pixels along each side of a tile; <paramref name="pixels"/> must be a multiple of it.</param>
    /// <param name="colorAt">The colour seen from above at a world x, z.</param>
    public MinimapPicture(Vector2 worldMin, Vector2 worldMax, int pixels, int tilePixels, Func<float, float, Color> colorAt)
    {
        if (pixels < 1 || tilePixels < 1 || pixels % tilePixels != 0)
            throw new ArgumentException($"A minimap picture of {pixels} pixels cannot be cut into tiles of {tilePixels}.", nameof(tilePixels));
        if (!(worldMax.X > worldMin.X) || !(worldMax.Y > worldMin.Y))
            throw new ArgumentException("The minimap area must have a positive size.", nameof(worldMax));
        WorldMin = worldMin;
        WorldMax = worldMax;
        Pixels = pixels;
        TilePixels = tilePixels;
        TilesPerSide = pixels / tilePixels;
        MetresPerPixel = (worldMax.X - worldMin.X) / pixels;
        float metresPerPixelZ = (worldMax.Y - worldMin.Y) / pixels;

        var rgba = new byte[pixels * pixels * 4];
        for (int py = 0; py < pixels; py++)
        {
            float z = worldMax.Y - (py + 0.5f) * metresPerPixelZ;
            for (int px = 0; px < pixels; px++)
            {
                float x = worldMin.X + (px + 0.5f) * MetresPerPixel;
                var c = colorAt(x, z);
                int i = (py * pixels + px) * 4;
                rgba[i] = ToByte(c.R);
                rgba[i + 1] = ToByte(c.G);
                rgba[i + 2] = ToByte(c.B);
                rgba[i + 3] = 255;
            }
        }
        Whole = new Sprite("MinimapPicture", pixels, pixels, rgba);

        tiles = new Sprite[TilesPerSide * TilesPerSide];
        for (int ty = 0; ty < TilesPerSide; ty++)
            for (int tx = 0; tx < TilesPerSide; tx++)
            {
                var tile = new byte[tilePixels * tilePixels * 4];
                for (int row = 0; row < tilePixels; row++)
                    Array.Copy(rgba, ((ty * tilePixels + row) * pixels + tx * tilePixels) * 4, tile, row * tilePixels * 4, tilePixels * 4);
                tiles[ty * TilesPerSide + tx] = new Sprite("MinimapTile", tilePixels, tilePixels, tile);
            }
    }

    public Vector2 WorldMin { get; }
    public Vector2 WorldMax { get; }
    public int Pixels { get; }
    public int TilePixels { get; }
    public int TilesPerSide { get; }
    public float MetresPerPixel { get; }

    /// <summary>The whole picture as one sprite (for a full map screen or tests).</summary>
    public Sprite Whole { get; }

    public float TileMetres => TilePixels * MetresPerPixel;

    /// <summary>The tile in column <paramref name="tx"/> (from the west) and row <paramref name="ty"/> (from the north).</summary>
    public Sprite Tile(int tx, int ty) => tiles[ty * TilesPerSide + tx];

    /// <summary>The world x, z at the centre of a tile.</summary>
    public Vector2 TileCentre(int tx, int ty) =>
        new(WorldMin.X + (tx + 0.5f) * TileMetres, WorldMax.Y - (ty + 0.5f) * TileMetres);

    private static byte ToByte(float v) => (byte)(MathUtil.Clamp01(v) * 255f + 0.5f);
}

/// <summary>Small pictures the minimap draws with, made in code with soft edges.</summary>
public static class MinimapSprites
{
    /// <summary>A filled disc.</summary>
    public static Sprite Disc(int size, Color color) => Ring(size, 0f, 1f, color, color);

    /// <summary>
    /// A ring between the fractions <paramref name="inner"/> and <paramref name="outer"/> of the radius,
    /// shading from <paramref name="innerColor"/> to <paramref name="outerColor"/>; transparent elsewhere.
    /// </summary>
    public static Sprite Ring(int size, float inner, float outer, Color innerColor, Color outerColor)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                // Coverage with a one-pixel soft edge on both sides.
                float edge = 1f / r;
                float a = MathUtil.Clamp01((outer - d) / edge + 0.5f) * (inner <= 0f ? 1f : MathUtil.Clamp01((d - inner) / edge + 0.5f));
                float t = outer > inner ? MathUtil.Clamp01((d - inner) / (outer - inner)) : 0f;
                Put(px, size, x, y, Color.Lerp(innerColor, outerColor, t), a);
            }
        return new Sprite("MinimapRing", size, size, px);
    }

    /// <summary>An arrow head pointing up (the truck).</summary>
    public static Sprite Arrow(int size, Color fill, Color outline)
    {
        var px = new byte[size * size * 4];
        var tip = new Vector2(0.5f, 0.06f);
        var left = new Vector2(0.12f, 0.94f);
        var right = new Vector2(0.88f, 0.94f);
        var notch = new Vector2(0.5f, 0.72f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                bool inside = (InTriangle(p, tip, left, notch) || InTriangle(p, tip, notch, right));
                if (!inside) continue;
                // A darker rim: points near the outline edges.
                float rim = MathF.Min(EdgeDistance(p, tip, left), EdgeDistance(p, right, tip));
                Put(px, size, x, y, rim < 1.6f / size ? outline : fill, 1f);
            }
        return new Sprite("MinimapArrow", size, size, px);
    }

    /// <summary>A diamond (a goal marker).</summary>
    public static Sprite Diamond(int size, Color fill, Color outline)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = (MathF.Abs(x + 0.5f - r) + MathF.Abs(y + 0.5f - r)) / r;
                float a = MathUtil.Clamp01((1f - d) * r + 0.5f);
                if (a <= 0f) continue;
                Put(px, size, x, y, d > 1f - 2.5f / r ? outline : fill, a);
            }
        return new Sprite("MinimapDiamond", size, size, px);
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (a.X - p.X) * (b.Y - p.Y) - (b.X - p.X) * (a.Y - p.Y);

    private static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

    private static void Put(byte[] px, int size, int x, int y, Color c, float alpha)
    {
        int i = (y * size + x) * 4;
        px[i] = (byte)(MathUtil.Clamp01(c.R) * 255f + 0.5f);
        px[i + 1] = (byte)(MathUtil.Clamp01(c.G) * 255f + 0.5f);
        px[i + 2] = (byte)(MathUtil.Clamp01(c.B) * 255f + 0.5f);
        px[i + 3] = (byte)(MathUtil.Clamp01(alpha * c.A) * 255f + 0.5f);
    }
}
