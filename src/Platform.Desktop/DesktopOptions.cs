namespace RidgeHaul.Platform.Desktop;

/// <summary>How the desktop window starts and when it stops.</summary>
public sealed class DesktopOptions
{
    /// <summary>True borderless fullscreen, false windowed, null the mode remembered from the last run.</summary>
    public bool? Fullscreen { get; set; }

    /// <summary>The window's size in pixels; null the remembered size (1280x720 the first time).</summary>
    public (int W, int H)? Size { get; set; }

    /// <summary>Where the window's size and mode are remembered; empty remembers nothing.</summary>
    public string ConfigDirectory { get; set; } = "";

    /// <summary>A PNG of the last frame drawn is written here when the run ends.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Stop after this many frames.</summary>
    public long? Frames { get; set; }

    /// <summary>Stop after this much unscaled game time, seconds.</summary>
    public double? Seconds { get; set; }

    /// <summary>Where F12 saves its screenshots.</summary>
    public string ScreenshotFolder { get; set; } = "";

    /// <summary>
    /// Whether the canvases draw their pictures, fonts and labels' outlines from one shared picture (off: each from
    /// a texture of its own, outlines drawn copy by copy; the same look, for comparing).
    /// </summary>
    public bool UiAtlas { get; set; } = true;

    /// <summary>Window title.</summary>
    public string Title { get; set; } = "RidgeHaul";
}
