using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// The free ride's on-foot mode: the get-out key (F, or the controller's right shoulder button, unless
/// rebound) parks the truck and lets the driver climb out beside the cab and walk about with the walking
/// keys or the stick, the chase camera following; the same key by the truck gets back in and drives on.
/// The truck can be left only while it stands nearly still. A hint at the top of the HUD says what the key
/// does at the moment.
/// </summary>
public sealed class OnFootMode : Behaviour
{
    /// <summary>The driver on foot: a character mover with the walker component; inactive while driving.</summary>
    public SceneObject? Walker;
    public Transform? WalkerFollowed;
    public SmoothFollowCamera? Follow;
    public VeiwTester? ViewTester;
    /// <summary>The hint's three lines, one shown at a time: get out, get in, walk back to the truck.</summary>
    public Label?[] HintLines = new Label?[3];
    /// <summary>The hint's panel, shown while the hint says something.</summary>
    public SceneObject? HintPanel;

    /// <summary>How close to the truck's side the driver must be to climb in, metres.</summary>
    public float ReachToGetIn = 2.5f;

    /// <summary>The truck must be slower than this to get out, metres per second.</summary>
    public float StillEnough = 1.5f;

    public bool IsWalking { get; private set; }

    /// <summary>
    /// The chase camera's height over the driver on foot, metres: low in the open, raised within
    /// <see cref="NearTruck"/> metres of the truck so that it looks down past the truck's side and roof
    /// rather than into them; it moves between the two at <see cref="HeightRate"/> metres a second.
    /// </summary>
    public const float WalkerHeight = 2.6f, WalkerHeightByTruck = 5.5f, NearTruck = 3f, HeightRate = 2.5f;

    /// <summary>
    /// How far the chase camera is swung round the driver on foot, degrees, so that the parked truck is not
    /// between the two: the camera comes round to a side from which the driver is seen past the truck (while
    /// it swings, the truck fades as any prop in the way does).
    /// </summary>
    public float CameraSwing { get; private set; }

    /// <summary>The steps in which the camera's swing round the driver is sought, degrees, and the most it swings.</summary>
    public const float SwingStep = 15f, MaxSwing = 180f;

    /// <summary>
    /// How far from the truck's body the camera keeps (its cargo box would fill the view), metres: a swing that
    /// keeps <see cref="CameraWellClearOfTruck"/> is taken first, one that keeps the least only where none does.
    /// </summary>
    public const float CameraClearOfTruck = 1.5f, CameraWellClearOfTruck = 3.5f;

    private Player? truck;
    private float truckDistance, truckHeight, truckMaxDistance;
    private string? hintText;
    private int hintVersion = -1;
    private InputDevice hintDevice;
    private int hintState = -1;

    protected override void EveryFrame()
    {
        bool freeRide = GameManager.HasInstance && GameManager.Instance.GameMode == GAME_MODE.FREE_RIDE;
        bool playing = freeRide && GameManager.Instance.gameStatus == GAME_STATUS.GAME_PLAY;
        var current = GameManager.player is { IsDestroyed: false } p && p.Object.ActiveInHierarchy ? p : null;
        var input = Engine.Input;
        int state = 0;
        if (playing && current != null)
        {
            if (IsWalking)
            {
                float toTruck = DistanceToTruck(current);
                if (Follow != null)
                {
                    float want = toTruck < NearTruck ? WalkerHeightByTruck : WalkerHeight;
                    if (Follow.height != want) Follow.height = MathUtil.MoveTowards(Follow.height, want, HeightRate * Time.DeltaTime);
                    SwingCameraPastTruck(current);
                }
                bool near = toTruck <= ReachToGetIn;
                state = near ? 2 : 3;
                if (near && input.Bindings.WentDown(GameAction.GetInOut, input)) GetIn(current);
            }
            else
            {
                bool still = current.ThisRigidBody is { } b && b.Velocity.Length() < StillEnough && !b.IsKinematic;
                state = still ? 1 : 0;
                if (still && input.Bindings.WentDown(GameAction.GetInOut, input)) GetOut(current);
            }
        }
        ShowHint(IsWalking && state == 0 ? 3 : state, input);
    }

    /// <summary>Parks the truck and puts the driver down by the cab door, facing the way the truck faces.</summary>
    public void GetOut(Player from)
    {
        if (IsWalking || Walker is null) return;
        truck = from;
        var t = from.Transform;
        if (from.CarController != null) from.CarController.Enabled = false;
        if (from.ThisRigidBody != null) from.ThisRigidBody.IsKinematic = true;
        var side = t.Position - t.Right * 2.3f + t.Forward * 1.8f;
        Walker.Transform.SetPositionAndRotation(side + new Vector3(0f, 0.3f, 0f), MathUtil.LookRotation(MathUtil.Horizontal(t.Forward)));
        Walker.SetActive(true);
        IsWalking = true;
        if (Follow != null)
        {
            truckDistance = Follow.distance;
            truckHeight = Follow.height;
            Follow.target = WalkerFollowed ?? Walker.Transform;
            Follow.distance = 6f;
            Follow.height = WalkerHeight;
        }
        if (ViewTester != null)
        {
            truckMaxDistance = ViewTester.MaximumDistance;
            ViewTester.MaximumDistance = 6f;
        }
    }

