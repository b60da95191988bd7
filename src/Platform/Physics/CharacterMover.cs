using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RidgeHaul.Platform;

/// <summary>
/// Moves a walking figure: an upright capsule that slides along what it meets, falls under gravity and keeps
/// to the ground. Other bodies bump into it; it raises trigger-enter like a body does. Call
/// <see cref="SimpleMove"/> once a frame with the wanted horizontal velocity.
/// </summary>
public sealed class CharacterMover : Collider
{
    private float radius = 0.4f;
    private float height = 1.8f;
    private Vector3 center = new(0f, 0.9f, 0f);
    private float fallSpeed;

    public float Radius { get => radius; set { radius = MathF.Max(0.01f, value); Invalidate(); } }
    /// <summary>Height of the capsule, caps included.</summary>
    public float Height { get => height; set { height = MathF.Max(0.02f, value); Invalidate(); } }
    public Vector3 Center { get => center; set { center = value; Invalidate(); } }

    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Steepest ground, degrees, that counts as standing.</summary>
    public float SlopeLimit { get; set; } = 50f;

    /// <summary>How far down the figure follows the ground while walking (slopes, small steps).</summary>
    public float GroundSnap { get; set; } = 0.3f;

    public bool IsGrounded { get; private set; }

    /// <summary>Velocity of the last move, metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    internal override bool IsMover => true;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        float r = radius * MathF.Max(Abs(scale.X), Abs(scale.Z));
        float h = height * Abs(scale.Y);
        var inner = new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
        var t = translation + Vector3.Transform(center * scale, rotation);
        into.Add(new ColliderShape(this, inner, JConv.J(t), JMatrix.CreateFromQuaternion(JConv.J(rotation))));
    }

    /// <summary>
    /// Walks with a horizontal velocity (its y is ignored) for this frame, with gravity; returns whether the
    /// figure stands on the ground afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 velocity)
    {
        float dt = Engine.Time.DeltaTime;
        if (dt <= 0f) return IsGrounded;
        if (IsGrounded) fallSpeed = 0f;
        fallSpeed += Engine.Physics.Gravity.Y * dt;
        var motion = new Vector3(velocity.X, 0f, velocity.Z) * dt + new Vector3(0f, fallSpeed * dt, 0f);
        Move(motion);
        return IsGrounded;
    }

    /// <summary>Moves by a displacement, sliding along what is in the way.</summary>
    public void Move(Vector3 motion)
    {
        var physics = Engine.Physics;
        physics.Sync();
        var t = Transform;
        var scale = t.LossyScale;
        float r = radius * MathF.Max(Abs(scale.X), Abs(scale.Z));
        float half = MathF.Max(height * Abs(scale.Y) * 0.5f, r);
        float halfLength = half - r;
        var start = t.Position;
        var offset = Vector3.Transform(center * scale, t.Rotation);
        var pos = start + offset;
        var remaining = motion;
        bool wasGrounded = IsGrounded;
        IsGrounded = false;
        var ignore = OwnBody;
        for (int i = 0; i < 4; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (physics.SweepCapsule(r, halfLength, pos, dir, len + SkinWidth, ignore, out _, out var n, out var dist) && dist > 0f)
            {
                float nl = n.Length();
                n = nl > 1e-6f ? n / nl : -dir;
                if (Vector3.Dot(n, dir) > 0f) n = -n;
                float travel = MathF.Max(0f, dist - SkinWidth);
                pos += dir * travel;
                remaining -= dir * travel;
                remaining -= n * Vector3.Dot(remaining, n);
                if (n.Y >= MathF.Cos(SlopeLimit * MathUtil.Deg2Rad))
                {
                    IsGrounded = true;
                    if (fallSpeed < 0f) fallSpeed = 0f;
                }
            }
            else
            {
                pos += remaining;
                break;
            }
        }
        // Keep to the ground: never below it, and following it down slopes while walking.
        float snap = (wasGrounded && motion.Y <= 0f ? GroundSnap : 0f) + SkinWidth;
        if (physics.RaycastNative(pos + new Vector3(0f, half, 0f), -Vector3.UnitY, 2f * half + snap, ignore, out var ground)
            && ground.Normal.Y >= MathF.Cos(SlopeLimit * MathUtil.Deg2Rad))
        {
            float bottom = pos.Y - half;
            if (bottom <= ground.Point.Y + snap)
            {
                pos.Y = ground.Point.Y + half + SkinWidth * 0.5f;
                IsGrounded = true;
                if (fallSpeed < 0f) fallSpeed = 0f;
            }
        }
        var end = pos - offset;
        float dt = Engine.Time.DeltaTime;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        t.Position = end;
        if (OwnBody != null)
        {
            OwnBody.Position = JConv.J(t.Position);
            PlacedVersion = t.Version;
        }
    }
}
