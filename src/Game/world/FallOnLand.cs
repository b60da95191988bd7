using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>Marks scenery the truck can fall onto; it has no behaviour of its own.</summary>
public sealed class FallOnLand : Behaviour
{
}
