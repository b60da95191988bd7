using System.Runtime.InteropServices;
using Raylib_cs;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// The few OpenGL calls the window library loads but does not wrap (multisampled render buffers and the blit
/// that resolves them), reached through the function pointers it loaded for the current context.
/// </summary>
internal static unsafe class GlExtras
{
    public const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6, ColorBufferBit = 0x4000, Nearest = 0x2600, MaxSamples = 0x8D57;

    private static delegate* unmanaged[Cdecl]<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged[Cdecl]<int, uint*, void> deleteRenderbuffers;
    private static delegate* unmanaged[Cdecl]<int, uint, void> bindRenderbuffer;
    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, void> renderbufferStorageMultisample;
    private static delegate* unmanaged[Cdecl]<int, uint, void> bindFramebuffer;
    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    private static delegate* unmanaged[Cdecl]<int, int*, void> getIntegerv;
    private static delegate* unmanaged[Cdecl]<int, uint, void> bindTexture;
    private static delegate* unmanaged[Cdecl]<int, int, int, void> texParameteri;
    private static delegate* unmanaged[Cdecl]<int, uint*, void> genTextures;
    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> texImage2D;

    /// <summary>
    /// Whether every call was found; call once the window is open, and again for every new window: the
    /// pointers belong to the window's context.
    /// </summary>
    public static bool Load()
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            genRenderbuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)Pointer(lib, "glGenRenderbuffers");
            deleteRenderbuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)Pointer(lib, "glDeleteRenderbuffers");
            bindRenderbuffer = (delegate* unmanaged[Cdecl]<int, uint, void>)Pointer(lib, "glBindRenderbuffer");
            renderbufferStorageMultisample = (delegate* unmanaged[Cdecl]<int, int, int, int, int, void>)Pointer(lib, "glRenderbufferStorageMultisample");
            bindFramebuffer = (delegate* unmanaged[Cdecl]<int, uint, void>)Pointer(lib, "glBindFramebuffer");
            blitFramebuffer = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, int, void>)Pointer(lib, "glBlitFramebuffer");
            getIntegerv = (delegate* unmanaged[Cdecl]<int, int*, void>)Pointer(lib, "glGetIntegerv");
            bindTexture = (delegate* unmanaged[Cdecl]<int, uint, void>)Pointer(lib, "glBindTexture");
            texParameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)Pointer(lib, "glTexParameteri");
            genTextures = (delegate* unmanaged[Cdecl]<int, uint*, void>)Pointer(lib, "glGenTextures");
            texImage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)Pointer(lib, "glTexImage2D");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            genRenderbuffers = null;
        }
        bool all = genRenderbuffers != null && deleteRenderbuffers != null && bindRenderbuffer != null && renderbufferStorageMultisample != null &&
                   bindFramebuffer != null && blitFramebuffer != null && getIntegerv != null && bindTexture != null && texParameteri != null &&
                   genTextures != null && texImage2D != null;
        if (!all) genRenderbuffers = null;
        return all;
    }

    /// <summary>The function pointer a loader variable "glad_NAME" holds (null when absent or not loaded).</summary>
    private static nint Pointer(nint lib, string name) =>
        NativeLibrary.TryGetExport(lib, "glad_" + name, out var variable) ? *(nint*)variable : 0;

    public static int GetInteger(int what)
    {
        int v = 0;
        getIntegerv(what, &v);
        return v;
    }

    /// <summary>
    /// Makes a depth texture answer look-ups with a comparison against the given depth, filtered between the
    /// four nearest texels: one look-up then gives a smooth shadow edge.
    /// </summary>
    public static void MakeShadowSampler(uint texture)
    {
        const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
        const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessOrEqual = 0x0203;
        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, MinFilter, Linear);
        texParameteri(Texture2D, MagFilter, Linear);
        texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        texParameteri(Texture2D, CompareFunc, LessOrEqual);
        bindTexture(Texture2D, 0);
    }

    /// <summary>
    /// A square depth texture of 16 bits a texel for the shadow map: half the memory of the usual 24 or 32, so a
    /// software renderer reads it faster, and its steps of a few millimetres over the shadow's depth range are
    /// ample for shadows.
    /// </summary>
    public static uint NewDepthTexture16(int size)
    {
        const int Texture2D = 0x0DE1, DepthComponent16 = 0x81A5, DepthComponent = 0x1902, UnsignedShort = 0x1403;
        const int WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F, MinFilter = 0x2801, MagFilter = 0x2800, NearestFilter = 0x2600;
        uint id = 0;
        genTextures(1, &id);
        bindTexture(Texture2D, id);
        texImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        texParameteri(Texture2D, WrapS, ClampToEdge);
        texParameteri(Texture2D, WrapT, ClampToEdge);
        texParameteri(Texture2D, MinFilter, NearestFilter);
        texParameteri(Texture2D, MagFilter, NearestFilter);
        bindTexture(Texture2D, 0);
        return id;
    }

    public static uint NewRenderbuffer(int samples, int format, int width, int height)
    {
        uint id = 0;
        genRenderbuffers(1, &id);
        bindRenderbuffer(Renderbuffer, id);
        renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0) deleteRenderbuffers(1, &id);
    }

    /// <summary>Resolves the colour of a multisampled framebuffer into another (0: the window's own).</summary>
    public static void Resolve(uint from, uint into, int width, int height)
    {
        bindFramebuffer(ReadFramebuffer, from);
        bindFramebuffer(DrawFramebuffer, into);
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
    }
}
