using System.Numerics;
using Raylib_cs;

namespace RidgeHaul.Platform.Desktop;

/// <summary>What of the world has to be drawn again for a frame kept in a <see cref="WorldCache"/>.</summary>
internal enum CacheRegion
{
    /// <summary>Nothing changed: the kept picture is shown as it is.</summary>
    None,
    /// <summary>Only the rectangle <see cref="WorldCache.Dirty"/> changed.</summary>
    Part,
    /// <summary>The whole picture.</summary>
    All,
}

/// <summary>
/// The world's picture kept from one frame to the next (in menus, where it hardly changes): a colour and depth
/// target the renderer draws into, shown on screen every frame. Each frame it compares what the renderer is about to
/// draw with what it drew: the camera, the light, the window's size and the renderers' meshes, tints and places.
/// Nothing changed: nothing is drawn. Only some renderers moved (a flag, a windmill's sails): only the rectangle
/// that holds them, where they were and where they are, with the ground their shadows fall on, is drawn again.
/// Anything else: the whole picture. Remade when the window's size changes.
/// </summary>
internal sealed class WorldCache : IDisposable
{
    private struct Seen
    {
        public MeshRenderer Renderer;
        public Mesh? Mesh;
        public int Version;
        public bool Enabled;
        public Color Tint;
        public Matrix4x4 World;
        // The pixels it covered last time, shadow included (window pixels, y up); empty when none.
        public int X0, Y0, X1, Y1;
        // Its bounding sphere last time (radius 0: none).
        public Vector4 Sphere;
    }

    /// <summary>The bounding spheres (centre, radius) of what moved in the last compared frame, where it was and where it is.</summary>
    public List<Vector4> Moved { get; } = new(64);

    private RenderTexture2D target;
    private bool valid;
    private Seen[] seen = new Seen[256];
    private int seenCount;
    // The prop sets and the terrains, each with what of it changes the whole picture.
    private readonly List<(object Owner, long State)> others = new(32);
    private readonly List<(object Owner, long State)> othersNow = new(32);
    private Matrix4x4 lastViewProj;
    private Vector3 lastCamPos;
    private WorldLookValues lastLook;
    private long lastSettings;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The rectangle to draw again for <see cref="CacheRegion.Part"/>: window pixels, origin at the bottom left.</summary>
    public (int X, int Y, int W, int H) Dirty { get; private set; }

    /// <summary>The target's framebuffer.</summary>
    public uint Framebuffer => target.Id;

    /// <summary>Forgets the kept picture (the next kept frame draws it whole).</summary>
    public void Forget() => valid = false;

