using System.ComponentModel;
using System.Diagnostics;

namespace RidgeHaul.Platform;

/// <summary>
/// Opens web addresses in the user's browser through <c>xdg-open</c>. The address is handed over as one
/// argument, never through a shell, so nothing in it can become a command. Failures (no opener installed,
/// no desktop session, an opener that ends in failure because no browser answered) are logged, told to
/// <see cref="Failed"/> in one line for the screen, and never reach the game.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public const string DefaultProgram = "xdg-open";

    private readonly Log log;

    public SystemUrlOpener(Log log, string program = DefaultProgram, Action<string>? failed = null)
    {
        this.log = log;
        Program = program;
        Failed = failed;
    }

    /// <summary>Told, in one line for the player, when an address could not be opened (possibly from another thread).</summary>
    public Action<string>? Failed { get; }

    /// <summary>The opener started for each address.</summary>
    public string Program { get; }

    public void Open(Uri address)
    {
        var process = Start(address);
        if (process is null)
        {
            Failed?.Invoke("The page could not be opened: " + Program + " is not available (see the log).");
            return;
        }
        // The opener gives up after a while when no browser answers: its end is heard without waiting for it.
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            int code;
            try { code = process.ExitCode; }
            catch (InvalidOperationException) { code = 0; }
            process.Dispose();
            if (code == 0) return;
            log.Warning($"Could not open {address.AbsoluteUri}: {Program} ended with code {code} (no browser answered?).");
            Failed?.Invoke("The page could not be opened: no web browser answered (see the log).");
        };
    }

    /// <summary>Starts the opener; the running process, or null when it could not be started.</summary>
    internal Process? Start(Uri address)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Refused to open '{address}': only http and https addresses are opened.");
            return null;
        }
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            var process = Process.Start(start);
            if (process is null) log.Warning($"Could not open {address.AbsoluteUri}: {Program} did not start.");
            return process;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            log.Warning($"Could not open {address.AbsoluteUri} with {Program}: {e.Message}");
            return null;
        }
    }
}
