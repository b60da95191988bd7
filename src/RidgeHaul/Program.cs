using System.Runtime.InteropServices;

namespace RidgeHaul;

public static class Program
{
    public static int Main(string[] args)
    {
        var launcher = new Launcher(Console.Out, Console.Error);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) launcher.ReportUnhandled(ex);
            Environment.Exit(Launcher.ExitCrashed);
        };
        // The first Ctrl+C or SIGTERM ends the run after the current frame and saves the progress; a second one
        // ends the process at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, launcher));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, launcher));
        return launcher.Execute(args);
    }

    private static void Stop(PosixSignalContext context, Launcher launcher)
    {
        if (launcher.StopRequested) return;
        context.Cancel = true;
        launcher.RequestStop();
    }
}
