using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Walks the cargo animal with the on-screen joystick (or the keys that move it) and plays its "idle" or
/// "walk" clip. The stick is read as a direction on the ground as the player sees it: up walks away from
/// the camera, down towards it, left and right across the view. The animal turns to face that way and walks
/// as far as the stick is pushed, without physics or ground following, optionally kept inside an area.
/// </summary>
public sealed class DinoMovement : Behaviour
{
    /// <summary>Degrees a second the animal turns at most to face where it is pushed.</summary>
    public const float TurnRate = 240f;
    /// <summary>World units a second at full push.</summary>
    public const float WalkSpeed = 3f;
    private const string Idle = "idle";
    private const string Walk = "walk";
    private const string HorizontalAxis = "Horizontal";
    private const string VerticalAxis = "Vertical";

    /// <summary>
    /// When set, the animal keeps within <see cref="AreaMin"/>..<see cref="AreaMax"/>, x and z of its local
    /// position (its parent's space): a walk pushed past the edge slides along it.
    /// </summary>
    public bool KeepInArea;
    public Vector2 AreaMin, AreaMax;

    /// <summary>
    /// Ground no part of the animal may enter, as rectangles of x and z (min, max) of its parent's space (the
    /// truck's walls and cab, seen from above): a walk or a turn that would take its nose, body or tail in is
    /// stopped at the edge, and a walk along the edge slides on.
    /// </summary>
    public (Vector2 Min, Vector2 Max)[] KeepOut = Array.Empty<(Vector2, Vector2)>();

    /// <summary>How far the animal reaches ahead of and behind its position, and half its width, in its parent's units.</summary>
    public float Nose = 1f, Tail = 1f, HalfWidth = 0.5f;

    private Animator? animator;
    private Camera? view;
    private bool reported;

    protected override void OnCreated() => animator = Get<Animator>();

    /// <summary>The camera the stick's directions are taken from (the scene's camera; world axes without one).</summary>
    public Transform? ViewTransform
    {
        get
        {
            if (view == null || view.IsDestroyed) view = Engine.FindFirst<Camera>();
            return view?.Transform;
        }
    }

    /// <summary>
    /// The ground directions of the stick seen through <paramref name="view"/>: its forward and right, level
    /// and of unit length; the world's +z and +x when there is no view or it looks straight down.
    /// </summary>
    public static void ViewAxes(Transform? view, out Vector3 forward, out Vector3 right)
    {
        forward = view != null ? MathUtil.Horizontal(view.Forward) : Vector3.UnitZ;
        float len = forward.Length();
        forward = len > 1e-4f ? forward / len : Vector3.UnitZ;
        right = new Vector3(forward.Z, 0f, -forward.X);
    }

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        float h = input.GetVirtualAxis(HorizontalAxis);
        float v = input.GetVirtualAxis(VerticalAxis);
        float push = MathF.Min(1f, MathF.Sqrt(h * h + v * v));
        PlayClip(push > 0f ? Walk : Idle);
        if (push <= 0f) return;

