using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// The truck's own record, one on every drivable vehicle: it registers itself as the game's truck when it is
/// created and keeps its followed point, its vehicle controller and its rigid body. The mission rules that run
/// on the same component live in Player.Mission.cs.
/// </summary>
public sealed partial class Player : Behaviour
{
    public const string FollowedObjectName = "FollowedObject";

    private Transform? _followdObject;
    private VehicleController? _carController;
    private bool _isTankerFull;
    private RigidBody? _thisRigidBody;
    private int _lives;

    /// <summary>The point the chase camera follows: the child "FollowedObject".</summary>
    public Transform? FollowdObject { get => _followdObject; set => _followdObject = value; }

    /// <summary>The truck's driving component.</summary>
    public VehicleController? CarController { get => _carController; set => _carController = value; }

    /// <summary>The cargo is loaded.</summary>
    public bool IsTankerFull { get => _isTankerFull; set => _isTankerFull = value; }

    /// <summary>The truck's body; its kinematic flag freezes the truck.</summary>
    public RigidBody? ThisRigidBody { get => _thisRigidBody; set => _thisRigidBody = value; }

    /// <summary>Lives left; 3 from the first frame on.</summary>
    public int Lives { get => _lives; set => _lives = value; }

    /// <summary>The driving HUD object, hidden when loading starts.</summary>
    public SceneObject? GamePlay;

#pragma warning disable CS0414 // read by the mission rules
    // A hurdle contact counts only while this is set; re-armed two seconds after a counted hit.
    private bool isReadyToCrash = true;
#pragma warning restore CS0414

    public SceneObject? Explosion;
    public SceneObject? Explosion1;
    public SceneObject? Dino;

    /// <summary>The notice shown for three seconds when a free ride's lives run out.</summary>
    public SceneObject? aaww;

#pragma warning disable CS0414 // kept in the record; nothing reads it
    private bool aaaass = true;
#pragma warning restore CS0414

    public SceneObject? JoystickImage;
    public SceneObject? JoystickImage1;

    /// <summary>Where the animal must enter the truck, shown when loading starts.</summary>
    public SceneObject? ParkingSpot;

    /// <summary>The loading instructions, shown when loading starts.</summary>
    public SceneObject? DinoIns;

    /// <summary>The walking animals, one per level group.</summary>
    public SceneObject?[] LevelsDino = Array.Empty<SceneObject?>();

    protected override void OnCreated()
    {
        GameContext.Of(Engine).player = this; // GameManager.player, in this truck's own engine
        IsTankerFull = false;
        FollowdObject = Object.Find(FollowedObjectName)?.Transform;
        CarController = Get<VehicleController>();
        ThisRigidBody = Get<RigidBody>();
        HandControlsToController();
        completion = new CompletionRun(this); // made with the truck: the delivery itself allocates nothing
    }

    protected override void BeforeFirstFrame()
    {
        Lives = 3;
    }

    // The on-screen driving controls belong to play: the pause, game-over and level-complete screens go
    // over a truck whose controls are put away.
    protected override void EveryFrame()
    {
        if (CarController is null || !GameManager.HasInstance) return;
        bool playing = GameManager.Instance.gameStatus == GAME_STATUS.GAME_PLAY;
        if (CarController.ShowOnScreenControls != playing) CarController.ShowOnScreenControls = playing;
    }

    protected override void OnDestroyed()
    {
        if (CarController != null && controlsChanged != null) CarController.ControlsTypeChanged -= controlsChanged;
    }

    private Action<int>? controlsChanged;

    // The controller starts with the steering input the player chose; a change made with its in-game
    // controls button is written back so the next level starts with it.
    private void HandControlsToController()
    {
        var controller = CarController;
        if (controller is null) return;
        if (GameManager.HasInstance) controller.ControlsType = GameManager.Instance.controlsType;
        controlsChanged ??= OnControlsTypeChanged;
        controller.ControlsTypeChanged -= controlsChanged;
        controller.ControlsTypeChanged += controlsChanged;
    }

    private void OnControlsTypeChanged(int type)
    {
        if (GameManager.HasInstance && type is >= 1 and <= 3) GameManager.Instance.controlsType = type;
    }
}
