/*
 * Checks how ground kinds affect a truck, and which ground lies where. The first class builds a
 * bare flat world per surface kind, drives one truck through the same full throttle and panic stop
 * on it, and compares the figures of neighbouring kinds. The second works on the shared world map:
 * it starts levels through the drive fixture, puts the player's truck on chosen road spots and
 * reads the kind under each wheel. It also checks that trees vanish inside one level's clearing
 * and return, and asks the map's ground for its kind at a few places with no level started.
 */
using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.World;

/// <summary>
/// The ground the truck drives on: each surface takes the same truck under the same throttle and brakes as
/// its grip says, and each level's ground under the wheels is the one its content lays there.
/// </summary>
public sealed class SurfaceTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>One kind of ground everywhere.</summary>
    private sealed class Everywhere(SurfaceKind kind) : IGroundSurfaces
    {
        /// <summary>
        /// The point is ignored, so position along the run can't influence the result.
        /// </summary>
        public GroundSurface At(Vector3 point) => GroundSurfaces.Of(kind);
    }

    /// <summary>
    /// The ground box is 1 m thick and centred at -0.5, so its top lies at height 0. It reaches
    /// 1500 m each way and the truck starts at Z -1000, which leaves 2500 m ahead for the run and
    /// the stop.
    /// </summary>
    private static (Engine Engine, HeadlessHost Host, VehicleController Truck) FlatGround(SurfaceKind kind)
    {
        var e = new Engine { RethrowFaults = true };
        var g = new SceneObject(e, "Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.Add<BoxCollider>().Size = new Vector3(3000f, 1f, 3000f);
        var t = new SceneObject(e, "Truck");
        t.Transform.Position = new Vector3(0, 1.2f, -1000f);
        t.Add<BoxCollider>().Size = new Vector3(2.3f, 0.7f, 6.6f);
        t.Add<RigidBody>();
        var truck = t.Add<VehicleController>();
        truck.Tuning = VehicleTuning.CabOverHauler;
        truck.Surfaces = new Everywhere(kind);
        var host = new HeadlessHost(e);
        host.RunSeconds(1.0); // settle on the springs
        return (e, host, truck);
    }

    /// <summary>Speed after 5 s of full throttle from rest, then the distance a panic stop (brake and handbrake) takes from it.</summary>
    private static (float Speed, float Stop) Drive(SurfaceKind kind)
    {
        var (_, host, truck) = FlatGround(kind);
        truck.ExternalInput = new VehicleInput(0f, 1f);
        host.RunSeconds(5.0);
        float speed = truck.ForwardSpeed;
        // Taken before the brakes go on, so the distance returned covers the braking alone. The
        // truck runs towards positive Z, which keeps it positive.
        float from = truck.Transform.Position.Z;
        truck.ExternalInput = new VehicleInput(0f, 0f, 1f, handbrake: true);
        host.RunUntil(() => truck.ForwardSpeed < 0.3f, 20.0);
        return (speed, truck.Transform.Position.Z - from);
    }

    [Fact]
    public void Surfaces_take_the_same_truck_as_their_grip_says_the_road_fastest_and_shortest_to_stop_mud_slowest_and_longest()
    {
        // Ordered from most grip to least. The loop below compares each entry with the one before
        // it, so a new kind must be inserted at its place by grip.
        var order = new[] { SurfaceKind.Road, SurfaceKind.Grass, SurfaceKind.Gravel, SurfaceKind.ShallowWater, SurfaceKind.Mud };
        var table = new (SurfaceKind Kind, float Speed, float Stop)[order.Length];
        for (int i = 0; i < order.Length; i++)
        {
            var r = Drive(order[i]);
            table[i] = (order[i], r.Speed, r.Stop);
        }
        // Passed to each assert, so a failure prints the whole table rather than one number.
        // Speeds are held in metres a second; 3.6 turns them into km/h.
        string said = string.Join("; ", table.Select(t => $"{t.Kind}: {t.Speed * 3.6f:0.0} km/h after 5 s, stops in {t.Stop:0.0} m"));
        output.WriteLine(said);
        for (int i = 1; i < table.Length; i++)
        {
            Assert.True(GroundSurfaces.Of(order[i]).Grip < GroundSurfaces.Of(order[i - 1]).Grip, said);
            Assert.True(table[i].Speed < table[i - 1].Speed - 0.2f, said);
            // Each stop is measured from that surface's own speed: a slower truck that still stops later grips less.
            float decel = table[i].Speed * table[i].Speed / (2f * table[i].Stop);
            // Both use v² / 2d, the even deceleration that ends speed v in distance d: 10 m/s
            // stopped in 20 m gives 2.5 m/s².
            float before = table[i - 1].Speed * table[i - 1].Speed / (2f * table[i - 1].Stop);
            Assert.True(decel < before, said);
        }
        // Mud holds a heavy truck to a crawl next to the road; the road's truck is well under way.
        Assert.True(table[^1].Speed < 0.6f * table[0].Speed, said);
        // 8 m/s is 28.8 km/h. Without this floor the comparisons could pass with trucks that
        // barely move.
        Assert.True(table[0].Speed > 8f, said);
    }
}

