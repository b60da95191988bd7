using System.Numerics;
using Raylib_cs;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// Draws the engine's live particles as one batch of quads after the solid world: puffs face the camera and
/// have soft round edges, chips tumble in their own plane. Light and fog are worked out once per particle on
/// the CPU, so the batch uses the plain textured shader; nothing is allocated per frame.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private const int SoftSize = 32;
    private readonly Texture2D soft;

    public ParticleRenderer()
    {
        // A white disc whose alpha falls off smoothly to its rim; its middle is opaque, which the chips use.
        var px = new byte[SoftSize * SoftSize * 4];
        for (int y = 0; y < SoftSize; y++)
            for (int x = 0; x < SoftSize; x++)
            {
                float dx = (x + 0.5f) / SoftSize * 2f - 1f, dy = (y + 0.5f) / SoftSize * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathUtil.Clamp01((1f - r) / 0.55f);
                a = a * a * (3f - 2f * a);
                int i = (y * SoftSize + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        unsafe
        {
            fixed (byte* p = px)
            {
                uint id = Rlgl.LoadTexture(p, SoftSize, SoftSize, PixelFormat.UncompressedR8G8B8A8, 1);
                soft = new Texture2D { Id = id, Width = SoftSize, Height = SoftSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        Raylib.SetTextureFilter(soft, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(soft, TextureWrap.Clamp);
    }

    /// <summary>Particles drawn by the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>
    /// Draws the particles with the 3D matrices already set. Depth is tested against the world but not
    /// written, so puffs blend over one another in any order.
    /// </summary>
    public void Draw(ParticleSystem system, in WorldLookValues look, Vector3 camPos, Quaternion camRot, in ViewFrustum frustum)
    {
        Drawn = 0;
        var live = system.Live;
        if (live.Length == 0) return;
        var right = Vector3.Transform(MathUtil.Right, camRot);
        var up = Vector3.Transform(MathUtil.Up, camRot);
        var sun = look.SunDirection;
        float fogStart = look.FogStart, fogEnd = look.FogEnd > look.FogStart ? look.FogEnd : float.PositiveInfinity;
        float fogSpan = MathF.Max(fogEnd - fogStart, 1e-3f);
        // Puffs are lit as if they faced up half way to the camera: sunny tops, no black backs.
        float puffSun = 0.55f + 0.45f * MathF.Max(0f, sun.Y);

        Gfx.Flush();
        Gfx.DisableBackfaceCulling();
        Gfx.DisableDepthMask();
        Gfx.SetTexture(soft.Id);
        Gfx.Begin(DrawMode.Quads);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            float half = p.Size * 0.5f;
            if (!(half > 0f) || !frustum.Intersects(p.Position, half * 1.5f)) continue;
            float dist = Vector3.Distance(p.Position, camPos);
            if (dist > fogEnd) continue;
            var c = p.Color;
            if (c.A <= 0.004f) continue;

            Vector3 a, b;
            float light;
            float u0, v0, u1, v1;
            if (p.Shape == ParticleShape.Puff)
            {
                float ang = p.Angle * MathUtil.Deg2Rad;
                float cs = MathF.Cos(ang) * half, sn = MathF.Sin(ang) * half;
                a = right * cs + up * sn;
                b = up * cs - right * sn;
                light = puffSun;
                u0 = 0f; v0 = 0f; u1 = 1f; v1 = 1f;
            }
            else
            {
                var q = Quaternion.CreateFromAxisAngle(p.SpinAxis, p.Angle * MathUtil.Deg2Rad);
                a = Vector3.Transform(Vector3.UnitX, q) * half;
                b = Vector3.Transform(Vector3.UnitZ, q) * half;
                var n = Vector3.Cross(a, b);
                float len = n.Length();
                // A flat chip catches the sun on whichever side faces it.
                light = len > 0f ? MathF.Abs(Vector3.Dot(n / len, sun)) : 0.5f;
                // The opaque middle of the disc: chips are solid.
                u0 = u1 = 0.5f; v0 = v1 = 0.5f;
            }
            float fog = dist <= fogStart ? 0f : MathUtil.Clamp01((dist - fogStart) / fogSpan);
            float r = Shade(c.R, look.AmbientColor.R, look.SunColor.R, light, look.FogColor.R, fog);
            float g = Shade(c.G, look.AmbientColor.G, look.SunColor.G, light, look.FogColor.G, fog);
            float bl = Shade(c.B, look.AmbientColor.B, look.SunColor.B, light, look.FogColor.B, fog);
            byte R = ToByte(r), G = ToByte(g), B = ToByte(bl), A = ToByte(c.A);

            var pos = p.Position;
            Gfx.Color4ub(R, G, B, A);
            Gfx.TexCoord2f(u0, v0); Vertex(pos - a - b);
            Gfx.TexCoord2f(u0, v1); Vertex(pos - a + b);
            Gfx.TexCoord2f(u1, v1); Vertex(pos + a + b);
            Gfx.TexCoord2f(u1, v0); Vertex(pos + a - b);
            Drawn++;
        }
        Gfx.End();
        Gfx.Flush();
        Gfx.SetTexture(0);
        Gfx.EnableDepthMask();
        Gfx.EnableBackfaceCulling();
    }

    private static float Shade(float baseColor, float ambient, float sun, float facing, float fogColor, float fog)
    {
        float lit = baseColor * MathF.Min(1.15f, ambient + sun * facing);
        return lit + (fogColor - lit) * fog;
    }

    private static void Vertex(Vector3 v) => Gfx.Vertex3f(v.X, v.Y, v.Z);

    private static byte ToByte(float v) => (byte)(MathUtil.Clamp01(v) * 255f + 0.5f);

    public void Dispose() => Rlgl.UnloadTexture(soft.Id);
}
