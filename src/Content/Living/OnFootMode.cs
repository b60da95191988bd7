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

    /// <summary>Climbs back in: the walker goes, the truck is released to drive and the camera follows it again.</summary>
    public void GetIn(Player into)
    {
        if (!IsWalking) return;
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