    /// <summary>
    /// Swings the camera round the driver (by turning the point it follows) to the swing nearest the one it has
    /// from which the camera stands clear of the parked truck and sees the driver past it; back to no swing once
    /// the plain view is clear. Where no swing gives a clear view the swing stays as it is and the truck fades.
    /// </summary>
    private void SwingCameraPastTruck(Player parked)
    {
        var followed = WalkerFollowed;
        var hull = parked.Get<BoxCollider>();
        if (followed is null || Follow is null || Walker is null || hull is null) return;
        float baseYaw = followed.EulerAngles.Y - CameraSwing;
        float want = CameraSwing;
        if (SeesPast(parked, hull, baseYaw, CameraClearOfTruck)) want = 0f;
        else if (!SeesPast(parked, hull, baseYaw + CameraSwing, CameraClearOfTruck))
        {
            // The clear swing nearest the one it has (so it swings on round rather than back across the truck),
            // one that keeps well clear of the truck first, else one that keeps clear at all.
            bool found = false;
            foreach (float margin in Margins)
            {
                for (float step = SwingStep; step <= MaxSwing && !found; step += SwingStep)
                {
                    foreach (float sign in Signs)
                    {
                        float swing = MathUtil.DeltaAngle(0f, CameraSwing + sign * step);
                        if (!SeesPast(parked, hull, baseYaw + swing, margin)) continue;
                        want = swing;
                        found = true;
                        break;
                    }
                }
                if (found) break;
            }
        }
        if (want == CameraSwing) return;
        var local = followed.LocalEulerAngles;
        followed.LocalEulerAngles = new Vector3(local.X, local.Y - CameraSwing + want, local.Z);
        CameraSwing = want;
    }

    /// <summary>
    /// Whether the chase camera, standing behind the driver at <paramref name="yaw"/>, would be clear of the
    /// parked truck's body by <paramref name="margin"/> (seen from above, at any height) and see the driver's
    /// chest and head past it.
    /// </summary>
    public bool SeesPast(Player parked, BoxCollider hull, float yaw, float margin = CameraClearOfTruck)
    {
        if (Follow is null || Walker is null || WalkerFollowed is null) return true;
        float rad = yaw * MathUtil.Deg2Rad;
        var aim = WalkerFollowed.Position;
        var eye = aim - Follow.distance * new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        eye.Y = aim.Y + Follow.height;
        var t = parked.Transform;
        var half = hull.Size * 0.5f;
        var localEye = t.InverseTransformPoint(eye) - hull.Center;
        var clear = half + new Vector3(margin);
        // Over the truck counts as on it: from above, its roof would fill the view.
        if (MathF.Abs(localEye.X) < clear.X && MathF.Abs(localEye.Z) < clear.Z) return false;
        var feet = Walker.Transform.Position;
        var box = half + new Vector3(0.15f);
        foreach (float h in SeenHeights)
            if (CameraSight.SegmentHitsBox(localEye, t.InverseTransformPoint(feet + new Vector3(0f, h, 0f)) - hull.Center, -box, box)) return false;
        return true;
    }

    private static readonly float[] SeenHeights = { 1.0f, 1.7f };
    private static readonly float[] Margins = { CameraWellClearOfTruck, CameraClearOfTruck };
    private static readonly float[] Signs = { 1f, -1f };

    /// <summary>Climbs back in: the walker goes, the truck is released to drive and the camera follows it again.</summary>
    public void GetIn(Player into)
    {
        if (!IsWalking) return;
        if (WalkerFollowed != null && CameraSwing != 0f)
        {
            var local = WalkerFollowed.LocalEulerAngles;
            WalkerFollowed.LocalEulerAngles = new Vector3(local.X, local.Y - CameraSwing, local.Z);
        }
        CameraSwing = 0f;
        Walker?.SetActive(false);
        IsWalking = false;
        if (into.ThisRigidBody != null) into.ThisRigidBody.IsKinematic = false;
        if (into.CarController != null) into.CarController.Enabled = true;
        if (Follow != null)
        {
            Follow.target = into.FollowdObject ?? into.Transform;
            Follow.distance = truckDistance;
            Follow.height = truckHeight;
        }
        if (ViewTester != null) ViewTester.MaximumDistance = truckMaxDistance;
        truck = null;
    }

    /// <summary>From the walker to the nearest point of the truck's outline on the ground, metres.</summary>
    public float DistanceToTruck(Player t)
    {
        if (Walker is null) return float.PositiveInfinity;
        var local = t.Transform.InverseTransformDirection(Walker.Transform.Position - t.Transform.Position);
        float dx = MathF.Max(0f, MathF.Abs(local.X) - 1.3f);
        float dz = MathF.Max(0f, MathF.Abs(local.Z) - 3.8f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void ShowHint(int state, InputState input)
    {
        var panel = HintPanel;
        if (panel is null) return;
        // The lines name the key of the device in use; they are written again only when that changes.
        if (input.Bindings.Version != hintVersion || input.LastDevice != hintDevice || hintText is null)
        {
            hintVersion = input.Bindings.Version;
            hintDevice = input.LastDevice;
            hintText = input.Prompt(GameAction.GetInOut);
            if (HintLines[0] != null) HintLines[0]!.Text = hintText + "  GET OUT AND WALK";
            if (HintLines[1] != null) HintLines[1]!.Text = hintText + "  GET IN";
            if (HintLines[2] != null) HintLines[2]!.Text = "WALK BACK TO THE TRUCK TO GET IN";
        }
        bool shown = state != 0;
        if (panel.ActiveSelf != shown) panel.SetActive(shown);
        if (!shown) return;
        if (state == hintState) return;
        hintState = state;
        for (int i = 0; i < HintLines.Length; i++)
        {
            var line = HintLines[i]?.Object;
            bool on = i == state - 1;
            if (line != null && line.ActiveSelf != on) line.SetActive(on);
        }
    }
}