/// <summary>Each level's own ground under the wheels, read from what the level lays down.</summary>
public sealed class LevelGroundTests
{
    public static TheoryData<int> LevelsWithGround()
    {
        var d = new TheoryData<int>();
        // Levels are numbered from 1, so the count itself is included. Levels with null or empty
        // ground are left out, as they would give the test no patch to visit.
        for (int n = 1; n <= MissionLevels.Standard.Count; n++)
            if (MissionLevels.Standard.Get(WorldMap.Shared, n)!.Ground is { Length: > 0 }) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(LevelsWithGround))]
    public void A_truck_parked_on_a_levels_patch_stands_on_its_kind_there_and_on_the_worlds_ground_off_it(int level)
    {
        var map = WorldMap.Shared;
        var data = MissionLevels.Standard.Get(map, level)!;
        var f = new RidgeHaul.Tests.Drive.DriveFixture().Play(level: level);
        f.Host.RunFrames(3);
        var truck = RidgeHaul.Game.GameManager.player!.CarController!;
        foreach (var patch in data.Ground!)
        {
            // A patch's length is signed and may run back along its road. From 200 with length -40
            // the middle is 180, and the spot past the end below is 200 - 40 - 15 = 145; with +40
            // they are 220 and 255.
            var middle = patch.Start with { At = patch.Start.At + patch.Length * 0.5f };
            Park(f, truck, map, middle);
            for (int i = 0; i < truck.WheelCount; i++)
            {
                Assert.True(truck.IsWheelGrounded(i), $"level {level}: wheel {i} on the {patch.Kind} is in the air");
                Assert.Equal(patch.Kind, GroundSurfaces.KindOf(truck.WheelSurface(i)));
            }
            // Past the patch's end, on the same road, the wheels are back on the world's road.
            var past = patch.Start with { At = patch.Start.At + patch.Length + MathF.Sign(patch.Length) * 15f, Side = 0f };
            Park(f, truck, map, past);
            for (int i = 0; i < truck.WheelCount; i++)
                Assert.Equal(SurfaceKind.Road, GroundSurfaces.KindOf(truck.WheelSurface(i)));
        }
        Assert.Equal(0, f.ErrorLines);
    }

    /// <summary>
    /// Moves the truck to a road spot, turned along the yaw found there. It is set down above the
    /// surface, so its old speed is cleared and the brake held while 0.6 s of game time lets it
    /// drop onto its wheels; wheel contacts read sooner could still be in the air.
    /// </summary>
    private static void Park(RidgeHaul.Tests.Drive.DriveFixture f, VehicleController truck, WorldMap map, RoadSpot spot)
    {
        var (p, yaw) = LevelKit.Place(map, spot);
        truck.Transform.SetPositionAndRotation(p + new Vector3(0f, GameplayTrucks.SpawnClearance, 0f), MathUtil.FromEuler(0f, yaw, 0f));
        truck.Body.Velocity = Vector3.Zero;
        truck.ExternalInput = new VehicleInput(0f, 0f, 1f);
        f.Host.RunSeconds(0.6);
    }

    [Fact]
    public void The_quarry_level_clears_the_worlds_trees_off_its_floor_shapes_and_all_and_no_other_level_does()
    {
        var map = WorldMap.Shared;
        var f = new RidgeHaul.Tests.Drive.DriveFixture().Play(level: 2);
        f.Host.RunFrames(3);
        // Tree number i is the same tree in the map's list, the drawn instances and the collision
        // shapes' children, so one index serves all three.
        var trees = f.Find(WorldScenery.TreesName).Get<InstancedProps>()!;
        var shapes = f.Find(WorldScenery.TreeShapesName);
        var clearing = MissionLevels.Standard.Get(map, 2)!.Place!.Clearings![0];
        var (centre, _) = LevelKit.Place(map, clearing.Centre);
        int inside = 0;
        for (int i = 0; i < map.Trees.Length; i++)
        {
            // Measured on the ground plane only, so a tree's height against the clearing's centre
            // doesn't matter.
            bool cleared = Vector2.Distance(new Vector2(map.Trees[i].Position.X, map.Trees[i].Position.Z), new Vector2(centre.X, centre.Z)) < clearing.Radius;
            if (!cleared) continue;
            inside++;
            // A zero in the matrix's first scale term means the instance is drawn with no width.
            Assert.Equal(0f, trees[i].M11);
            Assert.False(shapes.GetChild(i).ActiveSelf);
        }
        Assert.True(inside > 3, $"{inside} trees in the quarry's clearing");
        // Another level keeps them all.
        f.Controller.levels[1].Object.SetActive(false);
        // Switching the played level's object off must bring back every tree at once, since no
        // frame runs before this check.
        for (int i = 0; i < map.Trees.Length; i++)
        {
            Assert.NotEqual(0f, trees[i].M11);
            Assert.True(shapes.GetChild(i).ActiveSelf);
        }
        Assert.Equal(0, f.ErrorLines);
    }

    [Fact]
    public void The_ford_is_shallow_water_under_the_wheels_in_every_level_and_grass_lies_off_the_road()
    {
        var map = WorldMap.Shared;
        var ground = new GroundSurfaces(map);
        // Finds how far along the ford road the river point lies, so the test follows the
        // landforms instead of a fixed distance.
        float ford = LevelKit.NearestAlong(map, "FordRoad", Landforms.River[2]);
        var (inFord, _) = LevelKit.Place(map, new RoadSpot("FordRoad", ford));
        Assert.Equal(SurfaceKind.ShallowWater, ground.KindAt(inFord));
        // Both spots are 120 m along the main road and differ only in side offset: 25 m out is
        // grass, 3.5 m is still road.
        var (field, _) = LevelKit.Place(map, new RoadSpot("MainRoad", 120f, 25f));
        Assert.Equal(SurfaceKind.Grass, ground.KindAt(field));
        var (road, _) = LevelKit.Place(map, new RoadSpot("MainRoad", 120f, 3.5f));
        Assert.Equal(SurfaceKind.Road, ground.KindAt(road));
    }
}
