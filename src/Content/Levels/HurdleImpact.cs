using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// What hitting a hurdle costs the truck beyond what the bodies themselves exchange: the jolt of the impact
/// (a heavy truck shrugs off a light log or a plank barrier in a bare collision, which makes a hit feel like
/// nothing). On each of a hurdle's triggers. When the mission rules count a contact with it as a hit
/// (<see cref="Player.HurdleHit"/>, which holds the one cool-down of hurdles), the truck loses
/// <see cref="SpeedShare"/> of its speed over the ground. Nothing else is touched; the life the hit costs is
/// the mission rules' business.
/// </summary>
public sealed class HurdleImpact : Behaviour
{
    /// <summary>Share of the truck's horizontal speed a hit takes away (0..1).</summary>
    public float SpeedShare { get; set; } = 0.25f;

    /// <summary>Gives <paramref name="truck"/> the jolt of every hurdle hit its mission rules count.</summary>
    public static void Fit(Player truck) => truck.HurdleHit += hurdle => Jolt(truck, hurdle);

    /// <summary>The jolt of a hit on <paramref name="hurdle"/>'s trigger; nothing for a frozen truck or a trigger of no hurdle.</summary>
    public static void Jolt(Player truck, Collider hurdle)
    {
        var body = truck.ThisRigidBody;
        if (body is null || body.IsKinematic || hurdle.Object.Get<HurdleImpact>() is not { } impact) return;
        var v = body.Velocity;
        var ground = new Vector3(v.X, 0f, v.Z);
        body.AddImpulse(-ground * (MathUtil.Clamp01(impact.SpeedShare) * body.Mass));
    }
}
