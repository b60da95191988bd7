using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The menus' sounds.</summary>
public static class Sounds
{
    /// <summary>The click every button handler plays.</summary>
    public static AudioClip Click => Synth.ButtonClick();
}
