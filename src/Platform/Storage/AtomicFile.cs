using System.Globalization;
using System.Runtime.InteropServices;

namespace RidgeHaul.Platform;

/// <summary>
/// The one way the game writes a file: the bytes go into a new temporary file next to the target (created
/// new and exclusive, so never through a link and never over anything already there; a taken name means
/// the next one is tried), which is written, flushed to disk and closed with every step's result checked,
/// then renamed over the target. Only a regular file or nothing may stand at the target: a folder, a named
/// pipe, a device or a link there is refused (<see cref="FileInTheWayException"/>) and left as it is. On any
/// failure the target is as it was and the temporary file is gone.
/// </summary>
public static class AtomicFile
{
    /// <summary>The steps of a write, for tests that make one fail.</summary>
    internal enum Step { None, Create, Write, Flush, Close, Rename }

    /// <summary>Tests only: a step of a write to a target, on this thread, that fails as a failing disk would.</summary>
    [ThreadStatic] internal static Func<string, Step, bool>? Fails;

    private const int TemporaryNames = 100;

    /// <summary>
    /// Writes <paramref name="content"/> to <paramref name="path"/>. With <paramref name="backup"/>, a regular
    /// file already at the target is kept there (replacing what was at the backup, which must be a regular
    /// file or nothing) in the same step, so the target itself is never missing.
    /// </summary>
    /// <exception cref="FileInTheWayException">Something other than a regular file stands at the target.</exception>
    /// <exception cref="IOException">A step failed; the message says which and why.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content, string? backup = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        Refuse(full);
        string temp = CreateTemporary(full, out var fd, out var managed);
        bool renamed = false;
        try
        {
            if (managed != null)
            {
                using (managed)
                {
                    Check(Step.Write, temp);
                    managed.Write(content);
                    Check(Step.Flush, temp);
                    managed.Flush(flushToDisk: true);
                    Check(Step.Close, temp);
                }
            }
            else
            {
                WriteAll(fd, content, temp);
            }
            // Checked again just before the rename: the target may have been swapped meanwhile.
            Refuse(full);
            Check(Step.Rename, temp);
            if (backup != null && OutsideFile.EntryKindOf(full) == FileKind.Regular) KeepBackup(full, temp, backup);
            else if (managed != null) File.Move(temp, full, overwrite: true);
            else if (Native.rename(temp, full) != 0) throw Failed("rename into place", full, Marshal.GetLastPInvokeError());
            renamed = true;
        }
        finally
        {
            if (!renamed) TryDelete(temp);
        }
        SyncFolder(folder);
    }

    // Write, fsync and close, each result checked; the descriptor is closed whatever happens.
    private static unsafe void WriteAll(int fd, ReadOnlySpan<byte> content, string temp)
    {
        bool closed = false;
        try
        {
            Check(Step.Write, temp);
            fixed (byte* start = content)
            {
                int done = 0;
                while (done < content.Length)
                {
                    nint n = Native.write(fd, start + done, content.Length - done);
                    if (n < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == 4 /* EINTR */) continue;
                        throw Failed("write", temp, errno);
                    }
                    if (n == 0) throw new IOException($"cannot write {OutsideText.Show(temp)}: nothing was written");
                    done += (int)n;
                }
            }
            Check(Step.Flush, temp);
            if (Native.fsync(fd) != 0) throw Failed("flush to disk", temp, Marshal.GetLastPInvokeError());
            Check(Step.Close, temp);
            closed = true;
            // A failed close may mean the data never reached the disk (network and full file systems).
            if (Native.close(fd) != 0) throw Failed("close", temp, Marshal.GetLastPInvokeError());
        }
        finally
        {
            if (!closed) Native.close(fd);
        }
    }

    /// <summary>Throws when the target is anything but a regular file or nothing.</summary>
    public static void Refuse(string path)
    {
        var kind = OutsideFile.EntryKindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular)) throw new FileInTheWayException(path, kind);
    }

    // The old file becomes the backup by a hard link, then the new one is renamed over it: the target is
    // never missing. Where links cannot be made the old file is renamed to the backup first.
    private static void KeepBackup(string target, string temp, string backup)
    {
        var kind = OutsideFile.EntryKindOf(backup);
        if (kind is not (FileKind.Missing or FileKind.Regular)) throw new FileInTheWayException(backup, kind);
        if (OperatingSystem.IsWindows())
        {
            File.Replace(temp, target, backup, ignoreMetadataErrors: true);
            return;
        }
        if (kind == FileKind.Regular && Native.unlink(backup) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != 2) throw Failed("remove the old backup", backup, errno);
        }
        if (Native.link(target, backup) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 17 /* EEXIST: made meanwhile */) throw Failed("keep the backup", backup, errno);
            if (Native.rename(target, backup) != 0) throw Failed("keep the backup", backup, Marshal.GetLastPInvokeError());
        }
        if (Native.rename(temp, target) != 0) throw Failed("rename into place", target, Marshal.GetLastPInvokeError());
    }

    private const int CreateFlags = 0x1 /* O_WRONLY */ | 0x40 /* O_CREAT */ | 0x80 /* O_EXCL */ | 0x80000 /* O_CLOEXEC */;

    private static string CreateTemporary(string full, out int fd, out FileStream? managed)
    {
        fd = -1;
        managed = null;
        for (int n = 1; n <= TemporaryNames; n++)
        {
            string temp = n == 1 ? full + ".tmp" : full + ".tmp-" + n.ToString(CultureInfo.InvariantCulture);
            // Whatever stands at a name (a leftover, a link, a pipe) is not touched: the next name is tried.
            if (OutsideFile.EntryKindOf(temp) != FileKind.Missing) continue;
            Check(Step.Create, temp);
            if (!OperatingSystem.IsLinux())
            {
                try
                {
                    managed = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    return temp;
                }
                catch (IOException) when (OutsideFile.EntryKindOf(temp) != FileKind.Missing) { continue; }
            }
            // New and exclusive: fails on anything already there, a link included, so nothing is followed.
            fd = Native.open(temp, CreateFlags, 0x1B6 /* 0666, less the umask */);
            if (fd >= 0) return temp;
            int errno = Marshal.GetLastPInvokeError();
            if (errno != 17 /* EEXIST: taken meanwhile */) throw Failed("create", temp, errno);
        }
        throw new IOException($"no free temporary name next to {OutsideText.Show(full)}");
    }

    private static void Check(Step step, string temp)
    {
        if (Fails is { } fails && fails(temp[..temp.LastIndexOf(".tmp", StringComparison.Ordinal)], step))
            throw new IOException($"cannot {step.ToString().ToLowerInvariant()} {OutsideText.Show(temp)}: Input/output error");
    }

    private static IOException Failed(string what, string path, int errno) =>
        new($"cannot {what} {OutsideText.Show(path)}: {Marshal.GetPInvokeErrorMessage(errno)}");

    private static void TryDelete(string path)
    {
        try
        {
            if (OutsideFile.EntryKindOf(path) == FileKind.Regular) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Renames whatever stands at <paramref name="path"/> (a file, a folder, a pipe, a link itself) to the first
    /// free <c>path.bad-N</c>; nothing is ever deleted. False, with the reason, when it cannot be moved.
    /// </summary>
    public static bool TryMoveAside(string path, out string aside, out string problem)
    {
        problem = "";
        for (int n = 1; n <= 1000; n++)
        {
            aside = path + ".bad-" + n.ToString(CultureInfo.InvariantCulture);
            if (OutsideFile.EntryKindOf(aside) != FileKind.Missing) continue;
            try
            {
                MoveEntry(path, aside);
                return true;
            }
            catch (IOException) when (OutsideFile.EntryKindOf(aside) != FileKind.Missing)
            {
                // taken meanwhile: try the next name
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = OutsideText.Show(e.Message);
                aside = "";
                return false;
            }
        }
        aside = "";
        problem = "no free name to move it to";
        return false;
    }

    // The entry itself is renamed, whatever it is: a link is not followed.
    private static void MoveEntry(string from, string to)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(from)) Directory.Move(from, to);
            else File.Move(from, to, overwrite: false);
            return;
        }
        if (Native.rename(from, to) != 0) throw Failed("move", from, Marshal.GetLastPInvokeError());
    }

    /// <summary>A rename reaches the disk only with its folder: flush that too where the system allows it.</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Native.open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        internal static extern unsafe nint write(int fd, byte* buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

        [DllImport("libc", SetLastError = true)]
        internal static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

        [DllImport("libc", SetLastError = true)]
        internal static extern int unlink([MarshalAs(UnmanagedType.LPUTF8Str)] string path);
    }
}

/// <summary>Something other than a regular file stands where a file is to be written; it was left as it is.</summary>
public sealed class FileInTheWayException : IOException
{
    public FileInTheWayException(string path, FileKind kind)
        : base($"{OutsideText.Show(path)} {OutsideFile.Describe(kind)}, not a file; it is left as it is")
    {
        Path = path;
        Kind = kind;
    }

    public string Path { get; }

    public FileKind Kind { get; }
}
