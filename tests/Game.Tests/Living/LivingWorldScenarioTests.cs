/*
 * Plays the gameplay scene through a DriveFixture and checks the traffic, the walking driver and
 * the goal arrow by stepping frames and reading the scene's state. Each test calls Play first,
 * because Truck reads the player from the static GameManager, and then looks up the objects it
 * watches in the engine. The truck is driven through ExternalInput on its car controller or by
 * keys set on the engine's input, and TapDriver presses a key for a single frame from inside the
 * host's frame loop. Travelled distances are checked as loose bounds, while a vehicle that has to
 * wait is compared for an exactly unchanged position.
 */
using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Drive;

namespace RidgeHaul.Tests.Living;

/// <summary>The living world in the gameplay scene: the traffic driving its loops, the on-foot mode and the guidance.</summary>
public sealed class LivingWorldScenarioTests
{
    /// <summary>
    /// FindAll fills the list it is handed, so every call starts from a new one and returns the
    /// vehicles present at that moment.
    /// </summary>
    private static List<TrafficYield> Traffic(DriveFixture f)
    {
        var ys = new List<TrafficYield>();
        f.Engine.FindAll(ys);
        return ys;
    }

    /// <summary>
    /// Looked up again on each use and null-forgiving: it holds only once Play has put a player
    /// into the static GameManager.
    /// </summary>
    private static Player Truck => GameManager.player!;

    /// <summary>Puts the truck on the road beside a traffic vehicle: on the other lane, facing its way.</summary>
    private static void Beside(Transform vehicle, float side)
    {
        // The side is in metres along the vehicle's right, so a negative one puts the truck on its
        // left. The forward is flattened before it becomes a rotation, which keeps the truck level
        // even where the vehicle stands on a slope.
        var t = Truck.Transform;
        var at = vehicle.Position + vehicle.Right * side + new Vector3(0, GameplayTrucks.SpawnClearance + 0.3f, 0);
        t.SetPositionAndRotation(at, MathUtil.LookRotation(MathUtil.Horizontal(vehicle.Forward)));
    }

