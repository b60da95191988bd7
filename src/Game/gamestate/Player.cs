using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>The truck's record and mission rules (being written).</summary>
public sealed partial class Player : Behaviour
{
}
