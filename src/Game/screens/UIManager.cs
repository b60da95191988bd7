using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>The screen manager of a scene (being written: shows one screen at a time).</summary>
public sealed class UIManager : Behaviour
{
}
