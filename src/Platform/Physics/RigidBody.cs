using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

/// <summary>
/// A rigid body on a scene object: the object's colliders, and those of children without a body of their own,
/// move with it. Each physics step writes a dynamic body's pose into its object's transform; code that moves
/// the transform teleports the body and clears its velocity. A kinematic body is frozen for the solver (it
/// stands exactly still unless code moves it) yet still raises trigger-enter; the flag can be switched at any
/// time.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float mass = 1f;
    private bool isKinematic;
    private Vector3 velocity, angularVelocity;
    private bool useGravity = true;
    private float friction = 0.6f;
    private float linearDamping = 0.002f, angularDamping = 0.005f;
    private Vector3? centerOfMass;
    private bool continuous = true;

    /// <summary>Mass in kilograms (at least 0.001).</summary>
    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(0.001f, float.IsFinite(value) ? value : 1f); MarkRebuild(); }
    }

    /// <summary>Frozen for the solver: no gravity, no pushes, zero velocity; moved only by code; still raises trigger-enter.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            velocity = angularVelocity = Vector3.Zero;
            if (Native != null) World.ApplyMotionType(this);
        }
    }

    /// <summary>Linear velocity, metres per second (always zero while kinematic).</summary>
    public Vector3 Velocity
    {
        get => Native != null ? JConv.V(Native.Velocity) : velocity;
        set
        {
            if (isKinematic) return;
            velocity = value;
            if (Native != null) { Native.Velocity = JConv.J(value); Native.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity, radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Native != null ? JConv.V(Native.AngularVelocity) : angularVelocity;
        set
        {
            if (isKinematic) return;
            angularVelocity = value;
            if (Native != null) { Native.AngularVelocity = JConv.J(value); Native.SetActivationState(true); }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Native != null) Native.AffectedByGravity = value; }
    }

    /// <summary>Friction of the body's surfaces against others (0 slides freely).</summary>
    public float Friction
    {
        get => friction;
        set { friction = MathF.Max(0f, value); if (Native != null) Native.Friction = friction; }
    }

    /// <summary>Fraction of velocity lost per physics step (0..1).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set { linearDamping = MathUtil.Clamp01(value); if (Native != null) Native.Damping = (linearDamping, angularDamping); }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set { angularDamping = MathUtil.Clamp01(value); if (Native != null) Native.Damping = (linearDamping, angularDamping); }
    }

    /// <summary>The centre of mass in the object's frame; null places it at the centre of the solid colliders.</summary>
    public Vector3? CenterOfMass
    {
        get => centerOfMass;
        set { centerOfMass = value; MarkRebuild(); }
    }

    /// <summary>Sweeps motion that is fast for the body's size, so thin geometry is not passed through (on by default).</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (Native != null && !value) Native.EnableCcd = false; }
    }

    /// <summary>
    /// Joins the world asleep: the body stands exactly where it was put (a prop that would settle or roll on
    /// a slope) until something touches it, pushes it or sets its velocity.
    /// </summary>
    public bool StartsAtRest { get; set; }

    /// <summary>The centre of mass used by the solver, in the object's frame (valid in the world).</summary>
    public Vector3 LocalCenterOfMass => ComLocal;

    public Vector3 WorldCenterOfMass => Native != null ? JConv.V(Native.Position) : Transform.TransformPoint(centerOfMass ?? Vector3.Zero);

    public bool IsInWorld => Native != null;

    /// <summary>True while the solver has put the body to rest.</summary>
    public bool IsSleeping => Native != null && !Native.IsActive;

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Native == null) return velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);
        var r = worldPoint - JConv.V(Native.Position);
        return JConv.V(Native.Velocity) + Vector3.Cross(JConv.V(Native.AngularVelocity), r);
    }

    /// <summary>A force in newtons acting through the centre of mass during the next physics step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Native == null || isKinematic) return;
        var f = JConv.J(force);
        Native.AddForce(f, true);
    }

    /// <summary>A force in newtons acting at a world point during the next physics step.</summary>
    public void AddForceAtPoint(Vector3 force, Vector3 worldPoint)
    {
        if (Native == null || isKinematic) return;
        var f = JConv.J(force);
        var p = JConv.J(worldPoint);
        Native.AddForce(f, p, true);
    }

    /// <summary>An instant change of momentum (newton-seconds) through the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Native == null || isKinematic) return;
        var i = JConv.J(impulse);
        Native.ApplyImpulse(i, true);
    }

    /// <summary>An instant change of momentum at a world point.</summary>
    public void AddImpulseAtPoint(Vector3 impulse, Vector3 worldPoint)
    {
        if (Native == null || isKinematic) return;
        var i = JConv.J(impulse);
        var p = JConv.J(worldPoint);
        Native.ApplyImpulse(i, p, true);
    }

    public void WakeUp() => Native?.SetActivationState(true);

    /// <summary>
    /// The mass the body offers at a world point along a direction: how hard it resists a push there
    /// (lower than <see cref="Mass"/> away from the centre of mass, because the body also turns).
    /// </summary>
    public float EffectiveMassAt(Vector3 worldPoint, Vector3 direction)
    {
        if (Native == null || isKinematic) return float.PositiveInfinity;
        var r = worldPoint - JConv.V(Native.Position);
        var rn = Vector3.Cross(r, direction);
        ref RigidBodyData d = ref Native.Data;
        var inv = d.InverseInertiaWorld;
        var jrn = JConv.J(rn);
        var w = JConv.V(JVector.Transform(jrn, inv));
        float k = 1f / mass + Vector3.Dot(rn, w);
        return k > 0f ? 1f / k : float.PositiveInfinity;
    }

    protected internal override void OnEnabled() => Engine.Physics.AddBody(this);
    protected internal override void OnDisabled() => Engine.Physics.RemoveBody(this);

    // ---- physics bookkeeping ------------------------------------------------------------------
    internal Jitter2.Dynamics.RigidBody? Native;
    internal readonly List<Collider> Attached = new(4); // room made with the body, not as it first wakes in play
    internal bool NeedsRebuild;
    internal int SyncedVersion;
    internal Vector3 ComLocal;
    internal float Thinnest = 0.1f;
    /// <summary>Set once the body has been built in the world; rebuilds keep its motion from then on.</summary>
    internal bool Built;
    internal int Id;
    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;
    internal PhysicsWorld World => Engine.Physics;

    private void MarkRebuild()
    {
        if (Native != null) Engine.Physics.MarkRebuild(this);
    }

    internal void ClearStoredVelocity() => velocity = angularVelocity = Vector3.Zero;
}