    /// <summary>
    /// Compares the frame about to be drawn with the kept one and remembers it. <paramref name="settings"/> stands
    /// for whatever else changes the whole picture (shadows on or off, particles in the air...).
    /// </summary>
    public CacheRegion Compare(int width, int height, in Matrix4x4 viewProj, Vector3 camPos, in WorldLookValues look, long settings,
        List<MeshRenderer> renderers, List<InstancedProps> props, List<TerrainRenderer> terrains)
    {
        bool whole = !valid || width != Width || height != Height || viewProj != lastViewProj || camPos != lastCamPos ||
                     !look.Equals(lastLook) || settings != lastSettings || renderers.Count != seenCount;
        othersNow.Clear();
        for (int i = 0; i < props.Count; i++)
        {
            // A prop set that changes is drawn whole: its instances are not followed one by one.
            var p = props[i];
            var w = p.Transform.LocalToWorld;
            long state = HashCode.Combine(p.Version, p.Enabled, p.Mesh, p.Mesh?.Version ?? 0, p.Tint, w);
            othersNow.Add((p, state));
        }
        for (int i = 0; i < terrains.Count; i++)
            othersNow.Add((terrains[i], HashCode.Combine(terrains[i].Enabled, terrains[i].Tint)));
        if (!whole && !SameOthers()) whole = true;
        others.Clear();
        others.AddRange(othersNow);
        lastViewProj = viewProj;
        lastCamPos = camPos;
        lastLook = look;
        lastSettings = settings;

        if (seen.Length < renderers.Count) Array.Resize(ref seen, Math.Max(renderers.Count, seen.Length * 2));
        Moved.Clear();
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            ref var s = ref seen[i];
            var mesh = r.Mesh;
            var world = r.Transform.LocalToWorld;
            bool same = !whole && s.Renderer == r && s.Mesh == mesh && s.Version == (mesh?.Version ?? 0) && s.Enabled == r.Enabled &&
                        s.Tint == r.Tint && s.World == world;
            if (same) continue;
            if (!whole && s.Renderer != r) whole = true;
            if (!whole && s.X1 > s.X0) Grow(ref x0, ref y0, ref x1, ref y1, s.X0, s.Y0, s.X1, s.Y1);
            if (s.Sphere.W > 0f) Moved.Add(s.Sphere);
            s.Sphere = default;
            s.Renderer = r;
            s.Mesh = mesh;
            s.Version = mesh?.Version ?? 0;
            s.Enabled = r.Enabled;
            s.Tint = r.Tint;
            s.World = world;
            s.X0 = s.Y0 = s.X1 = s.Y1 = 0;
            if (mesh is null || !r.Enabled) continue;
            var center = Vector3.Transform(mesh.BoundsCenter, world);
            float radius = mesh.BoundsRadius * SceneRenderer.MaxScale(world);
            s.Sphere = new Vector4(center, radius);
            Moved.Add(s.Sphere);
            if (!Covered(center, radius, look.SunDirection, in viewProj, width, height, out s.X0, out s.Y0, out s.X1, out s.Y1))
            {
                // Around or behind the camera: the whole picture.
                s.X0 = 0; s.Y0 = 0; s.X1 = width; s.Y1 = height;
            }
            if (!whole && s.X1 > s.X0) Grow(ref x0, ref y0, ref x1, ref y1, s.X0, s.Y0, s.X1, s.Y1);
        }
        seenCount = renderers.Count;
        if (whole) return CacheRegion.All;
        if (x1 <= x0 || y1 <= y0) return CacheRegion.None;
        Dirty = (x0, y0, x1 - x0, y1 - y0);
        return CacheRegion.Part;
    }

    private bool SameOthers()
    {
        if (others.Count != othersNow.Count) return false;
        for (int i = 0; i < others.Count; i++)
            if (others[i].Owner != othersNow[i].Owner || others[i].State != othersNow[i].State) return false;
        return true;
    }

    private static void Grow(ref int x0, ref int y0, ref int x1, ref int y1, int a0, int b0, int a1, int b1)
    {
        x0 = Math.Min(x0, a0); y0 = Math.Min(y0, b0);
        x1 = Math.Max(x1, a1); y1 = Math.Max(y1, b1);
    }

    /// <summary>
    /// The pixels a sphere covers, with the ground below it that its shadow can fall on (the sphere carried away from
    /// the sun down to a little under the ground's level), a few pixels of margin around. False when some of that lies
    /// behind the camera.
    /// </summary>
    internal static bool Covered(Vector3 center, float radius, Vector3 sunDirection, in Matrix4x4 viewProj, int width, int height,
        out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        float fx0 = float.MaxValue, fy0 = float.MaxValue, fx1 = float.MinValue, fy1 = float.MinValue;
        var sun = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : Vector3.UnitY;
        float drop = sun.Y > 0.05f ? (center.Y + radius + 2f) / sun.Y : 0f;
        for (int end = 0; end < 2; end++)
        {
            var c = end == 0 ? center : center - sun * MathF.Max(0f, drop);
            for (int k = 0; k < 8; k++)
            {
                var corner = c + new Vector3((k & 1) == 0 ? -radius : radius, (k & 2) == 0 ? -radius : radius, (k & 4) == 0 ? -radius : radius);
                var clip = Vector4.Transform(new Vector4(corner, 1f), viewProj);
                if (clip.W <= 1e-4f) return false;
                float sx = (clip.X / clip.W * 0.5f + 0.5f) * width, sy = (clip.Y / clip.W * 0.5f + 0.5f) * height;
                fx0 = MathF.Min(fx0, sx); fx1 = MathF.Max(fx1, sx);
                fy0 = MathF.Min(fy0, sy); fy1 = MathF.Max(fy1, sy);
            }
        }
        const float Margin = 3f;
        x0 = (int)Math.Clamp(MathF.Floor(fx0 - Margin), 0f, width);
        y0 = (int)Math.Clamp(MathF.Floor(fy0 - Margin), 0f, height);
        x1 = (int)Math.Clamp(MathF.Ceiling(fx1 + Margin), 0f, width);
        y1 = (int)Math.Clamp(MathF.Ceiling(fy1 + Margin), 0f, height);
        if (x1 <= x0 || y1 <= y0) x0 = y0 = x1 = y1 = 0;
        return true;
    }

    /// <summary>Binds the target for drawing <paramref name="region"/> (made, or made again at a new size, first).</summary>
    public void Begin(CacheRegion region, int width, int height)
    {
        if (target.Id == 0 || width != Width || height != Height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            Width = width;
            Height = height;
            region = CacheRegion.All;
        }
        Gfx.Flush();
        Gfx.EnableFramebuffer(target.Id);
        Gfx.Viewport(0, 0, width, height);
        if (region == CacheRegion.Part)
        {
            var (x, y, w, h) = Dirty;
            Gfx.EnableScissorTest();
            Gfx.Scissor(x, y, w, h);
        }
    }

    /// <summary>Ends drawing into the target: the window's framebuffer is bound again, the picture kept.</summary>
    public void End()
    {
        Gfx.Flush();
        Gfx.DisableScissorTest();
        Gfx.DisableFramebuffer();
        Gfx.Viewport(0, 0, Width, Height);
        valid = target.Id != 0;
    }

    /// <summary>Shows the kept picture in the window, as it is (no blending).</summary>
    public void Present()
    {
        if (target.Id == 0) return;
        Gfx.Flush();
        Gfx.DisableColorBlend();
        Gfx.DrawTextureRec(target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Raylib_cs.Color.White);
        Gfx.Flush();
        Gfx.EnableColorBlend();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        valid = false;
    }
}
