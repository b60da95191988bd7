using System.Runtime.InteropServices;
using Raylib_cs;

namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// Keeps the terminal for the game's own lines. The window library's messages go through the game's log at
/// the game's levels (its warnings as warnings, its errors as errors, the rest dropped) instead of standard
/// output; while the sound device opens they are held back, and so is anything native libraries write
/// straight to standard error (a machine without a sound card has the sound library print dozens of lines),
/// so that opening the device ends in one line of the game's own.
/// </summary>
internal static unsafe class NativeMessages
{
    private static Log? log;
    private static List<(int Level, string Text)>? held;

    /// <summary>Routes the window library's messages into the log from now on.</summary>
    public static void Route(Log target)
    {
        log = target;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Runs <paramref name="action"/> with the library's messages held back and standard error muted; returns the messages.</summary>
    public static List<(int Level, string Text)> Quietly(Action action)
    {
        var list = new List<(int, string)>();
        held = list;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        int saved = MuteStandardError();
        try { action(); }
        finally
        {
            RestoreStandardError(saved);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            held = null;
        }
        return list;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Format(format, args).TrimEnd();
            if (held != null)
            {
                held.Add((level, text));
                return;
            }
            var l = log;
            if (l == null || text.Length == 0) return;
            if (level >= (int)TraceLogLevel.Error) l.Error("window library: " + text);
            else if (level == (int)TraceLogLevel.Warning) l.Warning("window library: " + text);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64 && RuntimeInformation.ProcessArchitecture != Architecture.Arm64)
            return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = vsnprintf(buffer, size, format, args);
        if (n < 0) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    private const int StandardError = 2;

    internal static int MuteStandardError()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return -1;
        try
        {
            Console.Error.Flush();
            int saved = dup(StandardError);
            if (saved < 0) return -1;
            int devNull = open("/dev/null", 1 /* O_WRONLY */);
            if (devNull < 0)
            {
                close(saved);
                return -1;
            }
            dup2(devNull, StandardError);
            close(devNull);
            return saved;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    internal static void RestoreStandardError(int saved)
    {
        if (saved < 0) return;
        dup2(saved, StandardError);
        close(saved);
    }
}
