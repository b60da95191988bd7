namespace RidgeHaul.Platform;

/// <summary>
/// The picture's quality switches, read by the renderer every frame, so a change shows on the next frame.
/// Reach them as <see cref="Engine.Graphics"/>; the options screen and the launch options set them.
/// </summary>
public sealed class GraphicsSettings
{
    /// <summary>The sun casts shadows of the truck, the animals, trees and props.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>
    /// Smooths the world's edges by drawing it with four samples a pixel. Off unless asked for: the software
    /// renderers many machines fall back to pay for it in frame time.
    /// </summary>
    public bool Multisampling { get; set; }

    /// <summary>Dust, spray, blasts and confetti are drawn (the pool still runs when off, so nothing piles up).</summary>
    public bool Particles { get; set; } = true;

    /// <summary>Edge of the square shadow map in texels; the renderer keeps it to 256..4096.</summary>
    public int ShadowResolution { get; set; } = 1024;

    /// <summary>
    /// A window draws this engine's frames (the desktop host sets it); headless, nothing is drawn, so what only
    /// drawing needs is not made ahead.
    /// </summary>
    public bool Drawn { get; set; }

    /// <summary>
    /// Whether the frame shows play, set by the game: other frames (menus, pause, loading, the splash) are drawn at
    /// the menus' rate and keep the world's picture from one frame to the next. Unset: always play.
    /// </summary>
    public Func<bool>? InPlay { get; set; }

    /// <summary>Whether the device draws with several samples a pixel; set by the renderer once it knows.</summary>
    public bool MultisamplingSupported { get; set; } = true;
}
