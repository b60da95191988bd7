using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace RidgeHaul.Platform.Desktop;

/// <summary>A mesh on the graphics device, kept in <see cref="Mesh.DeviceHandle"/>.</summary>
internal sealed class GpuMesh
{
    public RlMesh Mesh;
    public int Version;
    public bool Empty;
    /// <summary>Some of its vertex colours are see-through: it is blended even among the opaque.</summary>
    public bool SeeThrough;
}

/// <summary>What the last frame drew (for the benchmark and for tuning).</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int CulledObjects;
    public int TerrainChunksNear;
    public int TerrainChunksFar;
    public int Instances;
    public int Particles;
    public int ShadowCasters;
    public int ShadowTriangles;
    /// <summary>Draws made with the shaders that look up the sun's shadow (the rest use the plain ones).</summary>
    public int ShadowedDraws;
    /// <summary>Pixels of the world drawn (all of them, unless a kept picture was drawn again only in part, or not at all).</summary>
    public int RedrawnPixels;
}

/// <summary>
/// Draws the 3D world from a camera: the sky gradient, mesh renderers, instanced props and the terrain,
/// lit by the first active <see cref="WorldLook"/>. Meshes are uploaded once; what is outside the view or
/// wholly in the fog is not drawn.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    /// <summary>A lit shader and its instancing twin, with their materials and uniform locations.</summary>
    private struct ShaderSet
    {
        public Shader Lit, Instanced;
        public Material LitMaterial, InstancedMaterial;
        public int[] LitLocs, InstLocs;
        public int LitLightVP, InstLightVP, LitOffset, InstOffset, LitTexel, InstTexel;
    }

    private ShaderSet plain, shadowed;
    private readonly Shader depthLit, depthInstanced;
    private Material depthMaterial, depthInstancedMaterial;
    // Sized for a busy view up front, so a view with more in it than before allocates nothing.
    private readonly List<MeshRenderer> renderers = new(1024);
    private readonly List<MeshRenderer> translucent = new(256);
    private readonly List<MeshRenderer> reached = new(256);
    private readonly List<InstancedProps> props = new(64);
    private readonly List<TerrainRenderer> terrains = new(4);
    // Meshes come into view for the first time as the truck drives on: their device records are made up front,
    // so a first upload allocates nothing.
    private const int SpareRecords = 2048;
    private readonly List<Mesh> uploaded = new(SpareRecords);
    private readonly Stack<GpuMesh> spare = new(SpareRecords);
    private Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    private float[] distances = new float[1024];
    private MeshRenderer[] sorting = new MeshRenderer[1024];
    private float[] chunkDistances = new float[256];
    private int[] chunkOrder = new int[256];
    private Matrix4x4[] unshadedBuffer = new Matrix4x4[256];
    // While the sun's shadow is drawn: the box it covers. What lies outside it is drawn with the plain shaders,
    // which cost less per pixel.
    private bool shadowing;
    // While the opaque world is drawn blending is off; a mesh with see-through vertex colours turns it on for itself.
    private bool blendingOff;
    private ViewFrustum shadowArea;
    // The casters drawn into the shadow map, in the sun's view: the circle across the sun's rays that holds each
    // one's shadow (x, y, radius) and how far from the sun it begins (w). Only what lies in one of these circles
    // behind its caster can be in shadow; the rest is drawn with the plain shaders.
    private Vector4[] casters = new Vector4[512];
    private int casterCount;
    private Matrix4x4 sunView;
    private RenderStats stats;
    private readonly ParticleRenderer particles = new();
    private readonly ShadowMap shadowMap = new();
    private readonly MultisampleTarget multisample = new();
    private readonly WorldCache cache = new();
    private Matrix4x4 keptShadowView;
    private bool shadowKept;
    private RenderStats keptStats;
    private bool keptMultisampled, particlesWereShown;

    public SceneRenderer()
    {
        plain = LoadSet(Shaders.LitVertex, Shaders.InstancedVertex, Shaders.Fragment);
        // A depth texture that compares by itself needs the loader's extra calls; without them, four plain taps.
        bool extras = GlExtras.Load();
        shadowed = LoadSet(Shaders.ShadowedLitVertex, Shaders.ShadowedInstancedVertex,
            extras ? Shaders.ShadowedFragment : Shaders.ShadowedFragmentFourTaps);
        shadowMap.ComparingSampler = extras;
        multisample.Extras = extras;
        for (int i = 0; i < SpareRecords; i++) spare.Push(new GpuMesh());
        ShadersValid = Raylib.IsShaderValid(plain.Lit) && Raylib.IsShaderValid(plain.Instanced);
        depthLit = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthInstanced = LoadInstancedShader(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthLit;
        depthInstancedMaterial = Raylib.LoadMaterialDefault();
        depthInstancedMaterial.Shader = depthInstanced;
        ShadowsAvailable = ShadersValid && Raylib.IsShaderValid(shadowed.Lit) && Raylib.IsShaderValid(shadowed.Instanced) &&
                           Raylib.IsShaderValid(depthLit) && Raylib.IsShaderValid(depthInstanced);
    }

    private static ShaderSet LoadSet(string litVertex, string instancedVertex, string fragment)
    {
        var set = new ShaderSet
        {
            Lit = Raylib.LoadShaderFromMemory(litVertex, fragment),
            Instanced = LoadInstancedShader(instancedVertex, fragment),
        };
        set.LitLocs = Locations(set.Lit);
        set.InstLocs = Locations(set.Instanced);
        set.LitMaterial = Raylib.LoadMaterialDefault();
        set.LitMaterial.Shader = set.Lit;
        set.InstancedMaterial = Raylib.LoadMaterialDefault();
        set.InstancedMaterial.Shader = set.Instanced;
        set.LitLightVP = Raylib.GetShaderLocation(set.Lit, "lightVP");
        set.InstLightVP = Raylib.GetShaderLocation(set.Instanced, "lightVP");
        set.LitOffset = Raylib.GetShaderLocation(set.Lit, "shadowOffset");
        set.InstOffset = Raylib.GetShaderLocation(set.Instanced, "shadowOffset");
        set.LitTexel = Raylib.GetShaderLocation(set.Lit, "shadowTexel");
        set.InstTexel = Raylib.GetShaderLocation(set.Instanced, "shadowTexel");
        return set;
    }

    /// <summary>The instancing shader, its per-instance matrix attribute bound where raylib's instanced draw puts the matrices.</summary>
    internal static Shader LoadInstancedShader() => LoadInstancedShader(Shaders.InstancedVertex, Shaders.Fragment);

    private static Shader LoadInstancedShader(string vertex, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        // This raylib binds the per-instance matrices to the model-matrix location.
        if (s.Locs != null) s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        return s;
    }

    /// <summary>Whether the sun's shadow can be drawn here (its shaders compiled; the shadow map is made on first use).</summary>
    public bool ShadowsAvailable { get; }

    /// <summary>Whether this device can draw the world with four samples a pixel.</summary>
    public bool MultisamplingSupported => multisample.Supported;

    /// <summary>Whether the last frame was drawn with four samples a pixel.</summary>
    public bool MultisampledLastFrame { get; private set; }

    /// <summary>False when the device refused the lighting shaders (raylib's default then draws unlit).</summary>
    public bool ShadersValid { get; }

    public RenderStats LastFrame => stats;

    private static int[] Locations(Shader s) => new[]
    {
        Raylib.GetShaderLocation(s, "sunDir"), Raylib.GetShaderLocation(s, "sunColor"), Raylib.GetShaderLocation(s, "ambient"),
        Raylib.GetShaderLocation(s, "fogColor"), Raylib.GetShaderLocation(s, "fogRange"), Raylib.GetShaderLocation(s, "cameraPos"),
    };

    /// <summary>The camera that draws the view: the active Camera on the object tagged "MainCamera", else the first active one.</summary>
    public static Camera? MainCamera(Engine engine)
    {
        var tagged = engine.FindWithTag("MainCamera");
        var cam = tagged?.Get<Camera>();
        if (cam != null && cam.IsActiveAndEnabled) return cam;
        return engine.FindFirst<Camera>();
    }

    /// <summary>Clears the frame without drawing the world (a curtain covers it).</summary>
    public void Clear()
    {
        stats = default;
        MultisampledLastFrame = false;
        Gfx.ClearBackground(ToRl(Color.Black));
    }

    /// <summary>
    /// Gives the device its copy of every mesh the live scene draws that it lacks yet, drawing nothing: done while a
    /// curtain still covers a new scene, so that its first drawing does not pay for the uploads too. A level holds
    /// far more than one frame should upload, so each call stops once <paramref name="budgetMs"/> of uploading is
    /// spent and the next goes on where it left off; the shaders are warmed in a call of their own after the last
    /// upload. Returns true once nothing is left.
    /// </summary>
    public bool Preload(Engine engine, double budgetMs)
    {
        frameStats = engine.Stats;
        preloadStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        preloadBudgetMs = budgetMs;
        preloadUploaded = false;
        bool done = PreloadMeshes(engine);
        renderers.Clear();
        props.Clear();
        terrains.Clear();
        if (!done) return false;
        if (!warmed && ShadersValid)
        {
            // Warming compiles the renderer's code for every drawing state: a frame of its own.
            if (preloadUploaded) return false;
            WarmShaders(engine.Graphics.ShadowResolution);
        }
        return true;
    }

    private long preloadStarted;
    private double preloadBudgetMs;
    private bool preloadUploaded;

    // Uploads one mesh if the device lacks it; false once this call's budget is spent.
    private bool PreloadOne(Mesh mesh)
    {
        if (mesh.DeviceHandle is GpuMesh current && current.Version == mesh.Version) return true;
        if (preloadUploaded && System.Diagnostics.Stopwatch.GetElapsedTime(preloadStarted).TotalMilliseconds >= preloadBudgetMs)
            return false;
        Upload(mesh);
        preloadUploaded = true;
        return true;
    }

    private bool PreloadMeshes(Engine engine)
    {
        // Inactive objects too: what a level shows later (the ramp, the animal, a blast's pieces) is uploaded now.
        renderers.Clear();
        engine.FindAll(renderers, includeInactive: true);
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].Mesh is { } m && !PreloadOne(m)) return false;
        props.Clear();
        engine.FindAll(props, includeInactive: true);
        for (int i = 0; i < props.Count; i++)
            if (props[i].Mesh is { } m && !PreloadOne(m)) return false;
        // Every chunk of the ground at both details, not only those the first view holds.
        terrains.Clear();
        engine.FindAll(terrains, includeInactive: true);
        for (int i = 0; i < terrains.Count; i++)
        {
            if (!terrains[i].EnsureChunks()) continue;
            var chunks = terrains[i].Chunks;
            for (int c = 0; c < chunks.Count; c++)
            {
                if (!PreloadOne(chunks[c].Near) || !PreloadOne(chunks[c].Far)) return false;
                var parts = chunks[c].Parts;
                for (int k = 0; k < parts.Count; k++)
                    if (!PreloadOne(parts[k].Mesh)) return false;
            }
        }
        return true;
    }

    private bool warmed;
    private Mesh? warmMesh;

    /// <summary>
    /// Draws a tiny box once with every material the world uses, in every state it is drawn in (blended or not,
    /// writing depth or not, culled or not), into a corner of the window's frame under the loading curtain: a
    /// software renderer compiles its code for each such combination the first time it meets it, and that would
    /// otherwise land on a frame of play. Once a window.
    /// </summary>
    private void WarmShaders(int shadowResolution)
    {
        if (warmed || !ShadersValid) return;
        warmed = true;
        warmMesh ??= MeshBuilder.CreateBox(new Vector3(0.5f, 0.5f, 0.5f), Color.White);
        var gpu = Upload(warmMesh);
        if (gpu.Empty) return;
        bool shadows = ShadowsAvailable && shadowMap.Prepare(shadowResolution);
        if (shadows)
        {
            shadowMap.Aim(MathUtil.Up, Vector3.Zero, MathUtil.Forward);
            SetShadowUniforms(shadowed);
        }
        Gfx.Flush();
        int w = Rlgl.GetFramebufferWidth(), h = Rlgl.GetFramebufferHeight();
        Gfx.Viewport(0, 0, 2, 2);
        Gfx.MatrixMode(MatrixMode.Projection);
        Gfx.PushMatrix();
        Gfx.SetMatrixProjection(Matrix4x4.Identity);
        Gfx.MatrixMode(MatrixMode.ModelView);
        Gfx.LoadIdentity();
        Gfx.SetMatrixModelView(Matrix4x4.Identity);
        Gfx.EnableDepthTest();
        var one = Matrix4x4.Identity;
        for (int state = 0; state < 8; state++)
        {
            if ((state & 1) == 0) Gfx.DisableColorBlend(); else Gfx.EnableColorBlend();
            if ((state & 2) == 0) Gfx.EnableDepthMask(); else Gfx.DisableDepthMask();
            if ((state & 4) == 0) { Gfx.EnableBackfaceCulling(); Gfx.SetCullFace(CullFront); }
            else Gfx.DisableBackfaceCulling();
            Gfx.DrawMesh(gpu.Mesh, plain.LitMaterial, one);
            Gfx.DrawMeshInstanced(gpu.Mesh, plain.InstancedMaterial, &one, 1);
            if (shadows)
            {
                Gfx.DrawMesh(gpu.Mesh, shadowed.LitMaterial, one);
                Gfx.DrawMeshInstanced(gpu.Mesh, shadowed.InstancedMaterial, &one, 1);
            }
        }
        Gfx.EnableColorBlend();
        Gfx.EnableDepthMask();
        Gfx.EnableBackfaceCulling();
        EndWorldPass();
        Gfx.Viewport(0, 0, w, h);
        // The corner is the curtain's: cleared again.
        Gfx.ClearBackground(ToRl(Color.Black));
    }

    /// <summary>
    /// Draws the world into the current frame, which covers <paramref name="width"/> by <paramref name="height"/> pixels.
    /// With <paramref name="keep"/> (menus, where the picture hardly changes) the picture is kept from frame to frame
    /// and only what changed in it is drawn again (<see cref="WorldCache"/>).
    /// </summary>
    public void Draw(Engine engine, int width, int height, bool keep = false, bool redrawAll = false)
    {
        frameStats = engine.Stats;
        stats = default;
        MultisampledLastFrame = false;
        KeptRegion = CacheRegion.All;
        var cam = MainCamera(engine);
        if (cam is null)
        {
            if (keep)
            {
                cache.Forget();
                cache.Begin(CacheRegion.All, width, height);
                Gfx.ClearBackground(ToRl(Color.Black));
                cache.End();
            }
            else Gfx.ClearBackground(ToRl(Color.Black));
            return;
        }
        var settings = engine.Graphics;
        // Without a look of its own, a scene has the default light over the camera's plain background.
        var look = engine.FindFirst<WorldLook>()?.Values ??
                   WorldLook.Defaults with { FogColor = cam.Background, SkyTop = cam.Background, SkyHorizon = cam.Background };
        float aspect = height > 0 ? width / (float)height : 1f;
        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        var view = CameraMath.View(camPos, camRot);
        var proj = CameraMath.Projection(cam, aspect);
        var viewProj = view * proj;
        var frustum = ViewFrustum.FromViewProjection(viewProj);
        float fogEnd = look.FogEnd > look.FogStart ? look.FogEnd : float.PositiveInfinity;

        renderers.Clear();
        translucent.Clear();
        reached.Clear();
        engine.FindAll(renderers);
        props.Clear();
        engine.FindAll(props);
        terrains.Clear();
        engine.FindAll(terrains);

        var region = CacheRegion.All;
        bool particlesShown = settings.Particles && engine.Particles.Count > 0;
        if (keep)
        {
            long state = HashCode.Combine(settings.Shadows, settings.Multisampling, settings.ShadowResolution, cam.Orthographic, ShadowsAvailable);
            region = cache.Compare(width, height, in viewProj, camPos, in look, state, renderers, props, terrains);
            // Particles in the air (or just gone) are not followed one by one; what is drawn over the world changed.
            if (particlesShown || particlesWereShown || redrawAll) region = CacheRegion.All;
            particlesWereShown = particlesShown;
            KeptRegion = region;
            if (region == CacheRegion.None)
            {
                stats = keptStats;
                MultisampledLastFrame = keptMultisampled;
                return;
            }
            // Drawn again in part: what lies wholly outside the rectangle is not drawn at all.
            if (region == CacheRegion.Part) frustum = ViewFrustum.FromViewProjection(viewProj * Crop(cache.Dirty, width, height));
        }
        else
        {
            cache.Forget();
        }
        stats.RedrawnPixels = region == CacheRegion.Part ? cache.Dirty.W * cache.Dirty.H : width * height;

        bool shadows = settings.Shadows && ShadowsAvailable && !cam.Orthographic &&
                       DrawShadowMap(settings.ShadowResolution, look.SunDirection, camPos, camRot, fogEnd, keep && region == CacheRegion.Part,
                           keep ? null : frustum);
        // A frame without the sun's shadow leaves the map behind what moves: the next one draws it whole.
        if (!shadows) shadowKept = false;
        shadowing = shadows;
        if (shadows) shadowArea = ViewFrustum.FromViewProjection(shadowMap.ViewProjection);

        if (keep) cache.Begin(region, width, height);
        settings.MultisamplingSupported = multisample.Supported;
        if (settings.Multisampling && multisample.Begin(width, height)) MultisampledLastFrame = true;

        // The frame starts in the fog's colour; the sky is drawn once the world has covered what it covers.
        Gfx.ClearBackground(ToRl(look.FogColor));
        SetLighting(plain, look, camPos);
        if (shadows)
        {
            SetLighting(shadowed, look, camPos);
            SetShadowUniforms(shadowed);
        }

        Gfx.Flush();
        Gfx.MatrixMode(MatrixMode.Projection);
        Gfx.PushMatrix();
        Gfx.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Gfx.MatrixMode(MatrixMode.ModelView);
        Gfx.LoadIdentity();
        Gfx.SetMatrixModelView(Matrix4x4.Transpose(view));
        Gfx.EnableDepthTest();
        Gfx.EnableDepthMask();
        // The mirrored view turns front faces clockwise on screen: cull the counter-clockwise ones.
        Gfx.EnableBackfaceCulling();
        Gfx.SetCullFace(CullFront);

        // Opaque things replace what is behind them: no blending, which the software renderers pay for per pixel.
        Gfx.DisableColorBlend();
        blendingOff = true;
        // Nearest first, so what lies behind fails the depth test before it is shaded: objects, props, then the
        // terrain that covers most of the screen behind them, its chunks near to far.
        SortByDistance(renderers, camPos);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || r.Mesh is null) continue;
            if (r.Tint.A < 0.999f) { translucent.Add(r); continue; }
            // What a shadow can reach is drawn after the rest, so the shaders change twice rather than back and forth.
            if (shadowing && ReachedByShadow(r)) { reached.Add(r); continue; }
            DrawRenderer(r, null, in frustum, camPos, fogEnd);
        }
        for (int i = 0; i < reached.Count; i++) DrawRenderer(reached[i], null, in frustum, camPos, fogEnd);

        for (int i = 0; i < props.Count; i++)
            if (props[i].Enabled) DrawProps(props[i], null, in frustum, camPos, fogEnd);

        for (int i = 0; i < terrains.Count; i++)
            if (terrains[i].Enabled) DrawTerrain(terrains[i], in frustum, camPos, fogEnd);

        // The sky last of the opaque world, behind everything: only the pixels nothing covers are filled.
        DrawSky(cam, look, camRot, width, height);
        Gfx.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Gfx.SetMatrixModelView(Matrix4x4.Transpose(view));
        Gfx.EnableColorBlend();
        blendingOff = false;

        if (translucent.Count > 0)
        {
            Gfx.Flush();
            Gfx.DisableDepthMask();
            for (int i = 0; i < translucent.Count; i++)
            {
                var r = translucent[i];
                if (!r.WritesDepth)
                {
                    DrawRenderer(r, null, in frustum, camPos, fogEnd);
                    continue;
                }
                // A see-through body drawn whole (a ghost truck) keeps only its nearest faces: no layers of it over each other.
                Gfx.Flush();
                Gfx.EnableDepthMask();
                DrawRenderer(r, null, in frustum, camPos, fogEnd);
                Gfx.Flush();
                Gfx.DisableDepthMask();
            }
            Gfx.Flush();
            Gfx.EnableDepthMask();
        }

        if (settings.Particles)
        {
            particles.Draw(engine.Particles, look, camPos, camRot, in frustum);
            stats.Particles = particles.Drawn;
        }

        Gfx.Flush();
        EndWorldPass();
        if (MultisampledLastFrame) multisample.Resolve(keep ? cache.Framebuffer : 0);
        if (keep)
        {
            cache.End();
            keptStats = stats;
            keptMultisampled = MultisampledLastFrame;
        }
    }

    /// <summary>Back to the 2D's state after a pass of the world: back faces culled, no depth test, its matrices.</summary>
    private static void EndWorldPass()
    {
        Gfx.SetCullFace(CullBack);
        Gfx.DisableDepthTest();
        Gfx.MatrixMode(MatrixMode.Projection);
        Gfx.PopMatrix();
        Gfx.MatrixMode(MatrixMode.ModelView);
        Gfx.LoadIdentity();
    }

    /// <summary>What the last kept frame drew again (<see cref="CacheRegion.All"/> when it was not kept).</summary>
    internal CacheRegion KeptRegion { get; private set; }

    /// <summary>Binds the kept picture again, for what is drawn over the world (the UI), limited as the world was.</summary>
    internal void BeginKept(int width, int height) => cache.Begin(KeptRegion, width, height);

    internal void EndKept() => cache.End();

    /// <summary>Shows the kept picture in the window.</summary>
    internal void PresentKept() => cache.Present();

    /// <summary>The texels of the shadow map that what moved covers, where it was and where it is (false: none).</summary>
    private bool MovedTexels(out (int X, int Y, int W, int H) texels)
    {
        texels = default;
        var moved = cache.Moved;
        if (moved.Count == 0) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var vp = shadowMap.ViewProjection;
        // The sun's projection is orthographic: a metre is the same share of the map everywhere.
        float perMetre = 0.5f * shadowMap.Resolution / ShadowMap.HalfSize;
        for (int i = 0; i < moved.Count; i++)
        {
            var m = moved[i];
            var p = Vector4.Transform(new Vector4(m.X, m.Y, m.Z, 1f), vp);
            float cx = (p.X / p.W * 0.5f + 0.5f) * shadowMap.Resolution, cy = (p.Y / p.W * 0.5f + 0.5f) * shadowMap.Resolution;
            float r = m.W * perMetre + 3f;
            x0 = MathF.Min(x0, cx - r); x1 = MathF.Max(x1, cx + r);
            y0 = MathF.Min(y0, cy - r); y1 = MathF.Max(y1, cy + r);
        }
        int n = shadowMap.Resolution;
        int ix0 = (int)Math.Clamp(MathF.Floor(x0), 0, n), iy0 = (int)Math.Clamp(MathF.Floor(y0), 0, n);
        int ix1 = (int)Math.Clamp(MathF.Ceiling(x1), 0, n), iy1 = (int)Math.Clamp(MathF.Ceiling(y1), 0, n);
        if (ix1 <= ix0 || iy1 <= iy0) return false;
        texels = (ix0, iy0, ix1 - ix0, iy1 - iy0);
        return true;
    }

    /// <summary>Maps the clip space of a rectangle of the frame (window pixels, origin at the bottom left) onto the whole.</summary>
    private static Matrix4x4 Crop((int X, int Y, int W, int H) r, int width, int height)
    {
        float x0 = 2f * r.X / width - 1f, x1 = 2f * (r.X + r.W) / width - 1f;
        float y0 = 2f * r.Y / height - 1f, y1 = 2f * (r.Y + r.H) / height - 1f;
        float sx = 2f / MathF.Max(1e-6f, x1 - x0), sy = 2f / MathF.Max(1e-6f, y1 - y0);
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, 1, 0,
            -(x1 + x0) / (x1 - x0), -(y1 + y0) / (y1 - y0), 0, 1);
    }

    /// <summary>
    /// Draws what casts a shadow (objects, animals, trees, props; not the ground) into the shadow map from the
    /// sun. False when the map cannot be made here. With <paramref name="view"/> (play, where nothing of the map is
    /// kept for the frames after) a caster whose shadow cannot fall on anything in that view is left out.
    /// </summary>
    private bool DrawShadowMap(int resolution, Vector3 sunDirection, Vector3 camPos, Quaternion camRot, float fogEnd, bool inPart = false,
        ViewFrustum? view = null)
    {
        int made = shadowMap.Made;
        if (!shadowMap.Prepare(resolution)) return false;
        // Room for every caster there is, not only those the sun's view holds now: the list grows when the scene
        // gains objects (as it is built), never when more of them come into the sun's view as the truck drives on.
        int most = renderers.Count;
        for (int i = 0; i < props.Count; i++) most += props[i].Count;
        if (casters.Length < most) casters = new Vector4[Math.Max(most, casters.Length * 2)];
        shadowMap.Aim(sunDirection, camPos, Vector3.Transform(MathUtil.Forward, camRot));
        var lightFrustum = ViewFrustum.FromViewProjection(shadowMap.ViewProjection);
        var lightPos = shadowMap.LightFocus;
        sunView = shadowMap.View;
        casterCount = 0;
        castingInto = view.HasValue;
        if (castingInto)
        {
            viewVolume = view!.Value;
            toSun = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : Vector3.UnitY;
            lowestInView = LowestInView(in viewVolume);
        }

        // A kept picture drawn again in part: the map is the last frame's, drawn again only round what moved.
        (int X, int Y, int W, int H) texels = default;
        bool part = inPart && shadowKept && made == shadowMap.Made && shadowMap.ViewProjection == keptShadowView &&
                    MovedTexels(out texels);
        Gfx.Flush();
        if (part) shadowMap.BeginPass(texels);
        else shadowMap.BeginPass();
        keptShadowView = shadowMap.ViewProjection;
        shadowKept = true;
        Gfx.MatrixMode(MatrixMode.Projection);
        Gfx.PushMatrix();
        Gfx.SetMatrixProjection(Matrix4x4.Transpose(shadowMap.Projection));
        Gfx.MatrixMode(MatrixMode.ModelView);
        Gfx.LoadIdentity();
        Gfx.SetMatrixModelView(Matrix4x4.Transpose(shadowMap.View));
        Gfx.EnableDepthTest();
        Gfx.EnableDepthMask();
        // Both sides cast: open shapes and thin boards throw a shadow from whichever side the sun is on.
        Gfx.DisableBackfaceCulling();

        int triangles = stats.Triangles, calls = stats.DrawCalls, culled = stats.CulledObjects, instances = stats.Instances;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // A see-through renderer still casts unless it is nearly gone (a tree faded out of the camera's way
            // keeps its shadow on the ground).
            if (!r.Enabled || r.Mesh is null || !r.CastsShadow || r.Tint.A < 0.2f) continue;
            var world = r.Transform.LocalToWorld;
            var center = Vector3.Transform(r.Mesh.BoundsCenter, world);
            float radius = r.Mesh.BoundsRadius * MaxScale(world);
            if (!ShadowSeen(center, radius)) continue;
            if (DrawRenderer(r, depthMaterial, in lightFrustum, lightPos, float.PositiveInfinity))
            {
                stats.ShadowCasters++;
                AddCaster(center, radius);
            }
        }
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (p.Enabled && p.CastsShadow) stats.ShadowCasters += DrawProps(p, depthInstancedMaterial, in lightFrustum, lightPos, float.PositiveInfinity);
        }
        // What the shadow pass drew is counted apart from the view's own numbers.
        stats.ShadowTriangles = stats.Triangles - triangles;
        stats.Triangles = triangles;
        stats.DrawCalls = calls;
        stats.CulledObjects = culled;
        stats.Instances = instances;

        Gfx.Flush();
        Gfx.EnableBackfaceCulling();
        Gfx.MatrixMode(MatrixMode.Projection);
        Gfx.PopMatrix();
        Gfx.MatrixMode(MatrixMode.ModelView);
        Gfx.LoadIdentity();
        shadowMap.EndPass();
        castingInto = false;
        return true;
    }

    // While the shadow pass leaves out what casts no shadow into the view: that view, the way to the sun, and the
    // height of the lowest ground in it.
    private bool castingInto;
    private ViewFrustum viewVolume;
    private Vector3 toSun;
    private float lowestInView;

    /// <summary>
    /// Whether a caster's shadow can fall on anything in view: the caster swept down the sun's rays to the height of
    /// the lowest ground in view (what is drawn stands on the ground or above it) meets the view.
    /// </summary>
    private bool ShadowSeen(Vector3 center, float radius)
    {
        if (!castingInto) return true;
        float drop = float.IsNegativeInfinity(lowestInView) ? 500f : MathF.Max(0f, center.Y + radius - lowestInView) / MathF.Max(toSun.Y, 0.1f);
        return viewVolume.Intersects(center, center - toSun * drop, radius);
    }

    /// <summary>The lowest point of the ground in view, a few metres lower for what stands in a dip; without ground, none.</summary>
    private float LowestInView(in ViewFrustum view)
    {
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < terrains.Count; i++)
        {
            if (!terrains[i].Enabled) continue;
            var chunks = terrains[i].Chunks;
            for (int c = 0; c < chunks.Count; c++)
                if (chunks[c].BoundsMin.Y < lowest && view.Intersects(chunks[c].BoundsMin, chunks[c].BoundsMax)) lowest = chunks[c].BoundsMin.Y;
        }
        return float.IsPositiveInfinity(lowest) ? float.NegativeInfinity : lowest - 5f;
    }

    private void SetShadowUniforms(in ShaderSet set)
    {
        var vp = Matrix4x4.Transpose(shadowMap.ViewProjection);
        Gfx.SetShaderValueMatrix(set.Lit, set.LitLightVP, vp);
        Gfx.SetShaderValueMatrix(set.Instanced, set.InstLightVP, vp);
        float offset = shadowMap.NormalOffset;
        Gfx.SetShaderValue(set.Lit, set.LitOffset, &offset, ShaderUniformDataType.Float);
        Gfx.SetShaderValue(set.Instanced, set.InstOffset, &offset, ShaderUniformDataType.Float);
        var texel = new Vector2(1f / shadowMap.Resolution, shadowMap.DepthBias);
        Gfx.SetShaderValue(set.Lit, set.LitTexel, &texel, ShaderUniformDataType.Vec2);
        Gfx.SetShaderValue(set.Instanced, set.InstTexel, &texel, ShaderUniformDataType.Vec2);
        var depth = shadowMap.DepthTexture;
        shadowed.LitMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = depth;
        shadowed.InstancedMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = depth;
    }

    /// <summary>The lit material for something at that place: with the sun's shadow inside the area it covers.</summary>
    private Material LitFor(Vector3 center, float radius) =>
        InShadowReach(center, radius) ? shadowed.LitMaterial : plain.LitMaterial;

    private bool ReachedByShadow(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorld;
        return InShadowReach(Vector3.Transform(r.Mesh!.BoundsCenter, world), r.Mesh.BoundsRadius * MaxScale(world));
    }

    /// <summary>Notes a caster just drawn into the shadow map: its shadow stays inside its circle across the sun's rays.</summary>
    private void AddCaster(Vector3 center, float radius)
    {
        if (casterCount == casters.Length) Array.Resize(ref casters, casters.Length * 2);
        var p = Vector3.Transform(center, sunView);
        // The receivers' look-up is pushed out along their normal and blends the four nearest texels: a margin.
        float margin = shadowMap.NormalOffset * 3f;
        casters[casterCount++] = new Vector4(p.X, p.Y, radius + margin, -p.Z - radius);
    }

    /// <summary>Whether a caster's shadow can reach some of the sphere (it lies in the shadow's area, behind a caster).</summary>
    private bool InShadowReach(Vector3 center, float radius)
    {
        if (!shadowing || !shadowArea.Intersects(center, radius)) return false;
        var p = Vector3.Transform(center, sunView);
        float far = -p.Z + radius;
        for (int i = 0; i < casterCount; i++)
        {
            var c = casters[i];
            if (c.W > far) continue;
            float dx = p.X - c.X, dy = p.Y - c.Y, r = radius + c.Z;
            if (dx * dx + dy * dy < r * r) return true;
        }
        return false;
    }

    /// <summary>The same for a box: its outline across the sun's rays against each caster's circle.</summary>
    private bool InShadowReach(Vector3 min, Vector3 max)
    {
        if (!shadowing || !shadowArea.Intersects(min, max)) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, far = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, sunView);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
            far = MathF.Max(far, -p.Z);
        }
        for (int i = 0; i < casterCount; i++)
        {
            var c = casters[i];
            if (c.W > far) continue;
            float dx = c.X - Math.Clamp(c.X, x0, x1), dy = c.Y - Math.Clamp(c.Y, y0, y1);
            if (dx * dx + dy * dy < c.Z * c.Z) return true;
        }
        return false;
    }

    /// <summary>Draws a renderer with <paramref name="material"/>, or with the lit material its place calls for when null.</summary>
    private bool DrawRenderer(MeshRenderer r, Material? material, in ViewFrustum frustum, Vector3 camPos, float fogEnd)
    {
        var mesh = r.Mesh!;
        var world = r.Transform.LocalToWorld;
        var center = Vector3.Transform(mesh.BoundsCenter, world);
        float radius = mesh.BoundsRadius * MaxScale(world);
        if (!frustum.Intersects(center, radius) || Vector3.Distance(center, camPos) - radius > fogEnd)
        {
            stats.CulledObjects++;
            return false;
        }
        var gpu = Upload(mesh);
        if (gpu.Empty) return false;
        var m = material ?? LitFor(center, radius);
        if (material is null && m.Shader.Id == shadowed.Lit.Id) stats.ShadowedDraws++;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(r.Tint);
        if (gpu.SeeThrough && blendingOff) Gfx.EnableColorBlend();
        using (FirstUse(m.Shader)) Gfx.DrawMesh(gpu.Mesh, m, Matrix4x4.Transpose(world));
        if (gpu.SeeThrough && blendingOff) Gfx.DisableColorBlend();
        stats.DrawCalls++;
        stats.Triangles += gpu.Mesh.TriangleCount;
        return true;
    }

    /// <summary>
    /// Draws the instances in view: with <paramref name="material"/> in one call (the shadow pass, where the
    /// fog does not limit them), or with the lit materials, those in the shadow's area apart from the rest.
    /// Returns how many were drawn.
    /// </summary>
    private int DrawProps(InstancedProps p, Material? material, in ViewFrustum frustum, Vector3 camPos, float fogEnd)
    {
        var mesh = p.Mesh;
        if (mesh is null || p.Count == 0) return 0;
        var gpu = Upload(mesh);
        if (gpu.Empty) return 0;
        var objectWorld = p.Transform.LocalToWorld;
        bool lit = material is null;
        float limit = !lit ? float.PositiveInfinity : p.CullDistance > 0f ? MathF.Min(p.CullDistance, fogEnd) : fogEnd;
        bool split = lit && shadowing;
        var localCenter = mesh.BoundsCenter;
        float localRadius = mesh.BoundsRadius;
        if (instanceBuffer.Length < p.Count) instanceBuffer = new Matrix4x4[Math.Max(p.Count, instanceBuffer.Length * 2)];
        if (split && unshadedBuffer.Length < p.Count) unshadedBuffer = new Matrix4x4[Math.Max(p.Count, unshadedBuffer.Length * 2)];
        int n = 0, outside = 0;
        var list = p.Instances;
        for (int i = 0; i < list.Count; i++)
        {
            var world = list[i] * objectWorld;
            var center = Vector3.Transform(localCenter, world);
            float radius = localRadius * MaxScale(world);
            if (!frustum.Intersects(center, radius) || Vector3.Distance(center, camPos) - radius > limit)
            {
                stats.CulledObjects++;
                continue;
            }
            if (!lit)
            {
                if (!ShadowSeen(center, radius)) continue;
                AddCaster(center, radius);
            }
            if (split && !InShadowReach(center, radius)) unshadedBuffer[outside++] = Matrix4x4.Transpose(world);
            else instanceBuffer[n++] = Matrix4x4.Transpose(world);
        }
        var tint = ToRl(p.Tint);
        if (gpu.SeeThrough && blendingOff) Gfx.EnableColorBlend();
        if (n > 0)
        {
            if (lit && shadowing) stats.ShadowedDraws++;
            var m = material ?? (shadowing ? shadowed.InstancedMaterial : plain.InstancedMaterial);
            m.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
            fixed (Matrix4x4* ptr = instanceBuffer) using (FirstUse(m.Shader)) Gfx.DrawMeshInstanced(gpu.Mesh, m, ptr, n);
            stats.DrawCalls++;
        }
        if (outside > 0)
        {
            var m = plain.InstancedMaterial;
            m.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
            fixed (Matrix4x4* ptr = unshadedBuffer) using (FirstUse(m.Shader)) Gfx.DrawMeshInstanced(gpu.Mesh, m, ptr, outside);
            stats.DrawCalls++;
        }
        if (gpu.SeeThrough && blendingOff) Gfx.DisableColorBlend();
        stats.Instances += n + outside;
        stats.Triangles += gpu.Mesh.TriangleCount * (n + outside);
        return n + outside;
    }

    private void DrawTerrain(TerrainRenderer t, in ViewFrustum frustum, Vector3 camPos, float fogEnd)
    {
        var chunks = t.Chunks;
        var tint = ToRl(t.Tint);
        if (chunkOrder.Length < chunks.Count)
        {
            chunkOrder = new int[chunks.Count];
            chunkDistances = new float[chunks.Count];
        }
        int shown = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            float distance = c.DistanceTo(camPos);
            if (!frustum.Intersects(c.BoundsMin, c.BoundsMax) || distance > fogEnd)
            {
                stats.CulledObjects++;
                continue;
            }
            chunkOrder[shown] = i;
            chunkDistances[shown++] = distance;
        }
        // Near chunks first: the hills behind them fail the depth test where they are hidden.
        Array.Sort(chunkDistances, chunkOrder, 0, shown);
        for (int o = 0; o < shown; o++)
        {
            var c = chunks[chunkOrder[o]];
            var mesh = t.MeshFor(c, camPos);
            if (mesh == c.Far) stats.TerrainChunksFar++; else stats.TerrainChunksNear++;
            bool shaded = InShadowReach(c.BoundsMin, c.BoundsMax);
            bool split = shaded || !frustum.Contains(c.BoundsMin, c.BoundsMax);
            if (split && mesh == c.Near && c.Parts.Count > 1)
            {
                // Near ground in the shadow's area: only the parts a shadow can reach pay for the look-ups; near
                // ground at the edge of the view: only the parts in view are drawn.
                var parts = c.Parts;
                for (int k = 0; k < parts.Count; k++)
                {
                    var part = parts[k];
                    if (!frustum.Intersects(part.BoundsMin, part.BoundsMax)) continue;
                    DrawGround(part.Mesh, shaded && InShadowReach(part.BoundsMin, part.BoundsMax), tint);
                }
                continue;
            }
            DrawGround(mesh, shaded, tint);
        }
    }

    private void DrawGround(Mesh mesh, bool shaded, RlColor tint)
    {
        var gpu = Upload(mesh);
        if (gpu.Empty) return;
        var m = shaded ? shadowed.LitMaterial : plain.LitMaterial;
        if (shaded) stats.ShadowedDraws++;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        if (gpu.SeeThrough && blendingOff) Gfx.EnableColorBlend();
        using (FirstUse(m.Shader)) Gfx.DrawMesh(gpu.Mesh, m, Matrix4x4.Identity);
        if (gpu.SeeThrough && blendingOff) Gfx.DisableColorBlend();
        stats.DrawCalls++;
        stats.Triangles += gpu.Mesh.TriangleCount;
    }

    internal static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>Uploads a mesh the first time it is drawn (and again after it changed).</summary>
    internal GpuMesh Upload(Mesh mesh)
    {
        if (mesh.DeviceHandle is GpuMesh current && current.Version == mesh.Version) return current;
        using (frameStats?.Measure(FrameWork.MeshUpload) ?? default) return UploadNow(mesh);
    }

    // The frame's statistics, where uploads and a shader's first draw are charged (set by each draw).
    private FrameStats? frameStats;
    private readonly HashSet<uint> shadersUsed = new();

    /// <summary>A shader's first draw is timed on its own: the driver may finish compiling it only then.</summary>
    private FrameWorkScope FirstUse(Shader shader) =>
        frameStats != null && shadersUsed.Add(shader.Id) ? frameStats.Measure(FrameWork.ShaderFirstUse) : default;

    private GpuMesh UploadNow(Mesh mesh)
    {
        GpuMesh gpu;
        if (mesh.DeviceHandle is GpuMesh old)
        {
            if (!old.Empty) Raylib.UnloadMesh(old.Mesh);
            gpu = old;
        }
        else
        {
            uploaded.Add(mesh);
            gpu = spare.Count > 0 ? spare.Pop() : new GpuMesh();
        }
        gpu.Version = mesh.Version;
        gpu.Empty = false;
        gpu.SeeThrough = false;
        gpu.Mesh = default;
        var idx = mesh.Indices;
        int n = idx.Length - idx.Length % 3;
        if (n == 0)
        {
            gpu.Empty = true;
            mesh.DeviceHandle = gpu;
            return gpu;
        }
        // Drawn without an index buffer: every triangle has its own vertices, and any size fits.
        var m = new RlMesh { VertexCount = n, TriangleCount = n / 3 };
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        var verts = mesh.Vertices;
        var norms = mesh.Normals;
        var cols = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int k = idx[i];
            var v = verts[k];
            var nn = k < norms.Length ? norms[k] : Vector3.UnitY;
            var c = k < cols.Length ? cols[k] : Color.White;
            if (c.A < 0.999f) gpu.SeeThrough = true;
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G); m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
        }
        Raylib.UploadMesh(ref m, false);
        // The device has its copy; the CPU arrays go (raylib would free them with its own allocator).
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.Normals); m.Normals = null;
        NativeMemory.Free(m.Colors); m.Colors = null;
        gpu.Mesh = m;
        mesh.DeviceHandle = gpu;
        return gpu;
    }

    private static void SetLighting(in ShaderSet set, in WorldLookValues look, Vector3 camPos)
    {
        SetAll(set, 0, look.SunDirection);
        SetAll(set, 1, Rgb(look.SunColor));
        SetAll(set, 2, Rgb(look.AmbientColor));
        SetAll(set, 3, Rgb(look.FogColor));
        var range = look.FogEnd > look.FogStart ? new Vector2(look.FogStart, look.FogEnd) : new Vector2(1e9f, 2e9f);
        Gfx.SetShaderValue(set.Lit, set.LitLocs[4], &range, ShaderUniformDataType.Vec2);
        Gfx.SetShaderValue(set.Instanced, set.InstLocs[4], &range, ShaderUniformDataType.Vec2);
        SetAll(set, 5, camPos);
    }

    private static void SetAll(in ShaderSet set, int slot, Vector3 v)
    {
        Gfx.SetShaderValue(set.Lit, set.LitLocs[slot], &v, ShaderUniformDataType.Vec3);
        Gfx.SetShaderValue(set.Instanced, set.InstLocs[slot], &v, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The sky: a gradient from the colour overhead to the horizon, then a band of haze into the fog colour the frame
    /// was cleared with. Drawn after the opaque world at the far end of the depth range with the depth test on, so
    /// it fills only what the world left open, once.
    /// </summary>
    private static void DrawSky(Camera cam, in WorldLookValues look, Quaternion camRot, int width, int height)
    {
        var fog = ToRl(look.FogColor);
        int h = height;
        RlColor top, bottom;
        int band = 0;
        if (cam.Orthographic)
        {
            top = ToRl(look.SkyTop);
            bottom = ToRl(look.SkyHorizon);
        }
        else
        {
            var fwd = Vector3.Transform(MathUtil.Forward, camRot);
            float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
            float halfFov = cam.FieldOfView * MathUtil.Deg2Rad * 0.5f;
            float tanHalf = MathF.Tan(halfFov);
            float horizon = height * 0.5f + MathF.Tan(Math.Clamp(pitch, -1.5f, 1.5f)) / tanHalf * height * 0.5f;
            if (horizon <= 0f) return;
            float topElevation = pitch + halfFov;
            top = ToRl(Color.Lerp(look.SkyHorizon, look.SkyTop, topElevation / (MathF.PI / 3f)));
            h = (int)MathF.Min(horizon, height);
            bottom = ToRl(horizon > height
                ? Color.Lerp(look.SkyHorizon, look.SkyTop, (pitch - halfFov) / (MathF.PI / 3f))
                : look.SkyHorizon);
            // Below the horizon the haze fades into the fog, so distant hills meet the sky without a seam.
            if (horizon < height) band = Math.Max(2, height / 14);
        }
        // Corners given in clip space: the caller sets its own matrices again afterwards.
        Gfx.Flush();
        Gfx.SetMatrixProjection(Matrix4x4.Identity);
        Gfx.SetMatrixModelView(Matrix4x4.Identity);
        Gfx.DisableDepthMask();
        Gfx.DisableBackfaceCulling();
        Gfx.Begin(RlQuads);
        SkyQuad(0, h, width, height, top, bottom);
        if (band > 0) SkyQuad(h, h + band, width, height, ToRl(look.SkyHorizon), fog);
        Gfx.End();
        Gfx.Flush();
        Gfx.EnableBackfaceCulling();
        Gfx.EnableDepthMask();
    }

    private const int RlQuads = 0x0007;

    // Just short of the far end of the depth range (cleared to 1): nearer than nothing, farther than anything drawn.
    private const float SkyDepth = 0.99998f;

    /// <summary>A band of the sky across the whole width, from row <paramref name="y0"/> down to <paramref name="y1"/> (pixels from the top).</summary>
    private static void SkyQuad(float y0, float y1, float width, float height, RlColor top, RlColor bottom)
    {
        float t = 1f - 2f * y0 / height, b = 1f - 2f * y1 / height;
        Gfx.Color4ub(top.R, top.G, top.B, top.A);
        Gfx.Vertex3f(-1f, t, SkyDepth);
        Gfx.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Gfx.Vertex3f(-1f, b, SkyDepth);
        Gfx.Vertex3f(1f, b, SkyDepth);
        Gfx.Color4ub(top.R, top.G, top.B, top.A);
        Gfx.Vertex3f(1f, t, SkyDepth);
    }

    /// <summary>Orders the renderers nearest first.</summary>
    private void SortByDistance(List<MeshRenderer> list, Vector3 camPos)
    {
        int n = list.Count;
        if (distances.Length < n)
        {
            distances = new float[Math.Max(n, distances.Length * 2)];
            sorting = new MeshRenderer[distances.Length];
        }
        for (int i = 0; i < n; i++)
        {
            sorting[i] = list[i];
            distances[i] = Vector3.DistanceSquared(list[i].Transform.Position, camPos);
        }
        Array.Sort(distances, sorting, 0, n);
        for (int i = 0; i < n; i++) list[i] = sorting[i];
        Array.Clear(sorting, 0, n);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static byte ToByte(float v) => (byte)(MathUtil.Clamp01(v) * 255f + 0.5f);

    internal static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose()
    {
        // The meshes outlive the window: forget their device copies so another window uploads them again.
        foreach (var mesh in uploaded)
        {
            if (mesh.DeviceHandle is GpuMesh g && !g.Empty) Raylib.UnloadMesh(g.Mesh);
            mesh.DeviceHandle = null;
        }
        uploaded.Clear();
        particles.Dispose();
        shadowMap.Dispose();
        multisample.Dispose();
        cache.Dispose();
        foreach (var sh in new[] { plain.Lit, plain.Instanced, shadowed.Lit, shadowed.Instanced, depthLit, depthInstanced }) Raylib.UnloadShader(sh);
    }
}
