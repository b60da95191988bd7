using System.Numerics;
using RidgeHaul.Platform;
using static RidgeHaul.Tests.Physics.PhysicsFixtures;

namespace RidgeHaul.Tests.Physics;

/// <summary>
/// A scene's still scenery placed in fixed shares over its first steps, asleep, pairing with nothing still, and the
/// query tree given room for it ahead.
/// </summary>
public class SceneryPlacingTests
{
    private const int Posts = PhysicsWorld.StillCollidersPerStep * 2 + 10;

    // Rows of still posts on a terrain (more than two shares), a trigger volume past the last row, and a crate
    // dropped onto a post of the first share.
    private static (Engine Engine, HeadlessHost Host, SceneObject Crate) PostField()
    {
        var e = NewEngine();
        SceneObject crate;
        using (e.Building())
        {
            Terrain(e, n: 129);
            for (int i = 0; i < Posts; i++)
            {
                var post = new SceneObject(e, "Post" + i);
                post.Transform.Position = new Vector3(-100 + (i % 50) * 4f, 1f, -100 + (i / 50) * 4f);
                post.Add<BoxCollider>().Size = new Vector3(0.5f, 2f, 0.5f);
            }
            Trigger(e, "Gate", new Vector3(-100, 1, -100 + (Posts / 50) * 4f), new Vector3(2, 2, 2));
            crate = Box(e, "Crate", new Vector3(-100, 4f, -96), Vector3.One); // over the post of the second row
        }
        return (e, Host(e), crate);
    }

    [Fact]
    public void New_scenery_joins_a_fixed_share_a_step_while_bodies_triggers_and_ground_join_at_once()
    {
        var (e, host, crate) = PostField();
        bool PostHit(int i) =>
            e.Physics.Raycast(new Vector3(-100 + (i % 50) * 4f, 10f, -100 + (i / 50) * 4f), -Vector3.UnitY, 20f, out var hit) &&
            hit.Object.Name == "Post" + i;

        host.RunFrame();
        Assert.True(e.Physics.SceneryWaiting);
        Assert.True(PostHit(0));
        Assert.True(PostHit(PhysicsWorld.StillCollidersPerStep - 1));
        Assert.False(PostHit(PhysicsWorld.StillCollidersPerStep)); // the ground under it instead
        Assert.True(crate.Get<Collider>()!.IsInWorld && crate.Get<RigidBody>()!.IsInWorld);
        Assert.True(e.FindByName("Gate")!.Get<Collider>()!.IsInWorld);

        host.RunFrame();
        Assert.True(PostHit(2 * PhysicsWorld.StillCollidersPerStep - 1));
        Assert.False(PostHit(Posts - 1));
        host.RunFrame();
        Assert.False(e.Physics.SceneryWaiting);
        Assert.True(PostHit(Posts - 1));

        // The crate lands on its post, which was in the first share.
        host.RunSeconds(2);
        Assert.InRange(crate.Transform.Position.Y, 2.3f, 2.7f);
    }

    [Fact]
    public void The_same_scene_places_the_same_way_in_every_run()
    {
        Vector3 Run()
        {
            var (_, host, crate) = PostField();
            host.RunSeconds(3);
            return crate.Transform.Position;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Still_scenery_on_the_ground_adds_no_pairs_and_sleeps_from_the_start()
    {
        var (e, host, _) = PostField();
        host.RunFrame();
        host.RunFrame();
        host.RunFrame();
        var tree = e.Physics.Native.DynamicTree;
        // The posts stand on the ground's triangles yet pair with none of them (the crate is still in the air).
        Assert.Equal(0, tree.HashSetInfo.Count);
        var world = e.Physics.Native;
        foreach (var body in world.RigidBodies)
            if (body.MotionType == Jitter2.Dynamics.MotionType.Static && body != world.NullBody) Assert.False(body.IsActive, $"{body.Tag}");

        // A post placed between steps (by a ray cast) is asleep at once, its shape resting in the tree.
        var late = new SceneObject(e, "Late");
        late.Transform.Position = new Vector3(50, 1, 50);
        var box = late.Add<BoxCollider>();
        Assert.True(e.Physics.Raycast(new Vector3(50, 10, 50), -Vector3.UnitY, 20f, out var hit) && hit.Collider == box);
        Assert.False(box.OwnBody!.IsActive);
        Assert.False(tree.IsActive(box.Shapes[0]));
        Assert.Equal(0, tree.HashSetInfo.Count);
    }

    [Fact]
    public void A_ground_made_ahead_leaves_the_query_tree_room_for_the_scene_to_come_unless_it_is_a_height_field()
    {
        foreach (bool heightField in new[] { false, true })
        {
            var e = NewEngine();
            e.Physics.HeightFieldsEnabled = heightField;
            var field = new HeightField(180, 180, 2f, new Vector3(-180, 0, -180));
            e.Physics.PrepareGround(() => field);
            var host = Host(e);
            for (int i = 0; i < PhysicsWorld.PreparationFrames + 40 && !e.Physics.GroundsPrepared; i++) host.RunFrame();
            Assert.True(e.Physics.GroundsPrepared);
            host.RunFrame();
            var tree = e.Physics.Native.DynamicTree;
            int proxies = 0;
            foreach (var _ in tree.Proxies) proxies++;
            if (heightField)
            {
                // A height field sorts none of its triangles into the tree, which stays small.
                Assert.Equal(0, proxies);
                continue;
            }
            Assert.True(PhysicsWorld.SpareTreeNodes(tree) >= PhysicsWorld.ReservedTreeNodes, $"{PhysicsWorld.SpareTreeNodes(tree)} spare nodes");
            // The placeholders that made it grow are gone again.
            Assert.Equal(180 * 180 * 2, proxies);
        }
    }
}
