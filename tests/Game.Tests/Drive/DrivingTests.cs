/*
 * Drives the trucks through the loaded gameplay scene and checks where the physics leaves them.
 * Each test loads the scene through DriveFixture and runs one frame before it reads the player,
 * then feeds input to the truck, by ExternalInput or by a key, and lets the host run on. The
 * results are judged by pose, distance and speed, mostly within tolerances; the repeated drive
 * must match exactly.
 */
using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

/// <summary>The trucks on the real ground of the gameplay scene.</summary>
public sealed class DrivingTests
{
    /// <summary>
    /// An up vector with Y above 0.95 allows a lean of about 18 degrees from upright. The wheel
    /// count is checked as well, since a truck can be nearly level with a wheel in the air.
    /// </summary>
    private static void AssertOnItsWheels(VehicleController truck, string where)
    {
        Assert.True(truck.Transform.Up.Y > 0.95f, $"{where}: the truck leans (up {truck.Transform.Up})");
        Assert.True(truck.WheelsOnGround == truck.WheelCount, $"{where}: {truck.WheelsOnGround} of {truck.WheelCount} wheels on the ground");
    }

    [Theory]
    [InlineData(0, 1)] // free ride
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    [InlineData(10, 1)]
    public void Released_at_its_start_point_the_truck_settles_on_its_wheels(int level, int vehicle)
    {
        // Level 0 stands for the free ride in the test data; Math.Max still hands the fixture a
        // level of at least 1.
        var f = new DriveFixture().Play(level == 0 ? GAME_MODE.FREE_RIDE : GAME_MODE.LEVELS, Math.Max(1, level), vehicle);
        f.Host.RunFrame();
        var c = f.Controller;
        // Levels count from 1 but the array from 0, so level 3 starts at levels[2].
        var start = level == 0 ? c.freeRidePoint! : c.levels[level - 1].playerSpawningPoint!;
        var truck = GameManager.player!.CarController!;
        f.Host.RunSeconds(3.0);
        string where = level == 0 ? "free ride" : $"level {level}";
        AssertOnItsWheels(truck, where);
        Assert.True(Vector3.Distance(start.Position, truck.Transform.Position) < 1f, $"{where}: rolled away to {truck.Transform.Position}");
        // A dot product of 0.99 between the headings allows a turn of about 8 degrees.
        Assert.True(Vector3.Dot(start.Forward, truck.Transform.Forward) > 0.99f, $"{where}: turned away");
        Assert.Equal(0, f.ErrorLines);
    }

    [Fact]
    public void Twenty_seconds_of_throttle_in_a_free_ride_take_the_truck_a_hundred_metres_along_the_road()
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE, vehicle: 1);
        f.Host.RunFrame();
        var start = f.Controller.freeRidePoint!.Position;
        var truck = GameManager.player!.CarController!;
        truck.ExternalInput = new VehicleInput(0f, 1f);
        f.Host.RunSeconds(20.0);
        // Measured in a straight line from the start, so bends in the road make this less than the
        // distance driven.
        float travelled = Vector3.Distance(start, truck.Transform.Position);
        Assert.True(travelled >= 100f, $"only {travelled:F1} m");
        AssertOnItsWheels(truck, "after 20 s");
        // The model's wheels turn with the road.
        var wheel = f.Find("Truck1").Find("TruckModel1")!.Find("WheelRearLeft")!;
        Assert.NotEqual(Quaternion.Identity, wheel.Transform.LocalRotation);
        Assert.True(f.Engine.Time.ScaledTime >= 20.0);
    }

    [Fact]
    public void Trees_stop_the_truck_and_block_the_view()
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE, vehicle: 1);
        f.Host.RunFrame();
        var map = WorldMap.Shared;
        var start = f.Controller.freeRidePoint!.Position;
        var tree = map.Trees[0].Position;
        // Finds the tree nearest the start; squared distances give the same order as distances.
        foreach (var t in map.Trees)
            if (Vector3.DistanceSquared(t.Position, start) < Vector3.DistanceSquared(tree, start)) tree = t.Position;
        // Put the truck down 20 m before the tree, facing it, and drive at it.
        var dir = Vector3.Normalize(new Vector3(tree.X - start.X, 0f, tree.Z - start.Z));
        var from = tree - 20f * dir;
        // The point was stepped back level from the tree's base, so its height is taken again from
        // the ground there, plus the spawn clearance.
        from.Y = map.HeightAt(from.X, from.Z) + GameplayTrucks.SpawnClearance;
        // The chase camera's ray takes the tree for scenery in the way.
        var eye = tree - 12f * dir + new Vector3(0f, 2f, 0f);
        Assert.True(f.Engine.Physics.Raycast(eye, dir, 20f, out var hit));
        Assert.Contains("Terrain", hit.Object.Name);
        // The eye is 12 m from the tree's centre, so a hit at 8 to 12 m means the near face of the
        // collider is at most 4 m in front of it.
        Assert.InRange(hit.Distance, 8f, 12f);

        var truck = GameManager.player!.CarController!;
        truck.Transform.SetPositionAndRotation(from, MathUtil.LookRotation(dir));
        // Lets the truck settle on its wheels before the throttle goes on.
        f.Host.RunSeconds(1.0);
        truck.ExternalInput = new VehicleInput(0f, 1f);
        f.Host.RunSeconds(10.0);
        // Progress towards the tree only, leaving out sideways drift. The tree stands at 20 m on
        // this scale, so a truck stopped by it ends between 10 and 20.
        float along = Vector3.Dot(truck.Transform.Position - from, dir);
        Assert.True(along > 10f, $"the truck hardly moved ({along:F1} m)");
        Assert.True(along < 20f, $"the truck drove through the tree ({along:F1} m)");
    }

    [Fact]
    public void The_same_drive_gives_the_same_pose_frame_for_frame()
    {
        (Vector3, Quaternion) Drive()
        {
            // A new engine and scene for each run, so the second drive starts from the same state
            // as the first.
            var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE, vehicle: 3);
            f.Host.RunFrame();
            var truck = GameManager.player!.CarController!;
            // The input depends on the frame number alone. The sine repeats about every 314
            // frames, so 480 frames steer both ways.
            for (int i = 0; i < 480; i++)
            {
                // Throttle with a weave of the wheel, as a player would drive.
                truck.ExternalInput = new VehicleInput(MathF.Sin(i * 0.02f) * 0.4f, 1f);
                f.Host.RunFrame();
            }
            return (truck.Transform.Position, truck.Transform.Rotation);
        }
        var first = Drive();
        var second = Drive();
        // Compared with no tolerance: any difference in the order or timing of the simulation
        // between runs shows up here.
        Assert.Equal(first.Item1, second.Item1);
        Assert.Equal(first.Item2, second.Item2);
    }

    [Fact]
    public void The_keyboard_drives_the_truck_too()
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE, vehicle: 2);
        f.Host.RunFrame();
        var truck = GameManager.player!.CarController!;
        var start = truck.Transform.Position;
        // ExternalInput is left unset, so the key has to reach the truck through the engine's
        // input. It stays held for the whole run.
        f.Engine.Input.SetKey(Key.W, true);
        f.Host.RunSeconds(5.0);
        Assert.True(truck.ForwardSpeed > 3f, $"speed {truck.ForwardSpeed}");
        // The distance is taken along the truck's final heading, so rolling backwards or sliding
        // sideways would not pass.
        Assert.True(Vector3.Dot(truck.Transform.Position - start, truck.Transform.Forward) > 10f);
    }
}
