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
    }

    private void PlayClip(string name)
    {
        if (animator != null) { animator.Play(name); return; }
        if (reported) return;
        reported = true;
        ContentFaults.Missing(this, "the animator with the \"idle\" and \"walk\" clips");
    }
}
