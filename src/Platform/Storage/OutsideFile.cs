using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace RidgeHaul.Platform;

/// <summary>What sits at a path, told without opening it.</summary>
public enum FileKind { Missing, Regular, Directory, NamedPipe, Device, Socket, Other, Link }

/// <summary>
/// Reading a file that the player (or anyone) may have put in the game's way: only a regular file is opened (a
/// named pipe would block the game before its first frame, a device can be endless), and never more than a cap
/// is read. Every refusal is one short sentence for a log line or an error message.
/// </summary>
public static class OutsideFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>What is at <paramref name="path"/>, following links; a link to a pipe is a pipe.</summary>
    public static FileKind KindOf(string path) => Kind(path, followLinks: true);

    /// <summary>What is at <paramref name="path"/> itself: a link is a <see cref="FileKind.Link"/>, whatever it points to.</summary>
    public static FileKind EntryKindOf(string path) => Kind(path, followLinks: false);

    private static FileKind Kind(string path, bool followLinks)
    {
        if (!OperatingSystem.IsWindows() && TryStat(path, followLinks, out int mode, out bool missing))
        {
            if (missing) return FileKind.Missing;
            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0x1000 => FileKind.NamedPipe,
                0x2000 or 0x6000 => FileKind.Device,
                0xC000 => FileKind.Socket,
                0xA000 => FileKind.Link,
                _ => FileKind.Other,
            };
        }
        if (!followLinks && new FileInfo(path).LinkTarget != null) return FileKind.Link;
        if (System.IO.Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// The path with every link in its folders resolved (the last part as it is), so two paths to one place
    /// compare equal; the full path as given where the folder does not exist or cannot be resolved.
    /// </summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder) || OperatingSystem.IsWindows()) return full;
        try
        {
            nint resolved = Native.RealPath(folder, 0);
            if (resolved == 0) return full;
            try { return Path.Combine(Marshal.PtrToStringUTF8(resolved) ?? folder, Path.GetFileName(full)); }
            finally { Native.Free(resolved); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return full; }
    }

    /// <summary>Whether this user may make files in <paramref name="folder"/> (its permissions, a read-only disk); true where that cannot be asked.</summary>
    public static bool CanWriteInto(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        try { return Native.Access(folder, 2 /* W_OK */ | 1 /* X_OK */) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    /// <summary>Paths that open on this thread as if their permissions forbade it (tests: root may read every file).</summary>
    [ThreadStatic] internal static HashSet<string>? DeniedForTests;

    /// <summary>Throws as an open would for a file the player may not read, for the paths tests name.</summary>
    internal static void ThrowIfDenied(string path)
    {
        if (DeniedForTests is { } denied && denied.Contains(Path.GetFullPath(path)))
            throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
    }

    /// <summary>Words for a kind, as in "'x' is a named pipe".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "does not exist",
        FileKind.Directory => "is a folder",
        FileKind.NamedPipe => "is a named pipe",
        FileKind.Device => "is a device",
        FileKind.Socket => "is a socket",
        FileKind.Other => "is not a regular file",
        FileKind.Link => "is a link",
        _ => "is a file",
    };

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/> bytes as UTF-8 text. On failure
    /// <paramref name="problem"/> says why ("is a named pipe, not a regular file", "is larger than 64 KiB", ...)
    /// and <paramref name="missing"/> tells a file that is simply absent from one that is in the way.
    /// </summary>
    public static bool TryReadText(string path, long maxBytes, out string text, out string problem, out bool missing)
    {
        text = "";
        missing = false;
        if (!TryReadBytes(path, maxBytes, out var bytes, out problem, out missing)) return false;
        text = Utf8.GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return true;
    }

    /// <summary>As <see cref="TryReadText"/>, the bytes as they are.</summary>
    public static bool TryReadBytes(string path, long maxBytes, out byte[] bytes, out string problem, out bool missing)
    {
        bytes = Array.Empty<byte>();
        problem = "";
        missing = false;
        var kind = KindOf(path);
        if (kind == FileKind.Missing)
        {
            missing = true;
            problem = "it does not exist";
            return false;
        }
        if (kind != FileKind.Regular)
        {
            problem = $"it {Describe(kind)}, not a regular file";
            return false;
        }
        try
        {
            ThrowIfDenied(path);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            // The length on disk is only a hint (a file may grow while it is read): read at most one byte past the cap.
            long hint = stream.Length;
            if (hint > maxBytes)
            {
                problem = $"it is larger than {Size(maxBytes)} ({Size(hint)})";
                return false;
            }
            var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(hint, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes)
            {
                problem = $"it is larger than {Size(maxBytes)}";
                return false;
            }
            bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
            return true;
        }
        catch (FileNotFoundException) { missing = true; problem = "it does not exist"; }
        catch (DirectoryNotFoundException) { missing = true; problem = "it does not exist"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e is UnauthorizedAccessException ? "permission denied" : OutsideText.Show(e.Message);
        }
        return false;
    }

    /// <summary>A byte count in the unit a player reads easily: "64 KiB", "4 MiB", "812 bytes".</summary>
    public static string Size(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? (bytes >> 20).ToString(CultureInfo.InvariantCulture) + " MiB"
        : bytes >= 1 << 20 ? (bytes / (double)(1 << 20)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? (bytes >> 10).ToString(CultureInfo.InvariantCulture) + " KiB"
        : bytes >= 1 << 10 ? (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    // The runtime's own portable stat, which reports the file type in fixed bits on every Unix-like system
    // (0x1000 pipe, 0x2000 character device, 0x4000 folder, 0x6000 block device, 0x8000 regular file, 0xC000 socket).
    private static unsafe bool TryStat(string path, bool followLinks, out int mode, out bool missing)
    {
        mode = 0;
        missing = false;
        if (!statAvailable) return false;
        try
        {
            // Flags and mode lead the runtime's file status record; room is left for the rest of it.
            byte* status = stackalloc byte[512];
            if ((followLinks ? Native.Stat(path, status) : Native.LStat(path, status)) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // ENOENT and ENOTDIR: nothing there. Anything else: let the open that follows report it.
                missing = errno is 2 or 20;
                mode = missing ? 0 : 0x8000;
                return true;
            }
            mode = *(int*)(status + 4);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            statAvailable = false;
            return false;
        }
    }

    private static volatile bool statAvailable = true;

    private static unsafe class Native
    {
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
        internal static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* output);

        [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
        internal static extern nint RealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint resolved);

        [DllImport("libc", EntryPoint = "access", SetLastError = true)]
        internal static extern int Access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

        [DllImport("libc", EntryPoint = "free")]
        internal static extern void Free(nint pointer);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
        internal static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* output);
    }
}
