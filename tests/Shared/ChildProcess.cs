using System.Diagnostics;

namespace RidgeHaul.Tests;

/// <summary>
/// A program of ours run as a separate process by a test, that leaves nothing behind however it ends: the
/// runtime's diagnostic socket is switched off (a killed process never removes its own), and its temporary
/// folder is one of its own, removed with whatever is left in it when the child is disposed.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private ChildProcess(Process process, string tempDir)
    {
        Process = process;
        TempDir = tempDir;
    }

    public Process Process { get; }

    /// <summary>The child's temporary folder (its TMPDIR).</summary>
    public string TempDir { get; }

    /// <summary>Starts <c>dotnet exec ASSEMBLY args</c> with standard output (and error, if asked) read by the caller.</summary>
    /// <summary>
    /// With <paramref name="fileSizeLimitKiB"/>, the child runs under that limit on the size of the files it
    /// writes (the shell's <c>ulimit -f</c>).
    /// </summary>
    public static ChildProcess Start(string assembly, IEnumerable<string> args, bool readError = false, bool diagnostics = false,
        int? fileSizeLimitKiB = null)
    {
        var temp = Path.Combine(Path.GetTempPath(), "ridgehaul-child-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        var start = new ProcessStartInfo(fileSizeLimitKiB is null ? DotnetHost() : "/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = readError,
        };
        if (fileSizeLimitKiB is int limit)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"ulimit -f {limit} && exec \"$@\"");
            // The runtime's doubly mapped code heap is a file of its own, far past any small limit.
            start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
            start.ArgumentList.Add("sh");
            start.ArgumentList.Add(DotnetHost());
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["TMPDIR"] = temp;
        start.Environment["DOTNET_EnableDiagnostics"] = diagnostics ? "1" : "0";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        try
        {
            var p = Process.Start(start) ?? throw new InvalidOperationException($"{Path.GetFileName(assembly)} did not start");
            return new ChildProcess(p, temp);
        }
        catch
        {
            Directory.Delete(temp, true);
            throw;
        }
    }

    /// <summary>Waits for the end (a hang guard: a child that runs too long is killed and fails the test).</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!Process.WaitForExit(limit))
        {
            Kill();
            throw new TimeoutException($"the child process ran longer than {limit.TotalSeconds} s");
        }
        Process.WaitForExit();
        return Process.ExitCode;
    }

    public void Kill()
    {
        try { Process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        Process.WaitForExit();
    }

    /// <summary>What the child left in its temporary folder (nothing, for a well-behaved child).</summary>
    public string[] LeftBehind() => Directory.Exists(TempDir) ? Directory.GetFileSystemEntries(TempDir) : [];

    public void Dispose()
    {
        if (!Process.HasExited) Kill();
        Process.Dispose();
        try { Directory.Delete(TempDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