    [Fact]
    public void In_a_free_ride_the_traffic_drives_its_loop_stops_at_its_waypoints_and_the_late_ones_set_off_on_time()
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE);
        f.Host.RunFrames(2);
        var traffic = Traffic(f);
        Assert.True(traffic.Count >= 4, $"{traffic.Count} traffic vehicles");
        // The late vehicles' followers are still off at this point, so asking for an enabled AiS
        // picks one that is already driving.
        var lorry = traffic.Find(t => t.Follower is AiS { Enabled: true })!;
        var ai = (AiS)lorry.Follower!;
        var late = traffic.FindAll(t => t.Object.Get<DelayedStarter>() != null);
        Assert.Contains(late, t => t.Object.Get<OnOffScritp>() != null);
        // Positions are kept in the order of the late list; the checks below pair the two by
        // index.
        var lateStart = late.ConvertAll(t => t.Transform.Position);

        // The player's truck drives along on the other lane.
        Beside(lorry.Transform, -2f * TrafficContent.LaneOffset);
        Truck.CarController!.ExternalInput = new VehicleInput(0f, 0.35f);

        int startIndex = ai.WPindexPointer, advances = 0, stops = 0, last = startIndex;
        bool wasStopped = false;
        var from = ai.Transform.Position;
        // 840 frames end a second short of the earliest starter's 15 s delay, so no late vehicle
        // may have moved by even a rounding step during the whole loop.
        for (int frame = 0; frame < 14 * 60; frame++)
        {
            f.Host.RunFrame();
            if (ai.WPindexPointer != last) { advances++; last = ai.WPindexPointer; }
            // State 1 covers braking as well as waiting, so a stop also needs a speed of exactly
            // 0. The wait lasts many frames, and only the change from moving to stopped is
            // counted.
            bool stopped = ai.functionState == 1 && ai.currentSpeed == 0f;
            if (stopped && !wasStopped) stops++;
            wasStopped = stopped;
            for (int i = 0; i < late.Count; i++)
                Assert.Equal(lateStart[i], late[i].Transform.Position); // none has set off before its delay
        }
        Assert.True(advances >= 2, $"{advances} waypoints reached");
        // The index advances on touching the waypoint, before the braking ends, so the last
        // waypoint may still lack its stop when the loop runs out: 3 advances need only 2 stops.
        Assert.True(stops >= advances - 1, $"{stops} stops for {advances} waypoints");
        Assert.True(Vector3.Distance(from, ai.Transform.Position) > 40f);
        // The truck has neither dropped through the road nor tipped over while driving alongside.
        Assert.True(Truck.Transform.Position.Y > -5f && Truck.CarController.IsUpright);
        Truck.CarController.ExternalInput = VehicleInput.StandStill;

        f.Host.RunSeconds(2); // past 15 s: the first late starter's vehicle is off
        var first = late.Find(t => t.Object.Get<OnOffScritp>() != null)!;
        Assert.True(first.Follower!.Enabled);
        f.Host.RunSeconds(3);
        // Only the vehicle with the 15 s starter is expected to move here; it has had at least 3 s
        // since its follower came on.
        Assert.True(Vector3.Distance(lateStart[late.IndexOf(first)], first.Transform.Position) > 5f);
        Assert.Equal(0, f.ErrorLines);
    }

    [Fact]
    public void Traffic_waits_while_the_truck_is_in_its_lane_ahead_and_the_truck_cannot_drive_through_it()
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE);
        f.Host.RunFrames(2);
        var lorry = Traffic(f).Find(t => t.Follower is AiS { Enabled: true })!;
        var v = lorry.Transform;
        // The truck parked in the lorry's lane a little way ahead, facing it.
        var t = Truck.Transform;
        // The negated forward turns the truck's nose to the lorry, so plain throttle further down
        // drives it straight into it.
        t.SetPositionAndRotation(v.Position + v.Forward * 12f + new Vector3(0, GameplayTrucks.SpawnClearance + 0.3f, 0), MathUtil.LookRotation(-MathUtil.Horizontal(v.Forward)));
        f.Host.RunSeconds(2);
        Assert.True(lorry.Holding);
        var held = v.Position;
        f.Host.RunSeconds(3);
        // Exact equality is meant: a lorry that crept forward or was nudged by its own follower
        // would fail.
        Assert.Equal(held, v.Position); // it waits, it does not push

        // Driving into it: the truck stops against it instead of passing through.
        Truck.CarController!.ExternalInput = new VehicleInput(0f, 1f);
        f.Host.RunSeconds(4);
        // In the lorry's own frame Z is the distance ahead of its origin. A truck that passed
        // through would show a small or negative Z, whichever way the road runs in the world.
        var rel = v.InverseTransformPoint(t.Position);
        Assert.True(rel.Z > 3.5f, $"truck at {rel} from the lorry");

        // Backed off out of its way, it drives on.
        Truck.CarController.ExternalInput = null;
        // Seven metres to the lorry's left is out of its lane, and the follower has to resume
        // without any new trigger or restart.
        t.SetPositionAndRotation(v.Position + v.Right * -7f + new Vector3(0, GameplayTrucks.SpawnClearance + 0.3f, 0), t.Rotation);
        f.Host.RunSeconds(3);
        Assert.False(lorry.Holding);
        Assert.True(Vector3.Distance(held, v.Position) > 5f);
    }

    [Fact]
    public void The_get_out_key_lets_the_driver_walk_about_with_the_camera_and_back_in_beside_the_truck()
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE);
        var input = f.Engine.Input;
        f.Host.RunSeconds(2);
        var mode = f.Engine.FindFirst<OnFootMode>()!;
        var walker = f.Find(LivingWorld.WalkerName);
        var camera = f.Engine.FindFirst<SmoothFollowCamera>()!;

        // Two frames are needed for one tap: the driver sets the key down in the first and up in
        // the second, so the next tap is a new press. It is then removed, since it would go on
        // forcing the key up.
        void Tap(Key k)
        {
            var d = new TapDriver(k);
            f.Host.Drivers.Add(d);
            f.Host.RunFrames(2);
            f.Host.Drivers.Remove(d);
        }

        Tap(Key.F);
        Assert.True(mode.IsWalking);
        Assert.True(walker.ActiveSelf);
        Assert.Same(walker.Find(Player.FollowedObjectName)!.Transform, camera.target);
        // A kinematic body is not moved by forces, so the truck cannot roll off while its driver
        // is away.
        Assert.True(Truck.ThisRigidBody!.IsKinematic);
        var parked = Truck.Transform.Position;

        // Walk away from the cab: the truck stays put, the walk key does not drive it.
        input.SetKey(Key.A, true);
        // The walker turns a fixed angle per frame while A is down; half a second of it points him
        // away from the cab before W walks him off.
        f.Host.RunFrames(30);
        input.SetKey(Key.A, false);
        input.SetKey(Key.W, true);
        f.Host.RunSeconds(3);
        input.SetKey(Key.W, false);
        Assert.True(mode.DistanceToTruck(Truck) > 5f, $"{mode.DistanceToTruck(Truck)} m from the truck");
        // W is also the key that drives the truck, so this fails if the truck still listens to it
        // while the driver is on foot.
        Assert.True(Vector3.Distance(parked, Truck.Transform.Position) < 0.05f);
        Tap(Key.F); // too far to get in
        Assert.True(mode.IsWalking);

        // Back to the truck and in.
        walker.Transform.Position = Truck.Transform.Position - Truck.Transform.Right * 2.2f + new Vector3(0, 0.2f, 0);
        f.Host.RunFrames(2);
        Tap(Key.F);
        Assert.False(mode.IsWalking);
        Assert.False(walker.ActiveSelf);
        Assert.Same(Truck.FollowdObject, camera.target);
        Assert.False(Truck.ThisRigidBody.IsKinematic);
        // The same key that walked the driver now has to move the truck, measured from where it
        // was parked.
        input.SetKey(Key.W, true);
        f.Host.RunSeconds(3);
        Assert.True(Vector3.Distance(parked, Truck.Transform.Position) > 3f); // it drives again
        Assert.Equal(0, f.ErrorLines);
    }

    [Fact]
    public void Up_against_the_truck_the_camera_over_the_driver_rises_to_look_past_it_and_comes_down_again_in_the_open()
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE);
        f.Host.RunSeconds(2);
        var mode = f.Engine.FindFirst<OnFootMode>()!;
        var walker = f.Find(LivingWorld.WalkerName);
        var follow = f.Engine.FindFirst<SmoothFollowCamera>()!;
        // Called directly instead of through the key, since only the camera's height is under test
        // here.
        mode.GetOut(Truck);
        var t = Truck.Transform;
        var renderers = new List<MeshRenderer>();
        Truck.Object.GetAllInChildren(renderers);
        // Starting from the lowest float lets the first mesh set the roof at any ground height;
        // renderers without a mesh are passed over.
        float roof = float.MinValue;
        foreach (var r in renderers)
            if (r.Mesh != null) roof = MathF.Max(roof, r.Transform.Position.Y + r.Mesh.Bounds.Max.Y);

        // Walked up to the truck's side, facing it: the camera behind looks down over the roof, not into the side.
        walker.Transform.SetPositionAndRotation(t.Position - t.Right * 1.8f + new Vector3(0f, 0.3f, 0f), MathUtil.LookRotation(MathUtil.Horizontal(t.Right)));
        f.Host.RunSeconds(3);
        // The walker was put 1.8 m from the truck's origin, yet the distance is under 1 m: it is
        // taken to something nearer than the origin.
        Assert.True(mode.DistanceToTruck(Truck) < 1f);
        Assert.Equal(OnFootMode.WalkerHeightByTruck, follow.height, 3);
        // Height alone is not enough: the camera must clear the roof by half a metre and, in the
        // next check, still stand more than 5 m from its target, so it rises rather than closing
        // in.
        Assert.True(follow.Transform.Position.Y > roof + 0.5f, $"the camera at {follow.Transform.Position.Y:0.0} m, the roof at {roof:0.0} m");
        Assert.True(Vector3.Distance(follow.Transform.Position, follow.target!.Position) > 5f);

        // At 14 m to the side the truck is no longer in the way, and three seconds let the height
        // settle back to within three decimals.
        walker.Transform.Position = t.Position - t.Right * 14f + new Vector3(0f, 0.3f, 0f);
        f.Host.RunSeconds(3);
        Assert.Equal(OnFootMode.WalkerHeight, follow.height, 3);
    }

    /// <summary>
    /// Counts its own frames, so an instance is good for one tap only: frame 0 sets the key down
    /// and every later frame sets it up. Using it twice would never press the key again.
    /// </summary>
    private sealed class TapDriver(Key key) : IFrameDriver
    {
        private int frame;
        public void BeforeFrame(Engine engine) => engine.Input.SetKey(key, frame++ == 0);
        public bool AfterFrame(Engine engine) => true;
    }

    [Fact]
    public void The_goal_arrow_points_at_the_loading_point_then_the_delivery_point_and_outlasts_a_pause_that_takes_the_start_banner_down()
    {
        var f = new DriveFixture().Play(GAME_MODE.LEVELS, level: 1);
        f.Host.RunSeconds(3);
        var banner = f.Find("Level1").Find(Level.SpawnPointName)!.Find("StartBanner")!;
        Assert.True(banner.ActiveInHierarchy);
        var guide = f.Engine.FindFirst<GoalGuide>()!;
        Assert.Equal(Player.OilStationTag, guide.Goal!.Tag);
        var arrow = f.Find("GoalArrow");
        Assert.True(arrow.Find("Visual")!.ActiveInHierarchy);
        // Both directions are compared on the ground plane, because the arrow hangs above the
        // truck and the goal's height must not count. A dot product above 0.95 means the arrow is
        // within about 18 degrees of the goal.
        var toGoal = Vector3.Normalize(MathUtil.Horizontal(guide.Goal.Transform.Position - arrow.Transform.Position));
        Assert.True(Vector3.Dot(toGoal, arrow.Transform.Forward) > 0.95f);
        // Just over the cargo box's roof (3.4 m), where the chase camera sees it lying on the truck.
        Assert.InRange(arrow.Transform.Position.Y - Truck.Transform.Position.Y, 3.5f, 4.2f);

        // The flag is set by hand instead of driving to the loading point; the guide has to notice
        // it within half a second and change its goal.
        Truck.IsTankerFull = true;
        f.Host.RunSeconds(0.5);
        Assert.Equal(Player.DeliveryPointTag, guide.Goal!.Tag);

        GameManager.Instance.gameStatus = GAME_STATUS.PAUSE;
        // The pause has to last at least one frame, or nothing that runs per frame would see the
        // status before it is set back.
        f.Host.RunFrames(1);
        GameManager.Instance.gameStatus = GAME_STATUS.GAME_PLAY;
        f.Host.RunSeconds(1);
        // ActiveSelf reads the banner's own flag, so a switched-off parent would not satisfy this
        // check. The arrow is asked for both its own flag and its visible child.
        Assert.False(banner.ActiveSelf);
        Assert.True(arrow.ActiveSelf);
        Assert.True(arrow.Find("Visual")!.ActiveInHierarchy);
        Assert.Equal(Player.DeliveryPointTag, guide.Goal!.Tag);
    }
}
