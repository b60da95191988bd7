/*
 * Wraps the immediate-mode, state, uniform and draw calls of raylib and rlgl so that a frame can
 * be captured while it is drawn. A wrapper first appends its arguments to the current recording,
 * if there is one, and then makes the real call, so recording does not change what appears. A
 * recording is one ordered list of small fixed-size calls; data too large for a call sits in side
 * lists that the call points into by index. Replay walks that list and calls the library directly,
 * bypassing the wrappers. Textures, meshes, shaders and fonts are kept only as handles, so they
 * must still be loaded when the recording is replayed.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// The window library's calls the renderers make every frame, each passed straight on; while a
/// <see cref="DrawRecording"/> is <see cref="DrawRecording.Current"/> each is also written into it, so the same frame
/// can be drawn again later with the library's calls alone (the render benchmark's floor).
/// </summary>
internal static unsafe class Gfx
{
    /// <summary>
    /// Read anew on each call, so recording starts or stops as soon as Current is set. When it is
    /// null, the ?. in the wrappers also skips evaluating the arguments, which leaves one null test
    /// as the cost of not recording.
    /// </summary>
    private static DrawRecording? Rec => DrawRecording.Current;

    public static void Flush() { Rec?.Add(DrawRecording.Op.Flush); Rlgl.DrawRenderBatchActive(); }
    public static void MatrixMode(MatrixMode mode) { Rec?.Add(DrawRecording.Op.MatrixMode, (int)mode); Rlgl.MatrixMode(mode); }
    public static void LoadIdentity() { Rec?.Add(DrawRecording.Op.LoadIdentity); Rlgl.LoadIdentity(); }
    public static void PushMatrix() { Rec?.Add(DrawRecording.Op.PushMatrix); Rlgl.PushMatrix(); }
    public static void PopMatrix() { Rec?.Add(DrawRecording.Op.PopMatrix); Rlgl.PopMatrix(); }
    public static void SetMatrixProjection(Matrix4x4 m) { Rec?.AddMatrix(DrawRecording.Op.Projection, m); Rlgl.SetMatrixProjection(m); }
    public static void SetMatrixModelView(Matrix4x4 m) { Rec?.AddMatrix(DrawRecording.Op.ModelView, m); Rlgl.SetMatrixModelView(m); }
    public static void Viewport(int x, int y, int w, int h) { Rec?.Add(DrawRecording.Op.Viewport, x, y, w, h); Rlgl.Viewport(x, y, w, h); }
    /// <summary>
    /// Enable and disable pairs share one operation, with A as 1 or 0; Replay picks the library
    /// function from that flag.
    /// </summary>
    public static void EnableDepthTest() { Rec?.Add(DrawRecording.Op.DepthTest, 1); Rlgl.EnableDepthTest(); }
    public static void DisableDepthTest() { Rec?.Add(DrawRecording.Op.DepthTest, 0); Rlgl.DisableDepthTest(); }
    public static void EnableDepthMask() { Rec?.Add(DrawRecording.Op.DepthMask, 1); Rlgl.EnableDepthMask(); }
    public static void DisableDepthMask() { Rec?.Add(DrawRecording.Op.DepthMask, 0); Rlgl.DisableDepthMask(); }
    public static void EnableColorBlend() { Rec?.Add(DrawRecording.Op.Blend, 1); Rlgl.EnableColorBlend(); }
    public static void DisableColorBlend() { Rec?.Add(DrawRecording.Op.Blend, 0); Rlgl.DisableColorBlend(); }
    public static void EnableBackfaceCulling() { Rec?.Add(DrawRecording.Op.Culling, 1); Rlgl.EnableBackfaceCulling(); }
    public static void DisableBackfaceCulling() { Rec?.Add(DrawRecording.Op.Culling, 0); Rlgl.DisableBackfaceCulling(); }
    public static void SetCullFace(int face) { Rec?.Add(DrawRecording.Op.CullFace, face); Rlgl.SetCullFace(face); }
    public static void EnableScissorTest() { Rec?.Add(DrawRecording.Op.ScissorTest, 1); Rlgl.EnableScissorTest(); }
    public static void DisableScissorTest() { Rec?.Add(DrawRecording.Op.ScissorTest, 0); Rlgl.DisableScissorTest(); }
    public static void Scissor(int x, int y, int w, int h) { Rec?.Add(DrawRecording.Op.Scissor, x, y, w, h); Rlgl.Scissor(x, y, w, h); }
    /// <summary>
    /// The id travels as an int and is cast back on replay. Id 0 is what DisableFramebuffer
    /// records, so a recorded 0 replays as a disable, which binds the same default framebuffer.
    /// </summary>
    public static void EnableFramebuffer(uint id) { Rec?.Add(DrawRecording.Op.Framebuffer, (int)id); Rlgl.EnableFramebuffer(id); }
    public static void DisableFramebuffer() { Rec?.Add(DrawRecording.Op.Framebuffer, 0); Rlgl.DisableFramebuffer(); }
    public static void ClearScreenBuffers() { Rec?.Add(DrawRecording.Op.ClearBuffers); Rlgl.ClearScreenBuffers(); }
    public static void ClearBackground(RlColor c) { Rec?.Add(DrawRecording.Op.Clear, c.R, c.G, c.B, c.A); Raylib.ClearBackground(c); }
    public static void SetBlendMode(BlendMode mode) { Rec?.Add(DrawRecording.Op.BlendMode, (int)mode); Rlgl.SetBlendMode(mode); }

    /// <summary>
    /// Takes six values, more than the four integers of one call, so it is recorded as two. They
    /// must stay next to each other and in this order, because Replay reads the factors from the
    /// entry just before the equations.
    /// </summary>
    public static void SetBlendFactorsSeparate(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha, int eqRgb, int eqAlpha)
    {
        Rec?.AddVector(DrawRecording.Op.BlendFactors, new Vector4(srcRgb, dstRgb, srcAlpha, dstAlpha));
        Rec?.Add(DrawRecording.Op.BlendEquations, eqRgb, eqAlpha);
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcAlpha, dstAlpha, eqRgb, eqAlpha);
    }

    public static void SetTexture(uint id) { Rec?.Add(DrawRecording.Op.Texture, (int)id); Rlgl.SetTexture(id); }
    public static void Begin(int mode) { Rec?.Add(DrawRecording.Op.Begin, mode); Rlgl.Begin(mode); }
    /// <summary>
    /// Forwards to the int overload, which does the recording; adding a record here as well would
    /// replay the Begin twice.
    /// </summary>
    public static void Begin(DrawMode mode) => Begin((int)mode);
    public static void End() { Rec?.Add(DrawRecording.Op.End); Rlgl.End(); }
    public static void Color4ub(byte r, byte g, byte b, byte a) { Rec?.Add(DrawRecording.Op.Color, r, g, b, a); Rlgl.Color4ub(r, g, b, a); }
    public static void TexCoord2f(float u, float v) { Rec?.AddVector(DrawRecording.Op.TexCoord, new Vector4(u, v, 0, 0)); Rlgl.TexCoord2f(u, v); }
    public static void Vertex2f(float x, float y) { Rec?.AddVector(DrawRecording.Op.Vertex2, new Vector4(x, y, 0, 0)); Rlgl.Vertex2f(x, y); }
    public static void Vertex3f(float x, float y, float z) { Rec?.AddVector(DrawRecording.Op.Vertex3, new Vector4(x, y, z, 0)); Rlgl.Vertex3f(x, y, z); }

    /// <summary>
    /// The null instance pointer is what marks this as a single draw in the recording.
    /// </summary>
    public static void DrawMesh(RlMesh mesh, Material material, Matrix4x4 transform)
    {
        Rec?.AddMesh(mesh, material, transform, null, 0);
        Raylib.DrawMesh(mesh, material, transform);
    }

    public static void DrawMeshInstanced(RlMesh mesh, Material material, Matrix4x4* transforms, int count)
    {
        // The default matrix only fills the parameter: with a non-null instance pointer AddMesh
        // stores the instances and ignores it.
        Rec?.AddMesh(mesh, material, default, transforms, count);
        Raylib.DrawMeshInstanced(mesh, material, transforms, count);
    }

    /// <summary>
    /// The value is copied out of the pointer during the call, so the caller may reuse its memory
    /// at once. While recording, only float and float-vector types are accepted; another type
    /// throws before the library is called, though it passes straight through when nothing records.
    /// </summary>
    public static void SetShaderValue(Shader shader, int location, void* value, ShaderUniformDataType type)
    {
        Rec?.AddUniform(shader, location, value, type);
        Raylib.SetShaderValue(shader, location, value, type);
    }

    public static void SetShaderValueMatrix(Shader shader, int location, Matrix4x4 m)
    {
        Rec?.AddUniformMatrix(shader, location, m);
        Raylib.SetShaderValueMatrix(shader, location, m);
    }

    public static void SetTextLineSpacing(int spacing) { Rec?.Add(DrawRecording.Op.LineSpacing, spacing); Raylib.SetTextLineSpacing(spacing); }

    public static void DrawTextPro(Font font, sbyte* text, Vector2 position, Vector2 origin, float rotation, float size, float spacing, RlColor tint)
    {
        Rec?.AddText(font, text, position, origin, rotation, size, spacing, tint);
        Raylib.DrawTextPro(font, text, position, origin, rotation, size, spacing, tint);
    }

    public static void DrawTextureRec(Texture2D texture, Rectangle source, Vector2 position, RlColor tint)
    {
        Rec?.AddTextureRec(texture, source, position, tint);
        Raylib.DrawTextureRec(texture, source, position, tint);
    }

    /// <summary>
    /// Goes to the GL helper instead of raylib, both here and on replay.
    /// </summary>
    public static void Resolve(uint from, uint into, int width, int height)
    {
        Rec?.Add(DrawRecording.Op.Resolve, (int)from, (int)into, width, height);
        GlExtras.Resolve(from, into, width, height);
    }
}

/// <summary>
/// One frame's calls to the window library, as the renderers made them (<see cref="Gfx"/>), with their values:
/// the meshes and materials, the matrices, the uniforms, the states, the 2D's vertices and texts.
/// <see cref="Replay"/> makes the same calls again with the library alone: what drawing the frame costs without any
/// of the engine's own work (the scene's walk, the culling, the draw lists, the text layout).
/// </summary>
public sealed unsafe class DrawRecording
{
    /// <summary>
    /// Values live only in memory and are matched by name, so their order is free. A new operation
    /// also needs a case in Replay: the switch there has no default and would skip it silently.
    /// </summary>
    internal enum Op : byte
    {
        Flush, MatrixMode, LoadIdentity, PushMatrix, PopMatrix, Projection, ModelView, Viewport, DepthTest, DepthMask, Blend,
        Culling, CullFace, ScissorTest, Scissor, Framebuffer, ClearBuffers, Clear, Texture, Begin, End, Color, TexCoord,
        Vertex2, Vertex3, Mesh, Uniform, UniformMatrix, LineSpacing, Text, TextureRec, Resolve, BlendMode, BlendFactors, BlendEquations,
    }

    /// <summary>
    /// One recorded call. What A to D and V mean depends on Op: plain arguments for simple state
    /// changes, or indexes into the side lists for larger data. Fields an operation does not use
    /// stay zero.
    /// </summary>
    private struct Call
    {
        public Op Op;
        public int A, B, C, D;
        public Vector4 V;
    }

    /// <summary>
    /// The capacities are only starting sizes; a heavier frame makes the lists grow. Entries are
    /// only appended, which keeps the indexes stored in earlier calls valid.
    /// </summary>
    private readonly List<Call> calls = new(4096);
    /// <summary>
    /// Shared by projections, model views, mesh transforms, runs of instance transforms and matrix
    /// uniforms.
    /// </summary>
    private readonly List<Matrix4x4> matrices = new(1024);
    /// <summary>
    /// Count is -1 for a single draw, otherwise the number of instance matrices stored for it.
    /// </summary>
    private readonly List<(RlMesh Mesh, Material Material, RlColor Albedo, int Count)> meshes = new(256);
    /// <summary>
    /// One entry per recorded uniform, without merging repeats, so the index is simply the count
    /// before adding.
    /// </summary>
    private readonly List<Shader> shaders = new(64);
    private readonly List<(Font Font, byte[] Text, Vector2 Origin, float Rotation, float Size, float Spacing)> texts = new(256);
    private readonly List<(Texture2D Texture, Rectangle Source)> textures = new(4);

    /// <summary>The recording the renderers' calls go into now (none: they are only made).</summary>
    public static DrawRecording? Current { get; set; }

    /// <summary>Calls recorded.</summary>
    public int Count => calls.Count;

    internal void Add(Op op, int a = 0, int b = 0, int c = 0, int d = 0) => calls.Add(new Call { Op = op, A = a, B = b, C = c, D = d });

    internal void AddVector(Op op, Vector4 v) => calls.Add(new Call { Op = op, V = v });

    /// <summary>
    /// The index is taken before the matrix is added, so A is the position it is about to occupy.
    /// Swapping the two lines would make it point one past.
    /// </summary>
    internal void AddMatrix(Op op, Matrix4x4 m)
    {
        calls.Add(new Call { Op = op, A = matrices.Count });
        matrices.Add(m);
    }

    internal void AddMesh(RlMesh mesh, Material material, Matrix4x4 transform, Matrix4x4* instances, int count)
    {
        // The material's maps are shared by every copy of it; the colour set for this draw is kept with it.
        var albedo = material.Maps != null ? material.Maps[(int)MaterialMapIndex.Albedo].Color : new RlColor(255, 255, 255, 255);
        // B is where this draw's matrices begin. With 10 matrices already stored and 3 instances,
        // B is 10, the run fills 10 to 12, and the next matrix recorded lands at 13.
        calls.Add(new Call { Op = Op.Mesh, A = meshes.Count, B = matrices.Count });
        // The mesh and material are struct copies that still hold the pointers of the originals,
        // so vertex data and maps are not duplicated.
        meshes.Add((mesh, material, albedo, instances == null ? -1 : count));
        if (instances == null) matrices.Add(transform);
        else for (int i = 0; i < count; i++) matrices.Add(instances[i]);
    }

    internal void AddUniform(Shader shader, int location, void* value, ShaderUniformDataType type)
    {
        // Smaller types are widened to four floats with zeros behind them, so a Vec2 of (3, 4) is
        // kept as (3, 4, 0, 0). The type is stored too, and tells the library on replay how many
        // leading floats to read.
        var v = type switch
        {
            ShaderUniformDataType.Float => new Vector4(*(float*)value, 0, 0, 0),
            ShaderUniformDataType.Vec2 => new Vector4(*(Vector2*)value, 0, 0),
            ShaderUniformDataType.Vec3 => new Vector4(*(Vector3*)value, 0),
            ShaderUniformDataType.Vec4 => *(Vector4*)value,
            _ => throw new NotSupportedException($"recording a uniform of type {type}"),
        };
        calls.Add(new Call { Op = Op.Uniform, A = shaders.Count, B = location, C = (int)type, V = v });
        shaders.Add(shader);
    }

    internal void AddUniformMatrix(Shader shader, int location, Matrix4x4 m)
    {
        // Here A to C are all used: shader index, uniform location and matrix index.
        calls.Add(new Call { Op = Op.UniformMatrix, A = shaders.Count, B = location, C = matrices.Count });
        shaders.Add(shader);
        matrices.Add(m);
    }

    /// <summary>
    /// The text must be non-null and end in a zero byte, since its length is found by scanning for
    /// that byte. It is copied because the caller's buffer may hold other text by the time of the
    /// replay.
    /// </summary>
    internal void AddText(Font font, sbyte* text, Vector2 position, Vector2 origin, float rotation, float size, float spacing, RlColor tint)
    {
        int n = 0;
        while (text[n] != 0) n++;
        // The extra byte is left at 0 by the allocation and terminates the copy for the library.
        var bytes = new byte[n + 1];
        for (int i = 0; i < n; i++) bytes[i] = (byte)text[i];
        // The tint is packed into one int with red lowest. For example (255, 128, 0, 255) becomes
        // 0xFF0080FF, which is negative as an int but unpacks correctly.
        calls.Add(new Call { Op = Op.Text, A = texts.Count, B = tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24, V = new Vector4(position, 0, 0) });
        texts.Add((font, bytes, origin, rotation, size, spacing));
    }

    internal void AddTextureRec(Texture2D texture, Rectangle source, Vector2 position, RlColor tint)
    {
        calls.Add(new Call { Op = Op.TextureRec, A = textures.Count, B = tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24, V = new Vector4(position, 0, 0) });
        textures.Add((texture, source));
    }

    /// <summary>
    /// Reverses the packing used for text and texture tints. The byte casts drop the higher bits,
    /// including the sign bits that shifting a negative value right brings in.
    /// </summary>
    private static RlColor Unpack(int c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    /// <summary>Makes the recorded calls again, in order, with the window library's own functions.</summary>
    public void Replay()
    {
        // The spans look straight into the lists' storage, so nothing may be added to this
        // recording during the replay. Calling Rlgl and Raylib here instead of Gfx ensures that,
        // even if this recording is still the current one.
        var cs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(calls);
        var ms = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(matrices);
        for (int i = 0; i < cs.Length; i++)
        {
            ref readonly var c = ref cs[i];
            switch (c.Op)
            {
                case Op.Flush: Rlgl.DrawRenderBatchActive(); break;
                case Op.MatrixMode: Rlgl.MatrixMode((MatrixMode)c.A); break;
                case Op.LoadIdentity: Rlgl.LoadIdentity(); break;
                case Op.PushMatrix: Rlgl.PushMatrix(); break;
                case Op.PopMatrix: Rlgl.PopMatrix(); break;
                case Op.Projection: Rlgl.SetMatrixProjection(ms[c.A]); break;
                case Op.ModelView: Rlgl.SetMatrixModelView(ms[c.A]); break;
                case Op.Viewport: Rlgl.Viewport(c.A, c.B, c.C, c.D); break;
                case Op.DepthTest: if (c.A != 0) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest(); break;
                case Op.DepthMask: if (c.A != 0) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); break;
                case Op.Blend: if (c.A != 0) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend(); break;
                case Op.Culling: if (c.A != 0) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); break;
                case Op.CullFace: Rlgl.SetCullFace(c.A); break;
                case Op.ScissorTest: if (c.A != 0) Rlgl.EnableScissorTest(); else Rlgl.DisableScissorTest(); break;
                case Op.Scissor: Rlgl.Scissor(c.A, c.B, c.C, c.D); break;
                case Op.Framebuffer: if (c.A != 0) Rlgl.EnableFramebuffer((uint)c.A); else Rlgl.DisableFramebuffer(); break;
                case Op.ClearBuffers: Rlgl.ClearScreenBuffers(); break;
                case Op.Clear: Raylib.ClearBackground(new RlColor((byte)c.A, (byte)c.B, (byte)c.C, (byte)c.D)); break;
                case Op.Texture: Rlgl.SetTexture((uint)c.A); break;
                case Op.Begin: Rlgl.Begin(c.A); break;
                case Op.End: Rlgl.End(); break;
                case Op.Color: Rlgl.Color4ub((byte)c.A, (byte)c.B, (byte)c.C, (byte)c.D); break;
                case Op.TexCoord: Rlgl.TexCoord2f(c.V.X, c.V.Y); break;
                case Op.Vertex2: Rlgl.Vertex2f(c.V.X, c.V.Y); break;
                case Op.Vertex3: Rlgl.Vertex3f(c.V.X, c.V.Y, c.V.Z); break;
                case Op.Mesh:
                    {
                        var (mesh, material, albedo, count) = meshes[c.A];
                        // The maps are shared memory, so the colour has to be put back before each
                        // draw. If one material was drawn red and then blue, both would otherwise
                        // replay in whichever colour was set last.
                        if (material.Maps != null) material.Maps[(int)MaterialMapIndex.Albedo].Color = albedo;
                        // A negative count means a single matrix at B; otherwise the instances lie
                        // one after another from B, so pinning the first gives the library the
                        // whole array.
                        if (count < 0) Raylib.DrawMesh(mesh, material, ms[c.B]);
                        else fixed (Matrix4x4* p = &ms[c.B]) Raylib.DrawMeshInstanced(mesh, material, p, count);
                        break;
                    }
                case Op.Uniform:
                    {
                        // A local copy, because the library needs an address and a local can be
                        // pointed to without pinning the list's storage.
                        var v = c.V;
                        Raylib.SetShaderValue(shaders[c.A], c.B, &v, (ShaderUniformDataType)c.C);
                        break;
                    }
                case Op.UniformMatrix: Raylib.SetShaderValueMatrix(shaders[c.A], c.B, ms[c.C]); break;
                case Op.LineSpacing: Raylib.SetTextLineSpacing(c.A); break;
                case Op.Text:
                    {
                        var t = texts[c.A];
                        // Pinned only for the draw call, so the garbage collector cannot move the
                        // bytes while the library reads them.
                        fixed (byte* p = t.Text)
                            Raylib.DrawTextPro(t.Font, (sbyte*)p, new Vector2(c.V.X, c.V.Y), t.Origin, t.Rotation, t.Size, t.Spacing, Unpack(c.B));
                        break;
                    }
                case Op.TextureRec:
                    {
                        var t = textures[c.A];
                        Raylib.DrawTextureRec(t.Texture, t.Source, new Vector2(c.V.X, c.V.Y), Unpack(c.B));
                        break;
                    }
                case Op.Resolve: GlExtras.Resolve((uint)c.A, (uint)c.B, c.C, c.D); break;
                case Op.BlendMode: Rlgl.SetBlendMode((BlendMode)c.A); break;
                // The factors come with the equations in the call after them.
                case Op.BlendFactors: break;
                case Op.BlendEquations:
                    {
                        // The entry before this one is the matching BlendFactors call. The factors
                        // were stored as floats, which hold whole numbers exactly up to
                        // 16,777,216, so casting back loses nothing within that range.
                        var f = cs[i - 1].V;
                        Rlgl.SetBlendFactorsSeparate((int)f.X, (int)f.Y, (int)f.Z, (int)f.W, c.A, c.B);
                        break;
                    }
            }
        }
    }
}
