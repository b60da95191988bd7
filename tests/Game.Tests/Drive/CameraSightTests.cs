using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

/// <summary>The chase camera and a tree crown between it and the truck, in the real world.</summary>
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
        player.CarController!.ExternalInput = VehicleInput.StandStill;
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

    // A tree at the origin: its skirt of low branches is 2.4 m wide at 1.9 m, wider and lower than its crown
    // collider, so only the drawn shape tells that a line through it is covered.
    [Theory]
    [InlineData(1f, 2.2f, 2.1f, true)]     // through the skirt, below and outside the collider
    [InlineData(1f, 2.2f, 2.6f, false)]    // past the skirt's edge
    [InlineData(1f, 1.0f, 0f, false)]      // under the branches, through the trunk (a collider's business)
    [InlineData(1f, 8.5f, 0f, false)]      // over the top
    [InlineData(1f, 5.5f, 1.0f, true)]     // through the upper cone, where it stands out of the lower one
    [InlineData(1.5f, 3.0f, 3.2f, true)]   // a big tree's skirt reaches further
    [InlineData(0.8f, 3.0f, 2.0f, false)]  // a small one's does not
    public void A_sight_line_meets_a_crown_as_it_is_drawn(float scale, float height, float offset, bool crosses)
    {
        var from = new Vector3(-10f, height, offset);
        var to = new Vector3(10f, height, offset);
        Assert.Equal(crosses, CameraSight.CrownCrosses(from, to, Vector3.Zero, scale));
        // A line that stops short of the tree never meets it.
        Assert.False(CameraSight.CrownCrosses(from, new Vector3(-4f, height, offset), Vector3.Zero, scale));
    }
}
