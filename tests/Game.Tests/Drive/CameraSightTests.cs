using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

/// <summary>The chase camera and a tree crown between it and the truck, in the real world.</summary>
[Collection("Engine")]
public sealed class CameraSightTests
{
    [Fact]
    public void A_tree_crown_between_the_camera_and_the_truck_fades_and_the_view_tester_pulls_in()
    {
        var f = new DriveFixture().Play(GAME_MODE.FREE_RIDE);
        f.Host.RunFrame();
        var map = WorldMap.Shared;
        var start = f.Controller.freeRidePoint!.Position;
        int tree = 0;
        for (int i = 1; i < map.Trees.Length; i++)
            if (Vector3.DistanceSquared(map.Trees[i].Position, start) < Vector3.DistanceSquared(map.Trees[tree].Position, start)) tree = i;
        var at = map.Trees[tree].Position;
        // The truck 6 m beyond the tree, heading straight away from it: the chase camera settles behind,
        // with the crown in the line from it to the truck.
        var dir = Vector3.Normalize(MathUtil.Horizontal(at - start) + new Vector3(0f, 0f, 1e-4f));
        var truckAt = at + 6f * dir;
        truckAt.Y = map.HeightAt(truckAt.X, truckAt.Z) + GameplayTrucks.SpawnClearance;
        var player = GameManager.player!;
        player.Transform.SetPositionAndRotation(truckAt, MathUtil.LookRotation(dir));
        player.CarController!.ExternalInput = new VehicleInput(0f, 0f, 1f);
        var camera = f.Find("MainCamera");
        var follow = camera.Get<SmoothFollowCamera>()!;
        var sight = camera.Get<CameraSight>()!;
        float before = follow.distance;
        f.Host.RunSeconds(2.5);

        // The view tester's own ray met the crown (a collider named as scenery) and pulled the camera in.
        Assert.True(follow.distance < before - 1f, $"distance {follow.distance:F1}, was {before:F1}");
        Assert.True(sight.IsFaded(tree), $"tree {tree} at {at} not faded; camera at {camera.Transform.Position}, truck at {player.Transform.Position}");
        Assert.True(f.Find("FadedTree").ActiveInHierarchy);

        // Out of the way again, it comes back.
        var away = truckAt + 60f * dir;
        away.Y = map.HeightAt(away.X, away.Z) + GameplayTrucks.SpawnClearance;
        player.Transform.SetPositionAndRotation(away, MathUtil.LookRotation(dir));
        f.Host.RunSeconds(2.0);
        Assert.False(sight.IsFaded(tree));
        Assert.Equal(0, f.ErrorLines);
    }

}
