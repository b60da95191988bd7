using System.Runtime.InteropServices;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// Notices the display going away under the window. X11 reports a broken connection to one handler, which may
/// not return to the library (the library exits the process after it): the handler here runs the game's own
/// way out instead of the library's bare exit with code 1.
/// </summary>
internal static unsafe class DisplayWatch
{
    /// <summary>The code the process ends with when the way out returns.</summary>
    public const int ExitDisplayLost = 69;

    private static Action? lost;
    private static int fired;

    /// <summary>Installs the handler (X11 only; elsewhere nothing happens).</summary>
    public static void Install(Action onLost)
    {
        lost = onLost;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint>)set)(&OnIOError);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnIOError(nint display)
    {
        // Once: should the way out touch the display again, the second report ends the process outright.
        if (Interlocked.Exchange(ref fired, 1) != 0) _exit(ExitDisplayLost);
        {
            try { lost?.Invoke(); }
            catch (Exception e)
            {
                try { Console.Error.WriteLine($"RidgeHaul: the display was lost and the game could not end cleanly: {e.Message}"); }
                catch (IOException) { }
            }
        }
        Environment.Exit(ExitDisplayLost);
        return 0;
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void _exit(int code);
}
