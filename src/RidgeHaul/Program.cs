using System.Runtime.InteropServices;

namespace RidgeHaul;

public static class Program
{
    public static int Main(string[] args)
    {
        // A file-size limit (ulimit -f) reached by the log or a save fails that one write instead of killing the
        // game: the log stops with one line, a save says it could not be written.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) signal(SIGXFSZ, SIG_IGN);
        var launcher = new Launcher(Console.Out, Console.Error);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) launcher.ReportUnhandled(ex);
            Environment.Exit(Launcher.ExitCrashed);
        };
        // The first Ctrl+C or SIGTERM ends the run after the current frame and saves the progress; a second one
        // ends the process at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, launcher, Launcher.ExitInterrupted));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, launcher, Launcher.ExitTerminated));
        return launcher.Execute(args);
    }

    private static void Stop(PosixSignalContext context, Launcher launcher, int exitCode)
    {
        context.Cancel = true;
        if (launcher.StopRequested) ExitNow(exitCode);
        launcher.RequestStop(exitCode);
    }

    /// <summary>The second signal: out at once, with no more saving (the first one's save may be what hangs).</summary>
    private static void ExitNow(int code)
    {
        Console.Error.WriteLine("RidgeHaul: stopped at once.");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) _exit(code);
        Environment.Exit(code);
    }

    private const int SIGXFSZ = 25;
    private static readonly nint SIG_IGN = 1;

    [DllImport("libc")]
    private static extern nint signal(int signum, nint handler);

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void _exit(int code);
}
