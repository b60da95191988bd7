namespace RidgeHaul.Platform;

/// <summary>Hands a web address to the system's browser. The desktop host starts the opener without a shell.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>The application: quit, opening web addresses, focus changes.</summary>
public sealed class AppServices
{
    private readonly Engine engine;

    internal AppServices(Engine engine) => this.engine = engine;

    /// <summary>Set by <see cref="Quit"/>; the host ends the run at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>Addresses opened so far (headless tests check them).</summary>
    public List<Uri> OpenedAddresses { get; } = new();

    public bool HasFocus { get; private set; } = true;

    public void Quit() => QuitRequested = true;

    private string? pendingNotice;

    /// <summary>The last line given to <see cref="Notify"/> (tests read it).</summary>
    public string? LastNotice { get; private set; }

    /// <summary>
    /// One line for the player, shown on screen for a few seconds by the desktop host (and logged); safe to call
    /// from any thread, as an opener that fails after a while does.
    /// </summary>
    public void Notify(string line)
    {
        LastNotice = line;
        Interlocked.Exchange(ref pendingNotice, line);
    }

    /// <summary>The line waiting to be shown, once (the host calls it every frame).</summary>
    public string? TakeNotice() => Interlocked.Exchange(ref pendingNotice, null);

    /// <summary>Opens an http or https address in the system browser; anything else is refused with a log line.</summary>
    public bool OpenUrl(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            engine.Log.Warning($"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        OpenedAddresses.Add(uri);
        try { UrlOpener?.Open(uri); }
        catch (Exception e)
        {
            engine.Log.Warning($"Could not open {uri}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Called by the host when the window gains or loses focus; every behaviour hears of it.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        engine.NotifyFocus(hasFocus);
    }
}