        float dt = Time.DeltaTime;
        var fromPosition = Transform.LocalPosition;
        var fromRotation = Transform.LocalRotation;
        ViewAxes(ViewTransform, out var forward, out var right);
        var dir = right * h + forward * v;
        float want = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        float off = MathUtil.DeltaAngle(Transform.EulerAngles.Y, want);
        float turn = MathUtil.Clamp(off, -TurnRate * dt, TurnRate * dt);
        Transform.Rotate(new Vector3(0f, turn, 0f), Space.Self);
        // It walks as it comes round: at full pace when facing the push, not at all while still facing away.
        float facing = MathF.Max(0f, MathF.Cos((off - turn) * MathUtil.Deg2Rad));
        Transform.Translate(new Vector3(0f, 0f, push * facing * WalkSpeed * dt), Space.Self);
        if (KeepInArea)
        {
            var p = Transform.LocalPosition;
            var kept = new Vector3(Math.Clamp(p.X, AreaMin.X, AreaMax.X), p.Y, Math.Clamp(p.Z, AreaMin.Y, AreaMax.Y));
            if (kept != p) Transform.LocalPosition = kept;
        }
        if (KeepOut.Length > 0) StayOut(fromPosition, fromRotation);
    }

    // Takes back as little of this frame's step as keeps the animal out of the kept-out ground: the step along
    // one axis only, the walk without the turn, or nothing at all.
    private void StayOut(Vector3 fromPosition, Quaternion fromRotation)
    {
        var t = Transform;
        var position = t.LocalPosition;
        var rotation = t.LocalRotation;
        if (!Enters(position, rotation)) return;
        // Already in (placed there): let it walk out.
        if (Enters(fromPosition, fromRotation)) return;
        var alongX = new Vector3(position.X, position.Y, fromPosition.Z);
        var alongZ = new Vector3(fromPosition.X, position.Y, position.Z);
        var pushed = position;
        if (!Enters(alongX, rotation)) t.LocalPosition = alongX;
        else if (!Enters(alongZ, rotation)) t.LocalPosition = alongZ;
        // Turning by a wall swings its tail or head in: it steps away from the wall as it turns.
        else if (PushOut(ref pushed, rotation) && Vector3.Distance(pushed, position) < MaxPush) t.LocalPosition = pushed;
        else if (!Enters(fromPosition, rotation)) t.LocalPosition = fromPosition;
        else if (!Enters(position, fromRotation)) t.LocalRotation = fromRotation;
        else
        {
            t.LocalPosition = fromPosition;
            t.LocalRotation = fromRotation;
        }
    }

    // The most one frame's step away from a wall may be, in the parent's units.
    private const float MaxPush = 0.5f;

    // Moves the position out of the kept-out ground by the shortest ways, a few times over; true when it is out.
    private bool PushOut(ref Vector3 position, Quaternion rotation)
    {
        for (int pass = 0; pass < 4; pass++)
        {
            if (!Deepest(position, rotation, out var push)) return true;
            position += new Vector3(push.X, 0f, push.Y);
        }
        return !Enters(position, rotation);
    }

    // The push that takes the deepest of the animal's spine points out of the kept-out rectangle it is in.
    private bool Deepest(Vector3 position, Quaternion rotation, out Vector2 push)
    {
        push = Vector2.Zero;
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var along = new Vector2(fwd.X, fwd.Z);
        float len = along.Length();
        along = len > 1e-4f ? along / len : Vector2.UnitY;
        var at = new Vector2(position.X, position.Z);
        float length = Nose + Tail;
        int steps = Math.Max(2, (int)MathF.Ceiling(length / MathF.Max(0.2f, HalfWidth)));
        var grow = new Vector2(HalfWidth);
        float deepest = 0f;
        foreach (var (lo, hi) in KeepOut)
        {
            var min = lo - grow;
            var max = hi + grow;
            for (int i = 0; i <= steps; i++)
            {
                var q = at + along * (-Tail + length * i / steps);
                if (!(q.X > min.X && q.X < max.X && q.Y > min.Y && q.Y < max.Y)) continue;
                // The shortest way out of this rectangle, a hair beyond its edge.
                float left = q.X - min.X, right = max.X - q.X, back = q.Y - min.Y, ahead = max.Y - q.Y;
                float least = MathF.Min(MathF.Min(left, right), MathF.Min(back, ahead));
                if (least <= deepest) continue;
                deepest = least;
                const float hair = 1e-3f;
                push = least == left ? new Vector2(-left - hair, 0f) : least == right ? new Vector2(right + hair, 0f)
                    : least == back ? new Vector2(0f, -back - hair) : new Vector2(0f, ahead + hair);
            }
        }
        return deepest > 0f;
    }

    /// <summary>Whether the animal standing at <paramref name="position"/>, turned by <paramref name="rotation"/> (its parent's space), reaches into the kept-out ground.</summary>
    public bool Enters(Vector3 position, Quaternion rotation) => Deepest(position, rotation, out _);

    private void PlayClip(string name)
    {
        if (animator != null) { animator.Play(name); return; }
        if (reported) return;
        reported = true;
        ContentFaults.Missing(this, "the animator with the \"idle\" and \"walk\" clips");
    }
}
