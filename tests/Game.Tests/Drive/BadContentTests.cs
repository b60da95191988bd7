/*
 * Checks that a level still starts when a vehicle or level lacks one of its named child objects,
 * with exactly one error that names the object and the missing point. Rig builds a small scene
 * with one truck, one level, a timer, a camera and the controller, leaving out the child a test
 * wants missing. The first frame lets the controller activate the truck and the level; the tests
 * then look at the camera target, the error lines and the countdown. The last test activates the
 * truck by hand to see what is registered before any frame.
 */
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

/// <summary>Scene content that lacks the named points: one clear line, and the setup goes on as far as it can.</summary>
public sealed class BadContentTests
{
    private sealed class Rig
    {
        public readonly Engine Engine = new() { RethrowFaults = true };
        public readonly HeadlessHost Host;
        public readonly GameManager Game;
        public readonly GameController Controller;
        public readonly SmoothFollowCamera Follow;
        public readonly SceneObject Vehicle;
        public readonly Level Level;
        public readonly IReadOnlyList<string> Lines;

        /// <summary>
        /// The two flags decide whether the truck gets its followed child and the level its
        /// spawning point. The finish point is always present, so each missing piece can be tested
        /// alone.
        /// </summary>
        public Rig(bool withFollowedObject, bool withSpawnPoint)
        {
            Engine.Log.WriteToStandardError = false;
            Lines = Engine.Log.Capture();
            Host = new HeadlessHost(Engine);
            using (Engine.Building())
            {
                new SceneObject(Engine, "GameManager").Add<GameManager>();
                var canvas = new SceneObject(Engine, "Canvas");
                var ui = canvas.Add<UIManager>();
                var play = new SceneObject(Engine, "GamePlay", canvas);
                var screen = play.Add<UIScreen>();
                screen.Name = SCREEN_NAME.GAME_PLAY;
                ui.UI_LIST.Add(screen);
                var label = new SceneObject(Engine, "Timer", play);
                label.Add<Label>();
                // Written with its full name to keep it apart from System.Threading.Timer.
                label.Add<RidgeHaul.Game.Timer>();

                Follow = new SceneObject(Engine, "MainCamera").Add<SmoothFollowCamera>();

                Vehicle = new SceneObject(Engine, "Truck1") { Tag = "Player" };
                if (withFollowedObject) new SceneObject(Engine, Player.FollowedObjectName, Vehicle);
                Vehicle.Add<Player>();
                // Truck and level are left inactive, as the controller is expected to switch them
                // on. This also keeps the player from registering while the scene is being built.
                Vehicle.SetActive(false);

                var levelObject = new SceneObject(Engine, "Level1");
                Level = levelObject.Add<Level>();
                Level.LevelTime = 45f;
                if (withSpawnPoint) new SceneObject(Engine, Level.SpawnPointName, levelObject);
                new SceneObject(Engine, Level.FinishPointName, levelObject);
                levelObject.SetActive(false);

                Controller = new SceneObject(Engine, "GameController").Add<GameController>();
                // The controller is created last, so the truck and level it is given are already
                // complete with their children.
                Controller.vehicles = new[] { Vehicle };
                Controller.levels = new[] { Level };
            }
            Game = GameManager.Instance;
            // Set after building but before the first frame, so that the controller finds a game
            // in play and in level mode when it starts.
            Game.gameStatus = GAME_STATUS.GAME_PLAY;
            Game.GameMode = GAME_MODE.LEVELS;
        }

        /// <summary>
        /// Collects only the lines with the error prefix, in the order logged, so other messages do
        /// not upset the tests that expect a single error.
        /// </summary>
        public List<string> Errors()
        {
            var list = new List<string>();
            foreach (var l in Lines) if (l.StartsWith("error:", StringComparison.Ordinal)) list.Add(l);
            return list;
        }
    }

    [Fact]
    public void A_vehicle_without_a_followed_object_leaves_the_camera_without_target_and_the_level_still_starts()
    {
        var rig = new Rig(withFollowedObject: false, withSpawnPoint: true);
        rig.Host.RunFrame();
        Assert.Null(GameManager.player!.FollowdObject);
        Assert.Null(rig.Follow.target);
        var error = Assert.Single(rig.Errors());
        Assert.Contains("Truck1", error);
        Assert.Contains("FollowedObject", error);
        Assert.True(rig.Level.Object.ActiveSelf);
        // The timer has taken over the level's 45 seconds and lost nothing during the first frame.
        // The comparison after one second is exact: 45 - 1 = 44.
        Assert.Equal(45f, GameManager.TIMER!.RemainingTime);
        rig.Host.RunSeconds(1.0);
        Assert.Equal(44f, GameManager.TIMER.RemainingTime);
    }

    [Fact]
    public void A_level_without_a_spawning_point_leaves_the_truck_where_it_was_and_still_counts_down()
    {
        var rig = new Rig(withFollowedObject: true, withSpawnPoint: false);
        rig.Host.RunFrame();
        // Only the spawning point is missing; the finish point is still found, so one failed
        // lookup does not stop the next.
        Assert.Null(rig.Level.playerSpawningPoint);
        Assert.NotNull(rig.Level.FinishPoint);
        var error = Assert.Single(rig.Errors());
        Assert.Contains("Level1", error);
        Assert.Contains(Level.SpawnPointName, error);
        // The camera still gets its target, which shows that setup continued past the missing
        // point.
        Assert.Same(GameManager.player!.FollowdObject, rig.Follow.target);
        rig.Host.RunSeconds(1.0);
        Assert.Equal(44f, GameManager.TIMER!.RemainingTime);
    }

    [Fact]
    public void Activating_a_vehicle_registers_its_record_at_once_with_its_parts()
    {
        var rig = new Rig(withFollowedObject: true, withSpawnPoint: true);
        // Added after the player component and while the truck is inactive, so the player can pick
        // it up only on activation.
        var body = rig.Vehicle.Add<RigidBody>();
        // The field is static, so this also requires that no player from an earlier rig is still
        // registered.
        Assert.Null(GameManager.player);
        rig.Vehicle.SetActive(true);
        // Read straight after SetActive with no frame in between: registration and the lookup of
        // the parts happen inside that call.
        var player = GameManager.player!;
        Assert.Same(rig.Vehicle, player.Object);
        Assert.Same(rig.Vehicle.Find(Player.FollowedObjectName)!.Transform, player.FollowdObject);
        Assert.Same(body, player.ThisRigidBody);
        Assert.False(player.IsTankerFull);
        // Lives are not part of activation. They are still 0 here and become 3 once the first
        // frame has run.
        Assert.Equal(0, player.Lives);
        rig.Host.RunFrame();
        Assert.Equal(3, player.Lives);
    }
}
