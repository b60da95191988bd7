namespace RidgeHaul.Platform;

/// <summary>
/// The game's icon, drawn in code at any size: an orange truck with a blue windscreen and black wheels on a
/// dark rounded tile. The window uses it, and the installer writes it out at the usual icon sizes.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes desktop icon themes look for.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>RGBA pixels, rows from the top.</summary>
    public static byte[] Pixels(int size)
    {
        if (size < 8 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size));
        var px = new byte[size * size * 4];
        float s = size / 32f;
        float radius = 5f * s;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Sample in the 32-unit design grid at the pixel's centre.
                float u = (x + 0.5f) / s, v = (y + 0.5f) / s;
                int i = (y * size + x) * 4;
                if (!InRoundedTile(x + 0.5f, y + 0.5f, size, radius)) continue;
                (byte r, byte g, byte b) c = (34, 46, 64);
                if (v > 26f) c = (60, 44, 30); // the dirt road
                bool body = v >= 10.5f && v <= 21.5f && u >= 3.5f && u <= 19.5f;
                bool cab = v >= 13.5f && v <= 21.5f && u >= 19.5f && u <= 27.5f;
                bool glass = v >= 15f && v <= 18f && u >= 21.5f && u <= 26.5f;
                bool wheel = Sq(u - 9f) + Sq(v - 23f) <= 9.5f || Sq(u - 23f) + Sq(v - 23f) <= 9.5f;
                bool hub = Sq(u - 9f) + Sq(v - 23f) <= 1.5f || Sq(u - 23f) + Sq(v - 23f) <= 1.5f;
                if (body || cab) c = (240, 150, 40);
                if (glass) c = (170, 210, 240);
                if (wheel) c = (20, 20, 20);
                if (hub) c = (150, 150, 150);
                px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = 255;
            }
        return px;
    }

    private static float Sq(float f) => f * f;

    private static bool InRoundedTile(float x, float y, int size, float r)
    {
        float cx = Math.Clamp(x, r, size - r), cy = Math.Clamp(y, r, size - r);
        return Sq(x - cx) + Sq(y - cy) <= r * r;
    }
}
