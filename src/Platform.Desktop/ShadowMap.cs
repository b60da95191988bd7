using System.Numerics;
using Raylib_cs;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// The sun's shadow map: a square depth texture drawn each frame from the sun over the area in front of the
/// camera, where the truck and what is near it stand. The area moves in whole texels, so shadow edges hold
/// still while the camera glides. Made once and kept (again only if its resolution changes).
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Half the edge of the square the map covers, metres.</summary>
    public const float HalfSize = 34f;

    /// <summary>How far the sun's camera stands back from the area along the sun's direction, and how deep it sees.</summary>
    private const float Standoff = 140f, Depth = 260f;

    private uint fbo;
    private Texture2D depth;
    private bool failed;

    public int Resolution { get; private set; }

    /// <summary>Grows every time the map is made (again).</summary>
    public int Made { get; private set; }

    /// <summary>Whether the depth texture is set up to compare and filter its look-ups (the shader must match).</summary>
    public bool ComparingSampler { get; set; }
    public Texture2D DepthTexture => depth;
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>The middle of the covered area (world space).</summary>
    public Vector3 LightFocus { get; private set; }

    /// <summary>How far receivers are pushed along their normal before the look-up: one and a half texels.</summary>
    public float NormalOffset => 1.5f * 2f * HalfSize / Math.Max(1, Resolution);

    /// <summary>The depth margin of the comparison (0..1 depth units): a few centimetres.</summary>
    public float DepthBias => 0.06f / Depth;

    /// <summary>Makes (or remakes) the map at a resolution kept to 256..4096; false when this device cannot.</summary>
    public bool Prepare(int resolution)
    {
        resolution = Math.Clamp(resolution, 256, 4096);
        if (failed) return false;
        if (fbo != 0 && resolution == Resolution) return true;
        Release();
        fbo = Rlgl.LoadFramebuffer();
        // Sixteen bits a texel where the loader's calls are at hand, else the library's own depth texture.
        uint tex = ComparingSampler ? GlExtras.NewDepthTexture16(resolution) : Rlgl.LoadTextureDepth(resolution, resolution, false);
        if (fbo == 0 || tex == 0)
        {
            failed = true;
            Release();
            return false;
        }
        depth = new Texture2D { Id = tex, Width = resolution, Height = resolution, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            failed = true;
            Release();
            return false;
        }
        if (ComparingSampler) GlExtras.MakeShadowSampler(tex);
        Resolution = resolution;
        Made++;
        return true;
    }

    /// <summary>Points the sun's camera at the area ahead of a camera at <paramref name="camPos"/> looking along <paramref name="camForward"/>.</summary>
    public void Aim(Vector3 sunDirection, Vector3 camPos, Vector3 camForward)
    {
        var flat = new Vector3(camForward.X, 0f, camForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        // Most of the area lies ahead of the camera, where the view is; a little stays behind it.
        var focus = camPos + flat * (HalfSize * 0.7f);
        LightFocus = focus;
        var toSun = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : Vector3.UnitY;
        var up = MathF.Abs(toSun.Y) > 0.99f ? MathUtil.Forward : MathUtil.Up;
        var rotation = MathUtil.LookRotation(-toSun, up);
        var atOrigin = CameraMath.View(Vector3.Zero, rotation);
        // The focus in the sun's view, moved to a whole texel so the map does not crawl.
        var p = Vector3.Transform(focus, atOrigin);
        float texel = 2f * HalfSize / Resolution;
        p.X = MathF.Round(p.X / texel) * texel;
        p.Y = MathF.Round(p.Y / texel) * texel;
        View = atOrigin * Matrix4x4.CreateTranslation(-p.X, -p.Y, -p.Z - Standoff);
        Projection = CameraMath.Orthographic(HalfSize, 1f, 1f, Depth);
        ViewProjection = View * Projection;
    }

    public void BeginPass()
    {
        Gfx.EnableFramebuffer(fbo);
        Gfx.Viewport(0, 0, Resolution, Resolution);
        Gfx.ClearScreenBuffers();
    }

    /// <summary>Begins a pass that clears and draws only those texels; the rest of the map stays as it was.</summary>
    public void BeginPass((int X, int Y, int W, int H) texels)
    {
        Gfx.EnableFramebuffer(fbo);
        Gfx.Viewport(0, 0, Resolution, Resolution);
        Gfx.EnableScissorTest();
        Gfx.Scissor(texels.X, texels.Y, texels.W, texels.H);
        Gfx.ClearScreenBuffers();
    }

    /// <summary>Back to the window's framebuffer (the caller binds another target if it draws into one).</summary>
    public void EndPass()
    {
        Gfx.DisableScissorTest();
        Gfx.DisableFramebuffer();
        Gfx.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    private void Release()
    {
        // Unloading the framebuffer deletes its depth attachment with it.
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        else if (depth.Id != 0) Rlgl.UnloadTexture(depth.Id);
        depth = default;
        fbo = 0;
        Resolution = 0;
    }

    public void Dispose() => Release();
}

/// <summary>
/// A framebuffer with four samples a pixel that the world is drawn into and then resolved into the window,
/// so the window itself needs no multisampled format. Remade when the window's size changes.
/// </summary>
internal sealed class MultisampleTarget : IDisposable
{
    public const int Samples = 4;
    private uint fbo, color, depthBuffer;
    private int width, height;
    private bool? supported;

    /// <summary>Whether this window's context has the calls the target needs (set by the renderer as it starts).</summary>
    public bool Extras { get; set; }

    /// <summary>Whether the device can draw with four samples a pixel (known once the window is open).</summary>
    public bool Supported
    {
        get
        {
            supported ??= Extras && GlExtras.GetInteger(GlExtras.MaxSamples) >= Samples;
            return supported.Value;
        }
    }

    /// <summary>Binds the target for a frame of that size; false (nothing bound) when it cannot be had.</summary>
    public bool Begin(int w, int h)
    {
        if (!Supported) return false;
        if (fbo == 0 || w != width || h != height)
        {
            Release();
            fbo = Rlgl.LoadFramebuffer();
            color = GlExtras.NewRenderbuffer(Samples, GlExtras.Rgba8, w, h);
            depthBuffer = GlExtras.NewRenderbuffer(Samples, GlExtras.DepthComponent24, w, h);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
            Rlgl.FramebufferAttach(fbo, depthBuffer, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            if (fbo == 0 || !Rlgl.FramebufferComplete(fbo))
            {
                Release();
                supported = false;
                return false;
            }
            width = w;
            height = h;
        }
        Gfx.Flush();
        Gfx.EnableFramebuffer(fbo);
        Gfx.Viewport(0, 0, width, height);
        return true;
    }

    /// <summary>Resolves the frame into the framebuffer <paramref name="into"/> (0: the window's) and leaves the window's bound.</summary>
    public void Resolve(uint into = 0)
    {
        Gfx.Flush();
        Gfx.Resolve(fbo, into, width, height);
        Gfx.Viewport(0, 0, width, height);
    }

    private void Release()
    {
        // Unloading the framebuffer deletes its depth attachment; the colour buffer is ours to delete.
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        else GlExtras.DeleteRenderbuffer(depthBuffer);
        GlExtras.DeleteRenderbuffer(color);
        fbo = color = depthBuffer = 0;
        width = height = 0;
    }

    public void Dispose() => Release();
}
