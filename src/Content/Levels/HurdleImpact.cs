using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// What hitting a hurdle costs the truck beyond what the bodies themselves exchange: the jolt of the impact
/// (a heavy truck shrugs off a light log or a plank barrier in a bare collision, which makes a hit feel like
/// nothing). When the truck enters one of the hurdle's triggers, it loses <see cref="SpeedShare"/> of its
/// speed over the ground, once per hit: the hurdle's other triggers and re-entries within
/// <see cref="Cooldown"/> seconds belong to the same hit. Nothing else is touched; the life the hit costs is
/// the mission rules' business.
/// </summary>
public sealed class HurdleImpact : Behaviour
{
    /// <summary>Share of the truck's horizontal speed a hit takes away (0..1).</summary>
    public float SpeedShare { get; set; } = 0.25f;

    /// <summary>Seconds after a hit during which further contacts with the same hurdle count for nothing.</summary>
    public float Cooldown { get; set; } = 1.5f;

    /// <summary>The hurdle the trigger belongs to: its triggers share one cool-down.</summary>
    public HurdleImpact? SharedWith { get; set; }

    private double lastHit = double.NegativeInfinity;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.Tag != GameplayTrucks.PlayerTag) return;
        var body = other.AttachedBody;
        if (body is null || body.IsKinematic) return;
        var owner = SharedWith ?? this;
        double now = Engine.Time.ScaledTime;
        if (now - owner.lastHit < owner.Cooldown) return;
        owner.lastHit = now;
        var v = body.Velocity;
        var ground = new Vector3(v.X, 0f, v.Z);
        body.AddImpulse(-ground * (MathUtil.Clamp01(owner.SpeedShare) * body.Mass));
    }
}
