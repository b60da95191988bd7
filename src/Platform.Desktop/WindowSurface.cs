using System.Runtime.InteropServices;
using Raylib_cs;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// The size of the window's drawing surface as it is now. The window library keeps its own copies of that size
/// and the drawing layer under it keeps another, set when the window opened and never again; after F11, a new
/// window size or the player dragging the frame they tell the old size, and a frame drawn to them lands in a
/// corner of the window. So the size is asked of the display itself (on X11, the current GLX drawable), with
/// the window library's own screen size as the fallback where that cannot be asked. The pointer needs no scale:
/// the window is opened without high-DPI scaling, so its coordinates are the surface's pixels.
/// </summary>
internal static unsafe class WindowSurface
{
    private const int GlxWidth = 0x801D, GlxHeight = 0x801E;

    private static bool tried;
    private static delegate* unmanaged[Cdecl]<nint> currentDisplay;
    private static delegate* unmanaged[Cdecl]<nint> currentDrawable;
    private static delegate* unmanaged[Cdecl]<nint, nint, int, uint*, void> queryDrawable;
    private static delegate* unmanaged[Cdecl]<int, void> setFramebufferWidth;
    private static delegate* unmanaged[Cdecl]<int, void> setFramebufferHeight;

    /// <summary>Where the size came from last ("display" or "window library"), for the log.</summary>
    public static string Source { get; private set; } = "window library";

    /// <summary>The surface's size in pixels now, each side at least 1.</summary>
    public static (int W, int H) Size()
    {
        Load();
        if (queryDrawable != null)
        {
            nint display = currentDisplay(), drawable = currentDrawable();
            if (display != 0 && drawable != 0)
            {
                uint w = 0, h = 0;
                queryDrawable(display, drawable, GlxWidth, &w);
                queryDrawable(display, drawable, GlxHeight, &h);
                if (w > 0 && h > 0 && w <= WindowSettings.MaximumSide * 2 && h <= WindowSettings.MaximumSide * 2)
                {
                    Source = "display";
                    return ((int)w, (int)h);
                }
            }
        }
        Source = "window library";
        return (Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
    }

    /// <summary>
    /// Makes the drawing layer and the frame about to be drawn agree with the surface: the layer's own record of
    /// the framebuffer's size (which later passes restore the viewport to), the viewport and the 2D projection.
    /// Call right after the frame's drawing begins.
    /// </summary>
    public static void Apply(int width, int height)
    {
        Load();
        if (setFramebufferWidth != null && (Rlgl.GetFramebufferWidth() != width || Rlgl.GetFramebufferHeight() != height))
        {
            setFramebufferWidth(width);
            setFramebufferHeight(height);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static void Load()
    {
        if (tried) return;
        tried = true;
        try
        {
            var rl = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (NativeLibrary.TryGetExport(rl, "rlSetFramebufferWidth", out var sw) && NativeLibrary.TryGetExport(rl, "rlSetFramebufferHeight", out var sh))
            {
                setFramebufferWidth = (delegate* unmanaged[Cdecl]<int, void>)sw;
                setFramebufferHeight = (delegate* unmanaged[Cdecl]<int, void>)sh;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        // The window library loads the system's GL library for its context; the same library answers here.
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var d) &&
            NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var dr) &&
            NativeLibrary.TryGetExport(gl, "glXQueryDrawable", out var q))
        {
            currentDisplay = (delegate* unmanaged[Cdecl]<nint>)d;
            currentDrawable = (delegate* unmanaged[Cdecl]<nint>)dr;
            queryDrawable = (delegate* unmanaged[Cdecl]<nint, nint, int, uint*, void>)q;
        }
    }
}
