using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Keeps the truck in view: every frame one ray goes from the camera along its view; when scenery blocks the
/// truck the chase distance is pulled in towards <see cref="MinimumDistance"/>, and once the truck is seen
/// again (and the camera has left the blocking point behind) it grows back towards <see cref="MaximumDistance"/>.
/// </summary>
public sealed class VeiwTester : Behaviour
{
    private const float RayLength = 300f;
    private static readonly Vector3 RayLift = new(0f, 0.1f, 0f);

    private string objectTagToSee = "Player";
    private float minimumDistance = 2f;
    private float maximumDistance = 6.5f;
    private float smoothTime = 0.3f;
    private float velocity = 100f;
    private SmoothFollowCamera? followBehavoiur;
    private Vector3 interruptedPoint;

    /// <summary>Tag of the object that must stay in view (the truck).</summary>
    public string ObjectTagToSee { get => objectTagToSee; set => objectTagToSee = value ?? ""; }

    /// <summary>Chase distance aimed at while the view is blocked.</summary>
    public float MinimumDistance { get => minimumDistance; set => minimumDistance = value; }

    /// <summary>Chase distance aimed at while the truck is seen.</summary>
    public float MaximumDistance { get => maximumDistance; set => maximumDistance = value; }

    /// <summary>Smoothing time of the distance changes, seconds.</summary>
    public float SmoothTime { get => smoothTime; set => smoothTime = value; }

    /// <summary>The distance's rate of change carried from one smoothing step to the next.</summary>
    public float Velocity => velocity;

    /// <summary>The last point where the ray met something in the way.</summary>
    public Vector3 InterruptedPoint => interruptedPoint;

    /// <summary>The chase camera on the same object, whose distance this adjusts.</summary>
    public SmoothFollowCamera? FollowBehavoiur { get => followBehavoiur; set => followBehavoiur = value; }

    protected override void OnCreated()
    {
        FollowBehavoiur = Get<SmoothFollowCamera>();
        if (FollowBehavoiur is null)
            Engine.Log.Error($"VeiwTester on '{Object.Path}' has no SmoothFollowCamera on its object; it has nothing to adjust.");
    }

    protected override void EveryFrame()
    {
        var follow = FollowBehavoiur;
        if (follow is null || follow.IsDestroyed) return;
        var self = Transform;
        var origin = self.Position;
        if (!Engine.Physics.Raycast(origin, Vector3.Normalize(self.Forward + RayLift), RayLength, out var hit)) return;

        var seen = hit.Object;
        bool isTarget = seen.Tag == objectTagToSee;
        float dt = Engine.Time.DeltaTime;
        if (!isTarget && (hit.HasRenderer || seen.Name.Contains("Terrain", StringComparison.Ordinal)) && follow.distance > minimumDistance)
        {
            interruptedPoint = hit.Point;
            follow.distance = MathUtil.SmoothDamp(follow.distance, minimumDistance, ref velocity, smoothTime, dt);
        }
        else if (isTarget && follow.distance < maximumDistance &&
                 Vector3.Distance(origin, interruptedPoint) > maximumDistance - minimumDistance)
        {
            follow.distance = MathUtil.SmoothDamp(follow.distance, maximumDistance, ref velocity, smoothTime, dt);
        }
    }
}
