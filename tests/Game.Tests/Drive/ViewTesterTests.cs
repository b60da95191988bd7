using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

/// <summary>
/// The view tester on a still camera looking along +z at a truck 20 m away, with a wall that can be put
/// in the way at a chosen distance.
/// </summary>
public sealed class ViewTesterTests
{
    private sealed class Rig
    {
        public readonly Engine Engine = new() { RethrowFaults = true };
        public readonly HeadlessHost Host;
        public readonly SmoothFollowCamera Follow;
        public readonly VeiwTester Tester;
        public readonly SceneObject Truck;
        public readonly SceneObject Wall;

        public Rig(string wallName = "Wall", bool wallHasRenderer = true)
        {
            Engine.Log.WriteToStandardError = false;
            Host = new HeadlessHost(Engine);
            using (Engine.Building())
            {
                var cam = new SceneObject(Engine, "MainCamera");
                Follow = cam.Add<SmoothFollowCamera>();
                Tester = cam.Add<VeiwTester>();

                Truck = new SceneObject(Engine, "Truck") { Tag = "Player" };
                Truck.Transform.Position = new Vector3(0f, 0f, 20f);
                Truck.Add<BoxCollider>().Size = new Vector3(12f, 12f, 2f);

                Wall = new SceneObject(Engine, wallName);
                Wall.Add<BoxCollider>().Size = new Vector3(12f, 12f, 0.5f);
                if (wallHasRenderer) Wall.Add<MeshRenderer>().Mesh = MeshBuilder.CreateBox(new Vector3(12f, 12f, 0.5f), Color.Gray);
                Wall.SetActive(false);
            }
        }

        /// <summary>
        /// The distance given is to the wall's middle; its near face is 0.25 m closer, as the box
        /// is 0.5 m deep.
        /// </summary>
        public void Block(float at)
        {
            Wall.Transform.Position = new Vector3(0f, 0f, at);
            Wall.SetActive(true);
        }
    }

    [Fact]
    public void The_tester_takes_the_follow_camera_on_its_object()
    {
        var rig = new Rig();
        Assert.Same(rig.Follow, rig.Tester.FollowBehavoiur);
        Assert.Equal(100f, rig.Tester.Velocity);
    }

    [Fact]
    public void Seeing_the_truck_from_beyond_the_maximum_never_changes_the_distance()
    {
        var rig = new Rig();
        rig.Host.RunSeconds(2.0);
        // 10 is the starting distance and lies above the 6.5 maximum, so a clear view must not
        // pull it back down.
        Assert.Equal(10f, rig.Follow.distance);
    }

    [Fact]
    public void A_blocked_view_pulls_in_and_a_clear_view_far_from_the_blocking_point_lets_out_to_the_maximum()
    {
        var rig = new Rig();
        rig.Block(8f);
        rig.Host.RunSeconds(3.0);
        Assert.InRange(rig.Follow.distance, 2f, 2.05f);
        // The point is where the ray meets the near face: 8 - 0.25 = 7.75. That is beyond 4.5 m,
        // which is why the distance can grow again once the wall goes.
        Assert.Equal(8f - 0.25f, rig.Tester.InterruptedPoint.Z, 2);

        rig.Wall.SetActive(false);
        rig.Host.RunSeconds(3.0);
        // Three seconds bring it within a thousandth of the maximum; the approach slows down as it
        // nears, so the tighter range below needs more time.
        Assert.InRange(rig.Follow.distance, 6.499f, 6.5f);
        // It settles on the maximum from below and never passes it.
        rig.Host.RunSeconds(5.0);
        Assert.InRange(rig.Follow.distance, 6.49999f, 6.5f);
    }

