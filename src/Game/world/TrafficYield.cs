using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Keeps a traffic vehicle from driving into the player: while the player's truck (or the driver on foot)
/// is in the stretch just ahead of it, its waypoint follower is switched off, so it waits where it is and
/// the player can pass or drive round it; once the way is clear the follower is switched back on. Put it on
/// the vehicle before the follower, so it decides before the follower moves in a frame. A follower it did
/// not switch off (one still waiting for its delayed starter) is left alone.
/// </summary>
public sealed class TrafficYield : Behaviour
{
    /// <summary>The follower to hold: an <see cref="AiS"/> or a <see cref="waypoint_script_193"/>.</summary>
    public Behaviour? Follower;

    /// <summary>How far ahead of the vehicle's front the way must be clear, metres.</summary>
    public float LookAhead = 9f;

    /// <summary>Half the vehicle's length (its front from its origin) and half its width plus a margin, metres.</summary>
    public float HalfLength = 3.5f;
    public float HalfWidth = 2.6f;

    /// <summary>Also yields to this (the driver walking about), when set.</summary>
    public Transform? AlsoYieldTo;

    /// <summary>The other traffic: it keeps behind one going its way rather than run into its back.</summary>
    public Transform[] Others = Array.Empty<Transform>();

    /// <summary>True while the follower is held.</summary>
    public bool Holding { get; private set; }

    protected override void EveryFrame()
    {
        var f = Follower;
        if (f is null || f.IsDestroyed) return;
        bool blocked = InTheWay(GameManager.player is { IsDestroyed: false } p && p.Object.ActiveInHierarchy ? p.Transform : null, 1.3f)
            || InTheWay(AlsoYieldTo is { } w && w.Object.ActiveInHierarchy ? w : null, 0.4f)
            || BehindAnother();
        if (blocked)
        {
            // Held again each frame: a delayed starter switches its follower back on after every frame.
            if (f.Enabled)
            {
                f.Enabled = false;
                Holding = true;
            }
        }
        else if (Holding)
        {
            Holding = false;
            f.Enabled = true;
        }
    }

    // Only one going the same way counts, so two vehicles never wait for each other.
    private bool BehindAnother()
    {
        var self = Transform;
        var forward = self.Forward;
        foreach (var o in Others)
        {
            if (o == self || !o.Object.ActiveInHierarchy) continue;
            if (Vector3.Dot(o.Forward, forward) > 0.5f && InTheWay(o, 1.3f)) return true;
        }
        return false;
    }

    private bool InTheWay(Transform? other, float otherHalfWidth)
    {
        if (other is null) return false;
        var self = Transform;
        var d = other.Position - self.Position;
        float ahead = Vector3.Dot(d, self.Forward);
        float side = MathF.Abs(Vector3.Dot(d, self.Right));
        return ahead > 0f && ahead < HalfLength + LookAhead + otherHalfWidth * 2f && side < HalfWidth + otherHalfWidth;
    }
}
