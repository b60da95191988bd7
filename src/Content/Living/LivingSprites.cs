using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The guidance pictures, painted in code once per process: the compass rose, its index mark and the goal arrow.</summary>
public static class LivingSprites
{
    private static readonly Lazy<Sprite> compass = new(PaintCompass);
    private static readonly Lazy<Sprite> index = new(() => SpriteFactory.Arrow(48, 48, Color.Hex(0xFFC83D)));
    private static readonly Lazy<Sprite> pointer = new(PaintPointer);

    /// <summary>A compass rose: a dark disc with a rim, ticks every 30 degrees and a red north needle.</summary>
    public static Sprite Compass => compass.Value;

    /// <summary>The compass's index mark: a yellow arrow pointing right, turned by its component to point down.</summary>
    public static Sprite CompassIndex => index.Value;

    /// <summary>The goal arrow at the screen edge: white, pointing right, with a dark outline; tinted by the goal's colour.</summary>
    public static Sprite GoalPointer => pointer.Value;

    private delegate float Shape(Vector2 p);

    private static void Layer(byte[] px, int size, Shape sdf, Color color)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cover = MathUtil.Clamp01(0.5f - sdf(new Vector2(x + 0.5f, y + 0.5f)));
                if (cover <= 0f) continue;
                float a = color.A * cover;
                int i = (y * size + x) * 4;
                float under = px[i + 3] / 255f;
                float outA = a + under * (1f - a);
                if (outA <= 0f) continue;
                px[i] = (byte)((color.R * 255f * a + px[i] * under * (1f - a)) / outA);
                px[i + 1] = (byte)((color.G * 255f * a + px[i + 1] * under * (1f - a)) / outA);
                px[i + 2] = (byte)((color.B * 255f * a + px[i + 2] * under * (1f - a)) / outA);
                px[i + 3] = (byte)(outA * 255f);
            }
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        float t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t) - halfWidth;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Distance to the edges, negative inside (counter-clockwise or clockwise alike).
        float d = MathF.Min(Segment(p, a, b, 0f), MathF.Min(Segment(p, b, c, 0f), Segment(p, c, a, 0f)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Sprite PaintCompass()
    {
        const int size = 256;
        var px = new byte[size * size * 4];
        var c = new Vector2(size / 2f);
        Layer(px, size, p => Vector2.Distance(p, c) - 120f, Color.Hex(0x0B1118, 0.62f));
        Layer(px, size, p => MathF.Abs(Vector2.Distance(p, c) - 116f) - 4f, Color.Hex(0xF0EDE6, 0.9f));
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.PI / 6f;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float inner = k % 3 == 0 ? 88f : 100f;
            Layer(px, size, p => Segment(p, c + dir * inner, c + dir * 110f, k % 3 == 0 ? 3.5f : 2f), Color.Hex(0xF0EDE6, 0.9f));
        }
        // The needle: red to the north, pale to the south.
        Layer(px, size, p => Triangle(p, c + new Vector2(0, -84), c + new Vector2(-15, 0), c + new Vector2(15, 0)), Color.Hex(0xD62A1E));
        Layer(px, size, p => Triangle(p, c + new Vector2(0, 84), c + new Vector2(15, 0), c + new Vector2(-15, 0)), Color.Hex(0xE8E4DA));
        Layer(px, size, p => Vector2.Distance(p, c) - 7f, Color.Hex(0x2A2C30));
        // An N over the north tick.
        var n0 = c + new Vector2(-9, -74);
        Layer(px, size, p => MathF.Min(Segment(p, n0 + new Vector2(0, 22), n0, 2.6f),
            MathF.Min(Segment(p, n0, n0 + new Vector2(18, 22), 2.6f), Segment(p, n0 + new Vector2(18, 22), n0 + new Vector2(18, 0), 2.6f))), Color.Hex(0xFFFFFF));
        return new Sprite("compass rose", size, size, px);
    }

    private static Sprite PaintPointer()
    {
        const int size = 96;
        var px = new byte[size * size * 4];
        Shape arrow = p => MathF.Min(
            Triangle(p, new Vector2(90, 48), new Vector2(44, 12), new Vector2(44, 84)),
            Segment(p, new Vector2(12, 48), new Vector2(50, 48), 14f));
        Layer(px, size, p => arrow(p) - 4f, Color.Hex(0x0B1118, 0.75f));
        Layer(px, size, arrow, Color.White);
        return new Sprite("goal pointer", size, size, px);
    }
}