    [Fact]
    public void A_clear_view_near_the_blocking_point_keeps_the_distance_pulled_in()
    {
        var rig = new Rig();
        rig.Block(3f); // the blocking point stays within 4.5 m of the camera
        rig.Host.RunSeconds(3.0);
        float pulled = rig.Follow.distance;
        Assert.True(pulled < 2.1f, $"distance {pulled}");
        rig.Wall.SetActive(false);
        rig.Host.RunSeconds(2.0);
        // The blocking point is remembered at 3 - 0.25 = 2.75 m after the wall has gone, and that
        // nearness alone holds the distance exactly still.
        Assert.Equal(pulled, rig.Follow.distance);
    }

    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.45f, false)]
    [InlineData(4.55f, true)]
    [InlineData(4.6f, true)]
    public void The_distance_lets_out_only_once_the_camera_is_more_than_four_and_a_half_metres_from_the_blocking_point(float away, bool letsOut)
    {
        // The first Block only pulls the distance in. The wall is then moved so that its near
        // face, not its middle, sits at the tested distance: for 4.55 the middle goes to 4.80.
        var rig = new Rig();
        rig.Block(away);
        rig.Host.RunSeconds(3.0);
        // The blocking point is the wall's near face, a quarter metre before its middle.
        rig.Wall.Transform.Position = new Vector3(0f, 0f, away + 0.25f);
        // One frame with the wall in its new place is needed to update the blocking point before
        // the wall is hidden.
        rig.Host.RunFrame();
        Assert.Equal(away, rig.Tester.InterruptedPoint.Z, 3);
        float pulled = rig.Follow.distance;
        rig.Wall.SetActive(false);
        rig.Host.RunSeconds(2.0);
        if (letsOut) Assert.InRange(rig.Follow.distance, 6.4f, 6.5f);
        else Assert.Equal(pulled, rig.Follow.distance);
    }

    [Theory]
    [InlineData(6.2f, 6.5f)]
    [InlineData(6.5f, 6.5f)] // at the maximum it stays
    [InlineData(6.8f, 6.8f)] // above it too
    public void A_clear_view_lets_the_distance_out_to_six_and_a_half_metres_and_never_past(float start, float settled)
    {
        var rig = new Rig();
        rig.Block(8f);
        rig.Host.RunSeconds(1.0);
        rig.Wall.SetActive(false);
        // Set by hand after a far block at 7.75 m, so that letting out is allowed and only the
        // starting distance decides the result.
        rig.Follow.distance = start;
        rig.Host.RunSeconds(3.0);
        Assert.InRange(rig.Follow.distance, settled - 0.001f, settled);
    }

    [Theory]
    [InlineData("Fence", false, false)] // nothing visible in the way: not blocked
    [InlineData("TerrainEdge", false, true)] // the ground blocks even without a renderer
    [InlineData("Rock", true, true)]
    public void What_counts_as_blocking(string name, bool hasRenderer, bool blocks)
    {
        var rig = new Rig(name, hasRenderer);
        rig.Block(8f);
        rig.Host.RunSeconds(1.0);
        // The distance starts at 10, so falling below 9 within a second shows the pull, while an
        // unblocked view leaves it at exactly 10.
        if (blocks) Assert.True(rig.Follow.distance < 9f, $"distance {rig.Follow.distance}");
        else Assert.Equal(10f, rig.Follow.distance);
    }

    [Fact]
    public void The_ray_a_frame_allocates_nothing_once_warm()
    {
        var rig = new Rig();
        rig.Block(8f);
        rig.Host.RunSeconds(2.0);
        rig.Wall.SetActive(false);
        rig.Host.RunSeconds(1.0);
        Assert.Equal(0, SteadyAllocation.Of(() => rig.Host.RunSeconds(3.0)));
    }

    [Fact]
    public void Open_sky_leaves_the_distance_alone()
    {
        var rig = new Rig();
        // With the truck gone and the wall inactive the ray has nothing to hit. A distance of 4 is
        // below the maximum, so any letting out would show.
        rig.Engine.Destroy(rig.Truck);
        rig.Follow.distance = 4f;
        rig.Host.RunSeconds(1.0);
        Assert.Equal(4f, rig.Follow.distance);
    }
}
