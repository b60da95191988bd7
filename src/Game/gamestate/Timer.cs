using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>The level countdown (being written).</summary>
public sealed class Timer : Behaviour
{
}
