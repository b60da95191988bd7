using System.Numerics;

namespace RidgeHaul.Platform;

public enum ArrowDirection { Right, Left, Up, Down }

/// <summary>
/// Makes the menus' and the HUD's pictures in code, at any size, with anti-aliased edges: every shape is a
/// signed distance (pixels, negative inside) sampled at pixel centres, its edge softened over one pixel.
/// Shapes are drawn in the given colour on a transparent background (white shapes take the image colour as
/// their tint). Make each sprite once and keep it; making one costs a pass over its pixels.
/// </summary>
public static class SpriteFactory
{
    private delegate float Sdf(Vector2 p);

    /// <summary>A solid rectangle of one colour.</summary>
    public static Sprite Solid(int width, int height, Color color)
    {
        CheckSize(width, height);
        var px = new byte[width * height * 4];
        var (r, g, b, a) = Bytes(color);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Sprite($"solid {width}x{height}", width, height, px);
    }

    /// <summary>A rectangle with rounded corners, optionally framed by a border of another colour.</summary>
    public static Sprite RoundedRect(int width, int height, float radius, Color fill, Color? border = null, float borderWidth = 0f)
    {
        CheckSize(width, height);
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(width, height) * 0.5f));
        var c = new Vector2(width * 0.5f, height * 0.5f);
        var half = new Vector2(width * 0.5f, height * 0.5f);
        // The rows between the corners are all alike: across them the distance depends on x alone, or lies so far
        // inside that the pixel is plain fill (and past the border), so one of them is painted and copied.
        float inset = 0.5f + (border.HasValue && borderWidth > 0f ? borderWidth : 0f);
        int bandStart = -1, bandEnd = -1;
        for (int y = 0; y < height; y++)
        {
            float qy = MathF.Abs(y + 0.5f - c.Y) - half.Y + radius;
            if (qy > 0f || qy - radius > -inset) continue;
            if (bandStart < 0) bandStart = y;
            bandEnd = y + 1;
        }
        return Render($"rounded {width}x{height} r{radius}", width, height, p => RoundBox(p - c, half, radius), _ => fill, border, borderWidth,
            bandStart, bandEnd);
    }

    /// <summary>The same rectangle painted pixel by pixel (tests compare the two).</summary>
    internal static Sprite RoundedRectEveryPixel(int width, int height, float radius, Color fill, Color? border = null, float borderWidth = 0f)
    {
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(width, height) * 0.5f));
        var c = new Vector2(width * 0.5f, height * 0.5f);
        return Render($"rounded {width}x{height} r{radius}", width, height, p => RoundBox(p - c, c, radius), _ => fill, border, borderWidth);
    }

    /// <summary>A panel whose colour runs from <paramref name="top"/> to <paramref name="bottom"/>, with rounded corners and an optional border.</summary>
    public static Sprite GradientPanel(int width, int height, Color top, Color bottom, float radius = 0f, Color? border = null, float borderWidth = 0f)
    {
        CheckSize(width, height);
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(width, height) * 0.5f));
        var c = new Vector2(width * 0.5f, height * 0.5f);
        var half = new Vector2(width * 0.5f, height * 0.5f);
        float h = MathF.Max(1f, height - 1f);
        return Render($"gradient {width}x{height}", width, height, p => RoundBox(p - c, half, radius),
            p => Color.Lerp(top, bottom, (p.Y - 0.5f) / h), border, borderWidth);
    }

    /// <summary>A filled disc filling the square.</summary>
    public static Sprite Circle(int size, Color color)
    {
        CheckSize(size, size);
        var c = new Vector2(size * 0.5f);
        float r = size * 0.5f;
        return Render($"circle {size}", size, size, p => Vector2.Distance(p, c) - r, _ => color);
    }

    /// <summary>A ring of the given thickness touching the square's edges.</summary>
    public static Sprite Ring(int size, float thickness, Color color)
    {
        CheckSize(size, size);
        var c = new Vector2(size * 0.5f);
        thickness = MathUtil.Clamp(thickness, 1f, size * 0.5f);
        float mid = size * 0.5f - thickness * 0.5f;
        return Render($"ring {size}", size, size, p => MathF.Abs(Vector2.Distance(p, c) - mid) - thickness * 0.5f, _ => color);
    }

    /// <summary>
    /// A steering wheel seen from the driver's seat: a rim of the given thickness touching the square's
    /// edges, a round hub and three spokes from the hub to the rim (left, right and down).
    /// </summary>
    public static Sprite SteeringWheel(int size, float rim, Color color)
    {
        CheckSize(size, size);
        var c = new Vector2(size * 0.5f);
        rim = MathUtil.Clamp(rim, 1f, size * 0.5f);
        float mid = size * 0.5f - rim * 0.5f;
        float hub = size * 0.14f, spoke = rim * 0.45f;
        return Render($"wheel {size}", size, size, p =>
        {
            float d = MathF.Abs(Vector2.Distance(p, c) - mid) - rim * 0.5f;
            d = MathF.Min(d, Vector2.Distance(p, c) - hub);
            var q = p - c;
            // Spokes along -x, +x and +y (down on screen), each a capsule from the hub out to the rim.
            d = MathF.Min(d, Segment(q, new Vector2(-mid, 0f)) - spoke);
            d = MathF.Min(d, Segment(q, new Vector2(mid, 0f)) - spoke);
            d = MathF.Min(d, Segment(q, new Vector2(0f, mid)) - spoke);
            return d;
        }, _ => color);
    }

    // Distance from q to the segment from the origin to b.
    private static float Segment(Vector2 q, Vector2 b)
    {
        float t = MathUtil.Clamp01(Vector2.Dot(q, b) / Vector2.Dot(b, b));
        return Vector2.Distance(q, b * t);
    }

    /// <summary>A star with its first point straight up.</summary>
    public static Sprite Star(int size, Color color, int points = 5, float innerRatio = 0.45f)
    {
        CheckSize(size, size);
        points = Math.Max(3, points);
        innerRatio = MathUtil.Clamp(innerRatio, 0.05f, 1f);
        var c = new Vector2(size * 0.5f, size * 0.52f);
        float outer = size * 0.48f, inner = outer * innerRatio;
        var poly = new Vector2[points * 2];
        for (int i = 0; i < poly.Length; i++)
        {
            float angle = -MathF.PI / 2f + i * MathF.PI / points;
            float r = (i & 1) == 0 ? outer : inner;
            poly[i] = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return Render($"star {size}", size, size, p => Polygon(p, poly), _ => color);
    }

    /// <summary>A block arrow (shaft and head) pointing the given way.</summary>
    public static Sprite Arrow(int width, int height, Color color, ArrowDirection direction = ArrowDirection.Right)
    {
        CheckSize(width, height);
        // Built pointing right in a unit square, then mapped into the sprite.
        Vector2[] unit =
        {
            new(0.08f, 0.36f), new(0.52f, 0.36f), new(0.52f, 0.1f), new(0.94f, 0.5f),
            new(0.52f, 0.9f), new(0.52f, 0.64f), new(0.08f, 0.64f),
        };
        var poly = new Vector2[unit.Length];
        for (int i = 0; i < unit.Length; i++)
        {
            var u = unit[i];
            var q = direction switch
            {
                ArrowDirection.Left => new Vector2(1f - u.X, u.Y),
                ArrowDirection.Up => new Vector2(u.Y, 1f - u.X),
                ArrowDirection.Down => new Vector2(u.Y, u.X),
                _ => u,
            };
            poly[i] = new Vector2(q.X * width, q.Y * height);
        }
        return Render($"arrow {direction} {width}x{height}", width, height, p => Polygon(p, poly), _ => color);
    }

    /// <summary>A padlock: a rounded body with a keyhole under a shackle.</summary>
    public static Sprite Padlock(int size, Color color)
    {
        CheckSize(size, size);
        float s = size;
        var bodyC = new Vector2(0.5f * s, 0.7f * s);
        var bodyHalf = new Vector2(0.36f * s, 0.26f * s);
        float bodyTop = bodyC.Y - bodyHalf.Y;
        var arcC = new Vector2(0.5f * s, 0.36f * s);
        float arcR = 0.22f * s, t = 0.09f * s;
        var hole = new Vector2(0.5f * s, 0.66f * s);
        return Render($"padlock {size}", size, size, p =>
        {
            float body = RoundBox(p - bodyC, bodyHalf, 0.07f * s);
            float shackle;
            if (p.Y <= arcC.Y) shackle = MathF.Abs(Vector2.Distance(p, arcC) - arcR) - t * 0.5f;
            else
            {
                float legs = MathF.Min(
                    Segment(p, new Vector2(arcC.X - arcR, arcC.Y), new Vector2(arcC.X - arcR, bodyTop + 1f)),
                    Segment(p, new Vector2(arcC.X + arcR, arcC.Y), new Vector2(arcC.X + arcR, bodyTop + 1f)));
                shackle = legs - t * 0.5f;
            }
            float keyhole = MathF.Min(Vector2.Distance(p, hole) - 0.06f * s,
                RoundBox(p - new Vector2(hole.X, hole.Y + 0.08f * s), new Vector2(0.025f * s, 0.08f * s), 0f));
            return MathF.Max(MathF.Min(body, shackle), -keyhole);
        }, _ => color);
    }

    /// <summary>A tick mark.</summary>
    public static Sprite Check(int size, Color color)
    {
        CheckSize(size, size);
        float s = size, t = 0.13f * s;
        var a = new Vector2(0.18f, 0.54f) * s;
        var b = new Vector2(0.41f, 0.76f) * s;
        var c = new Vector2(0.84f, 0.26f) * s;
        return Render($"check {size}", size, size, p => MathF.Min(Segment(p, a, b), Segment(p, b, c)) - t * 0.5f, _ => color);
    }

    /// <summary>A diagonal cross.</summary>
    public static Sprite Cross(int size, Color color)
    {
        CheckSize(size, size);
        float s = size, t = 0.13f * s;
        var a = new Vector2(0.2f) * s; var b = new Vector2(0.8f) * s;
        var c = new Vector2(0.8f, 0.2f) * s; var d = new Vector2(0.2f, 0.8f) * s;
        return Render($"cross {size}", size, size, p => MathF.Min(Segment(p, a, b), Segment(p, c, d)) - t * 0.5f, _ => color);
    }

    /// <summary>A loudspeaker, with sound waves when on and a small cross when off.</summary>
    public static Sprite Speaker(int size, bool on, Color color)
    {
        CheckSize(size, size);
        float s = size;
        Vector2[] body =
        {
            new Vector2(0.1f, 0.36f) * s, new Vector2(0.28f, 0.36f) * s, new Vector2(0.5f, 0.15f) * s,
            new Vector2(0.5f, 0.85f) * s, new Vector2(0.28f, 0.64f) * s, new Vector2(0.1f, 0.64f) * s,
        };
        var waveC = new Vector2(0.5f, 0.5f) * s;
        float t = 0.07f * s;
        return Render($"speaker {(on ? "on" : "off")} {size}", size, size, p =>
        {
            float d = Polygon(p, body);
            if (on)
            {
                d = MathF.Min(d, Arc(p, waveC, 0.17f * s, MathF.PI / 4f) - t * 0.5f);
                d = MathF.Min(d, Arc(p, waveC, 0.31f * s, MathF.PI / 4f) - t * 0.5f);
            }
            else
            {
                var a = new Vector2(0.62f, 0.38f) * s; var b = new Vector2(0.86f, 0.62f) * s;
                var c = new Vector2(0.86f, 0.38f) * s; var e = new Vector2(0.62f, 0.62f) * s;
                d = MathF.Min(d, MathF.Min(Segment(p, a, b), Segment(p, c, e)) - t * 0.5f);
            }
            return d;
        }, _ => color);
    }

    // ---- rasterising -------------------------------------------------------------------------------

    /// <summary>
    /// Samples the shape at every pixel centre; rows from <paramref name="sameFrom"/> up to <paramref name="sameTo"/>
    /// (when given) are known to come out alike, so the first of them is painted and copied into the others.
    /// </summary>
    private static Sprite Render(string name, int width, int height, Sdf sdf, Func<Vector2, Color> paint, Color? border = null, float borderWidth = 0f,
        int sameFrom = -1, int sameTo = -1)
    {
        var px = new byte[width * height * 4];
        bool framed = border.HasValue && borderWidth > 0f;
        int rowBytes = width * 4;
        for (int y = 0; y < height; y++)
        {
            if (y > sameFrom && y < sameTo && sameFrom >= 0)
            {
                Buffer.BlockCopy(px, sameFrom * rowBytes, px, y * rowBytes, rowBytes);
                continue;
            }
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                float cover = MathUtil.Clamp01(0.5f - d);
                if (cover <= 0f) continue;
                var c = paint(p);
                if (framed)
                {
                    float inner = MathUtil.Clamp01(0.5f - (d + borderWidth));
                    c = Color.Lerp(border!.Value, c, inner);
                }
                int i = (y * width + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(c.A * cover);
            }
        }
        return new Sprite(name, width, height, px);
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
            throw new ArgumentOutOfRangeException(nameof(width), $"A sprite of {width}x{height} pixels cannot be made.");
    }

    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    private static (byte, byte, byte, byte) Bytes(Color c) => (ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    // ---- distances ------------------------------------------------------------------------------------

    private static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = MathUtil.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)));
        return (pa - ba * h).Length();
    }

    /// <summary>Distance to an arc of radius r about c, spanning ±halfAngle about the direction to the right.</summary>
    private static float Arc(Vector2 p, Vector2 c, float r, float halfAngle)
    {
        var d = p - c;
        float angle = MathF.Atan2(d.Y, d.X);
        if (MathF.Abs(angle) <= halfAngle) return MathF.Abs(d.Length() - r);
        var e1 = c + new Vector2(MathF.Cos(halfAngle), MathF.Sin(halfAngle)) * r;
        var e2 = c + new Vector2(MathF.Cos(halfAngle), -MathF.Sin(halfAngle)) * r;
        return MathF.Min(Vector2.Distance(p, e1), Vector2.Distance(p, e2));
    }

    /// <summary>Signed distance to a closed polygon (negative inside, by the even-odd rule).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            best = MathF.Min(best, Segment(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) &&
                p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -best : best;
    }
}
