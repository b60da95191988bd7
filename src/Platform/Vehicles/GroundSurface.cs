using System.Numerics;

namespace RidgeHaul.Platform;

/// <summary>
/// How a patch of ground takes a tyre. <see cref="Grip"/> scales the tyre's friction limit (1 a firm road);
/// <see cref="Drag"/> is the ground's hold on a rolling wheel, newtons per newton of the wheel's load, on top of
/// the tyre's own rolling resistance (deep mud holds hard, a road not at all). <see cref="Kind"/> is the game's
/// own number for the surface (what the wheels throw up, how the engine sounds), carried through unread.
/// </summary>
public readonly record struct GroundSurface(int Kind, float Grip, float Drag)
{
    /// <summary>Firm ground: full grip, no drag. What a wheel stands on where nothing says otherwise.</summary>
    public static readonly GroundSurface Firm = new(0, 1f, 0f);
}

/// <summary>The world's ground under a point, for the wheels: called once per grounded wheel and substep.</summary>
public interface IGroundSurfaces
{
    GroundSurface At(Vector3 point);
}
